using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Dozzle.Engine.Physics;

/// <summary>An open chain of line segments (a board's edge); it has no inside. Worlds may step on several threads at once.</summary>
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
        // One edge per segment rather than Aether's chain shape, whose collision code shares scratch state
        // between worlds; the neighbouring corners keep a ball from catching on the joins.
        for (var i = 0; i + 1 < chain.Count; i++)
        {
            var edge = new EdgeShape(chain[i], chain[i + 1]);
            if (i > 0) { edge.Vertex0 = chain[i - 1]; edge.HasVertex0 = true; }
            if (i + 2 < chain.Count) { edge.Vertex3 = chain[i + 2]; edge.HasVertex3 = true; }
            if (_edgeRadius > 0f) edge.Radius = Settings.PolygonRadius + _edgeRadius * frame.RadiusScale;
            shapes.Add(edge);
        }
    }
}
