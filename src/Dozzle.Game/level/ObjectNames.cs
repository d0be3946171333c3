namespace Dozzle.Game;

/// <summary>Objects that are looked up by name or path rather than by tag.</summary>
public static class ObjectNames
{
    public const string LevelController = "LevelController";
    public const string Dozzle = "Dozzle";
    public const string SleepRemaining = "!GUI/SleepRemaining";
    public const string Explode = "Explode";
}
