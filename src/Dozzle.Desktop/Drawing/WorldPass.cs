/*
 * Turns the scene's world renderers into textured quads, lines and text on the framebuffer. Draw
 * has DrawOrder fill the renderer list, then hands each entry to the method for its type, which
 * maps world points through the ViewTransform and paints with the shared DrawKit. Paint order is
 * list order, so later entries cover earlier ones. The same walk fills the caller's list of screen
 * polylines, which ScreenLinePass can then draw without gathering them again.
 */
using System.Numerics;
using Dozzle.Engine.Particles;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>The board: every world renderer through the main camera, by sorting order, then scene order.</summary>
public sealed class WorldPass(DrawKit kit)
{
    readonly List<Renderer> _renderers = new();

    /// <summary>
    /// Counts what the last Draw gathered, including renderers that painted nothing, such as an
    /// image with no sprite or a line with one point.
    /// </summary>
    public int DrawnCount => _renderers.Count;

    /// <summary>Draws the board; the screen lines are gathered into <paramref name="lines"/> in the same walk of the scene.</summary>
    public void Draw(GameRuntime runtime, in ViewTransform view, List<ScreenPolyline> lines)
    {
        DrawOrder.CollectWorld(runtime, _renderers, lines);
        foreach (var r in _renderers)
        {
            // A renderer of a type not listed here is passed over silently; a new kind needs its
            // own case.
            switch (r)
            {
                case ImageRenderer image: DrawImage(image, runtime.Ui.SafePalette, view); break;
                case LineRenderer line: DrawLine(line, view); break;
                case TextLabel label: DrawLabel(label, runtime.Texts.Translate(label.Text), view); break;
                case ParticleSystem particles: DrawParticles(particles, view); break;
            }
        }
    }

    void DrawImage(ImageRenderer r, bool safePalette, in ViewTransform view)
    {
        if (r.Image is not { } sprite) return;
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        // Corner 3 is the top left, 2 the top right and 0 the bottom left. Two edge vectors from
        // one corner carry rotation and scale, and their lengths give the pixel size to ask the
        // image for.
        var topLeft = view.WorldToFramebuffer(c[3]);
        var across = view.WorldToFramebuffer(c[2]) - topLeft;
        var down = view.WorldToFramebuffer(c[0]) - topLeft;
        var region = kit.Images.Get(kit.PaletteName(sprite.Name, safePalette), across.Length(), down.Length());
        kit.Painter.Image(region, topLeft, across, down, Painter.Premultiplied(r.Color), r.FlipX, r.FlipY);
    }

    void DrawLine(LineRenderer line, in ViewTransform view)
    {
        var count = line.PositionCount;
        if (count < 2) return;
        var color = Painter.Premultiplied(line.Color);
        var width = line.Width * view.PixelsPerWorld;
        var a = view.WorldToFramebuffer(Flat(line.GetWorldPosition(0)));
        for (var i = 1; i < count; i++)
        {
            var b = view.WorldToFramebuffer(Flat(line.GetWorldPosition(i)));
            if (line.Texture is { } texture)
            {
                var d = b - a;
                var len = d.Length();
                // Skips near-zero segments, whose normal would divide by zero; the end point still
                // becomes the next start.
                if (len > 1e-3f)
                {
                    var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
                    var region = kit.Images.Get(texture.Name, len, width);
                    kit.Painter.Quad(region, a - n, b - n, b + n, a + n, color);
                }
            }
            else kit.Painter.Line(a, b, width, color);
            a = b;
        }
    }

    void DrawLabel(TextLabel label, string text, in ViewTransform view)
    {
        if (string.IsNullOrEmpty(text) || label.FontSize <= 0) return;
        var t = label.Transform;
        var p = view.WorldToFramebuffer(Flat(t.Position));
        // The label's local unit axes in framebuffer pixels, found by mapping a point one unit
        // along each and subtracting the origin, so rotation and scale come along.
        var ex = view.WorldToFramebuffer(Flat(t.TransformPoint(Vector3.UnitX))) - p;
        var ey = view.WorldToFramebuffer(Flat(t.TransformPoint(Vector3.UnitY))) - p;
        var (bucket, _) = TextPainterBucket(label.FontSize * ey.Length());
        // With FontSize 2 and a bucket of 64, m is 1/32, so a 64-pixel line spans 2 local units.
        var face = label.Bold ? kit.BoldFace : kit.RegularFace;
        // Layout pixels to the object's own units: a line (one bucket of pixels) is FontSize units tall.
        var m = label.FontSize / bucket;
        var (width, lines) = kit.Text.Measure(text, face, bucket, 0f);
        var height = lines * bucket;
        var h = label.Alignment.Horizontal();
        var v = label.Alignment.Vertical();
        var block = new Text.TextPainter.Block
        {
            Face = face,
            Bucket = bucket,
            LineHeight = bucket,
            Origin = p + ex * (-h * width * m) + ey * ((1f - v) * height * m),
            AxisX = ex * m,
            AxisY = -ey * m,
            BoxHeight = height,
            AlignX = h,
            AlignY = v,
            Tint = Painter.Premultiplied(label.Color),
        };
        kit.Text.Draw(text, block);
    }

    void DrawParticles(ParticleSystem system, in ViewTransform view)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        var k = view.PixelsPerWorld;
        // One texture size for the whole system, so growing particles do not ask for new rasters.
        var largest = Math.Max(system.StartSize, system.EndSize) * k;
        var region = system.Image is { } image ? kit.Images.Get(image.Name, largest, largest) : kit.Shapes.Dot;
        foreach (ref readonly var p in particles)
        {
            var size = p.Size * k;
            // Particles under a quarter pixel are skipped.
            if (size < 0.25f) continue;
            var c = view.WorldToFramebuffer(p.Position);
            // The rotation is negated because framebuffer y points down.
            kit.Painter.Image(region, new Rectangle(c.X - size * 0.5f, c.Y - size * 0.5f, size, size), c, -p.Rotation, Painter.Premultiplied(p.Color));
        }
    }

    static (int, float) TextPainterBucket(float pixels) => Text.TextPainter.BucketFor(pixels);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
