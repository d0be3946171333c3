using System.Collections.Concurrent;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Tools.Verify;

/// <summary>How a played sequence ended: its first and last shot, and the score when it won.</summary>
public readonly record struct Play(ShotResult? First, ShotResult? Last, int Score, int Stars, string? Problem)
{
    public bool Won => Last is { Outcome: ShotOutcome.Won };
}

/// <summary>
/// Plays shots on one level, each sequence in a game of its own restored from a snapshot of the level's start
/// (or of where the recorded shots leave it): recorded shots replayed frame for frame, then
/// new pulls, each pressed a player's pause after the cheese last came to rest. Safe to call from many threads;
/// a <see cref="TrialGate"/> shared by several players keeps the trials they run at once to its slots, theirs by <c>rank</c>.
/// </summary>
public sealed class ShotPlayer(ContentStore content, string level, TrialGate? gate = null, int rank = 0)
{
    /// <summary>Routes whose end is kept as a snapshot; past that many, a route is replayed from the start.</summary>
    const int KeptRoutes = 16;

    int _plays;
    Lazy<Start> _start = new(() => Start.Of(content, level));
    ConcurrentDictionary<string, Lazy<Start>> _routes = new(StringComparer.Ordinal);

    /// <summary>A player of the same level whose trials rank at <paramref name="otherRank"/>, restoring from the same snapshots.</summary>
    public ShotPlayer Ranked(int otherRank) => new(content, level, gate, otherRank) { _start = _start, _routes = _routes };

    /// <summary>
    /// A game to restore trials from, or why there is none. A kept game stands at the frame of its next press,
    /// the idle frames before it run once; <see cref="Screen"/> is the screen as it was when the cheese came
    /// to rest, which bounds the drags.
    /// </summary>
    internal sealed record Start(Snapshot<LevelTrial>? Game, string? Problem, (Vector2 Min, Vector2 Max) Screen = default)
    {
        public static Start Of(ContentStore content, string level)
        {
            try
            {
                var trial = LevelTrial.Open(content, level);
                return new Start(trial.TakeSnapshot(), null, trial.ScreenWorld);
            }
            catch (LevelRefusedException e) { return new Start(null, "refused on a later load: " + e.Message); }
        }

        /// <summary>The game a trial stands in, kept: the screen read first, then run on to <paramref name="press"/>.</summary>
        public static Start At(LevelTrial trial, long press)
        {
            var screen = trial.ScreenWorld;
            trial.RunTo(press);
            return new Start(trial.TakeSnapshot(), null, screen);
        }
    }

    /// <summary>
    /// The game where <paramref name="before"/> leaves it: borrowed from a snapshot of their end when one is kept,
    /// else played on from the start. Disposing of the lease hands the game back.
    /// </summary>
    (IDisposable? Lease, LevelTrial? Trial, string? Problem, (Vector2 Min, Vector2 Max) Screen) Resume(IReadOnlyList<SolutionShot> before)
    {
        if (before.Count == 0) return From(_start.Value);
        var key = Key(before);
        if (!_routes.TryGetValue(key, out var kept) && _routes.Count < KeptRoutes)
            kept = _routes.GetOrAdd(key, _ => new Lazy<Start>(() =>
            {
                var (lease, trial, problem, _) = From(_start.Value);
                using (lease)
                {
                    if (trial is null) return new Start(null, problem);
                    return ReplayOn(trial, before) is { } p ? new Start(null, p) : Start.At(trial, NextPressFrame(before));
                }
            }));
        if (kept is not null) return From(kept.Value);
        var (fresh, start, none, _) = From(_start.Value);
        if (start is null) return (fresh, null, none, default);
        if (ReplayOn(start, before) is { } problem2)
        {
            fresh?.Dispose();
            return (null, null, problem2, default);
        }
        return (fresh, start, null, start.ScreenWorld);
    }

    static (IDisposable? Lease, LevelTrial? Trial, string? Problem, (Vector2 Min, Vector2 Max) Screen) From(Start start)
    {
        if (start.Game is not { } game) return (null, null, start.Problem, default);
        var lease = game.Borrow();
        return (lease, lease.Game, null, start.Screen);
    }

