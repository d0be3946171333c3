using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Puts the frame rate back to the host's default (following the display) when its scene is created.</summary>
public sealed class sceneSetup : Component
{
    protected override void Awake() => Runtime.TargetFrameRate = 0;
}
