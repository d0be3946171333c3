using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Dozzle.Engine.Physics;

/// <summary>
/// A collision shape: solid or a trigger, with a material. It rides on the rigid body of its object or of
/// the nearest ancestor that has one; without any it is static. The object's scale applies to the shape,
/// and the object's layer is what point queries filter on. Enabled or disabled, it joins or leaves the world.
/// </summary>
public abstract class Collider2D : Component
{
    internal const float DefaultFriction = 0.4f;

    bool _isTrigger;
    PhysicsMaterial? _material;
    Vector2 _offset;

    /// <summary>The body carrying this collider's fixtures while it is in the world.</summary>
    internal PhysicsBody? Host;
    internal Fixture[] Fixtures = [];
    /// <summary>Its static body, kept out of the world while this collider is disabled.</summary>
    internal PhysicsBody? Spare;
    /// <summary>Unique within the world, for pairing colliders.</summary>
    internal int Id;
    internal Vector3 BuiltScale;

    /// <summary>A trigger reports overlaps and lets everything through; switching it rebuilds the contacts.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Host is not null) Runtime.Physics.Rebuild(this);
        }
    }

    /// <summary>Friction and bounciness; none means friction 0.4 and no bounce.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (Host is not null) Runtime.Physics.ApplyMaterial(this);
        }
    }

    /// <summary>The shape's centre relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; ShapeChanged(); }
    }

    public Rigidbody2D? AttachedRigidbody => Host is not null ? Host.Rigidbody : PhysicsWorld.FindRigidbody(this);

    internal float Friction => _material?.Friction ?? DefaultFriction;
    internal float Bounciness => _material?.Bounciness ?? 0f;

    /// <summary>Axis-aligned bounds in world units, where the object stands now; empty at the object while out of the world.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (Host is null || Fixtures.Length == 0) return new(Transform.Position, Vector3.Zero);
            Host.ReadTransform(out var p, out var a);
            var xf = new AetherTransform(p, a);
            var min = new AVector2(float.MaxValue, float.MaxValue);
            var max = new AVector2(float.MinValue, float.MinValue);
            foreach (var f in Fixtures) Extend(f.Shape, ref xf, ref min, ref max);
            var z = Transform.Position.Z;
            return Bounds.FromMinMax(new Vector3(min.X, min.Y, z), new Vector3(max.X, max.Y, z));
        }
    }

    /// <summary>Whether the world point lies inside this collider (edges contain no points).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Host is null) return false;
        Runtime.Physics.SyncMovedBodies();
        var p = point.ToAether();
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Called by the shape properties: the fixtures follow the new geometry.</summary>
    protected void ShapeChanged()
    {
        if (Host is not null) Runtime.Physics.Refresh(this);
    }

    /// <summary>The shapes in the body's frame; throws <see cref="ColliderShapeException"/> for unusable values.</summary>
    internal abstract void BuildShapes(List<Shape> shapes, in ShapeFrame frame);

    /// <summary>Moves the existing fixtures' geometry without replacing them; false when that is not possible.</summary>
    internal virtual bool UpdateInPlace(in ShapeFrame frame) => false;

    protected sealed override void OnEnable() => Runtime.Physics.Attach(this);
    protected sealed override void OnDisable() => Runtime.Physics.Detach(this);
    protected override void OnDestroy() => Runtime.Physics.DropSpare(this);

    static void Extend(Shape shape, ref AetherTransform xf, ref AVector2 min, ref AVector2 max)
    {
        switch (shape)
        {
            case CircleShape circle:
                var c = AetherTransform.Multiply(circle.Position, ref xf);
                Include(c, circle.Radius, ref min, ref max);
                break;
            case PolygonShape polygon:
                var skin = MathF.Max(0f, polygon.Radius - Settings.PolygonRadius);
                for (var i = 0; i < polygon.Vertices.Count; i++) Include(AetherTransform.Multiply(polygon.Vertices[i], ref xf), skin, ref min, ref max);
                break;
            case EdgeShape edge:
                var edgeSkin = MathF.Max(0f, edge.Radius - Settings.PolygonRadius);
                Include(AetherTransform.Multiply(edge.Vertex1, ref xf), edgeSkin, ref min, ref max);
                Include(AetherTransform.Multiply(edge.Vertex2, ref xf), edgeSkin, ref min, ref max);
                break;
        }
    }

    static void Include(AVector2 p, float r, ref AVector2 min, ref AVector2 max)
    {
        min.X = MathF.Min(min.X, p.X - r);
        min.Y = MathF.Min(min.Y, p.Y - r);
        max.X = MathF.Max(max.X, p.X + r);
        max.Y = MathF.Max(max.Y, p.Y + r);
    }
}

/// <summary>A collider's values describe no usable shape; the message says which value.</summary>
internal sealed class ColliderShapeException(string message) : Exception(message);
