namespace Dozzle.Desktop.Art;

/// <summary>
/// Pixel sizes images and fonts are rasterised at: a ladder of quarter octaves (each step about 19% up) up to
/// 512, then steps of 64 pixels, since big rasters are the slow ones. A drawing is never scaled down by more than
/// a step, and a window resized by a few pixels reuses its textures.
/// </summary>
public static class SizeBucket
{
    public const int Min = 4;
    public const int Max = 4096;
    const int FineFrom = 512;
    const int FineStep = 64;
    static readonly int[] Ladder = BuildLadder();

    /// <summary>The smallest size on the ladder at least <paramref name="pixels"/> (clamped to Min..Max).</summary>
    public static int Up(float pixels)
    {
        if (!(pixels > Min)) return Min;
        if (pixels >= Max) return Max;
        if (pixels > FineFrom) return (int)Math.Ceiling(pixels / FineStep - 0.001f) * FineStep;
        var lo = 0;
        var hi = Ladder.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Ladder[mid] >= pixels - 0.01f) hi = mid; else lo = mid + 1;
        }
        return Ladder[lo];
    }

    static int[] BuildLadder()
    {
        var sizes = new List<int>();
        for (var k = 0; ; k++)
        {
            var s = (int)Math.Ceiling(Min * Math.Pow(2, k / 4.0) - 1e-9);
            if (s >= FineFrom)
            {
                sizes.Add(FineFrom);
                break;
            }
            if (sizes.Count == 0 || s > sizes[^1]) sizes.Add(s);
        }
        return sizes.ToArray();
    }
}
