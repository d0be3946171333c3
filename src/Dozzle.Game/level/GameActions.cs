/*
 * Names each rebindable action by a string id and hands the ids, with a label and a default key,
 * to an `InputBindings`. Other code asks by id, not by key: `PauseKeyShortcut` polls `Pause`, and
 * `PauseMenu` looks up the keys of `Pause` and `Back` for its captions.
 */
using Dozzle.Engine.Input;

namespace Dozzle.Game;

/// <summary>The game's rebindable actions and their default keys. Menus move with the arrows, Tab and Enter besides.</summary>
public static class GameActions
{
    public const string AimShoot = "aimShoot";
    public const string AimCancel = "aimCancel";
    public const string TurnLeft = "turnLeft";
    public const string TurnRight = "turnRight";
    public const string PullMore = "pullMore";
    public const string PullLess = "pullLess";
    public const string Fine = "fine";
    public const string Pause = "pause";
    public const string Hint = "hint";
    public const string Back = "back";
    public const string Fullscreen = "fullscreen";
    public const string Overlay = "overlay";

    /// <summary>
    /// Registers every id above once, each on a different default key; a new action needs both its
    /// constant and a line here.
    /// </summary>
    public static void Register(InputBindings bindings)
    {
        bindings.Register(AimShoot, "Pick up / shoot", Key.Space);
        bindings.Register(AimCancel, "Put the cheese back", Key.Backspace);
        bindings.Register(TurnLeft, "Turn aim left", Key.Left);
        bindings.Register(TurnRight, "Turn aim right", Key.Right);
        bindings.Register(PullMore, "Pull harder", Key.Up);
        bindings.Register(PullLess, "Pull softer", Key.Down);
        bindings.Register(Fine, "Fine steps (hold)", Key.LeftShift);
        // Covers the keyboard key only: `PauseKeyShortcut` tests the gamepad's start button
        // separately, so rebinding this leaves that button working.
        bindings.Register(Pause, "Pause", Key.P);
        bindings.Register(Hint, "Hint", Key.H);
        bindings.Register(Back, "Back", Key.Escape);
        bindings.Register(Fullscreen, "Full screen", Key.F11);
        bindings.Register(Overlay, "Frame times", Key.F3);
    }
}
