using System.Numerics;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>How a played sequence ended: its first and last shot, and the score when it won.</summary>
public readonly record struct Play(ShotResult? First, ShotResult? Last, int Score, int Stars, string? Problem)
{
    public bool Won => Last is { Outcome: ShotOutcome.Won };
}

/// <summary>
/// Plays shots on one level, each sequence in a fresh game: recorded shots replayed frame for frame, then
/// new pulls, each pressed a player's pause after the cheese last came to rest. Safe to call from many threads;
/// a <see cref="TrialGate"/> shared by several players keeps the trials they run at once to its slots, theirs by <c>rank</c>.
/// </summary>
public sealed class ShotPlayer(ContentStore content, string level, TrialGate? gate = null, int rank = 0)
{
    int _plays;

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

    Play Trial(IReadOnlyList<SolutionShot> before, IReadOnlyList<Vector2> pulls, long delay)
    {
        LevelTrial trial;
        try { trial = LevelTrial.Open(content, level); }
        catch (LevelRefusedException e) { return new Play(null, null, 0, 0, "refused on a later load: " + e.Message); }
        var (screenMin, screenMax) = trial.ScreenWorld;

        foreach (var s in before)
        {
            var r = trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, s.FramesRun);
            if (r.Outcome != ShotOutcome.Rested || r.FramesRun != s.FramesRun)
                return new Play(null, null, 0, 0, $"a replay of the earlier shots did not repeat ({r.Outcome} after {r.FramesRun} frames, recorded {s.FramesRun}): the simulation is not deterministic");
        }

        var press = NextPressFrame(before) + delay;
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
