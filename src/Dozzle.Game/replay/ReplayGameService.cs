namespace Dozzle.Game;

/// <summary>
/// The game service of a replay's own runtime: never signed in, so a replayed win reports nothing, loads no
/// board and writes no leaderboard line to the log. Whatever the player's own service is, a watch or a clip
/// must not look like a new score.
/// </summary>
internal sealed class ReplayGameService : IGameService
{
    public void Activate() { }
    public bool isAuthenticated => false;
    public string localUserName => "";
    // Never answered: the level's sign-in waits for good and logs no failure.
    public void Authenticate(Action<bool> done) { }
    public void ReportScore(long score, string boardId, Action<bool> done) { }
    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done) { }
    public ILeaderboardQuery CreateLeaderboard(string boardId) => new NoBoard(boardId);
    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done) { }
    public void ShowLeaderboardUI(string boardId) { }

    sealed class NoBoard(string boardId) : ILeaderboardQuery
    {
        public string id => boardId;
        public IReadOnlyList<LeaderboardScore> scores => [];
        public void SetRange(int from, int count) { }
        public void LoadScores(Action<bool> done) { }
    }
}
