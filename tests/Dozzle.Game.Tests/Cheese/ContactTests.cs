using System.Numerics;
using Dozzle.Engine.Animation;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>What the shot cheese does on meeting things: bounces counted, the path, pickups, losses and the win.</summary>
public sealed class ContactTests : IDisposable
{
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    const string UprightBoundary = """
        "name": "Thing", "components": [ { "type": "BoxCollider2D", "Size": [0.4, 4] }, { "type": "VectorImageRenderer", "Size": [0.4, 4] } ]
        """;

    [Theory]
    [InlineData("Boundary", "bounce_edge", 1, 3, -0.2f)]
    [InlineData("ObstacleSquare", "bounce_obstacle", 1, 3, -0.5f)]
    [InlineData("CheeseBlue", "bounce_cheese", 1, 3, -0.3f)]
    [InlineData("Radio", "radio", 0, 2, 0f)]
    [InlineData("TriggerButton", "trigger", 0, 3, 0f)]
    [InlineData("BreakableBlock", "break_hit", 0, 3, 0f)]
    public void Only_boundaries_plain_obstacles_and_the_blue_cheese_count_a_bounce(string template, string clip, int bounces, int sleepLeft, float face)
    {
        _w.Board("Contacts", 4, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f), Place("Explode", 0, -4),
            Place(template, 0, 0, template == "Boundary" ? UprightBoundary : "\"name\": \"Thing\""));
        _w.Shoot(new Vector2(-5, 0));
        Assert.True(_w.Host.RunUntil(() => _w.Played.Contains(clip), 200), $"the cheese never touched the {template}");

        Assert.Equal(bounces, _w.Controller.numBounces);
        Assert.Equal(sleepLeft, _w.Controller.curSleepAmount);
        // The path so far: where the shot passed its start (in the step it first overlapped the marker, so
        // within the cheese's radius and the marker's of it), then one point per bounce, at the contact on the thing's face.
        var path = _w.Controller.bouncePositions;
        Assert.Equal(1 + bounces, path.Count);
        Assert.InRange(path[0].X, -4.35f, -3.65f);
        if (bounces == 1)
        {
            Assert.InRange(path[1].X, face - 0.05f, face + 0.05f);
            Assert.InRange(path[1].Y, -0.05f, 0.05f);
        }
    }

    [Theory]
    [InlineData(6f, 0f, 0)]      // straight at the mouse
    [InlineData(6f, -2f, 1)]     // off the top edge
    public void A_win_hands_over_the_path_start_point_bounces_and_a_final_point_half_a_cheese_short_of_the_mouse(float mouseX, float mouseY, int bounces)
    {
        _w.Board("Contacts", 4, CheeseAt(-6, mouseY), MouseAt(mouseX, mouseY));
        // Aim at the mouse, or at its mirror image behind the top edge (inner face y = 5, cheese radius 0.3).
        var aim = bounces == 0 ? new Vector2(mouseX, mouseY) : new Vector2(0, 4.7f);
        _w.ShootToward(aim, 2f);
        Assert.True(_w.RunUntilSettled());

        Assert.True(_w.LevelWon);
        Assert.Null(_w.Object("Cheese"));
        var info = _w.World.LevelEnd.wonInfo!;
        Assert.Equal(bounces * 100, info.bounceBonus);
        var path = info.bouncePositions!;
        Assert.Equal(bounces + 2, path.Count);
        Assert.InRange(Vector2.Distance(path[0], new Vector2(-6, mouseY)), 0f, 1f);
        if (bounces == 1) Assert.InRange(path[1].Y, 4.9f, 5.1f);
        // The cheese's picture is 0.8 wide: the final point is 0.4 short of the mouse's centre, on the cheese's side.
        var mouse = new Vector2(mouseX, mouseY);
        Assert.Equal(0.4f, Vector2.Distance(path[^1], mouse), 3);
        Assert.True(path[^1].X < mouseX);
    }

    [Theory]
    [InlineData("Sheep", -1f, 3, false)]  // crossed while aiming and on the way back: ignored
    [InlineData("Sheep", 2f, 4, false)]   // beyond the start: collected
    [InlineData("Hole", -1f, 3, false)]
    [InlineData("Hole", 2f, 3, true)]
    public void Triggers_count_only_once_the_shot_has_passed_its_start(string template, float x, int sleepLeft, bool lost)
    {
        _w.Board("Contacts", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f), Place(template, x, 0, "\"name\": \"Thing\""));
        _w.Shoot(new Vector2(-2, 0));
        _w.Host.RunFrames(40);

        Assert.Equal(sleepLeft, _w.Controller.curSleepAmount);
        Assert.Equal(lost, _w.LevelLost);
        Assert.Equal(lost, _w.Object("Cheese") is null);
        if (template == "Sheep") Assert.Equal(sleepLeft == 4, _w.Object("Thing")?.GetComponent<PickupSheep>()!.getToDestroy() ?? true);
    }

    [Theory]
    [InlineData("Hole", "hole", FailReason.Hole)]
    [InlineData("Alarm", "alarm", FailReason.Alarm)]
    public void A_hole_or_an_alarm_loses_the_level_at_once_and_takes_the_cheese(string template, string clip, FailReason reason)
    {
        _w.Board("Contacts", 4, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f), Place(template, 0, 0, "\"name\": \"Thing\""));
        _w.Shoot(new Vector2(-5.5f, 0));
        _w.Host.RunFrames(60);

        Assert.True(_w.LevelLost);
        Assert.False(_w.LevelWon);
        Assert.Equal(1, _w.MouseWakes);
        Assert.Null(_w.Object("Cheese"));
        Assert.Contains(clip, _w.Played);
        Assert.Equal(3, _w.Controller.curSleepAmount);
        Assert.Equal(reason, _w.World.LevelEnd.lostInfo!.failReason);
        if (template == "Alarm") Assert.Equal("AlarmActive", _w.Get<Animator>("Thing").CurrentState);
    }

    [Fact]
    public void A_radio_hit_on_the_last_sleep_goes_negative_and_loses_only_when_the_cheese_rests()
    {
        _w.Board("Contacts", 1, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f), Place("Radio", 0, 0));
        _w.Shoot(new Vector2(-5, 0));
        Assert.True(_w.Host.RunUntil(() => _w.Played.Contains("radio"), 200));
        Assert.Equal(-1, _w.Controller.curSleepAmount);
        Assert.False(_w.LevelLost);
        Assert.True(_w.RunUntilSettled());
        Assert.True(_w.LevelLost);
        Assert.Equal(FailReason.SleepRanOut, _w.World.LevelEnd.lostInfo!.failReason);
    }

    [Fact]
    public void A_magnet_pulls_a_shot_cheese_and_a_cheese_at_rest_in_its_field_is_left_alone()
    {
        _w.Board("Contacts", 4, CheeseAt(-6, 1.2f), MouseAt(7.5f, 3.5f), Place("Magnet", -6, 0, "\"name\": \"Magnet\""));
        _w.Host.RunFrames(20);
        Assert.False(_w.Get<ObstacleMagnetic>("Magnet").isPulling);
        Assert.Empty(_w.Played);
        Assert.Equal(new Vector2(-6, 1.2f), _w.CheesePosition);

        // Shot out of the field and back in off the top wall.
        _w.ShootToward(new Vector2(-6, 5), 1f);
        Assert.True(_w.Host.RunUntil(() => _w.Played.Contains("magnet"), 200));
        Assert.True(_w.Get<ObstacleMagnetic>("Magnet").isPulling);
    }
}
