using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Dozzle.Engine.Storage;

/// <summary>
/// The per-installation secret that seals every stored value (HMAC-SHA256 over key, kind and
/// value), kept in its own file beside the store. The secret never leaves this class.
/// </summary>
internal sealed class InstallationKey
{
    public const int SecretLength = 32;
    public const int MacLength = 32;

    readonly byte[] _secret;

    InstallationKey(byte[] secret) => _secret = secret;

    internal static InstallationKey FromSecret(byte[] secret) =>
        secret.Length == SecretLength ? new(secret.ToArray()) : throw new ArgumentException("wrong secret length", nameof(secret));

    /// <summary>Reads the key file; null when it is missing, and a reason ("holds 3 bytes instead of 32") when it exists but is unusable.</summary>
    public static InstallationKey? TryLoad(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length != SecretLength)
        {
            problem = $"holds {bytes.Length} bytes instead of {SecretLength}";
            return null;
        }
        return new InstallationKey(bytes);
    }

    /// <summary>
    /// Makes a fresh random key and writes it so that a crash leaves either no key file or a whole
    /// one: a temporary file, flushed to disk, then renamed into place. Readable by the user only.
    /// </summary>
    public static InstallationKey Create(string path)
    {
        var secret = RandomNumberGenerator.GetBytes(SecretLength);
        var temp = path + ".tmp";
        File.Delete(temp); // one left by a crash, or a link put there, is never written through
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(secret);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
        return new InstallationKey(secret);
    }

    public byte[] Seal(string key, PreferenceValue value)
    {
        var message = Message(key, value);
        return HMACSHA256.HashData(_secret, message);
    }

    public bool Verify(string key, PreferenceValue value, byte[]? mac) =>
        mac is { Length: MacLength } && CryptographicOperations.FixedTimeEquals(Seal(key, value), mac);

    /// <summary>Seals the store's summary: its commit number, row count and the XOR of its row seals.</summary>
    public byte[] SealSummary(long sequence, long count, ReadOnlySpan<byte> digest)
    {
        Span<byte> message = stackalloc byte[1 + 8 + 8 + MacLength];
        message[0] = 0xFF; // a row message of this length starts with its key length, 40: the two never meet
        BinaryPrimitives.WriteInt64LittleEndian(message[1..], sequence);
        BinaryPrimitives.WriteInt64LittleEndian(message[9..], count);
        digest.CopyTo(message[17..]);
        return HMACSHA256.HashData(_secret, message);
    }

    public bool VerifySummary(long sequence, long count, ReadOnlySpan<byte> digest, byte[]? mac) =>
        mac is { Length: MacLength } && CryptographicOperations.FixedTimeEquals(SealSummary(sequence, count, digest), mac);

    // Length-prefixed key, then kind, then the value's bits: no two different rows share a message.
    static byte[] Message(string key, PreferenceValue value)
    {
        var keyLength = Encoding.UTF8.GetByteCount(key);
        var message = new byte[4 + keyLength + 1 + 4];
        BinaryPrimitives.WriteInt32LittleEndian(message, keyLength);
        Encoding.UTF8.GetBytes(key, message.AsSpan(4));
        message[4 + keyLength] = (byte)value.Kind;
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(5 + keyLength), value.Bits);
        return message;
    }
}
