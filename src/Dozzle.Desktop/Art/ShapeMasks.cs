using SkiaSharp;

namespace Dozzle.Desktop.Art;

/// <summary>
/// White antialiased shapes drawn by Skia into the atlas and tinted when drawn: a soft dot for particles
/// without an image, and rounded-rectangle fills and outlines as nine-patches for panels.
/// </summary>
public sealed class ShapeMasks(TextureAtlas atlas)
{
    readonly Dictionary<(int Radius, int Outline, bool Ring), TextureRegion> _panels = new();
    TextureRegion _dot;

    /// <summary>A round dot with a soft rim, for particles that have no image.</summary>
    public TextureRegion Dot
    {
        get
        {
            if (_dot.IsEmpty) _dot = Draw(64, 64, c =>
            {
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
                c.DrawCircle(32, 32, 30, paint);
            });
            return _dot;
        }
    }

    /// <summary>
    /// A nine-patch of side 2 x border + 1 for a rounded rectangle of this corner radius: its fill, or its outline
    /// of the given width. Sizes are framebuffer pixels.
    /// </summary>
    public (TextureRegion Region, int Border) Panel(int radius, int outline, bool ring)
    {
        radius = Math.Clamp(radius, 0, 256);
        outline = Math.Clamp(outline, 0, 256);
        var border = Math.Max(radius, outline) + 1;
        if (!_panels.TryGetValue((radius, outline, ring), out var region))
            _panels[(radius, outline, ring)] = region = DrawPanel(radius, outline, ring, border);
        return (region, border);
    }

    // Apart from the look-up above: the drawing's closure would otherwise be allocated at every call.
    TextureRegion DrawPanel(int radius, int outline, bool ring, int border)
    {
        var side = 2 * border + 1;
        return Draw(side, side, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            var r = new SKRect(0, 0, side, side);
            if (ring)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = outline;
                r.Inflate(-outline * 0.5f, -outline * 0.5f);
                var inner = Math.Max(0, radius - outline * 0.5f);
                c.DrawRoundRect(r, inner, inner, paint);
            }
            else c.DrawRoundRect(r, radius, radius, paint);
        });
    }

    TextureRegion Draw(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, info.RowBytes);
                surface.Canvas.Clear(SKColors.Transparent);
                draw(surface.Canvas);
                surface.Canvas.Flush();
            }
        }
        return atlas.Add(w, h, pixels);
    }
}
