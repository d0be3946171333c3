/*
 * Drives a cheese shot through the headless host by mouse, keys and gamepad and compares the
 * resulting aim, pull point, sleep count and flight path. A key or pad shot takes two presses with
 * frames between them: the first picks the cheese up, steering or setAim changes the numbers, and
 * the second lets go. AimNumbers turns a start and a pull point into an angle and a pull and back
 * again, which lets a mouse shot be replayed by keys. Input set on the host takes effect when a
 * frame runs, so the order of presses and frames is part of what is tested.
 */
using System.Numerics;
using Dozzle.Engine.Input;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>Aiming by keys and gamepad: the drag's own shot, numbers that read back exactly, and pauses that take the cheese back.</summary>
public sealed class KeyAimTests : IDisposable
{
    /// <summary>
    /// Shared by the mouse world, the key world and the retry, since their flight paths can only be
    /// compared on identical boards.
    /// </summary>
    static readonly string[] Board =
    [
        CheeseAt(-4, 0.3f), MouseAt(7.5f, 3.5f), Place("ObstaclePost", 0, 1.2f), Place("ObstacleSquare", 3, -2),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no scene, clock or last
    /// attempt carries over between cases.
    /// </summary>
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh after a Board call, because loading a scene replaces the cheese and its
    /// components.
    /// </summary>
    static CheeseAimInput Aim(ShotWorld w) => w.Get<CheeseAimInput>("Cheese");

    /// <summary>
    /// The press is queued before the frames run, so at least one frame is needed for it to be
    /// seen. Two calls in a row give two separate presses.
    /// </summary>
    static void Key(ShotWorld w, Key key, int frames = 1)
    {
        w.Host.PressKey(key);
        w.Host.RunFrames(frames);
    }

    /// <summary>The cheese's position after every frame until it rests or the level ends.</summary>
    static List<Vector2> Fly(ShotWorld w)
    {
        var path = new List<Vector2>();
        // The position is added before the rest check, so the resting place is the last entry. A
        // level end removes the cheese and adds nothing. The 3000 frames bound a cheese that does
        // not rest.
        w.Host.RunUntil(() =>
        {
            if (w.Object("Cheese") is null) return true;
            path.Add(w.CheesePosition);
            return !w.Cheese.returnMoveInProgressState();
        }, 3000);
        return path;
    }

    [Theory]
    [InlineData(-5.3f, -0.9f)]   // a pull past the limit
    [InlineData(-4.7f, 0.95f)]
    [InlineData(-3.2f, 0.3f)]    // straight along the axis, toward the left
    public void A_mouse_shot_read_back_and_repeated_by_keys_flies_the_same_path_bit_for_bit(float pullX, float pullY)
    {
        _w.Board("Range", 4, Board);
        _w.Shoot(new Vector2(pullX, pullY));
        // Taken from the start and pull point the shot recorded, not from the pointer, so any
        // limit put on the pull is already in the numbers.
        var numbers = AimNumbers.readBack(_w.Cheese.lastShotStart, _w.Cheese.lastShotPullPoint);
        var byMouse = Fly(_w);
        var mouseBounces = _w.Controller.numBounces;

        using var k = new ShotWorld();
        k.Board("Range", 4, Board);
        Key(k, Engine.Input.Key.Space);
        Aim(k).setAim(numbers);
        // Lets the aim component move the cheese to the new numbers before the next press shoots.
        k.Host.Frame();
        Key(k, Engine.Input.Key.Space);
        // Checked before the flight: if the pull points differ, the fault lies in the aiming
        // numbers and not in the physics.
        Assert.Equal(_w.Cheese.lastShotPullPoint, k.Cheese.lastShotPullPoint);
        var byKeys = Fly(k);

        // Guards against two empty or very short paths comparing equal.
        Assert.True(byMouse.Count > 10);
        // Compares without tolerance, frame by frame, so the two flights must also last equally
        // long.
        Assert.Equal(byMouse, byKeys);
        Assert.Equal(mouseBounces, k.Controller.numBounces);
        Assert.Equal(_w.Controller.curSleepAmount, k.Controller.curSleepAmount);
    }

    [Fact]
    public void On_a_retry_the_keys_pick_up_each_shot_where_the_last_attempt_left_it()
    {
        _w.Board("Range", 4, Board);
        _w.Shoot(new Vector2(-4.7f, 0.95f));
        var first = _w.Cheese.lastShotPullPoint;
        var byMouse = Fly(_w);
        // Measured from where the first shot came to rest. The offset (-1.1, 0.4) is about 1.17
        // long, between the arming distance of 0.35 and the limit of 2.
        var second = new Vector2(_w.CheesePosition.X - 1.1f, _w.CheesePosition.Y + 0.4f);
        _w.Shoot(second);
        var secondNumbers = AimNumbers.readBack(_w.Cheese.lastShotStart, _w.Cheese.lastShotPullPoint);

        // Retry: the same scene again, a new attempt.
        _w.Board("Range", 4, Board);
        // No steering between the two presses: the pull point can only match if the pick-up
        // restored the first shot's numbers.
        Key(_w, Engine.Input.Key.Space);
        Key(_w, Engine.Input.Key.Space);
        Assert.Equal(first, _w.Cheese.lastShotPullPoint);
        Assert.Equal(byMouse, Fly(_w));
        // The first flight must have ended, as Fly ensures, before this press can pick the cheese
        // up for the second shot.
        Key(_w, Engine.Input.Key.Space);
        Assert.Equal(secondNumbers, Aim(_w).aim);
    }

    [Fact]
    public void Numbers_and_pull_points_round_trip_exactly_even_on_the_axes()
    {
        // A fixed seed keeps the cases the same from run to run, so a failure can be repeated.
        var random = new Random(15);
        var cases = new List<(Vector2 Start, Vector2 Pull)>
        {
            (new(-3, 0), new(-4, 0)), (new(0, 0), new(0, -2)), (new(0, 2), new(0, 0)), (new(1, 1), new(1, 1)),
            (new(-8.5f, 4.9f), new(-6.5f, 4.9f)), (new(0, 0), new(1e-3f, 2)),
        };
        for (var i = 0; i < 20_000; i++)
        {
            var start = new Vector2(R(random, 8.9f), R(random, 5));
            // Each axis goes up to 2, so a diagonal pull can be about 2.83 long; the conversion
            // has to keep it exact without cutting it to the limit.
            cases.Add((start, start + new Vector2(R(random, 2), R(random, 2))));
        }
        foreach (var (start, pull) in cases)
            Assert.Equal(pull, AimNumbers.readBack(start, pull).pullPointFrom(start));
    }

    /// <summary>
    /// Maps NextDouble's 0 to 1 onto -span to span: 0.75 with a span of 2 gives (1.5 - 1) x 2 = 1.
    /// </summary>
    static float R(Random r, float span) => (float)((r.NextDouble() * 2 - 1) * span);

    [Fact]
    public void The_keys_turn_by_a_degree_or_a_tenth_and_pull_by_a_percent_up_to_the_limit()
    {
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        Key(_w, Engine.Input.Key.Space);
        var aim = Aim(_w);
        Assert.True(aim.isKeyAiming);
        Assert.Equal(0.0, aim.aim.angleDegrees, 9);   // toward the mouse
        Assert.Equal(1.0, aim.aim.pull, 9);            // half the limit

        Key(_w, Engine.Input.Key.Left);
        Key(_w, Engine.Input.Key.Left);
        Assert.Equal(2.0, aim.aim.angleDegrees, 9);
        _w.Host.HoldKey(Engine.Input.Key.LeftShift, true);
        Key(_w, Engine.Input.Key.Right);
        // Shift has to come up here, or the next two presses would turn by a tenth instead of a
        // degree.
        _w.Host.HoldKey(Engine.Input.Key.LeftShift, false);
        Assert.Equal(1.9, aim.aim.angleDegrees, 9);
        Key(_w, Engine.Input.Key.Right);
        Key(_w, Engine.Input.Key.Right);
        // 1.9 less two degrees is -0.1, which wraps to 359.9: angles stay within one positive
        // turn.
        Assert.Equal(359.9, aim.aim.angleDegrees, 9);

        Key(_w, Engine.Input.Key.Up);
        Assert.Equal(1.02, aim.aim.pull, 9);
        // Sixty steps of 0.02 would take 1.02 to 2.22, so this runs into the cap at 2.
        for (var i = 0; i < 60; i++) Key(_w, Engine.Input.Key.Up);
        Assert.Equal(2.0, aim.aim.pull, 9);
        // Held where the drag would hold it: the cheese sits at the pull point, and the shot is armed.
        var pullPoint = aim.aim.pullPointFrom(new Vector2(-4, 0));
        var start = new Vector2(-4, 0);
        // The expected place goes through the drag's own limit step, because the rebuilt distance
        // may miss 2 by a rounding error and the comparison is exact.
        Assert.Equal(CheeseMover.dragStepBackOnLimit(pullPoint, start, Vector2.Distance(start, pullPoint), 2f), _w.CheesePosition);
        Assert.True(_w.Cheese.isArmed);

        Key(_w, Engine.Input.Key.Space);
        Assert.Equal(3, _w.Controller.curSleepAmount);
        Assert.True(_w.Cheese.returnMoveInProgressState());
    }

    [Fact]
    public void A_pull_within_the_arming_distance_puts_the_cheese_back_and_spends_nothing()
    {
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        Key(_w, Engine.Input.Key.Space);
        for (var i = 0; i < 33; i++) Key(_w, Engine.Input.Key.Down); // 50 % - 33 % = 17 % of 2 = 0.34 < 0.35
        Assert.False(_w.Cheese.isArmed);
        Key(_w, Engine.Input.Key.Space);
        Assert.Equal(new Vector2(-4, 0), _w.CheesePosition);
        Assert.Equal(4, _w.Controller.curSleepAmount);

        // And the cancel key does the same from an armed pull.
        Key(_w, Engine.Input.Key.Space);
        Key(_w, Engine.Input.Key.Backspace);
        Assert.Equal(new Vector2(-4, 0), _w.CheesePosition);
        Assert.Equal(4, _w.Controller.curSleepAmount);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]   // the button comes up in the frame the panel opens
    [InlineData(false, false)]
    public void Pausing_mid_aim_puts_the_cheese_back_and_the_release_shoots_nothing(bool byMouse, bool releaseWithPause)
    {
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        if (byMouse)
        {
            _w.Host.PointerDownAtWorld(new Vector2(-4, 0));
            _w.Host.Frame();
            _w.Host.PointerMoveToWorld(new Vector2(-5.5f, 0.5f));
            _w.Host.Frame();
        }
        else Key(_w, Engine.Input.Key.Space);
        // Both ways in must be past the arming distance, or the release would shoot nothing even
        // without a pause. The mouse pull is about 1.58 long.
        Assert.True(_w.Cheese.isArmed);

        _w.Gui.displayPauseMenu();
        if (releaseWithPause) _w.Host.PointerUp();
        _w.Host.Frame();
        // For the case where the button is still down when the panel opens: the late release must
        // not shoot either.
        _w.Host.PointerUp();
        // Space would normally pick up or shoot; while paused it must do neither.
        Key(_w, Engine.Input.Key.Space, 3);
        Assert.Equal(new Vector2(-4, 0), _w.CheesePosition);
        Assert.False(_w.Cheese.isTouchInProgress);
        Assert.False(_w.Cheese.returnMoveInProgressState());
        Assert.Equal(4, _w.Controller.curSleepAmount);
        // An armed cheese passes through things as a trigger, so putting it back must also make it
        // solid again.
        Assert.False(_w.Get<Engine.Physics.Collider2D>("Cheese").IsTrigger);

        _w.Gui.resumeLevel();
        // Gives a shot held back by the pause the chance to show itself after resuming.
        Fly(_w);
        Assert.Equal(new Vector2(-4, 0), _w.CheesePosition);
    }

    [Fact]
    public void A_gamepad_picks_up_steers_with_stick_and_trigger_and_shoots()
    {
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        var host = _w.Host;
        var aim = Aim(_w);
        host.ConnectGamepad(true);
        host.PressButton(GamepadButton.South);
        host.Frame();
        Assert.True(aim.isKeyAiming);

        // Half a second of the stick held left turns the aim by 45° (90° a second, in real time).
        host.SetAxis(GamepadAxis.LeftX, -1f);
        host.RunFrames(25);
        // Centred before the check, since a held stick would keep turning the aim in later frames.
        host.SetAxis(GamepadAxis.LeftX, 0f);
        Assert.Equal(45.0, aim.aim.angleDegrees, 3);
        host.SetAxis(GamepadAxis.RightTrigger, 0.9f);
        host.Frame();
        // The trigger sets the pull as a share of the limit: 0.9 x 2 = 1.8.
        Assert.Equal(1.8, aim.aim.pull, 5);

        // Pulled out mid-aim: nothing is stuck, and a plugged-in pad shoots where the aim was left.
        host.ConnectGamepad(false);
        host.RunFrames(2);
        host.ConnectGamepad(true);
        host.PressButton(GamepadButton.South);
        host.Frame();
        Assert.Equal(3, _w.Controller.curSleepAmount);
        // The shot flies from the pull point toward the start, so 45° gives equal x and y parts of
        // about 0.707.
        var shot = Vector2.Normalize(_w.Cheese.lastShotStart - _w.Cheese.lastShotPullPoint);
        Assert.Equal(MathF.Sqrt(0.5f), shot.X, 4);
        Assert.Equal(MathF.Sqrt(0.5f), shot.Y, 4);
    }
    // The markers trail their targets frame by frame whoever aims, so the next attempt's faded markers are the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_aim_held_as_long_as_a_drag_stores_the_same_last_try(bool byPad)
    {
        var pull = new Vector2(-5.3f, -0.6f);
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        _w.Host.PointerDownAtWorld(new Vector2(-4, 0));
        _w.Host.Frame();
        _w.Host.PointerMoveToWorld(pull);
        // Both runs hold the aim for 60 frames, as the markers' places depend on how long they
        // have trailed.
        _w.Host.RunFrames(60);
        _w.Host.PointerUp();
        _w.Host.Frame();
        var byDrag = _w.Controller.returnLevelLastTryTrajectory()!;

        using var k = new ShotWorld();
        k.Board("Range", 4, CheeseAt(-4, 0), MouseAt(4, 0));
        if (byPad)
        {
            k.Host.ConnectGamepad(true);
            k.Host.PressButton(GamepadButton.South);
        }
        else k.Host.PressKey(Engine.Input.Key.Space);
        k.Host.Frame();
        Aim(k).setAim(AimNumbers.readBack(new Vector2(-4, 0), pull));
        k.Host.RunFrames(60);
        if (byPad) k.Host.PressButton(GamepadButton.South);
        else k.Host.PressKey(Engine.Input.Key.Space);
        k.Host.Frame();
        var byKeys = k.Controller.returnLevelLastTryTrajectory()!;

        Assert.Equal(_w.Cheese.lastShotPullPoint.X, k.Cheese.lastShotPullPoint.X, 4);
        // Index 0 is the power marker and 1 the spot.
        for (var i = 0; i < 2; i++) Assert.True(Vector2.Distance(byDrag[i], byKeys[i]) < 0.02f, $"marker {i}: drag {byDrag[i]}, keys {byKeys[i]}");
        // Two units back beyond the start, as the ring and the spot stand at rest.
        Assert.True(byKeys[1].X > -2.2f, $"the spot stayed near where it was made: {byKeys[1]}");
    }
}
