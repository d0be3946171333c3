/*
 * Turns Aether's per-fixture contact callbacks into one enter and one exit per collider pair, by
 * counting the pair's contacts in _touching. Events are only queued here; DispatchEvents hands
 * them out.
 */
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Dozzle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- Aether's callbacks: note what happened, change nothing ----

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        // Colliders made of several fixtures (a chain of edges, a split polygon) touch as one.
        ref var touching = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, PairKey(a, b), out _);
        // The ref stores the raised count, a new pair starting at 0: a box on two edges of one
        // chain counts 1, then 2, and only the first queues an event.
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
        // Rebuild removes a fixture before flipping IsSensor, so this still reads the kind the
        // contact had.
        if (fa.IsSensor || fb.IsSensor) _events.AddTrigger(enter: false, a, b);
        else _events.Add(new ContactEvent { Kind = ContactEventKind.CollisionExit, A = a, B = b });
    }

    /// <summary>
    /// The smaller id takes the high half, so argument order does not matter: 7 and 3 give (3
    /// &lt;&lt; 32) | 7 either way.
    /// </summary>
    internal static long PairKey(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
