using System.Numerics;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// An orthographic camera looking down at the board: <see cref="OrthographicSize"/> is half the visible
/// height in world units. Screen points are engine screen pixels (origin bottom-left, y up).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.15f, 0.12f, 0.1f);

    float ScreenW => Math.Max(1, Runtime.Input.ScreenWidth);
    float ScreenH => Math.Max(1, Runtime.Input.ScreenHeight);
    public float Aspect => ScreenW / ScreenH;

    /// <summary>World units per screen pixel.</summary>
    public float WorldPerPixel => 2f * OrthographicSize / ScreenH;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = Transform.Position;
        var k = WorldPerPixel;
        return new Vector3(c.X + (screen.X - ScreenW * 0.5f) * k, c.Y + (screen.Y - ScreenH * 0.5f) * k, 0f);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        var k = WorldPerPixel;
        return new Vector2((world.X - c.X) / k + ScreenW * 0.5f, (world.Y - c.Y) / k + ScreenH * 0.5f);
    }

    /// <summary>The visible world rectangle.</summary>
    public Bounds ViewBounds
    {
        get
        {
            var h = 2f * OrthographicSize;
            return new Bounds(Transform.Position with { Z = 0 }, new Vector3(h * Aspect, h, 0f));
        }
    }
}
