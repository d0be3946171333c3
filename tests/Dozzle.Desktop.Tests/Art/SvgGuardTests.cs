/*
 * Writes SVG files that reach for other files or the network, or that are far too large or deep,
 * into a temporary content folder, and checks that VectorArt draws nothing and reports a problem
 * naming the file. The theory carries only a case name and the words expected in the report;
 * Fixture turns the name into markup. The other tests cover the file size limit and the opposite
 * side: permitted constructs and the game's own images must still pass.
 */
using System.Text;
using Dozzle.Desktop.Art;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;

namespace Dozzle.Desktop.Tests.Art;

/// <summary>Hostile images: refused with the file named, before the SVG library can reach out or run away.</summary>
public sealed class SvgGuardTests : IDisposable
{
    readonly TempFolder _content = new();
    readonly string _secret;

    /// <summary>
    /// xUnit builds a new instance for each case, so each case has its own content folder and its
    /// own secret file.
    /// </summary>
    public SvgGuardTests()
    {
        Directory.CreateDirectory(_content.File("images"));
        // A file beside the content folder that no image may read.
        _secret = Path.Combine(Path.GetDirectoryName(_content.Path)!, "dozzle-secret-" + Guid.NewGuid().ToString("N") + ".svg");
        File.WriteAllText(_secret, Svg("<rect width='8' height='8'/>"));
    }

    public void Dispose()
    {
        // The secret lies beside the temporary folder, not in it, so disposing the folder would
        // leave it behind.
        File.Delete(_secret);
        _content.Dispose();
    }

    /// <summary>
    /// The head goes in front of the root element, the only place where a document type is allowed.
    /// </summary>
    static string Svg(string body, string head = "") =>
        $"{head}<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' viewBox='0 0 8 8'>{body}</svg>";

    static string Nested(int depth) => Svg(string.Concat(Enumerable.Repeat("<g>", depth)) + "<rect width='1' height='1'/>" + string.Concat(Enumerable.Repeat("</g>", depth)));

    // A PNG header claiming a huge picture: refused from its header, nothing decoded.
    static string HugePng()
    {
        // The header holds width, height, bit depth 8 and colour type 6 (RGBA), then three zero
        // bytes. At four bytes a pixel the claimed picture would need 40 GB, while the PNG built
        // here is 33 bytes long.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), 100_000);
        ihdr[8] = 8; ihdr[9] = 6;
        var chunk = "IHDR"u8.ToArray().Concat(ihdr).ToArray();
        // The signature and the chunk length of 13 come first. The checksum covers the chunk's
        // type and data but not its length, which is why those two are joined beforehand.
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.Concat(chunk).Concat(BigEndian(Crc32(chunk))).ToArray();
        return Convert.ToBase64String(png);
    }

    static byte[] BigEndian(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The CRC-32 that PNG uses, bit by bit: it starts from all ones and is inverted at the end. A
    /// correct checksum leaves the claimed size as the thing to object to.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    string Uri => new Uri(_secret).AbsoluteUri;

    /// <summary>
    /// Names are passed instead of markup because this property is static and cannot see the secret
    /// path of an instance. Each name needs an arm in Fixture, which throws for one it does not
    /// know.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "image from a file", "refers to" },
        { "use from a file", "refers to" },
        { "use by absolute path", "refers to" },
        { "image climbing out", "refers to" },
        { "image from the network", "refers to" },
        { "CSS import", "imports a style sheet" },
        { "CSS url in a style attribute", "refers to" },
        { "fill from another file", "refers to" },
        { "20,000 nested groups", "nest deeper than" },
        { "100,000 nested groups", "nest deeper than" },
        { "too many elements", "more than 20000 elements" },
        { "external entity", "document type" },
        { "external DTD", "document type" },
        { "entity expansion", "document type" },
        { "huge raster inside", "100000x100000 pixels" },
    };

