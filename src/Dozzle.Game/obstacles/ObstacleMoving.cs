using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>
/// Slides its object back and forth between where it was placed and <see cref="moveEndPosition"/>,
/// carrying a paired object along; it turns back at the ends, on striking an obstacle and when it
/// squeezes a cheese, pushes the cheeses, and stops for good (losing the level) on running into an alarm.
/// </summary>
public class ObstacleMoving : Component
{
    const float SqueezeShrink = 0.85f;

    public GameObject? pairedObject;
    public Vector2 moveEndPosition = Vector2.Zero;
    public float moveSpeed = 0.5f;
    /// <summary>Turn back on touching the player's cheese instead of pushing it.</summary>
    public bool returnOnCheeseCollision;

    LevelController? _levelCtrl;
    Vector2 _moveStartPosition = Vector2.Zero;
    Vector2 _pairedObjectRelativePos;
    bool _moving = true;
    bool _pushingObject;
    Collider2D? _pushingObjectCollider;
    Vector2 _moveTargetPosition;
    int _dir = 1;

    protected override void Awake()
    {
        if (_moveStartPosition == Vector2.Zero) _moveStartPosition = Position2(Transform);
        Transform.Position = new Vector3(_moveStartPosition, 0f);
        _moveTargetPosition = _moveStartPosition;
        _levelCtrl = RequireWithTag<LevelController>(GameTags.LevelController, "No Level Info found");
        _moving = true;
        if (pairedObject is not null) calculatePairedObjectRelativePos();
    }

    /// <summary>The two points are within 0.01 of each other.</summary>
    public bool V2Equal(Vector2 a, Vector2 b)
    {
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y;
        return dx * dx + dy * dy < 0.0001;
    }

    protected override void FixedUpdate()
    {
        if (!_moving) return;
        if (_dir == -1) _moveTargetPosition = _moveStartPosition;
        else if (_dir == 1) _moveTargetPosition = moveEndPosition;
        else return;

        var next = MoveTowards(Position2(Transform), _moveTargetPosition, moveSpeed * Time.FixedDeltaTime);
        Place(GameObject, next);
        if (V2Equal(next, _moveTargetPosition)) reverseDirection();

        if (pairedObject is not null && !pairedObject.IsDestroyed
            && (pairedObject.GetComponent<ObstacleClass>() is not { } obstacle || !obstacle.getToDestroy()))
            Place(pairedObject, next - _pairedObjectRelativePos);

        if (_pushingObject && _pushingObjectCollider is { } pushed && !pushed.GameObject.IsDestroyed
            && GetComponent<Collider2D>() is { } own
            && own.Bounds.Intersects(pushed.Bounds.Scaled(SqueezeShrink)))
            reverseDirection();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Alarm)) return;
        stopMoving();
        other.GetComponent<ObstacleAlarm>()?.collideWith(GetComponent<Collider2D>());
        _levelCtrl?.levelFail(FailReason.Alarm);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.Collider;
        if (other.CompareTag(GameTags.Obstacle)) reverseDirection();
        else if (other.CompareTag(GameTags.Cheese) && returnOnCheeseCollision) reverseDirection();
        else if (other.CompareTag(GameTags.Cheese) || other.CompareTag(GameTags.CheeseBlue))
        {
            _pushingObject = true;
            _pushingObjectCollider = other;
        }
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.Collider != _pushingObjectCollider) return;
        _pushingObject = false;
        _pushingObjectCollider = null;
    }

    void calculatePairedObjectRelativePos() => _pairedObjectRelativePos = Position2(Transform) - Position2(pairedObject!.Transform);

    void reverseDirection() => _dir = -_dir;

    void stopMoving() => _moving = false;

    // A body is moved by velocity so that it pushes what is in its way; a bare object is just placed.
    static void Place(GameObject go, Vector2 at)
    {
        if (go.GetComponent<Rigidbody2D>() is { BodyType: not BodyType.Dynamic } body) body.MovePosition(at);
        else go.Transform.Position = new Vector3(at, 0f);
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }

    static Vector2 Position2(Transform t) => new(t.Position.X, t.Position.Y);

    internal int direction => _dir;
    internal bool isMoving => _moving;
}
