/*
 * Checks that a scripted game with physics, pointer input and random numbers is fully repeatable.
 * Play builds a fresh world, presses at two points with fixed frame counts between, and returns
 * the final position and rotation of the scene's objects. The test runs it twice and compares the
 * bits. Kicker ties input, camera, random numbers and forces together, so a difference in any of
 * them can show in the result.
 */
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Engine.Tests.Runtime;

/// <summary>On a press, pushes its body toward the pointer; wanders a little with the runtime's random numbers.</summary>
public class Kicker : Component
{
    protected override void Update()
    {
        if (!Input.PointerPressed) return;
        var cam = Runtime.MainCamera!;
        var target = cam.ScreenToWorldPoint(Input.PointerPosition);
        var body = GetComponent<Rigidbody2D>()!;
        var dir = new Vector2(target.X, target.Y) - body.Position;
        // Normalizing makes the push 60 strong however far the pointer is. The random part adds 0
        // to 1 along x, so a different random sequence would change the ball's path.
        body.AddForce(Vector2.Normalize(dir) * 60f + new Vector2((float)Runtime.Random.NextDouble(), 0f));
    }
}

public class HeadlessHostTests
{
    const string Board = """
        { "objects": [
            { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "OrthographicSize": 5 } ] },
            { "name": "Edges", "components": [ { "type": "EdgeCollider2D", "Points": [[-8.8, -5], [8.8, -5], [8.8, 5], [-8.8, 5], [-8.8, -5]],
                "Material": { "Bounciness": 0.8, "Friction": 0.1 } } ] },
            { "name": "Post", "position": [2, 1], "components": [ { "type": "CircleCollider2D", "Radius": 0.6 } ] },
            { "name": "Ball", "components": [ { "type": "Rigidbody2D", "Mass": 1, "LinearDamping": 0.3, "IsBullet": true },
                { "type": "CircleCollider2D", "Radius": 0.3, "Material": { "Bounciness": 0.7 } }, { "type": "Kicker" } ] }
        ] }
        """;

    static (float X, float Y, float R)[] Play()
    {
        using var world = new TestWorld(("scenes/Board.json", Board));
        Assert.True(world.Runtime.Scenes.LoadNow("Board"), world.Runtime.Scenes.LastError);
        var host = world.Host;
        host.RunFrames(3);
        // The post at (2, 1) lies on the line from the ball's start to (6, 3), so the first push
        // sends the ball at it.
        host.PointerDownAtWorld(new Vector2(6, 3));
        // A frame must run between press and release, so that Kicker's Update can see the press.
        host.Frame();
        host.PointerUp();
        host.RunFrames(120);
        host.PointerDownAtWorld(new Vector2(-6, -4));
        host.Frame();
        host.PointerUp();
        host.RunFrames(120);
        return world.Runtime.Scene.AllObjects.Select(o => (o.Transform.Position.X, o.Transform.Position.Y, o.Transform.Rotation)).ToArray();
    }

    [Fact]
    public void The_same_script_twice_gives_the_same_world_bit_for_bit()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first.Length, second.Length);
        for (var i = 0; i < first.Length; i++)
        {
            // Comparing bits allows no tolerance, and even tells 0 from -0, which == treats as
            // equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].X), BitConverter.SingleToInt32Bits(second[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].Y), BitConverter.SingleToInt32Bits(second[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(first[i].R), BitConverter.SingleToInt32Bits(second[i].R));
        }
    }
}
