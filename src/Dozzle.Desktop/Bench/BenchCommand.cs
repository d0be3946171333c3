using System.Globalization;
using Dozzle.Engine.Assets;

namespace Dozzle.Desktop.Bench;

/// <summary>The desktop benchmarks, printed as "name: value" lines. They need a display.</summary>
public static class BenchCommand
{
    public static int Run()
    {
        var content = ContentStore.Locate();
        foreach (var (figure, value) in StartupBench.Run(content).Concat(DrawBench.Run(content)).Concat(ClipBench.Run(content)))
            Console.WriteLine($"{figure}: {value.ToString(Math.Abs(value) >= 100 ? "0" : "0.###", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
