using System.Numerics;

namespace Dozzle.Tools.Verify;

/// <summary>
/// Measures how far a shot's aim may stray and still do its job, in steps of a tenth of a degree: walks out
/// from the shot each way, a few samples side by side, until one fails.
/// </summary>
public static class ShotWindows
{
    /// <summary>Samples tried side by side while walking out to an edge: at first, and at most.</summary>
    const int FirstBatch = 4;
    const int Batch = 16;
    /// <summary>A window is not walked past this many steps each way (45°): wider than any level needs.</summary>
    public const int MaxSteps = 450;
    /// <summary>An earlier shot also does its job when the cheese rests this close to where the route left it.</summary>
    public const float SameRest = 0.25f;

    /// <summary>The last good step below and above 0, or null when step 0 itself fails.</summary>
    public static (int Lo, int Hi)? Walk(Func<int, bool> ok, ParallelOptions parallel, int maxDown = MaxSteps, int maxUp = MaxSteps, bool knownGood = false)
    {
        if (!knownGood && !ok(0)) return null;
        int Edge(int dir, int max)
        {
            var k = 0;
            // Small batches first: most windows are narrow, and a batch past the edge is wasted work.
            var batch = FirstBatch;
            while (k < max)
            {
                var n = Math.Min(batch, max - k);
                batch = Math.Min(2 * batch, Batch);
                var good = new bool[n];
                var from = k;
                Parallel.For(0, n, parallel, j => good[j] = ok(dir * (from + 1 + j)));
                for (var j = 0; j < n; j++)
                {
                    if (!good[j]) return k;
                    k++;
                }
            }
            return k;
        }
        int lo = 0, hi = 0;
        Parallel.Invoke(parallel, () => hi = Edge(1, maxUp), () => lo = -Edge(-1, maxDown));
        return (lo, hi);
    }

    /// <summary>
    /// The window of shot <paramref name="index"/> of a winning route, in degrees, or null when the shot as
    /// recorded no longer does its job. The route's earlier shots are replayed as recorded. The deciding (last)
    /// shot must win; an earlier shot must leave the cheese at rest either close to where the route left it or
    /// where the rest of the route, aimed the same way, still wins.
    /// </summary>
    public static double? Measure(ShotPlayer player, IReadOnlyList<SolutionShot> route, int index, ParallelOptions parallel)
    {
        var before = route.Take(index).ToList();
        var (steps, length) = ShotPlayer.Aim(route[index]);
        var later = route.Skip(index + 1).Select(s => s.PullTo - s.Press).ToList();
        var last = index == route.Count - 1;
        // Pressed when the route pressed it: on a board that moves, a later press is another shot.
        var delay = Math.Max(0, route[index].PressFrame - ShotPlayer.NextPressFrame(before));
        Vector2 PullAt(int k) => PullAtSteps(steps + k, length);

        Vector2? routeRest = null;
        if (!last)
        {
            var own = player.Run(before, [PullAt(0)], delay);
            if (own.First is not { Outcome: ShotOutcome.Rested } r) return null;
            routeRest = r.RestPosition;
        }

        bool Ok(int k)
        {
            if (last) return player.Run(before, [PullAt(k)], delay).Won;
            var play = player.Run(before, [PullAt(k)], delay);
            if (play.First is not { Outcome: ShotOutcome.Rested } rested) return false;
            if (Vector2.Distance(rested.RestPosition, routeRest!.Value) <= SameRest) return true;
            return player.Run(before, [PullAt(k), .. later], delay).Won;
        }

        return Walk(Ok, parallel) is { } w ? (w.Hi - w.Lo) / (double)LevelSearch.StepsPerDegree : null;
    }

    static Vector2 PullAtSteps(double steps, float length)
    {
        var rad = steps * Math.PI / (180.0 * LevelSearch.StepsPerDegree);
        return -length * new Vector2((float)Math.Cos(rad), (float)Math.Sin(rad));
    }
}
