/*
 * Writes five samples as a WAV file in memory and reads the header fields and samples back at
 * their fixed byte offsets, in little-endian order.
 */
using System.Buffers.Binary;
using System.Text;
using Dozzle.Engine.Audio;

namespace Dozzle.Engine.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_mono_16_bit_file_whose_samples_read_back()
    {
        var audio = new AudioData([0f, 1f, -1f, 0.5f, 2f], 22050, loop: false);
        using var stream = new MemoryStream();
        WavWriter.Write(stream, audio);
        var b = stream.ToArray();

        Assert.Equal(44 + 10, b.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself: 54 - 8 = 46.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));      // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        var samples = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i))).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767, not -32768, and 0.5 gives 16383.5,
        // rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, samples); // out-of-range samples are clamped
    }
}
