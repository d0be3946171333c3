using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dozzle.Engine.Physics;

/// <summary>
/// A trigger on a moving body passes through walls. Turned solid while inside one, it would be pushed out the
/// shortest way, which for a thin wall, or along the seam of two blocks, is out of the far side. So when the
/// body got into those solids during its last step, it goes back along that step to where it first touched
/// them, and meets their near face from there as any shot does. A body that was in them already when the
/// step began (dragged into a wall and let go, say) has no clear way back on its path, and the solver's
/// shortest way out is the better guess.
/// </summary>
internal sealed class SolidSwitch
{
    const int Refinements = 16;
    /// <summary>Deeper than this is stuck; a resting contact sits about one slop deep and is not.</summary>
    const float Tolerance = 2f * Settings.LinearSlop;

    struct Solid
    {
        public Fixture Fixture;
        public AetherTransform Transform;
    }

    readonly World _world;
    readonly QueryReportFixtureDelegate _onSolid;
    readonly List<Solid> _solids = new();
    Body _body = null!;

    public SolidSwitch(World world)
    {
        _world = world;
        _onSolid = CollectSolid;
    }

    /// <summary>The collider just turned solid: if its moving body went into something solid in its last step, it goes back to the first touch.</summary>
    public void BackOutOfOverlaps(Collider2D c)
    {
        var host = c.Host;
        if (host is null || c.Fixtures.Length == 0) return;
        var body = host.Body;
        // A body placed by code goes where it was put.
        if (body.BodyType != AetherBodyType.Dynamic || !body.Enabled || body.World is null || host.TransformMoved) return;
        body.GetTransform(out var end);
        var start = end;
        start.p = host.StepStart;
        if (start.p == end.p) return;

        // The solids the collider is stuck in now and was clear of when the step began.
        var box = Box(c, ref end);
        var from = Box(c, ref start);
        box.Combine(ref from);
        _solids.Clear();
        _body = body;
        _world.QueryAABB(_onSolid, ref box);
        _body = null!;
        for (var i = _solids.Count - 1; i >= 0; i--)
        {
            var solid = _solids[i];
            if (!Stuck(c, ref end, ref solid)) _solids.RemoveAt(i);
            else if (Stuck(c, ref start, ref solid))
            {
                _solids.Clear();
                return;
            }
        }
        if (_solids.Count == 0) return;

        // Along the step every one of them, once touched, holds the body to its end: the first touch is where
        // that stops being clear, found by halving.
        var clear = 0f;
        var stuck = 1f;
        for (var i = 0; i < Refinements; i++)
        {
            var mid = 0.5f * (clear + stuck);
            var at = start;
            at.p = start.p + (end.p - start.p) * mid;
            if (StuckInAny(c, ref at)) stuck = mid;
            else clear = mid;
        }
        _solids.Clear();
        var p = start.p + (end.p - start.p) * clear;
        body.SetTransform(ref p, body.Rotation);
        host.StepStart = p;
        host.WriteBack(force: true);
    }

    bool CollectSolid(Fixture f)
    {
        if (f.Body == _body || f.IsSensor || f.Tag is not Collider2D) return true;
        for (var i = 0; i < _solids.Count; i++)
            if (_solids[i].Fixture == f) return true;
        f.Body.GetTransform(out var xf);
        _solids.Add(new Solid { Fixture = f, Transform = xf });
        return true;
    }

    bool StuckInAny(Collider2D c, ref AetherTransform at)
    {
        for (var s = 0; s < _solids.Count; s++)
        {
            var solid = _solids[s];
            if (Stuck(c, ref at, ref solid)) return true;
        }
        return false;
    }

    /// <summary>Whether the collider, placed so, is deeper in the solid than a resting contact. Every shape here is of one part: edge colliders are built of separate segments.</summary>
    static bool Stuck(Collider2D c, ref AetherTransform at, ref Solid solid)
    {
        var fixtures = c.Fixtures;
        for (var f = 0; f < fixtures.Length; f++)
            if (Depth(fixtures[f].Shape, ref at, solid.Fixture.Shape, ref solid.Transform) > Tolerance) return true;
        return false;
    }

    /// <summary>
    /// How deep two shapes are in each other by the solver's own measure, its deepest contact point (their
    /// rounded skins included); 0 when they do not touch. The narrow phase allocates nothing, unlike a distance query.
    /// </summary>
    static float Depth(Shape a, ref AetherTransform transformA, Shape b, ref AetherTransform transformB)
    {
        var m = KinematicOverlaps.Collide(a, ref transformA, b, ref transformB, out var flip, out var xfA, out var xfB);
        if (m.PointCount == 0) return 0f;
        if (flip) (a, b) = (b, a);
        var radius = a.Radius + b.Radius;
        if (m.Type == ManifoldType.Circles)
        {
            var centreA = AetherTransform.Multiply(ref m.LocalPoint, ref xfA);
            var centreB = AetherTransform.Multiply(m.Points[0].LocalPoint, ref xfB);
            return radius - (centreB - centreA).Length();
        }
        // The reference face is on the first shape for FaceA, on the second for FaceB; the points on the other.
        var faceA = m.Type == ManifoldType.FaceA;
        ref var face = ref faceA ? ref xfA : ref xfB;
        ref var other = ref faceA ? ref xfB : ref xfA;
        var normal = Complex.Multiply(ref m.LocalNormal, ref face.q);
        var plane = AetherTransform.Multiply(ref m.LocalPoint, ref face);
        var deepest = 0f;
        for (var i = 0; i < m.PointCount; i++)
        {
            var d = AetherTransform.Multiply(m.Points[i].LocalPoint, ref other) - plane;
            deepest = MathF.Max(deepest, radius - (d.X * normal.X + d.Y * normal.Y));
        }
        return deepest;
    }

    static AABB Box(Collider2D c, ref AetherTransform xf)
    {
        var box = new AABB(new AVector2(float.MaxValue, float.MaxValue), new AVector2(float.MinValue, float.MinValue));
        foreach (var f in c.Fixtures)
        {
            f.Shape.ComputeAABB(out var part, ref xf, 0);
            box.Combine(ref part);
        }
        return box;
    }
}
