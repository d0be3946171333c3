using Dozzle.Engine.Input;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>The pause key (P, or the gamepad's start button) opens the pause panel and closes it again; nothing while another dialog is up.</summary>
public sealed class PauseKeyShortcut : Component
{
    public GameGUI? gui;

    protected override void Awake() => gui ??= RequireComponent<GameGUI>();

    protected override void Update()
    {
        if (gui is null || !(Input.ActionPressed(GameActions.Pause) || Input.GamepadPressed(GamepadButton.Start))) return;
        if (gui.isPauseMenuUp) gui.resumeLevel();
        else if (!gui.inGUI) gui.displayPauseMenu();
    }
}
