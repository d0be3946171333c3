using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>On an object the scene turns: running into an alarm rings it and loses the level.</summary>
public class ObstacleRotating : Dozzle.Engine.Objects.Component
{
    LevelController? _levelCtrl;

    protected override void Awake()
    {
        _levelCtrl = RequireWithTag<LevelController>(GameTags.LevelController, "No Level Info found");
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Alarm)) return;
        other.GetComponent<ObstacleAlarm>()?.collideWith(null);
        _levelCtrl?.levelFail(FailReason.Alarm);
    }
}
