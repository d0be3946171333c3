using System.Numerics;
using System.Runtime.CompilerServices;
using Dozzle.Desktop.Text;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// The canvases over the board: every UI graphic in the engine's order (canvases by sort order, each tree
/// depth-first, later siblings on top). Buttons and toggles show their state through their graphics' colours
/// and images, which the engine sets.
/// </summary>
public sealed class UiPass(DrawKit kit)
{
    readonly List<UiGraphic> _graphics = new();

    public int DrawnCount => _graphics.Count;

    public void Draw(GameRuntime runtime, in ViewTransform view)
    {
        DrawOrder.CollectUi(runtime, _graphics);
        foreach (var g in _graphics)
        {
            if (g.RectTransform is not { } rt) continue;
            var rect = g.ScreenRect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var dest = new Rectangle(view.View.X + rect.X, view.View.Y + view.View.Height - rect.YMax, rect.Width, rect.Height);
            var pivotScreen = rect.Min + rect.Size * rt.Pivot;
            var pivot = view.ScreenToFramebuffer(pivotScreen);
            var turn = rt.ScreenRotation;
            var color = Painter.Premultiplied(g.DrawColor);
            switch (g)
            {
                case UiImage image: DrawImage(image.DrawSprite, image.PreserveAspect, dest, pivot, turn, color, Growing(rt)); break;
                case UiVectorImage vector: DrawImage(vector.DrawSprite, vector.PreserveAspect, dest, pivot, turn, color, Growing(rt)); break;
                case UiText text: DrawText(text, runtime.Ui.TextScale, rt, dest, pivot, turn, color); break;
                case UiPanel panel: DrawPanel(panel, rt, dest, pivot, turn, color); break;
            }
        }
        DrawTyping(runtime, view);
        DrawFocusRing(runtime, view);
        DrawTooltip(runtime, view);
    }

    System.Numerics.Vector2? _firstPointer;
    bool _pointerMoved;

    static readonly Color TooltipFill = new(74, 47, 39, 235);
    static readonly Color TooltipText = new(255, 246, 227, 255);

    /// <summary>An icon's label in a dark pill just above it (below it when there is no room), for the pointer's widget or the one the keys moved to.</summary>
    void DrawTooltip(GameRuntime runtime, in ViewTransform view)
    {
        var navigator = runtime.Ui.Navigator;
        // A pointer that has not moved since the window opened is nobody's: where the screen's centre puts it
        // (over Play) is no hover of the player's.
        // Until the window system has told where the pointer is, raylib reads it as the window's top-left corner.
        var pointer = runtime.Input.PointerPosition;
        var unknown = pointer.X <= 0f && (pointer.Y <= 0f || pointer.Y >= runtime.Input.ScreenHeight);
        if (_firstPointer is null && !unknown) _firstPointer = pointer;
        if ((_firstPointer is { } first && pointer != first) || runtime.Input.PointerHeld) _pointerMoved = true;
        var hovered = _pointerMoved ? runtime.Ui.Hovered : null;
        var widget = hovered ?? (navigator.MovedByKeys ? navigator.Focused : null);
        if (widget is not { Tooltip: { Length: > 0 } english } || widget.Graphic is not { RectTransform: not null } g) return;
        var tip = runtime.Texts.Translate(english);
        var rect = g.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var px = view.View.Height / 1080f;
        var (bucket, k) = TextPainter.BucketFor(30f * px);
        var (textWidth, _) = kit.Text.Measure(tip, kit.BoldFace, bucket, 0f);
        var w = textWidth * k + 36f * px;
        var h = bucket * k * 1.5f;
        var (ex, ey) = TooltipPlace(widget, rect, w, h, 8f * px, view.View.Width, view.View.Height);
        var x = view.View.X + ex;
        var y = view.View.Y + view.View.Height - ey - h;
        var dest = new Rectangle(x, y, w, h);
        var (fill, border) = kit.Shapes.Panel((int)(h * 0.5f), 0, ring: false);
        kit.Painter.NinePatch(fill, border, dest, new Vector2(x, y), 0f, TooltipFill);
        kit.Text.Draw(tip, new TextPainter.Block
        {
            Face = kit.BoldFace,
            Bucket = bucket,
            LineHeight = bucket,
            Origin = new Vector2(x, y),
            AxisX = new Vector2(k, 0),
            AxisY = new Vector2(0, k),
            BoxWidth = w / k,
            BoxHeight = h / k,
            AlignX = 0.5f,
            AlignY = 0.5f,
            Tint = TooltipText,
        });
    }

