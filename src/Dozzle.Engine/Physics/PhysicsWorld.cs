using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Physics;

/// <summary>The runtime's physics world: zero gravity, fixed 0.02 s steps, callbacks after each step.</summary>
public sealed class PhysicsWorld
{
    readonly Runtime.GameRuntime _runtime;

    internal PhysicsWorld(Runtime.GameRuntime runtime) => _runtime = runtime;

    internal void Step(float seconds)
    {
    }

    internal void DispatchEvents()
    {
    }

    internal void OnObjectDestroyed(GameObject go)
    {
    }

    /// <summary>The first collider at the world point whose object's layer is in the mask, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => null;
}
