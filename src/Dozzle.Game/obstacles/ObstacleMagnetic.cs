using System.Numerics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>
/// A magnet's field (a trigger): a cheese that enters is pulled along the line it entered on, toward
/// where the magnet stood, until something leaves the field.
/// </summary>
public class ObstacleMagnetic : ObstacleClass
{
    const float PullStrength = 80f;

    bool _inMagField;
    GameObject? _colliderObj;
    Vector2 _magObjPosition;
    Vector2 _dirFromColliderToMag;

    protected override void Start() => _magObjPosition = new Vector2(Transform.Position.X, Transform.Position.Y);

    public override void collideWith(Collider2D? collider)
    {
        if (collider is null) return;
        if (collider.CompareTag(GameTags.Cheese))
        {
            // A cheese lying in the field is left alone until a shot brings it in.
            if (collider.GetComponent<CheeseMover>() is not { } cheese || !cheese.returnMoveInProgressState()) return;
        }
        else if (!collider.CompareTag(GameTags.CheeseBlue)) return;

        _inMagField = true;
        _colliderObj = collider.GameObject;
        var from = new Vector2(_colliderObj.Transform.Position.X, _colliderObj.Transform.Position.Y);
        var d = _magObjPosition - from;
        _dirFromColliderToMag = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        playSound();
    }

    // Whoever leaves, the pull ends.
    protected override void OnTriggerExit2D(Collider2D other)
    {
        _inMagField = false;
        _colliderObj = null;
    }

    protected override void FixedUpdate()
    {
        if (!_inMagField || _colliderObj is null || _colliderObj.IsDestroyed) return;
        _colliderObj.GetComponent<Rigidbody2D>()?.AddForce(_dirFromColliderToMag * PullStrength * Time.FixedDeltaTime);
    }

    internal Vector2 pullDirection => _dirFromColliderToMag;
    internal bool isPulling => _inMagField;
}
