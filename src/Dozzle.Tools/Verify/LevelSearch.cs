using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>How hard the verifier looks.</summary>
public sealed record SearchOptions(int Angles = 120, int Pulls = 8, int Beam = 4)
{
    /// <summary>A coarse grid for tests and quick checks.</summary>
    public static SearchOptions Quick { get; } = new(36, 4, 2);

    /// <summary>Threads for the trials; 0 uses every core.</summary>
    public int Threads { get; init; }
}

/// <summary>
/// Searches a level for winning shots in the real simulation and measures how wide they are. From each rest
/// position it tries every cell of a <see cref="ShotGrid"/> and of the same grid turned by half a step; round
/// every winning cell it walks the aim out in tenths of a degree until the shot loses, so each window is
/// measured, not guessed from the cells. When no route is wide enough, the best few rest positions (close to
/// the mouse, and spread apart) are searched again with one shot more, up to the level's budget.
/// </summary>
public sealed class LevelSearch
{
    /// <summary>Windows are measured in tenths of a degree.</summary>
    public const int StepsPerDegree = 10;
    /// <summary>Boards changed otherwise than the closest rests' that the beam keeps a rest for.</summary>
    const int OtherBoards = 2;
    /// <summary>Two rest positions closer than this count as one for the beam.</summary>
    const float SameRestDistance = 0.3f;
    const int MaxDepth = 8;
    /// <summary>Grid trials rank after every other trial.</summary>
    const int SweepRank = 1 << 20;
    /// <summary>Pull lengths are walked in steps this long to find the pulls that win.</summary>
    const float PullStep = 0.025f;
    /// <summary>Release moments tried over one period of the moving pieces, at most, and at least this far apart.</summary>
    const int MovingSamples = 24;
    const double MovingSpacingSeconds = 0.1;
    /// <summary>The margin on a moving board: the window at this share of release moments or fewer is narrower.</summary>
    const double MovingPercentile = 0.25;
    /// <summary>A timing puzzle's moments that win must last at least this long in each period.</summary>
    public const double TimingSeconds = 0.5;
    /// <summary>How far round the route's aim a release moment's widest window is looked for, and in what steps.</summary>
    const int MomentReach = 100;
    const int MomentStep = 10;
    /// <summary>A release moment's window is walked at most this far each way.</summary>
    const int MomentCap = 60;
    public const double MomentCapDegrees = MomentCap / (double)StepsPerDegree;
    /// <summary>The board shown in a 1280 x 720 window: its height in pixels.</summary>
    const double WindowHeightPixels = 720;

    readonly ContentStore _content;
    readonly SearchOptions _options;
    readonly LevelRules _rules;
    readonly ShotGrid _grid;
    readonly ShotGrid _turned;
    readonly TrialGate _gate;

    public LevelSearch(ContentStore content, SearchOptions options, LevelRules? rules = null)
    {
        // Every trial loads the level afresh: its files are read once, not once a trial.
        _content = content.ReadOnce();
        _options = options;
        _rules = rules ?? LevelRules.None;
        _grid = new ShotGrid(options.Angles, options.Pulls);
        _turned = new ShotGrid(options.Angles, options.Pulls, turned: true);
        _gate = new TrialGate(options.Threads > 0 ? options.Threads : Environment.ProcessorCount);
        // Levels, windows and walks run side by side and wait on each other: a pool that grows one thread at a
        // time would leave the cores idle.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);
    }

    ParallelOptions Parallelism => new() { MaxDegreeOfParallelism = _options.Threads > 0 ? _options.Threads : -1 };

    sealed record State(IReadOnlyList<SolutionShot> Shots, Vector2 Rest, string Board = "");

    /// <summary>A measured window of one state's deciding shot: its best score, the shot to store for it, and its widest run of gold.</summary>
    sealed record Measured(AimWindow Window, int Score, Play ScoreShot, double? GoldRun);

    /// <summary>One way to win: its shots, the window of each, and what it scores.</summary>
    sealed record Route(IReadOnlyList<SolutionShot> Shots, IReadOnlyList<double> Windows, int Score, int Stars)
    {
        /// <summary>Windows whose walk reached its limit: wider than they read.</summary>
        public IReadOnlyList<bool> Capped { get; init; } = [];
        public double Margin => Windows.Min();
    }

    /// <summary>A route wide enough to pass beats one that is not; then the score, then the margin.</summary>
    static bool Better(Route a, Route b, double threshold)
    {
        bool Passes(Route r) => r.Margin >= threshold - 1e-9;
        if (Passes(a) != Passes(b)) return Passes(a);
        return a.Score > b.Score || (a.Score == b.Score && a.Margin > b.Margin + 1e-9);
    }

