using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.UI;

/// <summary>
/// Something drawn on a canvas, filling its object's <see cref="UI.RectTransform"/>. With
/// <see cref="RaycastTarget"/> it catches the pointer: the press belongs to the UI and goes to the nearest
/// button or toggle at or above it. A disabled graphic is neither drawn nor hit.
/// </summary>
public abstract class UiGraphic : Component, IColorTarget
{
    RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour to draw: <see cref="Color"/> times the tint of the button state it shows.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = StateTint;
            return new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        }
    }

    public RectTransform? RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed) _rect = GameObject.FirstRect;
            return _rect;
        }
    }

    /// <summary>Where it is drawn, in engine screen pixels (empty without a rect transform).</summary>
    public Rect ScreenRect => RectTransform?.ScreenRect ?? default;

    // Set by the button or toggle that uses this graphic as its target.
    internal Color StateTint = Color.White;
    internal Assets.Sprite? StateSprite;
}
