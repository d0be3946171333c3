using Dozzle.Engine.Runtime;
using Dozzle.Game;

namespace Dozzle.Desktop.Replays;

/// <summary>
/// Replays watched in the window: the host draws the replay's own runtime in place of the game while one
/// plays, feeds it the input, and hands the game back when it ends or is skipped.
/// </summary>
public sealed class WindowReplayScreen(GameRuntime game) : IReplayScreen
{
    Action? _onDone;

    /// <summary>The replay being shown, or null.</summary>
    public ReplayWatch? Active { get; private set; }

    public bool IsWatching => Active is not null;

    /// <summary>Raised when a replay starts, so the host can prepare its art.</summary>
    public event Action<ReplayWatch>? Started;

    public bool watch(ShotLog log, string caption, Action? onDone, out string? problem)
    {
        var watch = ReplayWatch.Open(game.Content, log, caption, game.Input.ScreenWidth, game.Input.ScreenHeight, game.Log);
        problem = watch.Problem;
        if (problem is not null) return false;
        Active = watch;
        _onDone = onDone;
        Started?.Invoke(watch);
        return true;
    }

    /// <summary>The host's frame while a replay plays: one frame of it, and the hand-back once it is over.</summary>
    public void Frame(double seconds)
    {
        if (Active is not { } watch) return;
        watch.frame(seconds);
        if (!watch.IsDone) return;
        Active = null;
        if (_onDone is { } done) game.Post(done);
        _onDone = null;
    }
}
