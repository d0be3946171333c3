/*
 * Keeps a GPU texture for each run-time image object and hands it to drawing code as a region
 * covering the whole image. BeginFrame sets the frame time and drops idle entries; Get then
 * creates or refreshes a texture and stamps it with that time, so BeginFrame has to come first in
 * a frame.
 */
using Dozzle.Desktop.Art;
using Dozzle.Engine.Assets;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// Textures of images made at run time (a clip being played): one texture per image, uploaded again when its
/// pixels change, and released once it has not been drawn for a few seconds.
/// </summary>
public sealed class PixelTextures : IDisposable
{
    const double KeepUnusedSeconds = 3.0;

    sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
        public double LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two images with equal pixels still get separate textures.
    /// </summary>
    readonly Dictionary<PixelImage, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelImage> _stale = new();
    double _now;

    public int Count => _entries.Count;

    public void BeginFrame(double nowSeconds)
    {
        _now = nowSeconds;
        // The test is strict: an entry last used at 10.0 survives a frame at 13.0 and goes at
        // 13.1.
        foreach (var (image, e) in _entries)
            if (_now - e.LastUsed > KeepUnusedSeconds) _stale.Add(image);
        foreach (var image in _stale)
        {
            Raylib.UnloadTexture(_entries[image].Texture);
            _entries.Remove(image);
        }
        _stale.Clear();
    }

    public unsafe TextureRegion Get(PixelImage image)
    {
        if (!_entries.TryGetValue(image, out var e))
        {
            Texture2D texture;
            fixed (byte* p = image.Rgba)
            {
                // Borrows the pinned managed array only for the upload, so the raw image must not
                // be unloaded through raylib.
                var raw = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(raw);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            e = new Entry(texture, image.Version);
            _entries[image] = e;
        }
        else if (e.Version != image.Version)
        {
            // Overwrites the existing texture in place; pixels changed without a new Version are
            // not noticed.
            fixed (byte* p = image.Rgba) Raylib.UpdateTexture(e.Texture, p);
            e.Version = image.Version;
        }
        e.LastUsed = _now;
        return new TextureRegion(e.Texture, new Rectangle(0, 0, image.Width, image.Height));
    }

    public void Dispose()
    {
        // Unloading needs the window's graphics context, so dispose before the window closes.
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
