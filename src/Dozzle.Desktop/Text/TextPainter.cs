using System.Numerics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Raylib_cs;

namespace Dozzle.Desktop.Text;

/// <summary>
/// Lays out and draws text: lines break at "\n" and, given a width, between words. The layout is done in
/// the pixels of the glyphs' size bucket; two vectors carry it onto the framebuffer, so the same code
/// draws turned world labels and UI text. Nothing is allocated per call.
/// </summary>
public sealed class TextPainter(GlyphCache glyphs, Painter painter)
{
    /// <summary>Where and how a block of text goes.</summary>
    public struct Block
    {
        public int Face;
        /// <summary>The glyphs' rasterised pixel size (a size bucket) and the line height in those pixels.</summary>
        public int Bucket;
        public float LineHeight;
        /// <summary>Framebuffer point of the layout's top-left corner, and the framebuffer step of one layout pixel along x and y.</summary>
        public Vector2 Origin, AxisX, AxisY;
        /// <summary>Lines wrap at this width (layout pixels); 0 or less: no wrapping.</summary>
        public float WrapWidth;
        /// <summary>The box the lines are aligned in (layout pixels); a zero width aligns to the widest line.</summary>
        public float BoxWidth, BoxHeight;
        /// <summary>0 left .. 1 right, and 0 bottom .. 1 top, as text alignment gives them.</summary>
        public float AlignX, AlignY;
        public Color Tint;
    }

    public GlyphCache Glyphs => glyphs;

    /// <summary>Width of the widest line and the number of lines.</summary>
    public (float Width, int Lines) Measure(string text, int face, int bucket, float wrapWidth)
    {
        var widest = 0f;
        var lines = 0;
        var start = 0;
        do
        {
            start = NextLine(text, start, face, bucket, wrapWidth, out _, out var width);
            widest = Math.Max(widest, width);
            lines++;
        } while (start < text.Length);
        return (widest, lines);
    }

    public void Draw(string text, in Block b)
    {
        if (string.IsNullOrEmpty(text) || b.Tint.A == 0) return;
        var (widest, lines) = Measure(text, b.Face, b.Bucket, b.WrapWidth);
        var alignWidth = b.BoxWidth > 0 ? b.BoxWidth : widest;
        var blockHeight = lines * b.LineHeight;
        var top = (1f - b.AlignY) * (b.BoxHeight - blockHeight);
        var m = glyphs.MetricsOf(b.Face, b.Bucket);
        // The line's glyphs sit centred in the line box.
        var baseline = (b.LineHeight - (m.Ascent + m.Descent)) * 0.5f + m.Ascent;

        var start = 0;
        var y = top + baseline;
        do
        {
            var next = NextLine(text, start, b.Face, b.Bucket, b.WrapWidth, out var end, out var width);
            var x = b.AlignX * (alignWidth - width);
            for (var i = start; i < end; i++)
            {
                var cp = CodepointAt(text, ref i);
                if (cp == '\t')
                {
                    x += TabAdvance(x, b.Face, b.Bucket);
                    continue;
                }
                var g = glyphs.GlyphOf(b.Face, b.Bucket, cp);
                if (!g.Region.IsEmpty)
                {
                    var at = b.Origin + b.AxisX * (x + g.Left) + b.AxisY * (y + g.Top);
                    painter.Image(g.Region, at, b.AxisX * g.Width, b.AxisY * g.Height, b.Tint);
                }
                x += g.Advance;
            }
            y += b.LineHeight;
            start = next;
        } while (start < text.Length);
    }

    /// <summary>
    /// The line starting at <paramref name="start"/>: its end (exclusive, trailing spaces dropped), its width,
    /// and where the next line starts (past the break).
    /// </summary>
    int NextLine(string text, int start, int face, int bucket, float wrapWidth, out int end, out float width)
    {
        var x = 0f;
        var lastBreakEnd = -1;
        var lastBreakWidth = 0f;
        var lastBreakNext = -1;
        var afterSpace = false;
        for (var i = start; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                end = i;
                width = x;
                return i + 1;
            }
            var at = i;
            var cp = CodepointAt(text, ref i);
            var advance = cp == '\t' ? TabAdvance(x, face, bucket) : glyphs.GlyphOf(face, bucket, cp).Advance;
            if (ch == ' ')
            {
                if (!afterSpace) { lastBreakEnd = at; lastBreakWidth = x; }
                lastBreakNext = i + 1;
                afterSpace = true;
            }
            else if (wrapWidth > 0 && x + advance > wrapWidth && lastBreakNext > start)
            {
                end = lastBreakEnd;
                width = lastBreakWidth;
                return SkipSpaces(text, lastBreakNext);
            }
            else afterSpace = false;
            x += advance;
        }
        end = text.Length;
        width = x;
        // Trailing spaces do not count toward alignment.
        while (end > start && text[end - 1] == ' ')
        {
            end--;
            width -= glyphs.GlyphOf(face, bucket, ' ').Advance;
        }
        return text.Length;
    }

    /// <summary>
    /// A tab moves on to the next stop, every sixteen spaces, and at least one space on: the name and score
    /// columns of a score list line up.
    /// </summary>
    float TabAdvance(float x, int face, int bucket)
    {
        var space = glyphs.GlyphOf(face, bucket, ' ').Advance;
        var stop = 16f * space;
        return stop <= 0f ? 0f : (MathF.Floor((x + space) / stop) + 1f) * stop - x;
    }

    static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
        return i;
    }

    static int CodepointAt(string text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(ch, text[++i]);
        return ch;
    }

    /// <summary>The bucket for an on-screen size, and the framebuffer pixels per bucket pixel.</summary>
    public static (int Bucket, float Scale) BucketFor(float pixelSize)
    {
        var bucket = SizeBucket.Up(Math.Max(1f, pixelSize));
        return (bucket, pixelSize / bucket);
    }
}
