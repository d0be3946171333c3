namespace Dozzle.Game;

/// <summary>One entry of a leaderboard: who and how much.</summary>
public readonly record struct LeaderboardScore(string userID, long value);

/// <summary>A player as the game service knows them.</summary>
public sealed record UserProfile(string id, string userName);

/// <summary>A query on one board whose scores are read after its load has finished.</summary>
public interface ILeaderboardQuery
{
    string id { get; }
    IReadOnlyList<LeaderboardScore> scores { get; }
    /// <summary>The part of the board a later load fetches: first rank (from 1) and how many.</summary>
    void SetRange(int from, int count);
    void LoadScores(Action<bool> done);
}

/// <summary>
/// The platform's game service for leaderboards. Every answer comes later, on the main thread, through its
/// callback; nothing waits and nothing is retried.
/// </summary>
public interface IGameService
{
    /// <summary>Sets the client up and makes it the service the game uses.</summary>
    void Activate();
    bool isAuthenticated { get; }
    string localUserName { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string boardId, Action<bool> done);

    /// <summary>Reports a score with the highest hint grade that helped it (0: none); a service that keeps no grade reports the score alone.</summary>
    void ReportScore(long score, string boardId, int hintLevel, Action<bool> done) => ReportScore(score, boardId, done);
    /// <summary>The board's scores, best first.</summary>
    void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done);
    ILeaderboardQuery CreateLeaderboard(string boardId);
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done);
    /// <summary>Opens the service's own leaderboard screen for the board.</summary>
    void ShowLeaderboardUI(string boardId);

    /// <summary>Achievements a win earned, with the shot log that earned them; a service without achievements keeps nothing.</summary>
    void achievementsEarned(IReadOnlyList<Achievement> earned, ShotLog log) { }
}
