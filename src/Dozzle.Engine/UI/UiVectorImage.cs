using Dozzle.Engine.Assets;
using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.UI;

/// <summary>A vector image (SVG) over the rectangle, rasterised at its screen size; fitted inside it with <see cref="PreserveAspect"/>.</summary>
public sealed class UiVectorImage : UiGraphic, IImageTarget
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; } = true;

    /// <summary>The image to draw now: a button's state image when it swaps images, else <see cref="Sprite"/>.</summary>
    public Sprite? DrawSprite => StateSprite ?? Sprite;

    Sprite? IImageTarget.Image { get => Sprite; set => Sprite = value; }
}
