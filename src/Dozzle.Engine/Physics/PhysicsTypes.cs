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
}

/// <summary>Surface of a collider.</summary>
public sealed class PhysicsMaterial
{
    public float Friction { get; set; } = 0.4f;
    /// <summary>0 absorbs, 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; }
}

/// <summary>One point of a contact, in world units.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>A solid contact as the receiver sees it: the other collider and the contact points.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D other, Collider2D own, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = other;
        OtherCollider = own;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }
    public GameObject GameObject => Collider.GameObject;
    public ContactPoint2D[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint2D GetContact(int index) => Contacts[index];
    public Vector2 RelativeVelocity { get; }
}
