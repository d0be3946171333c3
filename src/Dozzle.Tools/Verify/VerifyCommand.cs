using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>
/// <c>verify-levels [LEVEL...]</c>: searches every named level (all "Level N" scenes when none is named) for
/// winning shots, prints one line per level, writes the best sequence found as the level's solution, and
/// fails when a level cannot be won within its budget or does not load.
/// </summary>
public static partial class VerifyCommand
{
    public const string Usage = """
          verify-levels [LEVEL...] [options]
                                   search each level for winning shots in the real simulation
            --quick                a coarse grid (36 directions x 4 pulls, beam 2)
            --angles N --pulls N   the shot grid (default 120 x 10)
            --beam N               rest positions kept per extra shot (default 4)
            --threads N            trials side by side (default: every core)
            --content DIR          the content folder (default: the repository's content/)
            --around-solutions     a quick check: replay each stored solution's earlier shots and try the
                                   grid around its deciding shot (3 directions and 2 pulls either side);
                                   writes nothing
            --no-write             do not write content/solutions/
        """;

    public static int Run(string[] args, TextWriter output)
    {
        var options = new SearchOptions();
        var levels = new List<string>();
        string? contentDir = null;
        var write = true;
        var around = false;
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
                    case "--no-write": write = false; break;
                    case "--around-solutions": around = true; break;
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

        var content = contentDir is not null ? new ContentStore(contentDir) : LocateContent();
        if (levels.Count == 0) levels = AllLevels(content);
        if (levels.Count == 0)
        {
            output.WriteLine($"verify-levels: no \"Level N\" scenes in {Path.Combine(content.RootDirectory, "scenes")}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var reports = around ? VerifyAroundSolutions(content, levels, options) : Verify(content, levels, options);
        write &= !around;
        var failed = false;
        foreach (var r in reports)
        {
            output.WriteLine(r.Line());
            foreach (var p in r.Problems.Take(5)) output.WriteLine($"  {r.Level}: {p}");
            failed |= !r.IsWinnable;
            if (write && r.Best is not null) WriteSolution(content, r.Best);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{reports.Count} level{(reports.Count == 1 ? "" : "s")}, {reports.Sum(r => r.Trials)} trials, {clock.Elapsed.TotalSeconds:0.0} s ({string.Join(", ", reports.Select(r => $"{r.Level} {r.Elapsed.TotalSeconds:0.0} s"))})"));
        return failed ? 1 : 0;
    }

    /// <summary>Searches the levels side by side; the reports come back in the order asked for.</summary>
    public static List<LevelReport> Verify(ContentStore content, IReadOnlyList<string> levels, SearchOptions options)
    {
        var search = new LevelSearch(content, options);
        var reports = new LevelReport[levels.Count];
        Parallel.For(0, levels.Count, i => reports[i] = search.Run(levels[i]));
        return reports.ToList();
    }

    /// <summary>
    /// Checks each level's stored solution by the grid around its deciding shot (<see cref="LevelSearch.RunAround"/>);
    /// a level with no readable solution is reported refused, naming the file.
    /// </summary>
    public static List<LevelReport> VerifyAroundSolutions(ContentStore content, IReadOnlyList<string> levels, SearchOptions options)
    {
        var search = new LevelSearch(content, options);
        var reports = new LevelReport[levels.Count];
        Parallel.For(0, levels.Count, i =>
        {
            var file = $"{Solution.Folder}/{Solution.FileName(levels[i])}";
            Solution solution;
            try
            {
                solution = Solution.Parse(content.TryReadText(file) ?? throw new FormatException($"no stored solution {file}; run verify-levels"), file);
            }
            catch (FormatException e)
            {
                reports[i] = new LevelReport(levels[i]) { Refusal = e.Message };
                return;
            }
            reports[i] = search.RunAround(levels[i], solution);
        });
        return reports.ToList();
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
                return new ContentStore(Path.Combine(dir.FullName, "content"));
        return ContentStore.Locate();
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
