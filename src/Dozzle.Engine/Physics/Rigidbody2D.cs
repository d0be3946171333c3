using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Physics;

/// <summary>A body in the physics world; its colliders are on the same object. Angles are degrees.</summary>
public sealed class Rigidbody2D : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;
    public float Mass { get; set; } = 1f;
    public float LinearDamping { get; set; }
    public float AngularDamping { get; set; } = 0.05f;
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>Continuous collision: a fast body never passes through a thin wall.</summary>
    public bool IsBullet { get; set; }
    public Vector2 Velocity { get; set; }
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    public Vector2 Position
    {
        get => new(Transform.Position.X, Transform.Position.Y);
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    public float Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>A continuous force acts during the next step; an impulse changes the velocity at once.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
    }

    /// <summary>Moves a kinematic body to the point over the next step, by velocity, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target)
    {
    }
}
