using System.Collections;
using System.Numerics;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>
/// The player's cheese: pressed near, dragged back like a slingshot, released toward where it lay.
/// It watches its own speed every physics step, brakes when slow, stops dead when nearly still and
/// ends the move; its contacts count the bounces and its triggers collect, lose or win the level.
/// </summary>
public class CheeseMover : Component
{
    const int _sleepReductionAmnt = 1;
    // Both thresholds are squared speeds.
    const float _coolDownVelocity = 1.7f;
    const float _coolDownAmt = 0.005f;
    const float _stopVelocity = 0.05f;
    const float _touchMarkerMinDistance = 0.35f;
    /// <summary>A press must land strictly closer than this to the cheese's centre, whatever the pull limit.</summary>
    const float PressRadius = 2.0f;
    const float SpotLead = 2.0f;
    const float MarkerFollowRate = 5f;

    public float impactForce = 40f;
    public float maxForceStrength = 65f;
    public Vector2 dragStartPosition = Vector2.Zero;
    public Vector2 dragEndPosition = Vector2.Zero;
    public float maxDragLength = 2f;
    /// <summary>Needs a trigger collider and the tag "TouchMarker": the shot becomes solid when it crosses it.</summary>
    public Template? touchMarker;
    public Template? powerMarkerSpot;
    /// <summary>Needs a sprite renderer, whose width places the marker.</summary>
    public Template? powerMarkerPower;
    /// <summary>Kept for the scene; the bounce sounds are the obstacles' own.</summary>
    public AudioClip? _bounceClip;

    LevelController? _levelCtrl;
    GameObject? _powerMarkerSpotClone;
    GameObject? _powerMarkerPowerClone;

    /// <summary>The aim's two markers, which ease toward where it points: a replay's cut reads the aim from its log instead.</summary>
    internal bool isAimMarker(GameObject go) => go == _powerMarkerSpotClone || go == _powerMarkerPowerClone;
    Vector3 _powerMarkerPowerSize;
    Vector2 _cheeseLastCollisionPos;
    Collider2D? _cheeseCollider;
    Vector2 _moveStartPosition;
    bool _touchInProgress;
    bool _moveAimState;
    bool _moveInProgressState;
    bool _firstShot = true;
    readonly Color _dragColour = new(1f, 1f, 1f, 0.5f);
    readonly Color _normColour = new(1f, 1f, 1f, 1f);
    GameObject? _touchMarkerClone;
    Rigidbody2D? _rigidbody;
    DrawLine? _drawLineScript;
    VectorImageRenderer? _svgRenderer;
    Camera? _mainCamera;
    Vector2 _touchMarkerPoint;
    bool _moveCanceled = true;
    Engine.Timing.Coroutine? _dragRoutine;
    IShotDriver? _shotDriver;
    ShotLogRecorder? _recorder;
    AttemptTricks? _tricks;

    protected override void Awake()
    {
        _dragLoop = new DragLoop(this);
        _dragHandle = ReserveCoroutine();
        _levelCtrl = RequireWithTag<LevelController>(GameTags.LevelController, "No Level Controller found");
        _rigidbody = RequireComponent<Rigidbody2D>();
        _svgRenderer = GetComponent<VectorImageRenderer>();
        _cheeseCollider = RequireComponent<Collider2D>();
        _drawLineScript = GetComponent<DrawLine>();
        _mainCamera = Runtime.MainCamera;
        _recorder = Runtime.Services.Get<ShotLogRecorder>();
        _tricks = Runtime.Services.Get<AttemptTricks>();

        if (_touchMarkerClone is null && touchMarker is not null)
        {
            _touchMarkerClone = Instantiate(touchMarker, Vector3.Zero);
            hideTouchMarker();
            if (_drawLineScript is not null) _drawLineScript.targetObject = _touchMarkerClone;
        }
        if (_powerMarkerPowerClone is null && powerMarkerSpot is not null && powerMarkerPower is not null)
        {
            _powerMarkerSpotClone = Instantiate(powerMarkerSpot, Vector3.Zero);
            _powerMarkerPowerClone = Instantiate(powerMarkerPower, Vector3.Zero);
            _powerMarkerPowerSize = _powerMarkerPowerClone.GetComponent<SpriteRenderer>()?.Bounds.Size ?? Vector3.Zero;
            hidePowerMarkers();
        }
        if (touchMarker is null || powerMarkerSpot is null || powerMarkerPower is null)
            Log.Warning($"Cheese '{GameObject}' is missing a marker template (touchMarker, powerMarkerSpot, powerMarkerPower).");
    }

