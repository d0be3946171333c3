using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Dozzle.Game;

/// <summary>A code that is not a level, with the reason in the player's words.</summary>
public sealed class LevelCodeException(string reason) : Exception(reason);

/// <summary>
/// A level as one line of text to paste in a chat, and back. The text is "DZ" then base 58 (letters and
/// digits a reader cannot confuse, nothing a chat turns into markup) of: the format's version byte, the
/// board deflated, and four bytes of a SHA-256 of both. Every number of the board is a whole count of its
/// setting's step, so a code says no more than the editor can set; kinds, settings and pictures are places
/// in <see cref="PieceKinds"/>' lists, so a code can name no file and no asset of its own.
/// </summary>
public static class LevelCode
{
    public const string Prefix = "DZ";
    public const byte Version = 1;
    /// <summary>A code longer than this is no level (a board of the most pieces is far shorter).</summary>
    public const int MaxLength = 8000;
    const int MaxBoardBytes = 64 * 1024;
    const int ChecksumBytes = 4;
    const string Alphabet = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";
    const int MaxShots = 20;

    /// <summary>The code of a board; throws <see cref="LevelCodeException"/> when it breaks a bound.</summary>
    public static string Encode(LevelBoard board)
    {
        if (board.Problem() is { } problem) throw new LevelCodeException($"The level cannot be shared: {problem}.");
        return EncodeUnchecked(board);
    }

    /// <summary>The code of any board, bounds or not, under any version: what a damaged or hostile code could hold.</summary>
    internal static string EncodeUnchecked(LevelBoard board, byte version = Version)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        WriteText(w, board.Name);
        Write(w, (ulong)board.Stage);
        Write(w, (ulong)board.SleepBudget);
        WriteLength(w, board.Mouse.X);
        WriteLength(w, board.Mouse.Y);
        Write(w, (ulong)board.Pieces.Count);
        foreach (var p in board.Pieces)
        {
            Write(w, (ulong)PieceKinds.KindIndex(p.Kind));
            WriteLength(w, p.Position.X);
            WriteLength(w, p.Position.Y);
            WriteSigned(w, Steps(p.Rotation, PieceKinds.AngleStep));
            Write(w, (ulong)p.Settings.Count);
            foreach (var (index, values) in p.Settings.OrderBy(s => s.Key))
            {
                var s = PieceKinds.Settings[index];
                Write(w, (ulong)index);
                if (s.Shape == SettingShape.Pieces) Write(w, (ulong)values.Length);
                foreach (var v in values)
                    if (s.Shape is SettingShape.Image or SettingShape.Pieces) Write(w, (ulong)v);
                    else WriteSigned(w, Steps(v, s.Step));
            }
        }
        // The author's win, exactly as recorded: a replay plays back bit for bit, so its floats are not rounded.
        Write(w, (ulong)board.AuthorShots.Count);
        foreach (var shot in board.AuthorShots)
        {
            w.Write(shot.Press.X); w.Write(shot.Press.Y); w.Write(shot.PullTo.X); w.Write(shot.PullTo.Y);
            Write(w, (ulong)shot.PressFrame);
            Write(w, (ulong)(shot.ReleaseFrame - shot.PressFrame));
        }
        w.Flush();

