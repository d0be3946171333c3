namespace Dozzle.Engine.Media;

/// <summary>One frame reduced to a palette: an index per pixel (rows from the top) and up to 256 colours.</summary>
public sealed class IndexedFrame
{
    public IndexedFrame(int width, int height, byte[] indices, byte[] paletteRgb, int delayCentiseconds)
    {
        if (indices.Length != width * height) throw new ArgumentException($"{width} x {height} pixels need {width * height} indices.", nameof(indices));
        if (paletteRgb.Length % 3 != 0 || paletteRgb.Length == 0 || paletteRgb.Length > 256 * 3) throw new ArgumentException("A palette holds 1 to 256 RGB colours.", nameof(paletteRgb));
        Width = width;
        Height = height;
        Indices = indices;
        PaletteRgb = paletteRgb;
        DelayCentiseconds = delayCentiseconds;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Indices { get; }
    /// <summary>R, G, B of each colour in turn.</summary>
    public byte[] PaletteRgb { get; }
    public int PaletteSize => PaletteRgb.Length / 3;
    /// <summary>How long the frame shows, in hundredths of a second.</summary>
    public int DelayCentiseconds { get; set; }
}
