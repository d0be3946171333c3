using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Physics;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Movement a body is kept from.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a force is applied. Any other value is treated as <see cref="Force"/>.</summary>
public enum ForceMode
{
    /// <summary>Acts during the next step: velocity change = force × step ÷ mass.</summary>
    Force = 0,
    /// <summary>Changes the velocity at once: velocity change = impulse ÷ mass.</summary>
    Impulse = 1,
    /// <summary>
    /// A force against the motion that slows the body, applied exactly as <see cref="Force"/>; named apart
    /// so that a brake reads as one. Its value is the one the game's brake has always passed.
    /// </summary>
    Brake = 5,
}

/// <summary>Surface of a collider. Assign it again after changing its values so the collider picks them up.</summary>
public sealed class PhysicsMaterial
{
    public float Friction { get; set; } = 0.4f;
    /// <summary>0 absorbs, 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; }
}

/// <summary>One point of a contact, in world units; the normal points from the other collider toward the receiver.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// A solid contact as the receiver sees it: the other collider and the contact points. The engine reuses
/// these objects: read what you need during the callback, do not keep the collision itself.
/// </summary>
public sealed class Collision2D
{
    static readonly ContactPoint2D[] None = [];
    readonly ContactPoint2D[] _one = new ContactPoint2D[1];
    readonly ContactPoint2D[] _two = new ContactPoint2D[2];

    internal Collision2D() { }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; private set; } = null!;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The contact points; none when the contact ends.</summary>
    public ContactPoint2D[] Contacts { get; private set; } = None;
    public int ContactCount => Contacts.Length;
    public ContactPoint2D GetContact(int index) => Contacts[index];
    /// <summary>The receiver's velocity minus the other's when the contact began.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    internal void Set(Collider2D other, Collider2D own, in ContactEvent e, bool ownIsA)
    {
        Collider = other;
        OtherCollider = own;
        var normal = ownIsA ? -e.Normal : e.Normal; // the engine's normal points from A to B
        RelativeVelocity = ownIsA ? e.VelocityA - e.VelocityB : e.VelocityB - e.VelocityA;
        switch (e.PointCount)
        {
            case 0: Contacts = None; break;
            case 1: _one[0] = new(e.Point0, normal); Contacts = _one; break;
            default: _two[0] = new(e.Point0, normal); _two[1] = new(e.Point1, normal); Contacts = _two; break;
        }
    }
}
