using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.UI;

/// <summary>
/// The root of a UI tree. Its children are laid out on a reference canvas (1920 x 1080 canvas pixels)
/// that covers the whole engine screen, scaled by <see cref="ScaleFactor"/>. Canvases draw over the world,
/// lower <see cref="SortOrder"/> first; a canvas inside another canvas's tree is just part of that tree.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>Screen pixels per canvas pixel; on a 16:9 screen both axes agree.</summary>
    public float ScaleFactor => ScaleFor(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);

    /// <summary>The whole screen, in screen pixels.</summary>
    public Rect ScreenRect => new(0, 0, Math.Max(1, Runtime.Input.ScreenWidth), Math.Max(1, Runtime.Input.ScreenHeight));

    /// <summary>The canvas size in canvas pixels (the reference size on a 16:9 screen).</summary>
    public Vector2 Size => ScreenRect.Size / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    internal float ScaleFor(int screenWidth, int screenHeight)
    {
        var sx = Math.Max(1, screenWidth) / Math.Max(1f, ReferenceWidth);
        var sy = Math.Max(1, screenHeight) / Math.Max(1f, ReferenceHeight);
        return Math.Min(sx, sy);
    }

    /// <summary>The canvas at or above the object whose tree it heads (the outermost one).</summary>
    internal static Canvas? RootOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.FirstCanvas is { } c) found = c;
        return found;
    }
}
