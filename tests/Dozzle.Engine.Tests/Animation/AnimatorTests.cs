/*
 * Runs animation controllers written as JSON in a small test world and checks their states,
 * keyframes, events and error reports. Load puts the shared scene and controllers in a world,
 * loads the scene and runs one frame, so its callers begin with the start state applied. A frame
 * lasts 0.05 s there, so the number of frames gives the time spent in a state. A parameter set by
 * a test takes effect in the next frame, which is why a frame is run before the state is read.
 */
using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.Animation;

/// <summary>Receives animation events.</summary>
public sealed class EventProbe : Component
{
    public List<string> Calls = new();

    /// <summary>
    /// Controllers call these methods by name, so a rename here must also be made in the "method"
    /// entries of the JSON below.
    /// </summary>
    public void introFinished() => Calls.Add("introFinished");
    public void say(string word) => Calls.Add(word);
    /// <summary>
    /// Throws so that a test can show the events after it still being called.
    /// </summary>
    public void broken() => throw new InvalidOperationException("event broke");
}

public class AnimatorTests
{
    /// <summary>
    /// SleepRemaining starts at 2, which meets no transition, so the mouse stays Asleep. Exactly 1
    /// leads to Light, and from there anything below 1 leads to Woken. The WinLevel trigger leads
    /// to Win from any state. Win has a length of 1 s but leaves at 1.5 s, so its last keyframes
    /// hold for half a second.
    /// </summary>
    const string Mouse = """
        {
          "parameters": { "SleepRemaining": 2, "WinLevel": "trigger" },
          "start": "Asleep",
          "states": {
            "Asleep": { "tracks": [ { "property": "scale", "keys": [[0, 1]] } ] },
            "Light":  { "tracks": [ { "property": "scale", "keys": [[0, [1.1, 0.9]]] } ] },
            "Woken":  { "tracks": [ { "property": "rotation", "keys": [[0, 0], [1, 90]] } ] },
            "Win": {
              "length": 1,
              "tracks": [
                { "property": "scale", "keys": [[0, 1], [1, 2]] },
                { "property": "color", "keys": [[0, "#ffffff"], [1, [0, 0, 0, 0.5]]] }
              ],
              "events": [ { "time": 0.5, "method": "introFinished" }, { "time": 1, "method": "say", "arg": "done" } ]
            }
          },
          "transitions": [
            { "from": "any", "to": "Win", "when": [ { "param": "WinLevel" } ] },
            { "from": "Win", "to": "Asleep", "exitTime": 1.5 },
            { "from": "Asleep", "to": "Light", "when": [ { "param": "SleepRemaining", "equals": 1 } ] },
            { "from": "Light", "to": "Woken", "when": [ { "param": "SleepRemaining", "less": 1 } ] }
          ]
        }
        """;

    /// <summary>
    /// Names no start state, so its only state is used. Over each 1 s round alpha equals the time
    /// in seconds, and the x offset is 100 times that.
    /// </summary>
    const string Fade = """
        { "states": { "Show": { "length": 1, "loop": true,
            "tracks": [ { "property": "alpha", "keys": [[0, 0], [1, 1]] }, { "property": "position", "keys": [[0, [0, 0]], [1, [100, 0]]] } ],
            "events": [ { "time": 0.25, "method": "introFinished" } ] } } }
        """;

