/*
 * Checks how rigid bodies respond to forces, constraints, kinematic driving and fast impacts,
 * mostly on a PhysicsBoard that is filled with balls and boxes and then stepped. A step lasts 0.02
 * s, and the expected speeds and distances follow from that. MoveByBody drives a kinematic body
 * through MovePosition, while ContactTests.Slider supplies the other way of moving one. One test
 * loads a JSON scene instead, to cover values set before the body exists.
 */
using System.Numerics;
using Dozzle.Engine.Physics;

namespace Dozzle.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(10f, 1f, 0.25f, ForceMode.Force)]
    [InlineData(65f, 0.5f, 0.25f, ForceMode.Force)]
    [InlineData(65f, 0.5f, 2f, ForceMode.Force)]      // the shape's size has no say in the mass
    [InlineData(40f, 2f, 0.3f, ForceMode.Brake)]      // a brake acts as a continuous force
    [InlineData(3f, 0.25f, 0.3f, ForceMode.Impulse)]
    public void A_force_changes_the_speed_by_force_times_step_over_mass_and_an_impulse_by_impulse_over_mass(float force, float mass, float radius, ForceMode mode)
    {
        using var board = new PhysicsBoard();
        var ball = board.Ball("Ball", Vector2.Zero, radius: radius, mass: mass);
        board.Step();
        var rb = ball.Body();

        rb.AddForce(new Vector2(force, -force * 0.5f), mode);
        // Speeds by hand: force 10 on mass 1 gives 10 * 0.02 / 1 = 0.2, the brake of 40 on mass 2
        // gives 0.4, and an impulse of 3 on mass 0.25 gives 12 with no step length involved.
        var expected = mode == ForceMode.Impulse ? force / mass : force * 0.02f / mass;
        // An impulse shows in Velocity at once, before any step; the other modes are read only
        // after one. Tolerances scale with the expected speed.
        if (mode == ForceMode.Impulse) Assert.Equal(expected, rb.Velocity.X, expected * 1e-5f);
        board.Step();
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-5f);
        Assert.Equal(-expected * 0.5f, rb.Velocity.Y, expected * 1e-5f);

        board.Step(3); // acted once: the speed stays
        Assert.Equal(expected, rb.Velocity.X, expected * 1e-4f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, true, true)]
    [InlineData(RigidbodyConstraints.FreezeAll, true, true)]
    public void A_frozen_body_stays_put_on_its_frozen_axes_until_released(RigidbodyConstraints constraints, bool xHeld, bool yHeld)
    {
        using var board = new PhysicsBoard();
        var ball = board.Ball("Ball", new(1, 1));
        var rb = ball.Body();
        rb.Constraints = constraints;
        // The collision tries to push the ball off its held axes in addition to the steady force
        // below.
        board.Ball("Striker", new(-1, 0.7f), new(6, 0), bounciness: 1f); // hits off-centre, as a pushy neighbour would

        for (var i = 0; i < 20; i++)
        {
            // Renewed before each step, because a force acts for one step only.
            rb.AddForce(new Vector2(20, 20));
            board.Step();
        }
        var at = ball.At();
        // A held axis may drift by no more than 0.0001, while a free one must have travelled over
        // half a unit, which shows that freezing one axis leaves the other alone.
        if (xHeld) Assert.Equal(1f, at.X, 1e-4f); else Assert.True(at.X > 1.5f, $"x {at.X}");
        if (yHeld) Assert.Equal(1f, at.Y, 1e-4f); else Assert.True(at.Y > 1.5f, $"y {at.Y}");
        if (xHeld) Assert.Equal(0f, rb.Velocity.X);
        if (yHeld) Assert.Equal(0f, rb.Velocity.Y);

        // After release a single push has to move the body on both axes, measured from the
        // position it had while still constrained.
        rb.Constraints = RigidbodyConstraints.None;
        rb.AddForce(new Vector2(20, 20));
        board.Step(10);
        Assert.True(ball.At().X > at.X + 0.05f && ball.At().Y > at.Y + 0.05f, $"{at} -> {ball.At()}");
    }

    [Fact]
    public void A_body_frozen_in_place_sends_a_striker_back_like_a_wall_and_a_frozen_rotation_holds()
    {
        using var board = new PhysicsBoard();
        var post = board.Ball("Post", new(2, 0), radius: 0.3f);
        post.Body().Constraints = RigidbodyConstraints.FreezeAll;
        // Asks for a spin that the frozen rotation must suppress; the angle is still exactly 0 at
        // the end.
        post.Body().AngularVelocity = 90f;
        var striker = board.Ball("Striker", Vector2.Zero, new(6, 0), bounciness: 1f);

        // 30 steps are 0.6 s, enough for 3.6 units at speed 6. The striker has less than 2 units
        // to go, so it has hit and turned back by then.
        board.Step(30);

        Assert.Equal(new Vector2(2, 0), post.At());
        Assert.Equal(0f, post.Transform.Rotation);
        Assert.Equal(-6f, striker.Body().Velocity.X, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_pusher_moves_a_resting_ball_ahead_of_it(bool byMovePosition)
    {
        using var board = new PhysicsBoard();
        var ball = board.Ball("Ball", new(1, 0), radius: 0.25f);
        var pusher = board.Box("Pusher", new(0, 0), new(0.5f, 1f), type: BodyType.Kinematic);
        var rb = pusher.Body();
        // The same motion is requested through the body in one case and through Slider in the
        // other; both must push the ball alike.
        if (byMovePosition) pusher.AddComponent<MoveByBody>().Velocity = new(2, 0);
        else pusher.AddComponent<ContactTests.Slider>().Velocity = new(2, 0);

        board.Step(75); // 1.5 s at 2 units/s

        Assert.Equal(3f, pusher.At().X, 0.01f);
        Assert.Equal(0f, pusher.At().Y, 1e-4f);
        Assert.Equal(0f, rb.Velocity.X); // the drive borrows the velocity for the step only
        // Half the pusher's width plus the ball's radius is 0.5, less 0.03 of allowed overlap.
        // With the pusher at 3 the ball must be at 3.47 or beyond.
        Assert.True(ball.At().X >= pusher.At().X + 0.25f + 0.25f - 0.03f, $"ball {ball.At().X}, pusher {pusher.At().X}");
        Assert.True(ball.Body().Velocity.X >= 1.95f, $"ball speed {ball.Body().Velocity.X}");
        Assert.Contains("enter Pusher", ball.Log().Events);
    }

    [Fact]
    public void A_spinning_kinematic_body_carried_along_keeps_its_spin()
    {
        // MovePosition gives only a target position, so the body's own spin has to survive it: 45
        // degrees a second for 1 s turns it by 45 degrees while it travels 1 unit.
        using var board = new PhysicsBoard();
        var paddle = board.Box("Paddle", new(0, 0), new(2f, 0.2f), type: BodyType.Kinematic);
        paddle.Body().AngularVelocity = 45f;
        paddle.AddComponent<MoveByBody>().Velocity = new(1, 0);

        board.Step(50); // 1 s

        Assert.Equal(1f, paddle.At().X, 0.01f);
        Assert.Equal(45f, paddle.Transform.Rotation, 0.1f);
        Assert.Equal(45f, paddle.Body().AngularVelocity, 1e-3f);
    }

    public enum WallKind { Static, Kinematic, FrozenDynamic }

    /// <summary>
    /// At 60 units a second the ball covers 1.2 units a step, twelve times the wall's thickness, so
    /// checking positions only at the ends of steps could miss the wall. The different starts and
    /// angles change where a step ends relative to it.
    /// </summary>
    [Theory]
    [InlineData(WallKind.Static, 0f, 0f)]
    [InlineData(WallKind.Static, 0.37f, 20f)]
    [InlineData(WallKind.Kinematic, 0.71f, -35f)]
    [InlineData(WallKind.FrozenDynamic, 0f, 0f)]
    [InlineData(WallKind.FrozenDynamic, 0.53f, 10f)]
    public void A_bullet_at_60_units_a_second_never_passes_a_wall_a_tenth_thick(WallKind kind, float startX, float angleDeg)
    {
        using var board = new PhysicsBoard();
        var wall = kind switch
        {
            WallKind.Static => board.Box("Wall", new(5, 0), new(0.1f, 10)),
            WallKind.Kinematic => board.Box("Wall", new(5, 0), new(0.1f, 10), type: BodyType.Kinematic),
            _ => board.Box("Wall", new(5, 0), new(0.1f, 10), type: BodyType.Dynamic),
        };
        // A dynamic body would be knocked away; frozen, it has to stop the bullet as the other two
        // kinds do.
        if (kind == WallKind.FrozenDynamic) wall.Body().Constraints = RigidbodyConstraints.FreezeAll;
        var (s, c) = MathF.SinCos(angleDeg * MathF.PI / 180f);
        var ball = board.Ball("Cheese", new(startX, 0), new(60 * c, 60 * s), radius: 0.15f, bounciness: 1f, bullet: true);

        var furthest = float.MinValue;
        for (var i = 0; i < 20; i++)
        {
            board.Step();
            // Sampled after each step, because the ball flies back afterwards and its final
            // position alone would not tell how far it got.
            furthest = MathF.Max(furthest, ball.At().X);
        }
        // The near face is at 5 - 0.05 = 4.95 and the ball's centre stops one radius before it, at
        // 4.80; 0.02 is slack.
        Assert.True(furthest <= 4.95f - 0.15f + 0.02f, $"reached x {furthest}");
        Assert.True(ball.Body().Velocity.X < 0f);
        Assert.Equal(5f, wall.At().X, 1e-3f);
    }

    [Fact]
    public void Values_set_before_the_body_exists_apply_when_it_wakes_in_any_component_order()
    {
        // The collider is listed before the body, and mass, velocity and bullet flag come from the
        // JSON, so they are assigned before there is a body to take them.
        using var world = new TestWorld(("scenes/S.json", """
            { "objects": [
                { "name": "Ball", "layer": 8, "position": [0, 0, 0], "components": [
                    { "type": "CircleCollider2D", "Radius": 0.25, "Material": { "Bounciness": 1, "Friction": 0 } },
                    { "type": "Rigidbody2D", "Mass": 2, "Velocity": [4, 0], "IsBullet": true } ] },
                { "name": "Edge", "components": [ { "type": "EdgeCollider2D", "Points": [[2, -3], [2, 3]] } ] }
            ] }
            """));
        Assert.True(world.Runtime.Scenes.LoadNow("S"), world.Runtime.Scenes.LastError);
        world.Host.FrameSeconds = 0.02;
        var ball = world.Runtime.Scene.Find("Ball")!;
        var rb = ball.Body();
        Assert.Equal(new Vector2(4, 0), rb.Velocity);

        rb.AddForce(new Vector2(0, 10));
        // 40 frames are 0.8 s, or 3.2 units at speed 4. The edge is met after 1.75, so the ball is
        // on its way back by then.
        world.Host.RunFrames(40);

        Assert.Equal(-4f, rb.Velocity.X, 0.05f);
        // Mass 2 is confirmed by 10 * 0.02 / 2 = 0.1. With zero friction the bounce leaves this
        // vertical speed alone.
        Assert.Equal(10f * 0.02f / 2f, rb.Velocity.Y, 1e-4f);
        // The mask 1 << 8 selects the ball's layer 8, so a hit shows that both the layer and the
        // collider's current place reached the physics world.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), world.Runtime.Physics.OverlapPoint(ball.At(), 1 << 8));
    }

    /// <summary>Drives a kinematic body with MovePosition each physics step.</summary>
    public sealed class MoveByBody : Dozzle.Engine.Objects.Component
    {
        public Vector2 Velocity;

        protected override void FixedUpdate()
        {
            // Needs a Rigidbody2D on the same object.
            var rb = GetComponent<Rigidbody2D>()!;
            // The target is one step ahead of the current position: 2 units a second over 0.02 s
            // is 0.04 units.
            rb.MovePosition(rb.Position + Velocity * Time.DeltaTime);
        }
    }

    public enum Motion { None, Slides, Driven, Turns, Stopped }

    [Theory]
    [InlineData(Motion.None, true)]
    [InlineData(Motion.Slides, false)]
    [InlineData(Motion.Driven, false)]   // a kinematic body moved by its transform has its borrowed velocity back after the step
    [InlineData(Motion.Turns, false)]
    [InlineData(Motion.Stopped, true)]
    public void The_world_is_at_rest_only_when_no_body_moved_or_turned_in_the_last_step(Motion motion, bool atRest)
    {
        using var board = new PhysicsBoard();
        board.Box("Post", new(3, 3), new(0.5f, 0.5f));
        // Only Slides gives the ball a starting speed; the other cases leave it at zero.
        var ball = board.Ball("Ball", Vector2.Zero, motion == Motion.Slides ? new Vector2(1, 0) : default);
        var block = board.Box("Block", new(-3, 0), new(0.5f, 0.5f), type: BodyType.Kinematic);
        if (motion == Motion.Driven) block.AddComponent<ContactTests.Slider>().Velocity = new(1, 0);
        if (motion == Motion.Turns) block.Body().AngularVelocity = 45f;
        if (motion == Motion.Stopped) ball.Body().Velocity = new(1, 0);
        board.Step(5);
        // Rest is judged by the last step, so zeroing the velocity is not enough: one more step
        // has to pass without movement.
        if (motion == Motion.Stopped)
        {
            ball.Body().Velocity = Vector2.Zero;
            board.Step();
        }

        Assert.Equal(atRest, board.Runtime.Physics.IsAtRest);
    }
}
