using Dozzle.Engine.Audio;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>How one shot ended.</summary>
public enum ShotOutcome
{
    /// <summary>The cheese reached the mouse.</summary>
    Won,
    /// <summary>The level was lost: a hole, an alarm, or a rest with no sleep left.</summary>
    Lost,
    /// <summary>The cheese came to rest and the level goes on.</summary>
    Rested,
    /// <summary>The cheese was still moving when the frame limit ran out.</summary>
    Unsettled,
    /// <summary>The press did not take: the cheese never followed the pointer.</summary>
    PressIgnored,
}

/// <summary>What a shot did, where the pointer went and the frames it took.</summary>
public readonly record struct ShotResult(ShotOutcome Outcome, Vector2 Press, Vector2 PullTo, long PressFrame, long ReleaseFrame, int FramesRun, Vector2 RestPosition, string Board = "")
{
    public SolutionShot ToShot() => new(Press, PullTo, PressFrame, ReleaseFrame, FramesRun);
}

/// <summary>A level that the loader refused, with its message.</summary>
public sealed class LevelRefusedException(string level, string message) : Exception(message)
{
    public string Level { get; } = level;
}

/// <summary>
/// One fresh game on one level, driven headless at a fixed frame time with a scripted pointer, the way a
/// player shoots: press on the cheese, drag it back, let go, wait for the outcome. Every trial owns its
/// runtime, so trials run side by side on threads.
/// </summary>
public sealed class LevelTrial
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>The first press comes after the scene's start calls have run.</summary>
    public const long FirstPressFrame = 2;
    /// <summary>Frames the pointer stays down at the pull point before it is lifted.</summary>
    public const int HoldFrames = 1;
    /// <summary>A player's pause between a rest and the next press.</summary>
    public const int FramesBetweenShots = 6;
    /// <summary>A shot still moving after this many frames (40 s of play) is given up.</summary>
    public const int MaxShotFrames = 60 * 40;

    readonly HeadlessHost _host;
    readonly MemoryLogSink _log = new();
    readonly LevelController _controller;
    readonly ResourcesAndPlayerPrefs _store;
    /// <summary>Which colliders were passable when the level started, so a gate that opens shows on the board.</summary>
    readonly List<(GameObject Object, bool Trigger)> _triggers = new();

    LevelTrial(ContentStore content, string level, IPreferenceStore? preferences)
    {
        Level = level;
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Preferences = preferences ?? new MemoryPreferenceStore(),
            Log = new Logger(false, _log),
        });
        // Nothing listens: a trial keeps no record of its sounds.
        runtime.Audio.Backend = new SilentAudioBackend(remember: false);
        GameSetup.Register(runtime);
        if (!runtime.Scenes.LoadNow(level))
            throw new LevelRefusedException(level, runtime.Scenes.LastError ?? "not loaded");
        // Nothing points between a trial's shots.
        _host = new HeadlessHost(runtime, FrameSeconds) { LiftsPointer = true };

        var scene = runtime.Scene;
        _controller = scene.FindWithTag(GameTags.LevelController)?.GetComponent<LevelController>()
            ?? throw new LevelRefusedException(level, $"{level}: no object tagged {GameTags.LevelController} with a LevelController.");
        _store = scene.FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>()
            ?? throw new LevelRefusedException(level, $"{level}: no object tagged {GameTags.DB} with the progress store.");
        if (scene.FindWithTag(GameTags.Cheese) is null) throw new LevelRefusedException(level, $"{level}: no object tagged {GameTags.Cheese}.");
        if (runtime.MainCamera is null) throw new LevelRefusedException(level, $"{level}: no camera.");

        foreach (var go in scene.AllObjects)
            if (go.GetComponent<Collider2D>() is { } c) _triggers.Add((go, c.IsTrigger));

        // A returning player: the first-level message has been read, so it does not hold up the first press.
        _store.setLevelMsgDisplayed(level);
        _host.RunFrames((int)FirstPressFrame);
    }

    /// <summary>Loads the level in a new runtime and runs its start; throws <see cref="LevelRefusedException"/> when it does not load.</summary>
    public static LevelTrial Open(ContentStore content, string level, IPreferenceStore? preferences = null) => new(content, level, preferences);

    /// <summary>This game as it stands now; each restore of it is a new trial that goes on from here exactly as this one would.</summary>
    public Snapshot<LevelTrial> TakeSnapshot() => Snapshot.Take(this);

    public string Level { get; }
    public GameRuntime Runtime => _host.Runtime;
    /// <summary>Frames run since the scene loaded.</summary>
    public long Frame => _host.Frames;

    /// <summary>The level's sleep budget, as the controller set it when the scene started.</summary>
    public int SleepBudget => _controller._levelSleepAmount;

    // A fresh store holds a best score only once this trial has won.
    public bool IsWon => _store.returnLevelScore(Level) > 0;
    public int Score => _store.returnLevelScore(Level);
    public int Stars => _store.returnLevelStarRating(Level);
    public bool IsLost => _controller.isFailed();

    /// <summary>Error lines the game logged (component faults); empty in a healthy level.</summary>
    public IEnumerable<string> Errors => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    GameObject? Cheese => Runtime.Scene.FindWithTag(GameTags.Cheese) is { IsDestroyed: false } c ? c : null;

    public Vector2? CheesePosition => Cheese is { } c ? Flat(c.Transform.Position) : null;

    public Vector2? MousePosition => Runtime.Scene.FindWithTag(GameTags.Dozzle) is { } m ? Flat(m.Transform.Position) : null;

    /// <summary>The screen in world units as the camera shows it now.</summary>
    public (Vector2 Min, Vector2 Max) ScreenWorld
    {
        get
        {
            var cam = Runtime.MainCamera!;
            var a = cam.ScreenToWorldPoint(Vector2.Zero);
            var b = cam.ScreenToWorldPoint(new Vector2(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight));
            return (Flat(a), Flat(b));
        }
    }

    /// <summary>Runs idle frames until <see cref="Frame"/> reaches the given frame.</summary>
    public void RunTo(long frame)
    {
        while (_host.Frames < frame) _host.Frame();
    }

    /// <summary>
    /// One shot: at <paramref name="pressFrame"/> press on the cheese's centre, drag it by <paramref name="pull"/>
    /// (world units) for <see cref="HoldFrames"/> frames, let go, then run frames until the level is won or
    /// lost or the cheese rests (at most <paramref name="maxFrames"/>).
    /// </summary>
    public ShotResult Shoot(Vector2 pull, long pressFrame, int maxFrames = MaxShotFrames)
    {
        RunTo(pressFrame);
        var press = CheesePosition ?? throw new InvalidOperationException($"{Level}: the cheese is gone.");
        var pullTo = press + pull;
        _host.PointerDownAtWorld(press);
        _host.Frame();
        for (var i = 0; i < HoldFrames; i++)
        {
            // Aimed through the camera of this frame: the edge zoom may have moved it.
            _host.PointerMoveToWorld(pullTo);
            _host.Frame();
        }
        var followed = CheesePosition is { } held && Vector2.Distance(held, press) > 0.35f;
        var releaseFrame = _host.Frames;
        _host.PointerUp();
        if (!followed)
        {
            _host.Frame();
            return new ShotResult(ShotOutcome.PressIgnored, press, pullTo, pressFrame, releaseFrame, 1, CheesePosition ?? press);
        }
        return RunOut(press, pullTo, pressFrame, releaseFrame, maxFrames);
    }

    /// <summary>Replays a recorded shot: the same frames, the same pointer; runs at most <paramref name="maxFrames"/> after the release.</summary>
    public ShotResult Replay(Vector2 press, Vector2 pullTo, long pressFrame, long releaseFrame, int maxFrames)
    {
        RunTo(pressFrame);
        _host.PointerDownAtWorld(press);
        _host.Frame();
        while (_host.Frames < releaseFrame)
        {
            _host.PointerMoveToWorld(pullTo);
            _host.Frame();
        }
        _host.PointerUp();
        return RunOut(press, pullTo, pressFrame, releaseFrame, maxFrames);
    }

    ShotResult RunOut(Vector2 press, Vector2 pullTo, long pressFrame, long releaseFrame, int maxFrames)
    {
        var body = Cheese?.GetComponent<Rigidbody2D>();
        for (var n = 1; n <= maxFrames; n++)
        {
            _host.Frame();
            if (IsWon) return Result(ShotOutcome.Won, n);
            if (IsLost) return Result(ShotOutcome.Lost, n);
            // The release frame itself only hands the cheese its force; it moves in the next step.
            if (n > 1 && body is not null && IsAtRest(body)) return Result(ShotOutcome.Rested, n);
        }
        return Result(ShotOutcome.Unsettled, maxFrames);

        ShotResult Result(ShotOutcome outcome, int frames) => new(outcome, press, pullTo, pressFrame, releaseFrame, frames, CheesePosition ?? Vector2.Zero, Board());
    }

    /// <summary>
    /// What the shots so far changed on the board, as text: pieces gone, switched off or made passable, blocks
    /// knocked. Rests on different boards are different starts for the next shot.
    /// </summary>
    public string Board()
    {
        var text = new System.Text.StringBuilder();
        var wasTrigger = new Dictionary<GameObject, bool>(_triggers.Count);
        foreach (var (o, t) in _triggers) wasTrigger[o] = t;
        foreach (var go in Runtime.Scene.AllObjects)
        {
            if (go.CompareTag(GameTags.Cheese) || go.GetComponent<Collider2D>() is not { } collider) continue;
            // A piece taken out of play waits far off the board for its sound to finish.
            var gone = go.IsDestroyed || !go.ActiveInHierarchy || !collider.Enabled || MathF.Abs(go.Transform.Position.X) > 1000;
            var knocks = go.GetComponent<ObstacleBreakthrough>()?.hitCount ?? 0;
            var opened = collider.IsTrigger != wasTrigger.GetValueOrDefault(go, collider.IsTrigger);
            if (!gone && knocks == 0 && !opened) continue;
            text.Append(go.Name);
            if (gone) text.Append(" gone");
            if (knocks > 0) text.Append(" knocked ").Append(knocks);
            if (opened) text.Append(" switched");
            text.Append(';');
        }
        return text.ToString();
    }

    // The cheese's stop step zeroes its velocity and ends the move; a cheese pushed since then is moving again.
    static bool IsAtRest(Rigidbody2D body)
    {
        if (body.Velocity != Vector2.Zero) return false;
        var mover = body.GameObject.GetComponent<CheeseMover>();
        return mover is null || !mover.returnMoveInProgressState();
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
