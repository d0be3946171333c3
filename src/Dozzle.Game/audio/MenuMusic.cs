using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Menu scenes: the music player switches to the menu tune when the scene starts.</summary>
public sealed class MenuMusic : Component
{
    protected override void Start()
    {
        if (MusicSingleton.Instance(Runtime) is not { } player) return;
        player.changeClip(MusicSingleton.ClipType.Menu);
        player.playMusic();
    }
}
