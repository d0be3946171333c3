using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The tutorial panel of a level: the first-level message (cheese and finger), the power-marker message, or a
/// level's tip (a text and a picture).
/// What one message hides stays hidden until the scene loads again.
/// </summary>
public sealed class LevelMsgsDialog : Component
{
    public UiVectorImage? _cheeseImg;
    public UiGraphic? _fingerImg;
    public UiGraphic? _PowerLrgImg;
    public UiGraphic? _PowerSmlImg;
    public UiText? _powerMarkerTxt;
    public UiText? _tipTxt;
    public UiVectorImage? _tipImg;

    public void displayFirstLevelMsg()
    {
        Hide(_PowerLrgImg);
        Hide(_PowerSmlImg);
        Hide(_powerMarkerTxt);
    }

    public void displayPowerMarkersInfoMsg()
    {
        Hide(_cheeseImg);
        Hide(_fingerImg);
    }

    public void displayTipMsg(string text, Sprite? image)
    {
        Hide(_cheeseImg);
        Hide(_fingerImg);
        Hide(_PowerLrgImg);
        Hide(_PowerSmlImg);
        Hide(_powerMarkerTxt);
        if (_tipTxt is not null)
        {
            _tipTxt.Text = text;
            _tipTxt.GameObject.SetActive(true);
        }
        if (_tipImg is not null)
        {
            _tipImg.Sprite = image;
            _tipImg.GameObject.SetActive(image is not null);
        }
    }

    static void Hide(UiGraphic? part) => part?.GameObject.SetActive(false);
}
