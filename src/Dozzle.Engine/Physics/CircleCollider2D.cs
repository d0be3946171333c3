using nkast.Aether.Physics2D.Collision.Shapes;

namespace Dozzle.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;

    /// <summary>In the object's local units; the larger of its two scales applies.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        var r = _radius * frame.RadiusScale;
        if (!(r > 0f)) throw new ColliderShapeException($"radius {_radius} (scaled {r}) must be above 0");
        shapes.Add(new CircleShape(r, 1f) { Position = frame.ToBody(Offset) });
    }

    // A scale or radius animation must not restart the contacts, and must not allocate.
    internal override bool UpdateInPlace(in ShapeFrame frame)
    {
        var r = _radius * frame.RadiusScale;
        if (Fixtures.Length != 1 || Fixtures[0].Shape is not CircleShape circle || !(r > 0f)) return false;
        circle.Radius = r;
        circle.Position = frame.ToBody(Offset);
        return true;
    }
}
