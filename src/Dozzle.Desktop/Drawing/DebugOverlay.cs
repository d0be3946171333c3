/*
 * Draws debugging shapes over the world and a box of figures at the foot of the view. Record adds
 * up frame and draw times, and Draw turns the running sums into text at intervals, then clears
 * them. The outlines are worked out in world space from the live scene on each Draw and converted
 * to framebuffer positions just before painting. The shapes go first, so the text box lies over
 * them.
 */
using System.Globalization;
using System.Numerics;
using Dozzle.Desktop.Text;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// The F3 overlay: frame times and drawing counts in a corner, collider outlines on the board (solid in
/// green, triggers in yellow) and, faintly, the bounds of every renderer.
/// </summary>
public sealed class DebugOverlay(DrawKit kit)
{
    static readonly Color Solid = new(60, 230, 90, 230);
    static readonly Color Trigger = new(240, 210, 40, 230);
    static readonly Color BoundsColor = new(90, 160, 255, 120);
    static readonly Color Backing = new(0, 0, 0, 160);
    const int CircleSegments = 24;

    readonly List<Renderer> _renderers = new();
    string _stats = "";
    /// <summary>
    /// In the same seconds as Draw's now. Starting at -1 lets the first refresh happen as soon as
    /// one frame is recorded, even with now near 0.
    /// </summary>
    double _statsAt = -1;
    double _frameMsSum, _drawMsSum, _worstMs;
    int _frames;

    /// <summary>Adds one frame's figures (milliseconds); the text is refreshed a few times a second.</summary>
    public void Record(double frameMs, double drawMs)
    {
        _frameMsSum += frameMs;
        _drawMsSum += drawMs;
        // The worst time covers only the frames since the last refresh, as Draw resets it with the
        // sums.
        _worstMs = Math.Max(_worstMs, frameMs);
        _frames++;
    }

    public void Draw(GameRuntime runtime, in ViewTransform view, double now, int worldCount, int uiCount)
    {
        DrawShapes(runtime, view);
        // Without a recorded frame the old text stays, which also keeps the averages from dividing
        // by zero.
        if (now - _statsAt >= 0.25 && _frames > 0)
        {
            // Times are averages over the recorded frames, while the counts are those of this
            // moment. 15 frames totalling 250 ms read as 16.67 ms and 60 fps; the 1e-6 floor
            // guards a sum of zero.
            _stats = string.Create(CultureInfo.InvariantCulture,
                $"frame {_frameMsSum / _frames:0.00} ms (worst {_worstMs:0.0})  draw {_drawMsSum / _frames:0.00} ms  {1000.0 * _frames / Math.Max(1e-6, _frameMsSum):0} fps\n" +
                $"world {worldCount}  ui {uiCount}  quads {kit.Painter.QuadCount}  textures {kit.Atlas.TextureCount}  rasters {kit.Images.RasterCount}  layers saved {kit.Painter.LayersSkipped}  scene \"{runtime.Scenes.ActiveSceneName}\"");
            _statsAt = now;
            _frameMsSum = _drawMsSum = _worstMs = 0;
            _frames = 0;
        }
        var v = view.View;
        var size = Math.Max(12f, v.Height / 48f);
        // Text is measured and laid out in bucket units; k scales the results to the framebuffer,
        // so width, line height and both axes must all use it.
        var (bucket, k) = TextPainter.BucketFor(size);
        var (w, lines) = kit.Text.Measure(_stats, kit.RegularFace, bucket, 0);
        var pad = size * 0.4f;
        // At the foot of the view: the top holds the HUD, the sleep meter and the pause button.
        var boxHeight = lines * bucket * 1.2f * k + 2 * pad;
        var top = v.Y + v.Height - boxHeight;
        kit.Painter.Rect(new Rectangle(v.X, top, w * k + 2 * pad, boxHeight), new Vector2(v.X, top), 0, Backing);
        kit.Text.Draw(_stats, new TextPainter.Block
        {
            Face = kit.RegularFace,
            Bucket = bucket,
            LineHeight = bucket * 1.2f,
            Origin = new Vector2(v.X + pad, top + pad),
            AxisX = new Vector2(k, 0),
            AxisY = new Vector2(0, k),
            AlignX = 0,
            AlignY = 1,
            Tint = Color.White,
        });
    }

