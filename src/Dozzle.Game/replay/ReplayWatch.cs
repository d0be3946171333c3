using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// A replay to watch: the log's level loaded in a runtime of its own (a store and data folder in memory, so
/// nothing the player has earned is touched), played paced by the host's frames with its controls on top.
/// The level's own buttons and keys are switched off, since they would pause it or leave it and the replay
/// would no longer match the log.
/// </summary>
public sealed class ReplayWatch
{
    public const string ControlsTemplate = "Replay Controls";
    /// <summary>Real seconds the end stays on screen once the path replay is over, when watched; a clip ends there.</summary>
    const double LingerSeconds = 0.25;
    /// <summary>Real seconds a replay run past its log's frames waits for the level to end as recorded.</summary>
    const double NoEndWaitSeconds = 0.75;
    /// <summary>Recorded frames run in one frame of the host at most, however far behind the replay is.</summary>
    const int MaxFramesPerFrame = 32;
    const double TicksPerSecond = 10_000_000;

    readonly ShotReplayer? _replayer;
    readonly ShotLogRecorder? _recorder;
    ReplayCut _cut = ReplayCut.None;
    double _endedFor;
    double _waitedPastLog;
    int _afterEndFrames;
    double _budgetTicks;
    ReplayControls? _controls;

    ReplayWatch(GameRuntime runtime, ShotReplayer? replayer, string? problem)
    {
        Runtime = runtime;
        _replayer = replayer;
        _recorder = runtime.Services.Get<ShotLogRecorder>();
        Problem = problem;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Why the log cannot be played here; null when it plays.</summary>
    public string? Problem { get; }

    public bool IsDone { get; private set; }

    /// <summary>1 or 2: how many times real time the replay runs.</summary>
    public float Speed { get; private set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>Game seconds the log's frames hold: how long the attempt ran.</summary>
    public double RecordedSeconds => _replayer is null ? 0 : _replayer.Log.FrameTicks.Sum() / TicksPerSecond;

    /// <summary>What the replay skips: the wait before the lead-in and the still stretches.</summary>
    public ReplayCut Cut => _cut;

    /// <summary>Seconds of the attempt the replay shows, the skipped ones left out.</summary>
    public double ShownSeconds => RecordedSeconds - _cut.SkippedSeconds;

    /// <summary>Raised with the seconds skipped each time the replay jumps a still stretch.</summary>
    public event Action<double>? skipped;

    /// <summary>The attempt as the replay played it, once its level has ended.</summary>
    public ShotLog? Played => _recorder?.Last;

    /// <param name="caption">Shown over the replay with its controls; null for none (a clip being made).</param>
    /// <param name="cut">What the replay skips (the wait before a moment ahead of the first pick-up, the still stretches); null to find it here, <see cref="ReplayCut.None"/> to play it whole.</param>
    public static ReplayWatch Open(ContentStore content, ShotLog log, string? caption, int screenWidth = 1920, int screenHeight = 1080, Logger? logger = null, ReplayCut? cut = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Preferences = new Dozzle.Engine.Storage.MemoryPreferenceStore(),
            Log = logger,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        // The replay's own level makes no clip.
        runtime.Services.Register<IRecordingService>(new SilentRecorder());
        runtime.Services.Register<IGameService>(new ReplayGameService());
        GameSetup.Register(runtime);
        if (!runtime.Scenes.LoadNow(log.Level))
            return new ReplayWatch(runtime, null, $"{log.Level} does not load: {runtime.Scenes.LastError}") { IsDone = true };
        if (runtime.Services.Get<ShotLogRecorder>()!.ContentHash != log.ContentHash)
            return new ReplayWatch(runtime, null, $"This replay of {log.Level} was made on other level content; it cannot be played.") { IsDone = true };
        ShotReplayer.PrepareStore(runtime, log.Level);
        foreach (var go in runtime.Scene.AllObjects)
            foreach (var c in go.Components)
            {
                if (c is UiSelectable s) s.Interactable = false;
                else if (c is PauseKeyShortcut or AndroidMenuNav or CheeseAimInput) c.Enabled = false;
            }
        var watch = new ReplayWatch(runtime, new ShotReplayer(runtime, log), null);
        watch._cut = cut ?? ReplayCut.Of(content, log);
        if (caption is not null && runtime.Templates.Exists(ControlsTemplate))
        {
            watch._controls = runtime.Instantiate(runtime.Templates.Get(ControlsTemplate)).GetComponent<ReplayControls>();
            watch._controls?.bind(watch, caption);
        }
        return watch;
    }

    public void setSpeed(float speed) => Speed = Math.Clamp(speed, 0.25f, 4f);

    /// <summary>Ends the watching now.</summary>
    public void skip() => IsDone = true;

    /// <summary>One frame of the replay, of the host's real frame length.</summary>
    /// <remarks>
    /// The recorded frames run at their own game time, paced so that the replay keeps to real time at
    /// <see cref="Speed"/> (a shot runs faster, as it did in play); a pause holds it between frames. After the
    /// level's end it plays on, at a 60th of a second a frame, to the end of the win's path replay.
    /// </remarks>
    public void frame(double seconds)
    {
        if (IsDone) return;
        _controls?.keys(Runtime.Input);
        if (IsDone) return;
        if (IsOver)
        {
            // Over: the end stays a moment, the game going on at its own pace.
            Runtime.RunFrame(seconds);
            _endedFor += seconds;
            if (_endedFor >= (_controls is null ? 0 : LingerSeconds)) IsDone = true;
            return;
        }
        if (Paused) return;
        _budgetTicks += seconds * TicksPerSecond * Speed * Math.Max(Runtime.Clock.TimeScale, 1f);
        for (var n = 0; n < MaxFramesPerFrame && !IsOver; n++)
        {
            if (_cut.At(Runtime.Clock.FramesSinceSceneLoad) is { } jump)
            {
                RunSkipped(jump);
                continue;
            }
            var next = NextTicks();
            if (next > _budgetTicks) break;
            _budgetTicks -= next;
            Runtime.RunFrame(next / TicksPerSecond);
            if (_recorder?.Last is not null) _afterEndFrames++;
        }
        _budgetTicks = Math.Min(_budgetTicks, TicksPerSecond);
        // Past the log's frames without an end the level is waited for a moment more.
        if (_replayer!.FramesDone && _recorder?.Last is null) _waitedPastLog += seconds;
    }

    /// <summary>The replay has nothing more to show: it left its log, its level's end has played out, or it ran past its frames without ending.</summary>
    bool IsOver => _replayer?.Problem is not null
        || (_recorder?.Last is not null
            ? ReplayCut.IsEndOver(Runtime) || _afterEndFrames >= ReplayCut.MaxFramesAfterEnd
            : _replayer!.FramesDone && _waitedPastLog >= NoEndWaitSeconds);

    /// <summary>Runs a still stretch at once, each frame at its recorded length, and goes on from its end at the pace it had.</summary>
    void RunSkipped(CutSkip jump)
    {
        var frames = _replayer!.Log.FrameTicks;
        while (Runtime.Clock.FramesSinceSceneLoad < jump.To && !IsOver)
        {
            var i = (int)Runtime.Clock.FramesSinceSceneLoad;
            Runtime.RunFrame((i < frames.Count ? frames[i] : ReplayCut.AfterLogTicks) / TicksPerSecond);
            if (_recorder?.Last is not null) _afterEndFrames++;
        }
        _controls?.showSkipped(jump.Seconds);
        skipped?.Invoke(jump.Seconds);
    }

    /// <summary>The game time of the next recorded frame; after the log's frames, a 60th of a second.</summary>
    long NextTicks()
    {
        var i = Runtime.Clock.FramesSinceSceneLoad;
        var frames = _replayer!.Log.FrameTicks;
        return i < frames.Count ? frames[(int)i] : ReplayCut.AfterLogTicks;
    }

    /// <summary>Runs the replay to its end as fast as it goes (tests, and clips made from replays).</summary>
    public void runToEnd(double frameSeconds = 1.0 / 60.0, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames && !IsDone; i++) frame(frameSeconds);
    }

    sealed class SilentRecorder : IRecordingService
    {
        public bool isReadyForRecording => false;
        public event Action<bool>? readyForRecording { add { } remove { } }
        public bool isRecording => false;
        public void StartRecording() { }
        public void StopRecording() { }
        public void SetMetadata(string key, string value) { }
        public void SetMetadata(string key, int value) { }
        public void ShowSharingModal() { }
        public void ShowWithPath(string path) { }
    }
}
