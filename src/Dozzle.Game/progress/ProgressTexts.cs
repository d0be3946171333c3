namespace Dozzle.Game;

/// <summary>What the game tells the player about their saved progress, in one place.</summary>
public static class ProgressTexts
{
    /// <summary>A save the disk refused; <paramref name="why"/> is the store's reason ("the disk is full").</summary>
    public static string notSaved(string why) => $"Your progress could not be saved: {why}. It is kept until you quit; free some space and press Save again.";

    public static string stillNotSaved(string why) => $"Still not saved: {why}. Your progress is kept until you quit.";

    public const string saved = "Your progress is saved.";

    /// <summary>A best win whose replay file is gone: the score stays, the replay cannot be watched.</summary>
    public const string replayMissing = "The replay of this best was not kept.";

    public static string replayOfEarlierWin(int score) => $"Only the replay of an earlier win ({score}) was kept.";
}
