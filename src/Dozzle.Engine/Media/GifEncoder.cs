using System.Text;

namespace Dozzle.Engine.Media;

/// <summary>
/// Writes an animated GIF (GIF89a, looping) frame by frame: each frame brings its own colour table and is
/// packed with variable-length LZW codes of up to 12 bits. Frames must all have the size given at the start.
/// </summary>
public sealed class GifEncoder
{
    readonly Stream _out;
    readonly LzwEncoder _lzw = new();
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

        // Graphic control: leave the frame in place, its delay, no transparency.
        _out.Write([0x21, 0xF9, 0x04, 0x04]);
        WriteShort(Math.Clamp(frame.DelayCentiseconds, 0, 65535));
        _out.Write([0x00, 0x00]);

        // Image descriptor with a local colour table of 2^(n+1) entries.
        _out.WriteByte(0x2C);
        WriteShort(0);
        WriteShort(0);
        WriteShort(Width);
        WriteShort(Height);
        var tableBits = 1;
        while ((1 << tableBits) < frame.PaletteSize) tableBits++;
        _out.WriteByte((byte)(0x80 | (tableBits - 1)));
        var table = new byte[(1 << tableBits) * 3];
        Buffer.BlockCopy(frame.PaletteRgb, 0, table, 0, frame.PaletteRgb.Length);
        _out.Write(table);

        var minCodeSize = Math.Max(2, tableBits);
        _out.WriteByte((byte)minCodeSize);
        _lzw.Encode(frame.Indices, minCodeSize, _out);
        FrameCount++;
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
