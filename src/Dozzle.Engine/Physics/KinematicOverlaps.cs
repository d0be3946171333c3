using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dozzle.Engine.Physics;

/// <summary>
/// Box2D makes no contacts unless one body is dynamic, so a kinematic obstacle would never notice a static
/// alarm trigger. After each step this tracks, for every kinematic body, what it overlaps among the
/// non-dynamic colliders: trigger pairs always, solid pairs when the body asks for full kinematic contacts.
/// </summary>
internal sealed class KinematicOverlaps
{
    readonly struct Pair(Collider2D a, Collider2D b, long key, bool solid)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly long Key = key;
        public readonly bool Solid = solid;
    }

    readonly World _world;
    readonly QueryReportFixtureDelegate _onCandidate;
    readonly EdgeShape _edgeA = new(AVector2.Zero, new AVector2(1f, 0f));
    readonly EdgeShape _edgeB = new(AVector2.Zero, new AVector2(1f, 0f));
    HashSet<long> _current = new();
    HashSet<long> _previous = new();
    List<Pair> _currentPairs = new();
    List<Pair> _previousPairs = new();
    ContactEvents _events = null!;

    // The fixture being probed, for the query callback.
    Fixture _probe = null!;
    int _probeChild;
    AetherTransform _probeTransform;
    bool _probeFull;

    public KinematicOverlaps(World world)
    {
        _world = world;
        _onCandidate = OnCandidate;
    }

    public void Update(List<PhysicsBody> bodies, ContactEvents events)
    {
        _events = events;
        (_current, _previous) = (_previous, _current);
        (_currentPairs, _previousPairs) = (_previousPairs, _currentPairs);
        _current.Clear();
        _currentPairs.Clear();

        for (var i = 0; i < bodies.Count; i++)
        {
            var host = bodies[i];
            var body = host.Body;
            if (body.BodyType != AetherBodyType.Kinematic || !body.Enabled) continue;
            body.GetTransform(out _probeTransform);
            _probeFull = host.Rigidbody?.UseFullKinematicContacts == true;
            var fixtures = body.FixtureList;
            for (var f = 0; f < fixtures.Count; f++)
            {
                _probe = fixtures[f];
                for (var child = 0; child < _probe.ProxyCount; child++)
                {
                    _probeChild = child;
                    _probe.Shape.ComputeAABB(out var box, ref _probeTransform, child);
                    _world.QueryAABB(_onCandidate, ref box);
                }
            }
        }

        for (var i = 0; i < _currentPairs.Count; i++)
        {
            var p = _currentPairs[i];
            if (!_previous.Contains(p.Key)) Report(p, enter: true);
        }
        for (var i = 0; i < _previousPairs.Count; i++)
        {
            var p = _previousPairs[i];
            if (!_current.Contains(p.Key)) Report(p, enter: false);
        }
    }

    bool OnCandidate(Fixture other)
    {
        var probe = _probe;
        var otherBody = other.Body;
        if (otherBody == probe.Body || otherBody.BodyType == AetherBodyType.Dynamic) return true;
        if (probe.Tag is not Collider2D a || other.Tag is not Collider2D b) return true;
        var sensor = probe.IsSensor || other.IsSensor;
        var full = _probeFull || (otherBody.Tag as PhysicsBody)?.Rigidbody?.UseFullKinematicContacts == true;
        if (!sensor && !full) return true;
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_current.Contains(key)) return true;

        otherBody.GetTransform(out var otherTransform);
        for (var child = 0; child < other.ProxyCount; child++)
        {
            if (sensor)
            {
                if (!Collision.TestOverlap(probe.Shape, _probeChild, other.Shape, child, ref _probeTransform, ref otherTransform)) continue;
                Add(new Pair(a, b, key, solid: false));
                return true;
            }
            if (!Touching(probe.Shape, _probeChild, ref _probeTransform, other.Shape, child, ref otherTransform, out var normal, out var points, out var count)) continue;
            Add(new Pair(a, b, key, solid: true));
            _events.Add(new ContactEvent
            {
                Kind = ContactEventKind.CollisionEnter, A = a, B = b, PointCount = count,
                Point0 = points[0].ToNumerics(), Point1 = points[1].ToNumerics(), Normal = normal.ToNumerics(),
                VelocityA = probe.Body.LinearVelocity.ToNumerics(), VelocityB = otherBody.LinearVelocity.ToNumerics(),
            });
            return true;
        }
        return true;
    }

    void Add(in Pair pair)
    {
        _current.Add(pair.Key);
        _currentPairs.Add(pair);
    }

    void Report(in Pair p, bool enter)
    {
        if (!p.Solid) _events.AddTrigger(enter, p.A, p.B);
        // Solid enters carry their points and were queued when found; only new ones count.
        else if (!enter) _events.Add(new ContactEvent { Kind = ContactEventKind.CollisionExit, A = p.A, B = p.B });
    }

    /// <summary>The solid contact two shapes would have, as Aether's narrow phase computes it; the normal points from a to b.</summary>
    bool Touching(Shape a, int childA, ref AetherTransform transformA, Shape b, int childB, ref AetherTransform transformB,
        out AVector2 normal, out FixedArray2<AVector2> points, out int count)
    {
        a = ChildOf(a, childA, _edgeA);
        b = ChildOf(b, childB, _edgeB);
        var xfA = transformA;
        var xfB = transformB;
        var flip = Order(a.ShapeType) < Order(b.ShapeType);
        if (flip)
        {
            (a, b) = (b, a);
            (xfA, xfB) = (xfB, xfA);
        }
        var manifold = new Manifold();
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb): Collision.CollideCircles(ref manifold, ca, ref xfA, cb, ref xfB); break;
            case (PolygonShape pa, CircleShape cb): Collision.CollidePolygonAndCircle(ref manifold, pa, ref xfA, cb, ref xfB); break;
            case (PolygonShape pa, PolygonShape pb): Collision.CollidePolygons(ref manifold, pa, ref xfA, pb, ref xfB); break;
            case (EdgeShape ea, CircleShape cb): Collision.CollideEdgeAndCircle(ref manifold, ea, ref xfA, cb, ref xfB); break;
            case (EdgeShape ea, PolygonShape pb): Collision.CollideEdgeAndPolygon(ref manifold, ea, ref xfA, pb, ref xfB); break;
        }
        count = manifold.PointCount;
        if (count == 0)
        {
            normal = default;
            points = default;
            return false;
        }
        ContactSolver.WorldManifold.Initialize(ref manifold, ref xfA, a.Radius, ref xfB, b.Radius, out normal, out points);
        if (flip) normal = -normal;
        return true;
    }

    // Aether's collide routines take edges first, then polygons, then circles.
    static int Order(ShapeType type) => type switch
    {
        ShapeType.Edge => 3,
        ShapeType.Polygon => 2,
        _ => 1,
    };

    static Shape ChildOf(Shape shape, int child, EdgeShape scratch)
    {
        if (shape is not ChainShape chain) return shape;
        scratch.Set(chain.Vertices[child], chain.Vertices[child + 1]);
        scratch.Radius = chain.Radius;
        return scratch;
    }
}
