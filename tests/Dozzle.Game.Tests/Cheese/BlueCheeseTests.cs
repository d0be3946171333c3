/*
 * Runs a shot cheese into the blue cheese and checks what the blue cheese does to whatever it
 * reaches next, then checks that a light body can wake a frozen one. The knock tests go through
 * KnockInto, which loads a board and shoots; they then step the host until an effect shows and
 * read the level's result, the sleep count and the clips played. The board must be loaded before
 * the shot, since the shot acts on the cheese in the scene.
 */
using System.Numerics;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Cheese;

/// <summary>The passive blue cheese, knocked by the shot into what lies beyond it.</summary>
public sealed class BlueCheeseTests : IDisposable
{
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Cheese, blue cheese and the thing in a row along y = 0; the shot knocks the blue cheese on into it.</summary>
    void KnockInto(string thing, int sleep = 4)
    {
        // The mouse sits at (7.5, 3.5), off the row, so a straight knock along y = 0 meets only
        // the thing placed there.
        _w.Board("Blue", sleep, CheeseAt(-5, 0), Place("CheeseBlue", -2, 0, "\"name\": \"Blue\""), MouseAt(7.5f, 3.5f), thing);
        _w.Shoot(new Vector2(-6.2f, 0));
    }

    /// <summary>
    /// The board starts with 4 sleep and the shot spends 1, leaving 3. A sheep gives one back (4),
    /// a radio takes one more (2), and a loss leaves the 3 untouched.
    /// </summary>
    [Theory]
    [InlineData("Dozzle", true, 3)]
    [InlineData("Alarm", true, 3)]
    [InlineData("Sheep", false, 4)]
    [InlineData("Radio", false, 2)]
    public void The_blue_cheese_loses_on_the_mouse_or_an_alarm_and_works_pickups_and_radios(string what, bool lost, int sleepLeft)
    {
        var thing = what == "Dozzle"
            ? """{ "name": "Bed", "tag": "Dozzle", "position": [1.5, 0], "components": [ { "type": "CircleCollider2D", "IsTrigger": true, "Radius": 0.5 } ] }"""
            : Place(what, 1.5f, 0, "\"name\": \"Bed\"");
        KnockInto(thing);
        // Sleep is already 3 here, so any other value means a pickup or radio has acted; the two
        // losing cases end the wait by removing the blue cheese instead.
        Assert.True(_w.Host.RunUntil(() => _w.Object("Blue") is null || _w.Controller.curSleepAmount != 3, 200));
        _w.Host.RunFrames(5);

        Assert.Equal(lost, _w.LevelLost);
        Assert.Equal(lost, _w.Object("Blue") is null);
        Assert.Equal(sleepLeft, _w.Controller.curSleepAmount);
        if (lost) Assert.Equal(what == "Dozzle" ? FailReason.BlueCheeseAtMouse : FailReason.Alarm, _w.World.LevelEnd.lostInfo!.failReason);
        // The shot's side of the knock: a bounce, and the blue cheese's own bounce sound.
        Assert.Contains("bounce_cheese", _w.Played);
    }

    [Fact]
    public void The_blue_cheese_fills_a_hole_and_the_cheese_then_rolls_over_it()
    {
        KnockInto(Place("Hole", 1.5f, 0, "\"name\": \"Hole\""));
        Assert.True(_w.Host.RunUntil(() => _w.Object("Blue") is null, 200));
        Assert.True(_w.RunUntilSettled());
        Assert.False(_w.LevelLost);
        Assert.Contains("hole_filled", _w.Played);
        Assert.Equal("hole_filled", _w.Get<VectorImageRenderer>("Hole").Image?.Name);

        // Straight across the filled hole.
        var before = _w.Played.Count(c => c == "hole");
        // Aims at the cheese's mirror image beyond the hole, so the line of the shot runs across
        // it: from (-1, 0) the target would be (4, 0).
        _w.ShootToward(new Vector2(1.5f, 0) + (new Vector2(1.5f, 0) - _w.CheesePosition), 2f);
        Assert.True(_w.RunUntilSettled());
        Assert.False(_w.LevelLost);
        Assert.Equal(before, _w.Played.Count(c => c == "hole"));
    }

    [Fact]
    public void A_blue_cheese_frozen_by_the_scene_comes_free_when_a_stranger_nudges_it()
    {
        _w.Board("Blue", 4, CheeseAt(-7, -4), MouseAt(7.5f, 3.5f),
            Place("CheeseBlue", 0, 0, "\"name\": \"Blue\", \"components\": [ { \"type\": \"Rigidbody2D\", \"Constraints\": \"FreezeAll\" } ]"),
            """{ "name": "Stranger", "position": [-2, 0], "components": [ { "type": "Rigidbody2D", "Mass": 0.05 }, { "type": "CircleCollider2D", "Radius": 0.3 } ] }""");
        _w.Get<Rigidbody2D>("Stranger").Velocity = new Vector2(4, 0);
        Assert.True(_w.Host.RunUntil(() => _w.Get<Rigidbody2D>("Blue").Constraints == RigidbodyConstraints.None, 100));
    }
}
