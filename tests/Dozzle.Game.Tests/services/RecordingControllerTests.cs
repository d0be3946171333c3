/*
 * Drives a level frame by frame against a fake recorder and checks which calls reach it, in what
 * order and when. Each test starts level 12 in a fresh LevelWorld, moves time on through Host,
 * then reads the recorder's call log, handler count or metadata. The recorder's ready flag has to
 * be cleared before Start in the tests that need a service that is not ready.
 */
using Dozzle.Game.Tests.LevelGui;

namespace Dozzle.Game.Tests.Services;

/// <summary>When a level's recording starts and stops, in real time, and what a share sends.</summary>
public sealed class RecordingControllerTests : IDisposable
{
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the first-retry hint stops the game at the start: the wait is in real time
    public void The_recording_starts_1_2_seconds_of_real_time_after_the_level_begins(float timeScale)
    {
        _w.Start(12);
        var begun = _w.Runtime.Clock.RealtimeSinceStartup;
        _w.Runtime.Clock.TimeScale = timeScale;
        Assert.True(_w.Host.RunUntil(() => _w.Recorder.Names.Contains("start"), 200));
        var at = _w.Recorder.calls.Single(c => c.Call == "start").At - begun;
        // The upper bound allows one sixtieth of a second, since the start is only noticed on a
        // frame; 1e-6 absorbs rounding.
        Assert.InRange(at, 1.2 - 1e-6, 1.2 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void A_service_not_ready_starts_at_once_on_its_ready_notice_and_only_once()
    {
        _w.Recorder.ready = false;
        _w.Start(12);
        // Two seconds outlasts the 1.2 second wait, so the missing start comes from the service
        // not being ready.
        _w.Host.RunSeconds(2);
        Assert.DoesNotContain("start", _w.Recorder.Names);
        Assert.Equal(1, _w.Recorder.handlerCount);

        _w.Recorder.RaiseReady(false); // what it says does not matter
        Assert.Equal(["stop", "start"], _w.Recorder.Names);
        Assert.Equal(0, _w.Recorder.handlerCount);
        _w.Recorder.RaiseReady(true);
        Assert.Equal(["stop", "start"], _w.Recorder.Names);
    }

    [Fact]
    public void Leaving_the_level_stops_the_recording_and_drops_the_notice_handler()
    {
        _w.Recorder.ready = false;
        _w.Start(12);
        _w.Runtime.Scenes.LoadNow("Level 13");
        Assert.Contains("stop", _w.Recorder.Names);
        // Must be read before the next frame, in which the new level adds its own handler and the
        // count returns to 1.
        Assert.Equal(0, _w.Recorder.handlerCount);
        _w.Host.Frame();
        Assert.Equal(1, _w.Recorder.handlerCount); // the new level's own
    }

    [Fact]
    public void The_replay_button_opens_the_game_feed()
    {
        _w.Start(12);
        _w.Win(0);
        _w.Click(_w.RunToEndDialog()._watchReplaysBtn);
        Assert.Equal("view /feed/game", _w.Recorder.Names[^1]);
    }

    [Fact]
    public void A_share_after_the_stop_sends_the_level_and_its_score()
    {
        _w.Start(12);
        _w.Win(2);
        var dialog = _w.RunToEndDialog();
        _w.Host.RunSeconds(1.1);
        _w.Click(dialog._shareBtn);
        Assert.Equal("Level 12", _w.Recorder.metadata["level"]);
        Assert.Equal(1300, _w.Recorder.metadata["score"]);
        // Reads the last entry, so a recorder call logged after the share would fail the test.
        Assert.Equal("share", _w.Recorder.Names[^1]);
    }
}
