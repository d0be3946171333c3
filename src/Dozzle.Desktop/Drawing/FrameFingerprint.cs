using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// A hash of what a screen without a board would draw: every UI graphic's place, turn, colour, image and text,
/// and the screen lines. Two equal fingerprints mean the last frame presented still shows the screen.
/// </summary>
public sealed class FrameFingerprint
{
    readonly List<UiGraphic> _graphics = new();
    readonly List<ScreenPolyline> _lines = new();

    /// <summary>The fingerprint, or null for a frame with a board (its world is not fingerprinted, so it is always drawn).</summary>
    public long? Of(GameRuntime runtime)
    {
        if (runtime.MainCamera is not null) return null;
        var h = new HashCode();
        h.Add(runtime.Ui.TextScale);
        DrawOrder.CollectUi(runtime, _graphics);
        foreach (var g in _graphics)
        {
            h.Add(g);
            h.Add(g.ScreenRect);
            h.Add(g.RectTransform?.ScreenRotation ?? 0f);
            h.Add(g.DrawColor);
            switch (g)
            {
                case UiImage image:
                    h.Add(image.DrawSprite);
                    h.Add(image.DrawSprite?.Pixels?.Version ?? 0);
                    break;
                case UiVectorImage vector: h.Add(vector.DrawSprite); break;
                case UiText text:
                    h.Add(text.DisplayText);
                    h.Add(text.FontSize);
                    break;
            }
        }
        DrawOrder.CollectScreenLines(runtime, _lines);
        h.Add(_lines.Count);
        return h.ToHashCode() ^ ((long)_graphics.Count << 32);
    }
}
