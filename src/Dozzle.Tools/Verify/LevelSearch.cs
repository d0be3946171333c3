using System.Diagnostics;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>How hard the verifier looks.</summary>
public sealed record SearchOptions(int Angles = 120, int Pulls = 10, int Beam = 4)
{
    /// <summary>A coarse grid for tests and quick checks.</summary>
    public static SearchOptions Quick { get; } = new(36, 4, 2);

    /// <summary>Threads for the trials; 0 uses every core.</summary>
    public int Threads { get; init; }
}

/// <summary>What the verifier found on one level.</summary>
public sealed record LevelReport(string Level)
{
    /// <summary>The loader's message when the level did not load; nothing else is filled then.</summary>
    public string? Refusal { get; init; }
    public int Budget { get; init; }
    /// <summary>The fewest shots that won, or null when no win was found within the budget.</summary>
    public int? Shots { get; init; }
    /// <summary>How deep the search went.</summary>
    public int Depth { get; init; }
    public Solution? Best { get; init; }
    /// <summary>Share of the grid that wins from the rest position before the deciding shot (the start, for one shot).</summary>
    public double WinningShare { get; init; }
    /// <summary>Winning cells of that grid with no winning neighbour.</summary>
    public IReadOnlyList<string> IsolatedWins { get; init; } = [];
    /// <summary>Faults seen on the way: game errors, replays that did not repeat.</summary>
    public IReadOnlyList<string> Problems { get; init; } = [];
    public int Trials { get; init; }
    public TimeSpan Elapsed { get; init; }
    /// <summary>Searched only round the stored solution's deciding shot: the share is of that window.</summary>
    public bool AroundStored { get; init; }

    public bool IsWinnable => Refusal is null && Shots is not null;

    /// <summary>The report line, "Level N: winnable in K shots (budget B), ...".</summary>
    public string Line()
    {
        if (Refusal is not null) return $"{Level}: refused: {Refusal}";
        if (Best is null || Shots is not { } k)
            return AroundStored
                ? $"{Level}: NOT winnable within its budget of {Budget} shot{(Budget == 1 ? "" : "s")} (no win round the stored solution's deciding shot)"
                : $"{Level}: NOT winnable within its budget of {Budget} shot{(Budget == 1 ? "" : "s")} (searched {Depth} deep)";
        var which = k == 1 ? "first" : "last";
        var neighbours = IsolatedWins.Count == 0
            ? "neighbours ok"
            : $"neighbours FAIL: {IsolatedWins.Count} winning shot{(IsolatedWins.Count == 1 ? "" : "s")} with no winning neighbour ({string.Join(", ", IsolatedWins.Take(3))}{(IsolatedWins.Count > 3 ? ", ..." : "")})";
        return FormattableString.Invariant(
            $"{Level}: winnable in {k} shot{(k == 1 ? "" : "s")} (budget {Budget}), best score {Best.ExpectedScore} ({StarName(Best.ExpectedStars)}), winning {which} shots {WinningShare * 100:0.#}% of the {(AroundStored ? "window round the stored shot" : "grid")}, {neighbours}");
    }

    static string StarName(int stars) => stars switch { 3 => "gold", 2 => "silver", 1 => "bronze", _ => "no star" };
}

/// <summary>
/// Searches a level for winning shots in the real simulation: every cell of a <see cref="ShotGrid"/> from the
/// cheese's start, each trial in a fresh game; when none wins, the best few rest positions (closest to the
/// mouse, spread apart) are searched again with one shot more, up to the level's budget.
/// </summary>
public sealed class LevelSearch
{
    /// <summary>Two rest positions closer than this count as one for the beam.</summary>
    const float SameRestDistance = 0.3f;
    const int MaxDepth = 8;

    readonly ContentStore _content;
    readonly SearchOptions _options;
    readonly ShotGrid _grid;

    public LevelSearch(ContentStore content, SearchOptions options)
    {
        _content = content;
        _options = options;
        _grid = new ShotGrid(options.Angles, options.Pulls);
    }

    sealed record State(IReadOnlyList<SolutionShot> Shots, Vector2 Rest)
    {
        public long NextPressFrame => Shots.Count == 0
            ? LevelTrial.FirstPressFrame
            : Shots[^1].ReleaseFrame + Shots[^1].FramesRun + LevelTrial.FramesBetweenShots;
    }

    readonly record struct Trial(ShotResult? Result, int Score, int Stars, string? Problem);

