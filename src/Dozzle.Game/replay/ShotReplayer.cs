using System.Numerics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Plays a shot log in a runtime that has just loaded its level: it takes the cheese's input and the count of
/// fixed steps per frame, so every press, drag frame and release comes after the same number of steps as when
/// it was recorded. Everything else is the game's own simulation.
/// </summary>
/// <remarks>
/// Paced, it follows the clock at <see cref="Speed"/> times real time between drags; during a drag it plays
/// one recorded frame per frame. Unpaced (headless), every frame is one step or lands exactly on the next
/// recorded frame.
/// </remarks>
public sealed class ShotReplayer : IShotInput
{
    /// <summary>One frame of input: after <see cref="Step"/> steps, a press or not, held or not, at a point.</summary>
    readonly record struct InputFrame(long Step, bool Press, bool Held, Vector2 Point);

    readonly GameRuntime _runtime;
    readonly List<InputFrame> _frames = new();
    readonly bool _paced;
    int _next;
    int _waitedFor = -1;
    long _frameOfInput = -1;
    InputFrame _current;
    bool _inDrag;
    CheeseMover? _cheese;

    public ShotReplayer(GameRuntime runtime, ShotLog log, bool paced)
    {
        _runtime = runtime;
        _paced = paced;
        Log = log;
        foreach (var d in log.Drags)
        {
            var held = d.Samples.Count > 0;
            _frames.Add(new InputFrame(d.PressStep, true, held, held ? d.Samples[0].Point : d.Press));
            for (var i = 1; i < d.Samples.Count; i++) _frames.Add(new InputFrame(d.Samples[i].Step, false, true, d.Samples[i].Point));
            if (held) _frames.Add(new InputFrame(d.ReleaseStep, false, false, d.Samples[^1].Point));
        }
        _runtime.Clock.StepPlan = Plan;
        _cheese = FindCheese();
        _cheese?.setShotInput(this);
    }

    public ShotLog Log { get; }

    /// <summary>Real-time speed of a paced replay: 1 or 2, say.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A paced replay holds still between drags while paused.</summary>
    public bool Paused { get; set; }

    /// <summary>Every recorded input has been played.</summary>
    public bool InputDone => _next >= _frames.Count && !_inDrag;

    /// <summary>Set when the game did not take a recorded press or ran past a recorded step: the replay has left the log.</summary>
    public string? Problem { get; private set; }

    /// <summary>Gives the runtime its own clock and the cheese its pointer back.</summary>
    public void Detach()
    {
        if (_runtime.Clock.StepPlan == Plan) _runtime.Clock.StepPlan = null;
        _cheese?.setShotInput(null);
    }

    CheeseMover? FindCheese() =>
        _runtime.Scene.FindWithTag(GameTags.Cheese) is { IsDestroyed: false } go ? go.GetComponent<CheeseMover>() : null;

    long Done => _runtime.Clock.StepsSinceSceneLoad;

    int Plan(int natural)
    {
        if (_next >= _frames.Count) return _paced ? (Paused ? 0 : Paced(natural)) : 1;
        var need = _frames[_next].Step - Done;
        if (need == 0 && _waitedFor == _next && !_inDrag && !Paused)
        {
            // Offered last frame and not taken: the game no longer plays as it did when this was recorded.
            Problem ??= $"{Log.Level}: the press recorded at step {_frames[_next].Step} was not taken.";
            _next = _frames.Count;
            return _paced ? Paced(natural) : 1;
        }
        if (need < 0)
        {
            Problem ??= $"{Log.Level}: the replay ran past step {_frames[_next].Step} before its input was taken.";
            _next = _frames.Count;
            _inDrag = false;
            return _paced ? Paced(natural) : 1;
        }
        int steps;
        // A drag is played frame for frame; between drags the replay keeps its pace but lands on the press.
        if (_inDrag) steps = (int)need;
        else if (!_paced) steps = (int)Math.Min(need, 1);
        else if (Paused) return 0;
        else steps = (int)Math.Min(need, Paced(natural));
        if (steps == need) _waitedFor = _next;
        return steps;
    }

    int Paced(int natural) => Math.Max(0, (int)MathF.Round(natural * Speed));

    /// <summary>The input of this frame: the next recorded frame when its step has come, else the drag held where it is.</summary>
    InputFrame Current()
    {
        var frame = _runtime.Clock.FrameCount;
        if (_frameOfInput == frame) return _current;
        _frameOfInput = frame;
        if (_next < _frames.Count && _frames[_next].Step == Done)
        {
            _current = _frames[_next++];
            _inDrag = _current.Held;
        }
        else _current = _current with { Press = false };
        return _current;
    }

    public Vector2? pressWorld()
    {
        var f = Current();
        if (!f.Press) return null;
        return f.Point;
    }

    public bool isHeld() => Current().Held;

    public Vector2 dragWorld() => Current().Point;

    /// <summary>
    /// Plays a log headless in a new runtime over the same content and tells how it ended. The level is
    /// refused, with the reason, when its content is not the content the log was recorded on.
    /// </summary>
    public static ReplayReport Replay(Dozzle.Engine.Assets.ContentStore content, ShotLog log, int maxSteps = 60_000)
    {
        if (!IsLevelName(log.Level)) return ReplayReport.Refused($"'{log.Level}' is not a level.");
        var runtime = NewRuntime(content);
        if (!runtime.Scenes.LoadNow(log.Level))
            return ReplayReport.Refused($"{log.Level}: the level does not load: {runtime.Scenes.LastError}");
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        if (recorder.ContentHash != log.ContentHash)
            return ReplayReport.Refused($"{log.Level}: this shot log was recorded on other level content; it cannot be played here.");
        PrepareStore(runtime, log.Level);
        var replayer = new ShotReplayer(runtime, log, paced: false);
        var host = new HeadlessHost(runtime);
        for (var frames = 0; recorder.Last is null && frames < 4 * maxSteps && runtime.Clock.StepsSinceSceneLoad < maxSteps && runtime.Scenes.ActiveSceneName == log.Level; frames++)
            host.Frame();
        replayer.Detach();
        var played = recorder.Last;
        if (replayer.Problem is { } problem) return new ReplayReport(played, problem);
        if (played is null) return new ReplayReport(null, $"{log.Level}: the replay did not end within {maxSteps} steps.");
        if (!replayer.InputDone) return new ReplayReport(played, $"{log.Level}: the level ended before the log's last drag.");
        return new ReplayReport(played, null);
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
    public static ReplayReport Refused(string why) => new(null, why);

    /// <summary>It ran to the end and ended as the log says: the same outcome, score, stars and path, bit for bit.</summary>
    public bool Matches(ShotLog log) =>
        Problem is null && Played?.Outcome is { } a && log.Outcome is { } b
        && a.Won == b.Won && a.Score == b.Score && a.Stars == b.Stars && a.Path.SequenceEqual(b.Path);
}
