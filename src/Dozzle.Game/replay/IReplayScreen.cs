namespace Dozzle.Game;

/// <summary>
/// Where the host shows a replay being watched: the level played again from its start in a runtime of its
/// own, drawn in place of the game until it ends or is skipped. Headless hosts have none.
/// </summary>
public interface IReplayScreen
{
    /// <summary>A replay is being shown.</summary>
    bool IsWatching { get; }

    /// <summary>Plays the log; <paramref name="onDone"/> runs on the game's main thread when it has ended. False, with the reason, when it cannot be played.</summary>
    bool watch(ShotLog log, string caption, Action? onDone, out string? problem);
}
