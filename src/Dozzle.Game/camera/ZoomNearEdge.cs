using System.Collections;
using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>
/// On the level camera: while the player drags the cheese with the pointer near a screen edge the view
/// zooms out step by step; on release it springs back with a short overshoot. Held at the normal size
/// while a GUI dialog or panel is up.
/// </summary>
public sealed class ZoomNearEdge : Component
{
    internal const float OrthoSize = 5.0f;
    internal const float MaxOrthoSize = 7.5f;
    internal const float ZoomOutFactor = 0.05f;
    internal const float ZoomBorderSize = 50.0f;
    internal const float StretchFactor = 1.5f;
    internal const float bounceDepth = 0.8f;
    const float BorderPressSize = 5.5f;
    const int CheeseLayer = 8;

    GameGUI? _GUI;
    float camZoomSpeed = 7.5f;
    float camBounceSpeed = 4f;
    int _layerMask;
    bool hasMoved;
    Camera? _camera;
    bool _bounced;
    bool _touching;

    internal bool moved => hasMoved;

    float Size
    {
        get => _camera?.OrthographicSize ?? OrthoSize;
        set { if (_camera is not null) _camera.OrthographicSize = value; }
    }

    protected override void Start()
    {
        _dragView = new DragViewLoop(this);
        _dragHandle = ReserveCoroutine();
        _camera = RequireComponent<Camera>();
        returnToOrigin();
        _layerMask = 1 << CheeseLayer;
        _GUI = RequireWithTag<GameGUI>(GameTags.GUI, "No GUI found");
    }

    protected override void Update()
    {
        if (_GUI is not null && _GUI.inGUI)
        {
            returnToOrigin();
            return;
        }
        if (Input.PointerHeld && !_touching) startMove();
        else if (Input.PointerHeld) { }
        else
        {
            endMove();
            _touching = false;
        }
    }

    void returnToOrigin() => Size = OrthoSize;

    void startMove()
    {
        if (_camera is null) return;
        var world = _camera.ScreenToWorldPoint(Input.PointerPosition);
        var hit = Runtime.Physics.OverlapPoint(new Vector2(world.X, world.Y), _layerMask);
        _bounced = false;
        if (hit is not null && hit.CompareTag(GameTags.Cheese)) beginDrag();
    }

    /// <summary>The press is on the cheese: the view drag follows it from now on.</summary>
    internal void beginDrag()
    {
        _touching = true;
        if (inZoomBorder(Input.PointerPosition)) Size = BorderPressSize;
        // A drag still running keeps its own state; only a finished one's routine is run again.
        if (_dragView is null || _dragHandle is { IsDone: false }) _dragView = new DragViewLoop(this);
        _dragView.Reset();
        _dragHandle = StartCoroutine(_dragView, _dragHandle);
    }

    void endMove()
    {
        if (!hasMoved) return;
        var s = Size;
        if (s <= OrthoSize - bounceDepth && !_bounced) _bounced = true;
        if (s < OrthoSize && _bounced) Size = s + camBounceSpeed * Time.DeltaTime;
        else if (s == OrthoSize && _bounced) { }
        else if (s > OrthoSize && _bounced) returnToOrigin();
        else Size = s - camZoomSpeed * Time.DeltaTime;
    }

    internal bool inZoomBorder(Vector2 posToCheck) =>
        posToCheck.X <= ZoomBorderSize || posToCheck.X >= Input.ScreenWidth - ZoomBorderSize
        || posToCheck.Y <= ZoomBorderSize || posToCheck.Y >= Input.ScreenHeight - ZoomBorderSize;

    // The view drag's routine and its handle are made once and run again at every press.
    DragViewLoop? _dragView;
    Engine.Timing.Coroutine? _dragHandle;

    sealed class DragViewLoop(ZoomNearEdge zoom) : IEnumerator
    {
        Vector3 _prevPos;
        float _slowDown;

        public object? Current => null;
        public void Reset() => (_prevPos, _slowDown) = (Vector3.Zero, 1f);
        public bool MoveNext() => zoom.DragViewStep(ref _prevPos, ref _slowDown);
    }

    /// <summary>One frame of the view drag while the pointer is held.</summary>
    bool DragViewStep(ref Vector3 prevPos, ref float slowDown)
    {
        if (Input.PointerHeld)
        {
            var touchPosition = new Vector3(Input.PointerPosition, 0f);
            var zoomDir = -1;
            if (touchPosition == prevPos) zoomDir = 0;
            // In the border the view zooms out even while the pointer stands still.
            if (inZoomBorder(Input.PointerPosition)) zoomDir = 1;
            if (Size > OrthoSize + StretchFactor) slowDown = 0.5f;
            if (zoomDir == 1 && Size < MaxOrthoSize) Size += slowDown * ZoomOutFactor;
            if (zoomDir == -1 && Size > OrthoSize) Size -= ZoomOutFactor;
            prevPos = touchPosition;
            hasMoved = Size != OrthoSize;
            return true;
        }
        return false;
    }
}
