using System.Numerics;
using Dozzle.Engine.Rendering;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>The kick, the move it starts, the motion watch that ends it, and the last try it leaves behind.</summary>
public sealed class ShotTests : IDisposable
{
    const string Probe = """{ "name": "Probe", "components": [ { "type": "VelocityProbe" } ] }""";

    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    VelocityProbe Velocities => _w.Get<VelocityProbe>("Probe");

    [Theory]
    [InlineData(0.5f, 20f)]
    [InlineData(1.0f, 40f)]
    [InlineData(1.625f, 65f)]
    [InlineData(5.0f, 65f)] // the finger five units back: the cheese stops at the limit of 2
    public void The_kick_is_40_per_unit_of_pull_capped_at_65_toward_where_the_cheese_lay(float fingerPull, float strength)
    {
        _w.Board("Range", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f), Probe);
        var back = Vector2.Normalize(new Vector2(-3, -1));
        _w.Shoot(back * fingerPull);
        _w.Host.RunUntil(() => Velocities.velocities.Any(v => v != Vector2.Zero), 10);

        // One step of the force: speed = strength x step / mass, less one step of damping.
        var v = Velocities.velocities.First(v => v != Vector2.Zero);
        var body = _w.CheeseBody;
        var expected = strength * 0.02f / body.Mass;
        Assert.InRange(v.Length(), expected * (1 - 0.02f * body.LinearDamping) - 0.01f, expected + 0.01f);
        Assert.Equal(-back.X, Vector2.Normalize(v).X, 3);
        Assert.Equal(-back.Y, Vector2.Normalize(v).Y, 3);
    }

    [Fact]
    public void A_shot_spends_one_sleep_runs_the_game_at_15_and_ends_once_when_the_cheese_rests()
    {
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f));
        _w.Shoot(new Vector2(-5, 0));
        Assert.Equal(3, _w.Controller.curSleepAmount);
        Assert.Equal(1.5f, _w.Runtime.Clock.TimeScale);
        Assert.True(_w.Cheese.returnMoveInProgressState());

        Assert.True(_w.RunUntilSettled());
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        Assert.Equal(Vector2.Zero, _w.CheeseBody.Velocity);
        // The rest forgot the shot's path; a cheese at rest reports no more rests, which would forget this point too.
        Assert.Empty(_w.Controller.bouncePositions);
        _w.Controller.addBouncePoint(Vector2.One);
        _w.Host.RunFrames(50);
        Assert.Equal([Vector2.One], _w.Controller.bouncePositions);
        Assert.False(_w.LevelLost);
    }

    [Fact]
    public void Resting_with_no_sleep_left_loses_the_level()
    {
        _w.Board("Range", 1, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f));
        _w.Shoot(new Vector2(-5, 0));
        Assert.True(_w.RunUntilSettled());
        Assert.True(_w.LevelLost);
    }

    [Theory]
    [InlineData(0.04f, true)]   // at most 0.05 squared: stopped dead at the next step
    [InlineData(0.06f, false)]  // in the braking band: still rolling
    [InlineData(2.00f, false)]  // fast: a move under way
    public void The_motion_watch_stops_the_cheese_dead_at_a_squared_speed_of_005(float squaredSpeed, bool stopsAtOnce)
    {
        _w.Board("Range", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f));
        _w.Time(1f);
        _w.CheeseBody.Velocity = new Vector2(MathF.Sqrt(squaredSpeed), 0);
        // A rest forgets the shot's path: a point in it shows whether a rest was reported.
        _w.Controller.addBouncePoint(Vector2.One);
        _w.Host.Frame(); // the step that sees the speed
        _w.Host.Frame(); // the step after it
        var rested = () => _w.Controller.bouncePositions.Count == 0;

        Assert.Equal(stopsAtOnce, _w.CheeseBody.Velocity == Vector2.Zero);
        Assert.Equal(stopsAtOnce, rested());
        Assert.True(_w.Host.RunUntil(() => _w.CheeseBody.Velocity == Vector2.Zero, 500));
        Assert.True(rested());
        // Once at rest, no further rest is reported.
        _w.Controller.addBouncePoint(Vector2.One);
        _w.Host.RunFrames(10);
        Assert.False(rested());
        Assert.Equal(4, _w.Controller.curSleepAmount); // nothing but a shot spends sleep
    }

    [Fact]
    public void A_push_above_17_blocks_presses_until_the_cheese_rests()
    {
        _w.Board("Range", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f));
        _w.CheeseBody.Velocity = new Vector2(0, 1.5f); // 2.25 squared
        _w.Host.Frame();
        Assert.True(_w.Cheese.returnMoveInProgressState());
        _w.Host.PointerDownAtWorld(_w.CheesePosition);
        _w.Host.Frame();
        Assert.False(_w.Cheese.isTouchInProgress);
        _w.Host.PointerUp();
        Assert.True(_w.RunUntilSettled());
        _w.Host.PointerDownAtWorld(_w.CheesePosition);
        _w.Host.Frame();
        Assert.True(_w.Cheese.isTouchInProgress);
    }

    [Fact]
    public void Only_the_first_shot_of_an_attempt_is_kept_and_the_next_attempt_shows_it_faded()
    {
        const string lastTry = """{ "template": "LastTryTrajectory" }""";
        // A tinted spot, so that "the spot's colour" is not the white both markers have by default.
        _w.World.Write("templates/AimSpotLastTry.json", """
            { "name": "AimSpotLastTry", "components": [ { "type": "SpriteRenderer", "Image": "aim_spot_last_try", "Color": "#80c0ffff" } ] }
            """);
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f), lastTry);
        Assert.Null(_w.Object("AimSpotLastTry"));

        _w.Shoot(new Vector2(-5.5f, 1));
        var power = Flat(_w.Cheese.powerMarkerPowerClone!.Transform.Position);
        var spot = Flat(_w.Cheese.powerMarkerSpotClone!.Transform.Position);
        Assert.Equal([power, spot], _w.Controller.returnLevelLastTryTrajectory()!);
        Assert.True(_w.RunUntilSettled());

        _w.ShootToward(new Vector2(0, 4), 1.2f);
        Assert.True(_w.RunUntilSettled());
        Assert.Equal([power, spot], _w.Controller.returnLevelLastTryTrajectory()!);

        // The next attempt: the same level loaded again.
        _w.Board("Range", 4, CheeseAt(-4, 0), MouseAt(7.5f, 3.5f), lastTry);
        var fadedSpot = _w.Require("AimSpotLastTry");
        var fadedPower = _w.Require("PowerMarkerLastTry");
        Assert.Equal(spot, Flat(fadedSpot.Transform.Position));
        Assert.Equal(power, Flat(fadedPower.Transform.Position));
        var spotColour = fadedSpot.GetComponent<SpriteRenderer>()!.Color;
        Assert.Equal(0.7f, spotColour.A, 4);
        Assert.Equal(0.5f, spotColour.R, 2);
        Assert.Equal(spotColour, fadedPower.GetComponent<SpriteRenderer>()!.Color);
    }
}
