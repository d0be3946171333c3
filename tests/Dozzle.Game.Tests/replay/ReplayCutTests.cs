/*
 * Checks which frames of a recorded shot a replay passes over, and that passing over them leaves
 * the attempt as it was. Slowed pads a stored solution's log with idle and held frames, and
 * ReplayCut turns such a log into ranges of frames to skip, kept in Skips. Some tests judge those
 * ranges directly, one of them from a hand-drawn row of changes, while others play the log through
 * ReplayWatch and compare its path with that of a plain ShotReplayer.Replay. A frame number here
 * is an index into the log's FrameTicks, so a range that begins at FrameTicks.Count or later lies
 * after the attempt.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Replay;

/// <summary>Replays and clips skip the wait before the first pick-up and the still stretches, and nothing that moves.</summary>
public class ReplayCutTests
{
    static readonly ContentStore Content = GameContent.Locate();
    /// <summary>
    /// One frame at 60 a second in ticks of 100 ns: 10,000,000 / 60, rounded up.
    /// </summary>
    const long Sixtieth = 166_667;

    /// <summary>A stored solution played by someone slower: <paramref name="idle"/> frames before the pick-up, the aim held <paramref name="hold"/> frames before the let-go.</summary>
    static ShotLog Slowed(string level, int idle, int hold)
    {
        var log = StoredSolution.Load(Content, level)!.ToShotLog(Content)!;
        var drag = log.Drags[0];
        var frames = new List<long>(log.FrameTicks);
        // The hold goes in first, while LetGoFrame still is a valid index into the unshifted list;
        // with the idle frames in front already, it would land too early.
        frames.InsertRange((int)drag.LetGoFrame, Enumerable.Repeat(Sixtieth, hold));
        frames.InsertRange(0, Enumerable.Repeat(Sixtieth, idle));
        // Samples move by the idle frames alone, as the hold comes after the last of them, while
        // the let-go moves by both. With idle 900 and hold 240, a drag from frame 5 to 20 becomes
        // one from 905 to 1160. The log keeps this one drag and loses its outcome, so callers
        // compare with a fresh replay instead.
        var shifted = new ShotDrag(drag.PickUpFrame + idle, drag.Samples.Select(s => s with { Frame = s.Frame + idle }).ToList(), drag.LetGoFrame + idle + hold);
        return log with { FrameTicks = frames, Drags = [shifted], Outcome = null };
    }

    /// <summary>
    /// A range holds its From but not its To: a skip from 0 to 10 covers frames 0 to 9, and frame
    /// 10 is shown.
    /// </summary>
    static bool Skipped(ReplayCut cut, long frame) => cut.Skips.Any(s => frame >= s.From && frame < s.To);

    [Fact]
    public void LongIdleAndASteadyAimAreShortenedToAMomentAndTheShotStillWins()
    {
        var log = Slowed("Level 1", idle: 900, hold: 240);
        var pickUp = log.Drags[0].PickUpFrame;
        var cut = ReplayCut.Of(Content, log);

        var lead = cut.Skips[0];
        Assert.Equal(0, lead.From);
        // The slack of 0.02 s is a little more than one frame (1/60 s is about 0.017), enough for
        // a lead-in rounded to a whole frame.
        Assert.InRange((pickUp - lead.To) / 60.0, ReplayCut.LeadInSeconds - 0.02, ReplayCut.LeadInSeconds + 0.02);
        // Ranges that start past the log's last frame are waits after the attempt, so they are
        // filtered out before exactly one is demanded for the held aim.
        var held = Assert.Single(cut.Skips.Skip(1), s => s.From < log.FrameTicks.Count);
        Assert.InRange(held.From, pickUp, log.Drags[0].LetGoFrame);
        // The hold is 240 / 60 = 4 s, of which the moment stays. The skip may fall 0.1 s short of
        // the rest, but may exceed it by hardly more than a frame.
        Assert.InRange(held.Seconds, 240 / 60.0 - ReplayCut.MomentSeconds - 0.1, 240 / 60.0 - ReplayCut.MomentSeconds + 0.02);

        var watch = ReplayWatch.Open(Content, log, null);
        watch.runToEnd();
        var whole = ShotReplayer.Replay(Content, log);
        Assert.True(watch.Played!.Outcome!.Won);
        Assert.Equal(whole.Played!.Outcome!.Path, watch.Played.Outcome.Path);
    }

    [Fact]
    public void EveryFrameInWhichABlockFarFromTheCheeseMovesIsKept()
    {
        // Level 16's slider runs to and fro the whole time, pausing at its ends, far from the cheese.
        var log = Slowed("Level 16", idle: 120, hold: 300);
        var cut = ReplayCut.Of(Content, log);

        var runtime = ShotReplayer.NewRuntime(Content);
        Assert.True(runtime.Scenes.LoadNow(log.Level));
        ShotReplayer.PrepareStore(runtime, log.Level);
        // The instance is not needed afterwards: from here on host.Frame alone drives the attempt,
        // so the loop below sees the slider as it moves in the uncut replay.
        _ = new ShotReplayer(runtime, log);
        var host = new HeadlessHost(runtime);
        var slider = runtime.Scene.Find("Slider")!.Transform;
        var movedInHold = 0;
        var before = slider.Position;
        for (var i = 0; i < log.FrameTicks.Count && runtime.Services.Get<ShotLogRecorder>()!.Last is null; i++)
        {
            host.Frame();
            // Movement is the difference from the frame before, so before has to be updated on
            // each turn, also in the lead-in that the next line passes over.
            var moved = slider.Position != before;
            before = slider.Position;
            if (i <= cut.Skips[0].To) continue; // the lead-in goes whatever moves in it
            Assert.False(moved && Skipped(cut, i), $"frame {i}, in which the slider moves, is skipped");
            if (moved && i > log.Drags[0].PickUpFrame && i < log.Drags[0].LetGoFrame) movedInHold++;
        }
        // Guards against an empty check: if the slider stood still, no frame could fail the
        // assertion above. More than half of the 300 held frames must show it moving.
        Assert.True(movedInHold > 150, $"the slider moved in only {movedInHold} frames of the held aim");
    }

    [Fact]
    public void LogsWithoutAStillStretchAreNotCut()
    {
        // Stored solutions shoot at once and win: nothing of the attempt is skipped, only the path replay's waits after it.
        foreach (var file in Content.List("solutions", "Level *.json"))
        {
            var level = Path.GetFileNameWithoutExtension(file);
            var log = StoredSolution.Load(Content, level)!.ToShotLog(Content)!;
            var cut = ReplayCut.Of(Content, log);
            Assert.True(cut.Skips.All(s => s.From >= log.FrameTicks.Count), $"{level}: {string.Join(", ", cut.Skips)}");
        }
    }

    public static TheoryData<string, string> Stretches => new()
    {
        // Frames of a 60th of a second: '#' a frame that changes, '.' one that does not, 'P' the pick-up.
        { "short still kept", "P" + new string('#', 5) + new string('.', 20) + "####" },
        { "long still cut to a moment", "P" + new string('#', 5) + new string('.', 120) + "####" },
        { "still to the end cut", "P" + new string('#', 5) + new string('.', 90) },
        { "short lead-in kept", new string('.', 20) + "P##" },
    };

    [Theory, MemberData(nameof(Stretches))]
    public void StillStretchesLongerThanAMomentKeepOnlyTheMoment(string what, string frames)
    {
        var changed = frames.Select(c => c != '.').ToArray();
        var pickUp = frames.IndexOf('P', StringComparison.Ordinal);
        var cut = ReplayCut.FromChanges(Enumerable.Repeat(Sixtieth, frames.Length).ToArray(), changed, pickUp);
        // Rounds up to whole frames; taking off 1e-6 first stops a product that lands a hair above
        // a whole number from gaining a frame.
        var moment = (int)Math.Ceiling(ReplayCut.MomentSeconds * 60 - 1e-6);
        var expected = new List<(long, long)>();
        // Finds each run of dots from a to b. For "P", five '#' and 120 dots, a steps to 6 and b
        // to 126, so the expected skip runs from 6 + moment to 126. A run before the pick-up adds
        // nothing, and where there is no run a moves on by one so the loop ends.
        for (var a = 0; a < frames.Length;)
        {
            var b = a;
            while (b < frames.Length && frames[b] == '.') b++;
            if (b - a > moment && a > pickUp) expected.Add((a + moment, b));
            a = Math.Max(b, a + 1);
        }
        Assert.True(expected.SequenceEqual(cut.Skips.Select(s => (s.From, s.To))), $"{what}: {string.Join(", ", cut.Skips)}");
    }

    [Fact]
    public void WatchingStartsAtTheLeadInAndMarksWhatItSkipped()
    {
        var log = Slowed("Level 1", idle: 900, hold: 0);
        var pickUp = log.Drags[0].PickUpFrame;
        var watch = ReplayWatch.Open(Content, log, "Level 1: your win");
        var skippedTxt = watch.Runtime.Scene.FindFirst<ReplayControls>()!.skippedTxt!;

        watch.frame(1.0 / 60);
        // A single call has to jump over the whole idle stretch and stop at most 32 frames, about
        // half a second, before the pick-up. The 900 idle frames are the 15 s of the text below.
        Assert.InRange(watch.Runtime.Clock.FramesSinceSceneLoad, pickUp - 32, pickUp);
        Assert.Equal("skipped 15 s", skippedTxt.Text);
        // The pick-up comes within the lead-in, at 1x.
        var frames = 1;
        var cheese = watch.Runtime.Scene.FindWithTag(GameTags.Cheese)!.GetComponent<CheeseMover>()!;
        var start = cheese.Transform.Position;
        while (cheese.Transform.Position == start && frames < 120)
        {
            watch.frame(1.0 / 60);
            frames++;
        }
        Assert.InRange(frames / 60.0, ReplayCut.LeadInSeconds - 0.1, ReplayCut.LeadInSeconds + 0.15);
        watch.runToEnd();
        // The mark goes once it has been shown its time, however soon after the last skip the attempt ends.
        for (var i = 0; i < 60 * 5 && skippedTxt.Text.Length > 0; i++) watch.Runtime.RunFrame(1.0 / 60);
        Assert.Equal("", skippedTxt.Text);
    }

    [Fact]
    public void ACutReplayAtEitherSpeedWithPausesIsStillTheRecordedAttempt()
    {
        var log = Slowed("Level 1", idle: 300, hold: 200);
        var watch = ReplayWatch.Open(Content, log, "Level 1: your win");
        // A fixed seed gives the same frame lengths on each run. Speed flips every 25 steps and
        // pause every 40, so over time the two meet in differing combinations; both also flip at
        // step 0.
        var random = new Random(3);
        for (var i = 0; i < 20_000 && !watch.IsDone; i++)
        {
            if (i % 25 == 0) watch.Runtime.Scene.FindFirst<ReplayControls>()!.toggleSpeed();
            if (i % 40 == 0) watch.Runtime.Scene.FindFirst<ReplayControls>()!.togglePause();
            // Steps last from 1/30 to 1/149 s, so they seldom match the recorded sixtieths, and
            // the path must come out the same regardless.
            watch.frame(1.0 / (30 + random.Next(120)));
        }
        Assert.True(watch.IsDone);
        Assert.Equal(ShotReplayer.Replay(Content, log).Played!.Outcome!.Path, watch.Played!.Outcome!.Path);
    }
}