    public bool returnMoveInProgressState() => _moveInProgressState;

    /// <summary>Hands the cheese to a replay; null gives it back to the pointer and the keys.</summary>
    public void setShotDriver(IShotDriver? driver) => _shotDriver = driver;

    internal bool isDriven => _shotDriver is not null;

    Vector2 position => new(Transform.Position.X, Transform.Position.Y);

    // ---- input ----

    protected override void Update()
    {
        if (_shotDriver is { } driver)
        {
            driver.drive(this);
            return;
        }
        if (!canStartAim()) return;
        if (Input.IsPointerOverUi || Input.PressTakenByUi) return;
        if (!Input.PointerPressed) return;

        _mainCamera ??= Runtime.MainCamera;
        if (_mainCamera is null) return;
        var press = PointerWorld();
        if (Vector2.Distance(press, position) >= PressRadius) return;

        beginAim();
        _dragHandle = _dragRoutine = StartCoroutine(_dragLoop ??= new DragLoop(this), _dragHandle);
    }

    /// <summary>No move under way, the level neither lost nor behind a dialog: a press or a key may pick the cheese up.</summary>
    internal bool canStartAim() =>
        !_moveInProgressState && !_touchInProgress && GameObject.ActiveInHierarchy
        && !(_levelCtrl is not null && (_levelCtrl.isFailed() || _levelCtrl.isLevelPaused()));

    Vector2 PointerWorld()
    {
        var w = _mainCamera!.ScreenToWorldPoint(Input.PointerPosition);
        return new Vector2(w.X, w.Y);
    }

    // The drag's routine and its handle are made once and run again at every press.
    DragLoop? _dragLoop;
    Engine.Timing.Coroutine? _dragHandle;

    /// <summary>One frame of the drag: the aim follows the pointer while it is held; its release shoots.</summary>
    bool DragStep()
    {
        // A dialog that opens mid-drag (the pause panel) takes the cheese back: no shot is fired behind it,
        // also when the button comes up in the frame the dialog opens.
        if (Input.PointerHeld && !isBehindDialog)
        {
            aimAt(_mainCamera is null ? position : PointerWorld());
            return true;
        }
        _dragRoutine = null;
        if (isBehindDialog) cancelAim();
        else release();
        return false;
    }

