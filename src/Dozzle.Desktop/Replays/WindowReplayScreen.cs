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
        ShowAsTheGame(watch.Runtime);
        Active = watch;
        _onDone = onDone;
        Started?.Invoke(watch);
        return true;
    }

    // The replay runs in a runtime of its own: it is read in the player's language and text size, and drawn with
    // the player's motion, palette and caption choices, as the game around it is.
    void ShowAsTheGame(GameRuntime replay)
    {
        replay.Texts.SystemLanguage = game.Texts.SystemLanguage;
        replay.Texts.Use(game.Texts.Language);
        replay.Ui.TextScale = game.Ui.TextScale;
        replay.Ui.ReducedMotion = game.Ui.ReducedMotion;
        replay.Ui.SafePalette = game.Ui.SafePalette;
        replay.Ui.Captions = game.Ui.Captions;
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
