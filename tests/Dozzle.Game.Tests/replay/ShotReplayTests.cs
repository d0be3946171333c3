/*
 * Checks that a shot log, replayed, ends exactly as the attempt it was recorded from. Logs come
 * from stored solutions, from files of recorded attempts, and from play simulated here by pointer
 * and by keys on a HeadlessHost, where the runtime's ShotLogRecorder holds the finished log in
 * Last once the attempt ends. A simulated log goes through its JSON text before
 * ShotReplayer.Replay plays it, and the report's Matches compares the result. Further tests run
 * the log through ReplayWatch at changing speeds, and open a replay from the dialog at the end of
 * a level.
 */
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Replay;

/// <summary>
/// Replays from three sources: solutions, recorded files and attempts played here at uneven frame
/// times.
/// </summary>
public class ShotReplayTests
{
    static readonly ContentStore Content = GameContent.Locate();

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        // The folder also holds the level check's notes (levels.json): only "Level N" files are solutions.
        foreach (var f in Content.List("solutions", "Level *.json")) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void StoredSolutionBecomesALogThatReplaysToItsScore(string level)
    {
        var solution = StoredSolution.Load(Content, level)!;
        var log = solution.ToShotLog(Content)!;
        // The outcome comes with the log built from the solution; checking it against the stored
        // score and stars first separates an outdated solution from a replay that strays.
        Assert.True(log.Outcome!.Won, $"{level}: the solution did not win");
        Assert.Equal(solution.ExpectedScore, log.Outcome.Score);
        Assert.Equal(solution.ExpectedStars, log.Outcome.Stars);

        // Passing the log through its text means that a value lost in writing or reading shows up
        // as a replay that does not match.
        var again = ShotLog.Parse(log.ToJson(), level);
        var report = ShotReplayer.Replay(Content, again);
        Assert.True(report.Matches(log), report.Problem ?? $"{level}: replayed to {report.Played?.Outcome}");
    }

    public static TheoryData<string> RecordedAttempts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Content.List("bench", "*.json")) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>The benches' attempts played in the window still win, bit for bit, on today's content: a change to a level's physics shows here first.</summary>
    [Theory]
    [MemberData(nameof(RecordedAttempts))]
    public void RecordedAttemptStillWinsAsRecorded(string file)
    {
        var log = ShotLog.Parse(Content.TryReadText("bench/" + file)!, file);
        Assert.True(log.Outcome!.Won, $"{file} was not a win");
        var report = ShotReplayer.Replay(Content, log);
        Assert.True(report.Matches(log), report.Problem ?? $"{file}: replayed to {report.Played?.Outcome}");
    }

    /// <summary>
    /// A player at uneven frame times: the frame length wanders around the given rate, the pointer is dragged
    /// over several frames, and each shot is the stored solution's pull, pressed whenever the cheese rests.
    /// </summary>
    static ShotLog PlayAtUnevenFrames(string level, double fps, int seed)
    {
        var solution = StoredSolution.Load(Content, level)!;
        var runtime = ShotReplayer.NewRuntime(Content);
        Assert.True(runtime.Scenes.LoadNow(level), runtime.Scenes.LastError);
        ShotReplayer.PrepareStore(runtime, level);
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        var random = new Random(seed);
        var host = new HeadlessHost(runtime);
        void Frame()
        {
            // Each frame lasts 0.6 to 1.4 times the nominal length: at 60 frames a second, from 10
            // to about 23 ms.
            host.FrameSeconds = 1.0 / fps * (0.6 + 0.8 * random.NextDouble());
            host.Frame();
        }
        // Waits 3 to 32 frames, so that the first pick-up does not fall on the same frame in each
        // attempt.
        for (var i = 0; i < 3 + random.Next(30); i++) Frame();
        for (var shot = 0; recorder.Last is null && shot < 12; shot++)
        {
            // Once the solution's strokes are used up, the last one is repeated, up to 12 shots in
            // all; under other frame times the attempt may need more shots than the solution has.
            var stroke = solution.Strokes[Math.Min(shot, solution.Strokes.Count - 1)];
            for (var n = 0; n < 5000 && !AtRest(runtime); n++) Frame();
            // While waiting for rest the attempt may have ended or the cheese may be gone; there
            // is then nothing to press, and the loop after this one waits for the log.
            if (recorder.Last is not null || runtime.Scene.FindWithTag(GameTags.Cheese) is not { IsDestroyed: false } go) break;
            var cheese = go.Transform.Position;
            // Pressed a little off the centre, so the recording also has to carry where the cheese
            // was gripped.
            var press = new Vector2(cheese.X, cheese.Y) + new Vector2(0.05f, -0.03f);
            // The pull is taken relative to the stroke's own press, so it can be applied wherever
            // the cheese has come to rest.
            var pull = stroke.PullTo - stroke.Press;
            host.PointerDownAtWorld(press);
            Frame();
            // Between 2 and 9 moves of equal length. The last has m equal to moves, so the full
            // pull is reached whatever their number: 4 moves give 0.25, 0.5, 0.75 and 1.
            var moves = 2 + random.Next(8);
            for (var m = 1; m <= moves; m++)
            {
                host.PointerMoveToWorld(press + pull * (m / (float)moves));
                Frame();
            }
            host.PointerUp();
            Frame();
        }
        // After the last shot the level may need many more frames to end; the limit turns an
        // attempt that never ends into a failed assertion instead of an endless loop.
        for (var n = 0; recorder.Last is null && n < 20_000; n++) Frame();
        Assert.NotNull(recorder.Last);
        return recorder.Last!;
    }

    static bool AtRest(GameRuntime runtime)
    {
        // Without a cheese the answer is true, so that a caller waiting for rest stops at once and
        // can look for itself why it is gone.
        if (runtime.Scene.FindWithTag(GameTags.Cheese) is not { IsDestroyed: false } go) return true;
        var mover = go.GetComponent<CheeseMover>()!;
        // Both have to hold: a cheese on its way back to its place may have no velocity of its
        // own, and one that is flying has no return in progress.
        return !mover.returnMoveInProgressState() && go.GetComponent<Dozzle.Engine.Physics.Rigidbody2D>()!.Velocity == Vector2.Zero;
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    public void AttemptAtAnyFrameRateReplaysBitForBit(double fps)
    {
        // Attempts may be lost, and a lost one is compared as well, but at least one win is
        // demanded so that a winning path is compared too.
        var wins = 0;
        foreach (var level in new[] { "Level 2", "Level 5", "Level 8", "Level 13", "Level 15", "Level 20", "Level 23" })
        {
            var log = PlayAtUnevenFrames(level, fps, seed: level.GetHashCode(StringComparison.Ordinal) ^ (int)fps);
            if (log.Outcome!.Won) wins++;
            var report = ShotReplayer.Replay(Content, ShotLog.Parse(log.ToJson(), level));
            Assert.True(report.Matches(log), $"{level} at {fps} fps: {report.Problem ?? "ended otherwise"}: recorded {Describe(log)}, replayed {Describe(report.Played)}");
        }
        Assert.True(wins > 0, "none of the attempts won; the check needs a win with a path");
    }

    static string Describe(ShotLog? log) => log?.Outcome is { } o ? $"won={o.Won} score={o.Score} path=[{string.Join(" ", o.Path)}]" : "nothing";
}

