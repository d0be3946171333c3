using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Media;

/// <summary>
/// Quantizes the frames of one clip in order so that what stayed still keeps its exact colours: median cut's
/// box means and box edges move a little whenever anything moves, which would make most of a still background
/// change in every frame, and the encoder stores only what changed. Each frame is cut afresh as a still picture
/// is; the frame before's palette (new colours taking their nearest entry) is kept instead when it does nearly as
/// well - its worst pixel at most a step of the 15-bit grid further off than the fresh cut's, its mean error a
/// little above. A fresh palette's colours within a step or two of the frame before's take those colours exactly.
/// </summary>
public sealed class ClipQuantizer(int maxColors = 256)
{
    /// <summary>How far a fresh palette colour may move on any channel to match the frame before: too little to see.</summary>
    public const int SnapTolerance = 2;
    /// <summary>How much more mean squared error the kept palette may give than the fresh one (and one more, for
    /// pictures a fresh cut gives exactly).</summary>
    public const double KeepErrorRatio = 1.15;
    /// <summary>How much further off than the fresh cut's worst pixel the kept palette's worst may be: one step of the 15-bit grid.</summary>
    public const int WorstSlack = 8;

    /// <summary>Frames kept on the last fresh cut's errors before the picture is cut afresh to compare with.</summary>
    public const int FramesPerFreshCut = 15;

    byte[] _palette = [];
    double _freshError;
    int _freshWorst;
    int _sinceFresh;
    // The kept palette's index for each 15-bit colour, and whether it has one yet.
    readonly byte[] _boxOf = new byte[ColorQuantizer.Buckets];
    readonly bool[] _known = new bool[ColorQuantizer.Buckets];

    public IndexedFrame Quantize(PixelImage image, int delayCentiseconds = 10)
    {
        IndexedFrame? fresh = null;
        byte[]? freshBoxOf = null;
        if (_palette.Length > 0)
        {
            var kept = Keep(image, out var keptError, out var keptWorst);
            // A fresh cut costs most of a frame's work: the last one's errors stand in for it for a while.
            if (_sinceFresh >= FramesPerFreshCut)
            {
                fresh = ColorQuantizer.Quantize(image, maxColors, delayCentiseconds, out freshBoxOf);
                Measure(image, fresh.Indices, fresh.PaletteRgb, out _freshError, out _freshWorst);
                _sinceFresh = 0;
            }
            if (keptWorst <= _freshWorst + WorstSlack && keptError <= _freshError * KeepErrorRatio + 1)
            {
                _sinceFresh++;
                return new IndexedFrame(image.Width, image.Height, kept, _palette, delayCentiseconds);
            }
        }
        if (fresh is null || freshBoxOf is null)
        {
            fresh = ColorQuantizer.Quantize(image, maxColors, delayCentiseconds, out freshBoxOf);
            Measure(image, fresh.Indices, fresh.PaletteRgb, out _freshError, out _freshWorst);
        }
        _sinceFresh = 0;
        Snap(fresh.PaletteRgb, _palette);
        _palette = fresh.PaletteRgb;
        Array.Clear(_known);
        var rgba = image.Rgba;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var b = Bucket(rgba, i);
            _known[b] = true;
            _boxOf[b] = freshBoxOf[b];
        }
        return fresh;
    }

    static int Bucket(byte[] rgba, int o) => ((rgba[o] >> 3) << 10) | ((rgba[o + 1] >> 3) << 5) | (rgba[o + 2] >> 3);

    // The frame in the kept palette; colours it has not met yet join their nearest entry from now on.
    byte[] Keep(PixelImage image, out double meanError, out int worst)
    {
        var rgba = image.Rgba;
        var indices = new byte[image.Width * image.Height];
        for (var i = 0; i < indices.Length; i++)
        {
            var b = Bucket(rgba, i * 4);
            if (!_known[b])
            {
                _boxOf[b] = Nearest(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]);
                _known[b] = true;
            }
            indices[i] = _boxOf[b];
        }
        Measure(image, indices, _palette, out meanError, out worst);
        return indices;
    }

    static void Measure(PixelImage image, byte[] indices, byte[] palette, out double meanError, out int worst)
    {
        var rgba = image.Rgba;
        long sum = 0;
        worst = 0;
        for (var i = 0; i < indices.Length; i++)
        {
            var o = i * 4;
            var k = indices[i] * 3;
            int dr = rgba[o] - palette[k], dg = rgba[o + 1] - palette[k + 1], db = rgba[o + 2] - palette[k + 2];
            sum += dr * dr + dg * dg + db * db;
            worst = Math.Max(worst, Math.Max(Math.Abs(dr), Math.Max(Math.Abs(dg), Math.Abs(db))));
        }
        meanError = (double)sum / Math.Max(1, indices.Length);
    }

    byte Nearest(int r, int g, int b)
    {
        var p = _palette;
        int best = 0, bestDistance = int.MaxValue;
        for (var k = 0; k < p.Length; k += 3)
        {
            int dr = r - p[k], dg = g - p[k + 1], db = b - p[k + 2];
            var d = dr * dr + dg * dg + db * db;
            if (d < bestDistance) { bestDistance = d; best = k / 3; }
        }
        return (byte)best;
    }

    static void Snap(byte[] palette, byte[] old)
    {
        for (var k = 0; k < palette.Length; k += 3)
        {
            int best = -1, bestDistance = SnapTolerance + 1;
            for (var j = 0; j < old.Length && bestDistance > 0; j += 3)
            {
                var d = Math.Max(Math.Abs(palette[k] - old[j]), Math.Max(Math.Abs(palette[k + 1] - old[j + 1]), Math.Abs(palette[k + 2] - old[j + 2])));
                if (d < bestDistance) { bestDistance = d; best = j; }
            }
            if (best >= 0) Buffer.BlockCopy(old, best, palette, k, 3);
        }
    }
}
