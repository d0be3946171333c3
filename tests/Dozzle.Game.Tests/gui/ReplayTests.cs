/*
 * Tests two things: DrawBouncePath, which turns a winning path into closely spaced points and
 * draws them, and the pool that lends out points labels. The subdivision is static and gets
 * hand-made pixel paths, whereas the replay needs a started level, a win and stepped frames before
 * its line exists. The label tests attach a pool to an object of their own and let simulated time
 * run out. xUnit builds a new instance per test, so no world is shared between them.
 */
using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>The winning path's subdivision and replay, and the pool of points labels.</summary>
public sealed class ReplayTests : IDisposable
{
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// A leg yields its length over ten, rounded down, and nothing when that is below two: 29.9
    /// pixels give 2, while 19.9 would give 1 and so give 0.
    /// </summary>
    public static TheoryData<Vector2[], int> Legs => new()
    {
        { [P(0, 0), P(19.9f, 0)], 0 },        // under 20 pixels: the leg drops out
        { [P(0, 0), P(20, 0)], 2 },           // 20 to 29: just its two ends
        { [P(0, 0), P(0, 29.9f)], 2 },
        { [P(0, 0), P(30, 0)], 3 },
        { [P(0, 0), P(60, 80)], 10 },         // a diagonal of 100
        { [P(0, 0), P(100, 0), P(100, 50)], 15 }, // 10 + 5, the joint twice
        { [P(5, 5)], 0 },
        { [], 0 },
    };

    [Theory, MemberData(nameof(Legs))]
    public void Each_leg_becomes_a_point_every_ten_whole_pixels_with_both_ends(Vector2[] path, int count)
    {
        var points = DrawBouncePath.divideLinesToSegments(path);
        Assert.Equal(count, points.Count);
        // The two end checks index into both lists, which would throw for the empty path.
        if (count == 0) return;
        Assert.Equal(path[0], points[0]);
        Assert.Equal(path[^1], points[^1]);
    }