    /// <summary>
    /// Where the label goes, in view pixels (y up): above the widget, else beside it, else below, the first
    /// place inside the view that covers no other clickable graphic (a tray opened over the gear, say).
    /// </summary>
    (float X, float Y) TooltipPlace(UiSelectable widget, Rect rect, float w, float h, float gap, float viewW, float viewH)
    {
        Span<Vector2> at =
        [
            new(rect.Center.X - w * 0.5f, rect.YMax + gap),
            new(rect.XMax + gap, rect.Center.Y - h * 0.5f),
            new(rect.X - gap - w, rect.Center.Y - h * 0.5f),
            new(rect.Center.X - w * 0.5f, rect.YMin - gap - h),
        ];
        var fallback = at[0].Y + h <= viewH ? at[0] : at[3];
        foreach (var p in at)
        {
            if (p.X < 0 || p.Y < 0 || p.X + w > viewW || p.Y + h > viewH) continue;
            if (!CoversOther(widget, new Rect(p.X, p.Y, w, h))) return (p.X, p.Y);
        }
        return (Math.Clamp(fallback.X, 0, Math.Max(0, viewW - w)), Math.Clamp(fallback.Y, 0, Math.Max(0, viewH - h)));
    }

    bool CoversOther(UiSelectable widget, Rect box)
    {
        foreach (var g in _graphics)
        {
            if (!g.RaycastTarget || g.RectTransform is null || UiSystem.SelectableOf(g) == widget) continue;
            if (UiSystem.SelectableOf(g) is null && g.ScreenRect.Width * g.ScreenRect.Height > box.Width * box.Height * 40f) continue; // a backdrop or board, not a neighbour
            var r = g.ScreenRect;
            if (r.X < box.XMax && box.X < r.XMax && r.Y < box.YMax && box.Y < r.YMax) return true;
        }
        return false;
    }

    static readonly Color SelectionColor = new(35, 62, 101, 110); // premultiplied
    static readonly Color CaretColor = new(74, 47, 39, 255);

    /// <summary>The selection and a blinking caret in the text field being typed in.</summary>
    void DrawTyping(GameRuntime runtime, in ViewTransform view)
    {
        if (runtime.Ui.Navigator.Focused is not UiTextField { IsEditing: true, TextComponent.RectTransform: { } rt } field) return;
        var rect = rt.ScreenRect;
        var scale = MathF.Abs(rt.ScreenScale.X);
        var height = field.TextComponent!.FontSize * MathF.Abs(rt.ScreenScale.Y) * 1.15f;
        var top = view.View.Y + view.View.Height - rect.Center.Y - height * 0.5f;
        if (field.SelectionLength > 0)
        {
            var x0 = rect.X + field.OffsetOf(field.SelectionStart) * scale;
            var x1 = rect.X + field.OffsetOf(field.SelectionStart + field.SelectionLength) * scale;
            var sel = new Rectangle(view.View.X + x0, top, x1 - x0, height);
            kit.Painter.Rect(sel, new Vector2(sel.X, sel.Y), 0f, SelectionColor);
        }
        if (runtime.Clock.UnscaledTime % 1.0 > 0.55) return;
        var x = rect.X + field.OffsetOf(field.Caret) * scale;
        var caret = new Rectangle(view.View.X + x - 1.5f, top, 3f, height);
        kit.Painter.Rect(caret, new Vector2(caret.X, caret.Y), 0f, CaretColor);
    }

    static readonly Color FocusColor = new(255, 214, 92, 255);

    /// <summary>A bright rounded ring just outside the widget the keys and the gamepad act on.</summary>
    void DrawFocusRing(GameRuntime runtime, in ViewTransform view)
    {
        if (runtime.Ui.Navigator.Focused?.Graphic is not { RectTransform: not null } g) return;
        var rect = g.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // A big box (a list, a block of text that starts at its edge) gets a thin ring with tight corners, held
        // off its first line: a button's thick round ring would cut across it.
        var big = rect.Height > view.View.Height / 5f;
        var grow = big ? MathF.Max(6f, 12f * view.View.Height / 1080f) : MathF.Max(6f, rect.Height * 0.08f);
        var dest = new Rectangle(view.View.X + rect.X - grow, view.View.Y + view.View.Height - rect.YMax - grow,
            rect.Width + 2 * grow, rect.Height + 2 * grow);
        // Round and pill-shaped buttons get a round ring; tall cards and large panels a rounded box (a pill as
        // big as a list would read as an ellipse over it).
        var pill = MathF.Min(dest.Height * 0.5f, view.View.Height / 12f);
        var radius = (int)MathF.Round(big ? 2f * grow : dest.Width >= dest.Height * 0.9f ? pill : MathF.Min(dest.Width * 0.15f, pill));
        var width = (int)MathF.Max(3f, MathF.Round(grow * (big ? 0.4f : 0.7f)));
        var (ring, border) = kit.Shapes.Panel(radius, width, ring: true);
        kit.Painter.NinePatch(ring, border, dest, new Vector2(dest.X, dest.Y), 0f, FocusColor);
    }

