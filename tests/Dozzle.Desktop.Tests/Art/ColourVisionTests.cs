/*
 * Draws the images of a level into an off-screen bitmap, recolours that bitmap for each kind of
 * colour vision and compares the mean colours of its badges as distances in Lab space. Both tests
 * go through Measure, which loads and runs the level, paints it, remembers where each badge landed
 * and returns the differences together with the names of the images drawn. One test holds the
 * differisons to a threshold, the other looks only at the names. Matrices and means work on linear
 * light, so bytes are decoded before the arithmetic and encoded after it.
 */
using System.Numerics;
using Dozzle.Desktop.Art;
using Dozzle.Desktop.Drawing;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Game;
using SkiaSharp;

namespace Dozzle.Desktop.Tests.Art;

/// <summary>
/// Boards drawn headless from their images (as the world pass draws them, with the chosen palette), seen through
/// simulated protanopia, deuteranopia and tritanopia (Machado, Oliveira and Fernandes 2009, full severity):
/// the badges of the pieces that help, cost a sleep and lose the level stay apart in colour as well as shape.
/// </summary>
public sealed class ColourVisionTests
{
    /// <summary>Linear-RGB matrices, rows of three.</summary>
    static readonly Dictionary<string, float[]> Vision = new()
    {
        ["normal"] = [1, 0, 0, 0, 1, 0, 0, 0, 1],
        ["protanopia"] = [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f],
        ["deuteranopia"] = [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f],
        ["tritanopia"] = [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f],
    };

    /// <summary>Smallest colour difference (CIE76) between two kinds of badge that a player must tell apart at a glance.</summary>
    const double Apart = 20;

    /// <summary>Levels with pieces of all three kinds between them.</summary>
    public static TheoryData<string> Levels => new(["Level 24", "Level 47", "Level 52"]);

    [Theory, MemberData(nameof(Levels))]
    public void With_the_safe_palette_the_kinds_of_piece_stay_apart_under_every_colour_vision(string level)
    {
        // A board without pairs would pass these loops unnoticed; Measure prevents that by failing
        // when fewer than two kinds of badge are shown.
        var (figures, _) = Measure(level, safe: true);
        foreach (var (vision, pairs) in figures)
            foreach (var (pair, difference) in pairs)
                Assert.True(difference >= Apart, $"{level}, {vision}: {pair} differ by {difference:0.0}, below {Apart}");
    }

    [Fact]
    public void The_safe_palette_draws_the_safe_images_and_the_usual_one_does_not()
    {
        var (_, usual) = Measure("Level 47", safe: false);
        var (_, safe) = Measure("Level 47", safe: true);
        Assert.Contains("radio", usual);
        Assert.Contains("radio_safe", safe);
        Assert.Contains("cue_help_safe", safe);
        Assert.DoesNotContain(usual, n => n.EndsWith("_safe", StringComparison.Ordinal));
    }

    /// <summary>
    /// For each vision, the colour difference between each two kinds of badge on the board (their mean colours);
    /// with DOZZLE_VISION_RENDERS naming a folder, the simulated boards are written there as PNGs too.
    /// </summary>
    static (Dictionary<string, Dictionary<string, double>> Figures, List<string> Drawn) Measure(string level, bool safe)
    {
        const int width = 1280, height = 720;
        var content = GameContent.Locate();
        var runtime = new GameRuntime(new RuntimeOptions { Content = content, Log = new Logger(false, new MemoryLogSink()), ScreenWidth = width, ScreenHeight = height });
        GameSetup.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow(level), runtime.Scenes.LastError);
        new HeadlessHost(runtime).RunFrames(2);

