using System.Collections.Concurrent;
using Dozzle.Engine.Logging;

namespace Dozzle.Desktop.Art;

/// <summary>
/// Textures of the game's images at the sizes they are drawn on screen (rounded up to a <see cref="SizeBucket"/>).
/// An image seen for the first time is rasterised at once, so nothing pops in; a new size of an image already
/// on screen (after a resize or a zoom) is rasterised in the background while the nearest size is drawn.
/// Sizes nobody drew for a few seconds are released.
/// </summary>
public sealed class ImageCache : IDisposable
{
    const double KeepUnusedSeconds = 3.0;

    readonly VectorArt _art;
    readonly TextureAtlas _atlas;
    readonly Logger _log;
    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Finished> _finished = new();
    readonly List<Entry> _all = new();
    readonly List<(Entry Entry, int W, int H)> _gathered = new();
    double _now;

    public ImageCache(VectorArt art, TextureAtlas atlas, Logger log)
    {
        _art = art;
        _atlas = atlas;
        _log = log;
        Placeholder = atlas.Add(PlaceholderSide, PlaceholderSide, Checker(PlaceholderSide));
        White = atlas.Add(8, 8, Solid(8)) with { Opaque = true };
    }

    const int PlaceholderSide = 32;

    /// <summary>Magenta and black checks: what a missing or broken image looks like.</summary>
    public TextureRegion Placeholder { get; }

    /// <summary>A white patch on the first atlas page: flat shapes drawn from it share the images' batch.</summary>
    public TextureRegion White { get; }

    /// <summary>
    /// While set, an image seen for the first time is only noted, not rasterised; <see cref="RasterizeGathered"/>
    /// then rasterises all of them at once on every core. The host sets it for a dry run of a frame that shows a new scene.
    /// </summary>
    public bool Gathering { get; set; }

    /// <summary>Images rasterised so far (sizes included); for the F3 overlay and tests.</summary>
    public int RasterCount { get; private set; }
    public int PendingCount { get; private set; }

