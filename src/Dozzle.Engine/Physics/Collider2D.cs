using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Physics;

/// <summary>A collision shape: solid or a trigger, with a material; without a body on its object it is static.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
    public PhysicsMaterial? Material { get; set; }
    public Vector2 Offset { get; set; }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Axis-aligned bounds in world units.</summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;
}

public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];
}

public sealed class EdgeCollider2D : Collider2D
{
    public Vector2[] Points { get; set; } = [];
}
