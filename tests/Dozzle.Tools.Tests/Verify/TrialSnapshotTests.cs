using System.Text;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Physics;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>A trial restored from a snapshot plays on exactly as a freshly loaded one, bit for bit.</summary>
public class TrialSnapshotTests
{
    static readonly ContentStore Content = GameContent.Locate().ReadOnce();

    /// <summary>Every object's place, turn, speed and state as exact bits, the score and the frame: two games that differ anywhere differ here.</summary>
    static string Fingerprint(LevelTrial trial)
    {
        var text = new StringBuilder();
        text.Append(trial.Frame).Append(' ').Append(trial.Score).Append(' ').Append(trial.Stars).Append(' ').Append(trial.IsLost).Append('\n');
        foreach (var go in trial.Runtime.Scene.AllObjects)
        {
            var p = go.Transform.Position;
            text.Append(go.Name).Append(go.IsDestroyed ? " gone" : "").Append(go.ActiveInHierarchy ? "" : " off")
                .Append(' ').Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y))
                .Append(' ').Append(BitConverter.SingleToInt32Bits(go.Transform.Rotation));
            if (go.GetComponent<Rigidbody2D>() is { } body)
                text.Append(" v ").Append(BitConverter.SingleToInt32Bits(body.Velocity.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(body.Velocity.Y))
                    .Append(' ').Append(BitConverter.SingleToInt32Bits(body.AngularVelocity));
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Plays the route from <paramref name="from"/> on, fingerprinting the game at every shot's end.</summary>
    static List<string> Play(LevelTrial trial, Solution solution, int from)
    {
        var prints = new List<string>();
        foreach (var s in solution.Shots.Skip(from))
        {
            var r = trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
            prints.Add($"{r.Outcome} {r.FramesRun}\n{Fingerprint(trial)}");
            if (r.Outcome != ShotOutcome.Rested) break;
        }
        return prints;
    }

    [Fact]
    public void A_restored_trial_plays_every_stored_route_as_a_fresh_load_does()
    {
        var failures = new List<string>();
        Parallel.ForEach(VerifyCommand.AllLevels(Content), level =>
        {
            var solution = Solution.Parse(Content.TryReadText($"{Solution.Folder}/{Solution.FileName(level)}")!, level);
            var fresh = Play(LevelTrial.Open(Content, level), solution, 0);

            // From the start, twice from one snapshot (a restore leaves the snapshot as it was), on a copy set back
            // after it was played, and from the rest after the first shot.
            var start = LevelTrial.Open(Content, level).TakeSnapshot();
            var first = Play(start.Restore(), solution, 0);
            var second = Play(start.Restore(), solution, 0);
            using (var used = start.Borrow()) Play(used.Game, solution, 0);
            List<string> reset;
            using (var again = start.Borrow()) reset = Play(again.Game, solution, 0);
            var midway = LevelTrial.Open(Content, level);
            var s = solution.Shots[0];
            midway.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
            var later = Play(midway.TakeSnapshot().Restore(), solution, 1);

            lock (failures)
            {
                if (!first.SequenceEqual(fresh)) failures.Add($"{level}: restored from its start");
                if (!second.SequenceEqual(fresh)) failures.Add($"{level}: restored a second time");
                if (!reset.SequenceEqual(fresh)) failures.Add($"{level}: set back after a play");
                if (!later.SequenceEqual(fresh.Skip(1))) failures.Add($"{level}: restored after its first shot");
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures.Order()));
    }
}
