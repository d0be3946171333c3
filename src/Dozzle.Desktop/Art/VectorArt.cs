using System.Collections.Concurrent;
using Dozzle.Engine.Assets;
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

    /// <summary>
    /// Compiles the SVG, raster and text paths on a pool thread before the first real image needs them: the first
    /// parse otherwise costs a few hundred milliseconds of just-in-time compilation on the start-up path.
    /// </summary>
    public static void WarmUp(ContentStore content) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try
        {
            const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 8 8'><defs><linearGradient id='g'><stop offset='0' stop-color='#fff'/>" +
                "<stop offset='1' stop-color='#000' stop-opacity='0.5'/></linearGradient></defs><g transform='translate(1 1)' opacity='0.9'>" +
                "<path d='M0 0 L6 0 Q6 6 0 6 Z' fill='url(#g)' stroke='#4a2f27' stroke-width='0.5' stroke-dasharray='1 1'/>" +
                "<circle cx='3' cy='3' r='2' fill='#ffd54a'/><ellipse cx='3' cy='3' rx='2' ry='1'/><rect x='1' y='1' width='2' height='2' rx='0.5'/></g></svg>";
            using var parsed = SKSvg.CreateFromSvg(svg);
            using var bitmap = new SKBitmap(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap)) canvas.DrawPicture(parsed.Picture);
            if (content.TryReadBytes("fonts/Comfortaa-Regular.ttf") is { } font)
            {
                using var data = SKData.CreateCopy(font);
                using var typeface = SKTypeface.FromData(data);
                using var f = new SKFont(typeface, 16);
                using var blob = SKTextBlob.Create("Ag", f);
                using var canvas = new SKCanvas(bitmap);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                if (blob is not null) canvas.DrawText(blob, 0, 8, paint);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { } // only a head start; real failures are reported where they matter
    });

    /// <summary>The image's natural width over height; 1 when it cannot be read.</summary>
    public float AspectOf(string name)
    {
        var s = SourceOf(name);
        return s is null || s.Bounds.Height <= 0 ? 1f : s.Bounds.Width / s.Bounds.Height;
    }

    public bool IsReadable(string name) => SourceOf(name) is not null;

    /// <summary>Whether content/images holds a file for the name (without reading it or reporting its absence).</summary>
    public bool Has(string name) => assets.ImageFile(name) is not null;

    /// <summary>Rasters bigger than this many pixels are drawn in bands on several cores at once.</summary>
    const int BandPixels = 160_000;

    /// <summary>The image at exactly <paramref name="width"/> x <paramref name="height"/> pixels, rows top-down; null when it cannot be read.</summary>
    public byte[]? Rasterize(string name, int width, int height)
    {
        var source = SourceOf(name);
        if (source is null || width <= 0 || height <= 0) return null;
        var pixels = new byte[width * height * 4];
        var bands = Math.Clamp(width * height / BandPixels, 1, Environment.ProcessorCount);
        if (bands == 1) DrawBand(source, pixels, width, height, 0, height);
        else
        {
            // A board-sized picture takes tens of milliseconds on one core; bands of rows share it out.
            var rowsPerBand = (height + bands - 1) / bands;
            Parallel.For(0, bands, band =>
            {
                var top = band * rowsPerBand;
                DrawBand(source, pixels, width, height, top, Math.Min(rowsPerBand, height - top));
            });
        }
        return pixels;
    }

    static unsafe void DrawBand(Source source, byte[] pixels, int width, int height, int top, int rows)
    {
        if (rows <= 0) return;
        var info = new SKImageInfo(width, rows, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(info, (nint)(p + (long)top * width * 4), info.RowBytes)
                ?? throw new InvalidOperationException($"Skia cannot draw a {width}x{rows} surface.");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(0, -top);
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

    /// <summary>Problems met while reading images, for the drawing thread to log.</summary>
    public bool TryTakeProblem(out string message) => _problems.TryDequeue(out message!);

    // The factory takes this object as its argument: a lambda holding it would be a new delegate at every call, and
    // the UI asks here for every image it fits, every frame.
    Source? SourceOf(string name) =>
        _sources.GetOrAdd(name, static (n, art) => new Lazy<Source?>(() => art.Load(n), LazyThreadSafetyMode.ExecutionAndPublication), this).Value;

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
            // Sized before it is read: a huge file is refused without being held in memory.
            var length = new FileInfo(content.FullPath(file)).Length;
            if (length > SvgGuard.MaxFileBytes) throw new InvalidDataException($"it is {length} bytes long, more than an image may be ({SvgGuard.MaxFileBytes})");
            if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                var bytes = content.TryReadBytes(file) ?? throw new IOException("cannot be read");
                if (SvgGuard.PngProblem(bytes) is { } tooBig) throw new InvalidDataException(tooBig);
                var bitmap = SKBitmap.Decode(bytes) ?? throw new InvalidDataException("not a PNG image");
                return new Source(null, null, bitmap, new SKRect(0, 0, bitmap.Width, bitmap.Height));
            }
            var text = content.TryReadText(file) ?? throw new IOException("cannot be read");
            if (SvgGuard.Problem(text) is { } refused) throw new InvalidDataException(refused);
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
