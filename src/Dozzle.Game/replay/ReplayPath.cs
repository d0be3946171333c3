using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>A bounce of the winning play: the physics step it came in and where.</summary>
public readonly record struct PathBounce(int Step, Vector2 Point);

/// <summary>
/// What a re-played win looked like: the cheese's position at every physics step from the first one it moved
/// (less a short lead-in), the bounce count at each step, the bounces, and the score the re-play gave.
/// <see cref="Problem"/> says why there is no path when the log does not play to a win.
/// </summary>
public sealed record ReplayPath(IReadOnlyList<Vector2> Steps, IReadOnlyList<int> BouncesAt, IReadOnlyList<PathBounce> Bounces,
    int Score, int SleepLeft, string? Problem)
{
    public const float StepSeconds = Dozzle.Engine.Timing.GameClock.FixedStepSeconds;
    // Half a second of the cheese at rest before it first moves, so the watcher sees where it starts.
    const int LeadInSteps = 25;
    const int MostSteps = 60 * 60 * 50;

    /// <summary>
    /// Plays the log headless over the content, as the server's judge does, and samples the cheese once a
    /// physics step. Nothing of the log's own outcome is read: path, bounces and score are the re-play's.
    /// </summary>
    public static ReplayPath Make(Dozzle.Engine.Assets.ContentStore content, ShotLog log, int maxFrames = 600)
    {
        var runtime = ShotReplayer.NewRuntime(content);
        if (!runtime.Scenes.LoadNow(log.Level)) return Failed($"{log.Level}: the level does not load: {runtime.Scenes.LastError}");
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        if (recorder.ContentHash != log.ContentHash) return Failed($"{log.Level}: this shot log was recorded on other level content.");
        ShotReplayer.PrepareStore(runtime, log.Level);
        var cheese = runtime.Scene.FindWithTag(GameTags.Cheese);
        var controller = runtime.Scene.FindWithTag(GameTags.LevelController)?.GetComponent<LevelController>();
        if (cheese is null || controller is null) return Failed($"{log.Level}: the level has no cheese to follow.");
        var sampler = cheese.AddComponent<StepSampler>();
        sampler.Controller = controller;
        var replayer = new ShotReplayer(runtime, log);
        var host = new HeadlessHost(runtime);
        for (var frames = 0; recorder.Last is null && frames < log.FrameTicks.Count + maxFrames && runtime.Scenes.ActiveSceneName == log.Level; frames++)
            host.Frame();
        replayer.Detach();
        if (replayer.Problem is { } problem) return Failed(problem);
        if (recorder.Last?.Outcome is not { Won: true } outcome) return Failed($"{log.Level}: the shot log does not win.");

        var first = sampler.Steps.FindIndex(p => p != sampler.Steps[0]);
        var from = Math.Max(0, (first < 0 ? 0 : first) - LeadInSteps);
        var steps = sampler.Steps.Skip(from).ToList();
        var bouncesAt = sampler.BouncesAt.Skip(from).ToList();
        var bounces = sampler.Bounces.Where(b => b.Step >= from).Select(b => b with { Step = b.Step - from }).ToList();
        return new ReplayPath(steps, bouncesAt, bounces, outcome.Score, controller.curSleepAmount, null);
    }

    /// <summary>The path as a line to draw: every step's position, each bounce's point where it met the edge in between.</summary>
    public IReadOnlyList<Vector2> Line()
    {
        var line = new List<Vector2>(Steps.Count + Bounces.Count);
        var b = 0;
        for (var i = 0; i < Steps.Count; i++)
        {
            while (b < Bounces.Count && Bounces[b].Step <= i) line.Add(Bounces[b++].Point);
            line.Add(Steps[i]);
        }
        return line;
    }

    static ReplayPath Failed(string why) => new([], [], [], 0, 0, why);

    /// <summary>Rides on the cheese: its position and the shot's bounce count once a physics step.</summary>
    sealed class StepSampler : Component
    {
        public LevelController? Controller;
        public readonly List<Vector2> Steps = new();
        public readonly List<int> BouncesAt = new();
        public readonly List<PathBounce> Bounces = new();
        int _seen;

        protected override void FixedUpdate()
        {
            if (Steps.Count >= MostSteps) return;
            var p = Transform.Position;
            var bounces = Controller?.numBounces ?? 0;
            // The game keeps where each bounce met the edge; the step's sample is already past it.
            if (bounces > _seen) Bounces.Add(new PathBounce(Steps.Count, Controller!.bouncePositions.Count > 0 ? Controller.bouncePositions[^1] : new Vector2(p.X, p.Y)));
            _seen = bounces;
            Steps.Add(new Vector2(p.X, p.Y));
            BouncesAt.Add(bounces);
        }
    }
}
