using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.UI;

/// <summary>
/// Text inside the rectangle. <see cref="FontSize"/> is in canvas pixels (the host multiplies by the
/// rectangle's screen scale); lines break at "\n" and, with <see cref="WordWrap"/>, at the rectangle's width.
/// Text does not catch the pointer unless told to.
/// </summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
}
