using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>Wires a button the way every dialog does: drop what code attached before, then attach the new action.</summary>
internal static class ButtonWiring
{
    public static void Hook(UiButton? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
