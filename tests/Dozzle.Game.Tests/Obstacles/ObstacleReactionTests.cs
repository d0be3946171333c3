/*
 * Checks obstacles mostly by calling collideWith by hand with a chosen collider, then reading the
 * sounds in _w.Played and the state of the pieces. Board loads a scene with both cheeses and the
 * mouse far from the origin, so the pieces under test are touched when a test says so. Frames or
 * seconds are run only where a result needs time, such as an animator's state or an object leaving
 * after its sound. The two tests with a bare magnetic field work differently: there the physics
 * itself reports bodies entering and leaving.
 */
using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Particles;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using Dozzle.Game.Tests.Cheese;
using static Dozzle.Game.Tests.Cheese.ShotWorld;

namespace Dozzle.Game.Tests.Obstacles;

/// <summary>What each obstacle does itself when a body reports touching it: sounds, looks, leaving the board.</summary>
public sealed class ObstacleReactionTests : IDisposable
{
    readonly ShotWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The cheeses stand at x = -7 and the mouse at (7.5, 3.5), clear of the pieces the tests put
    /// near the middle. A piece placed closer to them could be touched by the physics too and add
    /// sounds the exact lists below don't expect.
    /// </summary>
    void Board(params string[] objects) =>
        _w.Board("Obstacles", 4, [CheeseAt(-7, -4), Place("CheeseBlue", -7, 4, "\"name\": \"Blue\""), MouseAt(7.5f, 3.5f), .. objects]);

    /// <summary>
    /// Looked up anew at each use, because a collider kept from before a Board call would belong to
    /// the scene that call replaced.
    /// </summary>
    Collider2D CheeseCollider => _w.Get<Collider2D>("Cheese");
    Collider2D BlueCollider => _w.Get<Collider2D>("Blue");

    [Theory]
    [InlineData("Boundary", "bounce_edge")]
    [InlineData("ObstacleSquare", "bounce_obstacle")]
    [InlineData("Radio", "radio")]
    [InlineData("Hole", "hole")]
    [InlineData("Sheep", "sheep")]
    [InlineData("Alarm", "alarm")]
    [InlineData("TriggerButton", "trigger")]
    [InlineData("BreakableBlock", "break_hit")]
    public void A_touch_plays_the_obstacles_sound_on_the_scene_source_unless_sounds_were_off_at_load(string template, string clip)
    {
        // Both settings run in one test on the same world, so the second pass also shows that a
        // reload picks up the changed setting.
        foreach (var soundsOff in new[] { false, true })
        {
            // Must be stored before Board, since obstacles take the setting when the scene loads.
            _w.World.Store.SetInt("_gameSoundsOff", soundsOff ? 1 : 0);
            Board(Place(template, 0, 0, "\"name\": \"Thing\""), Place("Explode", 0, 0));
            // Switching sounds back on mid-level changes nothing: the setting is read at load.
            _w.World.Db.setGameSoundsOff(false);
            // The list carries over from the first pass, so it is emptied to leave just this
            // touch's sound.
            _w.Played.Clear();
            _w.Get<ObstacleClass>("Thing").collideWith(CheeseCollider);
            // With sounds off the list must be wholly empty. For BreakableBlock, break_hit alone
            // also shows that the template takes more than one hit, as a last hit plays the
            // explosion instead.
            Assert.Equal(soundsOff ? [] : new[] { clip }, _w.Played);
        }
    }

    [Theory]
    [InlineData("Radio", "Radio: one sleep taken")]
    [InlineData("Sheep", "Sheep: one sleep given")]
    [InlineData("Alarm", "Alarm ringing!")]
    public void A_sound_that_carries_meaning_is_put_in_words_even_with_sounds_off(string template, string caption)
    {
        // Sounds are off from load, so the caption can't depend on the clip being played.
        _w.World.Store.SetInt("_gameSoundsOff", 1);
        Board(Place(template, 0, 0, "\"name\": \"Thing\""));
        _w.Get<ObstacleClass>("Thing").collideWith(CheeseCollider);
        Assert.Equal(caption, _w.Runtime.Ui.Caption);
    }

