/*
 * Builds one four-cornered polygon, in the frame of the carrying body, from a size, an offset and
 * an edge radius. The setters only store a value and call ShapeChanged, which does nothing while
 * the collider has no host; the size is checked in BuildShapes.
 */
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Dozzle.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;
    float _edgeRadius;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>Rounds the corners: the box grows by this much on every side.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set { _edgeRadius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        // The negated comparisons also reject NaN, which a plain "<= 0" test would let through.
        if (!(_size.X > 0f) || !(_size.Y > 0f)) throw new ColliderShapeException($"size ({_size.X}, {_size.Y}) must be above 0 in both directions");
        var h = _size * 0.5f;
        var o = Offset;
        // Counter-clockwise from the lower left before ToBody: size (2, 1) without offset gives
        // (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5).
        var corners = new Vertices(4)
        {
            frame.ToBody(o + new Vector2(-h.X, -h.Y)),
            frame.ToBody(o + new Vector2(h.X, -h.Y)),
            frame.ToBody(o + new Vector2(h.X, h.Y)),
            frame.ToBody(o + new Vector2(-h.X, h.Y)),
        };
        var shape = new PolygonShape(corners, 1f);
        // Added on top of PolygonRadius because Collider2D.Bounds subtracts that again to find the
        // visible skin.
        if (_edgeRadius > 0f) shape.Radius = Settings.PolygonRadius + _edgeRadius * frame.RadiusScale;
        shapes.Add(shape);
    }
}
