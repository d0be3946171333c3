using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// An image drawn as a quad of <see cref="Size"/> world units in the object's own space, its
/// <see cref="Pivot"/> at the object's position, turned and scaled with the transform and tinted by <see cref="Color"/>.
/// </summary>
public abstract class ImageRenderer : Renderer, IColorTarget, IImageTarget
{
    public Sprite? Image { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Drawn size in the object's own units, before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Where the object's position sits on the image, (0,0) bottom-left to (1,1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The quad in the object's own units (its mesh bounds): width and height are <see cref="Size"/>.</summary>
    public Bounds MeshBounds => new(new Vector3((new Vector2(0.5f) - Pivot) * Size, 0f), new Vector3(Size, 0f));

    /// <summary>The quad's corners in world units: bottom-left, bottom-right, top-right, top-left of the unflipped image.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var min = -Pivot * Size;
        var max = min + Size;
        var t = Transform;
        corners[0] = Flat(t.TransformPoint(new Vector3(min.X, min.Y, 0)));
        corners[1] = Flat(t.TransformPoint(new Vector3(max.X, min.Y, 0)));
        corners[2] = Flat(t.TransformPoint(new Vector3(max.X, max.Y, 0)));
        corners[3] = Flat(t.TransformPoint(new Vector3(min.X, max.Y, 0)));
    }

    /// <summary>The world box around the turned, scaled quad.</summary>
    public override Bounds Bounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            return BoundsOf(c, Transform.Position.Z);
        }
    }

    internal static Bounds BoundsOf(ReadOnlySpan<Vector2> points, float z)
    {
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
