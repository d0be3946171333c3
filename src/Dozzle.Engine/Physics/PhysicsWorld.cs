using Dozzle.Engine.Objects;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dozzle.Engine.Physics;

/// <summary>
/// The runtime's physics world: zero gravity, fixed 0.02 s steps, callbacks after each step. Before a step
/// every body picks up moves made to its transform by code; after it the simulation is written back to
/// the transforms, and the contact changes of the step are handed to the components of both objects.
/// </summary>
public sealed partial class PhysicsWorld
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
}
