using Dozzle.Desktop.Art;
using Dozzle.Desktop.Text;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;

namespace Dozzle.Desktop.Drawing;

/// <summary>What every drawing pass uses: the atlas, the image and glyph caches, shapes, the painters.</summary>
public sealed class DrawKit : IDisposable
{
    /// <summary>Needs the window (the atlas lives on the GPU); the art may have been made, and started reading, before it.</summary>
    public DrawKit(ContentStore content, VectorArt art, Logger log, TextureAtlas? atlas = null)
    {
        Atlas = atlas ?? new TextureAtlas();
        Art = art;
        Images = new ImageCache(Art, Atlas, log);
        Shapes = new ShapeMasks(Atlas);
        Painter = new Painter(Images.White);
        Glyphs = new GlyphCache(content, Atlas, Images.Placeholder, log);
        Text = new TextPainter(Glyphs, Painter);
        RegularFace = Glyphs.FaceOf(GlyphCache.Regular);
        BoldFace = Glyphs.FaceOf(GlyphCache.Bold);
        RegularFit = new TextPainter.CacheFace(Glyphs, RegularFace);
        BoldFit = new TextPainter.CacheFace(Glyphs, BoldFace);
        Pixels = new PixelTextures();
    }

    public TextureAtlas Atlas { get; }
    public VectorArt Art { get; }
    public ImageCache Images { get; }
    public ShapeMasks Shapes { get; }
    public Painter Painter { get; }
    public GlyphCache Glyphs { get; }
    public TextPainter Text { get; }
    public int RegularFace { get; }
    public int BoldFace { get; }
    /// <summary>The two faces at every size, for fitting texts to their boxes.</summary>
    public TextPainter.CacheFace RegularFit { get; }
    public TextPainter.CacheFace BoldFit { get; }
    /// <summary>Images made at run time (recorded clips).</summary>
    public PixelTextures Pixels { get; }

    readonly Dictionary<string, string> _safe = new(StringComparer.Ordinal);

    /// <summary>
    /// The image to draw for a name: with the colour-blind-safe palette chosen, its "_safe" variant where the
    /// art has one (the pieces that help and hurt, the switches); else the image itself. Found once per name.
    /// </summary>
    public string PaletteName(string name, bool safe) => PaletteNameOf(Art, _safe, name, safe);

    /// <summary>The same choice over any art and memo, for drawing without a window.</summary>
    public static string PaletteNameOf(VectorArt art, Dictionary<string, string> known, string name, bool safe)
    {
        if (!safe) return name;
        if (!known.TryGetValue(name, out var shown))
            known[name] = shown = art.Has(name + "_safe") ? name + "_safe" : name;
        return shown;
    }

    public void Dispose()
    {
        Pixels.Dispose();
        Glyphs.Dispose();
        Images.Dispose();
        Atlas.Dispose();
    }
}