        var art = new VectorArt(content, runtime.Assets);
        using var kit = new PaletteOnly(art);
        var renderers = new List<Renderer>();
        DrawOrder.CollectWorld(runtime, renderers);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        // Ten world units fill the height, so 720 pixels give 72 per unit. The world origin lies
        // at the centre of the bitmap and y is flipped because rows count downwards: world (1, 2)
        // lands at (640 + 72, 360 - 144) = (712, 216).
        var pixelsPerUnit = height / 10f;
        Vector2 ToPixels(Vector2 w) => new(width / 2f + w.X * pixelsPerUnit, height / 2f - w.Y * pixelsPerUnit);
        var badges = new List<(string Kind, SKRectI Box, byte[] Raster)>();
        var drawn = new List<string>();
        // One buffer is reused for all renderers; a stackalloc inside the loop would take more
        // stack on each pass and free it only when the method returns.
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var r in renderers)
        {
            if (r is not ImageRenderer { Image: { } sprite } image || image.Color.A <= 0) continue;
            image.GetWorldCorners(c);
            // Corner 3 is used as the top left, 2 as the top right and 0 as the bottom left. The
            // two edge vectors therefore carry rotation and mirroring as well as size.
            var topLeft = ToPixels(c[3]);
            var across = ToPixels(c[2]) - topLeft;
            var down = ToPixels(c[0]) - topLeft;
            var (w, h) = ((int)Math.Ceiling(across.Length()), (int)Math.Ceiling(down.Length()));
            var name = kit.PaletteName(sprite.Name, safe);
            if (w < 1 || h < 1 || art.Rasterize(name, w, h) is not { } raster) continue;
            // Added only once a raster exists, so a name in this list belongs to an image that is
            // painted, under the name the palette chose.
            drawn.Add(name);
            using var piece = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            System.Runtime.InteropServices.Marshal.Copy(raster, 0, piece.GetPixels(), raster.Length);
            canvas.Save();
            // Maps the raster's width onto the top edge and its height onto the left edge. An edge
            // of 30.4 pixels gets a raster 31 wide, scaled here by 30.4 / 31, so rounding up does
            // not change the size on the board.
            canvas.SetMatrix(new SKMatrix(across.X / w, down.X / h, topLeft.X, across.Y / w, down.Y / h, topLeft.Y, 0, 0, 1));
            // Only the renderer's alpha is carried over, not its tint: an alpha of 0.5 becomes
            // 127.
            using var paint = new SKPaint { Color = new SKColor(255, 255, 255, (byte)(image.Color.A * 255)) };
            using var picture = SKImage.FromBitmap(piece);
            canvas.DrawImage(picture, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
            // The kind is the name before the palette choice, so both palettes give the same
            // kinds. The box takes the raster's exact size from the top left corner, treating the
            // badge as upright; Mean relies on this to find a board pixel's place in the raster.
            if (sprite.Name.StartsWith("cue_", StringComparison.Ordinal) && image.GameObject.ActiveInHierarchy)
                badges.Add((sprite.Name, new SKRectI((int)topLeft.X, (int)topLeft.Y, (int)topLeft.X + w, (int)topLeft.Y + h), raster));
        }
        canvas.Flush();
        Assert.True(badges.Select(b => b.Kind).Distinct().Count() >= 2, $"{level} shows fewer than two kinds of badge");

        var figures = new Dictionary<string, Dictionary<string, double>>();
        var folder = Environment.GetEnvironmentVariable("DOZZLE_VISION_RENDERS");
        foreach (var (vision, m) in Vision)
        {
            using var seen = Simulate(bitmap, m);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
                using var file = File.Create(Path.Combine(folder, $"{level.Replace(' ', '-')}-{(safe ? "safe" : "usual")}-{vision}.png"));
                seen.Encode(file, SKEncodedImageFormat.Png, 100);
            }
            // Badges of one kind are pooled into a single mean, so a kind shown several times
            // still yields one colour.
            var kinds = badges.GroupBy(b => b.Kind).ToDictionary(g => g.Key, g => Lab(Mean(seen, g.Select(b => (b.Box, b.Raster)))));
            var pairs = new Dictionary<string, double>();
            // The ordinal comparison keeps one order of each pair and drops a kind paired with
            // itself: three kinds give three entries, not nine.
            foreach (var a in kinds)
                foreach (var b in kinds)
                    if (string.CompareOrdinal(a.Key, b.Key) < 0) pairs[$"{a.Key} and {b.Key}"] = Vector3.Distance(a.Value, b.Value);
            figures[vision] = pairs;
        }
        // Appended rather than overwritten, because each call adds the figures of its own level
        // and palette. Lines from earlier runs stay in the file.
        if (!string.IsNullOrEmpty(folder))
            File.AppendAllLines(Path.Combine(folder, "figures.txt"), figures.SelectMany(f => f.Value.Select(p => $"{level} {(safe ? "safe" : "usual")} {f.Key}: {p.Key} {p.Value:0.0}")));
        return (figures, drawn);
    }

    /// <summary>Only the palette choice of the draw kit, which needs no window.</summary>
    sealed class PaletteOnly(VectorArt art) : IDisposable
    {
        readonly Dictionary<string, string> _names = new();
        public string PaletteName(string name, bool safe) => DrawKit.PaletteNameOf(art, _names, name, safe);
        public void Dispose() { }
    }

    /// <summary>
    /// The decoding curve worked out once for the 256 possible bytes; Simulate alone looks up three
    /// values for each of 1280 * 720 pixels per vision.
    /// </summary>
    static readonly float[] LinearOf = Enumerable.Range(0, 256).Select(i => Linear((byte)i)).ToArray();

    /// <summary>
    /// Multiplies each pixel's linear colour by the matrix and returns a new bitmap that the caller
    /// must dispose. Results may leave the range 0 to 1 and are clamped by Srgb: pure red under
    /// deuteranopia gives about (0.367, 0.280, -0.012), and the negative blue becomes 0.
    /// </summary>
    static SKBitmap Simulate(SKBitmap source, float[] m)
    {
        var output = new SKBitmap(source.Info);
        var from = source.GetPixelSpan();
        var to = new byte[from.Length];
        // Premultiplied over an opaque white clear: every pixel is opaque, so the bytes are the colour.
        for (var i = 0; i < from.Length; i += 4)
        {
            var (r, g, b) = (LinearOf[from[i]], LinearOf[from[i + 1]], LinearOf[from[i + 2]]);
            to[i] = Srgb(m[0] * r + m[1] * g + m[2] * b);
            to[i + 1] = Srgb(m[3] * r + m[4] * g + m[5] * b);
            to[i + 2] = Srgb(m[6] * r + m[7] * g + m[8] * b);
            to[i + 3] = from[i + 3];
        }
        System.Runtime.InteropServices.Marshal.Copy(to, 0, output.GetPixels(), to.Length);
        return output;
    }

    /// <summary>The mean colour of the board where the badges themselves cover it (their raster nearly opaque there).</summary>
    static SKColor Mean(SKBitmap image, IEnumerable<(SKRectI Box, byte[] Raster)> badges)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        var pixels = image.GetPixelSpan();
        // The loops are cut to the image, so a badge partly off the board counts only where it is
        // visible. With a box starting at x = -3, the first board column read is 0, which is
        // column 3 of the raster.
        foreach (var (box, raster) in badges)
            for (var y = Math.Max(box.Top, 0); y < Math.Min(box.Bottom, image.Height); y++)
                for (var x = Math.Max(box.Left, 0); x < Math.Min(box.Right, image.Width); x++)
                {
                    // Alpha below 230 of 255, about 90 percent, is skipped, so soft edges and
                    // see-through parts do not mix the background into the badge's colour.
                    if (raster[((y - box.Top) * box.Width + (x - box.Left)) * 4 + 3] < 230) continue;
                    var at = (y * image.Width + x) * 4;
                    r += LinearOf[pixels[at]]; g += LinearOf[pixels[at + 1]]; b += LinearOf[pixels[at + 2]];
                    n++;
                }
        // With no covered pixel the result is black instead of a division by zero. Two such kinds
        // would differ by 0 and so fail the threshold.
        return n == 0 ? SKColors.Black : new SKColor(Srgb((float)(r / n)), Srgb((float)(g / n)), Srgb((float)(b / n)));
    }

    /// <summary>
    /// The sRGB decoding curve, straight near black and a power above it: byte 128 is 0.502 and
    /// becomes about 0.216 of full light.
    /// </summary>
    static float Linear(byte c)
    {
        var v = c / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// The inverse of Linear, so 0.216 gives 128 again. Clamping comes first because a value
    /// outside 0 to 1 would not fit the byte.
    /// </summary>
    static byte Srgb(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        var s = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)MathF.Round(s * 255f);
    }

    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    static Vector3 Lab(SKColor c)
    {
        // Each axis is divided by the white point, so white comes out near (100, 0, 0). F is
        // straight for small values, and black gives F(0) = 16 / 116, hence a lightness of 0.
        var (r, g, b) = (Linear(c.Red), Linear(c.Green), Linear(c.Blue));
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
