using Dozzle.Engine.Physics;
using Dozzle.Engine.Scenes;
using Dozzle.Game;

namespace Dozzle.Tools.Verify;

/// <summary>How long the board's moving pieces take to come back to where they started.</summary>
public static class MovingPieces
{
    /// <summary>The longest period of a sliding or turning piece on the board in seconds, or 0 when nothing moves.</summary>
    public static double PeriodSeconds(Scene scene)
    {
        var period = 0.0;
        foreach (var mover in scene.FindAll<ObstacleMoving>())
        {
            var at = mover.Transform.Position;
            var distance = Math.Sqrt(Math.Pow(mover.moveEndPosition.X - at.X, 2) + Math.Pow(mover.moveEndPosition.Y - at.Y, 2));
            if (mover.moveSpeed > 0) period = Math.Max(period, 2 * distance / mover.moveSpeed);
        }
        foreach (var turner in scene.FindAll<ObstacleRotating>())
        {
            // A paddle looks the same after half a turn.
            var spin = turner.GameObject.GetComponent<Rigidbody2D>()?.AngularVelocity ?? 0f;
            if (spin != 0) period = Math.Max(period, 180.0 / Math.Abs(spin));
        }
        return period;
    }
}
