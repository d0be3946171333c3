using Dozzle.Desktop.Art;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using SkiaSharp;

namespace Dozzle.Desktop.Text;

/// <summary>One glyph at one size: where it sits in the atlas, its box from the pen (y down), its advance.</summary>
public readonly record struct Glyph(TextureRegion Region, float Left, float Top, float Width, float Height, float Advance);

/// <summary>
/// The game's fonts (content/fonts/*.ttf), rasterised by Skia glyph by glyph, at the pixel size they are drawn
/// (rounded up to a <see cref="SizeBucket"/>), into the shared atlas so text batches with the images.
/// A font that cannot be read draws every glyph as the placeholder checks.
/// </summary>
public sealed class GlyphCache : IDisposable
{
    readonly TextureAtlas _atlas;
    readonly TextureRegion _placeholder;
    readonly Logger _log;
    readonly ContentStore _content;
    readonly List<FontFace> _faces = new();
    readonly Dictionary<string, int> _faceByName = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly Dictionary<long, Metrics> _metrics = new();

    public GlyphCache(ContentStore content, TextureAtlas atlas, TextureRegion placeholder, Logger log)
    {
        _content = content;
        _atlas = atlas;
        _placeholder = placeholder;
        _log = log;
    }

    public const string Regular = "Comfortaa-Regular";
    public const string Bold = "Comfortaa-Bold";

    /// <summary>Ascent (above the baseline) and descent (below) in pixels, and the line height.</summary>
    public readonly record struct Metrics(float Ascent, float Descent, float LineHeight);

    sealed class FontFace(string name, SKTypeface? typeface)
    {
        public readonly string Name = name;
        public readonly SKTypeface? Typeface = typeface;
        public readonly Dictionary<int, SKFont> Fonts = new();
    }

    /// <summary>The face's index by file name (without .ttf); loads it on first use.</summary>
    public int FaceOf(string name)
    {
        if (_faceByName.TryGetValue(name, out var index)) return index;
        index = _faces.Count;
        _faces.Add(new FontFace(name, LoadTypeface(name)));
        _faceByName[name] = index;
        return index;
    }

    SKTypeface? LoadTypeface(string name)
    {
        var file = $"fonts/{name}.ttf";
        var bytes = _content.TryReadBytes(file);
        if (bytes is null)
        {
            _log.Warning($"Font '{name}': no file {file} in the content folder; its text is drawn as placeholder boxes.");
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        var typeface = SKTypeface.FromData(data);
        if (typeface is null) _log.Warning($"Font '{name}' ({file}) is not a usable font; its text is drawn as placeholder boxes.");
        return typeface;
    }

    public Metrics MetricsOf(int face, int pixelSize)
    {
        var key = ((long)face << 32) | (uint)pixelSize;
        if (_metrics.TryGetValue(key, out var m)) return m;
        var font = FontOf(face, pixelSize);
        if (font is null) m = new Metrics(pixelSize * 0.8f, pixelSize * 0.2f, pixelSize * 1.2f);
        else
        {
            font.GetFontMetrics(out var fm);
            m = new Metrics(-fm.Ascent, fm.Descent, -fm.Ascent + fm.Descent + fm.Leading);
        }
        _metrics[key] = m;
        return m;
    }

    /// <summary>The glyph of a code point at a bucketed pixel size, rasterised on first use.</summary>
    public Glyph GlyphOf(int face, int pixelSize, int codepoint)
    {
        var key = ((long)face << 52) | ((long)pixelSize << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterize(face, pixelSize, codepoint);
        _glyphs[key] = g;
        return g;
    }

    SKFont? FontOf(int face, int pixelSize)
    {
        var f = _faces[face];
        if (f.Typeface is null) return null;
        if (!f.Fonts.TryGetValue(pixelSize, out var font))
        {
            font = new SKFont(f.Typeface, pixelSize) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight, Subpixel = true };
            f.Fonts[pixelSize] = font;
        }
        return font;
    }

    Glyph Rasterize(int face, int pixelSize, int codepoint)
    {
        var font = FontOf(face, pixelSize);
        if (font is null)
        {
            // No font: a checked box per letter, spaces stay spaces.
            var adv = pixelSize * 0.6f;
            if (codepoint == ' ') return new Glyph(default, 0, 0, 0, 0, adv * 0.6f);
            return new Glyph(_placeholder, adv * 0.1f, -pixelSize * 0.7f, adv * 0.8f, pixelSize * 0.7f, adv);
        }

        var id = font.GetGlyph(codepoint);
        if (id == 0 && codepoint != '?') return GlyphOf(face, pixelSize, '?');
        Span<ushort> ids = [id];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return new Glyph(default, 0, 0, 0, 0, widths[0]);

        const int pad = 1;
        var left = (int)Math.Floor(b.Left) - pad;
        var top = (int)Math.Floor(b.Top) - pad;
        var w = (int)Math.Ceiling(b.Right) + pad - left;
        var h = (int)Math.Ceiling(b.Bottom) + pad - top;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, info.RowBytes);
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var blob = SKTextBlob.Create(char.ConvertFromUtf32(codepoint), font);
                if (blob is not null) canvas.DrawText(blob, -left, -top, paint);
                canvas.Flush();
            }
        }
        var region = _atlas.Add(w, h, pixels);
        return new Glyph(region, left, top, w, h, widths[0]);
    }

    public void Dispose()
    {
        foreach (var f in _faces)
        {
            foreach (var font in f.Fonts.Values) font.Dispose();
            f.Typeface?.Dispose();
        }
        _faces.Clear();
    }
}
