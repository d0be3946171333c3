using Dozzle.Engine.Tests.Objects;

namespace Dozzle.Engine.Tests.Timing;

/// <summary>What a replay relies on of the clock: a scene's steps fall the same however the frames before it ran, and a frame plan sets a frame's game time.</summary>
public class FramePlanTests
{
    const string Scene = """{ "objects": [ { "name": "W", "components": [ { "type": "Counter" } ] } ] }""";

    static List<int> StepsPerFrame(TestWorld world, int frames)
    {
        var counter = world.Runtime.Scene.Find("W")!.GetComponent<Counter>()!;
        var steps = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            var before = counter.fixedSteps;
            world.Host.Frame();
            steps.Add(counter.fixedSteps - before);
        }
        return steps;
    }

    [Fact]
    public void SceneStartsOnAWholeStepWhateverRanBeforeIt()
    {
        using var fresh = new TestWorld(("scenes/S.json", Scene));
        Assert.True(fresh.Runtime.Scenes.LoadNow("S"));
        using var played = new TestWorld(("scenes/S.json", Scene));
        played.Host.FrameSeconds = 0.013;
        played.Host.RunFrames(7);
        Assert.True(played.Runtime.Scenes.LoadNow("S"));
        played.Host.FrameSeconds = 1.0 / 60.0;

        Assert.Equal(0, played.Runtime.Clock.FramesSinceSceneLoad);
        Assert.Equal(StepsPerFrame(fresh, 30), StepsPerFrame(played, 30));
    }

    [Fact]
    public void FramePlanGivesEachFrameItsGameTimeAndTheStepsFollow()
    {
        using var world = new TestWorld(("scenes/S.json", Scene));
        Assert.True(world.Runtime.Scenes.LoadNow("S"));
        long[] recorded = [50_000, 150_000, 0, 400_000, 3_333_333 * 9];
        var seen = new List<long>();
        world.Runtime.Clock.FrameBegan += seen.Add;
        world.Runtime.Clock.FramePlan = _ => recorded[(int)world.Runtime.Clock.FramesSinceSceneLoad];
        world.Host.FrameSeconds = 0.5;
        // Steps of 0.02 s: 0.005 s, then 0.015 s more (one step), nothing, 0.04 s (two), and a frame capped at a third of a second.
        Assert.Equal([0, 1, 0, 2, 16], StepsPerFrame(world, 5));
        Assert.Equal([50_000, 150_000, 0, 400_000, 3_333_333], seen);
    }
}
