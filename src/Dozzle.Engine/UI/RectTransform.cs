using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle, in canvas pixels (y up). The anchors are
/// fractions of the parent's rectangle; when both anchors agree the rectangle has size <see cref="SizeDelta"/>,
/// otherwise it stretches between them, grown by <see cref="SizeDelta"/>. <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchor point. The transform's local scale scales the rectangle (and its children)
/// about the pivot; its local rotation turns the drawing about the pivot (hit tests ignore rotation).
/// The transform's position is not used for UI objects.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The rectangle in its own canvas pixels, relative to the pivot (before scale).</summary>
    public Rect Rect
    {
        get
        {
            var size = LocalSize(ParentLayout(out _, out _));
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas pixels.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle on the engine screen, in pixels (origin bottom-left, y up), scale included.</summary>
    public Rect ScreenRect
    {
        get
        {
            Layout(out var min, out var size, out _);
            return Rect.FromMinMax(min, min + size);
        }
    }

    /// <summary>The pivot's point on the screen: the centre of rotation and scale when drawing.</summary>
    public Vector2 ScreenPivot
    {
        get
        {
            Layout(out var min, out var size, out _);
            return min + size * Pivot;
        }
    }

    /// <summary>The drawing's turn in degrees (counter-clockwise): the sum of the local rotations up to the canvas.</summary>
    public float ScreenRotation
    {
        get
        {
            var r = 0f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                r += t.LocalRotation;
                if (t.GameObject.FirstCanvas is not null) break;
            }
            return r;
        }
    }

    /// <summary>Screen pixels per canvas pixel here: the canvas scale times the local scales on the way.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Layout(out _, out _, out var scale);
            return scale;
        }
    }

    /// <summary>The canvas this object is drawn on, or null.</summary>
    public Canvas? Canvas => Canvas.RootOf(GameObject);

    // The parent's rectangle in canvas pixels (its size), and its screen placement for Layout.
    Vector2 ParentLayout(out Vector2 screenMin, out Vector2 screenScale)
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.FirstCanvas is { } canvas && go.FirstRect is null)
                return CanvasLayout(canvas, out screenMin, out screenScale);
            if (go.FirstRect is { } rt)
            {
                rt.Layout(out screenMin, out var screenSize, out screenScale);
                return Divide(screenSize, screenScale);
            }
        }
        return ScreenLayout(out screenMin, out screenScale);
    }

    Vector2 CanvasLayout(Canvas canvas, out Vector2 screenMin, out Vector2 screenScale)
    {
        screenMin = Vector2.Zero;
        var k = canvas.ScaleFactor;
        screenScale = new Vector2(k, k);
        return canvas.ScreenRect.Size / k;
    }

    Vector2 ScreenLayout(out Vector2 screenMin, out Vector2 screenScale)
    {
        var w = Math.Max(1, Runtime.Input.ScreenWidth);
        var h = Math.Max(1, Runtime.Input.ScreenHeight);
        var k = Math.Min(w / 1920f, h / 1080f);
        screenMin = Vector2.Zero;
        screenScale = new Vector2(k, k);
        return new Vector2(w, h) / k;
    }

    Vector2 LocalSize(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>Screen min corner, screen size (may be negative under a flip) and screen scale of this rectangle.</summary>
    internal void Layout(out Vector2 screenMin, out Vector2 screenSize, out Vector2 screenScale)
    {
        // A canvas object's own rectangle is the whole screen.
        if (GameObject.FirstCanvas is { } canvas && Canvas.RootOf(GameObject) == canvas)
        {
            var size = CanvasLayout(canvas, out screenMin, out screenScale);
            screenSize = size * screenScale;
            return;
        }
        var parentSize = ParentLayout(out var parentMin, out var parentScale);
        var local = LocalSize(parentSize);
        var anchorMin = parentMin + AnchorMin * parentSize * parentScale;
        var anchorMax = parentMin + AnchorMax * parentSize * parentScale;
        var pivot = anchorMin + (anchorMax - anchorMin) * Pivot + AnchoredPosition * parentScale;
        var s = Transform.LocalScale;
        screenScale = parentScale * new Vector2(s.X, s.Y);
        screenSize = local * screenScale;
        screenMin = pivot - screenSize * Pivot;
    }

    static Vector2 Divide(Vector2 a, Vector2 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y);
}
