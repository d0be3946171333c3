using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The general message dialog: a text and a next button, and by its form a main image, a second button with
/// an icon, and a "don't show again" toggle. Each configuration replaces the actions of the one before.
/// </summary>
public sealed class MsgDialog : Component
{
    public UiButton? _nextBtn;
    public UiButton? _otherBtn;
    public UiVectorImage? _mainImg;
    public UiToggle? _displayToggle;
    public UiText? _mainTxt;

    // In front of every sibling, also dialogs created after it in the same frame.
    protected override void Start() => Transform.SetAsLastSibling();

    public void ConfigureDialog(string msg, Action nextEvent)
    {
        Base(msg, nextEvent);
        Show(_otherBtn, false);
        Show(_mainImg, false);
        Show(_displayToggle, false);
    }

    public void ConfigureDialog(string msg, Action nextEvent, Sprite? mainImg)
    {
        Base(msg, nextEvent);
        Show(_otherBtn, false);
        Show(_mainImg, true);
        Show(_displayToggle, false);
        if (_mainImg is not null) _mainImg.Sprite = mainImg;
    }

    public void ConfigureDialog(string msg, Action nextEvent, Action otherEvent, Sprite? otherBtnImg)
    {
        Base(msg, nextEvent);
        Show(_otherBtn, true);
        Show(_mainImg, false);
        Show(_displayToggle, false);
        Other(otherEvent, otherBtnImg);
    }

    public void ConfigureDialog(string msg, Action nextEvent, Action otherEvent, Sprite? otherBtnImg, Action<bool> toggleEvent)
    {
        Base(msg, nextEvent);
        Show(_otherBtn, true);
        Show(_mainImg, false);
        Show(_displayToggle, true);
        Other(otherEvent, otherBtnImg);
        if (_displayToggle is not null)
        {
            _displayToggle.OnValueChanged.RemoveAllListeners();
            _displayToggle.OnValueChanged.AddListener(toggleEvent);
        }
    }

    void Base(string msg, Action nextEvent)
    {
        if (_mainTxt is not null) _mainTxt.Text = msg;
        LevelEndDialog.Wire(_nextBtn, nextEvent);
    }

    void Other(Action otherEvent, Sprite? icon)
    {
        LevelEndDialog.Wire(_otherBtn, otherEvent);
        if (_otherBtn?.GetComponent<UiVectorImage>() is { } image) image.Sprite = icon;
    }

    /// <summary>The back key: the dialog's next button, which closes it in every configuration; false when it has none to press.</summary>
    public bool close() => Runtime.Ui.Click(_nextBtn?.GameObject);

    static void Show(Component? part, bool shown) => part?.GameObject.SetActive(shown);
}
