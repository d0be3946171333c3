using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// Something drawn in the world. The host draws world renderers by <see cref="SortingOrder"/>, then in scene
/// order (see <see cref="DrawOrder"/>); only enabled renderers on active objects are drawn.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>The world box the drawing covers.</summary>
    public abstract Bounds Bounds { get; }

    // Scene position while sorting a draw list; ties in sorting order keep scene order.
    internal int DrawSequence;
}

/// <summary>A component with a tint the animator and game code can set.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>A component showing one image the animator can swap.</summary>
public interface IImageTarget
{
    Sprite? Image { get; set; }
}
