using System.Numerics;
using Dozzle.Engine.Physics;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>
/// What the cheeses do to their own motion each physics step (brake, stop dead), what the shot frees, and what
/// the drag leaves alone. Each case is a single step or a short drag, so a changed constant shows at once.
/// </summary>
public sealed class MotionWatchTests : IDisposable
{
    // One step of the cheese template's damping alone (Aether keeps 1 - dt x damping of the speed).
    const float DampingOnly = 1f - 0.02f * 1.3f;
    // The gentle brake: force 0.005 x (-v) for one 0.02 s step on a mass of 0.04.
    const float BrakeKeeps = 1f - 0.005f * 0.02f / 0.04f;

    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Sets the body going along +x at the given squared speed and returns the speed after one step.</summary>
    float SpeedAfterOneStep(Rigidbody2D body, float squaredSpeed)
    {
        body.Velocity = new Vector2(MathF.Sqrt(squaredSpeed), 0);
        _w.Host.Frame();
        return body.Velocity.Length();
    }

    [Theory]
    [InlineData(4.0f, DampingOnly)]               // fast: no brake
    [InlineData(1.7f, DampingOnly * BrakeKeeps)]  // the band's top is braked
    [InlineData(0.5f, DampingOnly * BrakeKeeps)]
    [InlineData(0.06f, DampingOnly * BrakeKeeps)]
    [InlineData(0.05f, 0f)]                       // at the stop threshold: stopped dead
    public void The_cheese_brakes_gently_between_the_two_thresholds_and_stops_dead_below(float squaredSpeed, float keptShare)
    {
        _w.Board("Watch", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f));
        var v0 = MathF.Sqrt(squaredSpeed);
        Assert.Equal(v0 * keptShare, SpeedAfterOneStep(_w.CheeseBody, squaredSpeed), 5);
    }

    [Theory]
    [InlineData(0.02f, true)]    // above 0.01 it rolls on
    [InlineData(0.011f, true)]
    [InlineData(0.009f, false)]  // below it stops dead
    public void The_blue_cheese_stops_dead_below_a_squared_speed_of_one_hundredth(float squaredSpeed, bool stillMoving)
    {
        _w.Board("Watch", 4, CheeseAt(-5, 0), Place("CheeseBlue", 0, 0, "\"name\": \"Blue\""), MouseAt(7.5f, 3.5f));
        var after = SpeedAfterOneStep(_w.Get<Rigidbody2D>("Blue"), squaredSpeed);
        Assert.Equal(stillMoving, after > 0f);
    }

    [Fact]
    public void The_shot_frees_a_cheese_that_the_scene_froze_in_place()
    {
        _w.Board("Watch", 4,
            Place("Cheese", -4, 0, """ "components": [ { "type": "Rigidbody2D", "Constraints": "FreezeAll" } ] """),
            MouseAt(7.5f, 3.5f));
        Assert.Equal(RigidbodyConstraints.FreezeAll, _w.CheeseBody.Constraints);
        _w.Shoot(new Vector2(-5.5f, 0));
        _w.Host.RunFrames(10);
        Assert.Equal(RigidbodyConstraints.None, _w.CheeseBody.Constraints);
        Assert.True(_w.CheesePosition.X > -3f, $"the shot went nowhere: {_w.CheesePosition}");
    }

    [Fact]
    public void Dragging_the_cheese_into_an_obstacle_counts_no_bounce_and_wakes_nothing()
    {
        // The post (radius 0.36) is clear of the cheese (0.3) at rest and within reach of the unarmed pull, where the
        // dragged cheese is still solid.
        _w.Board("Watch", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f), Place("ObstaclePost", 0.8f, 0, "\"name\": \"Post\""));
        _w.Host.PointerDownAtWorld(Vector2.Zero);
        _w.Host.Frame();
        for (var i = 1; i <= 10; i++)
        {
            _w.Host.PointerMoveToWorld(new Vector2(0.03f * i, 0));
            _w.Host.Frame();
        }
        Assert.True(_w.Cheese.isTouchInProgress);
        Assert.Equal(0, _w.Controller.numBounces);
        Assert.DoesNotContain("bounce_obstacle", _w.Played);
    }

    [Fact]
    public void The_power_markers_trail_the_pull_and_settle_on_it()
    {
        _w.Board("Watch", 4, CheeseAt(0, 0), MouseAt(7.5f, 3.5f));
        _w.Host.PointerDownAtWorld(Vector2.Zero);
        _w.Host.Frame();
        // A sudden full pull: the spot's place is fixed from here on, two units beyond the start.
        _w.Host.PointerMoveToWorld(new Vector2(-1.5f, 0));
        _w.Host.Frame();
        var spot = _w.Cheese.powerMarkerSpotClone!;
        var target = new Vector2(2f, 0);
        var gapAfterOne = Vector2.Distance(Flat(spot.Transform.Position), target);
        _w.Host.Frame();
        var gapAfterTwo = Vector2.Distance(Flat(spot.Transform.Position), target);
        Assert.True(gapAfterOne > 0.5f, $"the spot jumped to its place: {gapAfterOne} left");
        Assert.True(gapAfterTwo < gapAfterOne, "the spot does not follow");
        _w.Host.RunFrames(120);
        Assert.Equal(0f, Vector2.Distance(Flat(spot.Transform.Position), target), 2);
    }
}
