using System.Numerics;

namespace Dozzle.Tools.Verify;

/// <summary>
/// The shots the verifier tries from one rest position: shot directions evenly round the circle times pull
/// lengths evenly from <see cref="MinPull"/> to <see cref="MaxPull"/>, and full pull (<see cref="MaxDrag"/>) besides: past
/// the force cap the force no longer grows, but the cheese is let go from farther back, so full pull is another
/// shot, and the one players make most. A cell is (angle index, pull index).
/// A turned grid starts its directions half a step round, so a win that only lines up with one grid shows.
/// </summary>
public sealed class ShotGrid
{
    /// <summary>Just above the 0.35 below which a release cancels the shot.</summary>
    public const float MinPull = 0.4f;
    /// <summary>The force is min(40 x pull, 65): past this pull the force no longer grows.</summary>
    public const float MaxPull = 1.625f;
    /// <summary>The farthest the cheese follows the pointer: a player aiming at full pull aims on this circle.</summary>
    public const float MaxDrag = 2.0f;

    public ShotGrid(int angles, int pulls, bool turned = false)
    {
        if (angles < 4) throw new ArgumentOutOfRangeException(nameof(angles), "at least 4 directions");
        if (pulls < 2) throw new ArgumentOutOfRangeException(nameof(pulls), "at least 2 pull lengths");
        Angles = angles;
        Pulls = pulls;
        Turned = turned;
    }

    public int Angles { get; }
    public int Pulls { get; }
    public bool Turned { get; }
    /// <summary>The pull lengths tried: <see cref="Pulls"/> up to the force cap, then full pull.</summary>
    public int Rows => Pulls + 1;
    /// <summary>The row of full pull.</summary>
    public int FullPullRow => Pulls;
    public int Count => Angles * Rows;

    public (int Angle, int Pull) Cell(int index) => (index / Rows, index % Rows);
    public int Index(int angle, int pull) => angle * Rows + pull;

    /// <summary>The direction the cheese flies, in degrees counter-clockwise from +x.</summary>
    public float AngleDegrees(int angle) => AngleSteps(angle) / (float)LevelSearch.StepsPerDegree;

    /// <summary>The direction in the verifier's steps of a tenth of a degree: grid shots lie on the steps the windows are measured in.</summary>
    public int AngleSteps(int angle) => (int)Math.Round(360.0 * LevelSearch.StepsPerDegree * (angle + (Turned ? 0.5 : 0.0)) / Angles);

    public float PullLength(int pull) => pull == FullPullRow ? MaxDrag : MinPull + (MaxPull - MinPull) * pull / (Pulls - 1);

    /// <summary>Where to drag the cheese from <paramref name="cheese"/>: behind it, opposite the flight.</summary>
    public Vector2 PullPoint(Vector2 cheese, int index)
    {
        var (a, p) = Cell(index);
        var rad = AngleDegrees(a) * MathF.PI / 180f;
        return cheese - PullLength(p) * new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    /// <summary>The cell whose shot is nearest a pull of <paramref name="flight"/> (the way the cheese flies, its length the pull's).</summary>
    public int NearestCell(Vector2 flight)
    {
        var degrees = MathF.Atan2(flight.Y, flight.X) * 180f / MathF.PI;
        var angle = ((int)MathF.Round(degrees * Angles / 360f - (Turned ? 0.5f : 0f)) % Angles + Angles) % Angles;
        var pull = flight.Length() >= (MaxPull + MaxDrag) / 2 ? FullPullRow
            : (int)Math.Clamp(MathF.Round((flight.Length() - MinPull) / (MaxPull - MinPull) * (Pulls - 1)), 0, Pulls - 1);
        return Index(angle, pull);
    }

    /// <summary>The cell and those up to <paramref name="angleSteps"/> directions and <paramref name="pullSteps"/> pulls from it, the cell first.</summary>
    public IEnumerable<int> Around(int index, int angleSteps, int pullSteps)
    {
        var (a, p) = Cell(index);
        var seen = new HashSet<int>();
        yield return index;
        seen.Add(index);
        for (var da = -angleSteps; da <= angleSteps; da++)
        for (var dp = -pullSteps; dp <= pullSteps; dp++)
        {
            var np = p + dp;
            if (np < 0 || np >= Rows) continue;
            var i = Index(((a + da) % Angles + Angles) % Angles, np);
            if (seen.Add(i)) yield return i;
        }
    }

    /// <summary>The eight cells around one: directions wrap round the circle, pull lengths do not.</summary>
    public IEnumerable<int> Neighbours(int index)
    {
        var (a, p) = Cell(index);
        for (var da = -1; da <= 1; da++)
        for (var dp = -1; dp <= 1; dp++)
        {
            if (da == 0 && dp == 0) continue;
            var np = p + dp;
            if (np < 0 || np >= Rows) continue;
            yield return Index(((a + da) % Angles + Angles) % Angles, np);
        }
    }

    /// <summary>Winning cells none of whose neighbours wins: shots that need pixel-exact aim.</summary>
    public List<int> IsolatedWins(IReadOnlySet<int> wins) =>
        wins.Where(i => !Neighbours(i).Any(wins.Contains)).Order().ToList();

    public string Describe(int index)
    {
        var (a, p) = Cell(index);
        return FormattableString.Invariant($"{AngleDegrees(a):0.#}° pull {PullLength(p):0.##}");
    }
}
