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
    /// <summary>A window is not walked past this many steps each way (15°); a window that reaches it is wider than that.</summary>
    public const int MaxSteps = 150;
    /// <summary>An earlier shot that leaves the cheese this close to where the route left it, on the same board, needs no new aim after it.</summary>
    public const float SameRest = 0.25f;
    /// <summary>How far round its recorded aim a later shot is aimed again, and in what steps.</summary>
    const int ReaimReach = 100;
    const int ReaimStep = 10;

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
    /// shot must win; an earlier shot must leave the cheese at rest where the next shot, aimed again as a
    /// player would, still wins with a window of at least <paramref name="threshold"/> degrees (the rest of
    /// the route played as recorded). Where the cheese rests close to where the route left it, on the same
    /// board, and the route as recorded wins from there, the next shot's own window stands for it.
    /// </summary>
    public static double? Measure(ShotPlayer player, IReadOnlyList<SolutionShot> route, int index, ParallelOptions parallel, double threshold) =>
        Edges(player, route, index, parallel, threshold) is { } w ? (w.Hi - w.Lo) / (double)LevelSearch.StepsPerDegree : null;

    /// <summary>The window of <see cref="Measure"/> as its last good step each side of the shot as recorded, or null.</summary>
    public static (int Lo, int Hi)? Edges(ShotPlayer player, IReadOnlyList<SolutionShot> route, int index, ParallelOptions parallel, double threshold)
    {
        var before = route.Take(index).ToList();
        var (steps, length) = ShotPlayer.Aim(route[index]);
        var later = route.Skip(index + 1).Select(s => s.PullTo - s.Press).ToList();
        var last = index == route.Count - 1;
        // Pressed when the route pressed it: on a board that moves, a later press is another shot.
        var delay = Math.Max(0, route[index].PressFrame - ShotPlayer.NextPressFrame(before));
        Vector2 PullAt(int k) => PullAtSteps(steps + k, length);

        ShotResult? routeRest = null;
        if (!last)
        {
            var own = player.Run(before, [PullAt(0)], delay);
            if (own.First is not { Outcome: ShotOutcome.Rested } r) return null;
            routeRest = r;
        }
        var needed = (int)Math.Round(threshold * LevelSearch.StepsPerDegree);

        bool Ok(int k)
        {
            if (last) return player.Run(before, [PullAt(k)], delay).Won;
            var play = player.Run(before, [PullAt(k), .. later], delay);
            if (play.First is not { Outcome: ShotOutcome.Rested } rested) return false;
            if (play.Won && rested.Board == routeRest!.Value.Board && Vector2.Distance(rested.RestPosition, routeRest.Value.RestPosition) <= SameRest) return true;
            return Reaimed(player.From([.. before, rested.ToShot()]), later, needed);
        }

        return Walk(Ok, parallel);
    }

    /// <summary>Whether the first of <paramref name="later"/>, aimed again round its recorded aim, wins from the branch with a window of <paramref name="needed"/> steps.</summary>
    static bool Reaimed(ShotPlayer.Branch from, IReadOnlyList<Vector2> later, int needed)
    {
        var aim = Math.Atan2(-later[0].Y, -later[0].X) * 180.0 * LevelSearch.StepsPerDegree / Math.PI;
        var length = later[0].Length();
        bool Wins(int k) => from.Run([PullAtSteps(aim + k, length), .. later.Skip(1)]).Won;
        var tried = new HashSet<int>();
        foreach (var seed in Enumerable.Range(0, 2 * ReaimReach / ReaimStep + 1).Select(i => (i + 1) / 2 * ReaimStep * (i % 2 == 0 ? 1 : -1)))
        {
            if (tried.Contains(seed) || !Wins(seed)) continue;
            int up = 0, down = 0;
            while (up < needed && Wins(seed + up + 1)) tried.Add(seed + ++up);
            while (up + down < needed && Wins(seed - down - 1)) tried.Add(seed - ++down);
            if (up + down >= needed) return true;
        }
        return false;
    }

    static Vector2 PullAtSteps(double steps, float length)
    {
        var rad = steps * Math.PI / (180.0 * LevelSearch.StepsPerDegree);
        return -length * new Vector2((float)Math.Cos(rad), (float)Math.Sin(rad));
    }
}
