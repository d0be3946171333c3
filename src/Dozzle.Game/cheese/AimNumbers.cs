using System.Globalization;
using System.Numerics;

namespace Dozzle.Game;

/// <summary>
/// A shot as two numbers: the direction it flies, in degrees counter-clockwise from the right, and the pull as
/// a share of the pull limit. Reading a pull point back and turning the numbers into a pull point again gives
/// the same point, bit for bit, so a shot made with the mouse can be repeated exactly by keys.
/// </summary>
public readonly record struct AimNumbers(double angleDegrees, double pull)
{
    // A pull component this small can only be rounding noise of cos and sin at a right angle.
    const double Noise = 1e-12;

    /// <summary>The shot from a cheese lying at <paramref name="start"/> and let go at <paramref name="pullPoint"/>.</summary>
    public static AimNumbers readBack(Vector2 start, Vector2 pullPoint)
    {
        // Two floats subtract exactly in double precision: nothing is rounded before the angle.
        var dx = (double)start.X - pullPoint.X;
        var dy = (double)start.Y - pullPoint.Y;
        var angle = Math.Atan2(dy, dx) * (180.0 / Math.PI);
        if (angle < 0) angle += 360.0;
        return new AimNumbers(angle, Math.Sqrt(dx * dx + dy * dy));
    }

    /// <summary>Where the cheese is let go for this shot.</summary>
    public Vector2 pullPointFrom(Vector2 start)
    {
        var a = angleDegrees * (Math.PI / 180.0);
        var dx = pull * Math.Cos(a);
        var dy = pull * Math.Sin(a);
        if (Math.Abs(dx) < Noise) dx = 0;
        if (Math.Abs(dy) < Noise) dy = 0;
        return new Vector2((float)(start.X - dx), (float)(start.Y - dy));
    }

    /// <summary>Turned by <paramref name="degrees"/>, kept within 0 to 360.</summary>
    public AimNumbers turned(double degrees)
    {
        var a = (angleDegrees + degrees) % 360.0;
        if (a < 0) a += 360.0;
        return this with { angleDegrees = a };
    }

    /// <summary>The pull changed by <paramref name="amount"/> world units, within 0 and the limit.</summary>
    public AimNumbers pulled(double amount, double maxPull) => this with { pull = Math.Clamp(pull + amount, 0, maxPull) };

    /// <summary>"212.4°  73%": the angle to a tenth of a degree and the pull as a share of the limit.</summary>
    public string text(double maxPull)
    {
        var (tenths, percent) = shownAs(maxPull);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10.0:0.0}°  {percent}%");
    }

    /// <summary>What <see cref="text"/> shows, as whole tenths of a degree and whole percent.</summary>
    public (long Tenths, long Percent) shownAs(double maxPull)
    {
        var tenths = (long)Math.Round(angleDegrees * 10.0, MidpointRounding.AwayFromZero) % 3600;
        var percent = (long)Math.Round(maxPull > 0 ? 100.0 * pull / maxPull : 0, MidpointRounding.AwayFromZero);
        return (tenths, percent);
    }
}
