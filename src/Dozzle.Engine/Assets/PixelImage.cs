namespace Dozzle.Engine.Assets;

/// <summary>
/// An image made at run time (a captured frame, a clip being played): RGBA bytes, 4 per pixel, rows from the
/// top. Code that changes the pixels calls <see cref="MarkChanged"/> so that a host re-uploads them.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a size, not {width} x {height}.");
        rgba ??= new byte[width * height * 4];
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Grows each time the pixels change.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Takes another image's pixels (same size) and marks the change.</summary>
    public void CopyFrom(byte[] rgba)
    {
        if (rgba.Length != Rgba.Length) throw new ArgumentException("The pixels are of another size.", nameof(rgba));
        Buffer.BlockCopy(rgba, 0, Rgba, 0, rgba.Length);
        MarkChanged();
    }
}
