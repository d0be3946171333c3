using System.Text;

namespace Dozzle.Engine.Media;

/// <summary>
/// Writes an animated GIF (GIF89a, looping) frame by frame: the first frame whole, each later one as the
/// rectangle that changed, with its unchanged pixels transparent so the picture shown is exactly the frames
/// given. Each frame brings its own colour table and is packed with variable-length LZW codes of up to 12 bits.
/// Frames must all have the size given at the start.
/// </summary>
public sealed class GifEncoder
{
    readonly Stream _out;
    readonly LzwEncoder _lzw = new();
    readonly int[] _remap = new int[256];
    // What a viewer shows after the frames so far, as 0xRRGGBB per pixel; null before the first frame.
    int[]? _shown;
    bool _finished;

    public GifEncoder(Stream output, int width, int height, bool loop = true)
    {
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), $"A GIF is 1 to 65535 pixels a side, not {width} x {height}.");
        _out = output;
        Width = width;
        Height = height;
        _out.Write(Encoding.ASCII.GetBytes("GIF89a"));
        WriteShort(width);
        WriteShort(height);
        _out.WriteByte(0x00); // no global colour table: every frame has its own
        _out.WriteByte(0);    // background colour index
        _out.WriteByte(0);    // pixel aspect ratio: unspecified
        if (loop)
        {
            _out.Write([0x21, 0xFF, 0x0B]);
            _out.Write(Encoding.ASCII.GetBytes("NETSCAPE2.0"));
            _out.Write([0x03, 0x01, 0x00, 0x00, 0x00]); // loop for ever
        }
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameCount { get; private set; }

    public void AddFrame(IndexedFrame frame)
    {
        if (_finished) throw new InvalidOperationException("The GIF is already finished.");
        if (frame.Width != Width || frame.Height != Height)
            throw new ArgumentException($"A {frame.Width} x {frame.Height} frame does not fit a {Width} x {Height} GIF.", nameof(frame));

        var colours = Colours(frame);
        if (_shown is null)
        {
            // The first frame is stored whole.
            _shown = colours;
            WriteImage(frame.DelayCentiseconds, 0, 0, Width, Height, frame.PaletteRgb, frame.PaletteSize, frame.Indices, -1);
        }
        else WriteChange(frame, colours);
        FrameCount++;
    }

    // Each pixel's colour as 0xRRGGBB, so frames with different palettes compare by what they show.
    static int[] Colours(IndexedFrame frame)
    {
        var rgb = new int[frame.PaletteSize];
        var p = frame.PaletteRgb;
        for (var i = 0; i < rgb.Length; i++) rgb[i] = (p[i * 3] << 16) | (p[i * 3 + 1] << 8) | p[i * 3 + 2];
        var indices = frame.Indices;
        var colours = new int[indices.Length];
        for (var i = 0; i < indices.Length; i++) colours[i] = rgb[indices[i]];
        return colours;
    }

    /// <summary>
    /// Stores only the rectangle that changed since the frame shown before; inside it, pixels that kept their
    /// colour are transparent, and the colour table holds just the colours the changed pixels use.
    /// </summary>
    void WriteChange(IndexedFrame frame, int[] colours)
    {
        var shown = _shown!;
        int left = Width, top = Height, right = -1, bottom = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width;
            var first = -1;
            for (var x = 0; x < Width; x++)
                if (colours[row + x] != shown[row + x]) { first = x; break; }
            if (first < 0) continue;
            var last = Width - 1;
            while (colours[row + last] == shown[row + last]) last--;
            if (first < left) left = first;
            if (last > right) right = last;
            if (top == Height) top = y;
            bottom = y;
        }
        if (right < 0)
        {
            // Nothing changed: a single transparent pixel carries the delay.
            WriteImage(frame.DelayCentiseconds, 0, 0, 1, 1, [0, 0, 0], 1, [0], 0);
            return;
        }

        int w = right - left + 1, h = bottom - top + 1;
        Array.Fill(_remap, -1);
        var used = 0;
        var palette = new byte[256 * 3];
        for (var y = 0; y < h; y++)
        {
            var row = (top + y) * Width + left;
            for (var x = 0; x < w; x++)
            {
                var i = row + x;
                int source = frame.Indices[i];
                if (colours[i] == shown[i] || _remap[source] >= 0) continue;
                _remap[source] = used;
                Buffer.BlockCopy(frame.PaletteRgb, source * 3, palette, used * 3, 3);
                used++;
            }
        }

        // All 256 colours changing leaves no index free to mean "unchanged": the rectangle is then written whole.
        var transparent = used < 256 ? used : -1;
        var indices = new byte[w * h];
        for (var y = 0; y < h; y++)
        {
            var row = (top + y) * Width + left;
            for (var x = 0; x < w; x++)
            {
                var i = row + x;
                if (transparent < 0) indices[y * w + x] = frame.Indices[i];
                else if (colours[i] == shown[i]) indices[y * w + x] = (byte)transparent;
                else indices[y * w + x] = (byte)_remap[frame.Indices[i]];
                shown[i] = colours[i];
            }
        }
        if (transparent < 0) WriteImage(frame.DelayCentiseconds, left, top, w, h, frame.PaletteRgb, frame.PaletteSize, indices, -1);
        else WriteImage(frame.DelayCentiseconds, left, top, w, h, palette, used + 1, indices, transparent);
    }

    void WriteImage(int delay, int left, int top, int w, int h, byte[] paletteRgb, int paletteSize, byte[] indices, int transparent)
    {
        // Graphic control: leave the frame in place (what a later frame leaves transparent stays), its delay.
        _out.Write([0x21, 0xF9, 0x04, (byte)(transparent >= 0 ? 0x05 : 0x04)]);
        WriteShort(Math.Clamp(delay, 0, 65535));
        _out.Write([(byte)Math.Max(0, transparent), 0x00]);

        // Image descriptor with a local colour table of 2^(n+1) entries.
        _out.WriteByte(0x2C);
        WriteShort(left);
        WriteShort(top);
        WriteShort(w);
        WriteShort(h);
        var tableBits = 1;
        while ((1 << tableBits) < paletteSize) tableBits++;
        _out.WriteByte((byte)(0x80 | (tableBits - 1)));
        var table = new byte[(1 << tableBits) * 3];
        Buffer.BlockCopy(paletteRgb, 0, table, 0, Math.Min(paletteRgb.Length, paletteSize * 3));
        _out.Write(table);

        var minCodeSize = Math.Max(2, tableBits);
        _out.WriteByte((byte)minCodeSize);
        _lzw.Encode(indices, minCodeSize, _out);
    }

    /// <summary>Writes the trailer; the stream stays open.</summary>
    public void Finish()
    {
        if (_finished) return;
        _out.WriteByte(0x3B);
        _out.Flush();
        _finished = true;
    }

    void WriteShort(int v)
    {
        _out.WriteByte((byte)(v & 0xFF));
        _out.WriteByte((byte)((v >> 8) & 0xFF));
    }
}

