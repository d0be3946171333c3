using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>A sheep to count: picked up by either cheese, it gives the mouse back a unit of sleep (the caller adds it).</summary>
public class PickupSheep : ObstacleClass
{
    public override void collideWith(Collider2D? collider)
    {
        if (collider is null || !(collider.CompareTag(GameTags.Cheese) || collider.CompareTag(GameTags.CheeseBlue))) return;
        playSound();
        Runtime.Ui.Say("Sheep: one sleep given");
        parkAndDestroyAfter(_obstacleClip.Length > 0 ? _obstacleClip[0] : null);
    }
}
