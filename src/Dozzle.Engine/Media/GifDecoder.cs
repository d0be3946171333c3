/*
 * Turns the bytes of a GIF into full RGBA pictures with their delays, or only reads its size or
 * playing time. Decode checks the header and then collects what ReadFrames yields; ReadFrames
 * walks the blocks, unpacks each frame's indices with Lzw and paints them onto one canvas that
 * carries over from frame to frame. ReadSeconds walks the same block structure but steps over the
 * pixel data. Reads of the file's structure go through Reader, which turns a file that ends early
 * into a GifFormatException.
 */
using Dozzle.Engine.Assets;

namespace Dozzle.Engine.Media;

/// <summary>A GIF file that cannot be read; the message says what is wrong.</summary>
public sealed class GifFormatException(string message) : Exception(message);

/// <summary>One frame of a decoded animation: the whole picture as it shows, and for how long.</summary>
public sealed record GifFrame(PixelImage Image, int DelayCentiseconds);

/// <summary>A decoded GIF: its size and its frames in order.</summary>
public sealed record GifAnimation(int Width, int Height, IReadOnlyList<GifFrame> Frames);

/// <summary>
/// Reads GIF87a and GIF89a files: global and local colour tables, transparency, the three disposal methods
/// and interlaced frames. Every frame is composed onto the full picture.
/// </summary>
public static class GifDecoder
{
    /// <summary>The largest picture read: far above any clip the game makes, and its pixels still fit in memory.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Take stops the lazy reader after maxFrames, so later bytes are neither decoded nor checked.
    /// A limit of 0 ends in the "no frame" exception.
    /// </summary>
    public static GifAnimation Decode(byte[] data, int maxFrames = int.MaxValue)
    {
        var (width, height) = ReadSize(data);
        var frames = ReadFrames(data).Take(maxFrames).ToList();
        if (frames.Count == 0) throw new GifFormatException("the file holds no frame");
        return new GifAnimation(width, height, frames);
    }

    /// <summary>The picture's size from the header.</summary>
    public static (int Width, int Height) ReadSize(byte[] data)
    {
        // Ten bytes cover the six of the signature and two each for width and height.
        if (data.Length < 10) throw new GifFormatException("not a GIF file");
        var r = new Reader(data);
        var sig = r.Ascii(6);
        if (sig != "GIF87a" && sig != "GIF89a") throw new GifFormatException("not a GIF file");
        // Arguments are evaluated left to right, so the first Short is the width and the second
        // the height.
        return CheckSize(r.Short(), r.Short(), "the picture");
    }

