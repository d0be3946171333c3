using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Plays a shot log in a runtime that has just loaded its level: every frame gets the game time it had when
/// it was recorded, and the cheese is picked up, aimed and let go in the frames it was. Everything else is
/// the game's own simulation, so the attempt comes out bit for bit as it was played.
/// </summary>
public sealed class ShotReplayer : IShotDriver
{
    readonly GameRuntime _runtime;
    readonly Func<long, long> _plan;
    int _drag;
    int _sample;
    bool _holding;
    CheeseMover? _cheese;

    public ShotReplayer(GameRuntime runtime, ShotLog log)
    {
        _runtime = runtime;
        Log = log;
        _plan = Plan;
        _runtime.Clock.FramePlan = _plan;
        _cheese = runtime.Scene.FindWithTag(GameTags.Cheese) is { IsDestroyed: false } go ? go.GetComponent<CheeseMover>() : null;
        _cheese?.setShotDriver(this);
    }

    public ShotLog Log { get; }

    /// <summary>Every recorded pick-up, aim and let-go has been played.</summary>
    public bool InputDone => _drag >= Log.Drags.Count;

    /// <summary>The log's frames have all been run; frames after them follow the clock.</summary>
    public bool FramesDone => _runtime.Clock.FramesSinceSceneLoad >= Log.FrameTicks.Count;

    /// <summary>Set when the game did not take a recorded pick-up in its frame: the replay has left the log.</summary>
    public string? Problem { get; private set; }

    /// <summary>Gives the runtime its own clock and the cheese its pointer back.</summary>
    public void Detach()
    {
        if (_runtime.Clock.FramePlan == _plan) _runtime.Clock.FramePlan = null;
        _cheese?.setShotDriver(null);
    }

    long Plan(long natural)
    {
        var i = _runtime.Clock.FramesSinceSceneLoad;
        return i < Log.FrameTicks.Count ? Log.FrameTicks[(int)i] : natural;
    }

    public void drive(CheeseMover mover)
    {
        var frame = _runtime.Clock.FramesSinceSceneLoad - 1;
        while (_drag < Log.Drags.Count && Problem is null)
        {
            var d = Log.Drags[_drag];
            if (!_holding)
            {
                if (d.PickUpFrame > frame) return;
                if (d.PickUpFrame < frame || !mover.canStartAim())
                {
                    Problem = $"{Log.Level}: the pick-up recorded in frame {d.PickUpFrame} was not taken.";
                    return;
                }
                mover.beginAim();
                _holding = true;
                _sample = 0;
            }
            while (_sample < d.Samples.Count && d.Samples[_sample].Frame == frame) mover.aimAt(d.Samples[_sample++].Point);
            if (_sample < d.Samples.Count || d.LetGoFrame > frame) return;
            if (d.Cancelled) mover.cancelAim();
            else mover.release();
            _holding = false;
            _drag++;
        }
    }

    /// <summary>
    /// Plays a log headless in a new runtime over the same content and tells how it ended. The level is
    /// refused, with the reason, when its content is not the content the log was recorded on.
    /// </summary>
    public static ReplayReport Replay(Dozzle.Engine.Assets.ContentStore content, ShotLog log, int maxFrames = 600)
    {
        if (!IsLevelName(log.Level)) return ReplayReport.Refused($"'{log.Level}' is not a level.");
        var runtime = NewRuntime(content);
        if (!runtime.Scenes.LoadNow(log.Level))
            return ReplayReport.Refused($"{log.Level}: the level does not load: {runtime.Scenes.LastError}");
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        if (recorder.ContentHash != log.ContentHash)
            return ReplayReport.Refused($"{log.Level}: this shot log was recorded on other level content; it cannot be played here.");
        PrepareStore(runtime, log.Level);
        var replayer = new ShotReplayer(runtime, log);
        var host = new HeadlessHost(runtime);
        for (var frames = 0; recorder.Last is null && frames < log.FrameTicks.Count + maxFrames && runtime.Scenes.ActiveSceneName == log.Level; frames++)
            host.Frame();
        replayer.Detach();
        var played = recorder.Last;
        if (replayer.Problem is { } problem) return new ReplayReport(played, problem);
        if (played is null) return new ReplayReport(null, $"{log.Level}: the replay did not end with its frames.");
        if (!replayer.InputDone) return new ReplayReport(played, $"{log.Level}: the level ended before the log's last drag.");
        var tricks = runtime.Services.Get<AttemptTricks>();
        var win = played.Outcome is { Won: true } o && tricks is not null
            ? tricks.win(runtime.Scene.FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>()?.returnCurrentLevelNumber() ?? 0, o.Score, o.Stars, played.HintLevel)
            : null;
        return new ReplayReport(played, null) { Win = win };
    }

    static bool IsLevelName(string name) =>
        name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(SceneNames.LevelPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n is >= 1 and <= 75;

    /// <summary>A runtime for replays: the game's components and services, a store and data folder in memory.</summary>
    public static GameRuntime NewRuntime(Dozzle.Engine.Assets.ContentStore content, Dozzle.Engine.Logging.Logger? log = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Preferences = new Dozzle.Engine.Storage.MemoryPreferenceStore(),
            Log = log,
        });
        runtime.Services.Register<IGameService>(new ReplayGameService());
        GameSetup.Register(runtime);
        return runtime;
    }

    /// <summary>A returning player: the first-level message has been read, so it holds up no press.</summary>
    public static void PrepareStore(GameRuntime runtime, string level) =>
        runtime.Scene.FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>()?.setLevelMsgDisplayed(level);
}

/// <summary>How a replayed log ended (<see cref="Played"/>, the log the replay itself recorded), or why it could not be played.</summary>
public sealed record ReplayReport(ShotLog? Played, string? Problem)
{
    /// <summary>The replayed win as the achievements read it; null when the replay did not win.</summary>
    public WinFacts? Win { get; init; }

    public static ReplayReport Refused(string why) => new(null, why);

    /// <summary>It ran to the end and ended as the log says: the same outcome, score, stars and path, bit for bit.</summary>
    public bool Matches(ShotLog log) =>
        Problem is null && Played?.Outcome is { } a && log.Outcome is { } b
        && a.Won == b.Won && a.Score == b.Score && a.Stars == b.Stars && a.Path.SequenceEqual(b.Path);
}
