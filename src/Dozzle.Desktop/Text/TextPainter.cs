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
    public (float Width, int Lines) Measure(string text, int face, int bucket, float wrapWidth) =>
        TextLayout.Measure(text, new CacheAdvances(glyphs, face, bucket), wrapWidth);

    /// <summary>The glyph cache's advances at one face and size.</summary>
    public readonly struct CacheAdvances(GlyphCache glyphs, int face, int bucket) : IGlyphAdvances
    {
        public float Advance(int codepoint) => glyphs.GlyphOf(face, bucket, codepoint).Advance;
    }

    /// <summary>One face of the cache at every size, for fitting a text to its box.</summary>
    public sealed class CacheFace(GlyphCache glyphs, int face) : IFontSizes<CacheAdvances>
    {
        public CacheAdvances At(int bucket) => new(glyphs, face, bucket);

        public float Extent(int bucket)
        {
            var m = glyphs.MetricsOf(face, bucket);
            return m.Ascent + m.Descent;
        }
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
            var adv = new CacheAdvances(glyphs, b.Face, b.Bucket);
            var next = TextLayout.NextLine(text, start, adv, b.WrapWidth, out var end, out var width);
            var x = b.AlignX * (alignWidth - width);
            for (var i = start; i < end; i++)
            {
                var cp = TextLayout.CodepointAt(text, ref i);
                if (cp == '\t')
                {
                    x += TextLayout.TabAdvance(x, adv);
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

    /// <summary>The bucket for an on-screen size, and the framebuffer pixels per bucket pixel.</summary>
    public static (int Bucket, float Scale) BucketFor(float pixelSize)
    {
        var bucket = SizeBucket.Up(Math.Max(1f, pixelSize));
        return (bucket, pixelSize / bucket);
    }
}
