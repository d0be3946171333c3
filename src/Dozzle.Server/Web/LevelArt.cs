using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Game;
using Dozzle.Server.Hosting;
using Microsoft.Extensions.Options;
using SkiaSharp;
using Svg.Skia;

namespace Dozzle.Server.Web;

/// <summary>One of the game's images placed on the board: the unit square (y down) mapped by an SVG matrix.</summary>
public sealed record PlacedImage(string Name, float A, float B, float C, float D, float E, float F, float Opacity, bool Cheese);

/// <summary>A level as the game draws it at its start: the camera's view and the world images in draw order.</summary>
public sealed record LevelDrawing(int Level, float X, float Y, float Width, float Height, IReadOnlyList<PlacedImage> Images);

/// <summary>
/// The server's copy of the game's content, drawn for the web: each level scene loaded once headless and its
/// images laid out as the game lays them, served as SVG for the pages and as small PNG previews.
/// </summary>
public sealed class LevelArt
{
    public const int PreviewWidth = 600;
    public const int PreviewHeight = 315;

    readonly ContentStore _content;
    readonly HashSet<string> _images;
    readonly ConcurrentDictionary<int, Lazy<LevelDrawing?>> _drawings = new();
    readonly ConcurrentDictionary<string, Lazy<SKSvg?>> _pictures = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, byte[]> _previews = new(StringComparer.Ordinal);
    readonly SKTypeface _font;

    public LevelArt(IOptions<ServerOptions> options)
    {
        var o = options.Value;
        _content = GameContent.Open(o.ContentFolder.Length > 0 ? o.ContentFolder : Path.Combine(AppContext.BaseDirectory, "content"));
        _images = _content.List(GameContent.Layout.Images, "*.svg").Select(n => n[..^4]).ToHashSet(StringComparer.Ordinal);
        _font = (_content.TryReadBytes("fonts/Comfortaa-Bold.ttf") ?? _content.TryReadBytes("fonts/Comfortaa-Regular.ttf")) is { } font
            ? SKTypeface.FromData(SKData.CreateCopy(font)) ?? SKTypeface.Default
            : SKTypeface.Default;
    }

    public ContentStore Content => _content;

    /// <summary>The SVG text of one of the game's images by name; null for any name that is not one.</summary>
    public byte[]? ImageFile(string name) => _images.Contains(name) ? _content.TryReadBytes($"{GameContent.Layout.Images}/{name}.svg") : null;

    public LevelDrawing? Drawing(int level) => level is >= Scores.ScoreApi.FirstLevel and <= Scores.ScoreApi.LastLevel
        ? _drawings.GetOrAdd(level, n => new Lazy<LevelDrawing?>(() => Lay(n))).Value
        : null;

