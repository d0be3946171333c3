/*
 * Tests how game time, real time and frames drive coroutines, delayed calls and fixed steps.
 * Waiter starts one routine per kind of wait when its Start runs, and each routine records its
 * progress in a public field. The tests load a scene holding a Waiter and a Counter, set the
 * clock's scale and the host's frame length, run frames by hand and then read those fields.
 * Loading does not run Start; the first frame does, so a test that needs the routines under way
 * must run a frame first.
 */
using System.Collections;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Tests.Objects;
using Dozzle.Engine.Timing;

namespace Dozzle.Engine.Tests.Timing;

/// <summary>Routines of each wait kind; each notes when it got past its wait.</summary>
public class Waiter : Component
{
    public bool gameWaitDone, realWaitDone, untilDone, invoked, nestedDone;
    public int framesSeen;
    public bool gate;
    public Coroutine? held;

    protected override void Start()
    {
        StartCoroutine(GameWait());
        StartCoroutine(RealWait());
        StartCoroutine(Until());
        StartCoroutine(Outer());
        held = StartCoroutine(Frames());
        Invoke(Ping, 0.5f);
    }

    IEnumerator GameWait() { yield return new WaitForSeconds(0.5f); gameWaitDone = true; }
    IEnumerator RealWait() { yield return new WaitForSecondsRealtime(0.5f); realWaitDone = true; }
    IEnumerator Until() { yield return new WaitUntil(() => gate); untilDone = true; }
    /// <summary>
    /// Yielding an enumerator runs it as a nested routine, and the outer one goes on when it ends.
    /// Inner yields twice, so nestedDone turns true on the third frame.
    /// </summary>
    IEnumerator Outer() { yield return Inner(); nestedDone = true; }
    IEnumerator Inner() { yield return null; yield return null; }
    IEnumerator Frames() { while (true) { framesSeen++; yield return null; } }
    void Ping() => invoked = true;
    public void CancelPing() => CancelInvoke(Ping);

    public Coroutine Reserve() => ReserveCoroutine();
    public Coroutine StartOn(IEnumerator routine, Coroutine? reuse) => StartCoroutine(routine, reuse);
}