    /// <summary>How long the clip plays, in seconds, read from its frames' delays without decoding their pixels.</summary>
    public static double ReadSeconds(byte[] data)
    {
        if (data.Length < 13) throw new GifFormatException("not a GIF file");
        var r = new Reader(data);
        var sig = r.Ascii(6);
        if (sig != "GIF87a" && sig != "GIF89a") throw new GifFormatException("not a GIF file");
        CheckSize(r.Short(), r.Short(), "the picture");
        var flags = r.Byte();
        r.Byte();
        r.Byte();
        // The low three bits give the table's size: 0 means 3 << 1 = 6 bytes (2 colours), 7 means
        // 3 << 8 = 768 bytes (256 colours).
        if ((flags & 0x80) != 0) r.Bytes(3 << ((flags & 7) + 1));
        var centiseconds = 0L;
        while (true)
        {
            var block = r.Byte();
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                var label = r.Byte();
                if (label == 0xF9)
                {
                    var ext = r.Bytes(r.Byte());
                    // The delay is two bytes, low one first, in hundredths of a second: 0x2C, 0x01
                    // is 300, or 3 seconds.
                    if (ext.Length >= 4) centiseconds += ext[1] | (ext[2] << 8);
                }
                // Runs for every extension label: after a graphic control block it consumes what
                // is left, at least the zero terminator, and for the others the whole chain.
                r.SkipBlocks();
                continue;
            }
            if (block != 0x2C) throw new GifFormatException($"unknown block 0x{block:x2} at byte {r.Position - 1}");
            // Skips the frame's left, top, width and height, two bytes each; the single byte
            // skipped after the colour table is the LZW code size.
            r.Bytes(8);
            var f = r.Byte();
            if ((f & 0x80) != 0) r.Bytes(3 << ((f & 7) + 1));
            r.Byte();
            r.SkipBlocks();
        }
        return centiseconds / 100.0;
    }

    static (int Width, int Height) CheckSize(int width, int height, string what)
    {
        if (width == 0 || height == 0) throw new GifFormatException($"{what} has no size");
        if (width > MaxSide || height > MaxSide)
            throw new GifFormatException($"{what} claims {width} x {height} pixels, more than the {MaxSide} x {MaxSide} a clip may have");
        return (width, height);
    }

    /// <summary>The frames one at a time, as they are decoded (for playing a long clip without holding it all).</summary>
    public static IEnumerable<GifFrame> ReadFrames(byte[] data)
    {
        // As an iterator, this runs nothing until the first frame is asked for, so even a bad
        // signature throws during enumeration and not at the call.
        if (data.Length < 6) throw new GifFormatException("not a GIF file");
        var r = new Reader(data);
        var sig = r.Ascii(6);
        if (sig != "GIF87a" && sig != "GIF89a") throw new GifFormatException("not a GIF file");
        var (width, height) = CheckSize(r.Short(), r.Short(), "the picture");
        var flags = r.Byte();
        var background = r.Byte();
        r.Byte();
        // A missing global table is an error only once a frame comes without a table of its own.
        byte[]? global = (flags & 0x80) != 0 ? r.Bytes(3 << ((flags & 7) + 1)) : null;

        // Starts as all zeros, so pixels no frame has painted come out fully transparent.
        var canvas = new byte[width * height * 4];
        int delay = 0, transparent = -1, disposal = 0;
        while (true)
        {
            var block = r.Byte();
            if (block == 0x3B) break;
            if (block == 0x21)
            {
                var label = r.Byte();
                if (label == 0xF9)
                {
                    var size = r.Byte();
                    var ext = r.Bytes(size);
                    if (size >= 4)
                    {
                        // These three values wait here for the next image block, which uses them
                        // and then resets them.
                        disposal = (ext[0] >> 2) & 7;
                        delay = ext[1] | (ext[2] << 8);
                        transparent = (ext[0] & 1) != 0 ? ext[3] : -1;
                    }
                    r.SkipBlocks();
                }
                else r.SkipBlocks();
                continue;
            }
            if (block != 0x2C) throw new GifFormatException($"unknown block 0x{block:x2} at byte {r.Position - 1}");

            int left = r.Short(), top = r.Short(), w = r.Short(), h = r.Short();
            // Limits the index array to 4096 x 4096 entries before it is allocated. A frame with a
            // zero side within the limit passes: it paints nothing but still yields the canvas.
            if (w > MaxSide || h > MaxSide) CheckSize(w, h, "a frame");
            var f = r.Byte();
            var table = (f & 0x80) != 0 ? r.Bytes(3 << ((f & 7) + 1)) : global
                ?? throw new GifFormatException("a frame has no colour table");
            var interlaced = (f & 0x40) != 0;
            var minCode = r.Byte();
            // Codes start one bit wider than this, so 11 is the largest value that keeps them
            // within 12 bits and the 4096-entry table.
            if (minCode is < 1 or > 11) throw new GifFormatException($"bad LZW code size {minCode}");
            var indices = Lzw(r.Blocks(), minCode, w * h);

            // Disposal 3 puts back what was there before this frame, so the copy has to be taken
            // before painting.
            var before = disposal == 3 ? (byte[])canvas.Clone() : null;
            Paint(canvas, width, height, left, top, w, h, indices, table, transparent, interlaced);
            // The caller gets its own copy, because the canvas goes on changing with later frames.
            yield return new GifFrame(new PixelImage(width, height, (byte[])canvas.Clone()), delay);

            // Disposal acts only after the frame has been handed out: it prepares the canvas for
            // the next one. Other values leave the picture as painted.
            if (disposal == 2) Clear(canvas, width, height, left, top, w, h);
            else if (disposal == 3 && before is not null) canvas = before;
            delay = 0; transparent = -1; disposal = 0;
        }
        _ = background;
    }

    /// <summary>
    /// Draws the frame's rectangle onto the canvas, dropping whatever falls outside it; rows of an
    /// interlaced frame arrive in stored order and are mapped to their place.
    /// </summary>
    static void Paint(byte[] canvas, int width, int height, int left, int top, int w, int h, byte[] indices, byte[] table, int transparent, bool interlaced)
    {
        var colours = table.Length / 3;
        for (var row = 0; row < h; row++)
        {
            var y = top + (interlaced ? InterlacedRow(row, h) : row);
            if (y < 0 || y >= height) continue;
            for (var col = 0; col < w; col++)
            {
                var x = left + col;
                if (x < 0 || x >= width) continue;
                int index = indices[row * w + col];
                // Skipped pixels keep what earlier frames left there. Without transparency the
                // value is -1, which no byte index equals.
                if (index == transparent || index >= colours) continue;
                var o = (y * width + x) * 4;
                canvas[o] = table[index * 3];
                canvas[o + 1] = table[index * 3 + 1];
                canvas[o + 2] = table[index * 3 + 2];
                canvas[o + 3] = 255;
            }
        }
    }

    // Interlaced rows come in four passes: every 8th from 0, every 8th from 4, every 4th from 2, every 2nd from 1.
    static int InterlacedRow(int row, int h)
    {
        // The sizes of the first three passes, rounded up. With h = 10 they are 2, 1 and 2 rows,
        // so stored row 4 is the second of the third pass and lands on 1 * 4 + 2 = 6.
        int p1 = (h + 7) / 8, p2 = (h + 3) / 8, p3 = (h + 1) / 4;
        if (row < p1) return row * 8;
        row -= p1;
        if (row < p2) return row * 8 + 4;
        row -= p2;
        if (row < p3) return row * 4 + 2;
        row -= p3;
        return row * 2 + 1;
    }

    /// <summary>
    /// Sets the frame's rectangle, cut to the canvas, to transparent zeros and not to a background
    /// colour.
    /// </summary>
    static void Clear(byte[] canvas, int width, int height, int left, int top, int w, int h)
    {
        for (var y = Math.Max(0, top); y < Math.Min(height, top + h); y++)
            for (var x = Math.Max(0, left); x < Math.Min(width, left + w); x++)
                Array.Clear(canvas, (y * width + x) * 4, 4);
    }

    /// <summary>The pixel indices of one frame; a short stream leaves the rest at 0.</summary>
    internal static byte[] Lzw(byte[] data, int minCodeSize, int pixelCount)
    {
        // Codes are at most 12 bits, hence 4096 entries. An entry is the string at its prefix plus
        // one suffix byte; a prefix of -1 ends the chain.
        const int maxCodes = 4096;
        var prefix = new short[maxCodes];
        var suffix = new byte[maxCodes];
        var length = new short[maxCodes];
        var stack = new byte[maxCodes + 1];
        var output = new byte[pixelCount];
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        for (var i = 0; i < clear; i++) { prefix[i] = -1; suffix[i] = (byte)i; length[i] = 1; }

        int size = minCodeSize + 1, next = clear + 2, previous = -1, outPos = 0;
        int bitBuffer = 0, bitCount = 0, pos = 0;
        while (outPos < pixelCount)
        {
            // Codes are packed lowest bit first and may straddle bytes. At most 11 bits are
            // waiting when a byte is added, so the buffer never overflows.
            while (bitCount < size)
            {
                if (pos >= data.Length) return output;
                bitBuffer |= data[pos++] << bitCount;
                bitCount += 8;
            }
            var code = bitBuffer & ((1 << size) - 1);
            bitBuffer >>= size;
            bitCount -= size;

            // Old entries need no erasing, since only codes below next are accepted and new ones
            // overwrite them.
            if (code == clear) { size = minCodeSize + 1; next = clear + 2; previous = -1; continue; }
            if (code == end) break;
            // The first code after a reset must be a plain colour, and defines no entry because
            // there is no previous string to extend.
            if (previous < 0)
            {
                if (code >= clear) throw new GifFormatException($"LZW code {code} before any entry");
                output[outPos++] = (byte)code;
                previous = code;
                continue;
            }
            int first;
            if (code < next)
            {
                first = Emit(code);
            }
            else if (code == next)
            {
                // The code being defined: the previous string and its own first byte.
                var f = Emit(previous);
                // With code size 2, the codes 1 then 6 (the first free entry) write 1, then 1 1,
                // and entry 6 becomes 1 1.
                if (outPos < pixelCount) output[outPos++] = (byte)f;
                first = f;
            }
            else throw new GifFormatException($"LZW code {code} beyond the table ({next})");

            if (next < maxCodes)
            {
                // The new entry is the previous string plus the first byte of the current one. Its
                // prefix is an older code, so chains cannot loop.
                prefix[next] = (short)previous;
                suffix[next] = (byte)first;
                length[next] = (short)(length[previous] + 1);
                next++;
                // Codes widen as soon as the next entry would not fit: at 3 bits, filling entry 7
                // makes next 8 and the width 4. A full table stays in use at 12 bits until a clear
                // code.
                if (next == 1 << size && size < 12) size++;
            }
            previous = code;
        }
        return output;

        // Writes a table string to the output and returns its first byte.
        int Emit(int c)
        {
            var n = 0;
            // The chain runs from last byte to first, so it is stacked and popped to restore the
            // order.
            for (var k = c; k >= 0; k = prefix[k]) stack[n++] = suffix[k];
            // Taken before popping empties the stack, and returned even when the output is full
            // and cuts the string short.
            var firstByte = stack[n - 1];
            while (n > 0 && outPos < pixelCount) output[outPos++] = stack[--n];
            return firstByte;
        }
    }

    /// <summary>
    /// A forward cursor over the file; each read checks the remaining length before it moves.
    /// </summary>
    sealed class Reader(byte[] data)
    {
        public int Position;

        void Need(int n)
        {
            if (Position + n > data.Length) throw new GifFormatException($"the file ends early (byte {data.Length} of at least {Position + n})");
        }

        public byte Byte() { Need(1); return data[Position++]; }
        public int Short() { Need(2); var v = data[Position] | (data[Position + 1] << 8); Position += 2; return v; }
        public byte[] Bytes(int n) { Need(n); var b = data.AsSpan(Position, n).ToArray(); Position += n; return b; }
        public string Ascii(int n) => System.Text.Encoding.ASCII.GetString(Bytes(n));

        public void SkipBlocks()
        {
            for (int n; (n = Byte()) != 0;) { Need(n); Position += n; }
        }

        public byte[] Blocks()
        {
            // Joins the sub-blocks into one array, because an LZW code may begin in one and end in
            // the next; the zero length byte ends the chain.
            var ms = new MemoryStream();
            for (int n; (n = Byte()) != 0;) { Need(n); ms.Write(data, Position, n); Position += n; }
            return ms.ToArray();
        }
    }
}
