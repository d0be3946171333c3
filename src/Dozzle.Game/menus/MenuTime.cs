using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Sets the time scale back to 1 when its scene is created, whatever the level before left it at.</summary>
public sealed class MenuTime : Component
{
    protected override void Awake() => Time.TimeScale = 1f;
}
