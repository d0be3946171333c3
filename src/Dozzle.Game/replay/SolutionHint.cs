using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// What the hints show of a level's stored solution, all about its first shot: where it is shot from, its
/// direction, and its path (where it passes its start, each bounce, and where it ends). Found by playing the
/// solution headless.
/// </summary>
public sealed record SolutionHint(Vector2 From, Vector2 Direction, IReadOnlyList<Vector2> Path)
{
    /// <summary>Where the first bounce lands; the end of the path when the shot does not bounce.</summary>
    public Vector2 FirstBounce => Path.Count > 1 ? Path[1] : Path.Count == 1 ? Path[0] : From;

    public static SolutionHint? For(ContentStore content, string level)
    {
        var solution = StoredSolution.Load(content, level);
        if (solution?.ToShotLog(content) is not { Drags.Count: > 0 } log) return null;
        var first = log.Drags[0];
        if (first.Samples.Count == 0) return null;

        // The first shot again, watched frame by frame: the controller keeps the shot's path until it ends.
        var runtime = ShotReplayer.NewRuntime(content);
        if (!runtime.Scenes.LoadNow(level)) return null;
        ShotReplayer.PrepareStore(runtime, level);
        var controller = runtime.Scene.FindWithTag(GameTags.LevelController)?.GetComponent<LevelController>();
        var cheese = runtime.Scene.FindWithTag(GameTags.Cheese);
        var mover = cheese?.GetComponent<CheeseMover>();
        if (controller is null || cheese is null || mover is null) return null;
        var from = new Vector2(cheese.Transform.Position.X, cheese.Transform.Position.Y);
        var direction = from - first.Samples[^1].Point;
        if (direction.LengthSquared() == 0f) return null;
        var replayer = new ShotReplayer(runtime, log with { Drags = [first] });
        var host = new HeadlessHost(runtime);
        var path = new List<Vector2>();
        var released = false;
        for (var n = 0; n < 60 * 60; n++)
        {
            host.Frame();
            if (controller.bouncePositions.Count >= path.Count)
            {
                path.Clear();
                path.AddRange(controller.bouncePositions);
            }
            if (runtime.Clock.FramesSinceSceneLoad > first.LetGoFrame + 1) released = true;
            if (cheese.IsDestroyed || controller.isFailed()) break;
            if (released && !mover.returnMoveInProgressState() && controller.bouncePositions.Count == 0)
            {
                // It came to rest: the path ends where it lies.
                var p = cheese.Transform.Position;
                path.Add(new Vector2(p.X, p.Y));
                break;
            }
        }
        replayer.Detach();
        return new SolutionHint(from, Vector2.Normalize(direction), path);
    }
}
