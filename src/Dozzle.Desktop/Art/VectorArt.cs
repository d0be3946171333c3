using System.Collections.Concurrent;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using SkiaSharp;
using Svg.Skia;

namespace Dozzle.Desktop.Art;

/// <summary>
/// The game's images, parsed once (SVG with Svg.Skia, PNG with Skia) and rasterised on demand at any pixel
/// size, premultiplied RGBA. Parsing and rasterising are safe from several threads; the log is not, so
/// problems are queued and written by the drawing thread.
/// </summary>
public sealed class VectorArt(ContentStore content, AssetLibrary assets)
{
    readonly ConcurrentDictionary<string, Lazy<Source?>> _sources = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _problems = new();

    /// <summary>A parsed image: an SVG picture or a decoded bitmap, and its natural size in its own units.</summary>
    sealed class Source(SKSvg? svg, SKPicture? picture, SKBitmap? bitmap, SKRect bounds)
    {
        // Held so the picture it owns lives as long as the source.
        public SKSvg? Svg { get; } = svg;
        public SKPicture? Picture { get; } = picture;
        public SKBitmap? Bitmap { get; } = bitmap;
        public SKRect Bounds { get; } = bounds;
    }

    /// <summary>Starts parsing the images on the thread pool so the first draw finds them ready.</summary>
    public void Prefetch(IEnumerable<string> names)
    {
        foreach (var name in names)
            if (!_sources.ContainsKey(name))
                ThreadPool.QueueUserWorkItem(static s => s.art.SourceOf(s.name), (art: this, name), preferLocal: false);
    }

    /// <summary>The image's natural width over height; 1 when it cannot be read.</summary>
    public float AspectOf(string name)
    {
        var s = SourceOf(name);
        return s is null || s.Bounds.Height <= 0 ? 1f : s.Bounds.Width / s.Bounds.Height;
    }

    public bool IsReadable(string name) => SourceOf(name) is not null;

    /// <summary>The image at exactly <paramref name="width"/> x <paramref name="height"/> pixels, rows top-down; null when it cannot be read.</summary>
    public byte[]? Rasterize(string name, int width, int height)
    {
        var source = SourceOf(name);
        if (source is null || width <= 0 || height <= 0) return null;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (nint)p, info.RowBytes);
                if (surface is null) return null;
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                var b = source.Bounds;
                canvas.Scale(width / b.Width, height / b.Height);
                canvas.Translate(-b.Left, -b.Top);
                if (source.Picture is not null) canvas.DrawPicture(source.Picture);
                else if (source.Bitmap is not null)
                {
                    using var image = SKImage.FromBitmap(source.Bitmap);
                    canvas.DrawImage(image, b, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
                }
                canvas.Flush();
            }
        }
        return pixels;
    }

    /// <summary>Problems met while reading images, for the drawing thread to log.</summary>
    public bool TryTakeProblem(out string message) => _problems.TryDequeue(out message!);

    Source? SourceOf(string name) =>
        _sources.GetOrAdd(name, n => new Lazy<Source?>(() => Load(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    Source? Load(string name)
    {
        var file = assets.ImageFile(name);
        if (file is null)
        {
            _problems.Enqueue($"Image '{name}': no file in content/images; drawn as a placeholder.");
            return null;
        }
        try
        {
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                var bytes = content.TryReadBytes(file) ?? throw new IOException("cannot be read");
                var bitmap = SKBitmap.Decode(bytes) ?? throw new InvalidDataException("not a PNG image");
                return new Source(null, null, bitmap, new SKRect(0, 0, bitmap.Width, bitmap.Height));
            }
            var text = content.TryReadText(file) ?? throw new IOException("cannot be read");
            var svg = SKSvg.CreateFromSvg(text);
            var picture = svg.Picture ?? throw new InvalidDataException("not a drawable SVG");
            var bounds = picture.CullRect;
            if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException("the SVG has no size (viewBox or width/height)");
            return new Source(svg, picture, null, bounds);
        }
        catch (Exception e)
        {
            _problems.Enqueue($"Image '{name}' ({file}) cannot be drawn: {e.Message}; drawn as a placeholder.");
            return null;
        }
    }
}
