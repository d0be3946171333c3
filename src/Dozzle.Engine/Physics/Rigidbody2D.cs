using System.Numerics;
using Dozzle.Engine.Objects;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dozzle.Engine.Physics;

/// <summary>
/// A body in the physics world; its colliders are on the same object or on descendants without a body of
/// their own. Angles are degrees. Moving the transform by code teleports a dynamic body; a kinematic body
/// moved that way (or by <see cref="MovePosition"/>) travels there by velocity over the next step, so it
/// pushes what is in its way, unless it jumps more than <see cref="TeleportDistance"/>.
/// </summary>
public sealed class Rigidbody2D : Component
{
    /// <summary>A kinematic body moved farther than this in one step is placed, not driven.</summary>
    public const float TeleportDistance = 1f;
    // Fully frozen bodies keep their place against any push: the solver sees them as (almost) immovable.
    const float FrozenMass = 1e5f;
    const float MinimumMass = 1e-4f;

    BodyType _bodyType = BodyType.Dynamic;
    float _mass = 1f;
    float _linearDamping;
    float _angularDamping = 0.05f;
    RigidbodyConstraints _constraints;
    bool _isBullet;
    // Held until the body exists; afterwards the body is the truth.
    Vector2 _velocity;
    float _angularVelocity;
    Vector2 _pendingForce;

    Vector2? _moveTarget;
    float? _rotationTarget;
    bool _driven;
    AVector2 _velocityBeforeDrive;
    float _angularBeforeDrive;
    AVector2 _anchor;

    internal PhysicsBody? Host;

