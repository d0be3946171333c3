/*
 * Tests what the renderers hand over for drawing: the order of world and UI items, bounds, line
 * points and particles. The tests load the same scene into a fresh TestWorld, find objects in it
 * by name, and change them through their components. Nothing is drawn to a screen; the checks read
 * the lists that DrawOrder fills and the state of the components. Particle tests also advance the
 * host's clock, so their numbers depend on the length of its frame.
 */
using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Particles;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.Rendering;

public class RenderingTests
{
    /// <summary>
    /// The order of objects here is part of the tests. Cheese comes first but has a higher
    /// SortingOrder than most, and Top is listed before Hud but has the higher canvas order, so
    /// plain scene order would give wrong results.
    /// </summary>
    const string Scene = """
        { "objects": [
          { "name": "Cheese", "position": [2, 1], "rotation": 90, "scale": [2, 2], "components": [
              { "type": "VectorImageRenderer", "Size": [1.5, 0.5], "Color": "#ffffff80", "SortingOrder": 2 } ] },
          { "name": "Marker", "components": [ { "type": "SpriteRenderer", "SortingOrder": 1 } ],
            "children": [ { "name": "Ring", "components": [ { "type": "SpriteRenderer", "SortingOrder": 1 } ] } ] },
          { "name": "Aim", "components": [ { "type": "LineRenderer", "Width": 0.05 } ] },
          { "name": "Banner", "components": [ { "type": "TextLabel", "Text": "Level 3", "SortingOrder": 5 } ] },
          { "name": "Zzz", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false } ] },
          { "name": "Top", "components": [ { "type": "Canvas", "SortOrder": 1 } ], "children": [
              { "name": "Pause", "components": [ { "type": "RectTransform" }, { "type": "UiPanel" } ] } ] },
          { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Meter", "components": [ { "type": "RectTransform" }, { "type": "UiImage" } ], "children": [
                  { "name": "Count", "components": [ { "type": "RectTransform" }, { "type": "UiText" } ] } ] },
              { "name": "Name", "components": [ { "type": "RectTransform" }, { "type": "UiText" } ] } ] }
        ] }
        """;

    static TestWorld Load()
    {
        var world = new TestWorld(("scenes/R.json", Scene));
        // LastError is the assertion's message, so a mistake in the scene text shows its cause.
        Assert.True(world.Runtime.Scenes.LoadNow("R"), world.Runtime.Scenes.LastError);
        return world;
    }

    [Fact]
    public void World_draws_by_sorting_order_then_scene_order_and_ui_by_canvas_then_hierarchy()
    {
        using var w = Load();
        var world = new List<Renderer>();
        DrawOrder.CollectWorld(w.Runtime, world);
        // Aim and Zzz set no order and come before 1. Marker and Ring tie at 1, where the parent
        // goes before its child; then Cheese at 2 and Banner at 5.
        Assert.Equal(new[] { "Aim", "Zzz", "Marker", "Ring", "Cheese", "Banner" }, world.Select(r => r.Name));

        var ui = new List<UiGraphic>();
        DrawOrder.CollectUi(w.Runtime, ui);
        // Hud's canvas goes before Top's. Within Hud, Count follows its parent Meter directly,
        // ahead of Meter's sibling Name.
        Assert.Equal(new[] { "Meter", "Count", "Name", "Pause" }, ui.Select(g => g.Name));

        // Inactive objects and disabled renderers are not drawn; bringing to front moves a sibling last.
        w.Runtime.Scene.Find("Marker")!.SetActive(false);
        // Count is a child of Meter and moves with it, so the pair now follows Name. Pause stays
        // last because its canvas order outranks any sibling order in Hud.
        w.Runtime.Scene.Find("Hud/Meter")!.Transform.SetAsLastSibling();
        // The lists still hold the earlier results; the exact matches below require the collectors
        // to clear them first.
        DrawOrder.CollectWorld(w.Runtime, world);
        DrawOrder.CollectUi(w.Runtime, ui);
        Assert.Equal(new[] { "Aim", "Zzz", "Cheese", "Banner" }, world.Select(r => r.Name));
        Assert.Equal(new[] { "Name", "Meter", "Count", "Pause" }, ui.Select(g => g.Name));
    }

    [Fact]
    public void Image_bounds_follow_size_scale_and_rotation_and_mesh_bounds_stay_local()
    {
        using var w = Load();
        var cheese = w.Runtime.Scene.Find("Cheese")!.GetComponent<VectorImageRenderer>()!;
        // The last two hex digits are alpha: 80 is 128 of 255.
        Assert.Equal(new Color(1, 1, 1, 128 / 255f), cheese.Color);
        // 1.5 x 0.5 scaled by 2 is 3 x 1; turned a quarter it is 1 wide and 3 high.
        var b = cheese.Bounds;
        Assert.Equal(2f, b.Center.X, 4);
        Assert.Equal(1f, b.Center.Y, 4);
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(3f, b.Size.Y, 4);
        // Still the unscaled, unturned 1.5, although the world bounds above are 1 x 3.
        Assert.Equal(1.5f, cheese.MeshBounds.Size.X);

        // A pivot at the left edge puts the whole image right of the position.
        cheese.Transform.Rotation = 0;
        cheese.Pivot = new Vector2(0, 0.5f);
        // The width is 1.5 x 2 = 3, so from the position x = 2 the image reaches to 5.
        Assert.Equal(2f, cheese.Bounds.Min.X, 4);
        Assert.Equal(5f, cheese.Bounds.Max.X, 4);
    }

