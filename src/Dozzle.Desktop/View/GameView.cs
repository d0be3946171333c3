using System.Numerics;

namespace Dozzle.Desktop.View;

/// <summary>
/// The 16:9 game view letterboxed in the window's framebuffer, in framebuffer pixels. The engine screen
/// is this view: origin at its bottom-left, y up; the window's own coordinates have y down.
/// </summary>
public readonly record struct GameView(int X, int Y, int Width, int Height, int FramebufferWidth, int FramebufferHeight)
{
    public const float Aspect = 16f / 9f;

    /// <summary>The largest 16:9 view centred in the framebuffer; bars fill the rest.</summary>
    public static GameView Fit(int framebufferWidth, int framebufferHeight)
    {
        var fw = Math.Max(1, framebufferWidth);
        var fh = Math.Max(1, framebufferHeight);
        int w, h;
        if (fw >= fh * Aspect)
        {
            h = fh;
            w = Math.Min(fw, (int)MathF.Round(fh * Aspect));
        }
        else
        {
            w = fw;
            h = Math.Min(fh, (int)MathF.Round(fw / Aspect));
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new GameView((fw - w) / 2, (fh - h) / 2, w, h, fw, fh);
    }

    /// <summary>A framebuffer point (y down) as an engine screen point (view origin bottom-left, y up).</summary>
    public Vector2 ToEngine(Vector2 framebuffer) => new(framebuffer.X - X, Y + Height - framebuffer.Y);

    /// <summary>An engine screen point as a framebuffer point (y down).</summary>
    public Vector2 ToFramebuffer(Vector2 engine) => new(X + engine.X, Y + Height - engine.Y);

    public bool Contains(Vector2 framebuffer) =>
        framebuffer.X >= X && framebuffer.X < X + Width && framebuffer.Y >= Y && framebuffer.Y < Y + Height;
}
