using System.Diagnostics;
using Dozzle.Game;

namespace Dozzle.Desktop.Tests.Window;

/// <summary>A real read-only data folder (a read-only mount in a user namespace of its own): a win never freezes the window.</summary>
[Collection("Window")]
public sealed class ReadOnlyFolderWindowTests
{
    // The mount is made read-only inside the namespace; then the rest of the command runs.
    static readonly string[] ReadOnlyMount =
        ["unshare", "-rm", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"", "sh"];

    internal static bool NamespacesWork()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("unshare", ["-rm", "true"]) { RedirectStandardError = true })!;
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [ReadOnlyMountFact]
    public void A_win_on_a_read_only_data_folder_refuses_the_clip_at_once_and_keeps_drawing()
    {
        using var temp = new TempFolder();
        var content = temp.File("content");
        foreach (var dir in Directory.GetDirectories(GameContent.Locate().RootDirectory, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(GameContent.Locate().RootDirectory, dir)));
        foreach (var file in Directory.GetFiles(GameContent.Locate().RootDirectory, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(content, Path.GetRelativePath(GameContent.Locate().RootDirectory, file)));
        File.WriteAllText(Path.Combine(content, "scenes", "Level 12.json"), """
            { "extends": "Level Base", "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ] }
            """);
        var data = temp.File("data");
        // A first run writes a little progress; the second sees the folder read-only and wins there.
        var first = DesktopProcess.Run("--content", content, "--data-dir", data, "--scene", "Level 3", "--screenshot", temp.File("first.png"), "--frames", "5");
        Assert.True(first.ExitCode == 0, first.Output);
        var script = temp.File("win.txt");
        var shot = temp.File("after-win.png");
        File.WriteAllText(script, $"""
            at 100 call LevelController LevelController moveStart 1
            at 101 call LevelController LevelController addBouncePoint -6,0
            at 103 call LevelController LevelController moveEnd true 6,0
            at 700 shot {shot}
            at 720 quit
            """);

        var run = DesktopProcess.RunInside([.. ReadOnlyMount, data], new Dictionary<string, string>(),
            "--content", content, "--data-dir", data, "--scene", "Level 12", "--script", script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("cannot be written", run.Output);
        Assert.Contains("the clip cannot be saved (the data folder cannot be written)", run.Output);
        Assert.True(File.Exists(shot), run.Output); // frames were drawn long after the win
        Assert.False(Directory.Exists(Path.Combine(data, "recordings")));
    }
}

/// <summary>A window test that also needs a user namespace to mount a folder read-only; skipped, saying so, without one.</summary>
public sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (DesktopProcess.Display is null) Skip = "No display: DISPLAY is not set and xvfb-run is not installed.";
        else if (!ReadOnlyFolderWindowTests.NamespacesWork()) Skip = "This machine gives no user namespace to mount a read-only folder in (unshare -rm).";
    }
}
