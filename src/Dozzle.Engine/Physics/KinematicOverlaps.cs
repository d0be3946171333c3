using System.Runtime.InteropServices;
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
/// It also reports the triggers of dynamic bodies against static colliders: Aether only pairs them at the
/// end of a step and tells of the touch in the next one, by which time a fast shot has gone another step
/// (0.63 units at full strength, through a small marker and into the wall behind it). Those pairs are
/// reported here alone (<see cref="Reports"/>), in the step the overlap begins and the step it ends.
/// Each probed body keeps the static fixtures near it from one broad-phase query until it strays from
/// that neighbourhood or a static collider changes.
/// </summary>
internal sealed class KinematicOverlaps
{
    /// <summary>How far around a probed body its neighbourhood of static fixtures reaches, at rest.</summary>
    const float Reach = 0.5f;
    /// <summary>A moving body's neighbourhood reaches further, by as far as it goes in this many steps: a shot outran a fixed reach in two.</summary>
    const float LookAheadSteps = 8f;

    readonly struct Pair(Collider2D a, Collider2D b, long key, bool solid)
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public readonly long Key = key;
        public readonly bool Solid = solid;
    }

    struct Probe
    {
        public PhysicsBody Host;
        public AetherTransform Transform;
        public AABB Box;
        /// <summary>One fixture of one part: its box is the body's.</summary>
        public bool Single;
        public bool HasTrigger;
    }

    internal struct Candidate
    {
        /// <summary>The collider's id and the fixture's place in it.</summary>
        public long Order;
        public Fixture Fixture;
        public int Child;
        public AABB Box;
    }

    /// <summary>The static fixtures around one kinematic body.</summary>
    internal sealed class Neighbourhood
    {
        public AABB Box;
        public int Generation = -1;
        public readonly List<Candidate> Statics = new(32);
    }

    readonly World _world;
    readonly QueryReportFixtureDelegate _onCandidate;
    // Room made with the world: a shot becomes a probe, and meets its first triggers, in frames of play.
    readonly List<Probe> _kinematic = new(8);
    /// <summary>Dynamic bodies with a trigger collider.</summary>
    readonly List<Probe> _triggers = new(8);
    HashSet<long> _current = new(16);
    HashSet<long> _previous = new(16);
    List<Pair> _currentPairs = new(16);
    List<Pair> _previousPairs = new(16);
    int _probedGeneration = -1;
    ContactEvents _events = null!;
    Neighbourhood _filling = null!;
    Body _fillingBody = null!;

    public KinematicOverlaps(World world)
    {
        _world = world;
        _onCandidate = CollectStatic;
    }

    /// <summary>Grows whenever a static collider appears, moves, changes or goes: neighbourhoods are then looked up again.</summary>
    public int Generation { get; private set; }

    public void StaticsChanged() => Generation++;

    /// <summary>Whether the pair of fixtures is this pass's to report (a trigger on a dynamic body and a static collider), not Aether's.</summary>
    public static bool Reports(Fixture a, Fixture b) =>
        (IsMovingTrigger(a) && b.Body.BodyType == AetherBodyType.Static) || (IsMovingTrigger(b) && a.Body.BodyType == AetherBodyType.Static);

    static bool IsMovingTrigger(Fixture f) => f.IsSensor && f.Body.BodyType == AetherBodyType.Dynamic;

    /// <summary>
    /// The collider's fixtures leave the world (removed, rebuilt as solid, switched off): its overlaps end now,
    /// as Aether ends its own contacts at once, so that a rebuilt collider's new contacts come after the ends.
    /// </summary>
    public void Release(Collider2D c)
    {
        for (var i = _currentPairs.Count - 1; i >= 0; i--)
        {
            var p = _currentPairs[i];
            if (p.A != c && p.B != c) continue;
            _currentPairs.RemoveAt(i);
            _current.Remove(p.Key);
            // Pairs exist only after an update, which has set the event queue.
            Report(p, enter: false);
        }
    }

    public void Update(List<PhysicsBody> bodies, ContactEvents events)
    {
        _events = events;
        (_current, _previous) = (_previous, _current);
        (_currentPairs, _previousPairs) = (_previousPairs, _currentPairs);
        _current.Clear();
        _currentPairs.Clear();

        // Which bodies are probed changes only with the bodies and their colliders, which all bump the generation.
        if (_probedGeneration != Generation) FindProbes(bodies);
        var triggers = CollectionsMarshal.AsSpan(_triggers);
        var kinematic = CollectionsMarshal.AsSpan(_kinematic);
        for (var t = 0; t < triggers.Length; t++) Place(ref triggers[t]);
        for (var k = 0; k < kinematic.Length; k++) Place(ref kinematic[k]);

        for (var t = 0; t < triggers.Length; t++) TestStatics(ref triggers[t], triggersOnly: true);

        for (var k = 0; k < kinematic.Length; k++)
        {
            ref var probe = ref kinematic[k];
            TestStatics(ref probe, triggersOnly: false);
            // Kinematic bodies move, so they are paired directly rather than remembered.
            for (var o = k + 1; o < kinematic.Length; o++)
            {
                ref var other = ref kinematic[o];
                if (!AABB.TestOverlap(ref probe.Box, ref other.Box)) continue;
                var otherFixtures = other.Host.Body.FixtureList;
                for (var f = 0; f < otherFixtures.Count; f++)
                    for (var child = 0; child < otherFixtures[f].ProxyCount; child++)
                    {
                        otherFixtures[f].Shape.ComputeAABB(out var otherBox, ref other.Transform, child);
                        TestBody(ref probe, otherFixtures[f], child, ref otherBox, ref other.Transform, triggersOnly: false);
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

    /// <summary>The kinematic bodies and the dynamic ones with a trigger, in body order.</summary>
    void FindProbes(List<PhysicsBody> bodies)
    {
        _probedGeneration = Generation;
        _kinematic.Clear();
        _triggers.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var host = bodies[i];
            var body = host.Body;
            if (!body.Enabled || body.FixtureList.Count == 0) continue;
            var hasTrigger = HasTrigger(body);
            var list = body.BodyType switch
            {
                AetherBodyType.Kinematic => _kinematic,
                AetherBodyType.Dynamic when hasTrigger => _triggers,
                _ => null,
            };
            list?.Add(new Probe
            {
                Host = host,
                Single = body.FixtureList.Count == 1 && body.FixtureList[0].ProxyCount == 1,
                HasTrigger = hasTrigger,
            });
        }
    }

    static void Place(ref Probe probe)
    {
        var body = probe.Host.Body;
        body.GetTransform(out probe.Transform);
        probe.Box = BodyBox(body, ref probe.Transform);
    }

    void TestStatics(ref Probe probe, bool triggersOnly)
    {
        var around = Neighbours(probe.Host, ref probe.Box);
        // A solid probe without full contacts meets static triggers alone.
        var meetsSolids = probe.HasTrigger || probe.Host.Rigidbody?.UseFullKinematicContacts == true;
        var statics = around.Statics;
        for (var s = 0; s < statics.Count; s++)
        {
            var c = statics[s];
            if (!meetsSolids && !c.Fixture.IsSensor && !WantsFullContacts(c.Fixture.Body)) continue;
            if (!AABB.TestOverlap(ref probe.Box, ref c.Box)) continue;
            c.Fixture.Body.GetTransform(out var otherXf);
            TestBody(ref probe, c.Fixture, c.Child, ref c.Box, ref otherXf, triggersOnly);
        }
    }

    static bool HasTrigger(Body body)
    {
        var fixtures = body.FixtureList;
        for (var f = 0; f < fixtures.Count; f++)
            if (fixtures[f].IsSensor) return true;
        return false;
    }

    Neighbourhood Neighbours(PhysicsBody host, ref AABB bodyBox)
    {
        var around = host.Neighbourhood ??= new Neighbourhood();
        if (around.Generation == Generation && around.Box.Contains(ref bodyBox)) return around;

        around.Generation = Generation;
        // By the last step's move: a driven kinematic body has its velocity back by now, usually none.
        var reach = Reach + (host.Body.Position - host.StepStart).Length() * LookAheadSteps;
        around.Box = new AABB(bodyBox.LowerBound - new AVector2(reach, reach), bodyBox.UpperBound + new AVector2(reach, reach));
        around.Statics.Clear();
        _filling = around;
        _fillingBody = host.Body;
        _world.QueryAABB(_onCandidate, ref around.Box);
        // The broad phase's order depends on when it was asked; events of one step must not.
        around.Statics.Sort(static (x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Child.CompareTo(y.Child));
        _filling = null!;
        _fillingBody = null!;
        return around;
    }

    static AABB BodyBox(Body body, ref AetherTransform xf)
    {
        var box = new AABB(new AVector2(float.MaxValue, float.MaxValue), new AVector2(float.MinValue, float.MinValue));
        var fixtures = body.FixtureList;
        for (var f = 0; f < fixtures.Count; f++)
            for (var child = 0; child < fixtures[f].ProxyCount; child++)
            {
                fixtures[f].Shape.ComputeAABB(out var part, ref xf, child);
                box.Combine(ref part);
            }
        return box;
    }

    /// <summary>Every part of the probed body (or only its triggers) against one part of another collider.</summary>
    void TestBody(ref Probe probe, Fixture other, int otherChild, ref AABB otherBox, ref AetherTransform otherXf, bool triggersOnly)
    {
        var fixtures = probe.Host.Body.FixtureList;
        if (probe.Single)
        {
            // The body's box was tested already.
            if (!triggersOnly || fixtures[0].IsSensor) Test(fixtures[0], 0, ref probe.Transform, other, otherChild, ref otherXf);
            return;
        }
        for (var f = 0; f < fixtures.Count; f++)
        {
            if (triggersOnly && !fixtures[f].IsSensor) continue;
            for (var child = 0; child < fixtures[f].ProxyCount; child++)
            {
                fixtures[f].Shape.ComputeAABB(out var box, ref probe.Transform, child);
                if (AABB.TestOverlap(ref box, ref otherBox)) Test(fixtures[f], child, ref probe.Transform, other, otherChild, ref otherXf);
            }
        }
    }

    bool CollectStatic(Fixture f)
    {
        if (f.Body == _fillingBody || f.Body.BodyType != AetherBodyType.Static || f.Tag is not Collider2D c) return true;
        var list = _filling.Statics;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Fixture == f) return true; // a chain reports each segment; take them all at once
        f.Body.GetTransform(out var xf);
        for (var child = 0; child < f.ProxyCount; child++)
        {
            f.Shape.ComputeAABB(out var box, ref xf, child);
            list.Add(new Candidate { Order = ((long)c.Id << 16) | (uint)Array.IndexOf(c.Fixtures, f), Fixture = f, Child = child, Box = box });
        }
        return true;
    }

    void Test(Fixture probe, int probeChild, ref AetherTransform probeXf, Fixture other, int otherChild, ref AetherTransform otherXf)
    {
        if (probe.Tag is not Collider2D a || other.Tag is not Collider2D b) return;
        var sensor = probe.IsSensor || other.IsSensor;
        if (!sensor && !WantsFullContacts(probe.Body) && !WantsFullContacts(other.Body)) return;
        var key = PhysicsWorld.PairKey(a, b);
        if (_current.Contains(key)) return;

        if (sensor)
        {
            if (!Overlapping(probe.Shape, ref probeXf, other.Shape, ref otherXf)) return;
            Add(new Pair(a, b, key, solid: false));
            return;
        }
        if (!Touching(probe.Shape, probeChild, ref probeXf, other.Shape, otherChild, ref otherXf, out var normal, out var points, out var count)) return;
        Add(new Pair(a, b, key, solid: true));
        if (_previous.Contains(key)) return;
        _events.Add(new ContactEvent
        {
            Kind = ContactEventKind.CollisionEnter, A = a, B = b, PointCount = count,
            Point0 = points[0].ToNumerics(), Point1 = points[1].ToNumerics(), Normal = normal.ToNumerics(),
            VelocityA = probe.Body.LinearVelocity.ToNumerics(), VelocityB = other.Body.LinearVelocity.ToNumerics(),
        });
    }

    static bool WantsFullContacts(Body body) => (body.Tag as PhysicsBody)?.Rigidbody?.UseFullKinematicContacts == true;

    void Add(in Pair pair)
    {
        _current.Add(pair.Key);
        _currentPairs.Add(pair);
    }

    void Report(in Pair p, bool enter)
    {
        if (!p.Solid) _events.AddTrigger(enter, p.A, p.B);
        // Solid enters carry their points and were queued when found.
        else if (!enter) _events.Add(new ContactEvent { Kind = ContactEventKind.CollisionExit, A = p.A, B = p.B });
    }

    /// <summary>
    /// Whether two shapes overlap, as far as a trigger goes: Aether's narrow phase finds contact points. (Its
    /// own overlap test builds distance proxies, which for circles costs an allocation per call.)
    /// </summary>
    static bool Overlapping(Shape a, ref AetherTransform transformA, Shape b, ref AetherTransform transformB) =>
        Collide(a, ref transformA, b, ref transformB, out _, out _, out _).PointCount > 0;

    /// <summary>The solid contact two shapes would have, as Aether's narrow phase computes it; the normal points from a to b.</summary>
    static bool Touching(Shape a, int childA, ref AetherTransform transformA, Shape b, int childB, ref AetherTransform transformB,
        out AVector2 normal, out FixedArray2<AVector2> points, out int count)
    {
        var manifold = Collide(a, ref transformA, b, ref transformB, out var flip, out var xfA, out var xfB);
        if (flip) (a, b) = (b, a);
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

    /// <summary>Aether's narrow phase for two shapes; flipped when its routines take them the other way round, with the transforms to match.</summary>
    internal static Manifold Collide(Shape a, ref AetherTransform transformA, Shape b, ref AetherTransform transformB,
        out bool flip, out AetherTransform xfA, out AetherTransform xfB)
    {
        xfA = transformA;
        xfB = transformB;
        flip = Order(a.ShapeType) < Order(b.ShapeType);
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
        return manifold;
    }

    // Aether's collide routines take edges first, then polygons, then circles.
    static int Order(ShapeType type) => type switch
    {
        ShapeType.Edge => 3,
        ShapeType.Polygon => 2,
        _ => 1,
    };
}
