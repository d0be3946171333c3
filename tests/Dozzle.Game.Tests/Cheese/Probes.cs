using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>Records the velocity of the object named <see cref="target"/> at every physics step, as the next step begins.</summary>
public sealed class VelocityProbe : Component
{
    public string target = "Cheese";
    public readonly List<Vector2> velocities = new();
    public readonly List<Vector2> positions = new();

    protected override void FixedUpdate()
    {
        if (Runtime.Scene.Find(target)?.GetComponent<Rigidbody2D>() is not { } body) return;
        velocities.Add(body.Velocity);
        positions.Add(body.Position);
    }
}
