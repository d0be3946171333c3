using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// A line through points in engine screen pixels (origin bottom-left, y up), drawn over the world and under
/// the UI; the winning path's replay grows it by moving <see cref="DrawEnd"/>. The draw range is of point
/// indices: segment i (point i to point i + 1) is drawn when <see cref="DrawStart"/> ≤ i &lt; <see cref="DrawEnd"/>.
/// Consecutive segments are welded at their joins; zero-length segments draw nothing.
/// </summary>
public sealed class ScreenPolyline : Component, IColorTarget
{
    public List<Vector2> Points { get; set; } = new();
    /// <summary>Width in screen pixels.</summary>
    public float Width { get; set; } = 8f;
    public Color Color { get; set; } = Color.White;
    public Sprite? Texture { get; set; }
    public bool Visible { get; set; } = true;
    public int DrawStart { get; set; }
    /// <summary>The last point index drawn to; the default draws the whole line.</summary>
    public int DrawEnd { get; set; } = int.MaxValue;
    /// <summary>Order among screen lines.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The points the draw range covers, clamped to the line: first and last index, or (0, -1) when none.</summary>
    public (int First, int Last) VisibleRange
    {
        get
        {
            var first = Math.Max(0, DrawStart);
            var last = Math.Min(Points.Count - 1, DrawEnd);
            return last > first ? (first, last) : (0, -1);
        }
    }

    /// <summary>How many segments the host draws now.</summary>
    public int VisibleSegmentCount
    {
        get
        {
            if (!Visible) return 0;
            var (first, last) = VisibleRange;
            return Math.Max(0, last - first);
        }
    }

    /// <summary>Makes a new object carrying a screen line over the given points.</summary>
    public static ScreenPolyline Create(GameRuntime runtime, string name, IEnumerable<Vector2> points, float widthPixels, Sprite? texture = null)
    {
        var line = runtime.CreateObject(name).AddComponent<ScreenPolyline>();
        line.Points.AddRange(points);
        line.Width = widthPixels;
        line.Texture = texture;
        return line;
    }
}
