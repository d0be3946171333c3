using System.Numerics;

namespace Dozzle.Game;

/// <summary>Vector helpers shared by the shot's markers and the win's final point.</summary>
public static class HF_VectorMaths
{
    /// <summary>
    /// The point <paramref name="amountToMove"/> beyond <paramref name="endPoint"/> (forwards) or before it
    /// (backwards) on the line from <paramref name="startPoint"/>; coinciding points give the direction (1, 0).
    /// </summary>
    public static Vector2 movePosAlongVector(Vector2 startPoint, Vector2 endPoint, float amountToMove, bool forwards)
    {
        var d = endPoint - startPoint;
        var a = MathF.Atan2(d.Y, d.X);
        var step = amountToMove * new Vector2(MathF.Cos(a), MathF.Sin(a));
        return forwards ? endPoint + step : endPoint - step;
    }
}