    sealed class Variant(int width, int height, TextureRegion region, double lastUsed)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        public readonly TextureRegion Region = region;
        public double LastUsed = lastUsed;
    }

    sealed class Entry(string name)
    {
        public readonly string Name = name;
        public readonly List<Variant> Variants = new();
        public readonly List<(int W, int H)> Pending = new();
        public bool Broken;
    }

    readonly record struct Finished(Entry Entry, int Width, int Height, byte[]? Pixels);

    /// <summary>Starts a frame: takes in what finished rasterising, releases what is no longer drawn, logs problems.</summary>
    const double SweepSeconds = 0.25;
    double _lastSweep = double.NegativeInfinity;

    public void BeginFrame(double nowSeconds)
    {
        _now = nowSeconds;
        while (_finished.TryDequeue(out var f))
        {
            f.Entry.Pending.Remove((f.Width, f.Height));
            PendingCount--;
            if (f.Pixels is null) continue;
            AddVariant(f.Entry, f.Width, f.Height, f.Pixels);
        }
        // Unused sizes are let go a few times a second, not looked for in every frame.
        if (nowSeconds - _lastSweep >= SweepSeconds || nowSeconds < _lastSweep)
        {
            _lastSweep = nowSeconds;
            for (var i = 0; i < _all.Count; i++) ReleaseUnused(_all[i]);
        }
        while (_art.TryTakeProblem(out var problem)) _log.Warning(problem);
    }

    /// <summary>The texture to draw the image with at this on-screen size in pixels.</summary>
    public TextureRegion Get(string name, float pixelWidth, float pixelHeight)
    {
        if (!_entries.TryGetValue(name, out var entry))
        {
            entry = new Entry(name);
            _entries[name] = entry;
            _all.Add(entry);
        }
        if (entry.Broken) return Placeholder;

        var w = SizeBucket.Up(Math.Abs(pixelWidth));
        var h = SizeBucket.Up(Math.Abs(pixelHeight));
        Variant? nearest = null;
        var nearestScore = double.MaxValue;
        foreach (var v in entry.Variants)
        {
            if (v.Width == w && v.Height == h)
            {
                v.LastUsed = _now;
                return v.Region;
            }
            var score = Math.Abs(Math.Log((double)v.Width * v.Height / ((double)w * h)));
            if (score < nearestScore) { nearestScore = score; nearest = v; }
        }

        if (nearest is null && Gathering)
        {
            if (!_gathered.Contains((entry, w, h))) _gathered.Add((entry, w, h));
            return Placeholder;
        }
        if (nearest is null)
        {
            // First sight of this image: draw it sharp in this very frame.
            var pixels = _art.Rasterize(name, w, h);
            if (pixels is null)
            {
                entry.Broken = true;
                while (_art.TryTakeProblem(out var problem)) _log.Warning(problem);
                return Placeholder;
            }
            return AddVariant(entry, w, h, pixels).Region;
        }

        nearest.LastUsed = _now;
        if (!entry.Pending.Contains((w, h)))
        {
            entry.Pending.Add((w, h));
            PendingCount++;
            ThreadPool.QueueUserWorkItem(static job => job.cache.RasterizeLater(job.entry, job.w, job.h), (cache: this, entry, w, h), preferLocal: false);
        }
        return nearest.Region;
    }

    /// <summary>Pixels already rasterised ahead of time (by name, width, height), looked for before rasterising; null for none.</summary>
    public Func<string, int, int, byte[]?>? Ahead { get; set; }

    /// <summary>What the last <see cref="RasterizeGathered"/> drew: name, width, height.</summary>
    public List<(string Name, int W, int H)> LastGathered { get; } = new();

    /// <summary>Rasterises the images noted while gathering, in parallel, and uploads them.</summary>
    public void RasterizeGathered()
    {
        if (_gathered.Count == 0) return;
        LastGathered.Clear();
        foreach (var (entry, w, h) in _gathered) LastGathered.Add((entry.Name, w, h));
        var pixels = new byte[]?[_gathered.Count];
        var ahead = Ahead;
        Parallel.For(0, _gathered.Count, i =>
        {
            var (entry, w, h) = _gathered[i];
            pixels[i] = ahead?.Invoke(entry.Name, w, h) ?? _art.Rasterize(entry.Name, w, h);
        });
        for (var i = 0; i < _gathered.Count; i++)
        {
            var (entry, w, h) = _gathered[i];
            if (pixels[i] is { } p) AddVariant(entry, w, h, p);
            else entry.Broken = true;
        }
        _gathered.Clear();
        while (_art.TryTakeProblem(out var problem)) _log.Warning(problem);
    }

    void RasterizeLater(Entry entry, int w, int h)
    {
        byte[]? pixels = null;
        try { pixels = _art.Rasterize(entry.Name, w, h); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        _finished.Enqueue(new Finished(entry, w, h, pixels));
    }

    Variant AddVariant(Entry entry, int w, int h, byte[] pixels)
    {
        var v = new Variant(w, h, _atlas.Add(w, h, pixels) with { Opaque = AllOpaque(pixels) }, _now);
        entry.Variants.Add(v);
        RasterCount++;
        return v;
    }

    void ReleaseUnused(Entry entry)
    {
        var variants = entry.Variants;
        if (variants.Count < 2) return;
        double newest = 0;
        foreach (var v in variants) newest = Math.Max(newest, v.LastUsed);
        // Keep the most recently drawn size; drop sizes left behind for a while.
        for (var i = variants.Count - 1; i >= 0; i--)
        {
            var v = variants[i];
            if (v.LastUsed < newest && _now - v.LastUsed > KeepUnusedSeconds)
            {
                _atlas.Release(v.Region);
                variants.RemoveAt(i);
            }
        }
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    static byte[] Checker(int side)
    {
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var magenta = ((x / 8) + (y / 8)) % 2 == 0;
            var i = (y * side + x) * 4;
            pixels[i] = magenta ? (byte)255 : (byte)0;
            pixels[i + 1] = 0;
            pixels[i + 2] = magenta ? (byte)255 : (byte)0;
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    static byte[] Solid(int side)
    {
        var pixels = new byte[side * side * 4];
        Array.Fill(pixels, (byte)255);
        return pixels;
    }

    public void Dispose()
    {
        foreach (var entry in _all)
            foreach (var v in entry.Variants)
                _atlas.Release(v.Region);
        _all.Clear();
        _entries.Clear();
    }
}
