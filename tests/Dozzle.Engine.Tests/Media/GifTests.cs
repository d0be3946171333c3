/*
 * Round-trips synthetic indexed frames through GifEncoder and GifDecoder and compares the decoded
 * RGBA pixels with the palette colours that went in. Frame builds the inputs, Encode runs them
 * through one encoder into a byte array, and AssertSamePixels compares. Descriptors and
 * FrameDescriptor walk the raw bytes themselves, so stored rectangles can be checked, or a header
 * field overwritten, without relying on the decoder. ColorQuantizer is tested directly, exactly
 * for three colours and by an error bound for a gradient.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Media;

namespace Dozzle.Engine.Tests.Media;

/// <summary>GIF writing and reading: what is written reads back pixel for pixel; broken files say what is wrong.</summary>
public sealed class GifTests
{
    /// <summary>
    /// Indices are row-major and must stay below colours, or they point past the palette.
    /// </summary>
    static IndexedFrame Frame(int w, int h, int colours, Func<int, int, int> index, int delay = 20)
    {
        var palette = new byte[colours * 3];
        // The casts wrap modulo 256, so entry 40 is (24, 215, 8). Green is 255 - i, which differs
        // for each i up to 255, so no two entries share a colour and a wrong index shows up as a
        // wrong pixel.
        for (var i = 0; i < colours; i++) { palette[i * 3] = (byte)(i * 7); palette[i * 3 + 1] = (byte)(255 - i); palette[i * 3 + 2] = (byte)(i * 13); }
        var indices = new byte[w * h];
        for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) indices[y * w + x] = (byte)index(x, y);
        return new IndexedFrame(w, h, indices, palette, delay);
    }

    /// <summary>
    /// Needs at least one frame, because the first one sets the canvas size. The bytes are taken
    /// only after Finish has completed the file.
    /// </summary>
    static byte[] Encode(params IndexedFrame[] frames)
    {
        using var ms = new MemoryStream();
        var gif = new GifEncoder(ms, frames[0].Width, frames[0].Height);
        foreach (var f in frames) gif.AddFrame(f);
        gif.Finish();
        return ms.ToArray();
    }

    /// <summary>
    /// Looks each index up in the 3-byte palette and compares it with the 4-byte RGBA pixel, which
    /// must be fully opaque. Sizes are not compared here.
    /// </summary>
    static void AssertSamePixels(IndexedFrame expected, PixelImage actual)
    {
        for (var i = 0; i < expected.Indices.Length; i++)
        {
            var c = expected.Indices[i] * 3;
            var o = i * 4;
            if (actual.Rgba[o] != expected.PaletteRgb[c] || actual.Rgba[o + 1] != expected.PaletteRgb[c + 1] || actual.Rgba[o + 2] != expected.PaletteRgb[c + 2] || actual.Rgba[o + 3] != 255)
                Assert.Fail($"pixel {i} differs");
        }
    }

    public static TheoryData<string, int, int, int> Pictures => new()
    {
        // Noise fills the 4096-code table many times over (resets); flat areas make long strings; 2 colours use the smallest code size.
        { "noise", 300, 200, 256 },
        { "flat", 320, 180, 256 },
        { "stripes", 97, 61, 16 },
        { "two colours", 64, 64, 2 },
        { "one pixel", 1, 1, 3 },
    };

    [Theory, MemberData(nameof(Pictures))]
    public void Frames_read_back_exactly(string picture, int w, int h, int colours)
    {
        // Seeding from the name's length makes the noise repeatable from run to run.
        var random = new Random(picture.Length);
        Func<int, int, int> index = picture switch
        {
            "noise" => (_, _) => random.Next(colours),
            "flat" => (x, y) => x < 160 ? 3 : 200,
            "stripes" => (x, y) => (x / 3 + y) % colours,
            _ => (x, y) => (x + y) % colours,
        };
        var a = Frame(w, h, colours, index, delay: 20);
        // Shifting each index by one changes every pixel in the patterned pictures (flat goes from
        // 3 and 200 to 4 and 201). For noise, index draws fresh numbers, so this is simply a
        // second random picture.
        var b = Frame(w, h, colours, (x, y) => (index(x, y) + 1) % colours, delay: 7);

        var decoded = GifDecoder.Decode(Encode(a, b));

        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.Equal(2, decoded.Frames.Count);
        AssertSamePixels(a, decoded.Frames[0].Image);
        AssertSamePixels(b, decoded.Frames[1].Image);
        Assert.Equal([20, 7], decoded.Frames.Select(f => f.DelayCentiseconds));
    }

    /// <summary>
    /// The format stores each side in 16 bits, so 65535 is the largest value that fits.
    /// </summary>
    public static TheoryData<int, int, bool> Sides => new()
    {
        // width, height, taken
        { 1, 1, true }, { 65535, 1, true }, { 1, 65535, true },
        { 0, 5, false }, { 5, 0, false }, { 65536, 1, false }, { 1, 65536, false },
    };

    [Theory, MemberData(nameof(Sides))]
    public void A_gif_is_1_to_65535_pixels_a_side(int w, int h, bool taken)
    {
        using var ms = new MemoryStream();
        var made = Record.Exception(() => new GifEncoder(ms, w, h));
        if (taken) Assert.Null(made);
        else Assert.IsType<ArgumentOutOfRangeException>(made);
    }

    [Fact]
    public void Loops_when_asked_counts_its_frames_and_once_finished_takes_no_more()
    {
        var frame = Frame(4, 3, 2, (x, y) => x % 2);
        using var ms = new MemoryStream();
        var gif = new GifEncoder(ms, 4, 3, loop: false);
        gif.AddFrame(frame);
        gif.AddFrame(Frame(4, 3, 2, (x, y) => y % 2));
        Assert.Equal(2, gif.FrameCount);
        // A frame of the wrong height or width is refused without being written: the decoded file
        // further down still holds two frames.
        Assert.Throws<ArgumentException>(() => gif.AddFrame(Frame(4, 4, 2, (x, y) => 0)));
        Assert.Throws<ArgumentException>(() => gif.AddFrame(Frame(3, 3, 2, (x, y) => 0)));
        gif.Finish();
        var length = ms.Length;
        gif.Finish();
        Assert.Equal(length, ms.Length);                // one trailer
        Assert.Throws<InvalidOperationException>(() => gif.AddFrame(frame));
        Assert.Equal(2, GifDecoder.Decode(ms.ToArray()).Frames.Count);
        // NETSCAPE2.0 names the application extension that asks viewers to loop. Its ASCII text
        // survives the decoding whatever the bytes around it are. The next line shows that looping
        // is the default.
        Assert.DoesNotContain("NETSCAPE2.0", System.Text.Encoding.ASCII.GetString(ms.ToArray()));
        Assert.Contains("NETSCAPE2.0", System.Text.Encoding.ASCII.GetString(Encode(frame)));
    }

    [Fact]
    public void Later_frames_store_only_what_changed_and_show_exactly_the_frames_given()
    {
        // A still background with a moving square, a frame where nothing changes, one where everything does (its
        // own palette, in another order), and one whose changes use all 256 colours so no index is left free.
        const int w = 48, h = 32;
        // Background indices run from 0 to 4 and the square uses 7, so covering or uncovering a
        // pixel always changes it.
        int Background(int x, int y) => (x / 4 + y / 4) % 5;
        IndexedFrame Square(int left, int delay) => Frame(w, h, 8, (x, y) => x >= left && x < left + 6 && y >= 10 && y < 16 ? 7 : Background(x, y), delay);
        var everything = new IndexedFrame(w, h, [.. Enumerable.Range(0, w * h).Select(i => (byte)(i % 3))], [9, 9, 9, 200, 10, 10, 10, 200, 10], 5);
        // The top 8 rows hold 8 * 48 = 384 pixels, enough to run through all 256 indices.
        var rich = Frame(w, h, 256, (x, y) => y < 8 ? (y * w + x) % 256 : (x + y) % 3);
        IndexedFrame[] frames = [Square(2, 4), Square(5, 3), Square(5, 3), Square(30, 4), everything, rich];

        var data = Encode(frames);
        var decoded = GifDecoder.Decode(data);

        Assert.Equal(frames.Length, decoded.Frames.Count);
        for (var i = 0; i < frames.Length; i++) AssertSamePixels(frames[i], decoded.Frames[i].Image);
        Assert.Equal(frames.Select(f => f.DelayCentiseconds), decoded.Frames.Select(f => f.DelayCentiseconds));
        // The delays are 4 + 3 + 3 + 4 + 5 + 20 = 39 hundredths, so ReadSeconds must give 0.39.
        Assert.Equal(frames.Sum(f => f.DelayCentiseconds) / 100.0, GifDecoder.ReadSeconds(data), 6);
        // The first frame whole; the square's step covers just its old and new place; no change, one pixel.
        var rects = Descriptors(data).ToList();
        Assert.Equal((0, 0, w, h), rects[0]);
        // The square moves from columns 2-7 to 5-10 on rows 10-15. The box around both places
        // starts at (2, 10) and is 9 wide and 6 high.
        Assert.Equal((2, 10, 9, 6), rects[1]);
        Assert.Equal(1, rects[2].W * rects[2].H);
    }

    // Each frame's left, top, width and height.
    static IEnumerable<(int Left, int Top, int W, int H)> Descriptors(byte[] gif)
    {
        // Skips the 6-byte signature and 7-byte screen descriptor, then the global colour table if
        // the top bit of byte 10 is set. The low three bits n give 3 * 2^(n+1) bytes, so n = 1
        // means 12 bytes, or four colours.
        var i = 13 + ((gif[10] & 0x80) != 0 ? 3 << ((gif[10] & 7) + 1) : 0);
        while (gif[i] != 0x3B)
        {
            // An extension is an introducer and a label, then length-prefixed blocks up to a zero
            // length.
            if (gif[i] == 0x21)
            {
                i += 2;
                while (gif[i] != 0) i += gif[i] + 1;
                i++;
                continue;
            }
            // The values are 16-bit, low byte first; the shift binds tighter than the bitwise or.
            yield return (gif[i + 1] | gif[i + 2] << 8, gif[i + 3] | gif[i + 4] << 8, gif[i + 5] | gif[i + 6] << 8, gif[i + 7] | gif[i + 8] << 8);
            var flags = gif[i + 9];
            // Passes the 10-byte descriptor, an optional local colour table and the code size
            // byte, which brings i to the first data block.
            i += 10 + ((flags & 0x80) != 0 ? 3 << ((flags & 7) + 1) : 0) + 1;
            while (gif[i] != 0) i += gif[i] + 1;
            i++;
        }
    }

    [Fact]
    public void Quantizing_keeps_a_few_colours_exact_and_many_close()
    {
        var few = new PixelImage(40, 30);
        byte[][] colours = [[255, 213, 74], [74, 47, 39], [79, 159, 224]];
        for (var i = 0; i < 40 * 30; i++) { var c = colours[i % 3]; few.Rgba[i * 4] = c[0]; few.Rgba[i * 4 + 1] = c[1]; few.Rgba[i * 4 + 2] = c[2]; few.Rgba[i * 4 + 3] = 255; }
        var f = ColorQuantizer.Quantize(few);
        Assert.Equal(3, f.PaletteSize);
        AssertSamePixels(f, few);

        // A smooth gradient of 65536 colours: every pixel lands within a few steps of its own colour.
        var many = new PixelImage(256, 256);
        // Red is x and green is y, so each pixel has a colour of its own and the quantizer has to
        // merge.
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 256; x++)
            {
                var o = (y * 256 + x) * 4;
                many.Rgba[o] = (byte)x; many.Rgba[o + 1] = (byte)y; many.Rgba[o + 2] = (byte)((x + y) / 2); many.Rgba[o + 3] = 255;
            }
        var q = ColorQuantizer.Quantize(many);
        Assert.True(q.PaletteSize <= 256);
        var worst = 0;
        // Takes the largest difference in any single channel, so one badly matched pixel is enough
        // to fail.
        for (var i = 0; i < 256 * 256; i++)
            for (var c = 0; c < 3; c++)
                worst = Math.Max(worst, Math.Abs(many.Rgba[i * 4 + c] - q.PaletteRgb[q.Indices[i] * 3 + c]));
        Assert.True(worst <= 24, $"worst channel error {worst}");
    }

    [Theory]
    [InlineData("empty", "not a GIF")]
    [InlineData("png", "not a GIF")]
    [InlineData("cut", "ends early")]
    [InlineData("no frames", "no frame")]
    [InlineData("huge header", "claims 65535 x 65535 pixels")]
    [InlineData("huge frame", "a frame claims 65535 x 65535")]
    [InlineData("no size", "has no size")]
    public void A_broken_file_says_what_is_wrong(string kind, string message)
    {
        var good = Encode(Frame(20, 10, 4, (x, y) => x % 4));
        // Bytes 6 to 9 hold the canvas width and height. In a frame descriptor the width comes
        // after the separator, left and top, hence + 5. The last case keeps the first 13 bytes and
        // goes straight to the trailer.
        byte[] data = kind switch
        {
            "empty" => [],
            "png" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 0, 0, 0],
            "cut" => good[..(good.Length / 2)],
            "huge header" => Patched(good, 6, 0xFF, 0xFF, 0xFF, 0xFF),
            "huge frame" => Patched(good, FrameDescriptor(good) + 5, 0xFF, 0xFF, 0xFF, 0xFF),
            "no size" => Patched(good, 6, 0, 0),
            _ => [.. good[..13], 0x3B],
        };
        // Any exception is accepted first, then its exact type is checked, so a stray index error
        // is reported as the wrong type.
        var e = Assert.ThrowsAny<Exception>(() => GifDecoder.Decode(data));
        Assert.IsType<GifFormatException>(e);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Works on a copy, leaving the caller's array as it was.
    /// </summary>
    static byte[] Patched(byte[] data, int at, params byte[] bytes)
    {
        var copy = (byte[])data.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    // The first image descriptor: after the header, the colour table and any extensions.
    static int FrameDescriptor(byte[] gif)
    {
        var i = 13 + ((gif[10] & 0x80) != 0 ? 3 << ((gif[10] & 7) + 1) : 0);
        while (gif[i] == 0x21)
        {
            i += 2;
            while (gif[i] != 0) i += gif[i] + 1;
            i++;
        }
        // Confirms that the walk stopped on an image separator; otherwise the patch would
        // overwrite unrelated bytes.
        Assert.Equal(0x2C, gif[i]);
        return i;
    }
}
