/*
 * Turns an outline into Aether polygons in the body's frame: one if it is convex and small enough,
 * otherwise several convex parts. An outline that can't be used throws, which PhysicsWorld answers
 * with a warning and a collider without fixtures.
 */
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Dozzle.Engine.Physics;

/// <summary>A closed outline; concave outlines and ones with many corners are split into convex parts.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = [];

    /// <summary>The outline in the object's local units, in either winding.</summary>
    public Vector2[] Points
    {
        get => _points;
        // The array is kept, not copied, so changing its elements later does not reach
        // ShapeChanged; null becomes an empty outline.
        set { _points = value ?? []; ShapeChanged(); }
    }

    internal override void BuildShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        if (_points.Length < 3) throw new ColliderShapeException($"an outline needs at least 3 points, it has {_points.Length}");
        var outline = new Vertices(_points.Length);
        foreach (var p in _points) outline.Add(frame.ToBody(p + Offset));
        // Measured after scaling, so a zero scale on either axis ends here too.
        if (MathF.Abs(outline.GetSignedArea()) < 1e-6f) throw new ColliderShapeException("the outline encloses no area");
        // Must follow the mapping, since a negative scale on one axis mirrors the outline and
        // flips its winding.
        outline.ForceCounterClockWise();

        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            shapes.Add(new PolygonShape(outline, 1f));
            return;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception e) { throw new ColliderShapeException($"the outline could not be split into convex parts ({e.Message})"); }
        // Slivers are dropped: a 0.001 by 0.001 triangle has area 0.0000005, below the limit.
        foreach (var part in parts)
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-6f) shapes.Add(new PolygonShape(part, 1f));
        // Relies on the caller passing an empty list.
        if (shapes.Count == 0) throw new ColliderShapeException("the outline could not be split into convex parts");
    }
}
