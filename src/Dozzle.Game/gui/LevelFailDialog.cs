using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>The dialog after a lost level: level picker, skip by an advert, retry.</summary>
public sealed class LevelFailDialog : Component
{
    public UiButton? _menuBtn;
    public UiButton? _skipLevelBtn;
    public UiButton? _retryLevelBtn;
    public UiText? _messageTxt;
    public UiButton? _keepClipBtn;

    /// <summary>The flag is kept for symmetry with the level-end dialog; it changes nothing here.</summary>
    public void setUpDialog(bool levelComplete, Action menuEvent, Action skipEvent, Action retryEvent)
    {
        LevelEndDialog.Wire(_skipLevelBtn, skipEvent);
        LevelEndDialog.Wire(_menuBtn, menuEvent);
        LevelEndDialog.Wire(_retryLevelBtn, retryEvent);
    }

    /// <summary>Offers to keep the recording of the attempt (kept only when asked); hidden without a recorder.</summary>
    public void setUpKeepClip(Action? keep)
    {
        _keepClipBtn?.GameObject.SetActive(keep is not null);
        if (keep is null || _keepClipBtn is not { } button) return;
        ButtonWiring.Hook(button, () =>
        {
            keep();
            button.Interactable = false;
            if (button.Transform.Find("Label")?.GameObject.GetComponent<UiText>() is { } label) label.Text = "Clip kept";
        });
    }

    public void showReason(FailReason reason)
    {
        if (_messageTxt is not null) _messageTxt.Text = ResourcesAndPlayerPrefs.returnLevelFailMsg(reason);
    }
}
