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

    /// <summary>The flag is kept for symmetry with the level-end dialog; it changes nothing here.</summary>
    public void setUpDialog(bool levelComplete, Action menuEvent, Action skipEvent, Action retryEvent)
    {
        LevelEndDialog.Wire(_skipLevelBtn, skipEvent);
        LevelEndDialog.Wire(_menuBtn, menuEvent);
        LevelEndDialog.Wire(_retryLevelBtn, retryEvent);
    }

    public void showReason(FailReason reason)
    {
        if (_messageTxt is not null) _messageTxt.Text = ResourcesAndPlayerPrefs.returnLevelFailMsg(reason);
    }
}
