/*
 * Pins down the order and timing of component lifecycle calls by loading small JSON scenes and
 * reading what their probes wrote. Load builds a world, registers a Journal as a service and loads
 * the scene; each Probe then appends "label:call" to that journal. Tests drive time through
 * Host.Frame or RunFrames and clear the journal between phases, so that each assertion sees only
 * the calls of one step. The exception test uses Thrower and Counter instead and needs no journal.
 */
using System.Numerics;

namespace Dozzle.Engine.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// The nesting matters: the expected order is parent, child, then next sibling, so A, A1, B.
    /// </summary>
    const string TwoProbes = """
        { "objects": [
            { "name": "A", "components": [ { "type": "Probe", "label": "A" } ],
              "children": [ { "name": "A1", "components": [ { "type": "Probe", "label": "A1" } ] } ] },
            { "name": "B", "components": [ { "type": "Probe", "label": "B" } ] }
        ] }
        """;

    /// <summary>
    /// The caller receives the world undisposed and must dispose it.
    /// </summary>
    static (TestWorld World, Journal Journal) Load(string scene)
    {
        var world = new TestWorld(("scenes/S.json", scene), ("templates/Marker.json", """{ "name": "Marker", "components": [ { "type": "Probe", "label": "M" } ] }"""));
        var journal = new Journal();
        // Must come before the load, because Awake and OnEnable already run during it and a probe
        // that finds no journal drops its note silently.
        world.Runtime.Services.Register(journal);
        Assert.True(world.Runtime.Scenes.LoadNow("S"), world.Runtime.Scenes.LastError);
        return (world, journal);
    }

    [Fact]
    public void Scene_load_runs_every_awake_then_every_enable_and_starts_before_the_first_update()
    {
        var (world, journal) = Load(TwoProbes);
        using var _ = world;
        Assert.Equal(new[] { "A:Awake", "A1:Awake", "B:Awake", "A:OnEnable", "A1:OnEnable", "B:OnEnable" }, journal.Calls);

        journal.Calls.Clear();
        // A frame of 0.02 s yields exactly one FixedUpdate per probe in the list below.
        world.Host.FrameSeconds = 0.02;
        world.Host.Frame();
        var starts = journal.Calls.Where(c => c.EndsWith(":Start")).ToList();
        Assert.Equal(new[] { "A:Start", "A1:Start", "B:Start" }, starts);
        var lastStart = journal.Calls.FindLastIndex(c => c.EndsWith(":Start"));
        // The colon in ":Update" keeps FixedUpdate from matching, so it is tested separately;
        // whichever of the two comes first counts.
        var firstUpdate = journal.Calls.FindIndex(c => c.EndsWith(":Update") || c.EndsWith(":FixedUpdate"));
        Assert.True(lastStart < firstUpdate, string.Join(", ", journal.Calls));
        // Skips the three Start calls. Each phase runs over all the objects before the next phase
        // begins.
        Assert.Equal(new[] { "A:FixedUpdate", "A1:FixedUpdate", "B:FixedUpdate", "A:Update", "A1:Update", "B:Update", "A:LateUpdate", "A1:LateUpdate", "B:LateUpdate" },
            journal.Calls.Skip(3));
    }

    [Fact]
    public void Instantiate_wakes_the_copy_at_once_and_starts_it_before_its_first_update()
    {
        var (world, journal) = Load(TwoProbes);
        using var _ = world;
        world.Host.Frame();
        journal.Calls.Clear();

        var copy = world.Runtime.Instantiate(world.Runtime.Templates.Get("Marker"), new Vector3(2, 3, 0), 90f);
        // Both calls are already in the journal when Instantiate returns, with no frame in
        // between.
        Assert.Equal(new[] { "M:Awake", "M:OnEnable" }, journal.Calls);
        Assert.Equal(new Vector3(2, 3, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.Rotation);

        journal.Calls.Clear();
        world.Host.Frame();
        Assert.True(journal.Calls.IndexOf("M:Start") < journal.Calls.IndexOf("M:Update"));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_stops_every_call_at_once()
    {
        var (world, journal) = Load(TwoProbes);
        using var _ = world;
        world.Host.Frame();
        var a = world.Runtime.Scene.Find("A")!;
        world.Runtime.Destroy(a);
        Assert.Contains(a, world.Runtime.Scene.AllObjects); // still there until the frame ends

        journal.Calls.Clear();
        world.Host.Frame();
        // The prefix covers both A and its child A1, and the suffix covers Update, FixedUpdate and
        // LateUpdate. B still updates in the same frame.
        Assert.DoesNotContain(journal.Calls, c => c.StartsWith('A') && c.EndsWith("Update"));
        // Only A was passed to Destroy; its child goes with it. Inactive objects are included so
        // that a merely hidden A1 would be found.
        Assert.Null(world.Runtime.Scene.Find("A1", includeInactive: true));
        Assert.Contains("A1:OnDestroy", journal.Calls);
        Assert.Contains("B:Update", journal.Calls);
    }

    [Fact]
    public void Delayed_destroy_waits_in_game_seconds()
    {
        var (world, _) = Load(TwoProbes);
        using var __ = world;
        world.Host.FrameSeconds = 0.1;
        world.Runtime.Destroy(world.Runtime.Scene.Find("B")!, 0.5f);
        // Four frames make 0.4 s, short of the 0.5 s delay, and two more make 0.6 s. The fifth
        // frame would land right on the limit, so nothing is asserted there.
        world.Host.RunFrames(4);
        Assert.NotNull(world.Runtime.Scene.Find("B"));
        world.Host.RunFrames(2);
        Assert.Null(world.Runtime.Scene.Find("B"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_wakes_a_child_that_never_was_active()
    {
        var (world, journal) = Load("""
            { "objects": [ { "name": "Panel", "active": false, "components": [ { "type": "Probe", "label": "P" } ],
                             "children": [ { "name": "Button", "components": [ { "type": "Probe", "label": "Btn" } ] } ] } ] }
            """);
        using var _ = world;
        Assert.Empty(journal.Calls); // inactive objects are not awoken at load
        Assert.Null(world.Runtime.Scene.Find("Panel"));

        // The plain search skips inactive objects, so the panel has to be asked for explicitly.
        var panel = world.Runtime.Scene.Find("Panel", includeInactive: true)!;
        panel.SetActive(true);
        // Activation wakes the whole subtree first and only then enables it, as a scene load does.
        Assert.Equal(new[] { "P:Awake", "Btn:Awake", "P:OnEnable", "Btn:OnEnable" }, journal.Calls);
        journal.Calls.Clear();
        panel.SetActive(false);
        Assert.Equal(new[] { "P:OnDisable", "Btn:OnDisable" }, journal.Calls);
    }

    [Fact]
    public void Objects_switched_off_or_destroyed_from_inside_those_calls_follow_in_the_same_pass()
    {
        var (world, journal) = Load("""
            { "objects": [
                { "name": "A", "components": [ { "type": "Chain", "label": "A", "alsoHide": "B", "alsoDestroy": "C" } ],
                  "children": [ { "name": "A1", "components": [ { "type": "Probe", "label": "A1" } ] } ] },
                { "name": "B", "components": [ { "type": "Chain", "label": "B", "alsoHide": "D" } ] },
                { "name": "C", "components": [ { "type": "Probe", "label": "C" } ] },
                { "name": "D", "components": [ { "type": "Probe", "label": "D" } ] }
            ] }
            """);
        using var _ = world;
        world.Host.Frame();
        var a = world.Runtime.Scene.Find("A")!;

        journal.Calls.Clear();
        a.SetActive(false);
        // The calls nest: A's OnDisable hides B, whose own OnDisable hides D, and only then does
        // the pass go on to A's child A1.
        Assert.Equal(new[] { "A:OnDisable", "B:OnDisable", "D:OnDisable", "A1:OnDisable" }, journal.Calls);

        // Turning A back on does not bring back B and D, so hiding B again below adds no calls to
        // the journal.
        a.SetActive(true);
        journal.Calls.Clear();
        world.Runtime.Destroy(a);
        world.Host.Frame();
        // C is queued from inside A's OnDestroy, yet it goes in the same frame, after A's subtree
        // is finished.
        Assert.Equal(new[] { "A:OnDisable", "A:OnDestroy", "A1:OnDisable", "A1:OnDestroy", "C:OnDisable", "C:OnDestroy" },
            journal.Calls.Where(c => !c.EndsWith("Update")));
        Assert.Null(world.Runtime.Scene.Find("C", includeInactive: true));
        // B was only hidden, so it still exists.
        Assert.NotNull(world.Runtime.Scene.Find("B", includeInactive: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_hidden_or_disabled_before_its_start_waits_for_it_until_shown_again(bool hidden)
    {
        var (world, journal) = Load(TwoProbes);
        using var _ = world;
        world.Host.FrameSeconds = 0.02;
        world.Host.Frame();
        var copy = world.Runtime.Instantiate(world.Runtime.Templates.Get("Marker"), Vector3.Zero);
        // Two ways of pausing the copy: switching off the whole object, or disabling just its
        // probe. Start must be held back in both.
        void Show(bool shown)
        {
            if (hidden) copy.SetActive(shown);
            else copy.Components.OfType<Probe>().Single().Enabled = shown;
        }
        // Paused before any frame has run, so Start is still pending.
        Show(false);
        world.Host.RunFrames(3);
        Assert.DoesNotContain("M:Start", journal.Calls);

        Show(true);
        journal.Calls.Clear();
        world.Host.Frame();
        // The held-back Start comes first, and the copy then gets a full round of updates in that
        // same frame.
        Assert.Equal(new[] { "M:Start", "M:FixedUpdate", "M:Update", "M:LateUpdate" }, journal.Calls.Where(c => c.StartsWith("M:")));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_its_object_and_the_others_go_on()
    {
        using var world = new TestWorld(("scenes/S.json", """
            { "objects": [ { "name": "Bad", "components": [ { "type": "Thrower" } ] },
                           { "name": "Good", "components": [ { "type": "Counter" } ] } ] }
            """));
        Assert.True(world.Runtime.Scenes.LoadNow("S"));
        world.Host.RunFrames(3);
        // Good comes after Bad in the scene and still gets its update in each of the three frames.
        // Three exceptions show that Bad keeps being called after its first failure.
        Assert.Equal(3, world.Runtime.Scene.Find("Good")!.GetComponent<Counter>()!.updates);
        Assert.Equal(3, world.Runtime.ExceptionCount);
        Assert.Contains(world.LogSink.Lines, l => l.Message.Contains("Thrower.Update on 'Bad'") && l.Message.Contains("boom"));
    }
}
