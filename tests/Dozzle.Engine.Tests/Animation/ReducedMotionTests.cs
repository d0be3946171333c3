/*
 * Runs one pop-then-sway animation on three objects with reduced motion on, and compares what each
 * shows halfway through the pop and again during the sway. The two canvas images must fade or
 * stand still, while the board, which carries a collider, keeps its full movement. The option is
 * set before the scene loads, and time advances only through RunFrames.
 */
using Dozzle.Engine.Animation;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.Animation;

/// <summary>With reduced motion chosen, what only shows stands still at rest and pops become fades; what moves a collider does not change.</summary>
public sealed class ReducedMotionTests
{
    /// <summary>
    /// Pop overshoots to 1.3 before resting at 1, and its exitTime of 1 hands over to Sway once it
    /// has played through. Sway's first key is -10, the angle a still image is expected to hold.
    /// </summary>
    const string Pop = """
        { "states": {
            "Pop": { "length": 1, "tracks": [ { "property": "scale", "keys": [[0, 0], [0.6, 1.3], [1, 1]] } ] },
            "Sway": { "length": 2, "loop": true, "tracks": [ { "property": "rotation", "keys": [[0, -10], [1, 10], [2, -10]] } ] } },
          "start": "Pop", "transitions": [ { "from": "Pop", "to": "Sway", "exitTime": 1 } ] }
        """;

    /// <summary>
    /// Badge runs on unscaled time and Marker on game time, so both clocks are covered; only Board
    /// has a BoxCollider2D.
    /// </summary>
    const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Badge", "components": [ { "type": "RectTransform" }, { "type": "UiImage" }, { "type": "Animator", "Controller": "Pop", "UnscaledTime": true } ] },
            { "name": "Marker", "components": [ { "type": "RectTransform" }, { "type": "UiImage" }, { "type": "Animator", "Controller": "Pop" } ] } ] },
          { "name": "Board", "components": [ { "type": "BoxCollider2D" }, { "type": "SpriteRenderer" }, { "type": "Animator", "Controller": "Pop" } ] } ] }
        """;

    [Fact]
    public void A_pop_fades_in_at_full_size_and_a_sway_stands_still_while_a_collider_moves_as_ever()
    {
        using var w = new TestWorld(("scenes/A.json", Scene), ("animations/Pop.json", Pop));
        w.Runtime.Ui.ReducedMotion = true;
        // Ten frames of 0.05 s are 0.5 s, half of the one-second pop, hence an alpha near 0.5.
        w.Host.FrameSeconds = 0.05;
        Assert.True(w.Runtime.Scenes.LoadNow("A"), w.Runtime.Scenes.LastError);
        var badge = w.Runtime.Scene.Find("Canvas/Badge")!;
        var marker = w.Runtime.Scene.Find("Canvas/Marker")!;
        var board = w.Runtime.Scene.Find("Board")!;
        w.Host.RunFrames(10); // half the pop

        Assert.Equal(1f, badge.Transform.LocalScale.X, 3);
        Assert.InRange(badge.GetComponent<UiImage>()!.Color.A, 0.4f, 0.6f);
        Assert.Equal(1f, marker.Transform.LocalScale.X, 3); // game time too, when nothing physical moves
        Assert.NotEqual(1f, board.Transform.LocalScale.X);

        // Forty frames make 2 s in all, about one second into the sway, where its curve is near
        // +10 and far from the resting -10.
        w.Host.RunFrames(30); // well into the sway
        Assert.Equal("Sway", badge.GetComponent<Animator>()!.CurrentState);
        Assert.Equal((1f, -10f), (badge.GetComponent<UiImage>()!.Color.A, badge.Transform.LocalRotation));
        Assert.NotEqual(-10f, board.Transform.LocalRotation);
    }
}
