using System.Diagnostics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Bench;

/// <summary>
/// The level check as the README runs it, over stage 1 (<c>verify</c>) or every level (<c>verify-all</c>):
/// its wall time, the processor time it took and the cores that kept busy on average. On a machine others
/// share, the processor time over the cores says what it would take on an idle one.
/// </summary>
public static class VerifyBench
{
    public static IEnumerable<(string, double)> Run() => Measure("verify_stage1", n => n is >= 1 and <= 25, "verify_trials");

    public static IEnumerable<(string, double)> RunAll() => Measure("verify_all", _ => true, "verify_all_trials");

    static IEnumerable<(string, double)> Measure(string name, Func<int, bool> levelNumbers, string trialsFigure)
    {
        var content = VerifyCommand.LocateContent();
        var levels = VerifyCommand.AllLevels(content).Where(l => levelNumbers(LevelRules.Number(l))).ToList();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var reports = VerifyCommand.Verify(content, levels, new SearchOptions(), LevelRules.Load(content));
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var used = (process.TotalProcessorTime - cpu).TotalSeconds;
        yield return ($"{name}_levels", levels.Count);
        yield return ($"{name}_s", Math.Round(wall, 1));
        yield return ($"{name}_cpu_s", Math.Round(used, 1));
        yield return ($"{name}_cores_busy", Math.Round(used / wall, 1));
        yield return ($"{name}_cores", Environment.ProcessorCount);
        yield return ($"{name}_idle_estimate_s", Math.Round(used / Environment.ProcessorCount, 1));
        yield return (trialsFigure, reports.Sum(r => r.Trials));
        yield return ($"{name}_peak_mb", Math.Round(process.PeakWorkingSet64 / (1024.0 * 1024.0)));
    }
}
