using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>What a replayed solution did.</summary>
public sealed record ReplayResult(bool Won, int Score, int Stars, string? Problem)
{
    /// <summary>It won with the score and stars the solution recorded.</summary>
    public bool Matches(Solution s) => Won && Score == s.ExpectedScore && Stars == s.ExpectedStars;
}

/// <summary>Plays a stored solution back in a fresh headless game, frame for frame, and reports the outcome.</summary>
public static class SolutionReplay
{
    public static ReplayResult Replay(ContentStore content, Solution solution)
    {
        if (Math.Abs(solution.FrameSeconds - LevelTrial.FrameSeconds) > 1e-12)
            return new ReplayResult(false, 0, 0, $"{solution.Level}: recorded at a frame time of {solution.FrameSeconds} s, the verifier runs {LevelTrial.FrameSeconds} s.");
        LevelTrial trial;
        try { trial = LevelTrial.Open(content, solution.Level); }
        catch (LevelRefusedException e) { return new ReplayResult(false, 0, 0, $"{solution.Level}: refused: {e.Message}"); }

        for (var i = 0; i < solution.Shots.Count; i++)
        {
            var s = solution.Shots[i];
            if (trial.Frame > s.PressFrame)
                return new ReplayResult(false, 0, 0, $"{solution.Level}: shot {i + 1} is due at frame {s.PressFrame}, but frame {trial.Frame} has already run.");
            // Runs past the recorded length, so a shot that now takes a little longer still counts if it ends the same way.
            var r = trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
            var last = i == solution.Shots.Count - 1;
            if (r.Outcome == ShotOutcome.Won)
                return last
                    ? new ReplayResult(true, trial.Score, trial.Stars, null)
                    : new ReplayResult(true, trial.Score, trial.Stars, $"{solution.Level}: won already at shot {i + 1} of {solution.Shots.Count}.");
            if (r.Outcome == ShotOutcome.Lost)
                return new ReplayResult(false, 0, 0, $"{solution.Level}: shot {i + 1} lost the level after {r.FramesRun} frames.");
            if (last || r.Outcome != ShotOutcome.Rested)
                return new ReplayResult(false, 0, 0, $"{solution.Level}: shot {i + 1} ended {r.Outcome} after {r.FramesRun} frames, not as recorded.");
        }
        return new ReplayResult(false, 0, 0, $"{solution.Level}: no shots.");
    }
}
