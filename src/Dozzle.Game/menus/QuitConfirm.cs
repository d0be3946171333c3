using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>The question before the game quits from the main menu. Stay is focused first, so a stray Enter keeps the game.</summary>
public sealed class QuitConfirm : Component
{
    public UiButton? _stayBtn;
    public UiButton? _quitBtn;

    protected override void Awake()
    {
        ButtonWiring.Hook(_stayBtn, stay);
        ButtonWiring.Hook(_quitBtn, quit);
    }

    protected override void Start()
    {
        Transform.SetAsLastSibling();
        if (_stayBtn is not null) Runtime.Ui.Navigator.Focus(_stayBtn);
    }

    public void stay() => Destroy(GameObject);

    public void quit() => Runtime.Quit();
}
