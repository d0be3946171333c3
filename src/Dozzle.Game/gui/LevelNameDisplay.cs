using Dozzle.Engine.Animation;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;

namespace Dozzle.Game;

/// <summary>A level-name banner in the world: shown through its animation, gone 2 seconds after its first frame.</summary>
public sealed class LevelNameDisplay : Component
{
    const float _timeToDestroy = 2f;

    Animator? anim;
    TextLabel? levelText;

    protected override void Awake()
    {
        anim = RequireComponent<Animator>();
        levelText = RequireComponent<TextLabel>();
    }

    // Asked every frame; the first request is the one that takes effect.
    protected override void Update() => Destroy(GameObject, _timeToDestroy);

    public void beginAnimation(string levelName)
    {
        if (levelText is not null) levelText.Text = levelName;
        anim?.SetBool("Begin", true);
    }

    public void hide()
    {
        if (levelText is not null) levelText.Color = new Color(0f, 0f, 0f, 0f);
    }
}
