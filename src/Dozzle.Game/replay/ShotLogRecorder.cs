using System.Numerics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// Writes the shot log of every attempt: from each level load, the game time of every frame and the cheese's
/// pick-ups, aims and let-gos by frame, and the outcome when the level ends. A won attempt is offered to the
/// best attempts kept on disk. One per runtime, registered by <see cref="GameSetup"/>.
/// </summary>
public sealed class ShotLogRecorder
{
    readonly GameRuntime _runtime;
    readonly List<long> _frames = new();
    /// <summary>Every drag of the attempt, its aims a run of <see cref="_aims"/>: no frame makes an array of its own.</summary>
    readonly List<(long PickUp, int FirstAim, int Aims, long LetGo, bool Cancelled)> _drags = new();
    readonly List<ShotSample> _aims = new();
    int _firstAim;
    bool _holding;
    long _pickUpFrame;
    string? _level;
    string _hash = "";
    int _hintLevel;
    bool _ended;

    /// <summary>Two minutes at 144 frames a second, and aims for some forty seconds of dragging.</summary>
    public const int WindowFramesReserved = 144 * 120;
    const int WindowAimsReserved = 144 * 40;
    const int WindowDragsReserved = 64;

    /// <summary>
    /// Frames room is made for at each level's load, so that no frame of play grows the log before; 0 (headless
    /// trials, which end in seconds) grows it as needed. A window sets <see cref="WindowFramesReserved"/>.
    /// </summary>
    public int FramesReserved { get; set; }

    public ShotLogRecorder(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Loaded += OnSceneLoaded;
        runtime.Clock.FrameBegan += OnFrameBegan;
    }

    /// <summary>The log of the attempt that ended in the scene now loaded, with its outcome; null while it goes on.</summary>
    public ShotLog? Last { get; private set; }

    /// <summary>Raised on the main thread with the finished log of every attempt that ended.</summary>
    public event Action<ShotLog>? Finished;

    /// <summary>The level being recorded, or null outside a level.</summary>
    public string? Level => _level;

    public string ContentHash => _hash;

    /// <summary>The highest hint grade shown in this attempt.</summary>
    public int HintLevel => _hintLevel;

    public void useHint(int grade) => _hintLevel = Math.Clamp(Math.Max(_hintLevel, grade), 0, HintGrades.Max);

    void OnSceneLoaded(string name)
    {
        Last = null;
        _frames.Clear();
        _drags.Clear();
        _aims.Clear();
        _holding = false;
        _hintLevel = 0;
        _ended = false;
        _level = name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal) ? name : null;
        _hash = _level is null ? "" : LevelFingerprint.Of(_runtime);
        if (_level is not null && FramesReserved > 0)
        {
            _frames.EnsureCapacity(FramesReserved);
            _aims.EnsureCapacity(WindowAimsReserved);
            _drags.EnsureCapacity(WindowDragsReserved);
        }
    }

    void OnFrameBegan(long ticks)
    {
        if (_level is null || _ended || _frames.Count >= ShotLog.MaxFrames) return;
        _frames.Add(ticks);
    }

    /// <summary>The frame now running, counted from the level's load.</summary>
    long Frame => _frames.Count - 1;

    internal void pickUp()
    {
        if (_level is null || _ended) return;
        _pickUpFrame = Frame;
        _firstAim = _aims.Count;
        _holding = true;
    }

    internal void aim(Vector2 pullPoint)
    {
        if (_holding) _aims.Add(new ShotSample(Frame, pullPoint));
    }

    /// <summary>The drag ends: let go (a shot, or the cheese back when unarmed), or dropped without a shot.</summary>
    internal void letGo(bool cancelled)
    {
        if (!_holding) return;
        _drags.Add((_pickUpFrame, _firstAim, _aims.Count - _firstAim, Frame, cancelled));
        _holding = false;
    }

    /// <summary>The level controller's word that the level ended; the log is finished once the frame is over, when the path holds its final point.</summary>
    internal void levelEnded(bool won, levelEndInfo info)
    {
        if (_level is null || _ended) return;
        _ended = true;
        var drags = new ShotDrag[_drags.Count];
        for (var i = 0; i < drags.Length; i++)
        {
            var d = _drags[i];
            drags[i] = new ShotDrag(d.PickUp, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_aims).Slice(d.FirstAim, d.Aims).ToArray(), d.LetGo, d.Cancelled);
        }
        var frames = _frames.ToArray();
        var (level, hash, hint) = (_level, _hash, _hintLevel);
        _runtime.Post(() =>
        {
            var outcome = new AttemptOutcome(won, won ? info.finalScore : 0, won ? info.starRating : 0, won ? (info.bouncePositions?.ToArray() ?? []) : []);
            var log = new ShotLog(level, hash, frames, drags, outcome, hint);
            Last = log;
            Finished?.Invoke(log);
        });
    }
}
