/*
 * Runs levels with the real LocalRecorder and a fake renderer, to check which ended attempts
 * become clips. A win is drawn without being asked for, a retry draws nothing, and a loss is held
 * until KeepLastAttempt. The renderer has to be registered in the world's services before the
 * level is played.
 */
namespace Dozzle.Game.Tests.Services;

/// <summary>Where the host draws clips from replays, the recorder hands it the attempt that just ended.</summary>
public sealed class ReplayClipTests
{
    sealed class FakeRenderer : IClipRenderer
    {
        public readonly List<(ShotLog Log, string Path, int Fps, int Width)> Asked = new();

        /// <summary>
        /// Calls done before returning, with a path and a null second argument, so the recorder has
        /// its result without another frame having to run.
        /// </summary>
        public void render(ShotLog log, string clipPath, int framesPerSecond, int width, float maxSeconds, Action<string?, string?> done)
        {
            Asked.Add((log, clipPath, framesPerSecond, width));
            done(clipPath, null);
        }
    }

    [Fact]
    public void WonLevelsClipIsDrawnFromItsShotLogAndARetryMakesNone()
    {
        var world = new LevelGui.LevelWorld(fakeRecorder: false);
        var renderer = new FakeRenderer();
        world.Runtime.Services.Register<IClipRenderer>(renderer);
        // The cast holds only because the world was built with fakeRecorder false.
        var recorder = (LocalRecorder)world.Runtime.Services.Get<IRecordingService>()!;

        world.Start(5);
        world.Host.RunSeconds(2);
        world.Gui.retryLevel();
        world.Host.RunSeconds(2);
        // Checked before the win, so that the single request found later can only belong to the
        // winning attempt.
        Assert.Empty(renderer.Asked);

        world.Win(bounces: 1);
        world.RunToEndDialog();
        world.Host.RunSeconds(1.5);
        var (log, path, fps, width) = Assert.Single(renderer.Asked);
        Assert.Equal(("Level 5", 1300), (log.Level, log.Outcome!.Score));
        Assert.Equal((30, 640), (fps, width));
        Assert.Matches(@"^recordings/\d{8}-\d{6} Level 5\.gif$", path);
        Assert.Equal(path, recorder.lastClip);
        // A win's clip is kept with its level and points.
        Assert.Contains("\"score\":1300", world.Runtime.Files.ReadText(Path.ChangeExtension(path, ".json")));
    }

    [Fact]
    public void LostAttemptsClipIsDrawnOnlyWhenThePlayerKeepsIt()
    {
        var world = new LevelGui.LevelWorld(fakeRecorder: false);
        var renderer = new FakeRenderer();
        world.Runtime.Services.Register<IClipRenderer>(renderer);
        var recorder = (LocalRecorder)world.Runtime.Services.Get<IRecordingService>()!;

        world.Start(5);
        world.Host.RunSeconds(1);
        world.Ctrl.moveStart(1);
        world.Ctrl.levelFail(FailReason.Hole);
        // Longer than the 1.5 seconds the win is given after its dialog, so a clip drawn unasked
        // would show up here.
        world.Host.RunSeconds(4);
        Assert.Empty(renderer.Asked);
        Assert.True(recorder.hasAttemptToKeep);

        recorder.KeepLastAttempt();
        // No frame runs after KeepLastAttempt, so the request must be made within that call.
        var (log, path, _, _) = Assert.Single(renderer.Asked);
        Assert.Equal("Level 5", log.Level);
        Assert.False(log.Outcome!.Won);
        Assert.Equal(path, recorder.lastClip);
        Assert.False(recorder.hasAttemptToKeep);
    }
}
