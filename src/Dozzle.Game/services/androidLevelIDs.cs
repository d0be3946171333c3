namespace Dozzle.Game;

/// <summary>Which leaderboard a level reports to: level 0 the overall board, levels 10 to 75 their own, others none.</summary>
public static class androidLevelIDs
{
    public const int FirstLevelWithBoard = 10;
    public const int LastLevelWithBoard = 75;

    public static string returnLevelLeaderboardID(int levelNum, ServiceSettings? settings = null)
    {
        settings ??= ServiceSettings.Defaults;
        if (levelNum == 0) return settings.OverallLeaderboardId;
        return levelNum is >= FirstLevelWithBoard and <= LastLevelWithBoard ? settings.LevelLeaderboardId(levelNum) : "";
    }
}
