/*
 * Puts a ZoomNearEdge camera in a sandbox scene, steers the pointer and reads the orthographic
 * size after each frame. The normal size is 5: a drag held in the border raises it to about 7.5,
 * and a release drops it to about 4.2 before it returns to 5. The constructor loads the scene anew
 * for each test, PressOnCheese begins a drag and SizesOver steps frames and collects the sizes.
 * The expected speeds are worked out for frames of a sixtieth of a second.
 */
using System.Numerics;
using static Dozzle.Game.Tests.Fixtures;

namespace Dozzle.Game.Tests.Camera;

/// <summary>The edge zoom: out near the border while dragging, back with an overshoot on release.</summary>
public sealed class EdgeZoomTests : IDisposable
{
    /// <summary>
    /// 20 pixels from the left edge and halfway up, so only the left border is in play.
    /// </summary>
    static readonly Vector2 InBorder = new(20, 540);
    static readonly Vector2 Middle = new(960, 540);
    readonly GameWorld _world = new();

    const string CameraObject = """{ "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" }, { "type": "ZoomNearEdge" } ] }""";

    public EdgeZoomTests()
    {
        _world.Load("Sandbox", Scene(CameraObject, Gui));
        _world.Host.Frame();
    }

    public void Dispose() => _world.Dispose();

    float Size => _world.Runtime.MainCamera!.OrthographicSize;
    ZoomNearEdge Zoom => _world.Get<ZoomNearEdge>("Main Camera");

    /// <summary>A press that the hit test found on the cheese.</summary>
    void PressOnCheese(Vector2 at)
    {
        // The frame has to run between the press and beginDrag, so that the pointer is already
        // down when the drag starts. The tests call beginDrag by hand instead of relying on a hit
        // test.
        _world.Host.PointerDown(at);
        _world.Host.Frame();
        Zoom.beginDrag();
    }

    List<float> SizesOver(int frames)
    {
        var sizes = new List<float>();
        for (var i = 0; i < frames; i++) { _world.Host.Frame(); sizes.Add(Size); }
        return sizes;
    }

    // The cheese lies near the left edge: its centre is inside the border.
    [Theory]
    [InlineData(8, 0f, true)]
    [InlineData(8, 0.45f, false)] // within reach of the drag but off the collider
    [InlineData(0, 0f, false)]    // not on the cheese layer
    public void Only_a_press_on_the_cheese_collider_on_layer_8_zooms(int layer, float offset, bool zooms)
    {
        // At size 5 the view is 10 units over 1080 pixels, or 108 pixels a unit, and its left edge
        // lies near -8.89. The cheese at -8.5 is thus about 42 pixels in, inside the border of 50.
        // The offset 0.45 misses the collider, whose radius is 0.3.
        _world.Load("Sandbox", Scene(CameraObject, Gui, $$"""
            { "name": "Cheese", "tag": "Cheese", "layer": {{layer}}, "position": [-8.5, 0],
              "components": [ { "type": "CircleCollider2D", "Radius": 0.3 } ] }
            """));
        _world.Host.Frame();
        _world.Host.PointerDownAtWorld(new Vector2(-8.5f, offset));
        SizesOver(10);
        Assert.Equal(zooms, Size > 5.5f);
    }

    /// <summary>
    /// The limit itself counts as border. On a screen of 1920 by 1080 the far limits are 1920 - 50
    /// = 1870 and 1080 - 50 = 1030, and one pixel further in is outside.
    /// </summary>
    [Theory]
    [InlineData(50, 500, true)]
    [InlineData(51, 500, false)]
    [InlineData(1870, 500, true)]
    [InlineData(1869, 500, false)]
    [InlineData(500, 50, true)]
    [InlineData(500, 1030, true)]
    [InlineData(500, 1029, false)]
    public void The_border_is_50_pixels_wide(float x, float y, bool inBorder) =>
        Assert.Equal(inBorder, Zoom.inZoomBorder(new Vector2(x, y)));

