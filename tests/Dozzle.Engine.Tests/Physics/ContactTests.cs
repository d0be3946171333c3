/*
 * Checks contact and trigger reports by shooting, sliding or dragging simple shapes across a
 * PhysicsBoard. A typical test places its objects, runs a number of 0.02-second steps, so that
 * distance is speed times 0.02 times steps, and compares the ContactLog entries with the expected
 * ones. Motion comes from a body's velocity, or from the nested Slider and Dragger, which write
 * the transform instead. Several tests change a collider, body or object between steps or inside a
 * callback, so the order of those lines is what they test. The last class calls the physics step
 * directly to measure its allocations.
 */
using System.Numerics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(1f, -45f)]
    public void A_ball_shot_at_an_edge_leaves_with_its_bounciness_and_reports_one_begin_on_the_edge(float bounciness, float angleDeg)
    {
        using var board = new PhysicsBoard();
        var edge = board.Edge("Edge", new(2, -6), new(2, 6));
        var (s, c) = MathF.SinCos(angleDeg * MathF.PI / 180f);
        var v = new Vector2(10f * c, 10f * s);
        var ball = board.Ball("Ball", new(0, 0), v, radius: 0.25f, bounciness: bounciness);

        // Half a second is enough for the slowest case: at -45 degrees the ball has 7.07 units per
        // second along X and touches after 1.75 / 7.07, about 0.25 s.
        board.Step(25);

        var after = ball.Body().Velocity;
        Assert.Equal(-bounciness * v.X, after.X, 0.05f);
        // The part of the velocity along the edge must survive the bounce, which relies on the
        // ball's material having no friction.
        Assert.Equal(v.Y, after.Y, 0.05f);
        Assert.Equal(["enter Edge"], ball.Log().Events.Where(e => e.StartsWith("enter")));
        Assert.Equal(["enter Ball"], edge.Log().Events.Where(e => e.StartsWith("enter")));

        var contact = Assert.Single(ball.Log().EnterPoints[0]);
        Assert.Equal(2f, contact.Point.X, 0.02f);
        // The centre travels 1.75 before the ball touches, so the slope gives the height of the
        // hit: at 30 degrees 0.577 * 1.75 is about 1.01, at -45 degrees it is -1.75. Both lie well
        // inside the edge's -6 to 6.
        var hitY = v.Y / v.X * (2f - 0.25f);
        Assert.Equal(hitY, contact.Point.Y, 0.1f);
        Assert.Equal(-1f, contact.Normal.X, 0.01f); // from the edge toward the ball
        // The edge hears of the same contact with the normal turned round.
        Assert.Equal(1f, edge.Log().EnterPoints[0][0].Normal.X, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_ball_striking_the_join_of_a_chain_reports_one_begin_and_bounces_as_off_a_flat_wall(float vy)
    {
        using var board = new PhysicsBoard();
        var edge = board.Edge("Edge", new(2, -6), new(2, 0), new(2, 6));
        // Starts the ball low enough to meet the join at (2, 0) exactly. With vy = 3 it starts at
        // y = -0.525, and in the 0.175 s it needs to cover 1.75 units it rises by 0.525.
        var ball = board.Ball("Ball", new(0, -vy / 10f * 1.75f), new(10, vy), bounciness: 1f);

        board.Step(25);

        Assert.Equal(-10f, ball.Body().Velocity.X, 0.05f);
        Assert.Equal(vy, ball.Body().Velocity.Y, 0.05f);
        // The whole list is compared, so a second begin from the other segment of the chain would
        // fail here.
        Assert.Equal(["enter Edge", "exit Edge"], ball.Log().Events);
        Assert.Equal(0f, ball.Log().EnterPoints[0][0].Point.Y, 0.05f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_ball_crossing_a_trigger_reports_one_enter_and_one_exit_and_keeps_going(bool ballIsTrigger, bool zoneIsTrigger)
    {
        using var board = new PhysicsBoard();
        var zone = board.Box("Zone", new(0, 0), new(1, 1), trigger: zoneIsTrigger);
        var ball = board.Ball("Ball", new(-3, 0), new(5, 0), trigger: ballIsTrigger);

        // The ball goes from -3 to 4.5 in these steps and overlaps the zone while its centre is
        // between -0.75 and 0.75. One trigger in the pair is enough, so the solid partner must not
        // push it either.
        board.Step(75);

        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], ball.Log().Events);
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], zone.Log().Events);
        Assert.Equal(5f, ball.Body().Velocity.X, 1e-4f);
        Assert.True(ball.At().X > 3f);
    }

    [Fact]
    public void A_trigger_switched_to_solid_in_flight_bounces_from_then_on()
    {
        using var board = new PhysicsBoard();
        // The ball is clear of this wall from x = -1.2 and first touches the marker at x = -0.5,
        // so it is not inside the wall when it turns solid.
        var near = board.Box("Near", new(-1.5f, 0), new(0.1f, 4));
        board.Box("Marker", new(0, 0), new(0.5f, 0.5f), trigger: true);
        var far = board.Box("Far", new(2, 0), new(0.1f, 4));
        var ball = board.Ball("Ball", new(-3, 0), new(6, 0), bounciness: 1f, trigger: true);
        // As the shot cheese does when it passes its touch marker.
        ball.Log().OnTrigger = other => { if (other.Name == "Marker") ball.GetComponent<CircleCollider2D>()!.IsTrigger = false; };

        // Contact with the far wall comes at x = 1.7, about 0.78 s into the flight. These 0.9 s
        // leave the ball on its way back near x = 1.
        board.Step(45);

        Assert.True(ball.Body().Velocity.X < -5.9f, $"velocity {ball.Body().Velocity}");
        // Trigger entries begin with "trigger", so this picks out the first solid contact.
        Assert.Equal("enter Far", ball.Log().Events.First(e => e.StartsWith("enter")));
        Assert.DoesNotContain("enter Ball", near.Log().Events); // passed as a trigger
        Assert.Contains("enter Ball", far.Log().Events);

        board.Step(30); // back across the marker, now solid against the near wall too
        Assert.Contains("enter Near", ball.Log().Events);
        Assert.InRange(ball.At().X, -1.5f, 2f);
    }

    [Fact]
    public void A_kinematic_block_moved_by_its_transform_into_a_static_trigger_gets_enter_and_exit()
    {
        using var board = new PhysicsBoard();
        var alarm = board.Box("Alarm", new(2, 0), new(0.5f, 0.5f), trigger: true);
        var wall = board.Box("Wall", new(1, 2), new(0.2f, 0.2f));
        var mover = board.Box("Mover", new(0, 0), new(0.5f, 0.5f), type: BodyType.Kinematic);
        // The body has no velocity of its own: it is carried 0.04 units a step by its transform,
        // and the overlap must be found from that.
        mover.AddComponent<Slider>().Velocity = new(2, 0);

        board.Step(40); // 1.6 units: inside the alarm
        Assert.Equal(["trigger enter Alarm"], mover.Log().Events);
        Assert.Equal(["trigger enter Mover"], alarm.Log().Events);

        board.Step(60); // out the far side
        Assert.Equal(["trigger enter Alarm", "trigger exit Alarm"], mover.Log().Events);
        Assert.Equal(["trigger enter Mover", "trigger exit Mover"], alarm.Log().Events);
        // 100 steps of 0.04 units; a kinematic body is not held up by what it passes through.
        Assert.Equal(4f, mover.At().X, 0.01f);
        // The wall spans y from 1.9 to 2.1 and the mover reaches y = 0.25, so they never meet and
        // any entry would be a false one.
        Assert.Empty(wall.Log().Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_that_becomes_kinematic_or_a_trigger_after_stepping_still_meets_static_triggers(bool becomesKinematic)
    {
        using var board = new PhysicsBoard();
        var alarm = board.Box("Alarm", new(2, 0), new(0.5f, 0.5f), trigger: true);
        var mover = board.Ball("Mover", new(0, 0), becomesKinematic ? default : new Vector2(2, 0));
        // These steps must come before the change, so that the bodies are already known to the
        // world in their first form. Even the moving ball is only at x = 0.2 by then, far from the
        // alarm.
        board.Step(5);

        // Changed while the world already has its probed bodies: they are found again.
        if (becomesKinematic)
        {
            mover.Body().BodyType = BodyType.Kinematic;
            mover.AddComponent<Slider>().Velocity = new(2, 0);
        }
        else mover.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        board.Step(40);

        // Overlap lasts from x = 1.5 to 2.5. The runs end at 1.6 and 1.8, so an enter is due and
        // no exit.
        Assert.Equal(["trigger enter Mover"], alarm.Log().Events);
    }

    [Fact]
    public void Full_kinematic_contacts_report_a_static_obstacle_with_points()
    {
        using var board = new PhysicsBoard();
        var obstacle = board.Box("Obstacle", new(2, 0), new(0.5f, 2));
        var mover = board.Box("Mover", new(0, 0), new(0.5f, 0.5f), type: BodyType.Kinematic);
        mover.Body().UseFullKinematicContacts = true;
        var slider = mover.AddComponent<Slider>();
        // The sign flips on each enter, so a repeated enter for the same touch would send the
        // mover back into the obstacle.
        slider.Velocity = new(2, 0);
        // Turns back on touching, as a moving obstacle does.
        mover.Log().OnEnter = _ => slider.Velocity = -slider.Velocity;

        board.Step(75);

        Assert.Equal(["enter Obstacle", "exit Obstacle"], mover.Log().Events);
        Assert.Equal(["enter Mover", "exit Mover"], obstacle.Log().Events);
        var points = mover.Log().EnterPoints[0];
        Assert.NotEmpty(points);
        // The obstacle's near face is at 2 - 0.25 = 1.75. The mover may be up to one 0.04 step
        // inside it when the contact is found, hence the tolerance.
        Assert.All(points, p => Assert.Equal(1.75f, p.Point.X, 0.03f));
        Assert.All(points, p => Assert.Equal(-1f, p.Normal.X, 0.01f));
        Assert.True(mover.At().X < 1.4f);
    }

    /// <summary>
    /// What is changed on the marker while it is inactive. Its position changes in all four cases;
    /// Grown and MadeSolid alter the circle as well, and BoxMoved repeats the plain move with a box
    /// collider.
    /// </summary>
    public enum WhileHidden { Moved, Grown, MadeSolid, BoxMoved }

    [Theory]
    [InlineData(WhileHidden.Moved, new[] { "trigger enter Marker", "trigger exit Marker" })]
    [InlineData(WhileHidden.Grown, new[] { "trigger enter Marker", "trigger exit Marker" })]
    [InlineData(WhileHidden.MadeSolid, new[] { "enter Marker" })]
    [InlineData(WhileHidden.BoxMoved, new[] { "trigger enter Marker", "trigger exit Marker" })]
    public void A_static_collider_shown_again_is_where_and_what_it_is_now(WhileHidden change, string[] expected)
    {
        using var board = new PhysicsBoard();
        var marker = change == WhileHidden.BoxMoved ? board.Box("Marker", new(0, 0), new(0.1f, 0.1f), trigger: true) : board.Object("Marker", new(0, 0));
        if (change != WhileHidden.BoxMoved)
        {
            var circle = marker.AddComponent<CircleCollider2D>();
            circle.Radius = 0.05f;
            circle.IsTrigger = true;
        }
        // The marker has to be stepped while shown and again while hidden, so that the later
        // changes meet a collider the world has already taken in and put away.
        board.Step(2);
        marker.SetActive(false);
        board.Step(2);
        marker.Transform.Position = new Vector3(2, 0, 0);
        if (change == WhileHidden.Grown) marker.GetComponent<CircleCollider2D>()!.Radius = 0.5f;
        if (change == WhileHidden.MadeSolid) marker.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        marker.SetActive(true);
        // Past the old place and, a little off its middle, over the new one; only the grown marker reaches that far.
        var y = change == WhileHidden.Grown ? 0.6f : 0f;
        // One trigger makes the pair a trigger pair, so the ball must be solid too when a solid
        // contact is expected. With no bounciness it stays against the marker and no exit follows.
        var ball = board.Ball("Ball", new(-1, y), new(6, 0), trigger: change != WhileHidden.MadeSolid);

        board.Step(40);

        Assert.Equal(expected, ball.Log().Events);
    }

    [Fact]
    public void A_static_collider_destroyed_while_hidden_leaves_no_body_behind()
    {
        using var board = new PhysicsBoard();
        // Taken before the marker exists, so the comparison holds whatever bodies the world starts
        // with.
        var bodies = board.Runtime.Physics.World.BodyList.Count;
        var marker = board.Box("Marker", new(0, 0), new(0.1f, 0.1f), trigger: true);
        board.Step(1);
        marker.SetActive(false);
        board.Step(1);
        board.Runtime.Destroy(marker);
        board.Step(2);

        Assert.Equal(bodies, board.Runtime.Physics.World.BodyList.Count);
    }

    [Fact]
    public void A_trigger_ball_dragged_by_hand_over_a_static_trigger_gets_enter_and_exit()
    {
        using var board = new PhysicsBoard();
        var marker = board.Box("Marker", new(1, 0), new(0.2f, 0.2f), trigger: true);
        var ball = board.Ball("Cheese", new(0, 0), trigger: true);
        board.Step(100); // long enough at rest for the body to fall asleep

        var hand = ball.AddComponent<Dragger>();
        // The shapes overlap while the ball's centre is between x = 0.65 and 1.35 near this
        // height: the second point enters, the next two stay inside and the last leaves.
        hand.Path = [new(0.5f, 0), new(0.9f, 0), new(1.0f, 0.05f), new(1.3f, 0), new(1.8f, 0)];
        board.Step(10);

        Assert.Equal(["trigger enter Marker", "trigger exit Marker"], ball.Log().Events);
        Assert.Equal(["trigger enter Cheese", "trigger exit Cheese"], marker.Log().Events);
        // Compared without tolerance: the steps after the path's end must not shift the ball from
        // where it was put.
        Assert.Equal(new Vector2(1.8f, 0), ball.At());
    }

    public enum Reaction { DestroyOther, DestroySelf, DeactivateOther, DisableOtherCollider }

    [Theory]
    [InlineData(Reaction.DestroyOther)]
    [InlineData(Reaction.DestroySelf)]
    [InlineData(Reaction.DeactivateOther)]
    [InlineData(Reaction.DisableOtherCollider)]
    public void Taking_an_object_out_inside_its_contact_callback_leaves_the_step_intact(Reaction reaction)
    {
        using var board = new PhysicsBoard();
        var wall = board.Box("Wall", new(2, 0), new(0.2f, 4));
        // Stands 0.1 clear of the wall and in the ball's way. At a hundredth of the ball's mass it
        // cannot turn the ball back, so the ball's return has to come from the wall.
        var target = board.Ball("Target", new(1.6f, 0), radius: 0.2f, mass: 0.1f);
        var ball = board.Ball("Ball", new(0, 0), new(8, 0), radius: 0.2f, bounciness: 1f, mass: 10f);
        var calls = 0;
        ball.Log().OnEnter = c =>
        {
            // Contacts with the wall are passed over before the count. A second contact with the
            // target would still raise calls to 2 and fail the check below, though the reaction
            // itself runs once.
            if (c.GameObject != target || calls++ > 0) return;
            switch (reaction)
            {
                case Reaction.DestroyOther: board.Runtime.Destroy(target); break;
                case Reaction.DestroySelf: board.Runtime.Destroy(ball); break;
                case Reaction.DeactivateOther: target.SetActive(false); break;
                case Reaction.DisableOtherCollider: target.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            }
        };

        board.Step(60);

        Assert.Equal(0, board.Runtime.ExceptionCount);
        Assert.Equal(1, calls);
        Assert.DoesNotContain(board.World.LogSink.Lines, l => l.Level == LogLevel.Error);
        if (reaction == Reaction.DestroySelf)
        {
            Assert.True(ball.IsDestroyed);
            return;
        }
        // The step went on: the ball reaches the wall and comes back, and the target meets nothing more.
        Assert.Contains("enter Wall", ball.Log().Events);
        // Zero is accepted as well, as the target may be gone before its own side of the contact
        // is told.
        Assert.True(target.Log().Events.Count(e => e == "enter Ball") <= 1);
        Assert.True(ball.Body().Velocity.X < 0f);
    }

    /// <summary>Moves its object by a fixed velocity every physics step, through the transform, as game code does.</summary>
    public sealed class Slider : Component
    {
        /// <summary>
        /// In units per second. It is read again at every step, so a contact callback can turn the
        /// object round in flight.
        /// </summary>
        public Vector2 Velocity;

        protected override void FixedUpdate()
        {
            var p = Transform.Position;
            Transform.Position = p + new Vector3(Velocity * Time.DeltaTime, 0f);
        }
    }

    /// <summary>Sets its object's position once a frame from a path, like a finger dragging it.</summary>
    public sealed class Dragger : Component
    {
        public Vector2[] Path = [];
        int _next;

        protected override void Update()
        {
            // Takes one point per frame and leaves the object alone once the path is used up. An
            // empty path moves nothing, so the path can be set after the component is added.
            if (_next < Path.Length) Transform.Position = new Vector3(Path[_next++], 0f);
        }
    }
}

/// <summary>
/// Checks that memory allocated by the engine's own callbacks during a step is kept apart from the
/// library's share. The balls stand 0.4 apart with a diameter of 0.5, so all 99 neighbouring pairs
/// overlap from the start and their begins arrive together in one step.
/// </summary>
public class StepAllocationTests
{
    [Fact]
    public void What_the_engines_callbacks_allocate_inside_the_step_is_booked_to_the_engine_not_to_Aether()
    {
        using var board = new PhysicsBoard();
        // More pairs touching at once than the room made with the world: the engine's pair counts and its
        // event list grow inside Aether's step.
        for (var i = 0; i < 100; i++)
            board.Ball("Ball " + i, new(i * 0.4f - 6f, 0f), new(i % 2 == 0 ? 3f : -3f, 0f));
        var physics = board.Runtime.Physics;
        physics.CountLibraryAllocations = true;

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Stepped directly and not through the board, so that the rest of a frame does not add to
        // the measured bytes.
        physics.Step(0.02f);
        // Read before the assertions, which may allocate on this thread themselves.
        var all = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(physics.CallbackAllocatedBytes > 0, "the callbacks' growth was not seen");
        // Counted once: what is booked to the engine is no longer in Aether's figure.
        Assert.True(physics.LibraryAllocatedBytes + physics.CallbackAllocatedBytes <= all);
    }
}
