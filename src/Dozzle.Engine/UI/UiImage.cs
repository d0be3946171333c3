using Dozzle.Engine.Assets;
using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.UI;

/// <summary>A raster image stretched over the rectangle, or fitted inside it with <see cref="PreserveAspect"/>.</summary>
public sealed class UiImage : UiGraphic, IImageTarget
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>The image to draw now: a button's state image when it swaps images, else <see cref="Sprite"/>.</summary>
    public Sprite? DrawSprite => StateSprite ?? Sprite;

    Sprite? IImageTarget.Image { get => Sprite; set => Sprite = value; }
}
