using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>
/// Places the scene's audio objects when it is created: a copy of the music player template (only while a
/// player runs; the copy hands over its clip and goes) and the scene's sound objects.
/// </summary>
public sealed class SetupSceneAudio : Component
{
    public Template? sceneMusic;
    public Template? sceneSounds;

    protected override void Awake()
    {
        if (MusicSingleton.Instance(Runtime) is not null && sceneMusic is not null)
            Instantiate(sceneMusic, Transform.Position, Transform.Rotation);
        if (sceneSounds is not null) Instantiate(sceneSounds, Transform.Position, Transform.Rotation);
    }
}
