using System.Diagnostics;
using System.Globalization;
using Dozzle.Engine.Assets;
using Raylib_cs;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// Start-up: from process start to the first presented frame of the first scene, for the game and for a bare
/// raylib program (this executable's --bare-startup mode), each started a few times as a fresh process.
/// </summary>
public static class StartupBench
{
    const int Runs = 5;
    const string Figure = "first_frame_ms";
    const string CpuFigure = "first_frame_cpu_ms";
    const string MemoryFigure = "first_frame_peak_mib";

    public static IEnumerable<(string, double)> Run(ContentStore content)
    {
        var menu = content.Exists("scenes/Main Menu.json");
        var scene = menu ? "Main Menu" : Composition.FallbackScene;
        var data = Path.Combine(Path.GetTempPath(), "dozzle-bench-" + Guid.NewGuid().ToString("N"));
        var game = new List<double>();
        var bare = new List<double>();
        var gameCpu = new List<double>();
        var bareCpu = new List<double>();
        var gameMemory = new List<double>();
        var bareMemory = new List<double>();
        try
        {
            // Alternate the two so a busy moment of the machine hits both alike.
            for (var i = 0; i < Runs; i++)
            {
                var (ms, output) = Child(Figure, "--startup-probe", "--scene", scene, "--data-dir", data);
                game.Add(ms);
                gameCpu.Add(Read(output, CpuFigure));
                gameMemory.Add(Read(output, MemoryFigure));
                (ms, output) = Child(Figure, "--bare-startup");
                bare.Add(ms);
                bareCpu.Add(Read(output, CpuFigure));
                bareMemory.Add(Read(output, MemoryFigure));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        var gameMs = Median(game);
        var bareMs = Median(bare);
        Console.WriteLine($"startup_scene: {scene}{(menu ? "" : " (there is no Main Menu scene yet)")}");
        yield return ("startup_ms", gameMs);
        yield return ("startup_bare_ms", bareMs);
        yield return ("startup_ratio", gameMs / bareMs);
        yield return ("startup_cpu_ms", Median(gameCpu));
        yield return ("startup_bare_cpu_ms", Median(bareCpu));
        yield return ("startup_cpu_ratio", Median(gameCpu) / Median(bareCpu));
        yield return ("startup_peak_mib", Median(gameMemory));
        yield return ("startup_bare_peak_mib", Median(bareMemory));
    }

    /// <summary>The bare program: a window, one cleared frame with a line of text, presented; prints when.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
        Report(SinceProcessStart());
        StartupTrace.Threads();
        Raylib.CloseWindow();
        return 0;
    }

    public static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The first frame's wall time, with the process's CPU time and its peak resident memory so far.</summary>
    public static void Report(double ms)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"{Figure}: {ms.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"{CpuFigure}: {self.TotalProcessorTime.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"{MemoryFigure}: {(self.PeakWorkingSet64 / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture)}");
    }

    static double Read(string output, string figure)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(figure + ": ", StringComparison.Ordinal))
                return double.Parse(line[(figure.Length + 2)..], CultureInfo.InvariantCulture);
        throw new InvalidOperationException($"The start-up run printed no {figure}:\n{output}");
    }

    /// <summary>This program run again as a fresh process with the arguments; the figure it printed, and all it printed.</summary>
    internal static (double Value, string Output) Child(string figure, params string[] args)
    {
        // A published build starts as its own executable; a built one through the dotnet host.
        var self = Environment.ProcessPath;
        var published = self is not null && !Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(published ? self! : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!published) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dozzle.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(figure + ": ", StringComparison.Ordinal))
                return (double.Parse(line[(figure.Length + 2)..], CultureInfo.InvariantCulture), output);
        throw new InvalidOperationException($"The start-up run '{string.Join(' ', args)}' printed no figure (exit {p.ExitCode}):\n{output}");
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