    /// <summary>Searches one level; with several side by side, the trials of a lower <paramref name="rank"/> go first.</summary>
    public LevelReport Run(string level, Solution? stored = null, int rank = 0)
    {
        var clock = Stopwatch.StartNew();
        LevelTrial probe;
        try { probe = LevelTrial.Open(_content, level); }
        catch (LevelRefusedException e) { return new LevelReport(level) { Refusal = e.Message, Elapsed = clock.Elapsed }; }

        // The trials each next step waits on (walks, pulls, release moments) go before the grids' many, which
        // only fill the cores left; among either, the level ranked first goes first.
        var player = new ShotPlayer(_content, level, _gate, rank);
        var sweep = player.Ranked(SweepRank + rank);
        var budget = probe.SleepBudget;
        var threshold = _rules.Threshold(level);
        // Sheep give sleep back, so a level may take more shots than its budget.
        var sheep = probe.Runtime.Scene.FindAllWithTag(GameTags.Sheep).Count;
        var maxDepth = Math.Min(MaxDepth, Math.Max(1, budget + sheep));
        var mouse = probe.MousePosition ?? Vector2.Zero;
        var pixelsPerUnit = WindowHeightPixels / (2.0 * probe.Runtime.MainCamera!.OrthographicSize);
        var pixelsPerDegree = Math.PI / 180.0 * ShotGrid.MaxDrag * pixelsPerUnit;
        var period = MovingPieces.PeriodSeconds(probe.Runtime.Scene);
        var problems = new SortedSet<string>(probe.Errors.Select(e => "game error: " + e.Split('\n', 2)[0]), StringComparer.Ordinal);
        var parallel = Parallelism;

        var frontier = new List<State> { new([], probe.CheesePosition!.Value) };
        int? fewest = null;
        double? lostShare = null;
        int gridWins = 0, turnedWins = 0, depth = 0;
        Route? easiest = null, best = null;
        double? gold = null;
        int topScore = 0, topStars = 0;
        (State State, Measured Window)? decidingOf = null;
        var fullRow = new List<(int Steps, bool Won)>();

        for (depth = 1; depth <= maxDepth && frontier.Count > 0; depth++)
        {
            if (stored is not null && depth - 1 < stored.Shots.Count && depth > 1) AddStoredPrefix(frontier, stored, depth - 1, player);

            var cells = _grid.Count;
            // From the start both grids; from later rests the turned one only where the easiest route wins, as it costs as much again.
            var bothGrids = depth == 1;
            var results = new Play[frontier.Count * 2 * cells];
            // A few cells at a time: one from each grid of each state, in order.
            var chunks = (cells + CellsAtOnce - 1) / CellsAtOnce;
            Parallel.For(0, frontier.Count * 2 * chunks, parallel, j =>
            {
                var block = j / chunks;
                var state = frontier[block / 2];
                var grid = block % 2 == 0 ? _grid : _turned;
                if (grid.Turned && !bothGrids) return;
                var from = j % chunks * CellsAtOnce;
                var pulls = new Vector2[Math.Min(cells, from + CellsAtOnce) - from];
                for (var c = 0; c < pulls.Length; c++)
                {
                    var (a, p) = grid.Cell(from + c);
                    pulls[c] = ShotPlayer.Pull(grid.AngleSteps(a), grid.PullLength(p));
                }
                var plays = sweep.RunEach(state.Shots, pulls);
                plays.CopyTo(results, block * cells + from);
            });
            foreach (var r in results)
                if (r.Problem is not null) problems.Add(r.Problem);
            if (depth == 1 && budget >= 2)
                lostShare = (double)results.Take(cells).Count(r => r.Last is { Outcome: ShotOutcome.Lost }) / cells;

            if (results.Any(r => r.Won))
            {
                fewest ??= depth;
                var found = MeasureDepth(player, frontier, results, bothGrids, threshold, parallel);
                if (easiest is null || found.Easiest.Margin > easiest.Margin + 1e-9)
                {
                    easiest = found.Easiest;
                    var state = frontier[found.EasiestState];
                    decidingOf = (state, found.EasiestWindow);
                    // The grids are judged from the rest where the easiest route's deciding shot is played.
                    var offset = found.EasiestState * 2 * cells;
                    gridWins = results.Skip(offset).Take(cells).Count(r => r.Won);
                    fullRow.Clear();
                    foreach (var gr in bothGrids ? new[] { _grid, _turned } : [_grid])
                        for (var a = 0; a < gr.Angles; a++)
                            fullRow.Add((gr.AngleSteps(a), results[offset + (gr.Turned ? cells : 0) + gr.Index(a, gr.FullPullRow)].Won));
                    turnedWins = bothGrids
                        ? results.Skip(offset + cells).Take(cells).Count(r => r.Won)
                        : CountWins(sweep, state, _turned, parallel);
                }
                if (best is null || Better(found.Best, best, threshold)) best = found.Best;
                if (found.TopScore > topScore) (topScore, topStars) = (found.TopScore, found.TopStars);
                if (found.Gold is { } g && (gold is null || g > gold)) gold = g;
            }

            if (easiest is not null && easiest.Margin >= threshold - 1e-9) break;
            // A longer route may be wider, but only one shot longer than the shortest win and within the budget.
            if (fewest is { } f && (depth >= f + 1 || depth >= budget)) break;
            if (depth == maxDepth) break;
            frontier = NextFrontier(frontier, results, mouse);
        }

        var report = new LevelReport(level)
        {
            Budget = budget, Depth = Math.Min(depth, maxDepth), Threshold = threshold, Introduces = _rules.Introduces(level),
            PixelsPerDegree = pixelsPerDegree, LostShare = lostShare, GridWins = gridWins, TurnedWins = turnedWins,
        };
        if (easiest is null || best is null || decidingOf is not { } deciding)
            return report with { Problems = problems.ToList(), Trials = player.Plays + sweep.Plays, Elapsed = clock.Elapsed };

        var solution = new Solution(level, LevelTrial.FrameSeconds, best.Shots, best.Score, best.Stars) { Windows = best.Windows };
        if (Unrepeated(solution, player, rank) is { } unrepeated) problems.Add(unrepeated);
        var w0 = deciding.Window.Window;
        var pulls = PullRange(player, deciding.State, w0, parallel);
        var fullPull = FullPullWindow(player, deciding.State, fullRow, parallel);
        Moments? moments = null;
        if (period > 0)
        {
            var frames = (long)Math.Round(period / LevelTrial.FrameSeconds);
            var n = (int)Math.Clamp(Math.Floor(period / MovingSpacingSeconds), 1, MovingSamples);
            var widths = new (double Degrees, bool Capped)[n];
            Parallel.For(0, n, parallel, j => widths[j] = MomentWindow(player, deciding.State, w0, j * frames / n, parallel));
            moments = Moments.Of(widths.Select(x => x.Degrees).ToArray(), period, threshold, _rules.Notes(level).Timing is not null) with { Capped = widths.Select(x => x.Capped).ToList() };
        }
        var notes = _rules.Notes(level);
        if (notes.Shots is { } designed && fewest is { } k && k < designed)
            problems.Add($"the design notes say {designed} shots, but {k} win{(k == 1 ? "s" : "")} (best score {topScore})");

        return report with
        {
            Shots = fewest,
            Best = solution,
            Route = easiest.Windows,
            RouteCapped = easiest.Capped,
            TopScore = topScore,
            TopStars = topStars,
            Deciding = w0,
            PullRange = pulls,
            Gold = gold,
            Moments = moments,
            FullPull = fullPull?.Degrees,
            FullPullCapped = fullPull?.Capped ?? false,
            SoftPull = notes.SoftPull,
            Timing = notes.Timing,
            Problems = problems.ToList(),
            Trials = player.Plays + sweep.Plays,
            Elapsed = clock.Elapsed,
        };
    }

