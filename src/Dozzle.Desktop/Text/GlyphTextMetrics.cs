using Dozzle.Desktop.Drawing;
using Dozzle.Engine.UI;

namespace Dozzle.Desktop.Text;

/// <summary>Widths from the glyphs the host draws with, so a text field's caret sits between the characters shown.</summary>
public sealed class GlyphTextMetrics(DrawKit kit) : ITextMetrics
{
    public float Width(string text, float fontSize, bool bold)
    {
        if (text.Length == 0 || fontSize <= 0) return 0f;
        var (bucket, k) = TextPainter.BucketFor(fontSize);
        return kit.Text.Measure(text, bold ? kit.BoldFace : kit.RegularFace, bucket, 0f).Width * k;
    }
}
