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
    const long MaxFrameTicks = TicksPerSecond / 3;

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

    /// <summary>Fixed steps run since the current scene loaded: what a shot log counts in.</summary>
    public long StepsSinceSceneLoad { get; private set; }

    /// <summary>
    /// Lets a replay choose how many fixed steps a frame runs: given the steps the clock would run, it returns
    /// the steps to run. Game time follows the steps it chose; null leaves the clock to itself.
    /// </summary>
    public Func<int, int>? StepPlan { get; set; }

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
        _gameTicks += _frameTicks;
        _accumulatorTicks += _frameTicks;
        var steps = (int)(_accumulatorTicks / FixedStepTicks);
        _accumulatorTicks -= steps * FixedStepTicks;
        if (StepPlan is { } plan)
        {
            var natural = steps;
            steps = Math.Max(0, plan(natural));
            // The frame's game time is the steps chosen, so waits and animations keep pace with the physics.
            _gameTicks += (steps - natural) * FixedStepTicks;
            _frameTicks = Math.Max(0, _frameTicks + (steps - natural) * FixedStepTicks);
        }
        FrameCount++;
        return steps;
    }

    internal void CountStep() => StepsSinceSceneLoad++;

    internal void MarkSceneLoaded()
    {
        _sceneStartTicks = _gameTicks;
        StepsSinceSceneLoad = 0;
    }
}
