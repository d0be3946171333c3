/*
 * Drives the leaderboard screen through a source that stores each board request with its callback
 * instead of answering. Open starts a level and opens the screen on the overall board, which makes
 * that request asked[0]; stepping to another board adds the next entry. A test calls Done with a
 * page of its choice and reads the rows, or sends keys, wheel and drags through the host and runs
 * a frame so that the screen reacts. Row indices count from 0 and ranks from 1, so on a board
 * without gaps rank 3 sits at index 2.
 */
using Dozzle.Game.Tests.LevelGui;

namespace Dozzle.Game.Tests.Services;

/// <summary>The leaderboard screen over a source whose answers come when the test says: late answers and the player's own rows.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    readonly LevelWorld _w = new(fakeRecorder: false);

    public void Dispose() => _w.Dispose();

    sealed class SlowSource : ILeaderboardSource
    {
        /// <summary>
        /// Entries stay in the order of the requests, so a test can answer a later one before an
        /// earlier one.
        /// </summary>
        public readonly List<(string Board, Action<LeaderboardPage> Done)> asked = new();
        public IReadOnlyList<string> boardIds { get; } = ["overall", "level-10"];
        public string describeBoard(string boardId) => boardId;
        public string playerName => "Me";
        public void loadBoard(string boardId, int top, int span, Action<LeaderboardPage> done) => asked.Add((boardId, done));
        public void loadLog(string boardId, LeaderboardRow row, Action<ShotLog?, string?> done) => done(null, "none here");
        public string? nameProblem(string name) => null;
        public void rename(string name, Action<string?> done) => done(null);
    }

    /// <summary>
    /// A row without a replay; Watchable builds one that has it.
    /// </summary>
    static LeaderboardRow Row(long rank, string name, bool me = false) => new(rank, name, name, 1000 - rank, me, false);

    /// <summary>
    /// Reads the names as drawn, so the joined string checks both which rows are shown and their
    /// order.
    /// </summary>
    static string Names(LeaderboardScreen screen) =>
        string.Join(",", screen.shownRows.Select(r => r.Transform.Find("name")!.GameObject.GetComponent<Engine.UI.UiText>()!.Text));

    LeaderboardScreen Open(SlowSource source)
    {
        _w.Start(30);
        return LeaderboardScreen.open(_w.Runtime, source, "overall")!;
    }

    /// <summary>
    /// Overall is asked for first and level 10 second, but they are answered the other way round.
    /// The late overall page must not replace the title or the rows of the board now shown.
    /// </summary>
    [Fact]
    public void An_answer_for_a_board_stepped_away_from_is_dropped()
    {
        var source = new SlowSource();
        var screen = Open(source);
        // The text that marks an empty board also says that loading is under way, and it hides
        // once rows arrive.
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
        // The middle one of the around rows is the player's: 7 in 6, 7, 8. With no such rows the
        // lambda does not run, so the index into the empty array is never evaluated.
        source.asked[0].Done(new LeaderboardPage(top.Select(r => Row(r, "r" + r)).ToList(), around.Select(r => Row(r, "r" + r, r == around[around.Length / 2])).ToList(), "note"));
        Assert.Equal(shown, Names(screen));
        // The player's rows sit half a row below the top when ranks between are left out.
        var ys = screen.shownRows.Select(r => r.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y).ToList();
        if (ys.Count == top.Length) return;
        // Ranks are left out when the first own rank lies beyond the one after the top: 6 > 2 + 1
        // gives 1.5 row heights, while 2 > 3 + 1 is false and r4 follows r3 at one.
        var gap = around[0] > top.Length + 1;
        Assert.Equal(gap ? screen.rowHeight * 1.5f : screen.rowHeight, ys[top.Length - 1] - ys[top.Length], 3);
    }

    static LeaderboardRow Watchable(long rank, bool me = false) => new(rank, "r" + rank, "r" + rank, 5000 - rank, me, true);

    [Fact]
    public void A_long_board_scrolls_to_every_row_and_opens_on_the_players_own()
    {
        var source = new SlowSource();
        var screen = Open(source);
        // Twenty at the top, then the player at 40 with a row either side: more than the rectangle holds.
        source.asked[0].Done(new LeaderboardPage(
            Enumerable.Range(1, 20).Select(r => Watchable(r)).ToList(),
            [Watchable(39), Watchable(40, me: true), Watchable(41)], "note"));
        var rows = screen.shownRows;
        Assert.Equal(23, rows.Count);
        var inView = rows.Where(r => r.ActiveSelf).ToList();
        // A range instead of a count keeps the check independent of the exact height of the list.
        Assert.InRange(inView.Count, 5, 15);
        // The player's row and the one after it are in view, the rows below the rectangle's bottom are not.
        Assert.True(rows[21].ActiveSelf && rows[22].ActiveSelf);
        var rect = screen.rows!.ScreenRect;
        foreach (var r in inView)
        {
            var box = r.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
            Assert.True(box.Y >= rect.Y - 1 && box.YMax <= rect.YMax + 1, $"{r.Name} is drawn outside the list");
        }

        // A scroll carries no position, so the pointer has to be over the list for the wheel to
        // reach it.
        _w.Host.PointerMove(rect.Center);
        _w.Host.PressKey(Engine.Input.Key.Home);
        _w.Host.Frame();
        Assert.Equal(0, screen.firstShown);
        Assert.True(rows[0].ActiveSelf);
        Assert.False(rows[22].ActiveSelf);
        // Far more steps than there are rows: the list must stop with the last row in view.
        _w.Host.Scroll(-50);
        _w.Host.Frame();
        Assert.True(rows[22].ActiveSelf);
        Assert.False(rows[0].ActiveSelf);

        // A drag down by three rows brings three earlier rows back.
        var last = screen.firstShown;
        // The row height is in layout units and the pointer in screen pixels, hence the scale.
        var row = screen.rowHeight * screen.rows.ScreenScale.Y;
        _w.Host.PointerDown(rect.Center);
        _w.Host.Frame();
        // Screen y grows upward, so dragging down subtracts. The 0.2 beyond three rows is slack:
        // the list moves by whole rows, so exactly three come back.
        _w.Host.PointerMove(rect.Center - new System.Numerics.Vector2(0, 3.2f * row));
        _w.Host.Frame();
        _w.Host.PointerUp();
        _w.Host.Frame();
        Assert.Equal(last - 3, screen.firstShown);
    }

    [Fact]
    public void Down_steps_the_focus_through_every_watch_button_and_the_list_follows()
    {
        var source = new SlowSource();
        var screen = Open(source);
        // Rows 3 and 4 have no replay: the focus passes over them.
        var top = Enumerable.Range(1, 20).Select(r => r is 3 or 4 ? Row(r, "r" + r) : Watchable(r)).ToList();
        source.asked[0].Done(new LeaderboardPage(top, [], "note"));
        var rows = screen.shownRows;
        var navigator = _w.Runtime.Ui.Navigator;
        Engine.UI.UiSelectable Watch(int i) => rows[i].Transform.Find("watch")!.GameObject.GetComponent<Engine.UI.UiButton>()!;
        navigator.Focus(Watch(0));

        var visited = new List<int>();
        // Indices 1 to 19 without 2 and 3 make 17 stops, one press each.
        for (var i = 0; i < 17; i++)
        {
            _w.Host.PressKey(Engine.Input.Key.Down);
            _w.Host.Frame();
            // Gives -1 when the focus is on something other than a row's watch button, which the
            // next check rejects.
            var at = rows.ToList().FindIndex(r => r.Transform.Find("watch")!.GameObject.GetComponent<Engine.UI.UiButton>() == navigator.Focused);
            Assert.True(at >= 0 && rows[at].ActiveSelf, $"step {i}: the focus is on no row in view");
            visited.Add(at);
        }
        Assert.Equal(Enumerable.Range(1, 19).Where(r => r is not 2 and not 3), visited);
        Assert.True(screen.firstShown > 0);

        _w.Host.PressKey(Engine.Input.Key.Up);
        _w.Host.Frame();
        Assert.Equal(Watch(18), navigator.Focused);
        // Home brings the top back; the focus, scrolled away, comes along to a row in view.
        _w.Host.PointerMove(screen.rows!.ScreenRect.Center);
        _w.Host.PressKey(Engine.Input.Key.Home);
        _w.Host.Frame();
        Assert.Equal(0, screen.firstShown);
        // The button's parent is its row, which is inactive while scrolled out of view.
        Assert.True(navigator.Focused is { } f && f.GameObject.Transform.Parent!.GameObject.ActiveSelf);
    }
}