    /// <summary>
    /// Why the route found does not play out as found when replayed from the start, or null when it does: each
    /// earlier shot must rest after the frames it was found to take, and the whole route must win with its score
    /// and stars both shot by shot as the search plays it and frame for frame as the suite replays it.
    /// </summary>
    string? Unrepeated(Solution solution, ShotPlayer player, int rank)
    {
        var last = solution.Shots[^1];
        var shot = player.Run(solution.Shots.Take(solution.Shots.Count - 1).ToList(), [last.PullTo - last.Press]);
        // Game errors were reported as the search met them; here only an earlier shot that did not repeat.
        if (shot.Last is null && shot.Problem is { } problem) return "the route found, replayed from the start: " + problem;
        if (!shot.Won || shot.Score != solution.ExpectedScore || shot.Stars != solution.ExpectedStars)
            return $"the route found, replayed from the start, ended {shot.Last?.Outcome.ToString() ?? "before its last shot"} with {shot.Score}, not {solution.ExpectedScore}";
        var replay = _gate.Run(rank, () => SolutionReplay.Replay(_content, solution));
        return replay.Matches(solution) ? null
            : $"the route found, replayed frame for frame, {(replay.Problem is { } p ? p : $"scored {replay.Score}, not {solution.ExpectedScore}")}";
    }

