using System.Buffers.Binary;

namespace Dozzle.Engine.Storage;

/// <summary>
/// What the store holds, in a few bytes: the number of its last commit, its row count and the XOR
/// of every row's seal. It is kept inside the database (changed in the same commit as the rows)
/// and in a seal file beside it (written after each commit), so a deleted or rolled-back row, a
/// cut file or an older database put back shows as a mismatch between the three.
/// </summary>
internal sealed class StoreSummary
{
    public const int DigestLength = InstallationKey.MacLength;
    static ReadOnlySpan<byte> Magic => "DZS1"u8;
    const int FileLength = 4 + 8 + 8 + DigestLength + InstallationKey.MacLength;

    public long Sequence { get; set; }
    public long Count { get; set; }
    public byte[] Digest { get; } = new byte[DigestLength];

    public StoreSummary Copy()
    {
        var copy = new StoreSummary { Sequence = Sequence, Count = Count };
        Digest.CopyTo(copy.Digest, 0);
        return copy;
    }

    public bool SameRows(StoreSummary other) => Count == other.Count && Digest.AsSpan().SequenceEqual(other.Digest);

    /// <summary>Adds or takes away one row's seal; XOR does both.</summary>
    public void Toggle(byte[] rowSeal)
    {
        for (var i = 0; i < DigestLength; i++) Digest[i] ^= rowSeal[i];
    }

    public void Clear()
    {
        Count = 0;
        Array.Clear(Digest);
    }

    /// <summary>
    /// Reads a seal file: null when there is none; <paramref name="problem"/> set when it exists
    /// but is not one this installation wrote.
    /// </summary>
    public static StoreSummary? TryRead(string path, InstallationKey key, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length != FileLength || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            problem = $"its seal file {Path.GetFileName(path)} is damaged";
            return null;
        }
        var summary = new StoreSummary
        {
            Sequence = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(4)),
            Count = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(12)),
        };
        bytes.AsSpan(20, DigestLength).CopyTo(summary.Digest);
        if (!key.VerifySummary(summary.Sequence, summary.Count, summary.Digest, bytes.AsSpan(20 + DigestLength).ToArray()))
        {
            problem = $"its seal file {Path.GetFileName(path)} fails its check";
            return null;
        }
        return summary;
    }

    /// <summary>Writes the seal file whole: a temporary file flushed to disk, then renamed into place.</summary>
    public void Write(string path, InstallationKey key)
    {
        var bytes = new byte[FileLength];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(4), Sequence);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(12), Count);
        Digest.CopyTo(bytes, 20);
        key.SealSummary(Sequence, Count, Digest).CopyTo(bytes, 20 + DigestLength);

        var temp = path + ".tmp";
        File.Delete(temp); // one left by a crash, or a link put there, is never written through
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
