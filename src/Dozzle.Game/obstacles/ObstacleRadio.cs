using Dozzle.Engine.Particles;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>A radio: a knock plays it and wakes the mouse a little (the caller takes the sleep).</summary>
public class ObstacleRadio : ObstacleClass
{
    ParticleSystem? _radioParticles;

    protected override void Start() => _radioParticles = RequireComponent<ParticleSystem>();

    public override void collideWith(Collider2D? collider)
    {
        playSound();
        Runtime.Ui.Say("Radio: one sleep taken");
        _radioParticles?.Play();
    }
}
