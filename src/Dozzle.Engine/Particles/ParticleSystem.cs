using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Engine.Particles;

/// <summary>
/// Emits particles from its object while playing: <see cref="EmissionRate"/> per second, plus <see cref="Burst"/>
/// at each <see cref="Play"/>. Each flies at <see cref="StartSpeed"/> in <see cref="Direction"/> ± <see cref="DirectionSpread"/>
/// degrees, drifts by <see cref="Acceleration"/>, and fades and grows from the start to the end colour and size
/// over its life. Simulated in the frame's update, deterministically; <see cref="Particles"/> holds the live ones.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    Particle[] _particles = [];
    int _count;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; } = true;
    /// <summary>Seconds of emission per play when not looping.</summary>
    public float Duration { get; set; } = 5f;
    public float EmissionRate { get; set; } = 10f;
    public int Burst { get; set; }
    public int MaxParticles { get; set; } = 100;
    public float StartLifetime { get; set; } = 1f;
    /// <summary>Each lifetime varies by up to this share, up or down.</summary>
    public float LifetimeSpread { get; set; }
    public float StartSpeed { get; set; } = 1f;
    public float SpeedSpread { get; set; }
    /// <summary>Degrees, counter-clockwise from +x, in world space (90 is up the screen).</summary>
    public float Direction { get; set; } = 90f;
    public float DirectionSpread { get; set; } = 15f;
    /// <summary>Particles start within this radius of the object's position (world units).</summary>
    public float EmitRadius { get; set; }
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public float StartRotation { get; set; }
    public float RotationSpread { get; set; }
    /// <summary>Degrees per second.</summary>
    public float RotationSpeed { get; set; }
    /// <summary>World units per second², the same for every particle (no gravity on the board).</summary>
    public Vector2 Acceleration { get; set; }
    public Sprite? Image { get; set; }
    /// <summary>Particles move with the object when false; stay where they were emitted when true.</summary>
    public bool SimulateInWorldSpace { get; set; } = true;
    public bool UnscaledTime { get; set; }
    /// <summary>0 takes a seed from the runtime's random numbers.</summary>
    public int Seed { get; set; }

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/> (or, when not looping, until the last particle dies).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>New particles are being made.</summary>
    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles, in world units; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public override Bounds Bounds => new(Transform.Position, Vector3.Zero);
}
