using Dozzle.Engine.Media;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Window;

/// <summary>A scripted level in the window: the GUI's dialogs are drawn and the level is recorded to a GIF clip.</summary>
[Collection("Window")]
public sealed class RecordingWindowTests
{
    [WindowFact]
    public void A_won_level_is_recorded_from_the_window_into_the_data_folder()
    {
        using var temp = new TempFolder();
        var content = temp.File("content");
        CopyTree(GameContent.Locate().RootDirectory, content);
        File.WriteAllText(Path.Combine(content, "scenes", "Level 12.json"), """
            { "extends": "Level Base", "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ] }
            """);
        var script = temp.File("win.txt");
        var shot = temp.File("end.png");
        File.WriteAllText(script, $"""
            at 100 call LevelController LevelController moveStart 1
            at 101 call LevelController LevelController addBouncePoint -6,0
            at 102 call LevelController LevelController increaseNumBounces 0,4.6
            at 103 call LevelController LevelController moveEnd true 6,0
            at 420 shot {shot}
            at 480 quit
            """);
        var data = temp.File("data");

        var run = DesktopProcess.Run("--content", content, "--data-dir", data, "--scene", "Level 12", "--script", script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Recording saved: recordings/", run.Output);
        var clip = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "*.gif"));
        var gif = GifDecoder.Decode(File.ReadAllBytes(clip));
        // Drawn afterwards from the attempt's replay, at 30 frames a second and 640 pixels wide.
        Assert.Equal((640, 360), (gif.Width, gif.Height));
        Assert.InRange(gif.Frames.Count, 60, 300);
        Assert.All(gif.Frames, f => Assert.InRange(f.DelayCentiseconds, 3, 4));
        // The window draws its level meanwhile at its own size: the clip's art must stay as the clip drew it,
        // so the still board is the same pixels from frame to frame and only what moves is stored.
        var shares = gif.Frames.Zip(gif.Frames.Skip(1), (a, b) => ChangedShare(a.Image.Rgba, b.Image.Rgba)).Order().ToList();
        Assert.True(shares[shares.Count / 2] < 0.05, $"half the clip's frames change more than {shares[shares.Count / 2]:P0} of the picture");
        var png = Screenshot.Load(shot);
        Assert.True(png.DistinctColors() > 500, run.Output);
        Assert.True(File.Exists(Path.Combine(data, "leaderboards.json")));
    }

    [WindowFact]
    public void A_clip_the_data_folder_refuses_never_stops_the_window()
    {
        // recordings/ is a file: the clip's writer gives up at its first step, and the window must not wait on it.
        using var temp = new TempFolder();
        var content = temp.File("content");
        CopyTree(GameContent.Locate().RootDirectory, content);
        File.WriteAllText(Path.Combine(content, "scenes", "Level 12.json"), """
            { "extends": "Level Base", "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ] }
            """);
        var data = Directory.CreateDirectory(temp.File("data")).FullName;
        File.WriteAllText(Path.Combine(data, "recordings"), "not a folder");
        var script = temp.File("win.txt");
        var shot = temp.File("picker.png");
        File.WriteAllText(script, $"""
            at 100 call LevelController LevelController moveStart 1
            at 101 call LevelController LevelController addBouncePoint -6,0
            at 103 call LevelController LevelController moveEnd true 6,0
            at 700 shot {shot}
            at 720 quit
            """);

        var run = DesktopProcess.Run("--content", content, "--data-dir", data, "--scene", "Level 12", "--script", script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("the clip cannot be saved", run.Output);
        Assert.True(File.Exists(shot), run.Output); // frames went on being drawn after the win
    }

    static double ChangedShare(byte[] a, byte[] b)
    {
        var changed = 0;
        for (var i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) changed++;
        return changed / (a.Length / 4.0);
    }

    /// <summary>
    /// Makes the folders first because File.Copy does not create missing ones. The root needs its
    /// own call, as GetDirectories lists only what lies below it.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
