using System.ComponentModel;
using System.Diagnostics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Microsoft.Win32;

namespace Dozzle.Desktop.Links;

/// <summary>Runs a program with an argument list and no shell; the opener's one way out of the process.</summary>
internal interface IProgramRunner
{
    /// <summary>Starts the program; with a wait, waits that long for it to end. Null when it could not start.</summary>
    ProgramResult? Run(string program, IReadOnlyList<string> arguments, TimeSpan? wait);
}

/// <summary>What a run gave: the exit code if it ended within the wait, and what it printed.</summary>
internal sealed record ProgramResult(int? ExitCode, string Output);

/// <summary>
/// Opens addresses with the system's own opener: xdg-open on Linux, open on macOS, explorer on Windows,
/// always as a program with an argument list, never through a shell. Only https and the configured app
/// schemes are taken; an app link no application is registered for is refused, so the caller can fall
/// back to the web.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    const int MaxLength = 2048;
    static readonly TimeSpan QueryWait = TimeSpan.FromSeconds(2);

    readonly Logger _log;
    readonly IProgramRunner _runner;
    readonly HostOs _os;
    readonly HashSet<string> _appSchemes;

    /// <param name="appSchemes">The schemes of the game's app links ("fb", "market"); with https, all it opens.</param>
    public SystemUrlOpener(Logger log, IEnumerable<string> appSchemes) : this(log, new ProcessRunner(), CurrentOs(), appSchemes) { }

    internal SystemUrlOpener(Logger log, IProgramRunner runner, HostOs os, IEnumerable<string> appSchemes)
    {
        _log = log;
        _runner = runner;
        _os = os;
        // A scheme that reaches files or scripts is never an app link, whatever the settings say.
        _appSchemes = new HashSet<string>(appSchemes.Where(s => s is not ("file" or "javascript" or "vbscript" or "data")), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>The opener programs differ by system.</summary>
    public enum HostOs { Linux, MacOS, Windows }

    public bool Open(string address)
    {
        if (!IsOpenable(address, _appSchemes, out var scheme))
        {
            _log.Warning($"Not opening '{Shorten(address)}': only https and the game's app links ({string.Join(", ", _appSchemes.Order(StringComparer.Ordinal))}) are opened.");
            return false;
        }
        var isWeb = scheme == Uri.UriSchemeHttps;
        switch (_os)
        {
            case HostOs.Linux:
                if (!isWeb && !LinuxHasHandler(scheme)) return false;
                return Started(_runner.Run("xdg-open", [address], null), address);
            case HostOs.MacOS:
                // open says at once, by its exit code, whether an application took the link.
                var result = _runner.Run("open", [address], isWeb ? null : QueryWait);
                return Started(result, address) && (isWeb || result!.ExitCode == 0);
            default:
                if (!isWeb && !WindowsHasHandler(scheme)) return false;
                // Not "cmd /c start": cmd would read the & of an address as a command separator.
                return Started(_runner.Run("explorer.exe", [address], null), address);
        }
    }

    /// <summary>An absolute address of a scheme we may open, free of spaces and control characters.</summary>
    internal static bool IsOpenable(string address, IReadOnlySet<string> appSchemes, out string scheme)
    {
        scheme = "";
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        foreach (var c in address)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c == '"') return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc) return false;
        scheme = uri.Scheme.ToLowerInvariant();
        return scheme == Uri.UriSchemeHttps || appSchemes.Contains(scheme);
    }

    bool LinuxHasHandler(string scheme)
    {
        var result = _runner.Run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme], QueryWait);
        return result is { ExitCode: 0 } && result.Output.Trim().Length > 0;
    }

    static bool WindowsHasHandler(string scheme)
    {
        if (!OperatingSystem.IsWindows()) return false;
        using var key = Registry.ClassesRoot.OpenSubKey(scheme);
        return key?.GetValue("URL Protocol") is not null;
    }

    bool Started(ProgramResult? result, string address)
    {
        if (result is not null) return true;
        _log.Warning($"Could not open '{Shorten(address)}': the system's opener did not start.");
        return false;
    }

    static string Shorten(string address) => address.Length <= 120 ? address : address[..120] + "...";

    static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    sealed class ProcessRunner : IProgramRunner
    {
        public ProgramResult? Run(string program, IReadOnlyList<string> arguments, TimeSpan? wait)
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = wait is not null,
                RedirectStandardError = wait is not null,
                CreateNoWindow = true,
            };
            foreach (var a in arguments) info.ArgumentList.Add(a);
            Process? process;
            try { process = Process.Start(info); }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException) { return null; }
            if (process is null) return null;
            if (wait is not { } w)
            {
                // Not waited for: reap it when it ends.
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) => process.Dispose();
                if (process.HasExited) process.Dispose();
                return new ProgramResult(null, "");
            }
            using (process)
            {
                var output = process.StandardOutput.ReadToEndAsync();
                if (!process.WaitForExit(w)) return new ProgramResult(null, "");
                return new ProgramResult(process.ExitCode, output.Wait(w) ? output.Result : "");
            }
        }
    }
}
