namespace Dozzle.Game;

/// <summary>The scenes the game loads and recognises by name.</summary>
public static class SceneNames
{
    public const string MainMenu = "Main Menu";
    public const string StageSelectorMenu = "Stage Selector Menu";
    /// <summary>Followed by the stage number 1 to 3.</summary>
    public const string LevelSelectorMenuStagePrefix = "Level Selector Menu Stage ";
    /// <summary>Followed by the level number 1 to 75; the level's name and the prefix of its keys.</summary>
    public const string LevelPrefix = "Level ";
    /// <summary>Followed by a made level's id (letters and digits): its scene name and the prefix of its own keys, apart from the 75 levels'.</summary>
    public const string MadeLevelPrefix = "Made ";
    public const string Leaderboard = "Leaderboard";
    public const string About = "About Dozzle Mouse";
    public const string Controls = "Controls";
    public const string Achievements = "Achievements";
    public const string Intro = "Dozzle Mouse Intro";
    public const string IntroSheep = "Dozzle Mouse Intro Sheep";
    public const string IntroScoring = "Dozzle Mouse Intro Scoring";
    public const string Settings = "Settings";
    /// <summary>The developer's progress tool; no menu leads to it.</summary>
    public const string DebugTools = "Debug Tools";

    public static string Level(int levelNumber) => LevelPrefix + levelNumber;
    public static string MadeLevel(string id) => MadeLevelPrefix + id;
    public static bool IsMadeLevel(string name) => name.StartsWith(MadeLevelPrefix, StringComparison.Ordinal) && name.Length > MadeLevelPrefix.Length;
    public static string LevelSelectorMenuStage(int stageNumber) => LevelSelectorMenuStagePrefix + stageNumber;
}
