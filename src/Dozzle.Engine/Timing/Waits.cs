namespace Dozzle.Engine.Timing;

/// <summary>What a coroutine can yield besides null (one frame) and another routine or handle (wait for its end).</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of game seconds; never ends while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
