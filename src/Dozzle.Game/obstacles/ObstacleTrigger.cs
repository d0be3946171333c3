using Dozzle.Engine.Animation;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>A switch: the first knock shows or hides its paired obstacles and flips their colliders; later knocks do nothing.</summary>
public class ObstacleTrigger : ObstacleClass
{
    static readonly Color _disabledColour = new(1f, 1f, 1f, 0f);
    static readonly Color _enabledColour = new(1f, 1f, 1f, 1f);

    /// <summary>Objects switched by this trigger; each needs a vector image renderer and a collider.</summary>
    public GameObject[] pairedObstacle = [];

    bool activeTrigger = true;
    Animator? anim;

    protected override void Start()
    {
        anim = RequireComponent<Animator>();
        if (pairedObstacle.Length == 0) Log.Debug("No paired obstacle present");
    }

    public override void collideWith(Collider2D? collider)
    {
        if (!activeTrigger) return;
        triggerPairedObstacle();
        activeTrigger = false;
        anim?.SetTrigger("Hit");
        playSound();
    }

    void triggerPairedObstacle()
    {
        foreach (var paired in pairedObstacle)
        {
            if (paired is null || paired.IsDestroyed) continue;
            // The look and the collider flip independently: each follows only its own state.
            if (paired.GetComponent<VectorImageRenderer>() is { } image)
                image.Color = image.Color == _enabledColour ? _disabledColour : _enabledColour;
            else Log.Warning($"Paired obstacle '{paired}' of '{GameObject}' has no vector image to switch.");
            if (paired.GetComponent<Collider2D>() is { } c) c.Enabled = !c.Enabled;
            else Log.Warning($"Paired obstacle '{paired}' of '{GameObject}' has no collider to switch.");
        }
    }
}
