using Dozzle.Game.Tests.Menus;

namespace Dozzle.Game.Tests;

/// <summary>
/// Every scene of the game's own content, levels and menus, loads and plays a second without a warning or an
/// error: a partner that a component looks for and does not find is a warning, so any missing one fails here.
/// </summary>
public sealed class ShippedScenesTests
{
    static readonly string[] All = Directory.GetFiles(Path.Combine(GameContent.Locate().RootDirectory, "scenes"), "*.json")
        .Select(f => Path.GetFileNameWithoutExtension(f))
        .Where(n => !n.Contains(" Base", StringComparison.Ordinal) && n != "Host Test") // extended by others; the desktop host's own
        .Order(StringComparer.Ordinal)
        .ToArray();

    public static TheoryData<string> Scenes => new(All);

    [Theory, MemberData(nameof(Scenes))]
    public void Scene_loads_and_starts_cleanly(string scene)
    {
        var world = new MenuWorld();
        world.Open(scene);
        world.Host.RunFrames(60);
        Assert.Empty(world.ErrorLines);
        Assert.Equal(0, world.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_scenes_found_are_the_games_menus_and_its_75_levels()
    {
        Assert.Superset(new HashSet<string> { "Main Menu", "Stage Selector Menu", "Level Selector Menu Stage 1", "Level Selector Menu Stage 2",
            "Level Selector Menu Stage 3", "About Dozzle Mouse", "Dozzle Mouse Intro", "Dozzle Mouse Intro Sheep", "Dozzle Mouse Intro Scoring",
            "Leaderboard", "Debug Tools", "Settings", "Controls" }, All.ToHashSet());
        Assert.Equal(75, All.Count(n => System.Text.RegularExpressions.Regex.IsMatch(n, @"^Level \d+$")));
    }
}
