using Dozzle.Engine.Assets;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>A hole: the player's cheese falls in and the level is lost; the blue cheese fills it for good.</summary>
public class ObstacleHole : ObstacleClass
{
    /// <summary>Shown once the blue cheese has filled the hole; may be absent.</summary>
    public Sprite? holeFilledImage;

    public override void collideWith(Collider2D? collider)
    {
        if (collider is null) return;
        if (collider.CompareTag(GameTags.CheeseBlue))
        {
            if (holeFilledImage is not null && GetComponent<VectorImageRenderer>() is { } image) image.Image = holeFilledImage;
            setCurrentAudioClip(1);
            playSound();
            Destroy(collider.GameObject);
            // A filled hole is level floor: the player's cheese rolls over it.
            if (GetComponent<Collider2D>() is { } own) own.Enabled = false;
            // Nor is it a danger any more: its warning badge goes.
            Transform.Find("Cue")?.GameObject.SetActive(false);
        }
        else if (collider.CompareTag(GameTags.Cheese))
        {
            playSound();
        }
    }
}
