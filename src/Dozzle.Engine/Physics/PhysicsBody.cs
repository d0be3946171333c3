using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dozzle.Engine.Physics;

/// <summary>
/// An Aether body and the transform it follows: a rigid body's own, or a lone collider's static one.
/// It notices moves made by code through the transform's version and writes the simulation back.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(Body body, Objects.Transform follows, Rigidbody2D? rigidbody)
    {
        Body = body;
        Transform = follows;
        Rigidbody = rigidbody;
        body.Tag = this;
        // Made with the body: a shot first needs it in its release's frame.
        if (rigidbody is not null) Neighbourhood = new KinematicOverlaps.Neighbourhood();
    }

    public Body Body { get; }
    public Objects.Transform Transform { get; }
    /// <summary>Null for the static body of a collider without a rigid body.</summary>
    public Rigidbody2D? Rigidbody { get; }
    public List<Collider2D> Colliders { get; } = new(1);
    /// <summary>The fixtures of the collider this static body is kept for while that collider is out of the world.</summary>
    public Fixture[] SpareFixtures = [];
    /// <summary>For kinematic bodies and moving triggers: the static fixtures nearby.</summary>
    public KinematicOverlaps.Neighbourhood? Neighbourhood;

    /// <summary>The transform version the body last agreed with.</summary>
    public int SyncedVersion;
    /// <summary>Stepped at least once since it was placed: before that, every move is a placement.</summary>
    public bool HasStepped;
    /// <summary>Where the body began the last step (or was last placed, if later): the way it came.</summary>
    public AVector2 StepStart;
    /// <summary>The body's angle when the last step began.</summary>
    public float StepStartAngle;
    AVector2 _writtenPosition;
    float _writtenAngle;

    public bool TransformMoved => Transform.Version != SyncedVersion;

    /// <summary>Where the transform puts the body now, in Aether's terms (radians).</summary>
    public void ReadTransform(out AVector2 position, out float angle)
    {
        var p = Transform.Position;
        position = new AVector2(p.X, p.Y);
        angle = Transform.Rotation * AetherMath.DegToRad;
    }

    /// <summary>Puts the body where the transform is, velocity untouched; finds new contacts at once when asked.</summary>
    public void Teleport(bool findContacts)
    {
        ReadTransform(out var p, out var a);
        if (findContacts && Body.World is not null) Body.SetTransform(ref p, a);
        else Body.SetTransformIgnoreContacts(ref p, a);
        StepStart = p;
        _writtenPosition = p;
        _writtenAngle = a;
        SyncedVersion = Transform.Version;
        if (Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) Transform.GameObject.Runtime.Physics.StaticsChanged();
    }

    /// <summary>Writes the simulated placement to the transform, keeping its depth; only what changed unless forced.</summary>
    public void WriteBack(bool force = false)
    {
        var p = Body.Position;
        var a = Body.Rotation;
        if (force || p.X != _writtenPosition.X || p.Y != _writtenPosition.Y)
        {
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(p.X, p.Y, z);
            _writtenPosition = p;
        }
        if (force || a != _writtenAngle)
        {
            Transform.Rotation = a * AetherMath.RadToDeg;
            _writtenAngle = a;
        }
        SyncedVersion = Transform.Version;
    }

}

internal static class AetherMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
}

/// <summary>Maps a collider's local points into its body's frame, applying the object's scale, offset and any parent chain.</summary>
internal readonly struct ShapeFrame
{
    readonly Objects.Transform _collider;
    readonly Vector2 _bodyPosition;
    readonly float _cos, _sin;

    public ShapeFrame(Objects.Transform collider, Objects.Transform body)
    {
        _collider = collider;
        var p = body.Position;
        _bodyPosition = new Vector2(p.X, p.Y);
        (_sin, _cos) = MathF.SinCos(body.Rotation * AetherMath.DegToRad);
        var s = collider.LossyScale;
        RadiusScale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    /// <summary>How much circle radii grow: the larger of the object's two scales.</summary>
    public float RadiusScale { get; }

    public AVector2 ToBody(Vector2 local)
    {
        var w = _collider.TransformPoint(new Vector3(local, 0f));
        var dx = w.X - _bodyPosition.X;
        var dy = w.Y - _bodyPosition.Y;
        return new AVector2(dx * _cos + dy * _sin, -dx * _sin + dy * _cos);
    }
}
