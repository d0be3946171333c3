using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>
/// <c>verify-levels [LEVEL...]</c>: searches every named level (all "Level N" scenes when none is named) for
/// winning shots, measures how wide they are, prints one verdict line per level and the stage's curve, and
/// fails when a level does not pass. Writes the best solutions found only when asked.
/// </summary>
public static partial class VerifyCommand
{
    public const string Usage = """
          verify-levels [LEVEL...] [options]
                                   search each level for winning shots in the real simulation, measure
                                   how wide they are and judge each level against its threshold
            --stage N              the levels of stage N (1: levels 1-25, 2: 26-50, 3: 51-75)
            --quick                a coarse grid (36 directions x 4 pulls, beam 2)
            --angles N --pulls N   the shot grid (default 120 x 8; pulls end at the force cap)
            --beam N               rest positions kept per extra shot (default 4, and a rest
                                   for each of up to 2 boards the shots changed otherwise)
            --threads N            trials side by side (default: every core)
            --file FILE            a made level: its file from the data folder's levels/, or a scene
                                   file of the level template (held to a share code's bounds)
            --code CODE            the level of a share code (checked as the game loads it)
            --content DIR          the content folder (default: the repository's content/)
            --write                store each level's best route in content/solutions/ when it is at
                                   least as good as the stored one (score, then margin)
            --stored               a quick check: measure the window of each shot of every stored
                                   solution (also --around-solutions); writes nothing
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var options = new SearchOptions();
        var levels = new List<string>();
        string? contentDir = null;
        var write = false;
        var stored = false;
        var stages = new List<int>();
        var files = new List<string>();
        var codes = new List<string>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--quick": options = SearchOptions.Quick with { Threads = options.Threads }; break;
                    case "--angles": options = options with { Angles = Number(args, ++i) }; break;
                    case "--pulls": options = options with { Pulls = Number(args, ++i) }; break;
                    case "--beam": options = options with { Beam = Number(args, ++i) }; break;
                    case "--threads": options = options with { Threads = Number(args, ++i) }; break;
                    case "--content": contentDir = i + 1 < args.Length ? args[++i] : throw new ArgumentException("--content needs a folder"); break;
                    case "--stage": stages.Add(Number(args, ++i)); break;
                    case "--file": files.Add(i + 1 < args.Length ? args[++i] : throw new ArgumentException("--file needs a file")); break;
                    case "--code": codes.Add(i + 1 < args.Length ? args[++i] : throw new ArgumentException("--code needs a share code")); break;
                    case "--write": write = true; break;
                    // Writing is no longer the default; the old switch is still understood.
                    case "--no-write": write = false; break;
                    case "--stored" or "--around-solutions": stored = true; break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                        levels.Add(args[i]);
                        break;
                }
            }
            _ = new ShotGrid(options.Angles, options.Pulls);
        }
        catch (ArgumentException e)
        {
            output.WriteLine($"verify-levels: {e.Message}");
            output.WriteLine(Usage);
            return 2;
        }

        var content = contentDir is not null ? GameContent.Open(contentDir) : LocateContent();
        LevelRules rules;
        try { rules = LevelRules.Load(content); }
        catch (FormatException e)
        {
            output.WriteLine($"verify-levels: {e.Message}");
            return 1;
        }
        // A made level joins the content as a scene of its own; the check then runs on it as on any level.
        try
        {
            foreach (var made in files.Select(f => Codes.CodedLevel.FromFile(content, f)).Concat(codes.Select(c => Codes.CodedLevel.FromCode(content, c))))
            {
                content = Merge(content, made);
                levels.Add(made.SceneName);
                output.WriteLine($"{made.SceneName}: \"{made.Board.Name}\", {made.Board.Pieces.Count} pieces, sleep {made.Board.SleepBudget}");
            }
        }
        catch (LevelCodeException e)
        {
            output.WriteLine($"verify-levels: refused: {e.Message}");
            return 1;
        }
        if (levels.Count == 0)
            levels = AllLevels(content).Where(l => stages.Count == 0 || stages.Contains((LevelRules.Number(l) - 1) / 25 + 1)).ToList();
        if (levels.Count == 0)
        {
            output.WriteLine($"verify-levels: no \"Level N\" scenes in {Path.Combine(content.RootDirectory, "scenes")}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        if (stored)
        {
            var margins = VerifyStored(content, levels, rules, options.Threads);
            foreach (var m in margins) output.WriteLine(m.Line());
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{margins.Count(m => m.Passed)} of {margins.Count} stored routes pass, {clock.Elapsed.TotalSeconds:0.0} s"));
            return margins.All(m => m.Passed) ? 0 : 1;
        }

        var reports = Verify(content, levels, options, rules);
        foreach (var r in reports)
        {
            output.WriteLine(r.Line());
            foreach (var p in r.Problems.Take(5)) output.WriteLine($"  {r.Level}: {p}");
            if (write && r.Best is not null && StoreIfBetter(content, r.Best, rules, options.Threads) is { } written) output.WriteLine($"  {r.Level}: {written}");
        }
        output.WriteLine();
        foreach (var line in Curve(reports)) output.WriteLine(line);
        // Against every shipped room, so a new stage's rooms are checked against the earlier stages' too.
        var alike = LevelLayout.LookAlikes(content, levels, AllLevels(content));
        if (alike.Count > 0)
        {
            output.WriteLine();
            output.WriteLine("Rooms that look alike (the same pieces in nearly the same places, perhaps turned or mirrored):");
            foreach (var a in alike) output.WriteLine("  " + a);
        }
        var passed = reports.Count(r => r.Passed);
        output.WriteLine();
        output.WriteLine($"{passed} of {reports.Count} level{(reports.Count == 1 ? "" : "s")} pass");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wall time {clock.Elapsed.TotalSeconds:0.0} s, {reports.Sum(r => r.Trials)} trials"));
        return passed == reports.Count ? 0 : 1;
    }

    static ContentStore Merge(ContentStore content, Codes.CodedLevel made)
    {
        var scene = content.Layout.SceneFile(made.SceneName);
        if (content.Exists(scene)) return content;
        content = content.WithFile(scene, made.Content.TryReadText(scene)!);
        var win = $"{Solution.Folder}/{Solution.FileName(made.SceneName)}";
        return made.Content.TryReadText(win) is { } text && !content.Exists(win) ? content.WithFile(win, text) : content;
    }

    /// <summary>One row per level, stage by stage: the difficulty curve at a glance.</summary>
    public static List<string> Curve(IReadOnlyList<LevelReport> reports)
    {
        var lines = new List<string>();
        foreach (var stage in reports.GroupBy(r => LevelRules.Number(r.Level) is var n and > 0 ? (n - 1) / 25 + 1 : 0).OrderBy(g => g.Key))
        {
            lines.Add(stage.Key > 0 ? $"Stage {stage.Key}     margin  threshold  shots  budget  best   verdict" : "Other        margin  threshold  shots  budget  best   verdict");
            foreach (var r in stage)
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"  {r.Level,-10} {(r.Margin is { } m ? $"{m,5:0.0}°" : "     -"),6}  {r.Threshold,8:0.0}°  {(r.Shots is { } k ? k.ToString(CultureInfo.InvariantCulture) : "-"),5}  {r.Budget,6}  {(r.Best is not null ? r.TopScore.ToString(CultureInfo.InvariantCulture) : "-"),5}  {(r.Passed ? "PASS" : "FAIL")}"));
        }
        return lines;
    }

    /// <summary>
    /// Searches the levels side by side, each seeded with its stored route; the reports come back in the order
    /// asked for. The levels that search deepest (the longest stored routes, and any without one) start first
    /// and their trials go first, so the run does not end on one long level while the other cores wait.
    /// </summary>
    public static List<LevelReport> Verify(ContentStore content, IReadOnlyList<string> levels, SearchOptions options, LevelRules? rules = null)
    {
        var search = new LevelSearch(content, options, rules);
        var stored = levels.Select(l => TryReadSolution(content, l)).ToList();
        var order = Enumerable.Range(0, levels.Count).OrderByDescending(i => stored[i]?.Shots.Count ?? int.MaxValue).ThenBy(i => i).ToList();
        var reports = new LevelReport[levels.Count];
        Parallel.ForEach(Partitioner.Create(order.Select((level, rank) => (level, rank)), EnumerablePartitionerOptions.NoBuffering),
            new ParallelOptions { MaxDegreeOfParallelism = options.Threads > 0 ? options.Threads : -1 },
            x => reports[x.level] = search.Run(levels[x.level], stored[x.level], x.rank));
        return reports.ToList();
    }

    /// <summary>The window of every shot of each level's stored solution; a level with no readable solution fails, naming the file.</summary>
    public static List<StoredMargin> VerifyStored(ContentStore content, IReadOnlyList<string> levels, LevelRules rules, int threads = 0)
    {
        var margins = new StoredMargin[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 },
            i => margins[i] = StoredMargins.Measure(content, levels[i], rules, threads));
        return margins.ToList();
    }

    static Solution? TryReadSolution(ContentStore content, string level)
    {
        var file = $"{Solution.Folder}/{Solution.FileName(level)}";
        try { return content.TryReadText(file) is { } json ? Solution.Parse(json, file) : null; }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Stores a route found unless the stored one still wins and is better: wide enough to pass where the one
    /// found is not, else by score, then margin. Says what it did, or null when the file already holds it.
    /// </summary>
    public static string? StoreIfBetter(ContentStore content, Solution found, LevelRules rules, int threads = 0)
    {
        found = LevelSearch.Recentred(content, found, rules.Threshold(found.Level), threads);
        // The route as it would be stored, measured as the suite measures it: no wider than the search found it.
        var asStored = StoredMargins.Measure(content, found, rules, threads);
        // The windows the file records are those the suite measures, shot by shot as stored.
        var toWrite = asStored.Windows.All(w => w is not null) ? found with { Windows = asStored.Windows.Select(w => w!.Value).ToList() } : found;
        if (TryReadSolution(content, found.Level) is { } old && SolutionReplay.Replay(content, old).Matches(old))
        {
            var measured = StoredMargins.Measure(content, old, rules, threads);
            var oldMargin = measured.Margin ?? 0;
            var newMargin = found.Windows.Count > 0 ? Math.Min(found.Windows.Min(), asStored.Margin ?? 0) : 0;
            var threshold = rules.Threshold(found.Level) - 1e-9;
            // Passing comes first, as the suite fails on a stored route narrower than the threshold, aimed at
            // its window's edge or lost a frame early or late.
            bool oldPasses = measured.Passed, newPasses = newMargin >= threshold && asStored.Shaky.Count == 0;
            if (oldPasses != newPasses ? oldPasses : found.ExpectedScore < old.ExpectedScore || (found.ExpectedScore == old.ExpectedScore && newMargin < oldMargin - 1e-9))
                return string.Create(CultureInfo.InvariantCulture, $"kept the stored solution ({old.ExpectedScore}, {oldMargin:0.0}°): the one found is not as good ({found.ExpectedScore}, {newMargin:0.0}°)");
            if (old.ToJson() == toWrite.ToJson()) return null;
        }
        WriteSolution(content, toWrite);
        return $"wrote {Solution.Folder}/{Solution.FileName(found.Level)}";
    }

    /// <summary>Every "Level N" scene of the content folder, by number.</summary>
    public static List<string> AllLevels(ContentStore content) =>
        content.List("scenes", SceneNames.LevelPrefix + "*.json")
            .Select(f => f[..^".json".Length])
            .Where(n => LevelName().IsMatch(n))
            .OrderBy(n => int.Parse(n[SceneNames.LevelPrefix.Length..], CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>The repository's own content folder when run from inside it, so solutions land in the sources; else the copy beside the binaries.</summary>
    public static ContentStore LocateContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dozzle.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content", "scenes")))
                return GameContent.Open(Path.Combine(dir.FullName, "content"));
        return GameContent.Locate();
    }

    public static void WriteSolution(ContentStore content, Solution solution)
    {
        var folder = Path.Combine(content.RootDirectory, Solution.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Solution.FileName(solution.Level)), solution.ToJson());
    }

    static int Number(string[] args, int i) =>
        i < args.Length && int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{args[i - 1]} needs a positive whole number");

    [GeneratedRegex(@"^Level [1-9][0-9]*$")]
    private static partial Regex LevelName();
}
