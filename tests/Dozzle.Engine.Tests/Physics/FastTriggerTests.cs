using System.Numerics;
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

    public static TheoryData<string, float> Walls => new()
    {
        { "thin", 0.3f },   // 0.4 thick, the centre 0.1 from the far face
        { "block", 0.7f },  // 1 thick
        { "seam", 0.9f },   // 2 thick, of two blocks meeting along the ball's line
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_trigger_turned_solid_inside_walls_goes_back_the_way_it_came_and_bounces_off_the_near_face(string wall, float depth)
    {
        using var board = new PhysicsBoard();
        const float face = 1f;
        switch (wall)
        {
            case "thin": board.Box("Wall", new(face + 0.2f, 0), new(0.4f, 4)); break;
            case "block": board.Box("Wall", new(face + 0.5f, 0), new(1f, 4)); break;
            default:
                board.Box("Wall", new(face + 1f, 1), new(2, 2));
                board.Box("Wall", new(face + 1f, -1), new(2, 2));
                break;
        }
        // Three steps from where it is switched, with its centre that deep in the wall.
        var ball = board.Ball("Ball", new(face + depth - 3 * Speed * 0.02f, 0), new(Speed, 0), radius: Radius, bounciness: 0.8f, trigger: true);
        board.Step(3);
        Assert.Equal(face + depth, ball.At().X, 0.01f);

        ball.GetComponent<CircleCollider2D>()!.IsTrigger = false;
        Assert.InRange(ball.At().X, face - Radius - 0.05f, face - Radius + 0.01f);

        var farthest = ball.At().X;
        for (var i = 0; i < 20; i++)
        {
            board.Step();
            farthest = MathF.Max(farthest, ball.At().X);
        }
        Assert.True(farthest < face - Radius + 0.02f, $"the ball reached x = {farthest}");
        Assert.Contains("enter Wall", ball.Log().Events);
        Assert.True(ball.Body().Velocity.X < -0.7f * Speed, $"velocity {ball.Body().Velocity}");
    }
}
