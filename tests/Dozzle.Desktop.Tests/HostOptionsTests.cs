/*
 * Pins the pair HostOptions.Parse returns: options with a null error for good arguments, null
 * options with a message for bad ones.
 */
namespace Dozzle.Desktop.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void DefaultsAndEveryOption()
    {
        var (none, _) = HostOptions.Parse([]);
        // SceneGiven tells the default scene from one named in the arguments.
        Assert.Equal(("Main Menu", false, (string?)null, 0), (none!.Scene, none.SceneGiven, none.ScreenshotFile, none.Frames));

        var (o, error) = HostOptions.Parse(["--scene", "Level 12", "--data-dir", "d", "--content", "c", "--screenshot", "s.png", "--frames", "7", "--size", "800x450"]);
        Assert.Null(error);
        Assert.Equal(("Level 12", true, "d", "c", "s.png", 7, 800, 450),
            (o!.Scene, o.SceneGiven, o.DataDir, o.ContentDir, o.ScreenshotFile, o.Frames, o.Width, o.Height));

        // A screenshot without --frames runs 30 frames, where no arguments at all give 0.
        Assert.Equal(30, HostOptions.Parse(["--screenshot", "s.png"]).Options!.Frames);
        Assert.True(HostOptions.Parse(["--bench"]).Options!.Bench);
        Assert.True(HostOptions.Parse(["--help"]).Options!.Help);
    }

    /// <summary>
    /// Some cases fail only in context: --scene does not take --bench as its value, --frames 5
    /// lacks the --screenshot it needs, and 10x10 is well formed but still refused as a size.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "--bench")]
    [InlineData("--frames", "0", "--screenshot", "a.png")]
    [InlineData("--frames", "ten", "--screenshot", "a.png")]
    [InlineData("--frames", "5")]
    [InlineData("--size", "800")]
    [InlineData("--size", "10x10")]
    [InlineData("--fullscreen")]
    public void BadArgumentsGiveAMessage(params string[] args)
    {
        var (o, error) = HostOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
