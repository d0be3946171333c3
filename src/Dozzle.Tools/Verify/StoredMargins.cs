using System.Globalization;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>The measured window of each shot of a stored solution; null for a shot that no longer does its job.</summary>
public sealed record StoredMargin(string Level, IReadOnlyList<double?> Windows, double Threshold, string? Problem = null)
{
    public double? Margin => Windows.Count == 0 || Windows.Any(w => w is null) ? null : Windows.Min();

    /// <summary>Why the stored route cannot be counted on: a shot near its window's edge, or one that loses a frame early or late.</summary>
    public IReadOnlyList<string> Shaky { get; init; } = [];
    /// <summary>Shots whose window walk reached its limit, <see cref="ShotWindows.MaxSteps"/> steps each way: wider than they read.</summary>
    public IReadOnlyList<bool> Capped { get; init; } = [];

    public bool Passed => Problem is null && Margin is { } m && m >= Threshold - 1e-9 && Shaky.Count == 0;

    public string Line()
    {
        if (Problem is not null) return $"{Level}: FAIL: {Problem}";
        var shots = string.Join(", ", Windows.Select((w, i) => w is { } d
            ? string.Create(CultureInfo.InvariantCulture, $"shot {i + 1} {(i < Capped.Count && Capped[i] ? "≥" : "")}{d:0.0}°")
            : $"shot {i + 1} no longer does its job"));
        var reasons = new List<string>();
        if (Margin is not { } m || m < Threshold - 1e-9) reasons.Add(string.Create(CultureInfo.InvariantCulture, $"the stored route is narrower than the threshold {Threshold:0.0}°"));
        reasons.AddRange(Shaky);
        var verdict = reasons.Count == 0 ? "PASS" : "FAIL: " + string.Join("; ", reasons);
        return $"{Level}: {verdict} | stored route {shots}";
    }
}

/// <summary>A quick check of the stored solutions: the window of each stored shot at a tenth of a degree, the earlier shots replayed as recorded.</summary>
public static class StoredMargins
{
    public static StoredMargin Measure(ContentStore content, string level, LevelRules rules, int threads = 0)
    {
        var file = $"{Solution.Folder}/{Solution.FileName(level)}";
        Solution solution;
        try
        {
            solution = Solution.Parse(content.TryReadText(file) ?? throw new FormatException($"no stored solution {file}; run verify-levels --write"), file);
        }
        catch (FormatException e) { return new StoredMargin(level, [], rules.Threshold(level), e.Message); }
        return Measure(content, solution, rules, threads);
    }

    public static StoredMargin Measure(ContentStore content, Solution solution, LevelRules rules, int threads = 0)
    {
        var threshold = rules.Threshold(solution.Level);
        // Each window walk loads the level some hundred times over: its files are read once.
        content = content.ReadOnce();
        try { LevelTrial.Open(content, solution.Level); }
        catch (LevelRefusedException e) { return new StoredMargin(solution.Level, [], threshold, "refused: " + e.Message); }
        var player = new ShotPlayer(content, solution.Level);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
        var edges = new (int Lo, int Hi)?[solution.Shots.Count];
        Parallel.For(0, edges.Length, parallel, i => edges[i] = ShotWindows.Edges(player, solution.Shots, i, parallel, threshold));
        var windows = edges.Select(e => e is { } w ? (w.Hi - w.Lo) / (double)LevelSearch.StepsPerDegree : (double?)null).ToList();
        var shaky = new List<string>();
        for (var i = 0; i < edges.Length; i++)
        {
            if (edges[i] is not { } w) continue;
            // The middle: room each side for a player's aim, a third of the window or half the threshold.
            var room = Math.Min(-w.Lo, w.Hi) / (double)LevelSearch.StepsPerDegree;
            var needed = Math.Min((w.Hi - w.Lo) / (double)LevelSearch.StepsPerDegree / 3, threshold / 2);
            if (room < needed - 1e-9)
                shaky.Add(string.Create(CultureInfo.InvariantCulture, $"shot {i + 1} is aimed {room:0.0}° inside its window's edge, not in its middle"));
        }
        shaky.AddRange(OffByAFrame(content, solution));
        return new StoredMargin(solution.Level, windows, threshold)
        {
            Shaky = shaky,
            Capped = edges.Select(e => e is { } w && (w.Lo == -ShotWindows.MaxSteps || w.Hi == ShotWindows.MaxSteps)).ToList(),
        };
    }

    /// <summary>
    /// A player's hand is a frame early or late: each shot (and the ones after it) pressed and let go a frame
    /// sooner or later, or held a frame longer, must still win, with the stars recorded.
    /// </summary>
    public static List<string> OffByAFrame(ContentStore content, Solution solution)
    {
        var problems = new List<string>();
        for (var i = 0; i < solution.Shots.Count; i++)
            foreach (var (press, release, what) in new[] { (-1, -1, "a frame early"), (1, 1, "a frame late"), (0, 1, "held a frame longer") })
            {
                // Nothing can be pressed before the level has started.
                if (solution.Shots[i].PressFrame + press < LevelTrial.FirstPressFrame) continue;
                var shots = solution.Shots.Select((s, j) => j < i ? s : j == i
                    ? s with { PressFrame = s.PressFrame + press, ReleaseFrame = s.ReleaseFrame + release }
                    : s with { PressFrame = s.PressFrame + release, ReleaseFrame = s.ReleaseFrame + release }).ToList();
                var r = SolutionReplay.Replay(content, solution with { Shots = shots });
                if (!r.Won || r.Stars < solution.ExpectedStars)
                    problems.Add($"shot {i + 1} {what} {(r.Won ? $"wins {r.Stars} stars, not {solution.ExpectedStars}" : "loses")}");
            }
        return problems;
    }
}
