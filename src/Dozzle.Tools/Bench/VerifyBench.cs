using System.Diagnostics;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Bench;

/// <summary>
/// The level check over stage 1 as the README runs it: its wall time, and the processor time it took, which
/// says what it would take on an idle machine when others share this one.
/// </summary>
public static class VerifyBench
{
    public static IEnumerable<(string, double)> Run()
    {
        var content = VerifyCommand.LocateContent();
        var levels = VerifyCommand.AllLevels(content).Where(l => LevelRules.Number(l) is >= 1 and <= 25).ToList();
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var reports = VerifyCommand.Verify(content, levels, new SearchOptions(), LevelRules.Load(content));
        var wall = clock.Elapsed.TotalSeconds;
        process.Refresh();
        var used = (process.TotalProcessorTime - cpu).TotalSeconds;
        var trials = reports.Sum(r => r.Trials);
        yield return ("verify_stage1_levels", levels.Count);
        yield return ("verify_stage1_s", Math.Round(wall, 1));
        yield return ("verify_stage1_cpu_s", Math.Round(used, 1));
        yield return ("verify_stage1_cores", Environment.ProcessorCount);
        yield return ("verify_stage1_idle_estimate_s", Math.Round(used / Environment.ProcessorCount, 1));
        yield return ("verify_trials", trials);
    }
}
