using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The tutorial panel of a level: the first-level message (cheese and finger) or the power-marker message.
/// What one message hides stays hidden until the scene loads again.
/// </summary>
public sealed class LevelMsgsDialog : Component
{
    public UiVectorImage? _cheeseImg;
    public UiGraphic? _fingerImg;
    public UiGraphic? _PowerLrgImg;
    public UiGraphic? _PowerSmlImg;
    public UiText? _powerMarkerTxt;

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

    static void Hide(UiGraphic? part) => part?.GameObject.SetActive(false);
}
