/*
 * Drives the leaderboard screen in a headless game against an in-process server with a SQLite
 * store. The constructor wires one runtime, whose online service sends its requests through a
 * switch that can refuse or hang them, while the tests reach the server's store directly to seed
 * and check it. A test usually signs in, seeds scores, opens the screen and runs frames until an
 * answer has arrived, because network results show up while frames go on. Replays go to a nested
 * screen that plays the log to its end at once and keeps the outcome for the asserts.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Engine.UI;
using Dozzle.Game;
using Dozzle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>
/// The leaderboard screen on the real server: the global top and the player's own rows, this computer's boards
/// with a line while the server is away, "watch" fetching a row's shot log, and renaming with the server's refusals.
/// </summary>
public sealed class OnlineLeaderboardScreenTests : IDisposable
{
    readonly ServerApplication _app = new(StoreKind.Sqlite);
    readonly NetworkSwitch _network;
    readonly ContentStore _content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
    readonly MemoryDataFolder _files = new();
    readonly GameRuntime _runtime;
    readonly HeadlessHost _host;
    readonly OnlineGameService _service;
    readonly ReplayScreen _replays;

    /// <summary>
    /// The switch must exist before the HttpClient that wraps it, and the settings before the
    /// service that takes them. Both services are registered ahead of GameSetup.Register, and the
    /// host comes last, over a runtime that is fully set up.
    /// </summary>
    public OnlineLeaderboardScreenTests()
    {
        _network = new NetworkSwitch(_app.Server.CreateHandler());
        _runtime = new GameRuntime(new RuntimeOptions { Content = _content, Preferences = new MemoryPreferenceStore(), Files = _files });
        var settings = ServiceSettings.Load(_content, _files, _runtime.Log);
        _runtime.Services.Register(settings);
        _service = new OnlineGameService(_runtime, settings, new HttpClient(_network) { BaseAddress = new Uri("http://localhost/") });
        _runtime.Services.Register<IGameService>(_service);
        _replays = new ReplayScreen(_content);
        _runtime.Services.Register<IReplayScreen>(_replays);
        GameSetup.Register(_runtime);
        _host = new HeadlessHost(_runtime);
    }

    public void Dispose() => _app.Dispose();

    string Level10Board => androidLevelIDs.returnLevelLeaderboardID(Level10.Number, _runtime.Services.Get<ServiceSettings>()!);

    /// <summary>
    /// Each round runs one frame and then yields for about 2 ms, so that requests can complete
    /// between frames. After 3000 rounds it gives up and returns the condition's final value, which
    /// callers assert instead of hanging.
    /// </summary>
    async Task<bool> FramesUntil(Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            _host.Frame();
            await Task.Delay(2);
        }
        return done();
    }

    /// <summary>
    /// The callback's result is ignored because the wait is on isSignedInOnline. The account file,
    /// which Account reads, is needed by tests that look the player up by token.
    /// </summary>
    async Task SignIn()
    {
        _service.Authenticate(_ => { });
        Assert.True(await FramesUntil(() => _service.isSignedInOnline));
    }

    /// <summary>Players ranked above and below on Level 10, as the server keeps verified scores; each holds the solution's log.</summary>
    async Task Seed(params (string Name, long Score)[] players) => await Seed(name => "shots-" + name, players);

    /// <summary>
    /// Writes straight to the store, past the HTTP API, so the scores need not be what the log
    /// would earn. The string from shots identifies the drags: two players given the same string
    /// count as having played the same shots. Both asserts make a duplicate name or a score that
    /// was not kept fail here and not later in the screen's checks.
    /// </summary>
    async Task Seed(Func<string, string> shots, params (string Name, long Score)[] players)
    {
        var store = _app.Services.GetRequiredService<BoardStore>();
        foreach (var (name, score) in players)
        {
            var id = "seed-" + name.Replace(' ', '-');
            Assert.True(await store.AddPlayerAsync(id, name, "hash-" + id, default));
            Assert.True((await store.KeepIfBestAsync(new VerifiedScore(id, Level10.Number, score, 0, Level10.Log.ContentHash, Level10.Log.ToJson(), shots(name)), default)).NewBest);
        }
    }

    /// <summary>
    /// Single fails if opening left more than one leaderboard screen in the scene. The screen
    /// exists at once but its page stays null until the scores arrive, so a test of a hanging
    /// server cannot use this method.
    /// </summary>
    async Task<LeaderboardScreen> Open()
    {
        _service.ShowLeaderboardUI(Level10Board);
        var screen = _runtime.Scene.FindAll<LeaderboardScreen>().Single();
        Assert.True(await FramesUntil(() => screen.page is not null), "the board never came");
        return screen;
    }

    /// <summary>
    /// Reads the file anew on each call, so the value is the one the service saved last.
    /// </summary>
    string Account(string field) =>
        System.Text.Json.JsonDocument.Parse(_files.ReadText(OnlineGameService.AccountFile)!).RootElement.GetProperty(field).GetString()!;

    /// <summary>
    /// Throws if the row has no child of that name, which fails the test where the layout changed.
    /// </summary>
    static string Cell(Engine.Objects.GameObject row, string name) => row.Transform.Find(name)!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public async Task The_screen_shows_the_global_top_and_the_players_own_rank_below_it_and_watch_plays_a_rows_log()
    {
        await SignIn();
        // Twenty-two players above the player, one below: the top twenty, then the player's own rows.
        await Seed([.. Enumerable.Range(1, 22).Select(i => ($"Rival {i:00}", 100_000L - i)), ("Trailing", 10)]);
        var store = _app.Services.GetRequiredService<BoardStore>();
        // The store finds players by the token's hash, so the plain token from the account file is
        // hashed first. This yields the id the server gave the signed-in player.
        var me = (await store.FindPlayerByTokenHashAsync(Players.Tokens.Hash(Account("token")), default))!;
        Assert.True((await store.KeepIfBestAsync(new VerifiedScore(me.Id, Level10.Number, 500, 0, Level10.Log.ContentHash, Level10.Log.ToJson(), "drags-me"), default)).NewBest);

        var screen = await Open();
        var page = screen.page!;
        Assert.Equal(OnlineGameService.OnlineNote, page.note);
        // The rivals score from 99,999 down to 99,978, the player 500 and Trailing 10, which puts
        // the player at rank 23. Rank 21 falls between the top twenty and the three rows around
        // the player, so it is not shown.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => ($"Rival {i:00}", (long)i)), page.top.Select(r => (r.name, r.rank)));
        Assert.Equal([(22L, "Rival 22", false), (23L, me.Name, true), (24L, "Trailing", false)], page.aroundPlayer.Select(r => (r.rank, r.name, r.isPlayer)));
        Assert.Equal(23, screen.shownRows.Count);
        // Indexes 0 to 19 are the top and 20 to 22 the rows for ranks 22 to 24, so the player's
        // own row is at 21.
        var own = screen.shownRows[21];
        Assert.Equal(("23", me.Name, "500"), (Cell(own, "rank"), Cell(own, "name"), Cell(own, "score")));
        Assert.Equal(screen.ownRowColor, own.GetComponent<UiGraphic>()!.Color);
        // The list opens with the player's own row in view; the top is a Home away.
        Assert.True(own.ActiveSelf);
        Assert.False(screen.shownRows[0].ActiveSelf);
        // The pointer is put over the rows before Home is pressed, and one frame runs before the
        // first row is checked.
        _host.PointerMove(screen.rows!.ScreenRect.Center);
        _host.PressKey(Engine.Input.Key.Home);
        _host.Frame();
        Assert.True(screen.shownRows[0].ActiveSelf);

        // Watch on the top row fetches that entry's shot log from the server and plays it in the level.
        var watch = screen.shownRows[0].Transform.Find("watch")!.GameObject;
        Assert.True(watch.ActiveSelf);
        Assert.True(_runtime.Ui.Click(watch));
        Assert.True(await FramesUntil(() => _replays.Played is not null), "the replay never played");
        // The log came over the network as a separate object, so the two are compared by their
        // JSON text.
        Assert.Equal(Level10.Log.ToJson(), _replays.Watched!.ToJson());
        Assert.Equal(Level10.Score, _replays.Played!.Outcome!.Score);
        Assert.StartsWith("Watching Level 10: Rival 01", screen.noteTxt!.Text);
    }

    [Fact]
    public async Task An_entry_that_played_anothers_shots_says_whose()
    {
        // Alice and Mallory tie at 1500 with the same drags string, and Alice, seeded first,
        // counts as the one who played them. Bob's string differs, so his row has no mark.
        await SignIn();
        // Alice first, then Mallory with the same shots, then Bob with his own.
        await Seed(name => name == "Bob" ? "shots-bob" : "shots-alice", ("Alice", 1500), ("Mallory", 1500), ("Bob", 1400));
        var screen = await Open();
        Assert.Equal([null, "Alice", null], screen.page!.top.Select(r => r.sameShotsAs));
        Assert.Equal(["Alice", "Mallory (same shots as Alice)", "Bob"], screen.shownRows.Select(r => Cell(r, "name")));
    }

    /// <summary>
    /// In the three shortened rows the two names, ellipses included, come to ten characters: 5 + 5,
    /// 8 + 2 and 2 + 8. A short name thus leaves its room to the long one. Mallory and Alice,
    /// twelve together, are drawn whole.
    /// </summary>
    [Theory]
    [InlineData("Mallory", "Alice", "Mallory (same shots as Alice)")]
    [InlineData("Mallory the Copycat", "Alexandra the Great", "Mall… (same shots as Alex…)")]
    [InlineData("Mallory the Copycat", "Al", "Mallory… (same shots as Al)")]
    [InlineData("Mo", "Alexandra the Great", "Mo (same shots as Alexand…)")]
    public void The_mark_fits_its_row_beside_the_watch_button(string name, string first, string drawn) =>
        Assert.Equal(drawn, LeaderboardScreen.sameShots(name, first));

    [Fact]
    public async Task With_the_server_away_the_screen_shows_this_computers_board_and_the_waiting_reports()
    {
        // The network goes down before the sign-in, so the game has no account on the server when
        // the level is won.
        _network.Up = false;
        _service.Authenticate(_ => { });
        var recorder = _runtime.Services.Get<ShotLogRecorder>()!;
        Assert.True(_runtime.Scenes.LoadNow("Level 10"), _runtime.Scenes.LastError);
        ShotReplayer.PrepareStore(_runtime, "Level 10");
        // The replayer is made for its effect on the runtime. The frames run by RunUntil below
        // play its shots, and the recorder captured above then holds the win.
        _ = new ShotReplayer(_runtime, Level10.Log);
        Assert.True(_host.RunUntil(() => recorder.Last is { Outcome.Won: true }, 20_000));
        // Both conditions are awaited, because the note checked below names the unreachable server
        // as well as the one waiting report.
        Assert.True(await FramesUntil(() => _service.waitingReports == 1 && _service.serverProblem is not null));

        var screen = await Open();
        Assert.Equal("The leaderboard server cannot be reached; this computer's boards are shown. 1 report waits to be sent.", screen.page!.note);
        Assert.Equal(screen.page.note, screen.noteTxt!.Text);
        var row = Assert.Single(screen.page.top);
        Assert.Equal((1L, Level10.Score, true), (row.rank, row.score, row.isPlayer));

        // The player's own best attempt is kept on this computer, so it can be watched without the server.
        Assert.True(_runtime.Ui.Click(screen.shownRows[0].Transform.Find("watch")!.GameObject));
        Assert.True(await FramesUntil(() => _replays.Played is not null));
        Assert.Equal(Level10.Score, _replays.Played!.Outcome!.Score);
    }

    [Fact]
    public async Task A_server_that_hangs_leaves_the_screen_loading_while_the_frames_go_on()
    {
        await SignIn();
        _network.Hang = true;
        _service.ShowLeaderboardUI(Level10Board);
        var screen = _runtime.Scene.FindAll<LeaderboardScreen>().Single();
        // These frames run without a yield and must all return while the request is held in the
        // switch. Clearing Hang later lets that same request through, so the screen need not be
        // opened again.
        for (var i = 0; i < 30; i++) _host.Frame();
        Assert.Null(screen.page);
        Assert.Equal(LeaderboardScreen.LoadingText, screen.emptyTxt!.Text);
        _network.Hang = false;
        Assert.True(await FramesUntil(() => screen.page is not null));
        Assert.Equal(OnlineGameService.OnlineNote, screen.page!.note);
    }

    [Fact]
    public async Task Renaming_online_changes_the_name_on_the_server_and_shows_its_refusals()
    {
        await SignIn();
        await _app.PlayerAsync("Taken Name");
        var screen = await Open();
        var field = screen.nameField!;
        Assert.Equal(_service.localUserName, field.Text);

        // The message is read after isRenaming has dropped. A name turned down without a request
        // needs no frame, since FramesUntil tests its condition first.
        async Task<string?> Save(string name)
        {
            field.Text = name;
            Assert.True(_runtime.Ui.Click(screen.saveBtn!.GameObject));
            Assert.True(await FramesUntil(() => !screen.isRenaming));
            return field.Message;
        }

        // The first two messages carry the server's reason behind a prefix. The one for "ab" has
        // no such prefix and gives the length rule itself.
        foreach (var (name, message) in new[]
        {
            ("Taken Name", "The server refused the name: the name \"Taken Name\" is taken"),
            ("Bad<Name>", "The server refused the name: a name may hold only letters, digits, spaces and - _ ."),
            ("ab", "A name has 3 to 20 characters."),
        })
            Assert.Equal(message, await Save(name));

        Assert.Equal("Saved.", await Save("Cheese Chaser"));
        Assert.Equal("Cheese Chaser", _service.localUserName);
        Assert.Equal("Playing as Cheese Chaser", screen.playerTxt!.Text);
        var store = _app.Services.GetRequiredService<BoardStore>();
        // The token still finds the player after the rename, so the name changed on the same
        // account and no second player was made.
        Assert.Equal("Cheese Chaser", (await store.FindPlayerByTokenHashAsync(Players.Tokens.Hash(Account("token")), default))!.Name);
        // The account file and this computer's profile take the name too.
        Assert.Contains("Cheese Chaser", _files.ReadText(OnlineGameService.AccountFile));
        Assert.Contains("Cheese Chaser", _files.ReadText(LocalGameService.ProfileFile));
    }

    /// <summary>A replay screen that plays the log in the real level headless, to its end.</summary>
    sealed class ReplayScreen(ContentStore content) : IReplayScreen
    {
        /// <summary>
        /// Set as soon as watch is called, even for a log that cannot be played. Tests therefore
        /// wait for Played, which is filled once the replay has ended.
        /// </summary>
        public ShotLog? Watched;
        public ShotLog? Played;
        /// <summary>
        /// Can be constant because watch plays the whole replay before it returns.
        /// </summary>
        public bool IsWatching => false;

        /// <summary>
        /// On a problem it returns false with the reason, leaves Played as it was and does not call
        /// onDone. Otherwise onDone runs before the method returns, within the caller's click.
        /// </summary>
        public bool watch(ShotLog log, string caption, Action? onDone, out string? problem)
        {
            Watched = log;
            var replay = ReplayWatch.Open(content, log, caption);
            problem = replay.Problem;
            if (problem is not null) return false;
            replay.runToEnd();
            Played = replay.Played;
            onDone?.Invoke();
            return true;
        }
    }
}
