/*
 * Derives a rectangle's edges, corners and centre from its lower-left corner and size, builds one
 * from two opposite corners and tests points against it.
 */
using System.Numerics;

namespace Dozzle.Engine.UI;

/// <summary>An axis-aligned rectangle: lower-left corner and size (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max)
    {
        // Each axis is sorted separately, so any two opposite corners will do: (5, 1) and (2, 4)
        // give corner (2, 1), width 3 and height 3.
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
