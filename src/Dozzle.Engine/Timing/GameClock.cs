namespace Dozzle.Engine.Timing;

/// <summary>
/// The engine's clock. Game time runs at <see cref="TimeScale"/>; unscaled and real time ignore it.
/// Time is counted in 100 ns ticks so that fixed steps fall on exact frame counts
/// (at scale 1.5 and 0.02 s frames, three steps every two frames).
/// </summary>
public sealed class GameClock
{
    public const float FixedStepSeconds = 0.02f;
    const long TicksPerSecond = 10_000_000;
    const long FixedStepTicks = 200_000;
    /// <summary>At most a third of a second of game time is simulated per frame.</summary>
    public const long MaxFrameTicks = TicksPerSecond / 3;

    long _gameTicks;
    long _unscaledTicks;
    long _accumulatorTicks;
    long _sceneStartTicks;
    long _frameTicks;
    float _timeScale = 1f;

    /// <summary>Game time runs this many times as fast as real time; 0 stops it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Game seconds of this frame; during fixed steps, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedStepSeconds : _frameTicks / (float)TicksPerSecond;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed physics step in game seconds.</summary>
    public float FixedDeltaTime => FixedStepSeconds;

    /// <summary>Game seconds since start-up.</summary>
    public double Time => _gameTicks / (double)TicksPerSecond;

    /// <summary>Real seconds of frames since start-up, whatever the time scale.</summary>
    public double UnscaledTime => _unscaledTicks / (double)TicksPerSecond;

    /// <summary>Real seconds since start-up; the host's wall clock, or the frames' sum when headless.</summary>
    public double RealtimeSinceStartup => RealTimeSource?.Invoke() ?? UnscaledTime;

    /// <summary>Game seconds since the current scene loaded.</summary>
    public double TimeSinceSceneLoad => (_gameTicks - _sceneStartTicks) / (double)TicksPerSecond;

    public long FrameCount { get; private set; }

    /// <summary>Frames begun since the current scene loaded; the scene's first frame is frame 0.</summary>
    public long FramesSinceSceneLoad { get; private set; }

    /// <summary>
    /// Lets a replay give a frame the game time it had when it was recorded: given the ticks the clock would
    /// run, it returns the ticks to run. Null leaves the clock to itself.
    /// </summary>
    public Func<long, long>? FramePlan { get; set; }

    /// <summary>Raised as each frame begins, with its game ticks: what a recording of the frames keeps.</summary>
    public event Action<long>? FrameBegan;

    public bool InFixedStep { get; internal set; }

    /// <summary>Set by a desktop host to report the wall clock; headless hosts leave it null.</summary>
    public Func<double>? RealTimeSource { get; set; }

    /// <summary>Starts a frame of the given real length; returns how many fixed steps it holds.</summary>
    internal int BeginFrame(double unscaledSeconds)
    {
        if (unscaledSeconds < 0 || double.IsNaN(unscaledSeconds)) unscaledSeconds = 0;
        var unscaledTicks = (long)Math.Round(unscaledSeconds * TicksPerSecond);
        _unscaledTicks += unscaledTicks;
        UnscaledDeltaTime = (float)unscaledSeconds;
        _frameTicks = Math.Min((long)Math.Round(unscaledTicks * (double)_timeScale), MaxFrameTicks);
        if (FramePlan is { } plan) _frameTicks = Math.Clamp(plan(_frameTicks), 0, MaxFrameTicks);
        _gameTicks += _frameTicks;
        _accumulatorTicks += _frameTicks;
        var steps = (int)(_accumulatorTicks / FixedStepTicks);
        _accumulatorTicks -= steps * FixedStepTicks;
        FrameCount++;
        FrameBegan?.Invoke(_frameTicks);
        FramesSinceSceneLoad++;
        return steps;
    }

    /// <summary>A scene starts on a whole step: its steps fall at the same game times however the frames before it ran.</summary>
    internal void MarkSceneLoaded()
    {
        _sceneStartTicks = _gameTicks;
        _accumulatorTicks = 0;
        FramesSinceSceneLoad = 0;
    }
}