/// <summary>
/// Watching steps a replay by the viewer's own frame times, which must not reach the attempt
/// itself.
/// </summary>
public class ReplayWatchTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Fact]
    public void WatchedAtAnySpeedWithPausesThePlayIsTheRecordedOne()
    {
        var log = StoredSolution.Load(Content, "Level 13")!.ToShotLog(Content)!;
        var watch = ReplayWatch.Open(Content, log, "Level 13");
        Assert.Null(watch.Problem);
        var random = new Random(7);
        for (var i = 0; i < 20_000 && !watch.IsDone; i++)
        {
            // Every 40 steps the speed becomes 1x or 2x at random, and the last nine of each 90
            // steps are paused (81 to 89), so pauses fall at either speed. The seed is fixed, so
            // the sequence repeats from run to run.
            if (i % 40 == 0) watch.setSpeed(random.Next(2) == 0 ? 1f : 2f);
            watch.Paused = i % 90 > 80;
            watch.frame(1.0 / (20 + random.Next(200)));
        }
        Assert.True(watch.IsDone);
        // Wrapping the watched log in a report without a problem lets Matches make the same
        // comparison as for a plain replay.
        Assert.True(new ReplayReport(watch.Played, null).Matches(log), $"watched: {watch.Played?.Outcome}");
    }

    [Fact]
    public void AWatchedWinAndAReplayedOneReportNothing()
    {
        var log = StoredSolution.Load(Content, "Level 13")!.ToShotLog(Content)!;
        // Collects what the watched game logs, so the last assertion can show that no leaderboard
        // line was among it.
        var lines = new Engine.Logging.MemoryLogSink();
        var watch = ReplayWatch.Open(Content, log, "Level 13", logger: new Engine.Logging.Logger(false, lines));
        watch.runToEnd();
        Assert.True(watch.Played?.Outcome?.Won, "the watched replay did not win");
        Assert.Equal(log.Outcome!.Score, watch.Played!.Outcome!.Score);
        // The leaderboard door's lines all start so; a watch must not look like a new score.
        Assert.DoesNotContain(lines.Lines, l => l.Message.StartsWith("==", StringComparison.Ordinal));
    }

    [Fact]
    public void LevelEndDialogPlaysTheAttemptJustWon()
    {
        var world = new LevelGui.LevelWorld();
        var screen = new FakeReplayScreen();
        // Registered before the level starts, so the dialog at its end finds a screen to play on
        // and shows its button.
        world.Runtime.Services.Register<IReplayScreen>(screen);
        world.Start(5);
        world.Win(bounces: 2);
        var dialog = world.RunToEndDialog();
        Assert.True(dialog._watchAgainBtn!.GameObject.ActiveSelf);
        dialog._watchAgainBtn.OnClick.Invoke();
        Assert.Equal("Level 5", screen.Watched?.Level);
        // The log handed over must be that of the attempt just played, and its score, 1400 with
        // two bounces, tells it apart.
        Assert.Equal(1400, screen.Watched!.Outcome!.Score);
    }

    /// <summary>
    /// Keeps the log it is given and reports success without playing it or calling onDone, so the
    /// test sees what the dialog passed on.
    /// </summary>
    sealed class FakeReplayScreen : IReplayScreen
    {
        public ShotLog? Watched;
        public bool IsWatching => false;

        public bool watch(ShotLog log, string caption, Action? onDone, out string? problem)
        {
            Watched = log;
            problem = null;
            return true;
        }
    }
}