    public LevelReport Run(string level)
    {
        var clock = Stopwatch.StartNew();
        LevelTrial probe;
        try { probe = LevelTrial.Open(_content, level); }
        catch (LevelRefusedException e) { return new LevelReport(level) { Refusal = e.Message, Elapsed = clock.Elapsed }; }

        var budget = probe.SleepBudget;
        // Sheep give sleep back, so a level may take more shots than its budget.
        var sheep = probe.Runtime.Scene.FindAllWithTag(GameTags.Sheep).Count;
        var maxDepth = Math.Min(MaxDepth, Math.Max(1, budget + sheep));
        var mouse = probe.MousePosition ?? Vector2.Zero;
        var (screenMin, screenMax) = probe.ScreenWorld;
        var problems = new SortedSet<string>(probe.Errors.Select(e => "game error: " + FirstLine(e)), StringComparer.Ordinal);

        var frontier = new List<State> { new([], probe.CheesePosition!.Value) };
        var trials = 0;
        for (var depth = 1; depth <= maxDepth && frontier.Count > 0; depth++)
        {
            var results = new Trial[frontier.Count * _grid.Count];
            Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = _options.Threads > 0 ? _options.Threads : -1 },
                i => results[i] = RunTrial(level, frontier[i / _grid.Count], i % _grid.Count, screenMin, screenMax));
            trials += results.Length;
            foreach (var r in results)
                if (r.Problem is not null) problems.Add(r.Problem);

            // Wins at this depth: keep the best score, and judge the grid of the state it came from.
            var bestIndex = -1;
            for (var i = 0; i < results.Length; i++)
                if (results[i].Result is { Outcome: ShotOutcome.Won } && (bestIndex < 0 || results[i].Score > results[bestIndex].Score))
                    bestIndex = i;
            if (bestIndex >= 0)
            {
                var state = frontier[bestIndex / _grid.Count];
                var offset = bestIndex / _grid.Count * _grid.Count;
                var wins = new HashSet<int>();
                for (var c = 0; c < _grid.Count; c++)
                    if (results[offset + c].Result is { Outcome: ShotOutcome.Won }) wins.Add(c);
                var best = results[bestIndex];
                var solution = new Solution(level, LevelTrial.FrameSeconds, [.. state.Shots, best.Result!.Value.ToShot()], best.Score, best.Stars);
                return new LevelReport(level)
                {
                    Budget = budget, Shots = depth, Depth = depth, Best = solution,
                    WinningShare = (double)wins.Count / _grid.Count,
                    IsolatedWins = _grid.IsolatedWins(wins).Select(_grid.Describe).ToList(),
                    Problems = problems.ToList(), Trials = trials, Elapsed = clock.Elapsed,
                };
            }

