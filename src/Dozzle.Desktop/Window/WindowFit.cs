using System.Numerics;

namespace Dozzle.Desktop.Window;

/// <summary>What the system made of the window raylib asked for.</summary>
public static class WindowFit
{
    /// <summary>
    /// The size the window's framebuffer came out at when the system made it smaller than asked (Wine without a
    /// window manager takes its frame off the height), in screen units, or null when it is what was asked.
    /// Raylib then draws every frame through a stretch of the asked size onto the real one, leaving a strip
    /// the picture never reaches, and scales the pointer the same way.
    /// </summary>
    public static (int Width, int Height)? Trimmed(int screenWidth, int screenHeight, int renderWidth, int renderHeight, Vector2 dpiScale)
    {
        if (renderWidth <= 0 || renderHeight <= 0) return null;
        var scaleX = dpiScale.X > 0 ? dpiScale.X : 1f;
        var scaleY = dpiScale.Y > 0 ? dpiScale.Y : 1f;
        var (w, h) = ((int)MathF.Round(renderWidth / scaleX), (int)MathF.Round(renderHeight / scaleY));
        return Math.Abs(w - screenWidth) <= 1 && Math.Abs(h - screenHeight) <= 1 ? null : (w, h);
    }
}