    /// <summary>
    /// The route with each earlier shot moved to the middle of its window where it was found near an edge, the
    /// later shots played on from where it now leaves the cheese: kept when it still wins with as many stars.
    /// </summary>
    public static Solution Recentred(ContentStore content, Solution solution, double threshold, int threads = 0)
    {
        var player = new ShotPlayer(content.ReadOnce(), solution.Level);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads > 0 ? threads : -1 };
        for (var i = 0; i < solution.Shots.Count - 1; i++)
        {
            if (ShotWindows.Edges(player, solution.Shots, i, parallel, threshold) is not { } w) continue;
            var needed = Math.Min((w.Hi - w.Lo) / 2, (int)Math.Ceiling(Math.Min((w.Hi - w.Lo) / 3.0, threshold * StepsPerDegree / 2) - 1e-9));
            if (Math.Min(-w.Lo, w.Hi) >= needed) continue;
            var (steps, length) = ShotPlayer.Aim(solution.Shots[i]);
            var moved = -length * new Vector2((float)Math.Cos((steps + (w.Lo + w.Hi) / 2.0) * Math.PI / (180.0 * StepsPerDegree)), (float)Math.Sin((steps + (w.Lo + w.Hi) / 2.0) * Math.PI / (180.0 * StepsPerDegree)));
            var pulls = new List<Vector2> { moved };
            pulls.AddRange(solution.Shots.Skip(i + 1).Select(s => s.PullTo - s.Press));
            var shots = solution.Shots.Take(i).ToList();
            Play play = default;
            for (var j = 0; j < pulls.Count; j++)
            {
                play = player.Run(shots, [pulls[j]]);
                if (play.First is not { } r) break;
                shots.Add(r.ToShot());
            }
            // A route a player can count on is worth a little of the score, not a star.
            if (!play.Won || shots.Count != solution.Shots.Count || play.Stars < solution.ExpectedStars) continue;
            solution = solution with { Shots = shots, ExpectedScore = play.Score, ExpectedStars = play.Stars };
        }
        return solution;
    }

    int CountWins(ShotPlayer player, State state, ShotGrid grid, ParallelOptions parallel)
    {
        var wins = 0;
        Parallel.For(0, (grid.Count + CellsAtOnce - 1) / CellsAtOnce, parallel, j =>
        {
            var from = j * CellsAtOnce;
            var pulls = new Vector2[Math.Min(grid.Count, from + CellsAtOnce) - from];
            for (var c = 0; c < pulls.Length; c++)
            {
                var (a, p) = grid.Cell(from + c);
                pulls[c] = ShotPlayer.Pull(grid.AngleSteps(a), grid.PullLength(p));
            }
            Interlocked.Add(ref wins, player.RunEach(state.Shots, pulls).Count(r => r.Won));
        });
        return wins;
    }

    /// <summary>The route to the stored solution's rest after <paramref name="count"/> shots joins the beam, so a route once found is not lost to it.</summary>
    static void AddStoredPrefix(List<State> frontier, Solution stored, int count, ShotPlayer player)
    {
        var prefix = stored.Shots.Take(count).ToList();
        if (frontier.Any(s => s.Shots.SequenceEqual(prefix))) return;
        // Replayed once to learn where it rests; a prefix that no longer rests as recorded is left out.
        var last = prefix[^1];
        var play = player.Run(prefix.Take(count - 1).ToList(), [last.PullTo - last.Press]);
        if (play.First is not { Outcome: ShotOutcome.Rested } r || r.FramesRun != last.FramesRun) return;
        frontier.Add(new State(prefix, r.RestPosition, r.Board));
    }

    /// <summary>A stretch of neighbouring winning cells in one row of pull of one state's two grids, taken together; not measured yet.</summary>
    sealed record Stretch(int State, int Row, IReadOnlyList<int> Steps, double Bound, double GoldBound, int Score);

    /// <summary>Windows are walked at most this far each way from their seed (15°); one that reaches it reads as "at least".</summary>
    const int CapSteps = ShotWindows.MaxSteps;
    const double CapDegrees = 2.0 * CapSteps / StepsPerDegree;
    const int FullTurn = 360 * StepsPerDegree;
    /// <summary>Stretches walked side by side.</summary>
    const int StretchesAtOnce = 4;
    /// <summary>Grid cells played in one turn of a trial thread.</summary>
    const int CellsAtOnce = 8;

    static int Wrap(int k) => (k % FullTurn + FullTurn) % FullTurn;

    sealed record DepthResult(Route Easiest, int EasiestState, Measured EasiestWindow, Route Best, int TopScore, int TopStars, double? Gold);

    /// <summary>
    /// Measures the windows of the winning cells at one depth, widest first: a stretch of neighbouring winning
    /// cells whose neighbours lose cannot hold a window wider than the stretch plus one step of the two grids,
    /// so stretches that cannot beat the widest route found are not walked. The best-scoring and gold cells
    /// are measured too, for the stored route and the gold figure.
    /// </summary>
    DepthResult MeasureDepth(ShotPlayer player, List<State> frontier, Play[] results, bool bothGrids, double threshold, ParallelOptions parallel)
    {
        var cells = _grid.Count;
        var perGrid = bothGrids ? 2 : 1;
        var half = 360.0 / (perGrid * _grid.Angles);
        var caches = frontier.Select(_ => new ConcurrentDictionary<(int Row, int Step), Play>()).ToArray();
        var pending = new List<Stretch>();
        for (var s = 0; s < frontier.Count; s++)
        for (var p = 0; p < _grid.Rows; p++)
        {
            // Round the circle: the grid's directions, and the turned grid's between them where it was tried.
            var n = perGrid * _grid.Angles;
            var plays = new Play[n];
            var steps = new int[n];
            for (var j = 0; j < n; j++)
            {
                var grid = j % perGrid == 0 ? _grid : _turned;
                plays[j] = results[s * 2 * cells + (j % perGrid) * cells + grid.Index(j / perGrid, p)];
                steps[j] = grid.AngleSteps(j / perGrid);
                if (plays[j].Won) caches[s][(p, steps[j])] = plays[j];
            }
            var start = Array.FindIndex(plays, x => !x.Won);
            if (start < 0)
            {
                pending.Add(new Stretch(s, p, steps, CapDegrees, plays.All(x => x.Stars == 3) ? CapDegrees : 0, plays.Max(x => x.Score)));
                continue;
            }
            var run = new List<int>();
            var gold = 0;
            var longestGold = 0;
            var score = 0;
            for (var j = 1; j <= n; j++)
            {
                var at = (start + j) % n;
                if (plays[at].Won)
                {
                    // Unwrapped, so a stretch across 0° keeps its steps in order.
                    run.Add(steps[at] + (start + j >= n ? FullTurn : 0));
                    gold = plays[at].Stars == 3 ? gold + 1 : 0;
                    longestGold = Math.Max(longestGold, gold);
                    score = Math.Max(score, plays[at].Score);
                    continue;
                }
                if (run.Count > 0)
                    pending.Add(new Stretch(s, p, run, Math.Min(CapDegrees, (run.Count + 1) * half), longestGold == 0 ? 0 : Math.Min(CapDegrees, (longestGold + 1) * half), score));
                run = [];
                gold = longestGold = score = 0;
            }
        }

        // The earlier shots of each state's route, aimed as the state's most promising deciding cell would be.
        var caps = new double[frontier.Count];
        var earlier = new List<double>[frontier.Count];
        var earlierCapped = new List<bool>[frontier.Count];
        Parallel.For(0, frontier.Count, parallel, s =>
        {
            earlier[s] = [];
            earlierCapped[s] = [];
            caps[s] = double.MaxValue;
            if (frontier[s].Shots.Count == 0) return;
            var top = pending.Where(x => x.State == s).OrderByDescending(x => x.Bound).ThenBy(x => x.Row).FirstOrDefault();
            if (top is null) return;
            var seed = top.Steps[top.Steps.Count / 2];
            var deciding = caches[s][(top.Row, Wrap(seed))].Last!.Value.ToShot();
            (earlier[s], earlierCapped[s]) = EarlierWindows(player, frontier[s], deciding, parallel, threshold);
            caps[s] = earlier[s].Min();
        });

        var measured = new List<(int State, Measured M)>();
        Play Sample(Stretch x, int k) => caches[x.State].GetOrAdd((x.Row, Wrap(k)),
            key => player.Run(frontier[x.State].Shots, [ShotPlayer.Pull(key.Step, _grid.PullLength(x.Row))]));
        Measured Walk(Stretch x, int seed)
        {
            var e = ShotWindows.Walk(d => Sample(x, seed + d).Won, parallel, CapSteps, CapSteps, knownGood: true)!.Value;
            return Describe(new AimWindow(seed + e.Lo, seed + e.Hi, _grid.PullLength(x.Row)) { Capped = e.Lo == -CapSteps || e.Hi == CapSteps }, k => Sample(x, k), threshold);
        }
        void Record(Stretch x, Measured w)
        {
            pending.Remove(x);
            measured.Add((x.State, w));
            // Cells of the stretch the window did not reach were cut off by a losing shot between them: measured on their own.
            foreach (var rest in new[] { x.Steps.Where(k => k < w.Window.Lo).ToList(), x.Steps.Where(k => k > w.Window.Hi).ToList() })
                if (rest.Count > 0)
                    pending.Add(x with { Steps = rest, Bound = Math.Min(x.Bound, (rest.Count + 1) * half), Score = rest.Max(k => Sample(x, k).Score), GoldBound = rest.Any(k => Sample(x, k).Stars == 3) ? x.GoldBound : 0 });
        }
        Measured Measure(Stretch x, int seed)
        {
            var w = Walk(x, seed);
            Record(x, w);
            return w;
        }
        IOrderedEnumerable<Stretch> Ordered(Func<Stretch, double> key) =>
            pending.OrderByDescending(key).ThenBy(x => x.State).ThenBy(x => x.Row).ThenBy(x => x.Steps[0]);

        double RouteMargin(int state, Measured m) => Math.Min(caps[state], m.Window.Degrees);
        var bestMargin = -1.0;
        while (pending.Count > 0)
        {
            // A few at a time side by side; the group is fixed by the order, so the outcome does not depend on the threads.
            var group = Ordered(x => Math.Min(x.Bound, caps[x.State])).Where(x => Math.Min(x.Bound, caps[x.State]) > bestMargin + 1e-9).Take(StretchesAtOnce).ToList();
            if (group.Count == 0) break;
            var done = new Measured[group.Count];
            Parallel.For(0, group.Count, parallel, i => done[i] = Walk(group[i], group[i].Steps[group[i].Steps.Count / 2]));
            for (var i = 0; i < group.Count; i++)
            {
                Record(group[i], done[i]);
                bestMargin = Math.Max(bestMargin, RouteMargin(group[i].State, done[i]));
            }
        }
        // The best score: its cells are known from the grid; the window round the best of them is measured.
        while (pending.Count > 0 && pending.Max(x => x.Score) > measured.Max(m => m.M.Score))
        {
            var next = Ordered(x => x.Score).First();
            var seed = next.Steps.OrderByDescending(k => caches[next.State][(next.Row, Wrap(k))].Score).ThenBy(k => k).First();
            Measure(next, seed);
        }
        var bestGold = measured.Where(m => m.M.GoldRun is not null).Select(m => Math.Min(caps[m.State], m.M.GoldRun!.Value)).DefaultIfEmpty(-1).Max();
        while (pending.Count > 0)
        {
            var next = Ordered(x => Math.Min(x.GoldBound, caps[x.State])).First();
            if (next.GoldBound == 0 || Math.Min(next.GoldBound, caps[next.State]) <= bestGold + 1e-9) break;
            var seed = next.Steps.Where(k => caches[next.State].TryGetValue((next.Row, Wrap(k)), out var pl) && pl.Stars == 3).DefaultIfEmpty(next.Steps[next.Steps.Count / 2]).First();
            var m = Measure(next, seed);
            if (m.GoldRun is { } g) bestGold = Math.Max(bestGold, Math.Min(caps[next.State], g));
        }

        Route RouteOf(int state, Measured m, Play shot) =>
            new([.. frontier[state].Shots, shot.Last!.Value.ToShot()], [.. earlier[state], m.Window.Degrees], shot.Score, shot.Stars) { Capped = [.. earlierCapped[state], m.Window.Capped] };
        var easiest = measured.OrderByDescending(m => RouteMargin(m.State, m.M)).ThenByDescending(m => m.M.ScoreShot.Score).ThenBy(m => m.State).First();
        // The route to store: the best score among the routes wide enough to pass, so the suite's check of it holds.
        var top = measured.OrderByDescending(m => RouteMargin(m.State, m.M) >= threshold - 1e-9).ThenByDescending(m => m.M.ScoreShot.Score)
            .ThenByDescending(m => RouteMargin(m.State, m.M)).ThenBy(m => m.State).First();
        var highest = measured.OrderByDescending(m => m.M.Score).ThenBy(m => m.State).First();
        return new DepthResult(RouteOf(easiest.State, easiest.M, easiest.M.ScoreShot), easiest.State, easiest.M,
            RouteOf(top.State, top.M, top.M.ScoreShot), highest.M.Score, highest.M.ScoreShot.Stars, bestGold >= 0 ? bestGold : null);
    }

    /// <summary>The best score in a window, the widest run of shots that score it and the widest run that reaches gold.</summary>
    static Measured Describe(AimWindow w, Func<int, Play> sample, double threshold)
    {
        var plays = new Dictionary<int, Play>();
        for (var k = w.Lo; k <= w.Hi; k++) plays[k] = sample(k);
        var score = 0;
        for (var k = w.Lo; k <= w.Hi; k++) score = Math.Max(score, plays[k].Score);
        var goldRun = WidestRun(w, k => plays[k].Stars == 3);
        // The stored shot is the best-scoring one with room for a player's aim each side of it, a third of the
        // window or half the threshold, and the nearest such to the window's middle.
        var needed = Math.Min((w.Hi - w.Lo) / 2, (int)Math.Ceiling(Math.Min((w.Hi - w.Lo) / 3.0, threshold * StepsPerDegree / 2) - 1e-9));
        int Room(int k) => Math.Min(k - w.Lo, w.Hi - k);
        var stored = Enumerable.Range(w.Lo, w.Hi - w.Lo + 1).Where(k => Room(k) >= needed)
            .OrderByDescending(k => plays[k].Score).ThenByDescending(Room).ThenBy(k => k).First();
        return new Measured(w, score, plays[stored], goldRun is { } g ? (g.Hi - g.Lo) / (double)StepsPerDegree : null);
    }

    static (int Lo, int Hi)? WidestRun(AimWindow w, Func<int, bool> holds)
    {
        (int Lo, int Hi)? widest = null;
        int? start = null;
        for (var k = w.Lo; k <= w.Hi + 1; k++)
        {
            if (k <= w.Hi && holds(k)) { start ??= k; continue; }
            if (start is { } s && (widest is null || k - 1 - s > widest.Value.Hi - widest.Value.Lo)) widest = (s, k - 1);
            start = null;
        }
        return widest;
    }

    /// <summary>The windows of the earlier shots of the route through <paramref name="state"/> to its deciding shot.</summary>
    static (List<double> Windows, List<bool> Capped) EarlierWindows(ShotPlayer player, State state, SolutionShot deciding, ParallelOptions parallel, double threshold)
    {
        var route = state.Shots.Append(deciding).ToList();
        var edges = new (int Lo, int Hi)?[state.Shots.Count];
        Parallel.For(0, edges.Length, parallel, i => edges[i] = ShotWindows.Edges(player, route, i, parallel, threshold));
        return (edges.Select(e => e is { } w ? (w.Hi - w.Lo) / (double)StepsPerDegree : 0).ToList(),
            edges.Select(e => e is { } w && (w.Lo == -ShotWindows.MaxSteps || w.Hi == ShotWindows.MaxSteps)).ToList());
    }

    /// <summary>
    /// The widest window at full pull from a state, from the full-pull row of its grids: stretches of winning
    /// directions, widest first, each walked until the stretches left cannot be wider. Null when none wins.
    /// </summary>
    (double Degrees, bool Capped)? FullPullWindow(ShotPlayer player, State state, List<(int Steps, bool Won)> row, ParallelOptions parallel)
    {
        if (!row.Any(r => r.Won)) return null;
        var ordered = row.OrderBy(r => r.Steps).ToList();
        var half = (double)FullTurn / ordered.Count / StepsPerDegree;
        if (ordered.All(r => r.Won)) return (CapDegrees, true);
        var start = ordered.FindIndex(r => !r.Won);
        var stretches = new List<List<int>>();
        var run = new List<int>();
        for (var j = 1; j <= ordered.Count; j++)
        {
            var at = (start + j) % ordered.Count;
            if (ordered[at].Won) { run.Add(ordered[at].Steps + (start + j >= ordered.Count ? FullTurn : 0)); continue; }
            if (run.Count > 0) stretches.Add(run);
            run = [];
        }
        var best = 0.0;
        foreach (var x in stretches.OrderByDescending(x => x.Count).ThenBy(x => x[0]))
        {
            if ((x.Count + 1) * half <= best + 1e-9) break;
            var seed = x[x.Count / 2];
            var e = ShotWindows.Walk(d => player.Run(state.Shots, [ShotPlayer.Pull(seed + d, ShotGrid.MaxDrag)]).Won, parallel, CapSteps, CapSteps, knownGood: true)!.Value;
            best = Math.Max(best, (e.Hi - e.Lo) / (double)StepsPerDegree);
            if (e.Lo == -CapSteps || e.Hi == CapSteps) return (best, true);
        }
        return (best, false);
    }

    /// <summary>
    /// The widest window near the deciding shot's aim when it is let go <paramref name="delay"/> frames later: a
    /// player who lets go at another moment aims again, but no farther than a few degrees off.
    /// </summary>
    static (double Degrees, bool Capped) MomentWindow(ShotPlayer player, State state, AimWindow w, long delay, ParallelOptions parallel)
    {
        // Every try at this moment starts from one game held at its press.
        var moment = player.From(state.Shots, delay);
        bool Wins(int steps) => moment.Run([ShotPlayer.Pull(steps, w.Pull)]).Won;
        var offsets = Enumerable.Range(-MomentReach / MomentStep, 2 * MomentReach / MomentStep + 1).Select(i => i * MomentStep).ToArray();
        var won = new bool[offsets.Length];
        Parallel.For(0, offsets.Length, parallel, i => won[i] = Wins(w.Centre + offsets[i]));
        var stretches = new List<(int Lo, int Hi)>();
        for (var i = 0; i < offsets.Length; i++)
        {
            if (!won[i]) continue;
            var j = i;
            while (j + 1 < offsets.Length && won[j + 1]) j++;
            stretches.Add((i, j));
            i = j;
        }
        var best = 0.0;
        var capped = false;
        foreach (var (lo, hi) in stretches.OrderByDescending(x => x.Hi - x.Lo).ThenBy(x => Math.Abs(offsets[(x.Lo + x.Hi) / 2])))
        {
            if ((hi - lo + 2) * MomentStep / (double)StepsPerDegree <= best + 1e-9) break;
            var seed = w.Centre + offsets[(lo + hi) / 2];
            var e = ShotWindows.Walk(d => Wins(seed + d), parallel, MomentCap, MomentCap, knownGood: true)!.Value;
            var width = (e.Hi - e.Lo) / (double)StepsPerDegree;
            if (width <= best) continue;
            (best, capped) = (width, e.Lo == -MomentCap || e.Hi == MomentCap);
            if (capped) break;
        }
        return (best, capped);
    }

    /// <summary>The pulls that win at the middle of a window: from the shortest the grid tries in steps up to the force cap, then full pull.</summary>
    static (float Low, float High) PullRange(ShotPlayer player, State state, AimWindow w, ParallelOptions parallel)
    {
        var lengths = new List<float>();
        for (var j = 0; ShotGrid.MinPull + j * PullStep < ShotGrid.MaxPull - 1e-4; j++) lengths.Add(ShotGrid.MinPull + j * PullStep);
        lengths.Add(ShotGrid.MaxPull);
        lengths.Add(ShotGrid.MaxDrag);
        var at = Enumerable.Range(0, lengths.Count).MinBy(j => Math.Abs(lengths[j] - w.Pull));
        var edges = ShotWindows.Walk(j => player.Run(state.Shots, [ShotPlayer.Pull(w.Centre, j == 0 ? w.Pull : lengths[at + j])]).Won, parallel, at, lengths.Count - 1 - at);
        if (edges is not { } e) return (w.Pull, w.Pull);
        return (e.Lo == 0 ? w.Pull : lengths[at + e.Lo], e.Hi == 0 ? w.Pull : lengths[at + e.Hi]);
    }

    /// <summary>
    /// The next shot's starting points: the rests closest to the mouse, spread apart, and then, for up to
    /// <see cref="OtherBoards"/> boards the shots left otherwise (a block knocked, a switch flipped), its
    /// steadiest rest: one the neighbouring aims reach too, so a player can repeat it.
    /// </summary>
    List<State> NextFrontier(List<State> frontier, Play[] results, Vector2 mouse)
    {
        var cells = _grid.Count;
        var per = 2 * cells;
        var candidates = new List<(State State, float Distance, int Steady, int Index)>();
        for (var i = 0; i < results.Length; i++)
        {
            if (results[i].Last is not { Outcome: ShotOutcome.Rested } r) continue;
            var from = frontier[i / per];
            var grid = i / cells % 2 == 0 ? _grid : _turned;
            var (a, p) = grid.Cell(i % cells);
            var steady = 0;
            foreach (var da in new[] { -1, 1 })
            {
                var j = i - i % cells + grid.Index(((a + da) % grid.Angles + grid.Angles) % grid.Angles, p);
                if (results[j].Last is { Outcome: ShotOutcome.Rested } n && n.Board == r.Board && Vector2.Distance(n.RestPosition, r.RestPosition) <= ShotWindows.SameRest) steady++;
            }
            candidates.Add((new State([.. from.Shots, r.ToShot()], r.RestPosition, r.Board), Vector2.Distance(r.RestPosition, mouse), steady, i));
        }
        var next = new List<State>();
        foreach (var c in candidates.OrderBy(c => c.Distance).ThenBy(c => c.State.Shots.Sum(s => s.FramesRun)).ThenBy(c => c.Index))
        {
            if (next.Count == _options.Beam) break;
            if (next.Any(n => n.Board == c.State.Board && Vector2.Distance(n.Rest, c.State.Rest) < SameRestDistance)) continue;
            next.Add(c.State);
        }
        var boards = next.Select(n => n.Board).ToHashSet();
        foreach (var c in candidates.Where(c => !boards.Contains(c.State.Board)).GroupBy(c => c.State.Board)
                     .Select(g => g.OrderByDescending(c => c.Steady).ThenBy(c => c.Distance).ThenBy(c => c.Index).First())
                     .OrderBy(c => c.Distance).ThenBy(c => c.Index).Take(OtherBoards))
            next.Add(c.State);
        return next;
    }
}