            if (depth == maxDepth) break;
            frontier = NextFrontier(frontier, results, mouse);
        }
        return new LevelReport(level)
        {
            Budget = budget, Depth = maxDepth, Problems = problems.ToList(), Trials = trials, Elapsed = clock.Elapsed,
        };
    }

    /// <summary>Directions either side of a stored deciding shot that <see cref="RunAround"/> tries.</summary>
    public const int AroundAngleSteps = 3;
    /// <summary>Pull lengths either side of a stored deciding shot that <see cref="RunAround"/> tries.</summary>
    public const int AroundPullSteps = 2;

    /// <summary>
    /// A quick, sound check of a stored solution: replays its earlier shots, then tries the grid cells around its
    /// deciding (last) shot, <see cref="AroundAngleSteps"/> directions and <see cref="AroundPullSteps"/> pulls
    /// either side. The level counts as winnable when one of them wins; a winning cell whose neighbours all lie in
    /// that window and none wins is reported isolated. The share is of the window, not of the whole grid.
    /// </summary>
    public LevelReport RunAround(string level, Solution solution)
    {
        var clock = Stopwatch.StartNew();
        LevelTrial probe;
        try { probe = LevelTrial.Open(_content, level); }
        catch (LevelRefusedException e) { return new LevelReport(level) { Refusal = e.Message, Elapsed = clock.Elapsed }; }
        var budget = probe.SleepBudget;
        var (screenMin, screenMax) = probe.ScreenWorld;
        var problems = new SortedSet<string>(probe.Errors.Select(e => "game error: " + FirstLine(e)), StringComparer.Ordinal);

        var earlier = solution.Shots.Take(solution.Shots.Count - 1).ToList();
        var state = new State(earlier, Vector2.Zero);
        var centre = _grid.NearestCell(solution.Shots[^1].Press - solution.Shots[^1].PullTo);
        var window = _grid.Around(centre, AroundAngleSteps, AroundPullSteps).ToList();
        var results = new Trial[window.Count];
        Parallel.For(0, window.Count, new ParallelOptions { MaxDegreeOfParallelism = _options.Threads > 0 ? _options.Threads : -1 },
            i => results[i] = RunTrial(level, state, window[i], screenMin, screenMax));
        foreach (var r in results)
            if (r.Problem is not null) problems.Add(r.Problem);

        var wins = new HashSet<int>();
        var bestIndex = -1;
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i].Result is not { Outcome: ShotOutcome.Won }) continue;
            wins.Add(window[i]);
            if (bestIndex < 0 || results[i].Score > results[bestIndex].Score) bestIndex = i;
        }
        var inWindow = window.ToHashSet();
        var report = new LevelReport(level)
        {
            AroundStored = true, Budget = budget, Depth = solution.Shots.Count, Problems = problems.ToList(), Trials = window.Count, Elapsed = clock.Elapsed,
        };
        if (bestIndex < 0) return report;
        var best = results[bestIndex];
        // Only cells whose whole neighbourhood was tried can be judged one by one; and some win must have a winning neighbour.
        var isolated = _grid.IsolatedWins(wins);
        var judged = wins.Count > isolated.Count ? isolated.Where(c => _grid.Neighbours(c).All(inWindow.Contains)).ToList() : isolated;
        return report with
        {
            Shots = solution.Shots.Count,
            Best = new Solution(level, LevelTrial.FrameSeconds, [.. earlier, best.Result!.Value.ToShot()], best.Score, best.Stars),
            WinningShare = (double)wins.Count / window.Count,
            IsolatedWins = judged.Select(_grid.Describe).ToList(),
        };
    }

    Trial RunTrial(string level, State state, int cell, Vector2 screenMin, Vector2 screenMax)
    {
        LevelTrial trial;
        try { trial = LevelTrial.Open(_content, level); }
        catch (LevelRefusedException e) { return new Trial(null, 0, 0, "refused on a later load: " + e.Message); }

        foreach (var s in state.Shots)
        {
            var r = trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, s.FramesRun);
            if (r.Outcome != ShotOutcome.Rested || r.FramesRun != s.FramesRun)
                return new Trial(null, 0, 0, $"a replay of the earlier shots did not repeat ({r.Outcome} after {r.FramesRun} frames, recorded {s.FramesRun}): the simulation is not deterministic");
        }
        trial.RunTo(state.NextPressFrame);
        if (trial.CheesePosition is not { } cheese) return new Trial(null, 0, 0, null);
        var pull = _grid.PullPoint(cheese, cell) - cheese;
        // The player cannot drag beyond the edge of the screen.
        var to = cheese + pull;
        if (to.X <= screenMin.X || to.Y <= screenMin.Y || to.X >= screenMax.X || to.Y >= screenMax.Y) return new Trial(null, 0, 0, null);

        var result = trial.Shoot(pull, state.NextPressFrame);
        var problem = trial.Errors.FirstOrDefault() is { } e2 ? "game error: " + FirstLine(e2) : null;
        return result.Outcome == ShotOutcome.Won
            ? new Trial(result, trial.Score, trial.Stars, problem)
            : new Trial(result, 0, 0, problem);
    }

    List<State> NextFrontier(List<State> frontier, Trial[] results, Vector2 mouse)
    {
        var candidates = new List<(State State, float Distance)>();
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i].Result is not { Outcome: ShotOutcome.Rested } r) continue;
            var from = frontier[i / _grid.Count];
            candidates.Add((new State([.. from.Shots, r.ToShot()], r.RestPosition), Vector2.Distance(r.RestPosition, mouse)));
        }
        var next = new List<State>();
        foreach (var c in candidates.OrderBy(c => c.Distance).ThenBy(c => c.State.Shots.Sum(s => s.FramesRun)))
        {
            if (next.Any(n => Vector2.Distance(n.Rest, c.State.Rest) < SameRestDistance)) continue;
            next.Add(c.State);
            if (next.Count == _options.Beam) break;
        }
        return next;
    }

    static string FirstLine(string s) => s.Split('\n', 2)[0];
}
