using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>The aim line: from the cheese to the point it was pulled from, shown only while the shot is armed.</summary>
public class DrawLine : Component
{
    /// <summary>What the line runs to; the cheese sets its touch marker here.</summary>
    public GameObject? targetObject;

    LineRenderer? _lineRender;
    Rigidbody2D? _rigidbody;
    readonly Vector3 _zeroPosition = Vector3.Zero;

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody2D>();
        _lineRender = RequireComponent<LineRenderer>();
        setVisible(false);
    }

    protected override void Update()
    {
        if (targetObject is null || targetObject.IsDestroyed || _lineRender is null || !_lineRender.Enabled) return;
        var start = _rigidbody?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        var end = targetObject.Transform.Position;
        _lineRender.SetPosition(0, new Vector3(start, 0f));
        _lineRender.SetPosition(1, new Vector3(end.X, end.Y, 0f));
    }

    public void setVisible(bool visible)
    {
        if (_lineRender is null) return;
        _lineRender.Enabled = visible;
        if (visible) return;
        _lineRender.SetPosition(0, _zeroPosition);
        _lineRender.SetPosition(1, _zeroPosition);
    }
}