    [Fact]
    public void A_hole_filled_by_the_blue_cheese_loses_its_warning_badge()
    {
        Board(Place("Hole", 0, 0, "\"name\": \"Hole\""));
        // The badge is a child of the hole, found by path while still active; the reference is
        // kept so its state can be read after it is switched off.
        var badge = _w.Runtime.Scene.Find("Hole/Cue")!;
        Assert.True(badge.ActiveInHierarchy);
        _w.Get<ObstacleHole>("Hole").collideWith(BlueCollider);
        Assert.False(badge.ActiveInHierarchy);
    }

    [Fact]
    public void The_plain_obstacle_the_alarm_and_the_radio_react_with_no_collider_passed()
    {
        // The pieces stand two units apart so that each reacts only to its own call.
        Board(Place("ObstacleSquare", 0, 0, "\"name\": \"Block\""), Place("Alarm", 2, 0, "\"name\": \"Alarm\""), Place("Radio", 4, 0, "\"name\": \"Radio\""));
        _w.Get<ObstacleClass>("Block").collideWith(null);
        _w.Get<ObstacleAlarm>("Alarm").collideWith(null);
        _w.Get<ObstacleRadio>("Radio").collideWith(null);
        // The animator's state is read after a frame has run, not straight after the touch.
        _w.Host.Frame();

        // The exact list, in the order of the calls, shows one sound for each touch even without a
        // collider.
        Assert.Equal(["bounce_obstacle", "alarm", "radio"], _w.Played);
        var alarm = _w.Get<Animator>("Alarm");
        Assert.True(alarm.GetBool("AlarmActive"));
        Assert.Equal("AlarmActive", alarm.CurrentState);
        Assert.True(_w.Get<ParticleSystem>("Radio").IsPlaying);

        // A second touch rings again; the alarm stays active.
        _w.Get<ObstacleAlarm>("Alarm").collideWith(CheeseCollider);
        _w.Host.Frame();
        Assert.Equal(2, _w.Played.Count(c => c == "alarm"));
        Assert.Equal("AlarmActive", alarm.CurrentState);
        // The runtime counts exceptions raised while it runs frames, so one that didn't reach the
        // test would still show here.
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_blue_cheese_fills_a_hole_for_good_and_the_cheese_only_makes_it_sound()
    {
        Board(Place("Hole", 0, 0, "\"name\": \"Hole\""));
        var hole = _w.Get<ObstacleHole>("Hole");

        // Of these three touches only the cheese's makes a sound: Top, which is no cheese, and
        // null must leave the list at a single "hole".
        hole.collideWith(CheeseCollider);
        hole.collideWith(_w.Get<Collider2D>("Top"));
        hole.collideWith(null);
        Assert.Equal(["hole"], _w.Played);
        Assert.True(_w.Get<Collider2D>("Hole").Enabled);

        // Filling takes the blue cheese off the board, so Blue is looked for only after a frame.
        // The hole object stays, with a new image and its collider off, which lets later bodies
        // pass over it.
        hole.collideWith(BlueCollider);
        _w.Host.Frame();
        Assert.Equal(["hole", "hole_filled"], _w.Played);
        Assert.Null(_w.Object("Blue"));
        Assert.False(_w.Get<Collider2D>("Hole").Enabled);
        Assert.Equal("hole_filled", _w.Get<VectorImageRenderer>("Hole").Image?.Name);
    }

    [Fact]
    public void A_collected_sheep_waits_at_10000_10000_until_its_sound_has_played()
    {
        // Two sheep, so that collecting is tried with each cheese on its own.
        Board(Place("Sheep", 1, 1, "\"name\": \"Sheep\""), Place("Sheep", 2, 2, "\"name\": \"Sheep2\""));
        var sheep = _w.Get<PickupSheep>("Sheep");
        // A collider that is no cheese must neither collect the sheep nor move it.
        sheep.collideWith(_w.Get<Collider2D>("Top"));
        Assert.False(sheep.getToDestroy());
        Assert.Equal(new Vector2(1, 1), Flat(sheep.Transform.Position));

        sheep.collideWith(CheeseCollider);
        _w.Get<PickupSheep>("Sheep2").collideWith(BlueCollider);
        // Collected means marked for removal and moved far off the board at once; the object
        // itself lives on while its sound plays.
        Assert.True(sheep.getToDestroy());
        Assert.Equal(new Vector3(10000, 10000, 0), sheep.Transform.Position);
        Assert.Equal(["sheep", "sheep"], _w.Played);

        // The two runs bracket the clip's end: 0.1 s before it the sheep must still exist, 0.1 s
        // after it (-0.1 + 0.2) both must be gone.
        _w.Host.RunSeconds(ClipSeconds - 0.1);
        Assert.NotNull(_w.Object("Sheep"));
        _w.Host.RunSeconds(0.2);
        Assert.Null(_w.Object("Sheep"));
        Assert.Null(_w.Object("Sheep2"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_breakable_block_shows_damage_until_its_last_hit_then_explodes_and_leaves(int maxHits)
    {
        // Clips of different lengths, so that leaving after the wrong one shows.
        _w.Runtime.Audio.LengthOf = clip => clip == "explosion" ? 0.9f : 0.3f;
        // The component entry overrides maxHits on the template's own ObstacleBreakthrough.
        // Explode starts at the origin, away from the block, so that its move shows.
        Board(Place("BreakableBlock", 3, -1, $"\"name\": \"Block\", \"components\": [ {{ \"type\": \"ObstacleBreakthrough\", \"maxHits\": {maxHits} }} ]"),
              Place("Explode", 0, 0, "\"name\": \"Explode\""));
        var block = _w.Get<ObstacleBreakthrough>("Block");
        var image = _w.Get<VectorImageRenderer>("Block");

        block.collideWith(_w.Get<Collider2D>("Top")); // only a cheese can break it
        block.collideWith(null);
        Assert.Equal(0, block.hitCount);

        // Hits before the last, taking turns between the cheeses: with maxHits 3, hit 1 is the
        // cheese and hit 2 the blue one; with maxHits 1 the loop is skipped and the first hit is
        // the last.
        for (var hit = 1; hit < maxHits; hit++)
        {
            block.collideWith(hit % 2 == 1 ? CheeseCollider : BlueCollider);
            Assert.Equal("breakable_block_damaged", image.Image?.Name);
            Assert.False(block.getToDestroy());
        }
        // Checked before the last hit, so it counts only damaging ones: none, one or two for the
        // three rows.
        Assert.Equal(Enumerable.Repeat("break_hit", maxHits - 1), _w.Played);

        block.collideWith(CheeseCollider);
        Assert.Equal(maxHits, block.hitCount);
        Assert.Equal("explosion", _w.Played[^1]);
        // Explode must receive the block's place, (3, -1), and not the parking place, so the
        // block's position has to be read before it is moved away.
        Assert.Equal(new Vector3(3, -1, 0), _w.Require("Explode").Transform.Position);
        Assert.True(block.getToDestroy());
        Assert.Equal(new Vector3(10000, 10000, 0), block.Transform.Position);
        _w.Host.Frame();
        Assert.Equal("Hit", _w.Get<Animator>("Explode").CurrentState);

        // It stays parked until the explosion's sound has played out, not the hit's.
        _w.Host.RunSeconds(0.5);
        // After 0.5 s the 0.3 s hit clip would be over but the 0.9 s explosion not, so the block
        // must remain; at 1.0 s both are over and it must be gone.
        Assert.NotNull(_w.Object("Block"));
        _w.Host.RunSeconds(0.5);
        Assert.Null(_w.Object("Block"));
    }

    [Fact]
    public void A_trigger_flips_its_paired_obstacles_once_each_look_and_collider_on_its_own()
    {
        Board(Place("TriggerButton", 0, 0, "\"name\": \"Switch\", \"components\": [ { \"type\": \"ObstacleTrigger\", \"pairedObstacle\": [\"Standing\", \"Hidden\", \"Odd\"] } ]"),
              Place("PairedWall", 2, 0, "\"name\": \"Standing\""),
              Place("PairedWallHidden", 3, 0, "\"name\": \"Hidden\""),
              // Tinted, with its collider on: the look turns opaque white while the collider goes off.
              Place("PairedWall", 4, 0, "\"name\": \"Odd\", \"components\": [ { \"type\": \"VectorImageRenderer\", \"Color\": \"#ff8080ff\" } ]"));
        var trigger = _w.Get<ObstacleTrigger>("Switch");

        // Together the two touches must make one flip and one sound. A second flip would put
        // Standing back as it was, which the checks below would catch.
        trigger.collideWith(null);
        trigger.collideWith(CheeseCollider);
        _w.Host.Frame();

        // Standing goes from seen and solid to clear and passable, Hidden the other way. Each pair
        // compares the image's colour or alpha with the collider's Enabled, since the two are
        // flipped separately.
        Assert.Equal((0f, false), (_w.Get<VectorImageRenderer>("Standing").Color.A, _w.Get<Collider2D>("Standing").Enabled));
        Assert.Equal((Color.White, true), (_w.Get<VectorImageRenderer>("Hidden").Color, _w.Get<Collider2D>("Hidden").Enabled));
        Assert.Equal((Color.White, false), (_w.Get<VectorImageRenderer>("Odd").Color, _w.Get<Collider2D>("Odd").Enabled));
        Assert.Equal(["trigger"], _w.Played);
        Assert.Equal("Hit", _w.Get<Animator>("Switch").CurrentState);
    }

    [Fact]
    public void Two_triggers_sharing_a_wall_each_flip_it_so_the_second_undoes_the_first()
    {
        Board(Place("TriggerButton", 0, 0, "\"name\": \"A\", \"components\": [ { \"type\": \"ObstacleTrigger\", \"pairedObstacle\": [\"Wall\"] } ]"),
              Place("TriggerButton", 0, 2, "\"name\": \"B\", \"components\": [ { \"type\": \"ObstacleTrigger\", \"pairedObstacle\": [\"Wall\"] } ]"),
              Place("PairedWall", 2, 0, "\"name\": \"Wall\""));
        // A turns the wall's collider off and B, a different switch, turns it on again: the wall
        // keeps no memory of who flipped it.
        _w.Get<ObstacleTrigger>("A").collideWith(CheeseCollider);
        Assert.False(_w.Get<Collider2D>("Wall").Enabled);
        _w.Get<ObstacleTrigger>("B").collideWith(BlueCollider);
        Assert.True(_w.Get<Collider2D>("Wall").Enabled);
        Assert.Equal(Color.White, _w.Get<VectorImageRenderer>("Wall").Color);
    }

    [Fact]
    public void A_magnet_ignores_a_resting_cheese_and_fixes_the_pull_direction_when_the_blue_cheese_enters()
    {
        Board(Place("Magnet", 0, 0, "\"name\": \"Magnet\""));
        var magnet = _w.Get<ObstacleMagnetic>("Magnet");

        // The cheese is refused because no shot is under way, whereas the blue one below is taken
        // though it was merely placed there.
        magnet.collideWith(CheeseCollider); // lying still, no shot under way
        magnet.collideWith(_w.Get<Collider2D>("Top"));
        Assert.False(magnet.isPulling);
        Assert.Empty(_w.Played);

        // From (-1, -1) to the magnet at the origin is (1, 1), of length √2, so each part of the
        // unit direction is 1/√2 = √0.5, about 0.707.
        _w.Require("Blue").Transform.Position = new Vector3(-1, -1, 0);
        magnet.collideWith(BlueCollider);
        Assert.True(magnet.isPulling);
        Assert.Equal(MathF.Sqrt(0.5f), magnet.pullDirection.X, 5);
        Assert.Equal(MathF.Sqrt(0.5f), magnet.pullDirection.Y, 5);
        Assert.Equal(["magnet"], _w.Played);
    }

    [Fact]
    public void Anything_leaving_the_field_ends_the_pull_not_only_the_pulled_body()
    {
        const string field = """
            { "name": "Field", "tag": "Magnetic", "position": [0, 0],
              "components": [ { "type": "CircleCollider2D", "IsTrigger": true, "Radius": 1.5 }, { "type": "ObstacleMagnetic", "_obstacleClip": ["magnet"] } ] }
            """;
        // A loose body lying in the field, clear of the blue cheese's line.
        const string pebble = """
            { "name": "Pebble", "position": [0, 1.2], "components": [ { "type": "Rigidbody2D", "Mass": 1 }, { "type": "CircleCollider2D", "Radius": 0.1 } ] }
            """;
        // Calls the world's Board directly to start Blue inside the field. Blue is about 1.12 from
        // the centre and the pebble 1.2, both within the radius of 1.5.
        _w.Board("Obstacles", 4, CheeseAt(-7, -4), MouseAt(7.5f, 3.5f), Place("CheeseBlue", -1, 0.5f, "\"name\": \"Blue\""), field, pebble);
        var magnet = _w.Get<ObstacleMagnetic>("Field");
        Assert.True(_w.Host.RunUntil(() => magnet.isPulling, 10));

        // Moves the pebble about 6.7 from the centre; the frames after it let the physics report
        // the exit.
        _w.Require("Pebble").Transform.Position = new Vector3(6, -3, 0);
        _w.Host.RunFrames(2);
        Assert.False(magnet.isPulling);
        // Rules out the other cause: had Blue itself left, the pull would have ended for that
        // reason.
        Assert.True(Vector2.Distance(Flat(_w.Require("Blue").Transform.Position), Vector2.Zero) < 1.5f, "the blue cheese is still in the field");
    }

    [Fact]
    public void The_magnet_pulls_along_the_line_of_entry_past_the_magnet_until_something_leaves_the_field()
    {
        // A field without a solid core, so the pulled cheese can overshoot the magnet.
        const string field = """
            { "name": "Field", "tag": "Magnetic", "position": [0, 0],
              "components": [ { "type": "CircleCollider2D", "IsTrigger": true, "Radius": 1.5 }, { "type": "ObstacleMagnetic", "_obstacleClip": ["magnet"] } ] }
            """;
        // Records Blue's velocities as it moves, so the whole path can be checked and not just its
        // end.
        const string probe = """{ "name": "Probe", "components": [ { "type": "VelocityProbe", "target": "Blue" } ] }""";
        _w.Board("Obstacles", 4, CheeseAt(-7, -4), MouseAt(7.5f, 3.5f), Place("CheeseBlue", -1, 0.5f, "\"name\": \"Blue\""), field, probe);
        var magnet = _w.Get<ObstacleMagnetic>("Field");
        // From Blue's start at (-1, 0.5) to the field's centre is (1, -0.5), which is about
        // (0.894, -0.447) at unit length.
        var entry = Vector2.Normalize(new Vector2(1, -0.5f));
        Assert.True(_w.Host.RunUntil(() => magnet.isPulling, 10));
        Assert.Equal(entry.X, magnet.pullDirection.X, 4);

        Assert.True(_w.Host.RunUntil(() => !magnet.isPulling, 200), "the blue cheese never left the field");
        var blue = _w.Require("Blue").Transform.Position;
        // Blue began at x = -1, so passing 0.5 means it crossed the centre and was not drawn back
        // to it.
        Assert.True(blue.X > 0.5f, "it was pulled on past the magnet");
        // From rest, a pull that never turns moves it along one line: every velocity lies along the entry direction.
        foreach (var v in _w.Get<VelocityProbe>("Probe").velocities.Where(v => v.Length() > 0.1f))
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(v), entry), 3);
    }
}