/// <summary>
/// Covers aims that do not come from the pointer, and a drag that ends without a shot.
/// </summary>
public class KeyAimReplayTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Fact]
    public void ShotAimedByKeysAndADragDroppedByThePausePanelReplayBitForBit()
    {
        var runtime = ShotReplayer.NewRuntime(Content);
        Assert.True(runtime.Scenes.LoadNow("Level 12"), runtime.Scenes.LastError);
        ShotReplayer.PrepareStore(runtime, "Level 12");
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        var random = new Random(3);
        var host = new HeadlessHost(runtime);
        // Advances n frames, each with its own length between 1/25 and 1/174 s, so the keys and
        // the drag are recorded at uneven times.
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                host.FrameSeconds = 1.0 / (25 + random.Next(150));
                host.Frame();
            }
        }
        Frames(5);
        // A drag the pause panel drops: the cheese goes back and no sleep is spent.
        var cheese = runtime.Scene.FindWithTag(GameTags.Cheese)!;
        var at = new Vector2(cheese.Transform.Position.X, cheese.Transform.Position.Y);
        host.PointerDownAtWorld(at);
        Frames(1);
        host.PointerMoveToWorld(at + new Vector2(-1f, 0.4f));
        Frames(3);
        // The panel opens while the pointer is still down and the release comes while it is open.
        // In that order the panel ends the drag, not the let-go, and the log has to hold it as
        // cancelled.
        runtime.Scene.FindWithTag(GameTags.GUI)!.GetComponent<GameGUI>()!.displayPauseMenu();
        Frames(2);
        host.PointerUp();
        runtime.Scene.FindWithTag(GameTags.GUI)!.GetComponent<GameGUI>()!.resumeLevel();
        Frames(4);
        // Then the keys: pick up, turn and pull, shoot.
        host.PressKey(Dozzle.Engine.Input.Key.Space);
        Frames(2);
        foreach (var key in new[] { Dozzle.Engine.Input.Key.Left, Dozzle.Engine.Input.Key.Up, Dozzle.Engine.Input.Key.Up, Dozzle.Engine.Input.Key.Right })
        {
            host.PressKey(key);
            // At least one frame passes after each key, so the four keys are recorded as separate
            // aims; the count of samples below relies on that.
            Frames(1 + random.Next(3));
        }
        host.PressKey(Dozzle.Engine.Input.Key.Space);
        // Shots by keys until the level ends, won or with its sleep spent.
        var mover = cheese.GetComponent<CheeseMover>()!;
        for (var shot = 0; shot < 4 && recorder.Last is null; shot++)
        {
            // Waits until the cheese is neither moving back nor held, since a Space pressed
            // earlier would not begin a new aim. The attempt may end during the wait, hence the
            // check that follows.
            for (var n = 0; n < 5000 && recorder.Last is null && (mover.returnMoveInProgressState() || mover.isTouchInProgress); n++) Frames(1);
            if (recorder.Last is not null) break;
            Frames(3);
            // The first Space picks the cheese up and the second shoots, with frames between them
            // so that each press is seen on its own.
            host.PressKey(Dozzle.Engine.Input.Key.Space);
            Frames(2);
            host.PressKey(Dozzle.Engine.Input.Key.Space);
            Frames(2);
        }
        for (var n = 0; n < 5000 && recorder.Last is null; n++) Frames(1);
        var log = recorder.Last!;
        Assert.True(log.Drags.Count >= 2);
        // Drag 0 is the one the panel dropped and drag 1 the first aimed by keys; a replay has to
        // reproduce the dropped one too, although no shot came of it.
        Assert.True(log.Drags[0].Cancelled);
        Assert.True(log.Drags[1].Samples.Count >= 4, "every key that moved the aim is an aim of the drag");
        var report = ShotReplayer.Replay(Content, ShotLog.Parse(log.ToJson(), "keys"));
        Assert.True(report.Matches(log), report.Problem ?? $"replayed {report.Played?.Outcome}");
    }
}
