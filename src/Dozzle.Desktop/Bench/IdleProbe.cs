using System.Diagnostics;
using System.Globalization;

namespace Dozzle.Desktop.Bench;

/// <summary>
/// Inside a running game: after three seconds to settle (the art the first screen did not need is still being rendered before that), the process's CPU time over the wall time for a span,
/// printed as "idle_cpu_cores" (with whether the window was minimised the whole time) for the idle benchmarks.
/// </summary>
public sealed class IdleProbe(double seconds)
{
    const double SettleSeconds = 3.0;
    public const string Figure = "idle_cpu_cores";

    readonly Stopwatch _wall = Stopwatch.StartNew();
    double _startWall = -1;
    TimeSpan _startCpu;
    bool _alwaysMinimised = true;
    int _passes;

    /// <summary>Called once a loop pass; true when the span is over and the figure printed.</summary>
    public bool Tick(bool minimised)
    {
        var now = _wall.Elapsed.TotalSeconds;
        if (_startWall < 0)
        {
            if (now < SettleSeconds) return false;
            _startWall = now;
            _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
            return false;
        }
        _alwaysMinimised &= minimised;
        _passes++;
        if (now - _startWall < seconds) return false;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalSeconds;
        Console.WriteLine($"{Figure}: {(cpu / (now - _startWall)).ToString("0.0000", CultureInfo.InvariantCulture)}");
        Console.WriteLine($"idle_minimised: {(_alwaysMinimised ? 1 : 0)}");
        Console.WriteLine($"idle_passes_per_second: {(_passes / (now - _startWall)).ToString("0.0", CultureInfo.InvariantCulture)}");
        return true;
    }
}
