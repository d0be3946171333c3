/*
 * Checks what point queries and collider bounds report, and which colliders take part in contacts
 * at all. The tests place shapes at known coordinates on a PhysicsBoard, step it so that the
 * engine takes them in, and compare with positions worked out by hand. Several then move an object
 * by code without stepping again, since queries and bounds must follow the transform at once.
 * Absence of contact is checked by sending a ball through the place and finding its log empty.
 */
using System.Numerics;
using Dozzle.Engine.Physics;

namespace Dozzle.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void The_point_query_finds_only_colliders_on_the_masked_layers()
    {
        using var board = new PhysicsBoard();
        var plain = board.Box("Plain", new(0, 0), new(2, 2), trigger: true);
        var cheese = board.Ball("Cheese", new(0, 0), radius: 0.5f);
        cheese.Layer = 8;
        var zone = board.Box("Zone", new(0, 0), new(1, 1), trigger: true);
        zone.Layer = 9;
        var edge = board.Edge("Edge", new(-1, 0), new(1, 0));
        edge.Layer = 8;
        board.Step();
        var physics = board.Runtime.Physics;
        var found = new List<Collider2D>();

        Assert.Same(cheese.GetComponent<Collider2D>(), physics.OverlapPoint(new(0.1f, 0.1f), 1 << 8));
        Assert.Same(zone.GetComponent<Collider2D>(), physics.OverlapPoint(new(0.1f, 0.1f), 1 << 9));
        Assert.Null(physics.OverlapPoint(new(0.1f, 0.1f), 1 << 3));
        Assert.Null(physics.OverlapPoint(new(0.8f, 0.8f), 1 << 8)); // inside the cheese's box, outside its circle
        // Plain, Cheese and Zone cover the point; the edge runs along y = 0 and has no area to
        // hold it. With no mask given, layers 8 and 9 are searched too.
        Assert.Equal(3, physics.OverlapPointAll(new(0.1f, 0.1f), found));
        // The inverted mask drops only layer 8, which leaves Plain and Zone.
        Assert.Equal(2, physics.OverlapPointAll(new(0.1f, 0.1f), found, ~(1 << 8)));
        Assert.Equal(2, physics.OverlapPointAll(new(0.1f, 0.1f), found, (1 << 8) | (1 << 9)));
        // Plain was in the list after the call before, so its absence also shows that each query
        // replaces the list's contents instead of adding to them.
        Assert.DoesNotContain(plain.GetComponent<Collider2D>(), found);

        // Dragged there this frame, not yet stepped: the query still finds it where it is now.
        cheese.Transform.Position = new Vector3(5, 5, 0);
        // The point is about 0.28 from the new centre (5, 5), within the radius of 0.5.
        Assert.Same(cheese.GetComponent<Collider2D>(), physics.OverlapPoint(new(5.2f, 5.2f), 1 << 8));
        cheese.GetComponent<Collider2D>()!.Enabled = false;
        Assert.Null(physics.OverlapPoint(new(5.2f, 5.2f), 1 << 8));
    }

    [Fact]
    public void Bounds_follow_shape_offset_scale_and_rotation_in_world_units()
    {
        using var board = new PhysicsBoard();
        var ball = board.Ball("Ball", new(1, 2), radius: 0.5f);
        ball.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = board.Box("Box", new(-3, 0), new(2, 1));
        box.GetComponent<BoxCollider2D>()!.Offset = new(1, 0);
        box.Transform.Rotation = 90f;
        var edge = board.Edge("Edge", new(0, -1), new(4, 3), new(2, 5));
        board.Step();

        AssertBounds(new(1, 2), new(2, 2), ball.GetComponent<Collider2D>()!.Bounds); // radius × the larger scale
        // The quarter turn carries the offset (1, 0) to (0, 1), so the centre is (-3, 1), and it
        // swaps the size 2 x 1 to 1 x 2.
        AssertBounds(new(-3, 1), new(1, 2), box.GetComponent<Collider2D>()!.Bounds);
        // The points span x from 0 to 4 and y from -1 to 5, hence centre (2, 2) and size (4, 6).
        AssertBounds(new(2, 2), new(4, 6), edge.GetComponent<Collider2D>()!.Bounds);

        // Moved by code and not yet stepped: bounds are where the object is now.
        box.Transform.Position = new Vector3(0, 0, 0);
        AssertBounds(new(0, 1), new(1, 2), box.GetComponent<Collider2D>()!.Bounds);
    }

    [Fact]
    public void A_static_trigger_moved_away_by_code_stops_meeting_things()
    {
        using var board = new PhysicsBoard();
        var sheep = board.Box("Sheep", new(2, 0), new(0.5f, 0.5f), trigger: true);
        var ball = board.Ball("Ball", new(0, 0), new(4, 0));
        // Five steps take the ball 0.4 units, its front to 0.65, still short of the sheep's near
        // face at 1.75. The next 50 steps carry it 4 units on, across the place the sheep has
        // left.
        board.Step(5);
        sheep.Transform.Position = new Vector3(10000, 10000, 0); // taken out of play, as a collected sheep is
        board.Step(50);
        Assert.Empty(ball.Log().Events);
    }

    [Fact]
    public void A_collider_with_unusable_values_is_reported_and_collides_with_nothing()
    {
        using var board = new PhysicsBoard();
        var bad = board.Box("Flat", new(0, 0), new(0, 1));
        var poly = board.Runtime.CreateObject("Poly").AddComponent<PolygonCollider2D>();
        poly.Points = [new(0, 0), new(1, 0)];
        var ball = board.Ball("Ball", new(-2, 0), new(5, 0));
        // Covers 5 units, from x = -2 to 3, so the ball passes over both the zero-width box and
        // the two-point polygon.
        board.Step(50);

        Assert.True(board.World.LogSink.Contains("BoxCollider2D on 'Flat': size (0, 1) must be above 0"));
        Assert.True(board.World.LogSink.Contains("PolygonCollider2D on 'Poly': an outline needs at least 3 points"));
        Assert.Empty(ball.Log().Events);
        // Bad values must end as log messages, not as exceptions caught by the runtime.
        Assert.Equal(0, board.Runtime.ExceptionCount);
        Assert.Equal(new(0, 0, 0), bad.GetComponent<Collider2D>()!.Bounds.Size);
    }

    [Fact]
    public void A_concave_polygon_is_solid_everywhere_inside_and_nowhere_in_its_notch()
    {
        using var board = new PhysicsBoard();
        var u = board.Runtime.CreateObject("U").AddComponent<PolygonCollider2D>();
        // Two arms, x from 0 to 1 and from 2 to 3, joined by a base one unit high. The point (1.5,
        // 2) lies between the arms, and would be found if the outline were filled in as its convex
        // hull.
        u.Points = [new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3)];
        board.Step();
        var physics = board.Runtime.Physics;

        Assert.Same(u, physics.OverlapPoint(new(0.5f, 2.5f)));
        Assert.Same(u, physics.OverlapPoint(new(2.5f, 2.5f)));
        Assert.Same(u, physics.OverlapPoint(new(1.5f, 0.5f)));
        Assert.Null(physics.OverlapPoint(new(1.5f, 2f)));
    }

    /// <summary>
    /// The last argument of each check is a tolerance in world units, so centre and size may each
    /// be off by 0.02.
    /// </summary>
    static void AssertBounds(Vector2 center, Vector2 size, Dozzle.Engine.Mathematics.Bounds b)
    {
        Assert.Equal(center.X, b.Center.X, 0.02f);
        Assert.Equal(center.Y, b.Center.Y, 0.02f);
        Assert.Equal(size.X, b.Size.X, 0.02f);
        Assert.Equal(size.Y, b.Size.Y, 0.02f);
    }
}