    void DrawShapes(GameRuntime runtime, in ViewTransform view)
    {
        // Line width follows the view's height: 1 up to 540 pixels, 2 at 1080. Colliders get twice
        // that, and are drawn after the bounds so they stay visible on top.
        var px = Math.Max(1f, view.View.Height / 540f);
        DrawOrder.CollectWorld(runtime, _renderers);
        foreach (var r in _renderers)
        {
            var b = r.Bounds;
            Box(view, new Vector2(b.Min.X, b.Min.Y), new Vector2(b.Max.X, b.Min.Y), new Vector2(b.Max.X, b.Max.Y), new Vector2(b.Min.X, b.Max.Y), px, BoundsColor);
        }

        var all = runtime.Scene.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is Collider2D { Enabled: true } collider)
                    DrawCollider(collider, view, 2 * px);
        }
    }

    /// <summary>
    /// The view is passed by value here because the local function Chain captures it, which C# does
    /// not allow for an in parameter.
    /// </summary>
    void DrawCollider(Collider2D collider, ViewTransform view, float width)
    {
        var t = collider.Transform;
        var color = collider.IsTrigger ? Trigger : Solid;
        var o = collider.Offset;
        Vector2 At(Vector2 local) => Flat(t.TransformPoint(new Vector3(local, 0)));
        switch (collider)
        {
            case CircleCollider2D circle:
                var s = t.LossyScale;
                // The larger absolute axis scale sets the radius, so the outline stays round:
                // radius 0.5 under scale (2, -3) gives 1.5.
                var radius = circle.Radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Y));
                var center = At(o);
                var prev = center + new Vector2(radius, 0);
                // Each step turns 15 degrees from the point at angle zero; the last one lands
                // there again and closes the ring.
                for (var i = 1; i <= CircleSegments; i++)
                {
                    var a = i * (2 * MathF.PI / CircleSegments);
                    var next = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                    kit.Painter.Line(view.WorldToFramebuffer(prev), view.WorldToFramebuffer(next), width, color);
                    prev = next;
                }
                break;
            case BoxCollider2D box:
                var h = box.Size * 0.5f;
                // Corners are transformed one by one, so rotation and scale show, and are given in
                // order around the edge, as Box joins neighbours.
                Box(view, At(o - h), At(o + new Vector2(h.X, -h.Y)), At(o + h), At(o + new Vector2(-h.X, h.Y)), width, color);
                break;
            case PolygonCollider2D polygon:
                Chain(polygon.Points, closed: true);
                break;
            case EdgeCollider2D edge:
                Chain(edge.Points, closed: false);
                break;
        }

        void Chain(Vector2[] points, bool closed)
        {
            for (var i = 0; i + 1 < points.Length; i++)
                kit.Painter.Line(view.WorldToFramebuffer(At(o + points[i])), view.WorldToFramebuffer(At(o + points[i + 1])), width, color);
            // With two points the closing line would only retrace the first, so it needs at least
            // three.
            if (closed && points.Length > 2)
                kit.Painter.Line(view.WorldToFramebuffer(At(o + points[^1])), view.WorldToFramebuffer(At(o + points[0])), width, color);
        }
    }

    void Box(in ViewTransform view, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float width, Color color)
    {
        var fa = view.WorldToFramebuffer(a);
        var fb = view.WorldToFramebuffer(b);
        var fc = view.WorldToFramebuffer(c);
        var fd = view.WorldToFramebuffer(d);
        kit.Painter.Line(fa, fb, width, color);
        kit.Painter.Line(fb, fc, width, color);
        kit.Painter.Line(fc, fd, width, color);
        kit.Painter.Line(fd, fa, width, color);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
