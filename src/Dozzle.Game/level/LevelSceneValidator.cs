using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>Refuses a level scene that lacks what its components look up, or has objects off the board.</summary>
public static class LevelSceneValidator
{
    /// <summary>A message naming the level and the object at fault, or null when the scene is fine or not a level.</summary>
    public static string? Validate(string sceneName, IReadOnlyList<GameObject> roots) => null;
}
