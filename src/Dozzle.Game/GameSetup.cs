using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>Makes a runtime ready for the game: its components, and the checks a level scene must pass.</summary>
public static class GameSetup
{
    public static void Register(GameRuntime runtime)
    {
        runtime.Components.RegisterAssembly(typeof(GameSetup).Assembly);
        runtime.Scenes.Validators.Add(LevelSceneValidator.Validate);
    }
}
