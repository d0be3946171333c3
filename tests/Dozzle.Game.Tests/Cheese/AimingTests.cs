/*
 * Plays the aiming gesture against a simulated board and checks when a drag starts, when the shot
 * is armed, what the markers and line show, and what a cancelled pull leaves behind. Board must be
 * called first; Press, DragTo and Release then each send one pointer event in world units and run
 * one frame. The cheese starts at the origin, so a pointer position is also the pull, in direction
 * and length.
 */
using System.Numerics;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>Pressing, dragging, arming, cancelling and releasing the cheese.</summary>
public sealed class AimingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees the board or clock of
    /// another.
    /// </summary>
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The 4 is the sleep amount the level starts with, which a cancelled pull must leave
    /// untouched. The mouse stands well away from the drags, and extra objects are added as scene
    /// JSON.
    /// </summary>
    void Board(params string[] extra) => _w.Board("Aiming", 4, [CheeseAt(0, 0), MouseAt(7.5f, 3.5f), .. extra]);

    void Press(Vector2 world)
    {
        _w.Host.PointerDownAtWorld(world);
        _w.Host.Frame();
    }

    void DragTo(Vector2 world)
    {
        _w.Host.PointerMoveToWorld(world);
        _w.Host.Frame();
    }

    void Release()
    {
        _w.Host.PointerUp();
        _w.Host.Frame();
    }

    bool Dragging => _w.Cheese.isTouchInProgress;

    /// <summary>
    /// Anchors from 0 to 1 with no size offset stretch the button over the whole canvas, so a press
    /// on the cheese is also a press on the button.
    /// </summary>
    const string ScreenWideButton = """
        { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "name": "Button", "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                              { "type": "UiImage" }, { "type": "UiButton" } ] } ] }
        """;

    /// <summary>
    /// The limit itself is excluded: 1.99 starts a drag and 2.0 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.99f, true)]
    [InlineData(2.0f, false)]
    [InlineData(2.5f, false)]
    public void A_press_must_land_strictly_within_two_units_of_the_cheese(float distance, bool starts)
    {
        Board();
        Press(new Vector2(distance, 0));
        Assert.Equal(starts, Dragging);
        Assert.Equal(starts, _w.Cheese.touchMarkerClone!.ActiveSelf);
        // The press lands on the finger: a drag starts with the cheese under it.
        if (starts) Assert.Equal(new Vector2(distance, 0), _w.CheesePosition);
        else Assert.Equal(Vector2.Zero, _w.CheesePosition);
    }

    [Theory]
    [InlineData("over a button")]
    [InlineData("dialog up")]
    [InlineData("level lost")]
    public void A_press_does_nothing_over_a_button_while_a_dialog_is_up_or_after_the_level_is_lost(string blocker)
    {
        // The other two cases get an empty object, so only the blocker under test differs.
        Board(blocker == "over a button" ? ScreenWideButton : "{ \"name\": \"Nothing\" }");
        if (blocker == "dialog up") _w.Gui.inGUI = true;
        if (blocker == "level lost") _w.Controller.levelFail(FailReason.Hole);
        // Aimed at the centre of the cheese, so distance cannot be what stops the drag.
        Press(Vector2.Zero);
        Assert.False(Dragging);
        Assert.Equal(Vector2.Zero, _w.CheesePosition);
    }

    /// <summary>
    /// 0.35 is still inside the dead zone and 0.36 is the first case beyond it.
    /// </summary>
    [Theory]
    [InlineData(0.30f, false)]
    [InlineData(0.35f, false)]
    [InlineData(0.36f, true)]
    [InlineData(1.50f, true)]
    public void Pulling_beyond_035_arms_the_shot_and_pulling_back_inside_disarms_it(float pull, bool armed)
    {
        Board();
        Press(Vector2.Zero);
        DragTo(new Vector2(-pull, 0));

        var collider = _w.CheeseObject.GetComponent<Collider2D>()!;
        var tint = _w.CheeseObject.GetComponent<VectorImageRenderer>()!.Color;
        var line = _w.CheeseObject.GetComponent<LineRenderer>()!;
        // Arming switches all of these together: the aiming flag, the trigger collider, half
        // opacity, the line and both power markers.
        Assert.Equal(armed, _w.Cheese.isAiming);
        Assert.Equal(armed, collider.IsTrigger);
        Assert.Equal(armed ? 0.5f : 1f, tint.A);
        Assert.Equal(armed, line.Enabled);
        Assert.Equal(armed, _w.Cheese.powerMarkerSpotClone!.ActiveSelf);
        Assert.Equal(armed, _w.Cheese.powerMarkerPowerClone!.ActiveSelf);

        // No release is needed to disarm; moving back to 0.2 is enough. The cases that never armed
        // must simply stay that way.
        DragTo(new Vector2(-0.2f, 0));
        Assert.False(_w.Cheese.isAiming);
        Assert.False(collider.IsTrigger);
        Assert.False(line.Enabled);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.35f)]
    public void Letting_go_within_035_puts_the_cheese_back_and_spends_nothing(float pull)
    {
        Board();
        Press(Vector2.Zero);
        DragTo(new Vector2(pull, 0));
        Release();

        // One frame after the release the cheese is already at its start, with no return move left
        // running, no sleep spent, time at normal speed and no trajectory kept.
        Assert.Equal(Vector2.Zero, _w.CheesePosition);
        Assert.False(_w.Cheese.touchMarkerClone!.ActiveSelf);
        Assert.False(_w.Cheese.returnMoveInProgressState());
        Assert.Equal(4, _w.Controller.curSleepAmount);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        Assert.Null(_w.Controller.returnLevelLastTryTrajectory());
    }

    [Fact]
    public void The_cheese_follows_the_finger_but_never_farther_than_two_units()
    {
        Board();
        Press(Vector2.Zero);
        // The pull (-3, -4) has length 5 and is scaled by 2/5 to (-1.2, -1.6). Dividing by 2 below
        // gives the unchanged direction, (-0.6, -0.8).
        DragTo(new Vector2(-3, -4)); // five units away
        var p = _w.CheesePosition;
        Assert.Equal(2f, p.Length(), 4);
        Assert.Equal(-0.6f, p.X / 2f, 4);
        Assert.Equal(-0.8f, p.Y / 2f, 4);

        // This pull is about 1.12 long, inside the limit, so the cheese sits exactly under the
        // finger again.
        DragTo(new Vector2(-1, 0.5f));
        Assert.Equal(new Vector2(-1, 0.5f), _w.CheesePosition);
    }

    [Fact]
    public void The_aim_line_runs_from_the_cheese_to_where_it_lay_and_parks_at_the_origin_when_hidden()
    {
        Board();
        Press(Vector2.Zero);
        // The first drag arms the shot and moves the cheese to -1. In the second frame the line
        // still reads -1 while the cheese goes on to -1.5.
        DragTo(new Vector2(-1, 0));
        DragTo(new Vector2(-1.5f, 0));
        // The line follows in the frame's update, before the drag step moves the cheese: a frame behind.
        var line = _w.CheeseObject.GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(-1f, 0, 0), line.GetPosition(0));
        _w.Host.Frame();
        Assert.Equal(new Vector3(-1.5f, 0, 0), line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(1));

        // A pull of 0.1 disarms. The cheese itself is at -0.1, so a zero first point shows that
        // the line was parked and is not following it.
        DragTo(new Vector2(-0.1f, 0));
        Assert.False(line.Enabled);
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
    }

    [Fact]
    public void The_markers_settle_two_units_beyond_the_start_and_one_unit_beyond_it_at_full_pull()
    {
        Board();
        Press(Vector2.Zero);
        // Repeating the same position only lets frames pass, which the markers need to reach their
        // places. The pull is to the left, so they end up on the right.
        for (var i = 0; i < 120; i++) DragTo(new Vector2(-2, 0));
        Assert.Equal(2f, _w.Cheese.powerMarkerSpotClone!.Transform.Position.X, 3);
        Assert.Equal(1f, _w.Cheese.powerMarkerPowerClone!.Transform.Position.X, 3);
        Assert.Equal(0f, _w.Cheese.powerMarkerPowerClone!.Transform.Position.Y, 3);
    }

    [Fact]
    public void The_power_ring_turns_80_degrees_a_second_counter_clockwise_in_game_time()
    {
        Board();
        var ring = _w.Cheese.powerMarkerPowerClone!.Transform;
        // Hidden markers do not run; show it as an armed drag does.
        _w.Cheese.powerMarkerPowerClone!.SetActive(true);
        var before = ring.Rotation;
        // Fifty frames amount to one second of game time, 0.02 s each, hence 80 degrees. The angle
        // is compared with its earlier reading, so the starting angle does not matter.
        _w.Host.RunFrames(50);
        Assert.Equal(80f, ring.Rotation - before, 1);

        // Frames still run with the time scale at 0, but no game time passes, so the angle must
        // stay exactly equal.
        _w.Runtime.Clock.TimeScale = 0f;
        before = ring.Rotation;
        _w.Host.RunFrames(10);
        Assert.Equal(before, ring.Rotation);
    }
}
