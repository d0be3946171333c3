/*
 * Extends the template "Level Base" with a short level text and runs the result frame by frame,
 * driven by pointer input or by direct calls to the level controller. A test loads the text
 * itself, and the tests that play run one frame before the first input or call. Results are read
 * back from the controller, the mouse's animator, the level end, the store and the scene's tagged
 * objects. xUnit builds a new instance per test, so no world, score or sleep count carries over.
 */
using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game.Tests.Level;

/// <summary>The level template of the game's content: a level that extends it loads, passes the checks and plays its start.</summary>
public sealed class LevelTemplateTests : IDisposable
{
    /// <summary>
    /// The mouse comes from the template: the override finds it by its path "Dozzle" and moves it,
    /// while the cheese is added as a new object. One test swaps the exact text "[5, -2]", so a
    /// change in its spacing would silently leave the mouse where it is.
    /// </summary>
    const string Level = """
        { "extends": "Level Base",
          "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ],
          "overrides": [ { "path": "Dozzle", "position": [5, -2] } ] }
        """;

    readonly GameWorld _world = new(withGameContent: true);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_level_on_the_template_loads_and_begins()
    {
        _world.Load("Level 8", Level);
        _world.Host.RunSeconds(1.5);

        Assert.Equal(0, _world.Runtime.ExceptionCount);
        // Selecting the messages makes a failure print the warnings themselves.
        Assert.Empty(_world.LogSink.Lines.Where(l => l.Level >= Dozzle.Engine.Logging.LogLevel.Warning).Select(l => l.Message));
        Assert.DoesNotContain(_world.LogSink.Lines, l => l.Message.Contains(" found no ", StringComparison.Ordinal)); // every partner was found
        Assert.Equal(4, _world.Controller.curSleepAmount);
        Assert.Equal(4, _world.Meter.icons.Count);
        Assert.Equal("Asleep", _world.Get<Animator>("Dozzle").CurrentState);
        Assert.True(_world.Get<Dozzle.Engine.Particles.ParticleSystem>("Dozzle/Zzz").IsPlaying);
        Assert.Equal(new Vector2(5, -2), _world.Mouse.returnDozzlePosition());
        Assert.Equal(5f, _world.Runtime.MainCamera!.OrthographicSize);
        Assert.NotNull(_world.Runtime.MainCamera.GetComponent<ZoomNearEdge>());
        foreach (var tag in new[] { GameTags.Canvas, GameTags.LevelSetup, GameTags.SceneSoundFx })
            Assert.NotNull(_world.Runtime.Scene.FindWithTag(tag));
    }

    [Fact]
    public void The_four_edges_close_the_board_on_its_rim()
    {
        _world.Load("Level 8", Level);
        var edges = _world.Runtime.Scene.FindAllWithTag(GameTags.Boundary);
        Assert.Equal(4, edges.Count);
        // Position is taken as the middle of the box, so an outer side lies half a size further
        // out: a top edge 0.37 thick reaches 5 when its centre is at 4.815.
        var box = edges.Select(e => (e.Transform.Position, e.GetComponent<BoxCollider2D>()!.Size)).ToList();
        // Together the edges' outer sides are the 17.78 x 10 board.
        Assert.Equal(8.89f, box.Max(b => b.Position.X + b.Size.X / 2), 3);
        Assert.Equal(-8.89f, box.Min(b => b.Position.X - b.Size.X / 2), 3);
        Assert.Equal(5f, box.Max(b => b.Position.Y + b.Size.Y / 2), 3);
        Assert.Equal(-5f, box.Min(b => b.Position.Y - b.Size.Y / 2), 3);
        Assert.All(edges, e => Assert.False(e.GetComponent<VectorImageRenderer>()!.Enabled));
    }

