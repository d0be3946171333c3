using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.UI;

/// <summary>A filled rectangle, optionally with rounded corners and an outline (sizes in canvas pixels).</summary>
public sealed class UiPanel : UiGraphic
{
    public float CornerRadius { get; set; }
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
}
