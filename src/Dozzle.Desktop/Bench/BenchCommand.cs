/*
 * Chains the chosen benchmarks into one lazy sequence and prints each figure as it comes; a null
 * group takes in them all.
 */
using System.Globalization;

namespace Dozzle.Desktop.Bench;

/// <summary>The desktop benchmarks, printed as "name: value" lines. They need a display.</summary>
public static class BenchCommand
{
    public static int Run(string? group)
    {
        var content = Game.GameContent.Locate();
        var figures = Enumerable.Empty<(string, double)>();
        if (group is null or "startup") figures = figures.Concat(StartupBench.Run(content));
        if (group is null or "idle") figures = figures.Concat(IdleBench.Run());
        if (group is null or "level") figures = figures.Concat(LevelDrawBench.Run(content));
        if (group is null or "clip") figures = figures.Concat(ClipBench.Run(content));
        // The benchmarks are iterators, so each starts only when this loop reaches it, and the
        // window of one is closed before the next opens.
        foreach (var (figure, value) in figures)
            Console.WriteLine($"{figure}: {value.ToString(Math.Abs(value) >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
