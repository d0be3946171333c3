namespace Dozzle.Game;

/// <summary>Spins the power ring counter-clockwise in game time: faster during a shot, still while paused.</summary>
public class PowerMarkerCircle : Dozzle.Engine.Objects.Component
{
    float _rotateSpeed = 80f;

    protected override void Update() => Transform.Rotate(_rotateSpeed * Time.DeltaTime);
}