    [Fact]
    public void Lines_keep_their_points_and_screen_lines_clamp_their_draw_range()
    {
        using var w = Load();
        var line = w.Runtime.Scene.Find("Aim")!.GetComponent<LineRenderer>()!;
        // The scene gives no points, so these two are the component's own. Setting index 2 must
        // throw, not lengthen the line.
        Assert.Equal(2, line.PositionCount);
        line.SetPosition(1, new Vector3(3, 4, 0));
        Assert.Equal(new Vector3(3, 4, 0), line.GetPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vector3.One));

        var path = ScreenPolyline.Create(w.Runtime, "BounceLine", [new(0, 0), new(10, 0), new(10, 0), new(20, 5)], 8f);
        // Four points make three segments; the zero-length one between the repeated points is
        // counted too.
        Assert.Equal(3, path.VisibleSegmentCount);
        path.DrawEnd = 1;
        Assert.Equal((0, 1), path.VisibleRange);
        path.DrawStart = 1;
        // Start and end are now both 1, which leaves an empty range.
        Assert.Equal(0, path.VisibleSegmentCount);
        var lines = new List<ScreenPolyline>();
        DrawOrder.CollectScreenLines(w.Runtime, lines);
        // Aim's LineRenderer is in the scene as well but must not appear among the screen lines.
        Assert.Same(path, Assert.Single(lines));
    }

    [Fact]
    public void A_particle_system_emits_while_playing_and_only_ages_after_stop()
    {
        using var w = Load();
        var zzz = w.Runtime.Scene.Find("Zzz")!.GetComponent<ParticleSystem>()!;
        zzz.EmissionRate = 30;
        zzz.StartLifetime = 0.5f;
        zzz.StartSpeed = 2;
        zzz.DirectionSpread = 0;
        zzz.EndColor = new Color(1, 1, 1, 0);
        // PlayOnAwake is false in the scene, so half a second must pass without a single particle.
        w.Host.RunSeconds(0.5);
        Assert.Equal(0, zzz.ParticleCount);

        zzz.Play();
        zzz.Play(); // playing already: goes on
        w.Host.RunFrames(12);
        // Twelve frames make 0.2 s, so a frame is 1/60 s and a particle is born every second
        // frame.
        Assert.Equal(6, zzz.ParticleCount); // 30 per second for 0.2 s
        var live = zzz.Particles.ToArray();
        Assert.All(live, p => Assert.Equal(0f, p.Position.X, 4));
        Assert.All(live, p => Assert.True(p.Position.Y >= 0f));
        // The first is born after 1/30 s; by 0.2 s it has risen 1/6 s at 2 units a second and lived a third of its life.
        var oldest = live.MaxBy(p => p.Age);
        Assert.Equal(1 / 3f, oldest.Position.Y, 3);
        // Alpha fades from 1 to 0 over the lifetime of 0.5 s; at age 1/6 s a third is gone.
        Assert.Equal(2 / 3f, oldest.Color.A, 3);

        zzz.Stop();
        Assert.False(zzz.IsPlaying);
        w.Host.RunFrames(1);
        Assert.True(zzz.ParticleCount <= 6);
        // As long as StartLifetime, so even the particle born last before Stop has died.
        w.Host.RunSeconds(0.5);
        Assert.Equal(0, zzz.ParticleCount);

        // A burst at play, capped by the maximum.
        zzz.EmissionRate = 0;
        zzz.Burst = 50;
        zzz.MaxParticles = 20;
        zzz.Play();
        // Read with no frame run since Play, so the burst must come out within the call itself.
        // The rate of 0 keeps steady emission out of the count.
        Assert.Equal(20, zzz.ParticleCount);
    }

    [Fact]
    public void Particle_runs_repeat_exactly_with_the_same_seed()
    {
        // Each run loads its own world, so no random state carries over from the first to the
        // second. The spreads make direction and speed depend on random numbers; without them the
        // comparison would prove little.
        float[] Run()
        {
            using var w = Load();
            var zzz = w.Runtime.Scene.Find("Zzz")!.GetComponent<ParticleSystem>()!;
            zzz.DirectionSpread = 40;
            zzz.SpeedSpread = 0.3f;
            zzz.Play();
            w.Host.RunSeconds(1);
            return zzz.Particles.ToArray().SelectMany(p => new[] { p.Position.X, p.Position.Y }).ToArray();
        }
        var a = Run();
        // Two empty arrays would compare equal, so this makes sure there were particles to
        // compare.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }
}