    public BodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Host is null) return;
            Host.Body.BodyType = ToAether(value);
            ApplyMass();
            Runtime.Physics.ReleaseOverlaps(Host);
        }
    }

    /// <summary>The body's mass, whatever the size of its shapes.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = value; ApplyMass(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Host is not null) Host.Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Host is not null) Host.Body.AngularDamping = value; }
    }

    /// <summary>Frozen axes keep their position (and velocity 0) until released; can change at any time.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (Host is null) return;
            Host.Body.FixedRotation = (value & RigidbodyConstraints.FreezeRotation) != 0;
            _anchor = Host.Body.Position;
            ApplyMass();
        }
    }

    /// <summary>Continuous collision: a fast body never passes through a thin wall.</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set { _isBullet = value; if (Host is not null) Host.Body.IsBullet = value; }
    }

    /// <summary>Solid kinematic bodies also report contacts with static and kinematic colliders (the physics alone reports none).</summary>
    public bool UseFullKinematicContacts { get; set; }

    public Vector2 Velocity
    {
        get => Host is null ? _velocity : Host.Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Host is not null) Host.Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host is null ? _angularVelocity : Host.Body.AngularVelocity * AetherMath.RadToDeg;
        set
        {
            _angularVelocity = value;
            // Aether lets a fixed-rotation body spin at a set speed; a frozen rotation must not turn at all.
            if (Host is not null) Host.Body.AngularVelocity = RotationFrozen ? 0f : value * AetherMath.DegToRad;
        }
    }

    /// <summary>The object's world position; setting it places the body there at once, without pushing.</summary>
    public Vector2 Position
    {
        get => new(Transform.Position.X, Transform.Position.Y);
        set
        {
            Transform.Position = new Vector3(value, Transform.Position.Z);
            PlaceAtTransform();
        }
    }

    /// <summary>The object's world rotation in degrees; setting it turns the body at once.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PlaceAtTransform();
        }
    }

    /// <summary>
    /// A continuous force (<see cref="ForceMode.Force"/>, <see cref="ForceMode.Brake"/>) acts during the
    /// next step (velocity change = force × step ÷ mass); an impulse changes the velocity at once. Any
    /// other mode value is applied as a continuous force.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Impulse)
        {
            if (Host is null) { if (_bodyType == BodyType.Dynamic) _velocity += force / EffectiveMass(); }
            else Host.Body.ApplyLinearImpulse(force.ToAether());
            return;
        }
        if (Host is null) { _pendingForce += force; return; }
        var body = Host.Body;
        body.ApplyForce(force.ToAether(), body.WorldCenter);
    }

    /// <summary>Moves the body to the point over the next step, by velocity, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target) => _moveTarget = target;

    /// <summary>Turns the body to the angle (degrees) over the next step, by angular velocity.</summary>
    public void MoveRotation(float degrees) => _rotationTarget = degrees;

    protected override void Awake() => Runtime.Physics.EnsureHost(this);
    protected override void OnEnable() => Runtime.Physics.EnableRigidbody(this);
    protected override void OnDisable() => Runtime.Physics.DisableRigidbody(this);

    internal static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => AetherBodyType.Kinematic,
        BodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    bool RotationFrozen => (_constraints & RigidbodyConstraints.FreezeRotation) != 0;

    float EffectiveMass() => MathF.Max(_mass, MinimumMass);

    /// <summary>Fills a new body with the values set so far.</summary>
    internal void Configure()
    {
        var body = Host!.Body;
        body.BodyType = ToAether(_bodyType);
        body.LinearDamping = _linearDamping;
        body.AngularDamping = _angularDamping;
        body.IsBullet = _isBullet;
        body.FixedRotation = (_constraints & RigidbodyConstraints.FreezeRotation) != 0;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = RotationFrozen ? 0f : _angularVelocity * AetherMath.DegToRad;
        ApplyMass();
        if (_pendingForce != Vector2.Zero)
        {
            body.ApplyForce(_pendingForce.ToAether(), body.WorldCenter);
            _pendingForce = Vector2.Zero;
        }
    }

    /// <summary>
    /// Mass from the property, not from the shapes' area: the shapes (density 1) give the centre of mass and
    /// the spread of the inertia, which is then scaled to the mass.
    /// </summary>
    internal void ApplyMass()
    {
        if (Host is null) return;
        var body = Host.Body;
        if (body.BodyType != AetherBodyType.Dynamic || body.World is null) return;
        body.ResetMassData();
        var areaMass = body.Mass;
        var areaInertia = body.Inertia;
        var mass = EffectiveMass();
        var frozen = (_constraints & RigidbodyConstraints.FreezePosition) == RigidbodyConstraints.FreezePosition;
        body.Mass = frozen ? FrozenMass : mass;
        if (areaInertia > 0f && !body.FixedRotation) body.Inertia = areaInertia * mass / areaMass;
    }

    void PlaceAtTransform()
    {
        if (Host is null || Host.Body.World is null) return;
        Host.Teleport(findContacts: true);
        _anchor = Host.Body.Position;
        if (Host.Body.BodyType != AetherBodyType.Static) Host.Body.Awake = true;
    }

    /// <summary>For queries between steps: a dynamic or static body moved by code is placed at once.</summary>
    internal void FollowTransformNow()
    {
        RefreshScaledColliders(Host!);
        PlaceAtTransform();
    }

    /// <summary>Before the world steps: follow moves made by code, drive toward targets, hold frozen axes.</summary>
    internal void BeforeStep(float stepSeconds)
    {
        var host = Host!;
        var body = host.Body;
        if (!body.Enabled) return;

        if (host.TransformMoved)
        {
            RefreshScaledColliders(host);
            if (body.BodyType == AetherBodyType.Kinematic && host.HasStepped && _moveTarget is null && _rotationTarget is null)
            {
                host.ReadTransform(out var p, out var a);
                DriveOrPlace(host, p, a, stepSeconds);
            }
            else
            {
                host.Teleport(findContacts: true);
                if (body.BodyType != AetherBodyType.Static) body.Awake = true;
            }
            _anchor = body.Position;
        }

        if (_moveTarget is not null || _rotationTarget is not null)
        {
            var hasPosition = _moveTarget is not null;
            var hasRotation = _rotationTarget is not null;
            var p = _moveTarget?.ToAether() ?? body.Position;
            var a = _rotationTarget is { } deg ? deg * AetherMath.DegToRad : body.Rotation;
            _moveTarget = null;
            _rotationTarget = null;
            if (body.BodyType != AetherBodyType.Static) DriveOrPlace(host, p, a, stepSeconds, forcePosition: hasPosition, forceRotation: hasRotation);
            else
            {
                // A static body has no velocity to travel by: it is placed.
                body.SetTransform(ref p, a);
                host.WriteBack(force: true);
                Runtime.Physics.StaticsChanged();
            }
        }

        if ((_constraints & RigidbodyConstraints.FreezePosition) != 0 && body.BodyType == AetherBodyType.Dynamic)
        {
            HoldFrozenAxes(body);
            if (!_driven) _anchor = body.Position;
        }
    }

    /// <summary>After the world stepped: give back the velocity a drive borrowed, restore frozen axes, write the transform.</summary>
    internal void AfterStep()
    {
        var host = Host!;
        var body = host.Body;
        if (!body.Enabled) return;
        if (_driven)
        {
            body.LinearVelocity = _velocityBeforeDrive;
            body.AngularVelocity = _angularBeforeDrive;
            _driven = false;
        }
        if ((_constraints & RigidbodyConstraints.FreezePosition) != 0 && body.BodyType == AetherBodyType.Dynamic)
        {
            var p = body.Position;
            var held = p;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) held.X = _anchor.X;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) held.Y = _anchor.Y;
            if (held != p) body.SetTransformIgnoreContacts(ref held, body.Rotation);
            HoldFrozenAxes(body);
        }
        host.HasStepped = true;
        if (body.BodyType != AetherBodyType.Static) host.WriteBack();
    }

    /// <summary>
    /// Heads for the placement by velocity over one step; a body not yet stepped, or one jumping far, is placed.
    /// A part of the placement that does not change leaves its velocity alone (a spinning body carried along keeps spinning).
    /// </summary>
    void DriveOrPlace(PhysicsBody host, AVector2 position, float angle, float stepSeconds, bool forcePosition = false, bool forceRotation = false)
    {
        var body = host.Body;
        var delta = position - body.Position;
        if (!host.HasStepped || delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.SetTransform(ref position, angle);
            body.Awake = true;
            host.WriteBack(force: true);
            return;
        }
        // Take the short way round: an animation writing 359° then 1° turns by 2°.
        var turn = MathF.IEEERemainder(angle - body.Rotation, 2f * MathF.PI);
        var moves = forcePosition || delta.X != 0f || delta.Y != 0f;
        var turns = (forceRotation || turn != 0f) && !RotationFrozen;
        if (moves || turns)
        {
            if (!_driven)
            {
                _velocityBeforeDrive = body.LinearVelocity;
                _angularBeforeDrive = body.AngularVelocity;
                _driven = true;
            }
            var inv = 1f / stepSeconds;
            if (moves) body.LinearVelocity = delta * inv;
            if (turns) body.AngularVelocity = turn * inv;
            body.Awake = true;
        }
        host.SyncedVersion = host.Transform.Version;
    }

    void HoldFrozenAxes(nkast.Aether.Physics2D.Dynamics.Body body)
    {
        var v = body.LinearVelocity;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if (v != body.LinearVelocity) body.LinearVelocity = v;
    }

    void RefreshScaledColliders(PhysicsBody host)
    {
        var colliders = host.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.GameObject == GameObject && c.Transform.LossyScale != c.BuiltScale) Runtime.Physics.Refresh(c);
        }
    }
}
