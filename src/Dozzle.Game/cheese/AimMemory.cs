namespace Dozzle.Game;

/// <summary>
/// The aims of the last attempt at each level, shot by shot, kept while the game runs: picking the cheese up
/// by keys on a retry starts where that attempt's shot was, so a near miss can be tried again a hair to one side.
/// </summary>
public sealed class AimMemory
{
    readonly Dictionary<string, (List<AimNumbers> Last, List<AimNumbers> Now)> _byLevel = new();

    /// <summary>A level starts: what was shot in the attempt before becomes the one to recall.</summary>
    public void beginAttempt(string level)
    {
        if (!_byLevel.TryGetValue(level, out var attempts)) _byLevel[level] = (new(), new());
        else if (attempts.Now.Count > 0) _byLevel[level] = (attempts.Now, new());
    }

    /// <summary>The aim of shot <paramref name="index"/> (from 0) of the attempt before, if it was made.</summary>
    public AimNumbers? recall(string level, int index) =>
        _byLevel.TryGetValue(level, out var attempts) && index < attempts.Last.Count ? attempts.Last[index] : null;

    /// <summary>Keeps the next shot of this attempt.</summary>
    public void remember(string level, AimNumbers aim)
    {
        if (!_byLevel.ContainsKey(level)) beginAttempt(level);
        _byLevel[level].Now.Add(aim);
    }

    /// <summary>The memory shared by every scene of a runtime.</summary>
    public static AimMemory of(Engine.Runtime.GameRuntime runtime)
    {
        var memory = runtime.Services.Get<AimMemory>();
        if (memory is null) runtime.Services.Register(memory = new AimMemory());
        return memory;
    }
}
