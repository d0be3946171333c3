using System.Numerics;
using Dozzle.Desktop.Art;
using Raylib_cs;
using EngineColor = Dozzle.Engine.Mathematics.Color;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// Textured quads in framebuffer pixels (origin top-left, y down), premultiplied alpha throughout:
/// the atlas holds premultiplied pixels, so every tint is premultiplied too. Everything goes through
/// raylib's batch; drawing from one atlas page keeps it in one draw call.
/// </summary>
public sealed class Painter
{
    readonly TextureRegion _white;

    public Painter(TextureRegion white)
    {
        _white = white;
        // A texel well inside the white patch, so filtering never reaches the padding.
        var s = white.Source;
        WhiteTexel = new Rectangle(s.X + s.Width * 0.5f - 0.5f, s.Y + s.Height * 0.5f - 0.5f, 1, 1);
    }

    public Rectangle WhiteTexel { get; }
    public TextureRegion White => _white;

    /// <summary>While set nothing is drawn: a dry run of a frame that only finds out which images it needs.</summary>
    public bool Dry { get; set; }

    /// <summary>Quads drawn this frame (the F3 overlay shows it).</summary>
    public int QuadCount { get; private set; }

    public void BeginFrame() => QuadCount = OtherDrawCount = 0;

    // The view's background colour waits for the frame's first quad: under software GL every full-window
    // layer costs about as much as the rest of the frame, and a board or menu picture usually hides it.
    Rectangle _backdropRect;
    Color _backdropColor;
    bool _backdropPending;
    bool _backdropClears;
    Color _clearColor;

    /// <summary>
    /// The view's background for this frame, drawn before the first quad unless that quad hides it.
    /// With <paramref name="clearFirst"/> (the view is the whole window and nothing cleared it yet) a backdrop that is
    /// not opaque is laid over a clear of <paramref name="clear"/>.
    /// </summary>
    public void SetBackdrop(Rectangle view, Color color, bool clearFirst, Color clear)
    {
        (_backdropRect, _backdropColor, _backdropClears, _clearColor) = (view, color, clearFirst, clear);
        _backdropPending = true;
    }

    /// <summary>Draws the backdrop if no quad has yet (an empty frame).</summary>
    public void EndFrame() => ResolveBackdrop(covered: false);

    /// <summary>Layers drawn this frame that a picture over the whole view made unnecessary (the F3 overlay shows it).</summary>
    public int LayersSkipped { get; private set; }

    void ResolveBackdrop(bool covered)
    {
        if (!_backdropPending) return;
        _backdropPending = false;
        if (covered)
        {
            LayersSkipped = (_backdropColor.A > 0 ? 1 : 0) + (_backdropClears ? 1 : 0);
            return;
        }
        LayersSkipped = _backdropClears && _backdropColor.A == 255 ? 1 : 0;
        if (_backdropClears && _backdropColor.A < 255) Raylib.ClearBackground(_clearColor);
        if (_backdropColor.A > 0)
            Emit(_white.Texture, WhiteTexel, _backdropRect, Vector2.Zero, 0, _backdropColor, resolve: false);
    }

    bool Covers(Rectangle dest, Vector2 origin, float rotation, Color tint, bool opaque)
    {
        if (!opaque || tint.A != 255 || rotation != 0) return false;
        var x = dest.X - origin.X;
        var y = dest.Y - origin.Y;
        var r = _backdropRect;
        // Half a pixel of slack: a picture laid exactly over the view may land a hair inside it.
        return x <= r.X + 0.5f && y <= r.Y + 0.5f && x + dest.Width >= r.X + r.Width - 0.5f && y + dest.Height >= r.Y + r.Height - 0.5f;
    }

    /// <summary>One textured rectangle as raylib draws it; the benchmark replays a frame's worth of them bare.</summary>
    public readonly record struct DrawCall(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint);

    /// <summary>When set, every textured rectangle drawn is also added here.</summary>
    public List<DrawCall>? Recording { get; set; }

    /// <summary>Draws that are not plain textured rectangles (nine-patches, free quads) this frame; a recording cannot replay them.</summary>
    public int OtherDrawCount { get; private set; }

