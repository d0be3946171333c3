using System.Diagnostics;
using System.Text;

namespace Dozzle.Desktop.Tests.Window;

/// <summary>Runs the built game (Dozzle.Desktop.dll beside this test assembly) as a child process.</summary>
public static class DesktopProcess
{
    const string XvfbScreen = "-screen 0 1280x720x24";

    /// <summary>How a window can be shown here: "display", "xvfb", or null for not at all.</summary>
    public static string? Display { get; } =
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "display"
        : OnPath("xvfb-run") ? "xvfb"
        : null;

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args) => RunInside([], environment, args);

    /// <summary>Runs the game under <paramref name="prefix"/> (a program and its arguments, which end by running the rest).</summary>
    public static Result RunInside(string[] prefix, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dozzle.Desktop.dll");
        Assert.True(File.Exists(dll), $"The game is not built beside the tests: {dll}");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        string[] command = Display == "xvfb" ? ["xvfb-run", "-a", "-s", XvfbScreen, "dotnet", dll] : ["dotnet", dll];
        // Mesa's software renderer: a virtual screen has no GPU.
        if (Display == "xvfb") start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        string[] all = [.. prefix, .. command];
        start.FileName = all[0];
        foreach (var a in all.Skip(1)) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment) start.Environment[name] = value;

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit within 90 s. Output:\n{output}");
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));
}
