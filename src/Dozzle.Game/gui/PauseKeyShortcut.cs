using Dozzle.Engine.Input;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>The P key opens the pause panel and closes it again; Escape stays the back key.</summary>
public sealed class PauseKeyShortcut : Component
{
    public GameGUI? gui;

    protected override void Awake() => gui ??= GetComponent<GameGUI>();

    protected override void Update()
    {
        if (gui is null || !Input.KeyPressed(Key.P)) return;
        if (gui.isPauseMenuUp) gui.resumeLevel();
        else if (!gui.inGUI) gui.displayPauseMenu();
    }
}
