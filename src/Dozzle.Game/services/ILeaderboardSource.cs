namespace Dozzle.Game;

/// <summary>One line of a board as the leaderboard screen shows it.</summary>
/// <remarks><paramref name="sameShotsAs"/>: the name of the player who first played this entry's shots, when another did.</remarks>
public sealed record LeaderboardRow(long rank, string playerId, string name, long score, bool isPlayer, bool canWatch, string? sameShotsAs = null);

/// <summary>
/// A board's lines for the screen: its top, the lines round the player when they are further down,
/// and a line saying where the boards come from (or that the server is away).
/// </summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardRow> top, IReadOnlyList<LeaderboardRow> aroundPlayer, string note);

/// <summary>
/// What the leaderboard screen reads and asks, whichever service keeps the boards. Every answer comes on
/// the game's main thread, at once or in a later frame; nothing here waits on the network.
/// </summary>
public interface ILeaderboardSource
{
    /// <summary>Every board, overall first.</summary>
    IReadOnlyList<string> boardIds { get; }
    string describeBoard(string boardId);
    string playerName { get; }

    void loadBoard(string boardId, int top, int span, Action<LeaderboardPage> done);

    /// <summary>The shot log behind a line, or why there is none.</summary>
    void loadLog(string boardId, LeaderboardRow row, Action<ShotLog?, string?> done);

    /// <summary>What is wrong with a name before it is asked for, or null.</summary>
    string? nameProblem(string name);

    /// <summary>Gives the player a new name; null when it is taken, else the reason it was refused.</summary>
    void rename(string name, Action<string?> done);

    /// <summary>The web page of a line to share ("Copy link"), or null where the boards have no pages.</summary>
    string? webLink(string boardId, LeaderboardRow row) => null;
}