    /// <summary>
    /// The image's own scale (a star or a trophy popping in from nothing, a card drawn smaller): it is
    /// rasterised once at its unscaled size and drawn at whatever size the scale gives, not rasterised at every
    /// size it passes and drawn blurred, meanwhile, from the first tiny one.
    /// </summary>
    static float Growing(RectTransform rt)
    {
        var own = MathF.Abs(rt.Transform.LocalScale.X);
        return own > 0f ? own : 1f;
    }

    void DrawImage(Engine.Assets.Sprite? sprite, bool preserveAspect, Rectangle dest, Vector2 pivot, float turn, Color color, float growing = 1f)
    {
        var name = sprite?.Name;
        // An image made at run time (a clip) has its own texture.
        if (sprite?.Pixels is { } pixels)
        {
            if (preserveAspect) dest = Fit(dest, pixels.Width / (float)pixels.Height);
            kit.Painter.Image(kit.Pixels.Get(pixels), dest, pivot, -turn, color);
            return;
        }
        // An image widget with no image is a flat rectangle in its colour.
        if (name is null)
        {
            kit.Painter.Rect(dest, pivot, -turn, color);
            return;
        }
        if (preserveAspect) dest = Fit(dest, kit.Art.AspectOf(name));
        var region = kit.Images.Get(name, dest.Width / growing, dest.Height / growing);
        kit.Painter.Image(region, dest, pivot, -turn, color);
    }

    /// <summary>The size a text was fitted to its box at, kept until the text, its size or its box changes.</summary>
    sealed class TextFit
    {
        public string? Text;
        public float Wanted, Floor, Width, Height, Size;
    }

    readonly ConditionalWeakTable<UiText, TextFit> _fits = new();

    float FittedSize(UiText text, string shown, float wanted, float floor, float width, float height)
    {
        var fit = _fits.GetOrCreateValue(text);
        if (!ReferenceEquals(fit.Text, shown) || fit.Wanted != wanted || fit.Floor != floor || fit.Width != width || fit.Height != height)
        {
            var face = text.Bold ? kit.BoldFit : kit.RegularFit;
            (fit.Text, fit.Wanted, fit.Floor, fit.Width, fit.Height) = (shown, wanted, floor, width, height);
            fit.Size = TextLayout.FittedSize(face, shown, wanted, floor, text.LineSpacing, text.WordWrap, width, height);
        }
        return fit.Size;
    }

    void DrawText(UiText text, float textScale, RectTransform rt, Rectangle dest, Vector2 pivot, float turn, Color color)
    {
        var shown = text.DisplayText;
        if (string.IsNullOrEmpty(shown) || text.FontSize <= 0) return;
        var scale = rt.ScreenScale.Y;
        // Longer translations and larger text sizes shrink to their box, within limits, and are never cut.
        var own = text.FontSize * Math.Abs(scale);
        var size = FittedSize(text, shown, own * textScale, own, dest.Width, dest.Height);
        var (bucket, k) = TextPainter.BucketFor(size);
        var rad = turn * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        var ax = new Vector2(cos, -sin);
        var ay = new Vector2(sin, cos);
        var corner = new Vector2(dest.X, dest.Y) - pivot;
        var block = new TextPainter.Block
        {
            Face = text.Bold ? kit.BoldFace : kit.RegularFace,
            Bucket = bucket,
            LineHeight = text.LineSpacing * bucket,
            Origin = pivot + ax * corner.X + ay * corner.Y,
            AxisX = ax * k,
            AxisY = ay * k,
            WrapWidth = text.WordWrap ? dest.Width / k : 0f,
            BoxWidth = dest.Width / k,
            BoxHeight = dest.Height / k,
            AlignX = text.Alignment.Horizontal(),
            AlignY = text.Alignment.Vertical(),
            Tint = color,
        };
        kit.Text.Draw(shown, block);
    }

    void DrawPanel(UiPanel panel, RectTransform rt, Rectangle dest, Vector2 pivot, float turn, Color color)
    {
        var scale = Math.Abs(rt.ScreenScale.Y);
        var radius = (int)MathF.Round(Math.Min(panel.CornerRadius * scale, Math.Min(dest.Width, dest.Height) * 0.5f));
        var outline = (int)MathF.Round(panel.OutlineWidth * scale);
        if (radius <= 0 && outline <= 0)
        {
            kit.Painter.Rect(dest, pivot, -turn, color);
            return;
        }
        var (fill, border) = kit.Shapes.Panel(radius, outline, ring: false);
        kit.Painter.NinePatch(fill, border, dest, pivot, -turn, color);
        if (outline > 0 && panel.OutlineColor.A > 0)
        {
            var (ring, ringBorder) = kit.Shapes.Panel(radius, outline, ring: true);
            kit.Painter.NinePatch(ring, ringBorder, dest, pivot, -turn, Painter.Premultiplied(panel.OutlineColor));
        }
    }

    /// <summary>The largest rectangle of the image's aspect centred in the destination (it still turns about the widget's pivot).</summary>
    static Rectangle Fit(Rectangle dest, float aspect)
    {
        var w = dest.Width;
        var h = dest.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
    }
}
