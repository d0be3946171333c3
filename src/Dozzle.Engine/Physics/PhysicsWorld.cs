using System.Numerics;
using System.Runtime.InteropServices;
using Dozzle.Engine.Objects;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dozzle.Engine.Physics;

/// <summary>
/// The runtime's physics world: zero gravity, fixed 0.02 s steps, callbacks after each step. Before a step
/// every body picks up moves made to its transform by code; after it the simulation is written back to
/// the transforms, and the contact changes of the step are handed to the components of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime.GameRuntime _runtime;
    readonly World _world;
    readonly ContactEvents _events;
    readonly KinematicOverlaps _overlaps;
    readonly SolidSwitch _solidSwitch;
    /// <summary>Bodies of rigid bodies, enabled or not.</summary>
    readonly List<PhysicsBody> _bodies = new();
    /// <summary>Static bodies of colliders without a rigid body, one each.</summary>
    readonly List<PhysicsBody> _statics = new();
    readonly List<Rigidbody2D> _maybeRemoved = new();
    readonly List<Shape> _shapes = new(4);
    /// <summary>Touching Aether contacts per collider pair: callbacks come when the first begins and the last ends.</summary>
    readonly Dictionary<long, int> _touching = new(32);
    int _lastColliderId;

    // Point query state, for the callback.
    readonly QueryReportFixtureDelegate _onPointCandidate;
    AVector2 _queryPoint;
    int _queryMask;
    Collider2D? _queryHit;
    List<Collider2D>? _queryResults;

    internal PhysicsWorld(Runtime.GameRuntime runtime)
    {
        _runtime = runtime;
        _world = new World(AVector2.Zero);
        _world.ContactManager.BeginContact = contact =>
        {
            if (!CountLibraryAllocations) return OnBeginContact(contact);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var keep = OnBeginContact(contact);
            CallbackAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return keep;
        };
        _world.ContactManager.EndContact = contact =>
        {
            if (!CountLibraryAllocations)
            {
                OnEndContact(contact);
                return;
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            OnEndContact(contact);
            CallbackAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        };
        // The overlap pass reports those pairs itself, a step sooner; Aether need not track them at all.
        _world.ContactManager.ContactFilter = (a, b) => !KinematicOverlaps.Reports(a, b);
        _events = new ContactEvents(runtime);
        _overlaps = new KinematicOverlaps(_world);
        _solidSwitch = new SolidSwitch(_world);
        _onPointCandidate = OnPointCandidate;
    }

    /// <summary>Aether's step alone, none of the engine's work around it: what a bare loop on the same bodies pays. For benchmarks.</summary>
    public void StepLibraryOnly(float seconds) => _world.Step(seconds);

    /// <summary>The Aether world, for tools that compare against it.</summary>
    internal World World => _world;
    internal int PendingEventCount => _events.Count;

    internal void Step(float seconds)
    {
        BeginStep(seconds);
        if (CountLibraryAllocations)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var callbacks = CallbackAllocatedBytes;
            _world.Step(seconds);
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before - (CallbackAllocatedBytes - callbacks);
        }
        else _world.Step(seconds);
        EndStep();
    }

    /// <summary>Benchmarks set it to have <see cref="LibraryAllocatedBytes"/> count what Aether's own steps allocate.</summary>
    internal bool CountLibraryAllocations;

    /// <summary>
    /// Bytes Aether's steps allocated on this thread while <see cref="CountLibraryAllocations"/> was set; what the
    /// engine's own callbacks allocated inside those steps is the engine's, in <see cref="CallbackAllocatedBytes"/>.
    /// </summary>
    internal long LibraryAllocatedBytes;

    /// <summary>Bytes the engine's contact callbacks allocated inside Aether's steps while <see cref="CountLibraryAllocations"/> was set.</summary>
    internal long CallbackAllocatedBytes;

    /// <summary>The engine's work before Aether steps: moves made by code, drives, frozen axes.</summary>
    internal void BeginStep(float seconds)
    {
        ProcessRemovedRigidbodies();
        FollowMovedStatics();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var host = _bodies[i];
            host.Rigidbody!.BeforeStep(seconds);
            host.StepStart = host.Body.Position;
            host.StepStartAngle = host.Body.Rotation;
        }
    }

    /// <summary>No body moved or turned in the last step: a window may then draw the board less often.</summary>
    public bool IsAtRest
    {
        get
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i].Body;
                if (!body.Enabled || body.BodyType == AetherBodyType.Static) continue;
                if (body.Position != _bodies[i].StepStart || body.Rotation != _bodies[i].StepStartAngle) return false;
            }
            return true;
        }
    }

    /// <summary>The engine's work after Aether stepped: write-back and the overlaps Aether does not report.</summary>
    internal void EndStep()
    {
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Rigidbody!.AfterStep();
        _overlaps.Update(_bodies, _events);
    }

    internal void DispatchEvents() => _events.Dispatch();

    /// <summary>A static collider appeared, moved, changed or went, or a body changed type.</summary>
    internal void StaticsChanged() => _overlaps.StaticsChanged();

    /// <summary>A body left the simulation or changed type: Aether ends its contacts at once, and so does the overlap pass.</summary>
    internal void ReleaseOverlaps(PhysicsBody host)
    {
        var colliders = host.Colliders;
        for (var i = 0; i < colliders.Count; i++) _overlaps.Release(colliders[i]);
        StaticsChanged();
    }

    /// <summary>The object was marked for destruction: its bodies and fixtures leave the world now.</summary>
    internal void OnObjectDestroyed(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider2D c) Detach(c);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody2D rb) RemoveRigidbody(rb);
    }

    /// <summary>The first collider at the world point whose object's layer is in the mask, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        QueryPoint(point, layerMask, null);
        return _queryHit;
    }

    /// <summary>Fills the list with every collider at the world point whose object's layer is in the mask; returns how many.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = ~0)
    {
        results.Clear();
        QueryPoint(point, layerMask, results);
        return results.Count;
    }

    void QueryPoint(Vector2 point, int layerMask, List<Collider2D>? results)
    {
        SyncMovedBodies();
        _queryPoint = point.ToAether();
        _queryMask = layerMask;
        _queryHit = null;
        _queryResults = results;
        var d = new AVector2(Settings.Epsilon, Settings.Epsilon);
        var box = new AABB(_queryPoint - d, _queryPoint + d);
        _world.QueryAABB(_onPointCandidate, ref box);
        _queryResults = null;
    }

    bool OnPointCandidate(Fixture f)
    {
        if (f.Tag is not Collider2D c) return true;
        var layer = c.GameObject.Layer;
        if ((uint)layer >= 32 || (_queryMask & (1 << layer)) == 0) return true;
        if (!f.TestPoint(ref _queryPoint)) return true;
        if (_queryResults is null)
        {
            _queryHit = c;
            return false;
        }
        if (!_queryResults.Contains(c)) _queryResults.Add(c);
        return true;
    }

    /// <summary>Places bodies whose transforms were moved by code since the last step; kinematic drives wait for the step.</summary>
    internal void SyncMovedBodies()
    {
        FollowMovedStatics();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var host = _bodies[i];
            if (host.TransformMoved && host.Body.Enabled && host.Body.BodyType != AetherBodyType.Kinematic) host.Rigidbody!.FollowTransformNow();
        }
    }

    /// <summary>Set when a transform a static collider follows was touched: most steps no static moved, and none is looked at.</summary>
    bool _staticsMoved = true;

    internal void NoteStaticMoved() => _staticsMoved = true;

    void FollowMovedStatics()
    {
        if (!_staticsMoved) return;
        _staticsMoved = false;
        for (var i = 0; i < _statics.Count; i++)
        {
            var host = _statics[i];
            if (host.TransformMoved) FollowStatic(host);
        }
    }

    void FollowStatic(PhysicsBody host)
    {
        var c = host.Colliders[0];
        if (c.Transform.LossyScale != c.BuiltScale) Refresh(c);
        host.Teleport(findContacts: true);
    }

    /// <summary>The nearest rigid body on the collider's object or its ancestors, or null.</summary>
    internal static Rigidbody2D? FindRigidbody(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb is not null && !rb.IsGone) return rb;
        }
        return null;
    }

    // ---- Rigid bodies ----

    internal PhysicsBody EnsureHost(Rigidbody2D rb)
    {
        if (rb.Host is not null) return rb.Host;
        var body = new Body();
        var host = new PhysicsBody(body, rb.Transform, rb);
        rb.Host = host;
        _world.Add(body);
        host.Teleport(findContacts: false);
        // Out of the simulation until the component is enabled; fixtures can still be added meanwhile.
        body.Enabled = false;
        rb.Configure();
        _bodies.Add(host);
        return host;
    }

    internal void EnableRigidbody(Rigidbody2D rb)
    {
        if (rb.IsGone) return;
        var host = EnsureHost(rb);
        if (host.Body.Enabled) return;
        host.Teleport(findContacts: false);
        host.HasStepped = false;
        host.Body.Enabled = true;
        host.Body.Awake = true;
        AdoptColliders(rb, host);
        StaticsChanged();
    }

    internal void DisableRigidbody(Rigidbody2D rb)
    {
        var host = rb.Host;
        if (host is null) return;
        if (host.Body.World is not null && host.Body.Enabled) host.Body.Enabled = false;
        ReleaseOverlaps(host);
        // Destroying just the component disables it first; the body goes at the next step.
        _maybeRemoved.Add(rb);
    }

    void ProcessRemovedRigidbodies()
    {
        if (_maybeRemoved.Count == 0) return;
        for (var i = 0; i < _maybeRemoved.Count; i++)
            if (_maybeRemoved[i].IsGone) RemoveRigidbody(_maybeRemoved[i]);
        _maybeRemoved.Clear();
    }

    void RemoveRigidbody(Rigidbody2D rb)
    {
        var host = rb.Host;
        if (host is null) return;
        // Colliders of objects that live on fall back to another body or a static one.
        var orphans = host.Colliders.Count == 0 ? null : host.Colliders.ToArray();
        if (orphans is not null)
            foreach (var c in orphans) Detach(c);
        if (host.Body.World is not null) _world.Remove(host.Body);
        _bodies.Remove(host);
        rb.Host = null;
        StaticsChanged();
        if (orphans is not null)
            foreach (var c in orphans)
                if (!c.IsGone && c.IsEnableCalled) Attach(c);
    }

    /// <summary>Static colliders under a newly enabled rigid body move onto it.</summary>
    void AdoptColliders(Rigidbody2D rb, PhysicsBody host)
    {
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>())
        {
            if (c.Host is null || c.Host == host || FindRigidbody(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
    }

    // ---- Colliders ----

    internal void Attach(Collider2D c)
    {
        if (c.Host is not null || c.IsGone || !c.GameObject.ActiveInHierarchy) return;
        if (c.Id == 0) c.Id = ++_lastColliderId;
        var rb = FindRigidbody(c);
        PhysicsBody host;
        if (rb is not null)
        {
            DropSpare(c);
            host = EnsureHost(rb);
        }
        else if (c.Spare is { } spare)
        {
            Reattach(c, spare);
            return;
        }
        else
        {
            var body = new Body();
            host = new PhysicsBody(body, c.Transform, null);
            _world.Add(body);
            host.Teleport(findContacts: false);
            _statics.Add(host);
            c.Transform.FollowedByStatic = true;
        }
        c.Host = host;
        host.Colliders.Add(c);
        CreateFixtures(c);
        rb?.ApplyMass();
        StaticsChanged();
    }

    /// <summary>
    /// A static body whose collider goes out of the world (a marker hidden until the next press, say) is kept
    /// with its fixtures, out of the simulation, for when it comes back: no new body or fixtures then.
    /// </summary>
    void Reattach(Collider2D c, PhysicsBody host)
    {
        c.Spare = null;
        c.Host = host;
        host.Colliders.Add(c);
        (c.Fixtures, host.SpareFixtures) = (host.SpareFixtures, []);
        host.Teleport(findContacts: false);
        foreach (var f in c.Fixtures)
        {
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        // The shape may have changed while it was away: the geometry follows before the body is back in the broad phase.
        var frame = new ShapeFrame(c.Transform, host.Transform);
        if (c.UpdateInPlace(frame)) c.BuiltScale = c.Transform.LossyScale;
        else
        {
            foreach (var f in c.Fixtures) host.Body.Remove(f);
            c.Fixtures = [];
            CreateFixtures(c);
        }
        host.Body.Enabled = true;
        _statics.Add(host);
        c.Transform.FollowedByStatic = true;
        StaticsChanged();
    }

    /// <summary>The kept static body of a collider that will not come back to it.</summary>
    internal void DropSpare(Collider2D c)
    {
        if (c.Spare is not { } spare) return;
        c.Spare = null;
        spare.SpareFixtures = [];
        if (spare.Body.World is not null) _world.Remove(spare.Body);
    }

    internal void Detach(Collider2D c)
    {
        var host = c.Host;
        if (host is null) return;
        if (host.Rigidbody is null && !c.IsGone && host.Colliders.Count == 1 && host.Body.World is not null)
        {
            _overlaps.Release(c);
            host.Body.Enabled = false;
            (host.SpareFixtures, c.Fixtures) = (c.Fixtures, []);
            c.Host = null;
            host.Colliders.Clear();
            _statics.Remove(host);
            c.Spare = host;
            StaticsChanged();
            return;
        }
        RemoveFixtures(c);
        c.Host = null;
        host.Colliders.Remove(c);
        if (host.Rigidbody is null)
        {
            if (host.Body.World is not null) _world.Remove(host.Body);
            _statics.Remove(host);
        }
        else host.Rigidbody.ApplyMass();
        StaticsChanged();
    }

    /// <summary>
    /// New fixtures, so that the contacts end and begin again (a trigger becoming solid, say). A moving trigger
    /// that turns solid inside something goes back along its path first, so that it is not pushed out beyond.
    /// </summary>
    internal void Rebuild(Collider2D c)
    {
        if (c.Host is null) return;
        var becameSolid = !c.IsTrigger && c.Fixtures.Length > 0 && c.Fixtures[0].IsSensor;
        if (c.Fixtures.Length > 0 && c.Fixtures[0].IsSensor != c.IsTrigger && c.Host.Body.World is not null)
        {
            // Only the kind changed: the same fixtures go out of the body and back in, which ends and begins their contacts.
            _overlaps.Release(c);
            var body = c.Host.Body;
            foreach (var f in c.Fixtures)
            {
                body.Remove(f);
                f.IsSensor = c.IsTrigger;
                body.Add(f);
            }
        }
        else
        {
            RemoveFixtures(c);
            CreateFixtures(c);
        }
        c.Host.Rigidbody?.ApplyMass();
        StaticsChanged();
        if (becameSolid) _solidSwitch.BackOutOfOverlaps(c);
    }

    /// <summary>The shape changed (size, offset, scale): move the geometry, keeping the contacts where possible.</summary>
    internal void Refresh(Collider2D c)
    {
        var host = c.Host;
        if (host is null) return;
        var frame = new ShapeFrame(c.Transform, host.Transform);
        if (!c.UpdateInPlace(frame) && !CopyGeometry(c, frame))
        {
            Rebuild(c);
            return;
        }
        c.BuiltScale = c.Transform.LossyScale;
        // Moving the body onto itself brings the broad phase up to date with the new geometry.
        var p = host.Body.Position;
        host.Body.SetTransformIgnoreContacts(ref p, host.Body.Rotation);
        host.Rigidbody?.ApplyMass();
        StaticsChanged();
    }

    internal void ApplyMaterial(Collider2D c)
    {
        if (c.Host is null) return;
        foreach (var f in c.Fixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        for (var edge = c.Host.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA.Tag != c && contact.FixtureB.Tag != c) continue;
            contact.ResetFriction();
            contact.ResetRestitution();
        }
    }

    void CreateFixtures(Collider2D c)
    {
        var host = c.Host!;
        _shapes.Clear();
        try { c.BuildShapes(_shapes, new ShapeFrame(c.Transform, host.Transform)); }
        catch (Exception e)
        {
            _shapes.Clear();
            var why = e is ColliderShapeException ? e.Message : $"the shape could not be built ({e.Message})";
            _runtime.Log.Warning($"{c.GetType().Name} on '{c.GameObject.Transform.Path}': {why}; it collides with nothing.");
        }
        var fixtures = _shapes.Count == 0 ? [] : new Fixture[_shapes.Count];
        for (var i = 0; i < fixtures.Length; i++)
        {
            var f = new Fixture(_shapes[i])
            {
                IsSensor = c.IsTrigger,
                Friction = c.Friction,
                Restitution = c.Bounciness,
                Tag = c,
            };
            host.Body.Add(f);
            fixtures[i] = f;
        }
        _shapes.Clear();
        c.Fixtures = fixtures;
        c.BuiltScale = c.Transform.LossyScale;
    }

    void RemoveFixtures(Collider2D c)
    {
        _overlaps.Release(c);
        var body = c.Host!.Body;
        if (body.World is not null)
            foreach (var f in c.Fixtures) body.Remove(f);
        c.Fixtures = [];
    }

    /// <summary>Copies freshly built geometry into the existing fixtures when the shapes match one for one.</summary>
    bool CopyGeometry(Collider2D c, in ShapeFrame frame)
    {
        _shapes.Clear();
        try { c.BuildShapes(_shapes, frame); }
        catch (Exception) { _shapes.Clear(); return false; }
        var fixtures = c.Fixtures;
        var ok = _shapes.Count == fixtures.Length;
        for (var i = 0; ok && i < fixtures.Length; i++)
        {
            var to = fixtures[i].Shape;
            var from = _shapes[i];
            ok = to.ShapeType == from.ShapeType && to.ChildCount == from.ChildCount;
        }
        if (ok)
            for (var i = 0; i < fixtures.Length; i++)
            {
                var from = _shapes[i];
                switch (fixtures[i].Shape)
                {
                    case CircleShape circle:
                        circle.Radius = from.Radius;
                        circle.Position = ((CircleShape)from).Position;
                        break;
                    case PolygonShape polygon:
                        polygon.Vertices = ((PolygonShape)from).Vertices;
                        polygon.Radius = from.Radius;
                        break;
                    case EdgeShape edge:
                        var e = (EdgeShape)from;
                        edge.Set(e.Vertex1, e.Vertex2);
                        (edge.Vertex0, edge.HasVertex0, edge.Vertex3, edge.HasVertex3) = (e.Vertex0, e.HasVertex0, e.Vertex3, e.HasVertex3);
                        edge.Radius = from.Radius;
                        break;
                }
            }
        _shapes.Clear();
        return ok;
    }

    // ---- Aether's callbacks: note what happened, change nothing ----

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        // Colliders made of several fixtures (a chain of edges, a split polygon) touch as one.
        ref var touching = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, PairKey(a, b), out _);
        if (touching++ > 0) return true;
        if (fa.IsSensor || fb.IsSensor)
        {
            _events.AddTrigger(enter: true, a, b);
            return true;
        }
        contact.GetWorldManifold(out var normal, out var points);
        _events.Add(new ContactEvent
        {
            Kind = ContactEventKind.CollisionEnter, A = a, B = b, PointCount = contact.Manifold.PointCount,
            Point0 = points[0].ToNumerics(), Point1 = points[1].ToNumerics(), Normal = normal.ToNumerics(),
            VelocityA = fa.Body.LinearVelocity.ToNumerics(), VelocityB = fb.Body.LinearVelocity.ToNumerics(),
        });
        return true;
    }

    void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return;
        var key = PairKey(a, b);
        if (!_touching.TryGetValue(key, out var touching)) return;
        if (touching > 1)
        {
            _touching[key] = touching - 1;
            return;
        }
        _touching.Remove(key);
        if (fa.IsSensor || fb.IsSensor) _events.AddTrigger(enter: false, a, b);
        else _events.Add(new ContactEvent { Kind = ContactEventKind.CollisionExit, A = a, B = b });
    }

    internal static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