    static string? ReplayOn(LevelTrial trial, IReadOnlyList<SolutionShot> before)
    {
        foreach (var s in before)
        {
            var r = trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, s.FramesRun);
            if (r.Outcome != ShotOutcome.Rested || r.FramesRun != s.FramesRun)
                return $"a replay of the earlier shots did not repeat ({r.Outcome} after {r.FramesRun} frames, recorded {s.FramesRun}): the simulation is not deterministic";
        }
        return null;
    }

    static string Key(IReadOnlyList<SolutionShot> shots)
    {
        var text = new System.Text.StringBuilder();
        foreach (var s in shots)
            text.Append(BitConverter.SingleToInt32Bits(s.Press.X)).Append(',').Append(BitConverter.SingleToInt32Bits(s.Press.Y)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(s.PullTo.X)).Append(',').Append(BitConverter.SingleToInt32Bits(s.PullTo.Y)).Append(',')
                .Append(s.PressFrame).Append(',').Append(s.ReleaseFrame).Append(',').Append(s.FramesRun).Append(';');
        return text.ToString();
    }

    public string Level => level;
    /// <summary>Sequences played so far.</summary>
    public int Plays => _plays;

    /// <summary>The frame the next shot is pressed on after <paramref name="shots"/>.</summary>
    public static long NextPressFrame(IReadOnlyList<SolutionShot> shots) => shots.Count == 0
        ? LevelTrial.FirstPressFrame
        : shots[^1].ReleaseFrame + shots[^1].FramesRun + LevelTrial.FramesBetweenShots;

    /// <summary>The pull (from the cheese to the pointer) that flies the cheese at <paramref name="steps"/> tenths of a degree.</summary>
    public static Vector2 Pull(int steps, float length)
    {
        var rad = steps * Math.PI / (180.0 * LevelSearch.StepsPerDegree);
        return -length * new Vector2((float)Math.Cos(rad), (float)Math.Sin(rad));
    }

    /// <summary>The direction a recorded shot flew, in tenths of a degree (not rounded), and its pull length.</summary>
    public static (double Steps, float Length) Aim(SolutionShot shot)
    {
        var flight = shot.Press - shot.PullTo;
        var steps = Math.Atan2(flight.Y, flight.X) * 180.0 * LevelSearch.StepsPerDegree / Math.PI;
        return (steps, flight.Length());
    }

    /// <summary>Replays <paramref name="before"/>, waits <paramref name="delay"/> frames more, then shoots each pull in turn while the cheese keeps coming to rest.</summary>
    public Play Run(IReadOnlyList<SolutionShot> before, IReadOnlyList<Vector2> pulls, long delay = 0)
    {
        Interlocked.Increment(ref _plays);
        return gate is null ? Trial(before, pulls, delay) : gate.Run(rank, () => Trial(before, pulls, delay));
    }

    /// <summary>
    /// One shot of each of <paramref name="pulls"/> after <paramref name="before"/>, each a sequence of its own
    /// as <see cref="Run"/> plays it, all in one turn at the gate: the many cells of a grid wake the thread that
    /// waits for them once, not once a cell.
    /// </summary>
    public Play[] RunEach(IReadOnlyList<SolutionShot> before, IReadOnlyList<Vector2> pulls)
    {
        Interlocked.Add(ref _plays, pulls.Count);
        Play[] All()
        {
            var plays = new Play[pulls.Count];
            for (var i = 0; i < plays.Length; i++) plays[i] = Trial(before, [pulls[i]], 0);
            return plays;
        }
        return gate is null ? All() : gate.Run(rank, All);
    }

    /// <summary>
    /// Trials that all start where <paramref name="before"/> leaves the game, the next shot pressed
    /// <paramref name="delay"/> frames later than a player's pause: played to there once and kept as a
    /// snapshot of its own, for the many shots tried from one rest (another rest of an earlier shot, say) or at
    /// one release moment.
    /// </summary>
    public Branch From(IReadOnlyList<SolutionShot> before, long delay = 0)
    {
        Interlocked.Increment(ref _plays);
        Start Play()
        {
            var (lease, trial, problem, screen) = Resume(before);
            using (lease)
            {
                if (trial is null || problem is not null) return new Start(null, problem);
                trial.RunTo(NextPressFrame(before) + delay);
                return new Start(trial.TakeSnapshot(), null, screen);
            }
        }
        return new Branch(this, before, delay, gate is null ? Play() : gate.Run(rank, Play));
    }

    /// <summary>Shots tried from one point of a level's play.</summary>
    public sealed class Branch
    {
        readonly ShotPlayer _player;
        readonly IReadOnlyList<SolutionShot> _before;
        readonly long _delay;
        readonly Start _start;

        internal Branch(ShotPlayer player, IReadOnlyList<SolutionShot> before, long delay, Start start)
        {
            _player = player;
            _before = before;
            _delay = delay;
            _start = start;
        }

        /// <summary>Shoots each pull in turn from here, as <see cref="ShotPlayer.Run"/> does; a branch whose earlier shots did not repeat wins nothing.</summary>
        public Play Run(IReadOnlyList<Vector2> pulls)
        {
            if (_start.Game is not { } game) return new Play(null, null, 0, 0, "the earlier shots did not repeat");
            Interlocked.Increment(ref _player._plays);
            Play Go()
            {
                using var lease = game.Borrow();
                return PlayOn(lease.Game, NextPressFrame(_before) + _delay, pulls, _start.Screen);
            }
            return _player.Gate is null ? Go() : _player.Gate.Run(_player.Rank, Go);
        }
    }

    TrialGate? Gate => gate;
    int Rank => rank;

    Play Trial(IReadOnlyList<SolutionShot> before, IReadOnlyList<Vector2> pulls, long delay)
    {
        var (lease, resumed, problem0, screen) = Resume(before);
        using var _ = lease;
        if (resumed is not { } trial) return new Play(null, null, 0, 0, problem0);
        return PlayOn(trial, NextPressFrame(before) + delay, pulls, screen);
    }

    /// <param name="screen">The screen where the cheese last came to rest: the first drag stays inside it.</param>
    static Play PlayOn(LevelTrial trial, long press, IReadOnlyList<Vector2> pulls, (Vector2 Min, Vector2 Max) screen)
    {
        var (screenMin, screenMax) = screen;

        ShotResult? first = null, last = null;
        for (var i = 0; i < pulls.Count; i++)
        {
            if (i > 0)
            {
                if (last is not { Outcome: ShotOutcome.Rested } rested) break;
                press = rested.ReleaseFrame + rested.FramesRun + LevelTrial.FramesBetweenShots;
            }
            trial.RunTo(press);
            if (trial.CheesePosition is not { } cheese) { last = null; break; }
            // The player cannot drag beyond the edge of the screen.
            var to = cheese + pulls[i];
            if (to.X <= screenMin.X || to.Y <= screenMin.Y || to.X >= screenMax.X || to.Y >= screenMax.Y) { last = null; break; }
            last = trial.Shoot(pulls[i], press);
            first ??= last;
        }
        var problem = trial.Errors.FirstOrDefault() is { } e2 ? "game error: " + e2.Split('\n', 2)[0] : null;
        return last is { Outcome: ShotOutcome.Won }
            ? new Play(first, last, trial.Score, trial.Stars, problem)
            : new Play(first, last, 0, 0, problem);
    }
}
