/*
 * Opens each listed menu scene on unaltered content with an empty store and requires a silent log.
 * A warning is enough to fail, since ErrorLines takes in warning level and above.
 */
namespace Dozzle.Game.Tests.Menus;

/// <summary>Every menu scene loads from the real content and starts without a warning.</summary>
public sealed class MenuScenesTests
{
    [Theory]
    [InlineData("Main Menu")]
    [InlineData("Stage Selector Menu")]
    [InlineData("Level Selector Menu Stage 1")]
    [InlineData("Level Selector Menu Stage 2")]
    [InlineData("Level Selector Menu Stage 3")]
    [InlineData("About Dozzle Mouse")]
    [InlineData("Dozzle Mouse Intro")]
    [InlineData("Dozzle Mouse Intro Sheep")]
    [InlineData("Dozzle Mouse Intro Scoring")]
    [InlineData("Leaderboard")]
    [InlineData("Debug Tools")]
    public void Menu_scene_loads_and_starts_cleanly(string scene)
    {
        var world = new MenuWorld();
        world.Open(scene);
        // Open has already run the start frame; these frames catch trouble that only shows in
        // later updates.
        world.Host.RunFrames(5);
        Assert.Empty(world.ErrorLines);
        Assert.Equal(0, world.Runtime.ExceptionCount);
    }
}
