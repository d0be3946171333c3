/*
 * Checks the sleep meter by reading its icon list after a level start, a shot, a gain or a direct
 * call to the meter. Row turns the list into a string of kinds and a list of offsets, which the
 * tests compare with what they expect. Icons of the first display animate in one by one, 0.3 game
 * seconds apart; later redraws show still icons at once. Most tests therefore run the first
 * display to its end through StartLevel8 before they change anything.
 */
using System.Numerics;

namespace Dozzle.Game.Tests.Mouse;

/// <summary>The sleep meter's row of icons: spacing, and which icons animate in and when.</summary>
public sealed class SleepMeterTests : IDisposable
{
    static readonly Vector2 MeterAt = new(-8f, 4.5f);
    readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Each icon shown: 'A' animated, 'S' still, and its offset from the meter.</summary>
    (string Kinds, float[] Offsets) Row()
    {
        // Reading the row also checks that each icon sits at the meter's height. Offsets are
        // rounded to three decimals so that they can be compared exactly.
        var icons = _world.Meter.icons;
        foreach (var i in icons) Assert.Equal(MeterAt.Y, i.Transform.Position.Y, 4);
        return (string.Concat(icons.Select(i => i.Name == "IconAnim" ? "A" : "S")),
                icons.Select(i => MathF.Round(i.Transform.Position.X - MeterAt.X, 3)).ToArray());
    }

    void AssertRow(string kinds, float[] offsets)
    {
        var (k, o) = Row();
        Assert.Equal(kinds, k);
        Assert.Equal(offsets, o);
    }

    /// <summary>Level 8 starts with a budget of 4; its first display runs to the end.</summary>
    void StartLevel8()
    {
        _world.StartLevel("Level 8");
        // Four icons need 4 x 0.3 = 1.2 seconds, so 1.5 is enough to finish.
        _world.Host.RunSeconds(1.5);
        Assert.Equal("AAAA", Row().Kinds);
    }

    [Fact]
    public void The_first_display_animates_every_icon_in_one_every_0_3_seconds()
    {
        _world.StartLevel("Level 8");
        var counts = new List<int>();
        // The count is taken before each wait, so the first is 0 and the fifth, after 1.2 seconds,
        // is 4.
        for (var t = 0; t < 5; t++)
        {
            counts.Add(_world.Meter.icons.Count);
            _world.Host.RunSeconds(0.3);
        }
        Assert.Equal([0, 1, 2, 3, 4], counts);
        AssertRow("AAAA", [0f, 0.6f, 1.2f, 1.8f]);
    }

    [Fact]
    public void The_icons_wait_in_game_time_so_a_stopped_game_holds_them_and_a_shot_speeds_them()
    {
        _world.StartLevel("Level 8");
        _world.Runtime.Clock.TimeScale = 0f;
        _world.Host.RunSeconds(1.5);
        Assert.Empty(_world.Meter.icons);

        // At the shot's 1.5 x the four icons' 1.2 game seconds take 0.8 real ones; in real time 0.9 s shows three.
        _world.Runtime.Clock.TimeScale = 1.5f;
        _world.Host.RunSeconds(0.9);
        Assert.Equal(4, _world.Meter.icons.Count);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(4, new[] { 0f, 0.6f, 1.2f, 1.8f })]
    [InlineData(5, new[] { 0f, 0.4f, 0.8f, 1.2f, 1.6f })]
    [InlineData(6, new[] { 0f, 0.4f, 0.8f, 1.2f, 1.6f, 2f })]
    public void Five_or_more_icons_sit_closer(int sleep, float[] offsets)
    {
        // Up to four icons stand 0.6 apart and from five on 0.4, so the sixth is at 5 x 0.4 = 2.
        StartLevel8();
        _world.Meter.setSleepRemaining(sleep, true, false);
        AssertRow(new string('S', sleep), offsets);
    }

    [Fact]
    public void A_decrease_redraws_at_once_all_still_and_the_old_icons_go()
    {
        StartLevel8();
        // Taken before the shot, so an icon object made by the redraw would be missing from this
        // set.
        var before = _world.Runtime.Scene.AllObjects.ToHashSet();
        _world.Controller.moveStart(1);
        Assert.Equal("SSS", Row().Kinds);
        // The scene's own objects are counted only after a frame, and only active ones, since
        // hidden icons may stay in the scene.
        _world.Host.Frame();
        Assert.Equal(3, _world.Runtime.Scene.AllObjects.Count(o => o.Name.StartsWith("Icon") && o.ActiveInHierarchy));
        // The still icons were made with the first display: the shot's redraw makes no objects.
        Assert.All(_world.Meter.icons, icon => Assert.Contains(icon, before));
    }

    [Fact]
    public void An_increase_shows_the_earlier_icons_at_once_and_animates_the_new_last_one()
    {
        StartLevel8();
        _world.Controller.increaseSleepAmount(1);
        Assert.Equal("SSSS", Row().Kinds);
        // Just past the 0.3 seconds the new icon waits. With five icons the row also closes up
        // from 0.6 to 0.4.
        _world.Host.RunSeconds(0.35);
        AssertRow("SSSSA", [0f, 0.4f, 0.8f, 1.2f, 1.6f]);
    }

    [Fact]
    public void A_gain_during_the_first_display_restarts_it_fully_animated()
    {
        _world.StartLevel("Level 8");
        _world.Host.RunSeconds(0.35);
        Assert.Single(_world.Meter.icons);
        _world.Controller.increaseSleepAmount(1);
        Assert.Empty(_world.Meter.icons);
        // The restart begins from no icons, and five need 1.5 seconds.
        _world.Host.RunSeconds(1.55);
        Assert.Equal("AAAAA", Row().Kinds);
    }

    [Fact]
    public void In_level_1_every_redraw_starts_a_frame_late()
    {
        _world.StartLevel("Level 1");
        // Past the first icon's 0.3 seconds and short of 0.6, when a second would come.
        _world.Host.RunSeconds(0.5);
        Assert.Equal("A", Row().Kinds);
        _world.Controller.increaseSleepAmount(1); // displaySheep is false in level 1
        Assert.Empty(_world.Meter.icons);
        _world.Host.Frame();
        Assert.Equal("S", Row().Kinds);
    }

    [Fact]
    public void No_sleep_left_shows_no_icons_and_still_ends_the_first_display()
    {
        _world.StartLevel("Level 8");
        _world.Meter.setSleepRemaining(0, true, true);
        Assert.Empty(_world.Meter.icons);
        // The two icons come still and at once, which shows that the first display counts as over
        // although no icon appeared and no time passed.
        _world.Meter.setSleepRemaining(2, true, false);
        Assert.Equal("SS", Row().Kinds);
    }
}
