/*
 * Runs sliding and turning obstacles through real frames, then checks where they are and which way
 * they head. A test lays out a board, lets the host run for a set time or until a condition holds,
 * and looks the obstacle up as "Mover". That name ties the placed JSON, the lookups and the probe
 * together, so a board must be loaded before they are used. Direction 1 heads for the end and -1
 * back to the start. Where a turn is under test, the run time or a position range rules out a turn
 * at the path's end.
 */
using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Physics;
using Dozzle.Game.Tests.Cheese;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Obstacles;

/// <summary>Sliding and turning obstacles: their path, what turns them back, what they carry and push, and alarms.</summary>
public sealed class MovingObstacleTests : IDisposable
{
    const string Probe = """{ "name": "Probe", "components": [ { "type": "VelocityProbe", "target": "Mover" } ] }""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no board or sound list
    /// carries over.
    /// </summary>
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cheese and the mouse sit in opposite corners, clear of the paths under test.
    /// </summary>
    void Board(params string[] objects) => _w.Board("Moving", 4, [CheeseAt(-7, -4), MouseAt(7.5f, 3.5f), .. objects]);

    /// <summary>
    /// The settings go in raw after a comma, so they must be one or more JSON members without
    /// braces around them.
    /// </summary>
    static string Mover(float x, float y, string settings, string template = "MovingBlock") =>
        Place(template, x, y, $"\"name\": \"Mover\", \"components\": [ {{ \"type\": \"ObstacleMoving\", {settings} }} ]");

    ObstacleMoving Moving => _w.Get<ObstacleMoving>("Mover");
    Vector2 MoverAt => Flat(_w.Require("Mover").Transform.Position);

    [Theory]
    [InlineData(0f, 0f, 2f, 0f)]
    [InlineData(-2f, 1f, 0f, 0f)] // no end set: it shuttles to the world origin
    public void It_shuttles_between_where_it_was_placed_and_its_end_at_its_speed(float x, float y, float endX, float endY)
    {
        Board(Mover(x, y, $"\"moveSpeed\": 1, \"moveEndPosition\": [{F(endX)}, {F(endY)}]"), Probe);
        var start = new Vector2(x, y);
        var end = new Vector2(endX, endY);
        // At speed 1 the distance is also the time: 2 s for the first case, about 2.24 s for the
        // second.
        var legSeconds = Vector2.Distance(start, end);
        var seen = _w.Get<VelocityProbe>("Probe").positions;

        // Four legs make two round trips, so the run covers turns at both ends; the extra 0.1 s
        // absorbs rounding.
        _w.Host.RunSeconds(legSeconds * 4 + 0.1);
        // Every step stays on the segment and moves 1 x 0.02 (less only when it lands on an end).
        for (var i = 1; i < seen.Count; i++) Assert.InRange(Vector2.Distance(seen[i - 1], seen[i]), 0f, 0.0201f);
        Assert.Contains(seen, p => Vector2.Distance(p, end) < 0.01f);
        Assert.True(seen.Count(p => Vector2.Distance(p, start) < 0.01f) >= 2);
        // The farthest sample must match the leg's length, which catches overshooting the end as
        // well as falling short.
        Assert.InRange(seen.Max(p => Vector2.Distance(p, start)), legSeconds - 0.01f, legSeconds + 0.01f);
    }

    /// <summary>
    /// The limit fits straight-line distance: (0.007, 0.007) is about 0.0099 long and still counts
    /// as equal.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0099f, true)]
    [InlineData(0.007f, 0.007f, true)]
    [InlineData(0f, 0.0101f, false)]
    [InlineData(0.2f, 0f, false)]
    public void Two_points_are_equal_within_001(float dx, float dy, bool equal) =>
        Assert.Equal(equal, new ObstacleMoving().V2Equal(new Vector2(3, 3), new Vector2(3 + dx, 3 + dy)));

    [Theory]
    [InlineData("ObstacleSquare", true)]
    [InlineData("Boundary", false)]
    public void Striking_an_obstacle_turns_it_back_and_a_boundary_does_not(string template, bool turns)
    {
        // The whole leg is 7 units, 3.5 s at speed 2, so within 1.5 s only the strike can have
        // reversed it.
        Board(Mover(-3, 0, "\"moveSpeed\": 2, \"moveEndPosition\": [4, 0]"),
              Place(template, 0, 0, template == "Boundary"
                  ? "\"components\": [ { \"type\": \"BoxCollider2D\", \"Size\": [0.4, 2] } ]" : ""));
        _w.Host.RunSeconds(1.5);
        if (turns)
        {
            Assert.Equal(-1, Moving.direction);
            Assert.InRange(MoverAt.X, -3f, -0.95f);
        }
        else Assert.Equal(1, Moving.direction);
    }

    [Theory]
    [InlineData("Cheese", true, true)]
    [InlineData("Cheese", false, false)]
    [InlineData("CheeseBlue", true, false)] // the blue cheese is always pushed
    public void Touching_a_cheese_turns_it_back_or_pushes_the_cheese(string cheese, bool returnOnCheese, bool turns)
    {
        Board(Mover(-3, 2, $"\"moveSpeed\": 2, \"moveEndPosition\": [4, 2], \"returnOnCheeseCollision\": {(returnOnCheese ? "true" : "false")}"),
              Place(cheese, 0, 2, "\"name\": \"Target\""));
        // In 1.3 s it covers 2.6 of its 7 units, enough to meet the target at x = 0 but not to
        // turn at its end.
        _w.Host.RunSeconds(1.3);
        Assert.Equal(turns ? -1 : 1, Moving.direction);
        if (!turns) Assert.True(_w.Get<Rigidbody2D>("Target").Velocity.X > 0.5f, "the cheese is pushed along");
    }

    [Fact]
    public void Squeezing_a_cheese_against_a_wall_turns_it_back()
    {
        Board(Mover(5, 0, "\"moveSpeed\": 2, \"moveEndPosition\": [9, 0]"), Place("CheeseBlue", 7.5f, 0, "\"name\": \"Target\""));
        // The 4-unit leg takes 2 s, or 100 frames of 0.02 s, so 300 frames is ample. Turning at x
        // = 9 would also give -1; the range below excludes that.
        Assert.True(_w.Host.RunUntil(() => Moving.direction == -1, 300));
        // Not when it first touches the pinned cheese (about x 7.84) but once it is well into the cheese's bounds,
        // which count shrunk to 85 % (it turns at x 8.0), short of its end.
        Assert.InRange(MoverAt.X, 7.92f, 8.3f);
    }

    [Fact]
    public void It_carries_its_paired_object_at_the_same_offset_until_that_is_taken_out_of_play()
    {
        Board(Mover(-2, 0, "\"moveSpeed\": 1, \"moveEndPosition\": [2, 0], \"pairedObject\": \"Rider\""),
              Place("Sheep", -2, 1.5f, "\"name\": \"Rider\""));
        _w.Host.RunSeconds(1);
        var rider = _w.Require("Rider").Transform;
        Assert.Equal(MoverAt + new Vector2(0, 1.5f), Flat(rider.Position));
        Assert.Equal(0f, rider.Position.Z);

        // Collecting the sheep parks it far away. The five frames (0.1 s) give the mover a chance
        // to drag it back, yet end before its 0.5 s clip does and it is destroyed.
        _w.Get<PickupSheep>("Rider").collideWith(_w.Get<Collider2D>("Cheese"));
        _w.Host.RunFrames(5);
        Assert.Equal(new Vector3(10000, 10000, 0), rider.Position);
    }

    [Theory]
    [InlineData("MovingBlock")]
    [InlineData("RotatingPaddle")]
    public void Running_into_an_alarm_rings_it_loses_the_level_once_and_stops_a_mover(string template)
    {
        var obstacle = template == "MovingBlock"
            ? Mover(-3, 0, "\"moveSpeed\": 2, \"moveEndPosition\": [4, 0]")
            : Place("RotatingPaddle", 0, 0, "\"name\": \"Mover\"");
        Board(obstacle, Place("Alarm", 0, 0.8f, "\"name\": \"Alarm\""));
        _w.Host.RunSeconds(4);

        Assert.True(_w.LevelLost);
        Assert.Equal(1, _w.MouseWakes);
        Assert.Equal(FailReason.Alarm, _w.World.LevelEnd.lostInfo!.failReason);
        Assert.Equal("AlarmActive", _w.Get<Animator>("Alarm").CurrentState);
        if (template == "MovingBlock")
        {
            Assert.False(Moving.isMoving);
            // The flag alone would not prove a standstill, so the position is compared again after
            // another second.
            var stoppedAt = MoverAt;
            _w.Host.RunSeconds(1);
            Assert.Equal(stoppedAt, MoverAt);
        }
    }
}
