using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;

namespace Dozzle.Desktop.Art;

/// <summary>
/// Checks an image before the SVG library sees it: a file that is too big, nested too deep or holds too many
/// elements is refused before it is parsed, and so is any reference out of the file itself (another file, an
/// absolute path, a link to the network, a style sheet to import). What an image may hold is its own
/// "#id" parts and small rasters written inside it as data, whose size is read from their header before
/// anything is decoded. No document type is read, so no entity is ever expanded.
/// </summary>
public static partial class SvgGuard
{
    public const int MaxFileBytes = 2 * 1024 * 1024;
    public const int MaxDepth = 64;
    public const int MaxElements = 20_000;
    public const int MaxRasterSide = 4096;
    public const int MaxRasterBytes = 1024 * 1024;

    /// <summary>Why the SVG text cannot be drawn safely, or null when it can.</summary>
    public static string? Problem(string text)
    {
        if (text.Length > MaxFileBytes) return $"it is {text.Length} characters long, more than an image may be ({MaxFileBytes})";
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            MaxCharactersInDocument = MaxFileBytes,
        };
        var elements = 0;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (++elements > MaxElements) return $"it holds more than {MaxElements} elements";
                    if (reader.Depth >= MaxDepth) return $"its elements nest deeper than {MaxDepth}";
                    if (reader.LocalName == "style" && !reader.IsEmptyElement && StyleProblem(reader.ReadInnerXml()) is { } inStyle) return inStyle;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (AttributeProblem(reader.LocalName, reader.Value) is { } problem) return problem;
                        } while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                }
                else if ((reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA) && StyleProblem(reader.Value) is { } inText)
                    return inText;
            }
        }
        catch (XmlException e)
        {
            return $"it is not well-formed XML or holds a document type ({e.Message})";
        }
        return null;
    }

    static string? AttributeProblem(string name, string value)
    {
        if (name == "href") return ReferenceProblem(value.Trim());
        if (name == "style") return StyleProblem(value);
        // Presentation attributes (fill, filter, mask, clip-path, marker-*) may point only at parts of this file.
        return value.Contains("url(", StringComparison.OrdinalIgnoreCase) ? StyleProblem(value) : null;
    }

    static string? StyleProblem(string css)
    {
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "it imports a style sheet from elsewhere";
        foreach (Match m in CssUrl().Matches(css))
            if (ReferenceProblem(m.Groups[1].Value.Trim().Trim('"', '\'')) is { } problem) return problem;
        return null;
    }

    static string? ReferenceProblem(string reference)
    {
        if (reference.Length == 0 || reference.StartsWith('#')) return null;
        if (reference.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return DataProblem(reference);
        var shown = reference.Length <= 60 ? reference : reference[..60] + "...";
        return $"it refers to \"{shown}\" outside itself; an image may only use its own parts";
    }

    // A raster written inside the image: its header gives its size before any pixel is decoded.
    static string? DataProblem(string uri)
    {
        var comma = uri.IndexOf(',');
        if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase)) return "it holds data that is not a base64 image";
        var payload = uri.AsSpan(comma + 1);
        if (payload.Length / 4 * 3 > MaxRasterBytes) return $"it holds a raster image larger than {MaxRasterBytes} bytes";
        byte[] bytes;
        try { bytes = Convert.FromBase64String(payload.ToString()); }
        catch (FormatException) { return "it holds a raster image that is not valid base64"; }
        if (SizeOf(bytes) is not var (w, h)) return "it holds a raster image of a kind that cannot be read";
        return w > MaxRasterSide || h > MaxRasterSide ? $"it holds a raster image of {w}x{h} pixels, more than {MaxRasterSide} a side" : null;
    }

    // A PNG's size is in its first chunk; anything else is asked of Skia's decoder, which reads only the header.
    static (long, long)? SizeOf(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual(signature) && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)));
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec is null ? null : (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>Why PNG bytes cannot be decoded safely (too big, or too many pixels by their header), or null.</summary>
    public static string? PngProblem(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) return $"it is {bytes.Length} bytes long, more than an image may be ({MaxFileBytes})";
        if (SizeOf(bytes) is not var (w, h)) return "not a PNG image";
        return w > MaxRasterSide || h > MaxRasterSide ? $"it is {w}x{h} pixels, more than {MaxRasterSide} a side" : null;
    }

    [GeneratedRegex(@"url\(\s*([^)]*)\)", RegexOptions.IgnoreCase)]
    private static partial Regex CssUrl();
}
