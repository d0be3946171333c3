namespace Dozzle.Game;

/// <summary>
/// A board query over a service's own range load: it keeps the range asked for and the scores of the last
/// load, which <paramref name="load"/> hands back (with whether the board exists) on the main thread.
/// </summary>
sealed class RangedLeaderboardQuery(string boardId, Action<int, int, Action<IReadOnlyList<LeaderboardScore>, bool>> load) : ILeaderboardQuery
{
    IReadOnlyList<LeaderboardScore> _scores = [];
    int _from = 1, _count = 10;

    public string id => boardId;
    public IReadOnlyList<LeaderboardScore> scores => _scores;

    public void SetRange(int from, int count)
    {
        _from = Math.Max(1, from);
        _count = Math.Max(1, count);
    }

    public void LoadScores(Action<bool> done) => load(_from, _count, (list, ok) =>
    {
        _scores = list;
        done(ok);
    });
}
