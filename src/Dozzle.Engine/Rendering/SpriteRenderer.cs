namespace Dozzle.Engine.Rendering;

/// <summary>A raster or vector image in the world (the markers, the pickups).</summary>
public sealed class SpriteRenderer : ImageRenderer
{
}
