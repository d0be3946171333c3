namespace Dozzle.Desktop.Bench;

/// <summary>
/// What the game costs when nobody plays: the real game in its main menu for ten seconds, again minimised, in a
/// level where nothing moves and in one with a moving block, each a fresh process with its own data folder; CPU
/// time over wall time, in cores.
/// </summary>
public static class IdleBench
{
    const string Seconds = "10";
    /// <summary>A board with nothing moving once the cheese lies still, and one with a block sliding to and fro.</summary>
    const string RestingLevel = "Level 1", MovingLevel = "Level 16";

    public static IEnumerable<(string, double)> Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "dozzle-idle-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (menu, _) = StartupBench.Child(IdleProbe.Figure, "--idle-probe", Seconds, "--scene", "Main Menu", "--data-dir", data);
            yield return ("idle_menu_cpu_cores", menu);
            var (minimised, output) = StartupBench.Child(IdleProbe.Figure, "--idle-probe", Seconds, "--minimised", "--scene", "Main Menu", "--data-dir", data);
            // A figure of a window still drawing would mislead.
            if (output.Contains("idle_minimised: 1", StringComparison.Ordinal)) yield return ("minimised_cpu_cores", minimised);
            else Console.WriteLine("minimised_cpu_cores: not measured (the game did not take its minimised path)");
            var (rest, _) = StartupBench.Child(IdleProbe.Figure, "--idle-probe", Seconds, "--scene", RestingLevel, "--data-dir", data);
            yield return ("level_rest_cpu_cores", rest);
            var (moving, _) = StartupBench.Child(IdleProbe.Figure, "--idle-probe", Seconds, "--scene", MovingLevel, "--data-dir", data);
            yield return ("level_moving_cpu_cores", moving);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