/// <summary>GIF's LZW: codes written least significant bit first, in sub-blocks of at most 255 bytes.</summary>
internal sealed class LzwEncoder
{
    const int MaxBits = 12;
    const int MaxCodes = 1 << MaxBits;
    const int HashSize = 5003; // a prime a little over 4096 / 0.8

    readonly int[] _hashKeys = new int[HashSize];
    readonly short[] _hashCodes = new short[HashSize];
    readonly byte[] _block = new byte[256];
    int _blockLength;
    int _bitBuffer;
    int _bitCount;
    Stream _out = Stream.Null;

    public void Encode(byte[] indices, int minCodeSize, Stream output)
    {
        _out = output;
        _blockLength = 0;
        _bitBuffer = 0;
        _bitCount = 0;
        var clear = 1 << minCodeSize;
        var end = clear + 1;
        var bits = minCodeSize + 1;
        var next = clear + 2;
        ResetTable();

        Write(clear, bits);
        if (indices.Length > 0)
        {
            int prefix = indices[0];
            for (var i = 1; i < indices.Length; i++)
            {
                int c = indices[i];
                var key = (c << MaxBits) | prefix;
                var h = Find(key);
                if (_hashKeys[h] == key) { prefix = _hashCodes[h]; continue; }
                Write(prefix, bits);
                // The reader's table is one entry behind the writer's, so the width grows after the write.
                if (next < MaxCodes)
                {
                    if (next > (1 << bits) - 1 && bits < MaxBits) bits++;
                    _hashKeys[h] = key;
                    _hashCodes[h] = (short)next++;
                }
                else
                {
                    Write(clear, bits);
                    ResetTable();
                    bits = minCodeSize + 1;
                    next = clear + 2;
                }
                prefix = c;
            }
            Write(prefix, bits);
            if (next > (1 << bits) - 1 && bits < MaxBits && next < MaxCodes) bits++;
        }
        Write(end, bits);
        if (_bitCount > 0) Byte((byte)_bitBuffer);
        FlushBlock();
        _out.WriteByte(0); // block terminator
    }

    void ResetTable() => Array.Fill(_hashKeys, -1);

    int Find(int key)
    {
        var h = (int)((uint)(key * 31 + (key >> 12)) % HashSize);
        var step = h == 0 ? 1 : HashSize - h;
        while (_hashKeys[h] != -1 && _hashKeys[h] != key)
        {
            h -= step;
            if (h < 0) h += HashSize;
        }
        return h;
    }

    void Write(int code, int bits)
    {
        _bitBuffer |= code << _bitCount;
        _bitCount += bits;
        while (_bitCount >= 8)
        {
            Byte((byte)(_bitBuffer & 0xFF));
            _bitBuffer >>= 8;
            _bitCount -= 8;
        }
    }

    void Byte(byte b)
    {
        _block[_blockLength++] = b;
        if (_blockLength == 255) FlushBlock();
    }

    void FlushBlock()
    {
        if (_blockLength == 0) return;
        _out.WriteByte((byte)_blockLength);
        _out.Write(_block, 0, _blockLength);
        _blockLength = 0;
    }
}
