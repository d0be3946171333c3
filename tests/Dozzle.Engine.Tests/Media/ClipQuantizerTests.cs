using Dozzle.Engine.Assets;
using Dozzle.Engine.Media;

namespace Dozzle.Engine.Tests.Media;

/// <summary>A clip's frames keep the colours of what stayed still, and still look as a fresh cut of each frame does.</summary>
public sealed class ClipQuantizerTests
{
    const int W = 160, H = 90;

    // A gradient with far more colours than a palette holds, and a square of a colour the first frame lacks.
    static PixelImage Picture(int squareLeft)
    {
        var image = new PixelImage(W, H);
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var o = (y * W + x) * 4;
                var square = squareLeft >= 0 && x >= squareLeft && x < squareLeft + 12 && y >= 30 && y < 42;
                image.Rgba[o] = square ? (byte)250 : (byte)(x * 255 / W);
                image.Rgba[o + 1] = square ? (byte)20 : (byte)(y * 255 / H);
                image.Rgba[o + 2] = square ? (byte)200 : (byte)((x + y) % 64 + 96);
                image.Rgba[o + 3] = 255;
            }
        return image;
    }

    static (double Mean, int Worst) Error(PixelImage image, IndexedFrame frame)
    {
        long sum = 0;
        var worst = 0;
        for (var i = 0; i < W * H; i++)
            for (var c = 0; c < 3; c++)
            {
                var d = Math.Abs(image.Rgba[i * 4 + c] - frame.PaletteRgb[frame.Indices[i] * 3 + c]);
                sum += d * d;
                worst = Math.Max(worst, d);
            }
        return ((double)sum / (W * H), worst);
    }

    static int Colour(IndexedFrame f, int i) => (f.PaletteRgb[f.Indices[i] * 3] << 16) | (f.PaletteRgb[f.Indices[i] * 3 + 1] << 8) | f.PaletteRgb[f.Indices[i] * 3 + 2];

    [Fact]
    public void Still_pixels_keep_their_colour_while_a_square_moves_in_and_across()
    {
        var quantizer = new ClipQuantizer();
        PixelImage[] pictures = [Picture(-1), .. Enumerable.Range(0, 40).Select(k => Picture(10 + k * 3))];
        var frames = pictures.Select(p => quantizer.Quantize(p)).ToList();

        var moved = new List<int>();
        for (var k = 1; k < frames.Count; k++)
        {
            var still = 0;
            for (var i = 0; i < W * H; i++)
                if (pictures[k].Rgba.AsSpan(i * 4, 4).SequenceEqual(pictures[k - 1].Rgba.AsSpan(i * 4, 4)) && Colour(frames[k], i) != Colour(frames[k - 1], i))
                    still++;
            if (still > 0) moved.Add(k);

            var (mean, worst) = Error(pictures[k], frames[k]);
            var (freshMean, freshWorst) = Error(pictures[k], ColorQuantizer.Quantize(pictures[k]));
            Assert.True(worst <= freshWorst + 8 && mean <= freshMean * 1.25, $"frame {k}: error {mean:0.0}/{worst} against a fresh cut's {freshMean:0.0}/{freshWorst}");
        }
        // A fresh palette now and then may move the background (the square's colour is new to frame 1); most
        // frames must leave it exactly as it was.
        Assert.True(moved.Count <= 3, $"still pixels changed colour in frames {string.Join(", ", moved)}");
    }

    [Fact]
    public void A_few_pixels_of_a_new_colour_are_shown_in_it_though_the_mean_hardly_moves()
    {
        var clip = new ClipQuantizer();
        clip.Quantize(Picture(-1));
        var next = Picture(-1);
        foreach (var i in new[] { 0, 1, W, W + 1 }) { next.Rgba[i * 4] = 0; next.Rgba[i * 4 + 1] = 255; next.Rgba[i * 4 + 2] = 0; } // four green pixels
        var frame = clip.Quantize(next);
        var fresh = ColorQuantizer.Quantize(next, 256, 10, out _);
        Assert.InRange(Error(next, frame).Worst, 0, Error(next, fresh).Worst + ClipQuantizer.WorstSlack);
        Assert.InRange(Error(next, frame).Mean, 0, Error(next, fresh).Mean * ClipQuantizer.KeepErrorRatio + 1);
    }
}
