using System.Collections;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// The recording of a level: starts 1.2 seconds of real time after the level begins (or when the service
/// becomes ready), stops 1 second of real time after a win's dialog opens or at once on a loss or retry, and
/// shares the last clip with the level's name and score. A failing service is logged and never stops
/// the level's flow: a win, a loss or a retry goes on whatever the recording does.
/// </summary>
public sealed class EveryplayController : Component
{
    const float StartDelay = 1.2f;
    const float StopDelay = 1f;
    const string FeedPath = "/feed/game";

    int _levelPoints;
    IRecordingService? _everyplay;
    readonly Action<bool> _afterEvent;

    public EveryplayController() => _afterEvent = startEveryplayRecordingAfterEvent;

    internal int levelPoints => _levelPoints;

    protected override void Awake() => _everyplay = Runtime.Services.Get<IRecordingService>();

    public void startEveryplayRecording()
    {
        if (_everyplay is not { } service) return;
        var ready = false;
        Safely("the start", () => ready = service.isReadyForRecording);
        if (ready) StartCoroutine(startEveryplayDelayed());
        else Safely("the start", () => service.readyForRecording += _afterEvent);
    }

    IEnumerator startEveryplayDelayed()
    {
        var end = Time.RealtimeSinceStartup + StartDelay;
        while (Time.RealtimeSinceStartup < end) yield return null;
        Safely("the start", () => _everyplay?.StartRecording());
    }

    // Whatever the notification says, the recording starts now, and later notifications start nothing.
    void startEveryplayRecordingAfterEvent(bool ready)
    {
        stopRecordingNoDelay();
        Safely("the start", () => _everyplay?.StartRecording());
        Safely("the start", () => { if (_everyplay is not null) _everyplay.readyForRecording -= _afterEvent; });
    }

    /// <summary>
    /// The recording under way is a win's: marked to be kept at the win itself, so a player who leaves before
    /// the delayed stop (Next at once, or the scene closing) still gets the clip.
    /// </summary>
    public void keepAsWin(int score) =>
        Safely("the stop", () => _everyplay?.KeepAsWin(Runtime.Scenes.ActiveSceneName, score));

    public void stopEveryplayRecording(int score)
    {
        keepAsWin(score);
        StartCoroutine(delayStopEveryplayRecording(score));
    }

    IEnumerator delayStopEveryplayRecording(int score)
    {
        var end = Time.RealtimeSinceStartup + StopDelay;
        while (Time.RealtimeSinceStartup < end) yield return null;
        stopRecordingNoDelay();
        _levelPoints = score;
    }

    public void stopRecordingNoDelay() => Safely("the stop", () => _everyplay?.StopRecording());

    public void shareEveryplayRecording()
    {
        if (_everyplay is not { } service) return;
        Safely("sharing", () =>
        {
            service.SetMetadata("level", Runtime.Scenes.ActiveSceneName);
            service.SetMetadata("score", _levelPoints);
            service.ShowSharingModal();
        });
    }

    public void showEveryplay() => Safely("the clip view", () => _everyplay?.ShowWithPath(FeedPath));

    /// <summary>The fail dialog's "keep the clip": a lost attempt's recording is kept only when asked.</summary>
    public void keepLastAttempt() => _everyplay?.KeepLastAttempt();

    protected override void OnDestroy()
    {
        stopRecordingNoDelay();
        Safely("the stop", () => { if (_everyplay is not null) _everyplay.readyForRecording -= _afterEvent; });
    }

    void Safely(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Warning($"Recording: {what} failed ({e.GetType().Name}: {e.Message}); the game goes on."); }
    }
}
