using System.Numerics;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// Text in the world (level name banner, bounce points). <see cref="FontSize"/> is the line height in the
/// object's own units; the text block is placed around the object's position by <see cref="Alignment"/>
/// (MiddleCenter: centred on it) and turned and scaled with the transform. Lines break at "\n".
/// </summary>
public sealed class TextLabel : Renderer, IColorTarget
{
    /// <summary>Average glyph width as a share of the font size, for the bounds estimate.</summary>
    const float GlyphWidth = 0.55f;

    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 0.5f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>An estimate of the world box (the host's font decides the exact width).</summary>
    public override Bounds Bounds
    {
        get
        {
            var lines = 1;
            var longest = 0;
            var run = 0;
            foreach (var ch in Text)
            {
                if (ch == '\n') { lines++; run = 0; continue; }
                if (++run > longest) longest = run;
            }
            var size = new Vector2(longest * GlyphWidth * FontSize, lines * FontSize);
            var min = -new Vector2(Alignment.Horizontal(), Alignment.Vertical()) * size;
            var t = Transform;
            Span<Vector2> c = stackalloc Vector2[4];
            c[0] = Flat(t.TransformPoint(new Vector3(min, 0)));
            c[1] = Flat(t.TransformPoint(new Vector3(min.X + size.X, min.Y, 0)));
            c[2] = Flat(t.TransformPoint(new Vector3(min + size, 0)));
            c[3] = Flat(t.TransformPoint(new Vector3(min.X, min.Y + size.Y, 0)));
            return ImageRenderer.BoundsOf(c, t.Position.Z);
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