    sealed class DragLoop(CheeseMover mover) : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => mover.DragStep();
        public void Reset() { }
    }

    // ---- the shot, whoever aims it ----
    // The drag, the keys, the gamepad and replays all go through these: the same pull point gives the same shot.

    /// <summary>Picks the cheese up where it lies: the touch marker goes down and the pull is measured from here.</summary>
    internal void beginAim()
    {
        _moveStartPosition = position;
        if (_touchMarkerClone is not null)
        {
            _touchMarkerClone.Transform.Position = new Vector3(_moveStartPosition, 0f);
            _touchMarkerClone.SetActive(true);
        }
        _touchMarkerPoint = _touchMarkerClone is null ? _moveStartPosition
            : new Vector2(_touchMarkerClone.Transform.Position.X, _touchMarkerClone.Transform.Position.Y);
        _moveCanceled = true;
        dragStartPosition = position;
        _touchInProgress = true;
        _recorder?.pickUp();
    }

    /// <summary>Moves the held cheese toward a pull point, never farther than the pull limit; arms the shot beyond the minimum pull.</summary>
    internal void aimAt(Vector2 pullPoint)
    {
        _touchInProgress = true;
        var placed = dragStepBackOnLimit(pullPoint, dragStartPosition, Vector2.Distance(dragStartPosition, pullPoint), maxDragLength);
        Transform.Position = new Vector3(placed, 0f);
        var distanceToTouchMarker = Vector2.Distance(_touchMarkerPoint, placed);
        updatePowerMarkers(distanceToTouchMarker);
        // Decided afresh every frame: pulling back inside the threshold disarms the shot.
        _moveCanceled = distanceToTouchMarker <= _touchMarkerMinDistance;
        handleDragMove(!_moveCanceled);
        _recorder?.aim(pullPoint);
    }

    /// <summary>Lets go where the cheese is held: a shot when armed, otherwise the cheese goes back.</summary>
    internal void release()
    {
        _touchInProgress = false;
        dragEndPosition = position;
        var dragDistance = Vector2.Distance(dragStartPosition, dragEndPosition);
        dragLineVisible(false);
        hidePowerMarkers();
        _recorder?.letGo(cancelled: false);
        if (_moveCanceled) cancelMove();
        else
        {
            lastShotStart = dragStartPosition;
            lastShotPullPoint = dragEndPosition;
            shotsThisAttempt++;
            _tricks?.shotFired();
            kick(dragDistance);
        }
    }

    /// <summary>One whole shot from where the cheese lies, pulled to <paramref name="pullPoint"/> and let go.</summary>
    public void shootFrom(Vector2 pullPoint)
    {
        if (!canStartAim()) return;
        beginAim();
        aimAt(pullPoint);
        release();
    }

    /// <summary>Drops an aim in progress without a shot: the cheese goes back where it was picked up.</summary>
    public void cancelAim()
    {
        if (!_touchInProgress) return;
        if (_dragRoutine is not null) { StopCoroutine(_dragRoutine); _dragRoutine = null; }
        _touchInProgress = false;
        handleDragMove(false);
        _recorder?.letGo(cancelled: true);
        cancelMove();
    }

    /// <summary>Where the cheese lay and where it was let go for the last shot: what the aim numbers read back.</summary>
    public Vector2 lastShotStart { get; private set; }
    public Vector2 lastShotPullPoint { get; private set; }
    public bool hasShot => !_firstShot;
    /// <summary>Shots fired since the level started, by any means.</summary>
    public int shotsThisAttempt { get; private set; }

    void handleDragMove(bool startMove)
    {
        setDragState(startMove);
        dragLineVisible(startMove);
        if (startMove) displayPowerMarkers();
        else hidePowerMarkers();
    }

    /// <summary>Aiming: a half-transparent trigger that passes through everything until the shot crosses its start.</summary>
    void setDragState(bool dragging)
    {
        if (_cheeseCollider is not null) _cheeseCollider.IsTrigger = dragging;
        if (_svgRenderer is not null) _svgRenderer.Color = dragging ? _dragColour : _normColour;
        _moveAimState = dragging;
    }

    void dragLineVisible(bool visible) => _drawLineScript?.setVisible(visible);

    void displayPowerMarkers()
    {
        _powerMarkerSpotClone?.SetActive(true);
        _powerMarkerPowerClone?.SetActive(true);
    }

    void hidePowerMarkers()
    {
        _powerMarkerSpotClone?.SetActive(false);
        _powerMarkerPowerClone?.SetActive(false);
    }

    void hideTouchMarker() => _touchMarkerClone?.SetActive(false);

    /// <summary>The spot sits two units beyond the start in the shot direction; the ring slides back toward the start as the pull grows.</summary>
    void updatePowerMarkers(float dragDistance)
    {
        if (_powerMarkerSpotClone is null || _powerMarkerPowerClone is null || _touchMarkerClone is null) return;
        var c = position;
        var m = new Vector2(_touchMarkerClone.Transform.Position.X, _touchMarkerClone.Transform.Position.Y);
        var w = _powerMarkerPowerSize.X;
        var spotTarget = movePosAlongVector(c, m, SpotLead, true);
        var reference = movePosAlongVector(m, c, 0.8f * w + SpotLead, false);
        var powerTarget = movePosAlongVector(reference, spotTarget, 0.5f * dragDistance, false);
        var t = Math.Clamp(MarkerFollowRate * Time.DeltaTime, 0f, 1f);
        Follow(_powerMarkerSpotClone, spotTarget, t);
        Follow(_powerMarkerPowerClone, powerTarget, t);
    }

    static void Follow(GameObject marker, Vector2 target, float t)
    {
        var p = marker.Transform.Position;
        var now = Vector2.Lerp(new Vector2(p.X, p.Y), target, t);
        marker.Transform.Position = new Vector3(now, 0f);
    }

    void cancelMove()
    {
        Transform.Position = new Vector3(_moveStartPosition, 0f);
        hideTouchMarker();
        _moveAimState = false;
    }

    void kick(float force)
    {
        var direction = dragStartPosition - dragEndPosition;
        if (_firstShot)
        {
            // The next attempt shows where this one's markers stood at the release.
            if (_powerMarkerPowerClone is not null && _powerMarkerSpotClone is not null)
                _levelCtrl?.updateLevelLastTryTrajectory(Flat(_powerMarkerPowerClone), Flat(_powerMarkerSpotClone));
            _firstShot = false;
        }
        var strength = Math.Min(impactForce * force, maxForceStrength);
        if (_rigidbody is not null)
        {
            _rigidbody.Constraints = RigidbodyConstraints.None;
            if (direction.LengthSquared() > 0f) _rigidbody.AddForce(Vector2.Normalize(direction) * strength, ForceMode.Force);
        }
        _levelCtrl?.resetNumBounces();
        _levelCtrl?.moveStart(_sleepReductionAmnt);
        _moveInProgressState = true;
    }

    static Vector2 Flat(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    // ---- motion watch ----

    protected override void FixedUpdate()
    {
        if (_rigidbody is null) return;
        var velocity = _rigidbody.Velocity;
        var s = velocity.LengthSquared();
        if (s > _coolDownVelocity)
        {
            // Set for any fast motion, a push included: no press is taken until it stops.
            _moveInProgressState = true;
        }
        else if (s > _stopVelocity)
        {
            _rigidbody.AddForce(-velocity * _coolDownAmt, ForceMode.Brake);
        }
        else if (s > 0f)
        {
            _moveInProgressState = false;
            _rigidbody.Velocity = Vector2.Zero;
            _rigidbody.AngularVelocity = 0f;
            _levelCtrl?.moveEnd(false, Vector2.Zero);
        }
    }

    // ---- contacts ----

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var p = collision.ContactCount > 0 ? collision.GetContact(0).Point : position;
        if (_touchInProgress) return;
        var other = collision.Collider;
        if (AttemptTricks.SolidPiece(other) is { } piece) _tricks?.touched(piece);
        if (other.CompareTag(GameTags.Boundary) || other.CompareTag(GameTags.Obstacle))
        {
            other.GetComponent<ObstacleClass>()?.collideWith(null);
            increaseNumBounces(p);
        }
        else if (other.CompareTag(GameTags.CheeseBlue))
        {
            increaseNumBounces(p);
        }
        else if (other.CompareTag(GameTags.Radio))
        {
            other.GetComponent<ObstacleRadio>()?.collideWith(_cheeseCollider);
            _levelCtrl?.reduceSleepAmount(1);
        }
        else if (other.CompareTag(GameTags.Trigger))
        {
            other.GetComponent<ObstacleTrigger>()?.collideWith(_cheeseCollider);
        }
        else if (other.CompareTag(GameTags.Breakthrough))
        {
            other.GetComponent<ObstacleBreakthrough>()?.collideWith(_cheeseCollider);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(GameTags.TouchMarker))
        {
            if (_moveAimState)
            {
                // Dragged over its own marker: not a pass.
                if (!_moveInProgressState) return;
                // The shot crosses where it lay: the path's first point, and from here it is solid.
                _cheeseLastCollisionPos = position;
                _levelCtrl?.addBouncePoint(_cheeseLastCollisionPos);
                hideTouchMarker();
                setDragState(false);
            }
        }
        else if (_moveAimState)
        {
            return;
        }

        if (_touchInProgress) return;

        if (other.CompareTag(GameTags.Dozzle))
        {
            var mouse = other.Transform.Position;
            _cheeseLastCollisionPos = movePosAlongVector(position, new Vector2(mouse.X, mouse.Y), 0.5f * meshWidth(), false);
            levelEnd(true);
        }
        else if (other.CompareTag(GameTags.Hole))
        {
            other.GetComponent<ObstacleHole>()?.collideWith(_cheeseCollider);
            levelEnd(false, FailReason.Hole);
        }
        else if (other.CompareTag(GameTags.Sheep))
        {
            _tricks?.touched(Piece.Sheep);
            other.GetComponent<PickupSheep>()?.collideWith(_cheeseCollider);
            _levelCtrl?.increaseSleepAmount(1);
        }
        else if (other.CompareTag(GameTags.Magnetic))
        {
            _tricks?.touched(Piece.Magnet);
            other.GetComponent<ObstacleMagnetic>()?.collideWith(_cheeseCollider);
        }
        else if (other.CompareTag(GameTags.Alarm))
        {
            other.GetComponent<ObstacleAlarm>()?.collideWith(_cheeseCollider);
            levelEnd(false, FailReason.Alarm);
        }
    }

    /// <summary>The drawn cheese's width in its own units, before the object's scale.</summary>
    float meshWidth() => _svgRenderer?.MeshBounds.Size.X ?? 0f;

    void increaseNumBounces(Vector2 collisionPosition) => _levelCtrl?.increaseNumBounces(collisionPosition);

    void levelEnd(bool win, FailReason reason = FailReason.SleepRanOut)
    {
        if (win) _levelCtrl?.moveEnd(true, _cheeseLastCollisionPos);
        else _levelCtrl?.levelFail(reason);
        Destroy(GameObject);
    }

    // ---- geometry ----

    internal static Vector2 movePosAlongVector(Vector2 startPoint, Vector2 endPoint, float amountToMove, bool forwards) =>
        HF_VectorMaths.movePosAlongVector(startPoint, endPoint, amountToMove, forwards);

    /// <summary>The end point, or the point at <paramref name="maxLength"/> from the start on the same ray when it lies farther.</summary>
    internal static Vector2 dragStepBackOnLimit(Vector2 endPoint, Vector2 startPoint, float curLength, float maxLength)
    {
        if (curLength <= maxLength) return endPoint;
        var d = endPoint - startPoint;
        var a = MathF.Atan2(d.Y, d.X);
        return endPoint - (curLength - maxLength) * new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    // Read by tests and the level verifier.
    internal bool isAiming => _moveAimState;
    internal bool isTouchInProgress => _touchInProgress;
    /// <summary>The cheese is held (by the pointer, the keys or the pad) and would shoot if let go now.</summary>
    public bool isArmed => _touchInProgress && !_moveCanceled;
    public Vector2 position2D => position;
    internal bool isBehindDialog => _levelCtrl?.isLevelPaused() == true;
    internal GameObject? touchMarkerClone => _touchMarkerClone;
    internal GameObject? powerMarkerSpotClone => _powerMarkerSpotClone;
    internal GameObject? powerMarkerPowerClone => _powerMarkerPowerClone;
}