    LevelDrawing? Lay(int level)
    {
        var runtime = ShotReplayer.NewRuntime(_content);
        if (!runtime.Scenes.LoadNow(SceneNames.LevelPrefix + level.ToString(CultureInfo.InvariantCulture))) return null;
        // One frame, as the player's first sight of the level: whatever starts hidden or shown has done so.
        new HeadlessHost(runtime).Frame();
        var renderers = new List<Renderer>();
        DrawOrder.CollectWorld(runtime, renderers);
        var images = new List<PlacedImage>();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var r in renderers)
        {
            if (r is not ImageRenderer { Image: { Pixels: null } sprite } image || !_images.Contains(sprite.Name) || image.Color.A <= 0) continue;
            image.GetWorldCorners(c);
            // Corners: bottom-left, bottom-right, top-right, top-left; a flip swaps sides of the unit square.
            var (bl, br, tr, tl) = (c[0], c[1], c[2], c[3]);
            if (image.FlipX) { (tl, tr) = (tr, tl); (bl, br) = (br, bl); }
            if (image.FlipY) { (tl, bl) = (bl, tl); (tr, br) = (br, tr); }
            var u = tr - tl;
            var v = bl - tl;
            images.Add(new PlacedImage(sprite.Name, u.X, -u.Y, v.X, -v.Y, tl.X, -tl.Y, image.Color.A, image.CompareTag(GameTags.Cheese)));
        }
        var camera = runtime.Scene.FindFirst<Camera>();
        var view = camera?.ViewBounds;
        var (x, y, w, h) = view is { } b ? (b.Min.X, -b.Max.Y, b.Size.X, b.Size.Y) : (-8.9f, -5f, 17.8f, 10f);
        return new LevelDrawing(level, x, y, w, h, images);
    }

    static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>The level's images as SVG elements (coordinates are world units, y down), for a page's inline SVG.</summary>
    public static string Markup(LevelDrawing d, bool withCheese = true)
    {
        var s = new StringBuilder();
        foreach (var i in d.Images)
        {
            if (i.Cheese && !withCheese) continue;
            s.Append("<image href=\"/art/").Append(Uri.EscapeDataString(i.Name)).Append(".svg\" width=\"1\" height=\"1\" preserveAspectRatio=\"none\" transform=\"matrix(")
                .Append(F(i.A)).Append(' ').Append(F(i.B)).Append(' ').Append(F(i.C)).Append(' ').Append(F(i.D)).Append(' ').Append(F(i.E)).Append(' ').Append(F(i.F)).Append(")\"");
            if (i.Opacity < 1) s.Append(" opacity=\"").Append(F(i.Opacity)).Append('"');
            s.Append("/>");
        }
        return s.ToString();
    }

    public static string ViewBox(LevelDrawing d) => $"{F(d.X)} {F(d.Y)} {F(d.Width)} {F(d.Height)}";

    /// <summary>A preview PNG of the level with a caption (the score), drawn with the same images; cached by its key.</summary>
    public byte[]? Preview(int level, string caption, IReadOnlyList<Vector2>? path = null)
    {
        if (Drawing(level) is not { } d) return null;
        var key = $"{level}|{caption}|{path?.Count ?? 0}";
        if (_previews.TryGetValue(key, out var done)) return done;
        using var surface = SKSurface.Create(new SKImageInfo(PreviewWidth, PreviewHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x3b, 0x2a, 0x22));
        var scale = Math.Min(PreviewWidth / d.Width, PreviewHeight / d.Height);
        canvas.Save();
        canvas.Translate((PreviewWidth - d.Width * scale) / 2, (PreviewHeight - d.Height * scale) / 2);
        canvas.Scale(scale);
        canvas.Translate(-d.X, -d.Y);
        foreach (var i in d.Images)
        {
            if (Picture(i.Name) is not { Picture: { } picture }) continue;
            var bounds = picture.CullRect;
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            canvas.Save();
            var m = new SKMatrix(i.A, i.C, i.E, i.B, i.D, i.F, 0, 0, 1);
            canvas.Concat(in m);
            canvas.Scale(1 / bounds.Width, 1 / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            using var paint = i.Opacity < 1 ? new SKPaint { Color = SKColors.White.WithAlpha((byte)(i.Opacity * 255)) } : null;
            canvas.DrawPicture(picture, paint);
            canvas.Restore();
        }
        if (path is { Count: > 1 })
        {
            using var line = new SKPaint { Color = new SKColor(0xff, 0xd5, 0x4a, 0xe0), StrokeWidth = 0.06f, IsStroke = true, IsAntialias = true, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPoints(SKPointMode.Polygon, path.Select(q => new SKPoint(q.X, -q.Y)).ToArray(), line);
        }
        canvas.Restore();
        using (var band = new SKPaint { Color = new SKColor(0, 0, 0, 0xa0) })
            canvas.DrawRect(0, PreviewHeight - 54, PreviewWidth, 54, band);
        using (var font = new SKFont(_font, 30))
        using (var ink = new SKPaint { Color = SKColors.White, IsAntialias = true })
            canvas.DrawText(caption, 18, PreviewHeight - 17, SKTextAlign.Left, font, ink);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        var bytes = png.ToArray();
        if (_previews.Count < 2000) _previews[key] = bytes;
        return bytes;
    }

    SKSvg? Picture(string name) => _pictures.GetOrAdd(name, n => new Lazy<SKSvg?>(() =>
    {
        if (ImageFile(n) is not { } bytes) return null;
        var svg = new SKSvg();
        using var stream = new MemoryStream(bytes);
        return svg.Load(stream) is null ? null : svg;
    })).Value;
}
