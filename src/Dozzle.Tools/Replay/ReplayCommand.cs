/*
 * Replays recorded shots and checks that the simulation still gives the recorded outcome. Run
 * parses each log, lets ShotReplayer play it, and prints both outcomes through Describe. It can
 * also print a level's stored solution as a log. The exit code is 0 for success, 1 for a failure
 * and 2 for missing arguments.
 */
using System.Globalization;
using Dozzle.Game;

namespace Dozzle.Tools.Replay;

/// <summary>
/// replay-log FILE...: plays shot logs headless and prints how each ended next to what it recorded; exits
/// non-zero when one is refused or ends otherwise. With --from-solution LEVEL it writes the level's stored
/// solution as a shot log instead.
/// </summary>
public static class ReplayCommand
{
    public const string Usage =
        "  replay-log FILE...       play shot logs headless; print score, stars, path and whether each matches\n" +
        "  replay-log --from-solution LEVEL   print the level's stored solution as a shot log";

    public static int Run(string[] args, TextWriter output)
    {
        var content = GameContent.Locate();
        if (args is ["--from-solution", var level])
        {
            // A missing solution and one that cannot be turned into a log both end up as null
            // here, so they share one message.
            var log = StoredSolution.Load(content, level)?.ToShotLog(content);
            if (log is null)
            {
                output.WriteLine($"{level}: no stored solution that plays");
                return 1;
            }
            output.Write(log.ToJson());
            return 0;
        }
        if (args.Length == 0)
        {
            output.WriteLine(Usage);
            return 2;
        }
        var failed = 0;
        foreach (var file in args)
        {
            string text;
            // An unreadable file counts as a failure but does not stop the run, so the remaining
            // logs are still played.
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"{file}: {e.Message}");
                failed++;
                continue;
            }
            if (!ShotLog.TryParse(text, file, out var log, out var problem))
            {
                output.WriteLine(problem);
                failed++;
                continue;
            }
            var report = ShotReplayer.Replay(content, log!);
            // This comparison alone decides the result; the printed lines are only for the reader.
            var matches = report.Matches(log!);
            output.WriteLine($"{file}: {log!.Level}, {log.Drags.Count} drag(s)");
            output.WriteLine($"  recorded: {Describe(log)}");
            output.WriteLine($"  replayed: {(report.Played is null ? report.Problem : Describe(report.Played))}");
            output.WriteLine($"  {(matches ? "same score, stars, bounce points and final position, bit for bit" : "DIFFERENT: " + (report.Problem ?? "the outcome differs"))}");
            if (!matches) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    static string Describe(ShotLog log)
    {
        if (log.Outcome is not { } o) return "no outcome";
        // The round-trip format with the invariant culture shows differences down to the last bit,
        // and prints the same text whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        var path = string.Join(" ", o.Path.Select(p => $"({p.X.ToString("R", inv)}, {p.Y.ToString("R", inv)})"));
        return $"{(o.Won ? "won" : "lost")}, score {o.Score}, stars {o.Stars}, path {path}";
    }
}
