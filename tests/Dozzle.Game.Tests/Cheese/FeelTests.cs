using System.Numerics;
using Xunit.Abstractions;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>How the cheeses' templates play: the strongest shot's reach, its bounces and how soon it rests.</summary>
public sealed class FeelTests(ITestOutputHelper output) : IDisposable
{
    const string Probe = """{ "name": "Probe", "components": [ { "type": "VelocityProbe" } ] }""";

    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_strongest_shot_crosses_the_board_in_about_a_second_bounces_lively_and_rests_within_a_few()
    {
        // Straight along the board from its left edge, so it meets the right wall and comes back.
        _w.Board("Feel", 4, CheeseAt(-6.5f, 0), MouseAt(0, 4.2f), Probe);
        _w.Shoot(new Vector2(-8.5f, 0));
        var released = _w.Runtime.Clock.Time;
        Assert.True(_w.RunUntilSettled());
        var restSeconds = _w.Runtime.Clock.Time - released;

        var probe = _w.Get<VelocityProbe>("Probe");
        var moving = probe.velocities.FindIndex(v => v != Vector2.Zero);
        var speeds = probe.velocities.Skip(moving).Select(v => v.Length()).ToList();
        var path = probe.positions.Skip(moving).ToList();
        // 50 steps of 0.02 s: one second of game time.
        var travelledInASecond = 0f;
        for (var i = 1; i < Math.Min(51, path.Count); i++) travelledInASecond += Vector2.Distance(path[i - 1], path[i]);
        // The right wall: where the velocity turns from +x to -x.
        var bounce = probe.velocities.Skip(moving).ToList().FindIndex(v => v.X < 0);
        var kept = Math.Abs(probe.velocities[moving + bounce].X) / probe.velocities[moving + bounce - 1].X;

        output.WriteLine($"start speed {speeds[0]:0.00}/s, path in 1 s {travelledInASecond:0.00}, speed kept at the wall {kept:0.00}, rest after {restSeconds:0.00} s");
        Assert.InRange(travelledInASecond, 15f, 20.5f);
        Assert.InRange(kept, 0.75f, 0.95f);
        Assert.InRange(restSeconds, 2.0, 5.5);
    }

    [Fact]
    public void The_blue_cheese_is_a_little_heavier_and_settles_sooner_than_the_cheese()
    {
        _w.Board("Feel", 4, CheeseAt(-6, 0), MouseAt(0, 4.2f));
        var cheese = _w.CheeseBody;
        var blue = _w.Runtime.Instantiate(_w.Runtime.Templates.Get("CheeseBlue"), new Vector3(0, -3, 0)).GetComponent<Dozzle.Engine.Physics.Rigidbody2D>()!;
        Assert.InRange(blue.Mass / cheese.Mass, 1.1f, 1.6f);
        Assert.True(blue.LinearDamping >= cheese.LinearDamping);
    }
}
