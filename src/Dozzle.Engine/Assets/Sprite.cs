namespace Dozzle.Engine.Assets;

/// <summary>An image resource by name: an SVG (or PNG) file in content/images.</summary>
public sealed record Sprite(string Name)
{
    public override string ToString() => Name;
}
