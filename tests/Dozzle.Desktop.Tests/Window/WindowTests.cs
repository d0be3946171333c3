namespace Dozzle.Desktop.Tests.Window;

/// <summary>The real game in a real window: it starts, draws a scene, saves a screenshot and exits.</summary>
[Collection("Window")]
public sealed class WindowTests
{
    [WindowFact]
    public void HostTestSceneIsDrawnAndSaved()
    {
        using var temp = new TempFolder();
        var shot = temp.File("out.png");
        var data = temp.File("data");

        var run = DesktopProcess.Run("--screenshot", shot, "--frames", "30", "--data-dir", data, "--scene", "Host Test");

        Assert.True(run.ExitCode == 0, run.Output);
        var png = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The board, the art, the text and the widgets make a picture of many colours; a blank or failed frame has one or two.
        Assert.True(png.DistinctColors() > 500, $"Only {png.DistinctColors()} colours in the screenshot.\n{run.Output}");
        // A 16:9 window is all view: no letterbox bars.
        Assert.False(png.RowIsBlack(2));
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(data, "dozzle.log")));
    }

    [WindowFact]
    public void SoundPlaysOnAnAudioDevice()
    {
        // ALSA's null device takes the samples and drops them: a sound device on a machine without a sound card.
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(".asoundrc"), "pcm.!default { type null }\n");
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["HOME"] = temp.Path },
            "--screenshot", temp.File("out.png"), "--frames", "120", "--data-dir", temp.File("data"), "--scene", "Host Test");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("No audio device", run.Output);
    }

    [WindowFact]
    public void WithoutASoundDeviceTheStartSaysSoInOneLine()
    {
        // A default device on a card that is not there: ALSA fails as on a machine without sound, and says why at length.
        using var temp = new TempFolder();
        File.WriteAllText(temp.File(".asoundrc"), "pcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n");
        var run = DesktopProcess.Run(new Dictionary<string, string> { ["HOME"] = temp.Path },
            "--screenshot", temp.File("out.png"), "--frames", "5", "--data-dir", temp.File("data"), "--scene", "Host Test");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.DoesNotContain("ALSA lib", run.Output);
        Assert.DoesNotContain("AUDIO:", run.Output);
    }

    [WindowFact]
    public void MissingSceneFallsBackToTheTestSceneLetterboxed()
    {
        using var temp = new TempFolder();
        var shot = temp.File("out.png");

        var run = DesktopProcess.Run("--screenshot", shot, "--frames", "5", "--data-dir", temp.File("data"),
            "--scene", "No Such Scene", "--size", "1000x700");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("No Such Scene", run.Output);
        Assert.Contains("Host Test", run.Output);
        var png = Screenshot.Load(shot);
        Assert.Equal((1000, 700), (png.Width, png.Height));
        // A 1000 x 562 view in the middle: bars of 69 rows above and below, the board between.
        Assert.True(png.RowIsBlack(0) && png.RowIsBlack(60), "no bar above the view");
        Assert.True(png.RowIsBlack(699) && png.RowIsBlack(640), "no bar below the view");
        Assert.False(png.RowIsBlack(75));
        Assert.False(png.RowIsBlack(625));
        Assert.True(png.DistinctColors(100, 600) > 500);
    }

    [WindowFact]
    public void BrokenImageAndMissingFontAreDrawnAsPlaceholdersAndNamed()
    {
        using var temp = new TempFolder();
        var content = temp.File("content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "images"));
        File.WriteAllText(Path.Combine(content, "images", "scribble.svg"), "this is not an SVG file");
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.json"), """
            { "objects": [
              { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "BackgroundColor": "#203040" } ] },
              { "name": "Scribble", "components": [ { "type": "VectorImageRenderer", "Image": "scribble", "Size": [4, 4] } ] },
              { "name": "Label", "position": [0, 3.5, 0], "components": [ { "type": "TextLabel", "Text": "Hello", "FontSize": 1 } ] } ] }
            """);
        var shot = temp.File("out.png");

        var run = DesktopProcess.Run("--screenshot", shot, "--frames", "3", "--data-dir", temp.File("data"),
            "--content", content, "--scene", "Broken", "--size", "640x360");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("'scribble'", run.Output);
        Assert.Contains("'Comfortaa-", run.Output);
        var png = Screenshot.Load(shot);
        var magenta = png.Count(c => c.Red > 240 && c.Green < 16 && c.Blue > 240);
        // The 4 x 4 unit image is 144 x 144 pixels of checks, half of them magenta; the label adds a few more.
        Assert.True(magenta > 8000, $"{magenta} magenta pixels");
    }

    [WindowFact]
    public void TheMainMenuStartsTheSameWithTheArtItRemembersOrAListGoneBad()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        string FirstFrame(string name)
        {
            var shot = temp.File(name);
            var run = DesktopProcess.Run("--screenshot", shot, "--frames", "1", "--data-dir", data, "--scene", "Main Menu");
            Assert.True(run.ExitCode == 0, run.Output);
            return shot;
        }

        var fresh = FirstFrame("fresh.png");
        var list = Path.Combine(data, Dozzle.Desktop.Art.StartScreenArt.FileName);
        Assert.Contains("menu_background", File.ReadAllText(list));
        var remembered = FirstFrame("remembered.png");
        // Sizes that no longer fit, an image that is gone, and noise.
        File.WriteAllText(list, "1000 500 menu_background\n64 64 no_such_image\n\u0000\u0001 nonsense\n");
        var damaged = FirstFrame("damaged.png");

        Assert.Equal(File.ReadAllBytes(fresh), File.ReadAllBytes(remembered));
        Assert.Equal(File.ReadAllBytes(fresh), File.ReadAllBytes(damaged));
    }
}
