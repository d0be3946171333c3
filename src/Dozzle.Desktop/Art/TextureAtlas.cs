using Raylib_cs;

namespace Dozzle.Desktop.Art;

/// <summary>A rectangle of a GPU texture holding one rasterised image or glyph.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Source)
{
    public bool IsEmpty => Texture.Id == 0;

    /// <summary>Every pixel is fully opaque, so a quad of it hides whatever lies under it.</summary>
    public bool Opaque { get; init; }
}

/// <summary>
/// Packs small images into a few large texture pages so that a frame switches textures rarely; switching
/// textures is what breaks raylib's batch. Big images get a texture of their own. Rows are packed as shelves;
/// a page whose regions have all been released is reset and reused.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>Images bigger than this (either side) get their own texture.</summary>
    public const int MaxPackedSide = 384;
    const int Padding = 2;

    readonly List<Page> _pages = new();

    /// <summary>Textures in use, pages included; the F3 overlay shows it.</summary>
    public int TextureCount => _pages.Count + OwnTextures;
    public int OwnTextures { get; private set; }
    public int PageCount => _pages.Count;

    sealed class Page(Texture2D texture)
    {
        public Texture2D Texture = texture;
        public int ShelfY, ShelfHeight, CursorX, Live;
    }

    /// <summary>Uploads premultiplied RGBA pixels (rows top-down) and returns where they live.</summary>
    public unsafe TextureRegion Add(int width, int height, ReadOnlySpan<byte> pixels)
    {
        if (width > MaxPackedSide || height > MaxPackedSide)
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                OwnTextures++;
                return new TextureRegion(texture, new Rectangle(0, 0, width, height));
            }
        }

        var (page, x, y) = Place(width, height);
        fixed (byte* p = pixels)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, width, height), p);
        ClearPadding(page.Texture, x, y, width, height);
        page.Live++;
        return new TextureRegion(page.Texture, new Rectangle(x, y, width, height));
    }

    static readonly byte[] Clear = new byte[(PageSize + Padding) * Padding * 4];

    /// <summary>
    /// A page starts with undefined pixels; the strip right of and below a region is cleared so filtering at
    /// its edges reads transparency. (Clearing whole pages would upload 16 MB each, slowly in software GL.)
    /// </summary>
    static unsafe void ClearPadding(Texture2D texture, int x, int y, int width, int height)
    {
        fixed (byte* p = Clear)
        {
            if (x + width + Padding <= PageSize) Raylib.UpdateTextureRec(texture, new Rectangle(x + width, y, Padding, height + Padding), p);
            if (y + height + Padding <= PageSize) Raylib.UpdateTextureRec(texture, new Rectangle(x, y + height, width, Padding), p);
            if (x >= Padding) Raylib.UpdateTextureRec(texture, new Rectangle(x - Padding, y - Math.Min(y, Padding), Padding, height + Math.Min(y, Padding)), p);
            if (y >= Padding) Raylib.UpdateTextureRec(texture, new Rectangle(x, y - Padding, width + Padding, Padding), p);
        }
    }

    /// <summary>Gives a region back: an own texture is unloaded, a page is reset once nothing on it is used.</summary>
    public void Release(TextureRegion region)
    {
        if (region.IsEmpty) return;
        foreach (var page in _pages)
        {
            if (page.Texture.Id != region.Texture.Id) continue;
            if (--page.Live <= 0)
            {
                page.Live = 0;
                page.ShelfY = page.ShelfHeight = page.CursorX = 0;
            }
            return;
        }
        Raylib.UnloadTexture(region.Texture);
        OwnTextures--;
    }

    /// <summary>Makes the first page now (a large texture takes a while to allocate in software GL), while other work is still under way.</summary>
    public void OpenFirstPage()
    {
        if (_pages.Count == 0) _pages.Add(new Page(NewPageTexture()));
    }

    (Page Page, int X, int Y) Place(int width, int height)
    {
        var w = width + Padding;
        var h = height + Padding;
        foreach (var page in _pages)
            if (TryPlace(page, w, h, out var x, out var y)) return (page, x, y);
        var fresh = new Page(NewPageTexture());
        _pages.Add(fresh);
        TryPlace(fresh, w, h, out var fx, out var fy);
        return (fresh, fx, fy);
    }

    static bool TryPlace(Page page, int w, int h, out int x, out int y)
    {
        // Stay on the current shelf while the image fits in its height; else open a new shelf below.
        if (page.CursorX + w > PageSize || h > page.ShelfHeight && page.CursorX > 0)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h > PageSize)
        {
            x = y = 0;
            return false;
        }
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }

    static unsafe Texture2D NewPageTexture()
    {
        var id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page.Texture);
        _pages.Clear();
    }
}
