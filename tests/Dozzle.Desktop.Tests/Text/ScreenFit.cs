using System.Numerics;
using Dozzle.Desktop.Text;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Desktop.Tests.Text;

/// <summary>
/// Lays out every text a screen shows, by the painter's rules (its language, wrapping, shrinking within limits),
/// and names each one that overflows its box and each pair that overlap where nothing drawn between them covers
/// the first. The same text twice (a shadow under a title) is not an overlap.
/// </summary>
public sealed class ScreenFit(SkiaFontSizes regular, SkiaFontSizes bold)
{
    sealed record Placed(UiText Text, string Shown, Rect Extent, int Order);

    /// <summary>How many texts the last call laid out.</summary>
    public int Checked { get; private set; }

    public List<string> Problems(GameRuntime runtime, string screen)
    {
        var problems = new List<string>();
        var graphics = new List<UiGraphic>();
        DrawOrder.CollectUi(runtime, graphics);
        var placed = new List<Placed>();
        for (var i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is not UiText text || text.RectTransform is not { } rt) continue;
            var shown = text.DisplayText;
            var box = text.ScreenRect;
            if (shown.Trim().Length == 0 || text.FontSize <= 0 || text.DrawColor.A < 0.05f || box.Width < 1 || box.Height < 1) continue;
            var font = text.Bold ? bold : regular;
            var own = text.FontSize * Math.Abs(rt.ScreenScale.Y);
            var size = TextLayout.FittedSize(font, shown, own * runtime.Ui.TextScale, own, text.LineSpacing, text.WordWrap, box.Width, box.Height);
            var (width, height) = TextLayout.Extent(font, shown, size, text.LineSpacing, text.WordWrap, box.Width);
            var where = $"{screen}: '{text.GameObject.Transform.Path}' \"{Short(shown)}\"";
            if (width > box.Width + 0.5f || height > box.Height + 0.5f)
                problems.Add($"{where} overflows its {box.Width:0}x{box.Height:0} box: {width:0}x{height:0} at the smallest size allowed");
            var ax = text.Alignment.Horizontal();
            var ay = text.Alignment.Vertical();
            var x = box.X + ax * (box.Width - Math.Min(width, box.Width));
            var y = box.Y + ay * (box.Height - Math.Min(height, box.Height));
            placed.Add(new Placed(text, shown, Rect.FromMinMax(new Vector2(x, y), new Vector2(x + width, y + height)), i));
        }

        Checked = placed.Count;
        for (var a = 0; a < placed.Count; a++)
        {
            for (var b = a + 1; b < placed.Count; b++)
            {
                var (p, q) = (placed[a], placed[b]);
                if (p.Shown == q.Shown || !Overlap(p.Extent, q.Extent)) continue;
                if (Covered(graphics, p, q)) continue;
                problems.Add($"{screen}: \"{Short(p.Shown)}\" ('{p.Text.GameObject.Transform.Path}') and \"{Short(q.Shown)}\" ('{q.Text.GameObject.Transform.Path}') overlap: {Box(p.Extent)} and {Box(q.Extent)}");
            }
        }
        return problems;
    }

    /// <summary>Something opaque drawn after the first text and before (or as the backing of) the second hides the first.</summary>
    static bool Covered(List<UiGraphic> graphics, Placed under, Placed over)
    {
        for (var i = under.Order + 1; i < over.Order; i++)
        {
            var g = graphics[i];
            if (g is UiText || g.DrawColor.A < 0.5f) continue;
            var r = g.ScreenRect;
            if (r.X <= under.Extent.X + 1 && r.Y <= under.Extent.Y + 1 && r.XMax >= under.Extent.XMax - 1 && r.YMax >= under.Extent.YMax - 1) return true;
        }
        return false;
    }

    /// <summary>
    /// Boxes from the font's ascent to its descent hold room for accents above capitals and tails below, which
    /// most lines leave empty: two texts overlap when they share more than a tenth of the lower one's height.
    /// </summary>
    static bool Overlap(Rect a, Rect b)
    {
        var w = Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X);
        var h = Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y);
        return w > 1f && h > 0.1f * Math.Min(a.Height, b.Height);
    }

    static string Box(Rect r) => $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}";

    static string Short(string s)
    {
        s = s.Replace("\n", " / ", StringComparison.Ordinal);
        return s.Length > 50 ? s[..47] + "..." : s;
    }
}