    /// <summary>
    /// Panel and Scaled share the Fade controller and differ in UnscaledTime, so stopping the clock
    /// tells the two apart.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Dozzle", "components": [
              { "type": "VectorImageRenderer" }, { "type": "Animator", "Controller": "Mouse" }, { "type": "EventProbe" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Panel", "components": [
                  { "type": "RectTransform" }, { "type": "UiImage" }, { "type": "EventProbe" },
                  { "type": "Animator", "Controller": "Fade", "UnscaledTime": true } ] },
              { "name": "Scaled", "components": [
                  { "type": "RectTransform" }, { "type": "UiImage" }, { "type": "Animator", "Controller": "Fade" } ] } ] }
        ] }
        """;

    static TestWorld Load(params (string, string)[] more)
    {
        var files = new List<(string, string)> { ("scenes/A.json", Scene), ("animations/Mouse.json", Mouse), ("animations/Fade.json", Fade) };
        files.AddRange(more);
        var world = new TestWorld(files.ToArray());
        world.Host.FrameSeconds = 0.05;
        Assert.True(world.Runtime.Scenes.LoadNow("A"), world.Runtime.Scenes.LastError);
        world.Host.Frame();
        return world;
    }

    /// <summary>
    /// The null-forgiving marks check nothing: a wrong path throws here, while a missing component
    /// reaches the caller as null.
    /// </summary>
    static T Get<T>(TestWorld w, string path) where T : class => w.Runtime.Scene.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void Int_parameters_and_triggers_move_between_states_and_a_trigger_is_used_once()
    {
        using var w = Load();
        var anim = Get<Animator>(w, "Dozzle");
        Assert.Equal("Asleep", anim.CurrentState);
        Assert.Equal(2, anim.GetInteger("SleepRemaining"));

        anim.SetInteger("SleepRemaining", 1);
        w.Host.Frame();
        Assert.Equal("Light", anim.CurrentState);
        // A key with two numbers sets x and y and leaves z at 1.
        Assert.Equal(new Vector3(1.1f, 0.9f, 1f), anim.Transform.LocalScale);
        anim.SetInteger("SleepRemaining", 0);
        w.Host.Frame();
        Assert.Equal("Woken", anim.CurrentState);

        anim.SetTrigger("WinLevel");
        w.Host.Frame();
        Assert.Equal("Win", anim.CurrentState);
        // Taking the transition uses up the trigger. Were it still set, the transition from "any"
        // would lead into Win again.
        Assert.False(anim.IsTriggerSet("WinLevel"));
        // Win falls back to Asleep after its exit time and the used trigger does not fire again.
        w.Host.RunSeconds(1.6);
        Assert.Equal("Asleep", anim.CurrentState);
        w.Host.RunFrames(3);
        Assert.Equal("Asleep", anim.CurrentState);
    }

    [Fact]
    public void A_state_applies_its_keyframes_over_time_and_calls_its_events_once()
    {
        using var w = Load();
        var anim = Get<Animator>(w, "Dozzle");
        var image = Get<VectorImageRenderer>(w, "Dozzle");
        var probe = Get<EventProbe>(w, "Dozzle");
        anim.SetTrigger("WinLevel");
        // This frame enters Win at time 0; only the frames after it add to the time in the state.
        w.Host.Frame();
        w.Host.RunFrames(5); // 0.25 s into Win
        // A quarter of the way from 1 to 2 is 1.25. The colour goes from white to black at half
        // alpha, so its channels are at 1 - 0.25 = 0.75 and its alpha at 1 - 0.125 = 0.875.
        Assert.Equal(1.25f, anim.Transform.LocalScale.X, 4);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.875f), image.Color);
        Assert.Empty(probe.Calls);

        w.Host.RunFrames(5);
        // Ten frames make 0.5 s, just where the first event is due; the second waits for 1 s.
        Assert.Equal(new[] { "introFinished" }, probe.Calls);
        // Now 22 frames, or 1.1 s, into Win: past its length of 1 s but before the exit at 1.5 s,
        // so the state has not changed.
        w.Host.RunFrames(12); // past the end: the last values hold
        Assert.Equal(2f, anim.Transform.LocalScale.X, 4);
        Assert.Equal(new Color(0, 0, 0, 0.5f), image.Color);
        Assert.Equal(new[] { "introFinished", "done" }, probe.Calls);
    }

    [Fact]
    public void An_unscaled_ui_animator_runs_while_the_time_is_stopped_and_a_scaled_one_waits()
    {
        using var w = Load();
        w.Runtime.Clock.TimeScale = 0f;
        var panel = Get<UiImage>(w, "Canvas/Panel");
        var scaled = Get<UiImage>(w, "Canvas/Scaled");
        var rect = Get<RectTransform>(w, "Canvas/Panel");
        // Set after the first frame, as game code would do it, to see whether the position track
        // overwrites it.
        rect.AnchoredPosition = new Vector2(0, 50);
        w.Host.RunFrames(10);
        // Ten frames are 0.5 s of unscaled time, so Panel has reached alpha 0.5 while Scaled stays
        // on its first key, 0.
        Assert.Equal(0.5f, panel.Color.A, 4);
        Assert.Equal(0f, scaled.Color.A);
        // The position track moves by its offset, keeping what code set.
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(50f, rect.AnchoredPosition.Y);
        // A looping state calls its events every round.
        w.Host.RunFrames(20);
        // In all 30 frames, or 1.5 s, have run, so the event at 0.25 s fell due at 0.25 and again
        // at 1.25.
        Assert.Equal(2, Get<EventProbe>(w, "Canvas/Panel").Calls.Count);
    }

    [Fact]
    public void Reactivation_starts_from_the_start_state_and_keeps_the_parameters()
    {
        using var w = Load();
        var anim = Get<Animator>(w, "Dozzle");
        anim.SetInteger("SleepRemaining", 1);
        w.Host.Frame();
        // The value 3 meets no transition, so Asleep can be seen after the restart. Had it stayed
        // at 1, the mouse would move on to Light again.
        anim.SetInteger("SleepRemaining", 3);
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        w.Host.Frame();
        Assert.Equal("Asleep", anim.CurrentState);
        Assert.Equal(3, anim.GetInteger("SleepRemaining"));
    }

    [Fact]
    public void Image_tracks_swap_images_and_child_tracks_reach_named_children()
    {
        // Images cannot be blended, so the picture changes at its key, halfway through the 0.2 s
        // loop.
        const string controller = """
            { "states": { "Blink": { "length": 0.2, "loop": true, "tracks": [
                { "property": "image", "keys": [[0, "open"], [0.1, "shut"]] },
                { "target": "Badge", "property": "active", "keys": [[0, false]] } ] } } }
            """;
        const string scene = """
            { "objects": [ { "name": "Eye", "components": [ { "type": "SpriteRenderer" }, { "type": "Animator", "Controller": "Blink" } ],
                             "children": [ { "name": "Badge" } ] } ] }
            """;
        using var w = new TestWorld(("scenes/B.json", scene), ("animations/Blink.json", controller),
            ("images/open.svg", "<svg/>"), ("images/shut.svg", "<svg/>"));
        w.Host.FrameSeconds = 0.05;
        Assert.True(w.Runtime.Scenes.LoadNow("B"), w.Runtime.Scenes.LastError);
        var sprite = Get<SpriteRenderer>(w, "Eye");
        w.Host.Frame();
        Assert.Equal("open", sprite.Image?.Name);
        // The child track has just switched Badge off, so the search must include inactive
        // objects.
        Assert.False(w.Runtime.Scene.Find("Eye/Badge", includeInactive: true)!.ActiveSelf);
        // Two frames reach the second key at 0.1 s. Two more reach 0.2 s, where the loop starts
        // over with "open".
        w.Host.RunFrames(2);
        Assert.Equal("shut", sprite.Image?.Name);
        w.Host.RunFrames(2);
        Assert.Equal("open", sprite.Image?.Name);
    }

    /// <summary>
    /// Each case breaks one rule and expects words that point to the place, such as the state and
    /// track number. The number 3e38 would still fit in a float and is refused all the same, so the
    /// range check is stricter than float overflow.
    /// </summary>
    [Theory]
    [InlineData("{ \"states\": { } }", "no states")]
    [InlineData("{ \"states\": { \"A\": {} }, \"transitions\": [ { \"from\": \"A\", \"to\": \"B\", \"exitTime\": 1 } ] }", "transition 0: no state 'B'")]
    [InlineData("{ \"states\": { \"A\": {} }, \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"when\": [ { \"param\": \"Hit\" } ] } ] }", "parameter 'Hit' is not declared")]
    [InlineData("{ \"parameters\": { \"n\": 1 }, \"states\": { \"A\": {} }, \"transitions\": [ { \"from\": \"A\", \"to\": \"A\", \"when\": [ { \"param\": \"n\", \"is\": true } ] } ] }", "cannot use 'is'")]
    [InlineData("{ \"states\": { \"A\": { \"tracks\": [ { \"property\": \"wobble\", \"keys\": [[0, 1]] } ] } } }", "state 'A': track 0: unknown property 'wobble'")]
    [InlineData("{ \"states\": { \"A\": { \"tracks\": [ { \"property\": \"scale\", \"keys\": [[1, 1], [0, 2]] } ] } } }", "keys must be in time order")]
    [InlineData("{ \"states\": { \"A\": { \"loop\": true } } }", "looping state needs a length")]
    [InlineData("{ \"states\": ", "not valid JSON")]
    [InlineData("{ \"states\": { \"A\": { \"tracks\": [ { \"property\": \"scale\", \"keys\": [[0, 1], [1, 3e38]] } ] } } }", "state 'A': track 0: scale 3E+38 is out of range")]
    [InlineData("{ \"states\": { \"A\": { \"tracks\": [ { \"property\": \"position\", \"keys\": [[0, [0, 1e30]]] } ] } } }", "y 1E+30 is out of range")]
    [InlineData("{ \"states\": { \"A\": { \"length\": 1e39 } } }", "length 1E+39 is out of range")]
    public void Broken_controllers_are_refused_with_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse("Broken", json, "animations/Broken.json"));
        Assert.Contains("animations/Broken.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_missing_controller_or_a_throwing_event_is_logged_and_the_game_goes_on()
    {
        const string scene = """
            { "objects": [
              { "name": "Ghost", "components": [ { "type": "Animator", "Controller": "Nowhere" } ] },
              { "name": "Bad", "components": [ { "type": "EventProbe" }, { "type": "Animator", "Controller": "Bad" } ] } ] }
            """;
        // Both events are due at time 0, so the second can only be recorded if the exception from
        // the first does not end the round.
        const string bad = """{ "states": { "A": { "events": [ { "time": 0, "method": "broken" }, { "time": 0, "method": "introFinished" } ] } } }""";
        using var w = new TestWorld(("scenes/G.json", scene), ("animations/Bad.json", bad));
        Assert.True(w.Runtime.Scenes.LoadNow("G"), w.Runtime.Scenes.LastError);
        w.Host.RunFrames(2);
        var ghost = Get<Animator>(w, "Ghost");
        Assert.Null(ghost.CurrentState);
        // Without a controller no parameter is declared, yet a value that is set can be read back,
        // so game code can go on using such an animator.
        ghost.SetBool("isHidden", true);
        Assert.True(ghost.GetBool("isHidden"));
        Assert.Contains(w.LogSink.Lines, l => l.Message.Contains("animations/Nowhere.json") && l.Message.Contains("Ghost"));
        // Two frames were run but one exception is counted: the failed event is not called again.
        Assert.Equal(1, w.Runtime.ExceptionCount);
        Assert.Equal(new[] { "introFinished" }, Get<EventProbe>(w, "Bad").Calls);
    }
}