public class TimeTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld, Waiter) Setup()
    {
        var world = new TestWorld(("scenes/S.json", """{ "objects": [ { "name": "W", "components": [ { "type": "Waiter" }, { "type": "Counter" } ] } ] }"""));
        Assert.True(world.Runtime.Scenes.LoadNow("S"));
        return (world, world.Runtime.Scene.Find("W")!.GetComponent<Waiter>()!);
    }

    [Fact]
    public void Time_scale_zero_stops_game_waits_delayed_calls_and_fixed_steps_but_not_real_time_waits()
    {
        var (world, w) = Setup();
        using var _ = world;
        // Ten frames of 0.1 s make one real second, twice the 0.5 s waits, yet no game time
        // passes. Updates still run once per frame.
        world.Runtime.Clock.TimeScale = 0f;
        world.Host.FrameSeconds = 0.1;
        world.Host.RunFrames(10);
        Assert.True(w.realWaitDone);
        Assert.False(w.gameWaitDone);
        Assert.False(w.invoked);
        Assert.Equal(0, w.GetComponent<Counter>()!.fixedSteps);
        Assert.Equal(10, w.GetComponent<Counter>()!.updates);

        world.Runtime.Clock.TimeScale = 1f;
        // Six frames add 0.6 s of game time, enough for the 0.5 s wait and the delayed call.
        world.Host.RunFrames(6);
        Assert.True(w.gameWaitDone);
        Assert.True(w.invoked);
    }

    /// <summary>
    /// A fixed step is 0.02 s of game time. Two frames of 0.02 s at scale 1.5 give 0.06 s, so 3
    /// steps; six frames of 1/60 s give 0.1 s, so 5; a 1 s frame is cut to 0.333 s, which holds 16
    /// whole steps.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.02, 2, 3)]
    [InlineData(1.0f, 0.02, 10, 10)]
    [InlineData(1.0f, 1.0 / 60, 6, 5)]
    [InlineData(1.0f, 1.0, 1, 16)] // a long frame simulates at most a third of a second
    public void Fixed_steps_per_frame_follow_the_time_scale(float scale, double frameSeconds, int frames, int expectedSteps)
    {
        var (world, w) = Setup();
        using var _ = world;
        world.Runtime.Clock.TimeScale = scale;
        world.Host.FrameSeconds = frameSeconds;
        world.Host.RunFrames(frames);
        Assert.Equal(expectedSteps, w.GetComponent<Counter>()!.fixedSteps);
    }

    [Fact]
    public void Routines_wait_frames_conditions_and_nested_routines_and_stop_by_handle_or_with_their_object()
    {
        var (world, w) = Setup();
        using var _ = world;
        world.Host.Frame(); // Start runs, each routine takes its first step at once
        Assert.Equal(1, w.framesSeen);
        world.Host.Frame();
        Assert.Equal(2, w.framesSeen);
        Assert.False(w.nestedDone);
        world.Host.Frame();
        Assert.True(w.nestedDone);

        Assert.False(w.untilDone);
        w.gate = true;
        world.Host.Frame();
        Assert.True(w.untilDone);

        // Four frames have run by now, so the count must stay at 4 once the routine is stopped.
        w.StopCoroutine(w.held);
        world.Host.RunFrames(2);
        Assert.Equal(4, w.framesSeen);

        // Forever raises the same framesSeen as the stopped routine, so the count now moves for
        // this one alone. It goes to 5 at once, before the object is destroyed.
        w.held = w.StartCoroutine(Forever(w)); // its first step runs at once
        var before = w.framesSeen;
        world.Runtime.Destroy(w.GameObject);
        world.Host.RunFrames(3);
        Assert.Equal(before, w.framesSeen);
        // The count is the scheduler's own, so Waiter's other routines must be gone as well.
        Assert.Equal(0, world.Runtime.Scheduler.RunningCount);
    }

    [Fact]
    public void A_finished_handle_runs_a_new_routine_from_its_start_and_a_running_one_is_left_alone()
    {
        var (world, w) = Setup();
        using var _ = world;
        var steps = new List<string>();
        IEnumerator Two(string name) { steps.Add(name + " 1"); yield return null; steps.Add(name + " 2"); }

        // A reserved handle counts as done before it has run anything, which is what lets the
        // first start take it over.
        var reserved = w.Reserve();
        Assert.True(reserved.IsDone);
        var a = w.StartOn(Two("a"), reserved);
        Assert.Same(reserved, a);
        // Still running: a second start gets a handle of its own.
        var b = w.StartOn(Two("b"), a);
        Assert.NotSame(a, b);
        world.Host.RunFrames(2);
        Assert.True(a.IsDone);
        var c = w.StartOn(Two("c"), a);
        Assert.Same(a, c);
        world.Host.RunFrames(2);

        // Each first step is logged inside StartOn itself, so "a 1" and "b 1" come before any
        // frame; the second steps follow in starting order.
        Assert.Equal(["a 1", "b 1", "a 2", "b 2", "c 1", "c 2"], steps);
        Assert.True(c.IsDone);

        // Stopped but still on the scheduler's list until its next pass: not run twice over.
        var d = w.StartOn(Two("d"), null);
        w.StopCoroutine(d);
        Assert.NotSame(d, w.StartOn(Two("e"), d));
    }

    static IEnumerator Forever(Waiter w)
    {
        while (true) { w.framesSeen++; yield return null; }
    }

    [Fact]
    public void A_cancelled_delayed_call_never_runs()
    {
        var (world, w) = Setup();
        using var _ = world;
        // This frame runs Start, which schedules Ping; cancelling before it would find nothing to
        // cancel. The ten frames after it cover 1 s, well past the 0.5 s delay.
        world.Host.Frame();
        w.CancelPing();
        world.Host.FrameSeconds = 0.1;
        world.Host.RunFrames(10);
        Assert.False(w.invoked);
    }
}
