using Dozzle.Engine.Animation;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>An alarm clock: touching its trigger rings it, and the caller loses the level.</summary>
public class ObstacleAlarm : ObstacleClass
{
    Animator? _alarmAnimator;

    protected override void Start() => _alarmAnimator = RequireComponent<Animator>();

    public override void collideWith(Collider2D? collider)
    {
        playSound();
        Runtime.Ui.Say("Alarm ringing!");
        // Nothing turns it off again: the level is over.
        _alarmAnimator?.SetBool("AlarmActive", true);
    }
}
