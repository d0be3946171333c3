namespace Dozzle.Engine.Assets;

/// <summary>
/// An image resource by name: an SVG (or PNG) file in content/images, or, with <see cref="Pixels"/>,
/// an image made at run time that no file holds.
/// </summary>
[Runtime.SharedBySnapshots]
public sealed record Sprite(string Name)
{
    public PixelImage? Pixels { get; init; }

    /// <summary>A sprite over run-time pixels; the name only labels it.</summary>
    public static Sprite FromPixels(string name, PixelImage pixels) => new(name) { Pixels = pixels };

    public override string ToString() => Name;
}
