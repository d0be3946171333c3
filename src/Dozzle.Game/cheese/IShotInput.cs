using System.Numerics;

namespace Dozzle.Game;

/// <summary>
/// What drives a shot in place of the pointer: a replay, or another aiming device. Points are in world units,
/// so a shot driven through it does not pass through the camera's conversion.
/// </summary>
public interface IShotInput
{
    /// <summary>The press of this frame, or null when there is none.</summary>
    Vector2? pressWorld();

    /// <summary>Whether the drag goes on in this frame.</summary>
    bool isHeld();

    /// <summary>Where the drag is in this frame.</summary>
    Vector2 dragWorld();
}
