using Dozzle.Desktop.Text;
using Dozzle.Engine.Assets;
using SkiaSharp;

namespace Dozzle.Desktop.Tests.Text;

/// <summary>
/// The game's fonts measured with Skia alone, as the glyph cache measures them but without a window: the
/// advances a line is broken by and the glyphs' height. A code point the font lacks measures as '?', as it draws.
/// </summary>
public sealed class SkiaFontSizes : IFontSizes<SkiaFontSizes.Advances>, IDisposable
{
    readonly SKTypeface _typeface;
    readonly Dictionary<int, SKFont> _fonts = new();

    public SkiaFontSizes(ContentStore content, string face)
    {
        var bytes = content.TryReadBytes($"fonts/{face}.ttf") ?? throw new FileNotFoundException($"fonts/{face}.ttf");
        using var data = SKData.CreateCopy(bytes);
        _typeface = SKTypeface.FromData(data) ?? throw new InvalidDataException(face);
    }

    public readonly struct Advances(SKFont font) : IGlyphAdvances
    {
        public float Advance(int codepoint)
        {
            var id = font.GetGlyph(codepoint);
            if (id == 0) id = font.GetGlyph('?');
            Span<ushort> ids = [id];
            Span<float> widths = stackalloc float[1];
            font.GetGlyphWidths(ids, widths, Span<SKRect>.Empty);
            return widths[0];
        }
    }

    SKFont Font(int bucket)
    {
        if (!_fonts.TryGetValue(bucket, out var f))
            _fonts[bucket] = f = new SKFont(_typeface, bucket) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
        return f;
    }

    public Advances At(int bucket) => new(Font(bucket));

    /// <summary>Whether the face has its own glyph for the code point.</summary>
    public bool Has(int codepoint) => Font(16).GetGlyph(codepoint) != 0;

    public float Extent(int bucket)
    {
        Font(bucket).GetFontMetrics(out var m);
        return -m.Ascent + m.Descent;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _typeface.Dispose();
    }
}
