namespace Dozzle.Tools.Bench;

/// <summary>Runs the benchmarks and prints each figure as a "name: value" line.</summary>
public static class BenchCommand
{
    /// <summary>Every benchmark: a name to pick it by, and a run that yields its figures.</summary>
    static readonly (string Name, Func<IEnumerable<(string Figure, double Value)>> Run)[] All =
    [
        ("engine", EngineBench.Run),
        ("physics", PhysicsBench.Run),
        ("sim", SimBench.Run),
        ("level", LevelBench.Run),
        ("verify", VerifyBench.Run),
        ("verify-all", VerifyBench.RunAll),
    ];

    /// <summary>Benchmarks that take minutes run only when named.</summary>
    static readonly string[] OnlyWhenNamed = ["verify", "verify-all"];

    public static int Run(string[] names)
    {
        foreach (var (name, run) in All)
        {
            if (names.Length > 0 ? !names.Contains(name) : OnlyWhenNamed.Contains(name)) continue;
            foreach (var (figure, value) in run())
                Console.WriteLine($"{figure}: {value.ToString(value == Math.Floor(value) && Math.Abs(value) < 1e15 ? "0" : "0.###", System.Globalization.CultureInfo.InvariantCulture)}");
        }
        return 0;
    }
}