    [Fact]
    public void A_win_in_the_template_shows_the_mouse_beaming()
    {
        _world.Load("Level 8", Level);
        _world.Host.Frame();
        // Calling the controller directly leaves out aim and physics: the true passed to moveEnd
        // is what declares the hit, at the mouse's own position.
        _world.Controller.moveStart(1);
        _world.Controller.moveEnd(true, new Vector2(5, -2));
        _world.Host.Frame();
        Assert.Equal("Win", _world.Get<Animator>("Dozzle").CurrentState);
        Assert.Equal(1300, _world.Store.GetInt("Level 8_levelhighscore"));
    }

    [Fact]
    public void A_straight_shot_at_the_mouse_wins_the_level()
    {
        // With the mouse at y 0, cheese and mouse lie on one horizontal line, 11 units apart, so a
        // level shot needs no bounce.
        _world.Load("Level 8", Level.Replace("[5, -2]", "[5, 0]"));
        var host = _world.Host;
        host.Frame();
        host.PointerDownAtWorld(new Vector2(-6, 0));
        host.RunFrames(3);
        // The cheese flies opposite to the pull: dragging 2 units left sends it right. The frames
        // between press, drag and release let the game see them as separate steps.
        host.PointerMoveToWorld(new Vector2(-8, 0));
        host.RunFrames(3);
        host.PointerUp();
        Assert.True(host.RunUntil(() => _world.LevelEnd.wonInfo is not null, maxFrames: 600), "the shot never won the level");

        var info = _world.LevelEnd.wonInfo!;
        Assert.Equal(1300, info.finalScore); // no bounce, three of four units of sleep left
        Assert.Equal(3, _world.Controller.curSleepAmount);
        host.Frame();
        Assert.Equal("Win", _world.Get<Animator>("Dozzle").CurrentState);
        Assert.Equal(0, _world.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_full_shot_into_an_edge_bounces_back_off_the_rail()
    {
        _world.Load("Level 8", Level);
        var host = _world.Host;
        host.Frame();
        host.PointerDownAtWorld(new Vector2(-6, 0));
        host.RunFrames(3);
        // Pulling down sends the cheese straight up at x -6, well away from the mouse at x 5, so
        // the shot ends without a win.
        host.PointerMoveToWorld(new Vector2(-6, -2));
        host.RunFrames(3);
        host.PointerUp();
        var cheese = _world.Runtime.Scene.FindWithTag(GameTags.Cheese)!.Transform;
        var highest = float.MinValue;
        // The condition runs repeatedly while the shot flies, so it also serves to sample the
        // highest point. The limit of 900 frames turns a cheese that never settles into a failure.
        Assert.True(host.RunUntil(() =>
        {
            highest = Math.Max(highest, cheese.Position.Y);
            // Spent and back to normal speed: the shot has ended with the cheese at rest.
            return _world.Controller.curSleepAmount == 3 && _world.Runtime.Clock.TimeScale == 1f;
        }, maxFrames: 900), "the cheese never came to rest");
        // The rail's inner face is at 5 - 0.37; the cheese's radius is 0.3.
        Assert.InRange(highest, 4f, 4.63f - 0.3f + 0.05f);
        Assert.InRange(cheese.Position.Y, -4.63f, 4.63f);
    }

    [Fact]
    public void The_mouse_wakes_through_drowsy()
    {
        _world.Load("Level 8", Level);
        _world.Host.Frame();
        var anims = _world.Get<Animator>("Dozzle");
        var states = new List<string?>();
        // Each miss costs one of the four units of sleep: 3 left is still Asleep, 2 and 1 are
        // Drowsy, 0 is Awake. The frame after the shot lets the animator reach its new state
        // before it is read.
        for (var shot = 0; shot < 4; shot++)
        {
            _world.Controller.moveStart(1);
            _world.Controller.moveEnd(false, default);
            _world.Host.Frame();
            states.Add(anims.CurrentState);
        }
        Assert.Equal(["Asleep", "Drowsy", "Drowsy", "Awake"], states);
    }
}
