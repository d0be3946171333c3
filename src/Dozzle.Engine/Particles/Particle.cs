using System.Numerics;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Particles;

/// <summary>One live particle, in world units; the host draws it as its system's image, centred on <see cref="Position"/>.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    /// <summary>Width and height in world units.</summary>
    public float Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
    public float Age;
    public float Lifetime;
}
