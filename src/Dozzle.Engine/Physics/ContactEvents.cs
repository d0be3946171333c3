using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Physics;

internal enum ContactEventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

/// <summary>One contact change as the physics reported it; the normal points from A to B.</summary>
internal struct ContactEvent
{
    public ContactEventKind Kind;
    public Collider2D A;
    public Collider2D B;
    /// <summary>
    /// Zero for exits queued by KinematicOverlaps, which sets just the kind and the two colliders;
    /// points, normal and velocities are then zero too.
    /// </summary>
    public int PointCount;
    public Vector2 Point0;
    public Vector2 Point1;
    public Vector2 Normal;
    public Vector2 VelocityA;
    public Vector2 VelocityB;
}

/// <summary>
/// Contact changes gathered while the world steps (or while bodies and fixtures leave it) and handed to
/// the components of both objects afterwards, in the order they happened. Changes made by a callback
/// (an object destroyed, a collider switched off) add their own events, which follow in the same pass.
/// </summary>
internal sealed class ContactEvents
{
    readonly Runtime.GameRuntime _runtime;
    readonly List<ContactEvent> _queue = new(64);
    readonly List<Collision2D> _pool = new(8);
    /// <summary>
    /// Index of the next free pool entry; those below it are taken for the current pass.
    /// </summary>
    int _rented;
    bool _dispatching;

    /// <summary>Collisions made with the world: the first contacts of a shot come in frames of play.</summary>
    const int CollisionsMadeAhead = 4;

    public ContactEvents(Runtime.GameRuntime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < CollisionsMadeAhead; i++) _pool.Add(new Collision2D());
    }

    public int Count => _queue.Count;

    public void Add(in ContactEvent e) => _queue.Add(e);

    public void AddTrigger(bool enter, Collider2D a, Collider2D b) =>
        _queue.Add(new ContactEvent { Kind = enter ? ContactEventKind.TriggerEnter : ContactEventKind.TriggerExit, A = a, B = b });

    public void Dispatch()
    {
        // A callback that gets here again returns at once; the outer loop reaches whatever was
        // queued meanwhile.
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            // Read the count each time round: callbacks may append events of their own.
            for (var i = 0; i < _queue.Count; i++)
            {
                var e = _queue[i];
                switch (e.Kind)
                {
                    case ContactEventKind.TriggerEnter:
                    case ContactEventKind.TriggerExit:
                        var enter = e.Kind == ContactEventKind.TriggerEnter;
                        SendTrigger(e.A, e.B, enter);
                        SendTrigger(e.B, e.A, enter);
                        break;
                    default:
                        SendCollision(e.A, e.B, in e, ownIsA: true);
                        SendCollision(e.B, e.A, in e, ownIsA: false);
                        break;
                }
            }
        }
        finally
        {
            _queue.Clear();
            // The next pass hands out the same Collision2D objects and sets them anew, so a
            // component must not count on one keeping its contents.
            _rented = 0;
            _dispatching = false;
        }
    }

    void SendTrigger(Collider2D own, Collider2D other, bool enter)
    {
        var go = own.GameObject;
        SendTrigger(go, other, enter);
        // Host is read at delivery, not when the event was queued; if it is null by then, only the
        // collider's own object is told.
        var bodyObject = own.Host?.Rigidbody?.GameObject;
        if (bodyObject is not null && bodyObject != go) SendTrigger(bodyObject, other, enter);
    }

    void SendTrigger(GameObject go, Collider2D other, bool enter)
    {
        if (!CanReceive(go)) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsGone || !c.IsAwoken) continue;
            // Caught per component, so one failing callback is reported and the remaining
            // components still get the event.
            try
            {
                if (enter) c.CallTriggerEnter(other);
                else c.CallTriggerExit(other);
            }
            catch (Exception ex) { _runtime.ReportException(c, enter ? "OnTriggerEnter2D" : "OnTriggerExit2D", ex); }
        }
    }

    void SendCollision(Collider2D own, Collider2D other, in ContactEvent e, bool ownIsA)
    {
        var go = own.GameObject;
        var bodyObject = own.Host?.Rigidbody?.GameObject;
        var toBody = bodyObject is not null && bodyObject != go && CanReceive(bodyObject);
        // Tested before Rent, so an event that neither object can receive takes no pool entry.
        if (!CanReceive(go) && !toBody) return;
        var collision = Rent();
        collision.Set(other, own, in e, ownIsA);
        var enter = e.Kind == ContactEventKind.CollisionEnter;
        SendCollision(go, collision, enter);
        if (toBody) SendCollision(bodyObject!, collision, enter);
    }

    void SendCollision(GameObject go, Collision2D collision, bool enter)
    {
        // Needed again for the body's object, since a callback on the first object may have
        // destroyed or deactivated it.
        if (!CanReceive(go)) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsGone || !c.IsAwoken) continue;
            try
            {
                if (enter) c.CallCollisionEnter(collision);
                else c.CallCollisionExit(collision);
            }
            catch (Exception ex) { _runtime.ReportException(c, enter ? "OnCollisionEnter2D" : "OnCollisionExit2D", ex); }
        }
    }

    /// <summary>
    /// Judged at delivery: an object deactivated since the contact ended gets no exit itself,
    /// though the other side can.
    /// </summary>
    static bool CanReceive(GameObject go) => !go.IsDestroyed && go.Scene is not null && go.ActiveInHierarchy;

    Collision2D Rent()
    {
        // Grows only when all entries are taken: with 3 pooled and 3 rented, a fourth is added,
        // returned from index 3, and _rented becomes 4.
        if (_rented == _pool.Count) _pool.Add(new Collision2D());
        return _pool[_rented++];
    }
}