    /// <summary>
    /// The element case has 20,001 rectangles, just over the 20,000 named in the expected message.
    /// The entity case would expand to only 10 * 10 * 10 = 1000 characters, so it is refused for
    /// having a document type, not for its size.
    /// </summary>
    string Fixture(string name) => name switch
    {
        "image from a file" => Svg($"<image href='{Uri}' width='8' height='8'/>"),
        "use from a file" => Svg($"<use xlink:href='{Uri}#a'/>"),
        "use by absolute path" => Svg($"<use href='{_secret}#a'/>"),
        "image climbing out" => Svg($"<image href='../../{Path.GetFileName(_secret)}' width='8' height='8'/>"),
        "image from the network" => Svg("<image href='http://127.0.0.1:5799/x.png' width='8' height='8'/>"),
        "CSS import" => Svg($"<style>@import url({Uri});</style><rect width='8' height='8'/>"),
        "CSS url in a style attribute" => Svg($"<rect width='8' height='8' style='fill:url({Uri}#g)'/>"),
        "fill from another file" => Svg($"<rect width='8' height='8' fill='url({Uri}#g)'/>"),
        "20,000 nested groups" => Nested(20_000),
        "100,000 nested groups" => Nested(100_000),
        "too many elements" => Svg(string.Concat(Enumerable.Repeat("<rect width='1' height='1'/>", 20_001))),
        "external entity" => Svg("<text>&x;</text>", $"<!DOCTYPE svg [<!ENTITY x SYSTEM '{Uri}'>]>"),
        "external DTD" => Svg("<rect width='8' height='8'/>", $"<!DOCTYPE svg SYSTEM '{Uri}'>"),
        "entity expansion" => Svg("<text>&c;</text>", "<!DOCTYPE svg [<!ENTITY a 'aaaaaaaaaa'><!ENTITY b '&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;'><!ENTITY c '&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;'>]>"),
        "huge raster inside" => Svg($"<image width='8' height='8' href='data:image/png;base64,{HugePng()}'/>"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_image_is_refused_with_its_file_named_and_reaches_nothing(string name, string reason)
    {
        File.WriteAllText(_content.File("images/hostile.svg"), Fixture(name));
        // Taken after the secret was written and before any art is loaded; the same time at the
        // end is the sign that loading did not read the secret.
        var before = File.GetLastAccessTimeUtc(_secret);
        var art = Art();

        Assert.False(art.IsReadable("hostile"));
        Assert.Null(art.Rasterize("hostile", 16, 16));
        Assert.True(art.TryTakeProblem(out var problem));
        Assert.Contains("images/hostile.svg", problem);
        Assert.Contains(reason, problem);
        Assert.Equal(before, File.GetLastAccessTimeUtc(_secret));
    }

    [Fact]
    public void A_file_too_big_is_refused_before_it_is_read()
    {
        // The file starts as valid SVG and is stretched to one byte over the limit, so its length
        // is what gets reported. The block closes it before the art is opened.
        using (var big = File.Create(_content.File("images/big.svg")))
        {
            big.Write(Encoding.UTF8.GetBytes(Svg("")));
            big.SetLength(SvgGuard.MaxFileBytes + 1);
        }
        var art = Art();
        Assert.False(art.IsReadable("big"));
        Assert.True(art.TryTakeProblem(out var problem));
        Assert.Contains("images/big.svg", problem);
        Assert.Contains("bytes long", problem);
    }

    [Fact]
    public void What_an_image_may_hold_still_draws()
    {
        // Its own gradients and shapes by id, a small raster inside it, nesting as deep as real art goes.
        var smallPng = Convert.ToBase64String(Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg=="));
        File.WriteAllText(_content.File("images/fine.svg"), Svg(
            "<defs><linearGradient id='g'><stop offset='0' stop-color='#fff'/></linearGradient><rect id='r' width='4' height='4'/></defs>" +
            "<style>.a { fill: url(#g); }</style><rect class='a' width='8' height='8' style='stroke:url(#g)'/><use href='#r'/><use xlink:href='#r'/>" +
            $"<image width='2' height='2' href='data:image/png;base64,{smallPng}'/>"));
        File.WriteAllText(_content.File("images/deep.svg"), Nested(40));

        var art = Art();
        Assert.NotNull(art.Rasterize("fine", 16, 16));
        Assert.NotNull(art.Rasterize("deep", 16, 16));
        Assert.False(art.TryTakeProblem(out var problem), problem);
    }

    [Fact]
    public void Every_shipped_image_passes()
    {
        var content = Game.GameContent.Locate();
        // Problem returns null when it has no complaint. Only files directly in the images folder
        // are checked, not those in subfolders.
        foreach (var file in Directory.GetFiles(Path.Combine(content.RootDirectory, "images"), "*.svg"))
            Assert.Null(SvgGuard.Problem(File.ReadAllText(file)));
    }

    /// <summary>
    /// Each call makes a new VectorArt over the temporary folder, so a test writes its files first
    /// and sees only the problems they cause.
    /// </summary>
    VectorArt Art()
    {
        var content = Game.GameContent.Open(_content.Path);
        return new VectorArt(content, new AssetLibrary(content, new Logger(false)));
    }
}
