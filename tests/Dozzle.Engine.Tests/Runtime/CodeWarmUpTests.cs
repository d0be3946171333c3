/*
 * Checks that CodeWarmUp plays a scene for a set number of frames apart from the caller's runtime,
 * and that its task completes without an exception when the scene or the set-up fails.
 */
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Tests.Objects;

namespace Dozzle.Engine.Tests.Runtime;

public class CodeWarmUpTests
{
    [Fact]
    public async Task A_warm_up_plays_the_scene_in_a_runtime_of_its_own_and_ends_quietly_when_it_cannot()
    {
        using var world = new TestWorld(
            ("scenes/Level.json", """{ "objects": [ { "name": "Probe", "components": [ { "type": "Counter" } ] } ] }"""),
            ("scenes/Broken.json", """{ "objects": [ { "name": "Probe", "components": [ { "type": "Nonsense" } ] } ] }"""));
        Dozzle.Engine.Objects.GameObject? played = null;
        void SetUp(GameRuntime r)
        {
            r.Components.RegisterAssembly(typeof(TestWorld).Assembly);
            // The warm-up's runtime is reachable only inside this callback, so the object is
            // caught on load for checking after the task ends.
            r.Scenes.Loaded += _ => played = r.Scene.Find("Probe");
        }

        await CodeWarmUp.Start(world.Runtime.Content, SetUp, "Level", frames: 3).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(3, played!.GetComponent<Counter>()!.updates);
        // The caller shares its content with the warm-up, but its own scene must stay untouched.
        Assert.Null(world.Runtime.Scene.Find("Probe"));

        // Simply awaiting is the check: a failed task would rethrow here, and a hung one would
        // time out after 30 seconds.
        await CodeWarmUp.Start(world.Runtime.Content, SetUp, "Broken").WaitAsync(TimeSpan.FromSeconds(30));
        await CodeWarmUp.Start(world.Runtime.Content, SetUp, "Missing").WaitAsync(TimeSpan.FromSeconds(30));
        await CodeWarmUp.Start(world.Runtime.Content, _ => throw new InvalidOperationException("set-up broke"), "Level").WaitAsync(TimeSpan.FromSeconds(30));
    }
}
