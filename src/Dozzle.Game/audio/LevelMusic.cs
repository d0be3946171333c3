using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Level scenes: the music player switches to the tune of the level's stage when the scene starts.</summary>
public sealed class LevelMusic : Component
{
    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Start()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        var clip = (_dbAccess?.returnCurrentStageNum() ?? -1) switch
        {
            2 => MusicSingleton.ClipType.Scene2,
            3 => MusicSingleton.ClipType.Scene3,
            _ => MusicSingleton.ClipType.Scene1,
        };
        if (MusicSingleton.Instance(Runtime) is not { } player)
        {
            Log.Debug("No music player");
            return;
        }
        player.changeClip(clip);
        player.playMusic();
    }
}
