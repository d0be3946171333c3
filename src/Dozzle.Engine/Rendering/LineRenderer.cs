using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;

namespace Dozzle.Engine.Rendering;

/// <summary>
/// A polyline through <see cref="Positions"/> (the aim line uses two), <see cref="Width"/> world units wide.
/// Positions are world points, or points in the object's own space when <see cref="UseWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer, IColorTarget
{
    Vector3[] _positions = [Vector3.Zero, Vector3.Zero];

    /// <summary>The live points; the array is replaced only when <see cref="PositionCount"/> changes.</summary>
    public Vector3[] Positions
    {
        get => _positions;
        set => _positions = value is null ? [] : (Vector3[])value.Clone();
    }

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have fewer than 0 points.");
            if (value != _positions.Length) Array.Resize(ref _positions, value);
        }
    }

    public float Width { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public Sprite? Texture { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"Line on '{GameObject?.Name}' has {_positions.Length} points, not {index + 1}.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Point i in world units, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _positions[index] : Transform.TransformPoint(_positions[index]);

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = GetWorldPosition(0);
            var max = min;
            for (var i = 1; i < _positions.Length; i++)
            {
                var p = GetWorldPosition(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(Width * 0.5f, Width * 0.5f, 0f);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }
}
