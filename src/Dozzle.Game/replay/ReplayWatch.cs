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
    /// <summary>Real seconds the end stays on screen.</summary>
    const double LingerSeconds = 1.5;
    /// <summary>Recorded frames run in one frame of the host at most, however far behind the replay is.</summary>
    const int MaxFramesPerFrame = 32;
    const double TicksPerSecond = 10_000_000;

    readonly ShotReplayer? _replayer;
    readonly ShotLogRecorder? _recorder;
    double _endedFor;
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

    /// <summary>The attempt as the replay played it, once its level has ended.</summary>
    public ShotLog? Played => _recorder?.Last;

    /// <param name="caption">Shown over the replay with its controls; null for none (a clip being made).</param>
    public static ReplayWatch Open(ContentStore content, ShotLog log, string? caption, int screenWidth = 1920, int screenHeight = 1080, Logger? logger = null)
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
    /// <see cref="Speed"/> (a shot runs faster, as it did in play); a pause holds it between frames.
    /// </remarks>
    public void frame(double seconds)
    {
        if (IsDone) return;
        _controls?.keys(Runtime.Input);
        if (IsDone) return;
        // Ended, or run past its frames without ending as recorded (a log whose win was not shot, say).
        if (_recorder?.Last is not null || _replayer?.Problem is not null || (_replayer!.FramesDone && _endedFor > 0))
        {
            // Over: the end stays a moment, the game going on at its own pace.
            Runtime.RunFrame(seconds);
            _endedFor += seconds;
            if (_endedFor >= LingerSeconds) IsDone = true;
            return;
        }
        if (Paused) return;
        _budgetTicks += seconds * TicksPerSecond * Speed * Math.Max(Runtime.Clock.TimeScale, 1f);
        for (var n = 0; n < MaxFramesPerFrame && _recorder?.Last is null; n++)
        {
            var next = NextTicks();
            if (next > _budgetTicks) break;
            _budgetTicks -= next;
            Runtime.RunFrame(seconds);
        }
        _budgetTicks = Math.Min(_budgetTicks, TicksPerSecond);
        // Past the log's frames the level is waited for a moment more, counted with the end's stay.
        if (_replayer.FramesDone) _endedFor += seconds / 2;
    }

    /// <summary>The game time of the next recorded frame; after the log's frames, a 60th of a second.</summary>
    long NextTicks()
    {
        var i = Runtime.Clock.FramesSinceSceneLoad;
        var frames = _replayer!.Log.FrameTicks;
        return i < frames.Count ? frames[(int)i] : (long)(TicksPerSecond / 60);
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
