using System.Numerics;
using Dozzle.Desktop.Art;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// The screen-space polylines (the winning path), over the board and under the UI. Only the draw range is
/// drawn; segments meet in mitred joins so the line has no gaps or overlaps at its bends.
/// </summary>
public sealed class ScreenLinePass(DrawKit kit)
{
    const float MiterLimit = 3f;

    readonly List<ScreenPolyline> _lines = new();
    Vector2[] _points = new Vector2[64];
    Vector2[] _offsets = new Vector2[64];

    /// <summary>The lines the world pass gathered, to be drawn after the board.</summary>
    public List<ScreenPolyline> Gathered => _lines;

    /// <summary>Draws the lines, gathering them first unless the world pass did (<paramref name="gathered"/>).</summary>
    public void Draw(GameRuntime runtime, in ViewTransform view, bool gathered)
    {
        if (!gathered) DrawOrder.CollectScreenLines(runtime, _lines);
        foreach (var line in _lines) DrawLine(line, view);
    }

    void DrawLine(ScreenPolyline line, in ViewTransform view)
    {
        var (first, last) = line.VisibleRange;
        if (last <= first || line.Width <= 0) return;
        var n = last - first + 1;
        if (_points.Length < n)
        {
            _points = new Vector2[n * 2];
            _offsets = new Vector2[n * 2];
        }

        // Framebuffer points, with zero-length segments folded away.
        var count = 0;
        for (var i = first; i <= last; i++)
        {
            var p = view.ScreenToFramebuffer(line.Points[i]);
            if (count > 0 && Vector2.DistanceSquared(p, _points[count - 1]) < 1e-6f) continue;
            _points[count++] = p;
        }
        if (count < 2) return;

        var half = line.Width * 0.5f;
        for (var i = 0; i < count; i++)
        {
            var before = i > 0 ? Normal(_points[i - 1], _points[i]) : Normal(_points[i], _points[i + 1]);
            var after = i < count - 1 ? Normal(_points[i], _points[i + 1]) : before;
            var miter = before + after;
            var len = miter.Length();
            if (len < 1e-4f) { _offsets[i] = before * half; continue; }
            miter /= len;
            // The mitre grows as the bend sharpens; cap it so hairpins do not spike.
            var scale = Math.Min(1f / Math.Max(Vector2.Dot(miter, before), 1e-3f), MiterLimit);
            _offsets[i] = miter * (half * scale);
        }

        var color = Painter.Premultiplied(line.Color);
        for (var i = 0; i < count - 1; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            var region = line.Texture is { } texture
                ? kit.Images.Get(texture.Name, Vector2.Distance(a, b), line.Width)
                : new TextureRegion(kit.Painter.White.Texture, kit.Painter.WhiteTexel);
            kit.Painter.Quad(region, a - _offsets[i], b - _offsets[i + 1], b + _offsets[i + 1], a + _offsets[i], color);
        }
    }

    static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(-d.Y, d.X) / len;
    }
}
