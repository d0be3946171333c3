using Dozzle.Game.Tests.LevelGui;

namespace Dozzle.Game.Tests.Services;

/// <summary>The leaderboard screen over a source whose answers come when the test says: late answers and the player's own rows.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    readonly LevelWorld _w = new(fakeRecorder: false);

    public void Dispose() => _w.Dispose();

    sealed class SlowSource : ILeaderboardSource
    {
        public readonly List<(string Board, Action<LeaderboardPage> Done)> asked = new();
        public IReadOnlyList<string> boardIds { get; } = ["overall", "level-10"];
        public string describeBoard(string boardId) => boardId;
        public string playerName => "Me";
        public void loadBoard(string boardId, int top, int span, Action<LeaderboardPage> done) => asked.Add((boardId, done));
        public void loadLog(string boardId, LeaderboardRow row, Action<ShotLog?, string?> done) => done(null, "none here");
        public string? nameProblem(string name) => null;
        public void rename(string name, Action<string?> done) => done(null);
    }

    static LeaderboardRow Row(long rank, string name, bool me = false) => new(rank, name, name, 1000 - rank, me, false);

    static string Names(LeaderboardScreen screen) =>
        string.Join(",", screen.shownRows.Select(r => r.Transform.Find("name")!.GameObject.GetComponent<Engine.UI.UiText>()!.Text));

    LeaderboardScreen Open(SlowSource source)
    {
        _w.Start(30);
        return LeaderboardScreen.open(_w.Runtime, source, "overall")!;
    }

    [Fact]
    public void An_answer_for_a_board_stepped_away_from_is_dropped()
    {
        var source = new SlowSource();
        var screen = Open(source);
        Assert.Equal(LeaderboardScreen.LoadingText, screen.emptyTxt!.Text);
        screen.step(1);
        source.asked[1].Done(new LeaderboardPage([Row(1, "Level Ten")], [], "note"));
        source.asked[0].Done(new LeaderboardPage([Row(1, "Overall One")], [], "note"));
        Assert.Equal(("level-10", "Level Ten"), (screen.titleTxt!.Text, Names(screen)));
        Assert.False(screen.emptyTxt.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(new long[] { 1, 2, 3 }, new long[] { 2, 3, 4 }, "r1,r2,r3,r4")]   // round the player overlaps the top: each row once
    [InlineData(new long[] { 1, 2 }, new long[] { 6, 7, 8 }, "r1,r2,r6,r7,r8")]
    [InlineData(new long[] { 1, 2 }, new long[0], "r1,r2")]
    public void The_players_own_rows_follow_the_top_without_repeating_it(long[] top, long[] around, string shown)
    {
        var source = new SlowSource();
        var screen = Open(source);
        source.asked[0].Done(new LeaderboardPage(top.Select(r => Row(r, "r" + r)).ToList(), around.Select(r => Row(r, "r" + r, r == around[around.Length / 2])).ToList(), "note"));
        Assert.Equal(shown, Names(screen));
        // The player's rows sit half a row below the top when ranks between are left out.
        var ys = screen.shownRows.Select(r => r.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y).ToList();
        if (ys.Count == top.Length) return;
        var gap = around[0] > top.Length + 1;
        Assert.Equal(gap ? screen.rowHeight * 1.5f : screen.rowHeight, ys[top.Length - 1] - ys[top.Length], 3);
    }
}