        var packed = new MemoryStream();
        packed.WriteByte(version);
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(body.GetBuffer(), 0, (int)body.Length);
        var bytes = packed.ToArray();
        return Prefix + ToBase58([.. bytes, .. Checksum(bytes)]);
    }

    /// <summary>
    /// The board of a code, its numbers on their steps; throws <see cref="LevelCodeException"/> saying why a
    /// code is refused: not a code, damaged, cut short, from a newer game, or a level out of bounds.
    /// </summary>
    public static LevelBoard Decode(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        // A chat may break the line or add spaces.
        var text = new string(code.Where(c => !char.IsWhiteSpace(c)).ToArray());
        if (text.Length == 0) throw new LevelCodeException("The code is empty.");
        if (text.Length > MaxLength) throw new LevelCodeException($"The code is {text.Length} characters long; no level's code is longer than {MaxLength}.");
        if (!text.StartsWith(Prefix, StringComparison.Ordinal)) throw new LevelCodeException($"This is not a level code: a level code starts with \"{Prefix}\".");
        var bytes = FromBase58(text[Prefix.Length..]);
        if (bytes.Length < 1 + ChecksumBytes + 2) throw new LevelCodeException("The code is cut short: part of it is missing.");
        var data = bytes.AsSpan(0, bytes.Length - ChecksumBytes);
        if (!Checksum(data).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes)))
            throw new LevelCodeException("The code is damaged: a character was changed, lost or added. Copy it again whole.");
        if (data[0] > Version) throw new LevelCodeException($"The code is from a newer version of the game (level format {data[0]}; this game reads up to {Version}). Update the game to play it.");
        if (data[0] != Version) throw new LevelCodeException($"The code's level format {data[0]} is unknown.");

        byte[] body;
        try { body = Inflate(data[1..].ToArray()); }
        catch (InvalidDataException) { throw new LevelCodeException("The code is damaged: its level does not unpack."); }
        LevelBoard board;
        try { board = Read(new BinaryReader(new MemoryStream(body))); }
        catch (EndOfStreamException) { throw new LevelCodeException("The code is damaged: its level ends part way."); }
        if (board.Problem() is { } problem) throw new LevelCodeException($"The code's level is out of bounds: {problem}.");
        return board;
    }

    static LevelBoard Read(BinaryReader r)
    {
        var name = ReadText(r);
        var stage = (int)Math.Min(ReadCount(r), int.MaxValue);
        var budget = (int)Math.Min(ReadCount(r), int.MaxValue);
        var mouse = new Vector2(ReadLength(r), ReadLength(r));
        var count = ReadCount(r);
        if (count > PieceKinds.MaxPieces) throw new LevelCodeException($"The code's level is out of bounds: {count} pieces, more than the {PieceKinds.MaxPieces} a board holds.");
        var pieces = new List<BoardPiece>((int)count);
        for (var i = 0; i < (int)count; i++)
        {
            var kind = ReadCount(r);
            if (kind >= (ulong)PieceKinds.Kinds.Count) throw new LevelCodeException($"The code's level is out of bounds: piece {i + 1} is of a kind this game does not have.");
            var position = new Vector2(ReadLength(r), ReadLength(r));
            var rotation = (float)(ReadSigned(r) * PieceKinds.AngleStep);
            var settingCount = ReadCount(r);
            if (settingCount > (ulong)PieceKinds.Settings.Count) throw new LevelCodeException($"The code's level is out of bounds: piece {i + 1} has {settingCount} settings.");
            var settings = new Dictionary<int, double[]>();
            for (var k = 0; k < (int)settingCount; k++)
            {
                var index = ReadCount(r);
                if (index >= (ulong)PieceKinds.Settings.Count) throw new LevelCodeException($"The code's level is out of bounds: piece {i + 1} has a setting this game does not know.");
                var s = PieceKinds.Settings[(int)index];
                var n = s.Shape switch { SettingShape.Pair => 2UL, SettingShape.Pieces => ReadCount(r), _ => 1UL };
                if (s.Shape == SettingShape.Pieces && n > (ulong)s.Max) throw new LevelCodeException($"The code's level is out of bounds: piece {i + 1} names {n} pieces.");
                var values = new double[n];
                for (var j = 0; j < values.Length; j++)
                    values[j] = s.Shape is SettingShape.Image or SettingShape.Pieces ? Math.Min(ReadCount(r), int.MaxValue) : ReadSigned(r) * s.Step;
                settings[(int)index] = values;
            }
            pieces.Add(new BoardPiece(PieceKinds.Kinds[(int)kind], position, rotation, settings));
        }
        var shotCount = ReadCount(r);
        if (shotCount > MaxShots) throw new LevelCodeException($"The code's level is out of bounds: {shotCount} shots in the author's win.");
        var shots = new List<BoardShot>();
        for (var i = 0; i < (int)shotCount; i++)
        {
            var press = new Vector2(r.ReadSingle(), r.ReadSingle());
            var pullTo = new Vector2(r.ReadSingle(), r.ReadSingle());
            var pressFrame = (long)Math.Min(ReadCount(r), int.MaxValue);
            var held = (long)Math.Min(ReadCount(r), int.MaxValue);
            shots.Add(new BoardShot(press, pullTo, pressFrame, pressFrame + held));
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new LevelCodeException("The code is damaged: there is more to it than a level.");
        return new LevelBoard(name, budget, mouse, pieces) { Stage = stage, AuthorShots = shots };
    }

    static byte[] Checksum(ReadOnlySpan<byte> data) => SHA256.HashData(data)[..ChecksumBytes];

    static byte[] Inflate(byte[] packed)
    {
        using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        // A small code may not unpack into a huge one.
        while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, n);
            if (output.Length > MaxBoardBytes) throw new LevelCodeException("The code's level is out of bounds: it unpacks to more than any board holds.");
        }
        return output.ToArray();
    }

    // ---- Numbers: a length is a signed count of steps; counts are 7 bits a byte ----

    static long Steps(double value, double step) => (long)Math.Round(value / step);

    static void WriteLength(BinaryWriter w, float value) => WriteSigned(w, Steps(value, PieceKinds.LengthStep));

    static float ReadLength(BinaryReader r) => (float)(ReadSigned(r) * PieceKinds.LengthStep);

    static void Write(BinaryWriter w, ulong value)
    {
        while (value >= 0x80) { w.Write((byte)(value | 0x80)); value >>= 7; }
        w.Write((byte)value);
    }

    static void WriteSigned(BinaryWriter w, long value) => Write(w, (ulong)((value << 1) ^ (value >> 63)));

    static ulong ReadCount(BinaryReader r)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = r.ReadByte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new LevelCodeException("The code is damaged: a number in it runs on.");
    }

    static long ReadSigned(BinaryReader r)
    {
        var v = ReadCount(r);
        // Past a board's reach already; kept small so no step count overflows a double's whole numbers.
        if (v > 1UL << 40) throw new LevelCodeException("The code's level is out of bounds: a number in it is far past any bound.");
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    static void WriteText(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Write(w, (ulong)bytes.Length);
        w.Write(bytes);
    }

    static string ReadText(BinaryReader r)
    {
        var length = ReadCount(r);
        if (length > PieceKinds.MaxNameLength * 4) throw new LevelCodeException($"The code's level is out of bounds: its name is {length} bytes long.");
        var bytes = r.ReadBytes((int)length);
        if (bytes.Length != (int)length) throw new EndOfStreamException();
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new LevelCodeException("The code is damaged: its name is not text."); }
    }

    // ---- Base 58 ----

    static string ToBase58(byte[] bytes)
    {
        var n = new BigInteger(bytes, isUnsigned: true, isBigEndian: true);
        var text = new StringBuilder();
        while (n > 0)
        {
            n = BigInteger.DivRem(n, 58, out var digit);
            text.Insert(0, Alphabet[(int)digit]);
        }
        foreach (var b in bytes)
        {
            if (b != 0) break;
            text.Insert(0, Alphabet[0]);
        }
        return text.ToString();
    }

    static byte[] FromBase58(string text)
    {
        BigInteger n = 0;
        var zeros = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var digit = Alphabet.IndexOf(text[i], StringComparison.Ordinal);
            if (digit < 0) throw new LevelCodeException($"The code is damaged: '{text[i]}' (character {i + Prefix.Length + 1}) is not part of any level code.");
            if (n.IsZero && digit == 0) zeros++;
            n = n * 58 + digit;
        }
        var body = n.IsZero ? [] : n.ToByteArray(isUnsigned: true, isBigEndian: true);
        return [.. new byte[zeros], .. body];
    }
}