    [Fact]
    public void Held_in_the_border_the_view_jumps_to_5_5_then_zooms_out_slowing_above_6_5_and_stops_near_7_5()
    {
        PressOnCheese(InBorder);
        Assert.Equal(5.55f, Size, 4); // the jump, and the drag's first step in the same frame
        var sizes = SizesOver(120);
        Assert.Equal(5.6f, sizes[0], 4);
        // Differences of floats are seldom exactly 0.05, so they are rounded before being matched.
        // A step of 0 is allowed for the frames after the zoom has stopped.
        var steps = sizes.Zip(sizes.Skip(1), (a, b) => MathF.Round(b - a, 4)).ToList();
        Assert.Contains(0.05f, steps);
        Assert.Contains(0.025f, steps);
        Assert.All(steps, s => Assert.True(s is 0f or 0.05f or 0.025f, $"step {s}"));
        // The zoom stops once it has reached 7.5, so the last step of 0.025 may carry it over by
        // at most that much.
        Assert.InRange(sizes[^1], 7.5f, 7.525f);
        Assert.True(Zoom.moved);
    }

    [Fact]
    public void Moving_away_from_the_border_zooms_back_in_but_standing_still_holds()
    {
        PressOnCheese(InBorder);
        SizesOver(20);
        var zoomed = Size;
        _world.Host.PointerMove(Middle);
        Assert.Equal(zoomed - 0.05f, SizesOver(1)[0], 4);
        Assert.Equal(zoomed - 0.05f, SizesOver(3)[^1], 4); // the pointer stands still
        for (var i = 0; i < 60; i++)
        {
            // Only a moving pointer zooms back in, so it is nudged by a pixel each frame. Sixty
            // steps of 0.05 could cover 3 units, more than the drag had gained, and the last may
            // end one step below 5.
            _world.Host.PointerMove(Middle + new Vector2(i % 2 == 0 ? 1 : -1, 0));
            _world.Host.Frame();
        }
        Assert.InRange(Size, 4.95f, 5f);
    }

    [Fact]
    public void On_release_the_view_dips_to_4_2_and_settles_at_exactly_5()
    {
        PressOnCheese(InBorder);
        SizesOver(60);
        _world.Host.PointerUp();
        var sizes = SizesOver(120);

        var dip = sizes.Min();
        var atDip = sizes.IndexOf(dip);
        // One frame at 7.5 a second takes 0.125 off, so the lowest size lies at most that far
        // under 4.2. From about 7.5 the way down is 3.3 units, or some 27 frames.
        Assert.InRange(dip, 4.2f - 7.5f / 60f, 4.2f);
        // In at 7.5 a second, out at 4: the dip comes after about 0.45 s, the return 0.25 s later.
        Assert.InRange(atDip, 24, 28);
        Assert.InRange(sizes.IndexOf(5f) - atDip, 12, 16);
        Assert.All(sizes.Skip(atDip + 16), s => Assert.Equal(5f, s));
    }

    [Fact]
    public void The_spring_back_follows_the_game_speed()
    {
        PressOnCheese(InBorder);
        SizesOver(10);
        _world.Host.PointerUp();
        _world.Runtime.Clock.TimeScale = 1.5f;
        var before = Size;
        // At speed 1.5 one frame takes off 7.5 * 1.5 / 60 = 0.1875 instead of 0.125.
        Assert.Equal(before - 7.5f * 1.5f / 60f, SizesOver(1)[0], 3);
    }

    [Fact]
    public void A_drag_that_never_left_the_normal_size_does_not_spring_back()
    {
        PressOnCheese(Middle);
        SizesOver(10);
        _world.Host.PointerUp();
        Assert.All(SizesOver(30), s => Assert.Equal(5f, s));
        Assert.False(Zoom.moved);
    }

    [Fact]
    public void A_later_press_off_the_cheese_replays_the_dip_on_release()
    {
        PressOnCheese(InBorder);
        SizesOver(30);
        _world.Host.PointerUp();
        SizesOver(90);
        Assert.Equal(5f, Size);

        _world.Host.PointerDown(Middle); // not on the cheese: the overshoot is forgotten
        SizesOver(2);
        _world.Host.PointerUp();
        var sizes = SizesOver(90);
        Assert.True(sizes.Min() <= 4.2f);
        Assert.Equal(5f, sizes[^1]);
    }

    [Fact]
    public void A_GUI_panel_holds_the_normal_size_every_frame()
    {
        PressOnCheese(InBorder);
        SizesOver(30);
        _world.Host.PointerUp();
        // Five frames take off only about 0.6 of the roughly 1.8 gained, so the spring back is
        // still under way when the panel opens and has to be cut short.
        SizesOver(5);
        Assert.True(Size > 5f);
        _world.Gui.inGUI = true;
        Assert.All(SizesOver(10), s => Assert.Equal(5f, s));
    }
}
