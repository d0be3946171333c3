using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Media;

/// <summary>
/// Reduces a frame to at most 256 colours by median cut over a 15-bit colour histogram: the box holding the
/// most colour spread is split at its weighted median along its widest channel until there are enough boxes.
/// Each box's colour is the mean of the pixels in it, and every pixel takes its box's colour. Alpha is ignored.
/// </summary>
public static class ColorQuantizer
{
    internal const int Buckets = 1 << 15;

    public static IndexedFrame Quantize(PixelImage image, int maxColors = 256, int delayCentiseconds = 10) =>
        Quantize(image, maxColors, delayCentiseconds, out _);

    /// <summary>Also gives the palette index of every 15-bit colour the image holds (the rest read 0).</summary>
    internal static IndexedFrame Quantize(PixelImage image, int maxColors, int delayCentiseconds, out byte[] boxOfColour)
    {
        if (maxColors is < 2 or > 256) throw new ArgumentOutOfRangeException(nameof(maxColors));
        var rgba = image.Rgba;
        var pixels = image.Width * image.Height;
        var count = new int[Buckets];
        var bucketOf = new ushort[pixels];
        for (var i = 0; i < pixels; i++)
        {
            var o = i * 4;
            var b = (ushort)(((rgba[o] >> 3) << 10) | ((rgba[o + 1] >> 3) << 5) | (rgba[o + 2] >> 3));
            bucketOf[i] = b;
            count[b]++;
        }

        var used = new List<int>();
        for (var b = 0; b < Buckets; b++) if (count[b] > 0) used.Add(b);
        var ids = used.ToArray();

        // Boxes are ranges of ids; a box splits into two ranges after sorting by its widest channel.
        var boxes = new List<(int Start, int Length)>();
        var scores = new List<(long Score, int Channel)>();
        void AddBox(int s, int n)
        {
            boxes.Add((s, n));
            if (n < 2) { scores.Add((0, 0)); return; }
            var spread = Spread(ids, s, n, count, out var channel, out var pixelsIn);
            scores.Add(((long)spread * pixelsIn, channel));
        }
        AddBox(0, ids.Length);
        var byChannel = new Comparison<int>[3];
        for (var c = 0; c < 3; c++)
        {
            var shift = c == 0 ? 10 : c == 1 ? 5 : 0;
            byChannel[c] = (a, b) => ((a >> shift) & 31) - ((b >> shift) & 31);
        }
        while (boxes.Count < maxColors)
        {
            var pick = -1;
            long best = 0;
            for (var k = 0; k < boxes.Count; k++)
                if (scores[k].Score > best) { best = scores[k].Score; pick = k; }
            if (pick < 0) break;
            var (start, length) = boxes[pick];
            Array.Sort(ids, start, length, Comparer<int>.Create(byChannel[scores[pick].Channel]));
            long total = 0;
            for (var i = start; i < start + length; i++) total += count[ids[i]];
            long run = 0;
            var cut = start + 1;
            for (var i = start; i < start + length - 1; i++)
            {
                run += count[ids[i]];
                cut = i + 1;
                if (run * 2 >= total) break;
            }
            boxes.RemoveAt(pick);
            scores.RemoveAt(pick);
            AddBox(start, cut - start);
            AddBox(cut, start + length - cut);
        }

        var boxOf = new byte[Buckets];
        var palette = new byte[Math.Max(1, boxes.Count) * 3];
        var sums = new long[boxes.Count * 4];
        for (var k = 0; k < boxes.Count; k++)
            for (var i = boxes[k].Start; i < boxes[k].Start + boxes[k].Length; i++) boxOf[ids[i]] = (byte)k;
        for (var i = 0; i < pixels; i++)
        {
            var k = boxOf[bucketOf[i]] * 4;
            var o = i * 4;
            sums[k] += rgba[o];
            sums[k + 1] += rgba[o + 1];
            sums[k + 2] += rgba[o + 2];
            sums[k + 3]++;
        }
        for (var k = 0; k < boxes.Count; k++)
        {
            var n = Math.Max(1, sums[k * 4 + 3]);
            palette[k * 3] = (byte)(sums[k * 4] / n);
            palette[k * 3 + 1] = (byte)(sums[k * 4 + 1] / n);
            palette[k * 3 + 2] = (byte)(sums[k * 4 + 2] / n);
        }
        var indices = new byte[pixels];
        for (var i = 0; i < pixels; i++) indices[i] = boxOf[bucketOf[i]];
        boxOfColour = boxOf;
        return new IndexedFrame(image.Width, image.Height, indices, palette, delayCentiseconds);
    }

    // The widest channel of a box (0 red, 1 green, 2 blue), its width, and the pixels the box holds.
    static int Spread(int[] ids, int start, int length, int[] count, out int channel, out long pixels)
    {
        int rMin = 31, rMax = 0, gMin = 31, gMax = 0, bMin = 31, bMax = 0;
        pixels = 0;
        for (var i = start; i < start + length; i++)
        {
            var id = ids[i];
            int r = (id >> 10) & 31, g = (id >> 5) & 31, b = id & 31;
            if (r < rMin) rMin = r; if (r > rMax) rMax = r;
            if (g < gMin) gMin = g; if (g > gMax) gMax = g;
            if (b < bMin) bMin = b; if (b > bMax) bMax = b;
            pixels += count[id];
        }
        int dr = rMax - rMin, dg = gMax - gMin, db = bMax - bMin;
        channel = dg >= dr && dg >= db ? 1 : dr >= db ? 0 : 2;
        return Math.Max(dr, Math.Max(dg, db));
    }
}
