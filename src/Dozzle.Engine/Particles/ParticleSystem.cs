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
    Random? _random;
    Vector2 _lastEmitter;
    float _playTime;
    float _emitDebt;

    /// <summary>Plays each time the object becomes active.</summary>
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
        _playTime = 0f;
        _emitDebt = 0f;
        EnsureCapacity();
        for (var i = 0; i < Burst; i++) Emit();
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>The world box around the live particles (the emitter's point when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            var p = Transform.Position;
            if (_count == 0) return new Bounds(p, Vector3.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = 0; i < _count; i++)
            {
                var half = new Vector2(_particles[i].Size * 0.5f);
                min = Vector2.Min(min, _particles[i].Position - half);
                max = Vector2.Max(max, _particles[i].Position + half);
            }
            return Bounds.FromMinMax(new Vector3(min, p.Z), new Vector3(max, p.Z));
        }
    }

    protected override void Awake()
    {
        _random = new Random(Seed != 0 ? Seed : Runtime.Random.Next());
        _lastEmitter = Emitter;
        EnsureCapacity();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update() => Step(UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the particles and the emission by the given seconds.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        var emitter = Emitter;
        var moved = SimulateInWorldSpace ? Vector2.Zero : emitter - _lastEmitter;
        _lastEmitter = emitter;

        // Age and move; the dead are replaced by the last live one, so the array never shifts.
        var accel = Acceleration;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += accel * dt;
            p.Position += p.Velocity * dt + moved;
            p.Rotation += p.AngularVelocity * dt;
            var life = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * life;
            p.Color = Color.Lerp(StartColor, EndColor, life);
            i++;
        }

        if (IsEmitting)
        {
            _playTime += dt;
            var emitFor = dt;
            if (!Loop && _playTime >= Duration)
            {
                emitFor = Math.Max(0f, dt - (_playTime - Duration));
                IsEmitting = false;
            }
            _emitDebt += emitFor * Math.Max(0f, EmissionRate);
            EnsureCapacity();
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }
        else if (IsPlaying && _count == 0)
        {
            IsPlaying = false;
        }
    }

    Vector2 Emitter
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    void EnsureCapacity()
    {
        var max = Math.Max(0, MaxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    void Emit()
    {
        // A full system drops new particles rather than cutting old ones short.
        if (_count >= _particles.Length) return;
        _random ??= new Random(Seed != 0 ? Seed : Runtime.Random.Next());
        var angle = (Direction + Spread(DirectionSpread)) * (MathF.PI / 180f);
        var speed = StartSpeed * (1f + Spread(SpeedSpread));
        var start = Emitter;
        if (EmitRadius > 0f)
        {
            var a = (float)_random.NextDouble() * MathF.Tau;
            var r = EmitRadius * MathF.Sqrt((float)_random.NextDouble());
            start += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Size = StartSize,
            Rotation = StartRotation + Spread(RotationSpread),
            AngularVelocity = RotationSpeed,
            Color = StartColor,
            Age = 0f,
            Lifetime = Math.Max(0.001f, StartLifetime * (1f + Spread(LifetimeSpread))),
        };
    }

    // A uniform value in [-amount, amount].
    float Spread(float amount) => amount == 0f ? 0f : ((float)_random!.NextDouble() * 2f - 1f) * amount;
}