    // Drawing the covering layer unblended saved less than the two batch breaks it needs cost.
    void Emit(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint, bool resolve = true, bool opaque = false)
    {
        if (resolve && _backdropPending) ResolveBackdrop(Covers(dest, origin, rotation, tint, opaque));
        Recording?.Add(new DrawCall(texture, source, dest, origin, rotation, tint));
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    public static Color Premultiplied(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    /// <summary>
    /// A region drawn over the parallelogram with top-left corner <paramref name="topLeft"/>, top edge
    /// <paramref name="across"/> and left edge <paramref name="down"/>; a mirrored shape flips the image.
    /// </summary>
    public void Image(in TextureRegion region, Vector2 topLeft, Vector2 across, Vector2 down, Color tint, bool flipX = false, bool flipY = false)
    {
        if (tint.A == 0 || Dry) return;
        // A mirrored quad (negative scale) is the same rectangle drawn from its top-right corner, flipped.
        if (across.X * down.Y - across.Y * down.X < 0)
        {
            topLeft += across;
            across = -across;
            flipX = !flipX;
        }
        var w = across.Length();
        var h = down.Length();
        if (w < 1e-4f || h < 1e-4f) return;
        var src = region.Source;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        var rotation = MathF.Atan2(across.Y, across.X) * (180f / MathF.PI);
        // Snap the angle of an upright picture, so a board drawn straight counts as upright.
        if (MathF.Abs(rotation) < 1e-3f) rotation = 0f;
        Emit(region.Texture, src, new Rectangle(topLeft.X, topLeft.Y, w, h), Vector2.Zero, rotation, tint, opaque: region.Opaque);
        QuadCount++;
    }

    /// <summary>An axis-aligned region, turned by <paramref name="rotation"/> degrees clockwise about <paramref name="pivot"/> (a point of the rectangle).</summary>
    public void Image(in TextureRegion region, Rectangle dest, Vector2 pivot, float rotation, Color tint)
    {
        if (tint.A == 0 || Dry || dest.Width <= 0 || dest.Height <= 0) return;
        var origin = new Vector2(pivot.X - dest.X, pivot.Y - dest.Y);
        Emit(region.Texture, region.Source, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), origin, rotation, tint, opaque: region.Opaque);
        QuadCount++;
    }

    public void Rect(Rectangle dest, Vector2 pivot, float rotation, Color color)
    {
        if (color.A == 0 || Dry || dest.Width <= 0 || dest.Height <= 0) return;
        var origin = new Vector2(pivot.X - dest.X, pivot.Y - dest.Y);
        Emit(_white.Texture, WhiteTexel, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), origin, rotation, color, opaque: true);
        QuadCount++;
    }

    /// <summary>A nine-patch: the corners keep their size, edges and middle stretch.</summary>
    public void NinePatch(in TextureRegion region, int border, Rectangle dest, Vector2 pivot, float rotation, Color tint)
    {
        if (tint.A == 0 || Dry || dest.Width <= 0 || dest.Height <= 0) return;
        ResolveBackdrop(covered: false);
        var info = new NPatchInfo { Source = region.Source, Left = border, Top = border, Right = border, Bottom = border, Layout = NPatchLayout.NinePatch };
        var origin = new Vector2(pivot.X - dest.X, pivot.Y - dest.Y);
        Raylib.DrawTextureNPatch(region.Texture, info, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), origin, rotation, tint);
        QuadCount += 9;
        OtherDrawCount++;
    }

    /// <summary>Any four corners, clockwise on screen from the top-left; the region's corners go to them.</summary>
    public void Quad(in TextureRegion region, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color tint)
    {
        if (tint.A == 0 || Dry) return;
        ResolveBackdrop(covered: false);
        var tex = region.Texture;
        var s = region.Source;
        float u0 = s.X / tex.Width, v0 = s.Y / tex.Height, u1 = (s.X + s.Width) / tex.Width, v1 = (s.Y + s.Height) / tex.Height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // raylib's quads go counter-clockwise: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        QuadCount++;
        OtherDrawCount++;
    }

    /// <summary>A flat quad through four corners.</summary>
    public void Fill(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) =>
        Quad(new TextureRegion(_white.Texture, WhiteTexel), a, b, c, d, color);

    /// <summary>A straight stroke from a to b, <paramref name="width"/> pixels wide.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f || color.A == 0 || Dry) return;
        var rotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        Emit(_white.Texture, WhiteTexel, new Rectangle(a.X, a.Y, len, width), new Vector2(0, width * 0.5f), rotation, color);
        QuadCount++;
    }
}
