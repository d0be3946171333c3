using Dozzle.Engine.Physics;

namespace Dozzle.Engine.Tests.Physics;

/// <summary>
/// A trigger on a fast body: its overlaps are heard in the step they begin and end, and turning it solid
/// inside walls it was passing through sends it back the way it came rather than out of the far side.
/// </summary>
public class FastTriggerTests
{
    /// <summary>The shot cheese at full strength: 0.63 units a step.</summary>
    const float Speed = 31.5f;
    const float Radius = 0.3f;

    [Theory]
    [InlineData(0.0f)]  // overlapping for one step
    [InlineData(0.1f)]
    [InlineData(0.2f)]  // for two
    [InlineData(0.3f)]
    public void A_fast_trigger_ball_over_a_small_static_trigger_hears_enter_and_exit_in_the_steps_the_overlap_begins_and_ends(float phase)
    {
        using var board = new PhysicsBoard();
        var marker = board.Runtime.CreateObject("Marker");
        marker.AddComponent<ContactLog>();
        var spot = marker.AddComponent<CircleCollider2D>();
        spot.Radius = 0.04f;
        spot.IsTrigger = true;
        var ball = board.Ball("Ball", new(-2f - phase, 0), new(Speed, 0), radius: Radius, trigger: true);
        var reach = Radius + spot.Radius;

        var overlapping = new List<bool>();
        var heard = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            board.Step();
            overlapping.Add(MathF.Abs(ball.At().X) < reach);
            heard.Add(ball.Log().Events.Count);
        }

        Assert.Equal(["trigger enter Marker", "trigger exit Marker"], ball.Log().Events);
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], marker.Log().Events);
        var begins = overlapping.IndexOf(true);
        var ends = overlapping.IndexOf(false, begins);
        Assert.True(begins > 0 && ends > begins, $"overlap from step {begins} to {ends}");
        Assert.Equal((0, 1), (heard[begins - 1], heard[begins]));
        Assert.Equal((1, 2), (heard[ends - 1], heard[ends]));
    }

    [Fact]
    public void A_ball_switched_between_trigger_and_solid_inside_a_static_trigger_hears_each_overlap_end_before_the_next_begins()
    {
        // Its overlaps are the engine's to report while it is a trigger and Aether's while it is solid.
        using var board = new PhysicsBoard();
        var zone = board.Box("Zone", new(0, 0), new(2, 2), trigger: true);
        var ball = board.Ball("Ball", new(-3, 0), new(5, 0), trigger: true);
        var collider = ball.GetComponent<CircleCollider2D>()!;
        board.Step(20);
        collider.IsTrigger = false;
        board.Step(5);
        collider.IsTrigger = true;
        board.Step(50);

        static string[] ThreeTimes(string other) => [.. Enumerable.Repeat<string[]>(["trigger enter " + other, "trigger exit " + other], 3).SelectMany(e => e)];
        Assert.Equal(ThreeTimes("Zone"), ball.Log().Events);
        Assert.Equal(ThreeTimes("Ball"), zone.Log().Events);
        Assert.True(ball.At().X > 1.3f);
    }

    public static TheoryData<string, float, float> Walls => new()
    {
        { "thin", Speed, 0.3f },    // 0.4 thick: the centre 0.1 from the far face
        { "block", 45f, 0.55f },    // 1 thick, at a speed that goes past its middle in one step
        { "seam", Speed, 0.3f },    // 2 thick, of two blocks meeting along the ball's line
    };

    static void Wall(PhysicsBoard board, string kind, float face)
    {
        switch (kind)
        {
            case "thin": board.Box("Wall", new(face + 0.2f, 0), new(0.4f, 4)); break;
            case "block": board.Box("Wall", new(face + 0.5f, 0), new(1f, 4)); break;
            default:
                board.Box("Wall", new(face + 1f, 1), new(2, 2));
                board.Box("Wall", new(face + 1f, -1), new(2, 2));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_trigger_turned_solid_in_the_step_it_went_into_walls_goes_back_to_their_near_face_and_bounces(string wall, float speed, float depth)
    {
        using var board = new PhysicsBoard();
        const float face = 1f;
        Wall(board, wall, face);
        // Clear of the wall after two steps, that deep in it after the third.
        var step = speed * 0.02f;
        var ball = board.Ball("Ball", new(face + depth - 3 * step, 0), new(speed, 0), radius: Radius, bounciness: 0.8f, trigger: true);
        board.Step(3);
        Assert.Equal(face + depth, ball.At().X, 0.01f);

        ball.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        Assert.InRange(ball.At().X, face - Radius - 0.01f, face - Radius + 0.01f);

        var farthest = ball.At().X;
        for (var i = 0; i < 20; i++)
        {
            board.Step();
            farthest = MathF.Max(farthest, ball.At().X);
        }
        Assert.True(farthest < face - Radius + 0.02f, $"the ball reached x = {farthest}");
        Assert.Contains("enter Wall", ball.Log().Events);
        Assert.True(ball.Body().Velocity.X < -0.7f * speed, $"velocity {ball.Body().Velocity}");
    }

    [Fact]
    public void A_trigger_turned_solid_in_a_wall_it_was_in_before_the_step_comes_out_the_nearer_side()
    {
        // As a shot dragged through a wall and let go back across it: its flight was never clear of the wall,
        // so there is no way back to take, and it leaves by the face it is nearer, ahead of it.
        using var board = new PhysicsBoard();
        const float face = 1f;
        Wall(board, "thin", face);
        var ball = board.Ball("Ball", new(face + 0.3f, 0), new(-8f, 0), radius: Radius, trigger: true);
        board.Step(2);
        Assert.Equal(face - 0.02f, ball.At().X, 0.01f);

        ball.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        board.Step(20);

        Assert.True(ball.At().X < face - Radius, $"the ball is at x = {ball.At().X}");
        Assert.True(ball.Body().Velocity.X < 0f, $"velocity {ball.Body().Velocity}");
    }
}
