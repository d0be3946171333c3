using System.Diagnostics;

namespace Dozzle.Desktop.Text;

/// <summary>
/// A file put on the system clipboard as a file, through the desktop's own tool: PowerShell on Windows, AppleScript
/// on macOS, wl-copy or xclip on Linux (as a file address list). The path goes as an argument or an environment
/// variable, never inside a command line a shell reads.
/// </summary>
public static class FileClipboard
{
    const string PathVariable = "DOZZLE_CLIP_FILE";

    public static bool Copy(string fullPath)
    {
        if (!File.Exists(fullPath)) return false;
        try
        {
            if (OperatingSystem.IsWindows()) return Run("powershell.exe", ["-NoProfile", "-NonInteractive", "-Command", $"Set-Clipboard -LiteralPath $env:{PathVariable}"], fullPath, null);
            if (OperatingSystem.IsMacOS()) return Run("osascript", ["-e", $"set the clipboard to (POSIX file (system attribute \"{PathVariable}\"))"], fullPath, null);
            var list = new Uri(fullPath).AbsoluteUri + "\r\n";
            if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } && Run("wl-copy", ["--type", "text/uri-list"], fullPath, list)) return true;
            return Run("xclip", ["-selection", "clipboard", "-target", "text/uri-list", "-in"], fullPath, list);
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Runs the tool with the file in its environment (and the list on its input) and says whether it took it.</summary>
    static bool Run(string program, string[] arguments, string fullPath, string? input)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardInput = input is not null };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment[PathVariable] = fullPath;
        using var process = Process.Start(start);
        if (process is null) return false;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        // xclip and wl-copy stay on to serve the clipboard once they have read it; their start is what counts.
        if (!process.WaitForExit(3000)) return program is "xclip" or "wl-copy";
        return process.ExitCode == 0;
    }
}