    [Fact]
    public void A_leg_of_100_pixels_is_spaced_a_ninth_apart_and_two_legs_share_their_joint()
    {
        var points = DrawBouncePath.divideLinesToSegments([P(0, 0), P(100, 0), P(100, 50)]);
        // Ten points leave nine gaps, so the step is 100 / 9, about 11.11 pixels, and not ten.
        for (var i = 0; i < 10; i++) Assert.Equal(100f * i / 9f, points[i].X, 3);
        Assert.Equal(points[9], points[10]);
        // The second leg is 50 long and has five points with four gaps of 12.5, so index 11 is the
        // first step past the joint.
        Assert.Equal(P(100, 12.5f), points[11]);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void The_replay_marks_the_bounces_only_and_grows_its_line_in_screen_pixels(int bounces, int markers)
    {
        _w.Start(12);
        _w.Win(bounces);
        var replay = _w.Runtime.Scene.FindAll<DrawBouncePath>().Single();
        _w.Host.Frame();
        Assert.Equal(markers, replay.markers.Count);
        Assert.All(replay.markers, m => Assert.Equal("Pop", m.GetComponent<Animator>()!.CurrentState));

        // The line appears only about a second after the replay begins, so frames must run before
        // it can be read.
        Assert.True(_w.Host.RunUntil(() => replay.line is not null, 120));
        var line = replay.line!;
        // The path, now in pixels, was rewritten in place: the controller's own list holds the subdivided points.
        Assert.Equal(line.Points, _w.Ctrl.bouncePositions);
        Assert.Equal(_w.Runtime.MainCamera!.WorldToScreenPoint(new Vector3(-6, 0, 0)), line.Points[0]);
        Assert.Equal(0, line.VisibleSegmentCount);
        Assert.Equal(8f, line.Width);

        var ends = new List<int>();
        while (replay.isDrawing) { _w.Host.Frame(); ends.Add(line.DrawEnd); }
        // Comparing with a sorted copy lets neighbours be equal, so a frame that adds nothing
        // passes and only a step back fails.
        Assert.True(ends.SequenceEqual(ends.OrderBy(e => e)), "the line only grows");
        Assert.InRange(ends.Max(), line.Points.Count - 3, line.Points.Count - 1);
    }

    [Fact]
    public void A_path_too_short_to_draw_ends_in_its_first_frame_and_goes_on_after_2_2_seconds()
    {
        _w.Start(12);
        // Staged by hand to get a path of just two points. Its one leg is under the 20-pixel
        // minimum, so the line exists but holds no points.
        _w.Ctrl.moveStart(1);
        _w.Ctrl.addBouncePoint(P(4.9f, 0));
        _w.Ctrl.moveEnd(true, P(5, 0)); // 0.1 units: about 11 pixels
        var replay = _w.Runtime.Scene.FindAll<DrawBouncePath>().Single();
        Assert.True(_w.Host.RunUntil(() => replay.line is not null, 120));
        Assert.Empty(replay.line!.Points);
        _w.Host.Frame();
        Assert.False(replay.isDrawing);
        var drawn = _w.Runtime.Clock.Time;
        _w.RunToEndDialog();
        // The clock is read after the frame that ended the drawing, so the wait may measure up to
        // one frame short.
        Assert.InRange(_w.Runtime.Clock.Time - drawn, 2.2 - 1 / 60.0 - 1e-5, 2.2 + 1e-5);
    }

    [Fact]
    public void A_replay_without_a_continuation_just_cleans_up()
    {
        _w.Start(12);
        var replay = _w.Runtime.Instantiate(_w.Runtime.Templates.Get("Bounce Path")).GetComponent<DrawBouncePath>()!;
        replay.linePoints = [P(-5, 0), P(0, 4), P(5, 0)];
        // Six seconds outlast the whole replay: one second of waiting, about 1.4 for some 140
        // points, and the final 2.2.
        _w.Host.RunSeconds(6);
        Assert.Empty(replay.markers);
        Assert.Null(_w.Runtime.Scene.Find("BounceLine"));
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }

    BouncePointsDisplayController Pool()
    {
        var go = _w.Runtime.CreateObject("Points");
        var pool = go.AddComponent<BouncePointsDisplayController>();
        // The template must be set before the frame below, after which callers expect a filled
        // pool.
        pool.PointsDisplayObj = _w.Runtime.Templates.Get("Points Display");
        _w.Host.Frame();
        return pool;
    }

    [Fact]
    public void The_pool_holds_ten_labels_and_an_eleventh_request_shows_nothing()
    {
        _w.Start(12);
        var pool = Pool();
        Assert.Equal(10, pool.pool.Count);
        Assert.All(pool.pool, l => Assert.False(l.ActiveSelf));

        // The values run from 100 to 110; the last finds no free label, so 110 must appear
        // nowhere.
        for (var i = 0; i < 11; i++) pool.displayBouncePoints(P(3.7f, i), 100 + i, true);
        Assert.All(pool.pool, l => Assert.True(l.ActiveSelf));
        Assert.Equal(Enumerable.Range(100, 10), pool.pool.Select(l => l.GetComponent<BouncePointsDisplay>()!.curPoints));
        Assert.Equal("109", pool.pool[9].Transform.Find("Label")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(100, pool.pool[0].Transform.Find("Label")!.GameObject.GetComponent<Animator>()!.GetInteger("Points"));

        // A second later every label is free again.
        _w.Host.RunSeconds(1.05);
        Assert.All(pool.pool, l => Assert.False(l.ActiveSelf));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3.7f, 1f)]
    [InlineData(-0.2f, -1f)]
    public void A_label_sits_on_the_side_of_its_point_and_shows_a_loss_as_negative(float x, float placed)
    {
        _w.Start(12);
        var pool = Pool();
        // Only the sign of x decides the placing, so 3.7 becomes 1 and -0.2 becomes -1, while y is
        // kept. Passing false turns 300 into -300.
        pool.displayBouncePoints(P(x, 2.5f), 300, false);
        var label = pool.pool[0];
        Assert.Equal(new Vector3(placed, 2.5f, 0), label.Transform.Position);
        Assert.Equal(-300, label.GetComponent<BouncePointsDisplay>()!.curPoints);
        pool.clearDisplay();
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void A_label_without_its_display_still_switches_itself_off()
    {
        _w.Start(12);
        var go = _w.Runtime.CreateObject("Lone");
        go.AddComponent<BouncePointsDisplay>();
        _w.Host.RunSeconds(1.05);
        Assert.False(go.ActiveSelf);
    }
}
