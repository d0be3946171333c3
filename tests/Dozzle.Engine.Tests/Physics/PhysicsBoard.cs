/*
 * Gives the physics tests a small world, short ways to fill it and a record of what was reported.
 * PhysicsBoard wraps a TestWorld whose frame length is set so that frames can be counted as steps,
 * and its builders go through Object, which puts a ContactLog on what they make. The log writes
 * down callbacks in the order they arrive and then runs the test's own hook, and the extensions at
 * the end read log, body and position back.
 */
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Tests.Physics;

/// <summary>A runtime stepping one physics step per frame, and quick ways to put bodies on it.</summary>
internal sealed class PhysicsBoard : IDisposable
{
    public PhysicsBoard()
    {
        World = new TestWorld();
        // Tests work out distances from this length, such as 2 units per second * 0.02 * 40 steps
        // = 1.6, so another value would upset their expected positions.
        World.Host.FrameSeconds = 0.02;
    }

    public TestWorld World { get; }
    public GameRuntime Runtime => World.Runtime;

    public void Step(int count = 1) => World.Host.RunFrames(count);

    public GameObject Ball(string name, Vector2 at, Vector2 velocity = default, float radius = 0.25f, float bounciness = 0f,
        bool trigger = false, BodyType type = BodyType.Dynamic, float mass = 1f, bool bullet = false)
    {
        var go = Object(name, at);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.Mass = mass;
        rb.IsBullet = bullet;
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        // Without friction a slanting bounce keeps its speed along the surface, which tests
        // compare exactly.
        c.Material = new PhysicsMaterial { Bounciness = bounciness, Friction = 0f };
        rb.Velocity = velocity;
        return go;
    }

    /// <summary>A box; static unless a body type is given.</summary>
    public GameObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, BodyType? type = null, float bounciness = 0f)
    {
        var go = Object(name, at);
        // Without a type no Rigidbody2D is added, so Body() has nothing to return for such a box.
        if (type is { } t) go.AddComponent<Rigidbody2D>().BodyType = t;
        var c = go.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (bounciness > 0f) c.Material = new PhysicsMaterial { Bounciness = bounciness, Friction = 0f };
        return go;
    }

    public GameObject Edge(string name, params Vector2[] points)
    {
        // The object sits at the origin, so the points are world positions as well.
        var go = Object(name, Vector2.Zero);
        go.AddComponent<EdgeCollider2D>().Points = points;
        return go;
    }

    public GameObject Object(string name, Vector2 at)
    {
        var go = Runtime.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<ContactLog>();
        return go;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down every contact and trigger call its object receives; can act on them.</summary>
public sealed class ContactLog : Component
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// One entry per solid enter, in order; triggers add none, so the indexes do not match those of
    /// Events.
    /// </summary>
    public List<ContactPoint2D[]> EnterPoints { get; } = new();
    public Action<Collision2D>? OnEnter;
    public Action<Collider2D>? OnTrigger;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Events.Add("enter " + collision.Collider.Name);
        EnterPoints.Add(collision.Contacts.ToArray());
        // Runs after the entry is written, so the event is on record even if the hook destroys an
        // object.
        OnEnter?.Invoke(collision);
    }

    protected override void OnCollisionExit2D(Collision2D collision) => Events.Add("exit " + collision.Collider.Name);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Events.Add("trigger enter " + other.Name);
        OnTrigger?.Invoke(other);
    }

    protected override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger exit " + other.Name);
}

internal static class BoardExtensions
{
    public static ContactLog Log(this GameObject go) => go.GetComponent<ContactLog>()!;
    public static Rigidbody2D Body(this GameObject go) => go.GetComponent<Rigidbody2D>()!;
    public static Vector2 At(this GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);
}
