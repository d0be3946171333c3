/*
 * Decodes a saved PNG and answers questions about its pixels for the window tests. The private
 * constructor makes Load the way in, and Load fails the test when the file is missing or cannot be
 * decoded.
 */
using SkiaSharp;

namespace Dozzle.Desktop.Tests.Window;

/// <summary>A PNG the game saved, read back for checks.</summary>
public sealed class Screenshot
{
    readonly SKBitmap _bitmap;

    Screenshot(SKBitmap bitmap) => _bitmap = bitmap;

    public static Screenshot Load(string file)
    {
        Assert.True(File.Exists(file), $"No screenshot at {file}");
        var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        return new Screenshot(bitmap);
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor this[int x, int y] => _bitmap.GetPixel(x, y);

    /// <summary>
    /// Counts over the rows from top up to but not including bottom; a negative bottom means the
    /// full height. For example, (100, 600) reads rows 100 to 599.
    /// </summary>
    public int DistinctColors(int top = 0, int bottom = -1)
    {
        if (bottom < 0) bottom = Height;
        var seen = new HashSet<uint>();
        for (var y = top; y < bottom; y++)
        for (var x = 0; x < Width; x++)
            seen.Add((uint)_bitmap.GetPixel(x, y));
        return seen.Count;
    }

    /// <summary>
    /// Channel values up to 8 of 255 still pass as black, so the row need not be perfectly so.
    /// </summary>
    public bool RowIsBlack(int y)
    {
        for (var x = 0; x < Width; x++)
        {
            var c = _bitmap.GetPixel(x, y);
            if (c.Red > 8 || c.Green > 8 || c.Blue > 8) return false;
        }
        return true;
    }

    public int Count(Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
            if (match(_bitmap.GetPixel(x, y))) n++;
        return n;
    }
}
