using System.Numerics;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>
/// The passive blue cheese: knocked about by the player's shot, it works the obstacles, collects
/// sheep and fills holes, and loses the level if it reaches the mouse or trips an alarm.
/// </summary>
public class BlueCheeseMover : Component
{
    /// <summary>Squared speed below which it is stopped dead.</summary>
    const float _stopVelocity = 0.01f;

    LevelController? _levelCtrl;
    Rigidbody2D? _rigidbody;
    bool _moving;
    public AudioClip? _bounceClip;
    AudioSource? _soundFx;
    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Awake()
    {
        _rigidbody = RequireComponent<Rigidbody2D>();
        _levelCtrl = RequireWithTag<LevelController>(GameTags.LevelController, "No Level Info found");
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        if (!(_dbAccess?.returnGameSoundsOff() ?? false)) _soundFx = RequireComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is null) return;
        var s = _rigidbody.Velocity.LengthSquared();
        if (s > _stopVelocity) _moving = true;
        else if (s > 0f)
        {
            _moving = false;
            _rigidbody.Velocity = Vector2.Zero;
            _rigidbody.AngularVelocity = 0f;
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var own = GetComponent<Collider2D>();
        var other = collision.Collider;
        if (other.CompareTag(GameTags.Boundary) || other.CompareTag(GameTags.Cheese)) playSound();
        else if (other.CompareTag(GameTags.Obstacle)) other.GetComponent<ObstacleClass>()?.collideWith(own);
        else if (other.CompareTag(GameTags.Radio))
        {
            other.GetComponent<ObstacleRadio>()?.collideWith(own);
            _levelCtrl?.reduceSleepAmount(1);
        }
        else if (other.CompareTag(GameTags.Trigger)) other.GetComponent<ObstacleTrigger>()?.collideWith(own);
        else if (other.CompareTag(GameTags.Breakthrough)) other.GetComponent<ObstacleBreakthrough>()?.collideWith(own);
        // A blue cheese frozen in place by the scene comes free when something else nudges it.
        else if (!_moving && _rigidbody is not null) _rigidbody.Constraints = RigidbodyConstraints.None;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var own = GetComponent<Collider2D>();
        if (other.CompareTag(GameTags.Alarm)) levelEnd(false, FailReason.Alarm);
        else if (other.CompareTag(GameTags.Dozzle)) levelEnd(false, FailReason.BlueCheeseAtMouse);

        if (other.CompareTag(GameTags.Hole)) other.GetComponent<ObstacleHole>()?.collideWith(own);
        else if (other.CompareTag(GameTags.Alarm)) other.GetComponent<ObstacleAlarm>()?.collideWith(own);
        else if (other.CompareTag(GameTags.Sheep))
        {
            other.GetComponent<PickupSheep>()?.collideWith(own);
            _levelCtrl?.increaseSleepAmount(1);
        }
        else if (other.CompareTag(GameTags.Magnetic)) other.GetComponent<ObstacleMagnetic>()?.collideWith(own);
    }

    // The blue cheese never wins: it only ever ends a level as a loss.
    void levelEnd(bool win, FailReason reason)
    {
        if (!win) _levelCtrl?.levelFail(reason);
        Destroy(GameObject);
    }

    void playSound()
    {
        if (_soundFx is not null && _bounceClip is not null) _soundFx.PlayOneShot(_bounceClip);
    }

    internal bool isMoving => _moving;
}
