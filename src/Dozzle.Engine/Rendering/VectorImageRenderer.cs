namespace Dozzle.Engine.Rendering;

/// <summary>A vector image in the world (the cheese, the obstacles); drawn like a sprite, rasterised sharp at its screen size.</summary>
public sealed class VectorImageRenderer : ImageRenderer
{
}
