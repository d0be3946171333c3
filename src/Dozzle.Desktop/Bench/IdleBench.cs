namespace Dozzle.Desktop.Bench;

/// <summary>
/// What the game costs when nobody plays: the real game in its main menu for ten seconds, and again minimised,
/// each a fresh process with its own data folder; CPU time over wall time, in cores.
/// </summary>
public static class IdleBench
{
    const string Seconds = "10";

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
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
