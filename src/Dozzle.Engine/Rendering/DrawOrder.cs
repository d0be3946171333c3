using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// What the host draws, in order: the world (renderers by sorting order, then scene order), then the
/// screen lines (by sorting order, then scene order), then the UI (canvases by sort order, then each
/// canvas's hierarchy depth-first: a parent before its children, siblings in order, so later siblings
/// are on top). The lists are refilled, not reallocated, so a host calls these every frame for free.
/// </summary>
public static class DrawOrder
{
    static readonly Comparison<Renderer> ByRendererOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.DrawSequence.CompareTo(b.DrawSequence);

    public static void CollectWorld(GameRuntime runtime, List<Renderer> into) => CollectWorld(runtime, into, null);

    /// <summary>The world's renderers and, when given a list, the screen lines too, in one walk of the scene.</summary>
    public static void CollectWorld(GameRuntime runtime, List<Renderer> into, List<ScreenPolyline>? lines)
    {
        into.Clear();
        lines?.Clear();
        var all = runtime.Scene.AllObjectList;
        var sequence = 0;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.ComponentList;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is Renderer r)
                {
                    if (!r.Enabled || r.IsGone) continue;
                    r.DrawSequence = sequence++;
                    into.Add(r);
                }
                else if (lines is not null && c is ScreenPolyline { Enabled: true, Visible: true } line && !line.IsGone) lines.Add(line);
            }
        }
        into.Sort(ByRendererOrder);
        if (lines is not null) SortLines(lines);
    }

    public static void CollectScreenLines(GameRuntime runtime, List<ScreenPolyline> into)
    {
        into.Clear();
        var all = runtime.Scene.AllObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
                if (components[k] is ScreenPolyline { Enabled: true, Visible: true } line && !line.IsGone) into.Add(line);
        }
        SortLines(into);
    }

    static void SortLines(List<ScreenPolyline> into)
    {
        // Insertion sort: stable, and there are only ever a handful of lines.
        for (var i = 1; i < into.Count; i++)
        {
            var x = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortingOrder > x.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    /// <summary>The UI graphics to draw, back to front.</summary>
    public static void CollectUi(GameRuntime runtime, List<UiGraphic> into) => runtime.Ui.CollectGraphics(into);
}
