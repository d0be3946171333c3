using System.Numerics;
using Dozzle.Desktop.View;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// World and engine-screen points onto the framebuffer for one frame. The world mapping is the exact
/// inverse of the camera's ScreenToWorldPoint: the same centre, the same world units per pixel.
/// </summary>
public readonly struct ViewTransform(GameView view, Vector2 cameraCenter, float worldPerPixel)
{
    public GameView View { get; } = view;
    public float PixelsPerWorld { get; } = 1f / worldPerPixel;

    public Vector2 WorldToFramebuffer(Vector2 world)
    {
        var k = PixelsPerWorld;
        return new Vector2(
            View.X + View.Width * 0.5f + (world.X - cameraCenter.X) * k,
            View.Y + View.Height * 0.5f - (world.Y - cameraCenter.Y) * k);
    }

    /// <summary>A world direction (not a point) on the framebuffer.</summary>
    public Vector2 WorldVector(Vector2 world) => new(world.X * PixelsPerWorld, -world.Y * PixelsPerWorld);

    /// <summary>Engine screen pixels (view origin bottom-left, y up) onto the framebuffer.</summary>
    public Vector2 ScreenToFramebuffer(Vector2 screen) => new(View.X + screen.X, View.Y + View.Height - screen.Y);
}
