/*
 * Sweeps sizes through SizeBucket.Up to pin its rounding: a bucket covers the size asked for,
 * grows with it, and is coarse enough for near sizes to share one.
 */
using Dozzle.Desktop.Art;

namespace Dozzle.Desktop.Tests.Art;

public sealed class SizeBucketTests
{
    [Fact]
    public void BucketsCoverTheSizeWithinAStepAndReuseNearbySizes()
    {
        var previous = 0;
        for (var px = 0.5f; px < 5000f; px *= 1.013f)
        {
            var b = SizeBucket.Up(px);
            // Past Max a bucket only has to reach Max, so the size is capped before comparing.
            Assert.True(b >= Math.Min(px, SizeBucket.Max) - 0.01f, $"{px} -> {b}");
            Assert.True(b >= previous, "buckets never shrink as the size grows");
            // Never more than a quarter octave (or 64 pixels for big rasters) above the size asked for.
            if (px > SizeBucket.Min && px < SizeBucket.Max) Assert.True(b <= Math.Max(px * 1.19f + 1, px + 64), $"{px} -> {b}");
            previous = b;
        }
        Assert.Equal(SizeBucket.Up(100.2f), SizeBucket.Up(101.7f));
        Assert.Equal(1280, SizeBucket.Up(1280f));
        Assert.Equal(SizeBucket.Min, SizeBucket.Up(float.NaN));
    }
}
