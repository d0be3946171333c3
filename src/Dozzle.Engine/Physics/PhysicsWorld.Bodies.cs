using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Dozzle.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
}
