using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Dozzle.Engine.Physics;

/// <summary>An open chain of line segments (a board's edge); it has no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    Vector2[] _points = [];
    float _edgeRadius;

    /// <summary>The chain's corners in the object's local units.</summary>
    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? []; ShapeChanged(); }
    }

    /// <summary>Thickens the chain by this much on each side.</summary>
    public float EdgeRadius
    {
        get => _edgeRadius;
        set { _edgeRadius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        var chain = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            var v = frame.ToBody(p + Offset);
            // Repeated corners would make zero-length segments, which have no normal.
            if (chain.Count > 0 && (v - chain[^1]).LengthSquared() < Settings.LinearSlop * Settings.LinearSlop) continue;
            chain.Add(v);
        }
        if (chain.Count < 2) throw new ColliderShapeException($"a chain needs at least 2 distinct points, it has {chain.Count}");
        Shape shape = chain.Count == 2 ? new EdgeShape(chain[0], chain[1]) : new ChainShape(chain, false);
        if (_edgeRadius > 0f) shape.Radius = Settings.PolygonRadius + _edgeRadius * frame.RadiusScale;
        shapes.Add(shape);
    }
}
