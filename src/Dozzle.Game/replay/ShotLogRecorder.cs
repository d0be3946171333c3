using System.Numerics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Writes the shot log of every attempt: a new log at each level load, the cheese's drags as the steps saw
/// them, and the outcome when the level ends. A won attempt is offered to the best attempts kept on disk.
/// One per runtime, registered by <see cref="GameSetup"/>.
/// </summary>
public sealed class ShotLogRecorder
{
    readonly GameRuntime _runtime;
    readonly List<ShotDrag> _drags = new();
    List<ShotSample>? _samples;
    long _pressStep;
    Vector2 _press;
    ShotSample _pending;
    bool _hasPending;
    bool _pendingArmed;
    bool _keptArmed;
    string? _level;
    string _hash = "";
    int _hintLevel;
    bool _ended;

    public ShotLogRecorder(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Loaded += OnSceneLoaded;
    }

    /// <summary>The log of the attempt that ended last in this runtime, with its outcome.</summary>
    public ShotLog? Last { get; private set; }

    /// <summary>Raised on the main thread with the finished log of every attempt that ended.</summary>
    public event Action<ShotLog>? Finished;

    /// <summary>The level being recorded, or null outside a level.</summary>
    public string? Level => _level;

    public string ContentHash => _hash;

    /// <summary>The attempt so far, without an outcome.</summary>
    public ShotLog Current => new(_level ?? "", _hash, _drags.ToArray(), null, _hintLevel);

    /// <summary>The highest hint grade shown in this attempt.</summary>
    public int HintLevel => _hintLevel;

    public void useHint(int grade) => _hintLevel = Math.Clamp(Math.Max(_hintLevel, grade), 0, HintGrades.Max);

    void OnSceneLoaded(string name)
    {
        _drags.Clear();
        _samples = null;
        _hasPending = false;
        _hintLevel = 0;
        _ended = false;
        _level = name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal) ? name : null;
        _hash = _level is null ? "" : LevelFingerprint.Of(_runtime);
    }

    long Step => _runtime.Clock.StepsSinceSceneLoad;

    internal void press(Vector2 world)
    {
        if (_level is null || _ended) return;
        _pressStep = Step;
        _press = world;
        _samples = new List<ShotSample>();
        _hasPending = false;
        _keptArmed = false;
    }

    /// <summary>
    /// A frame of the drag. Only what the physics can tell apart is kept: the last point before each step, and
    /// every point that armed or disarmed the shot, since each of those rebuilds the cheese's collider.
    /// </summary>
    internal void drag(Vector2 world, bool armed)
    {
        if (_samples is null) return;
        var sample = new ShotSample(Step, world);
        if (_samples.Count == 0 && !_hasPending)
        {
            Keep(sample, armed);
            return;
        }
        if (_hasPending && (_pending.Step != sample.Step || _pendingArmed != _keptArmed)) Keep(_pending, _pendingArmed);
        _pending = sample;
        _pendingArmed = armed;
        _hasPending = true;
    }

    void Keep(ShotSample sample, bool armed)
    {
        _samples!.Add(sample);
        _keptArmed = armed;
        _hasPending = false;
    }

    internal void release()
    {
        if (_samples is null) return;
        if (_hasPending) Keep(_pending, _pendingArmed);
        _drags.Add(new ShotDrag(_pressStep, _press, _samples.ToArray(), Step));
        _samples = null;
    }

    /// <summary>The level controller's word that the level ended; the log is finished once the frame is over, when the path holds its final point.</summary>
    internal void levelEnded(bool won, levelEndInfo info)
    {
        if (_level is null || _ended) return;
        _ended = true;
        var drags = _drags.ToArray();
        var (level, hash, hint) = (_level, _hash, _hintLevel);
        _runtime.Post(() =>
        {
            var outcome = new AttemptOutcome(won, won ? info.finalScore : 0, won ? info.starRating : 0, won ? (info.bouncePositions?.ToArray() ?? []) : []);
            var log = new ShotLog(level, hash, drags, outcome, hint);
            Last = log;
            Finished?.Invoke(log);
        });
    }
}
