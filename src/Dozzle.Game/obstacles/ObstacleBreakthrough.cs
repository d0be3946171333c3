using Dozzle.Engine.Animation;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>A breakable block: it takes <see cref="maxHits"/> knocks, showing damage, then explodes and leaves the board.</summary>
public class ObstacleBreakthrough : ObstacleClass
{
    public int maxHits = 2;
    public int hitCount;
    /// <summary>Shown after a hit that does not break it; may be absent.</summary>
    public Sprite? damageImage;

    GameObject? _explode;
    Animator? _anim;

    protected override void Start()
    {
        // One explosion effect serves every breakable block of the board.
        _explode = RequireNamed(ObjectNames.Explode);
        _anim = _explode is null ? null : RequireNamed<Animator>(ObjectNames.Explode);
        if (damageImage is null) Log.Debug("No Damage Image");
    }

    public override void collideWith(Collider2D? collider)
    {
        if (collider is null || !(collider.CompareTag(GameTags.Cheese) || collider.CompareTag(GameTags.CheeseBlue))) return;
        hitCount++;
        if (hitCount < maxHits)
        {
            if (damageImage is not null && GetComponent<VectorImageRenderer>() is { } image) image.Image = damageImage;
            playSound();
            return;
        }
        if (_explode is not null) _explode.Transform.Position = Transform.Position;
        setCurrentAudioClip(1);
        _anim?.SetTrigger("Hit");
        explodeAndDestroy();
    }

    void explodeAndDestroy()
    {
        playSound();
        parkAndDestroyAfter(returnCurrentAudioClip());
    }
}
