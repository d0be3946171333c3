using System.Net.Http.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;
using Dozzle.Server.Boards;
using Dozzle.Server.Storage;

namespace Dozzle.Server.Tests;

/// <summary>
/// The headless game on the real server: it wins "Level 10" with the level's stored solution, played through
/// the game's own input, and the online service reports the win with its shot log; a server that is away makes
/// the report wait in the data folder until it is back.
/// </summary>
public sealed class OnlineGameTests : IDisposable
{
    readonly ServerApplication _app = new(StoreKind.Sqlite);
    readonly NetworkSwitch _server;
    readonly ContentStore _content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
    readonly MemoryDataFolder _files = new();
    readonly Dozzle.Engine.Logging.MemoryLogSink _logLines = new();

    public OnlineGameTests() => _server = new NetworkSwitch(_app.Server.CreateHandler());

    public void Dispose() => _app.Dispose();

    /// <summary>A game on this test's data folder, whose online service reaches the server through the switch.</summary>
    (GameRuntime Runtime, HeadlessHost Host, OnlineGameService Service) Game()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Content = _content, Preferences = new MemoryPreferenceStore(), Files = _files, Log = new Dozzle.Engine.Logging.Logger(false, _logLines) });
        var settings = ServiceSettings.Load(_content, _files, runtime.Log);
        runtime.Services.Register(settings);
        var service = new OnlineGameService(runtime, settings, new HttpClient(_server) { BaseAddress = new Uri("http://localhost/") });
        runtime.Services.Register<IGameService>(service);
        GameSetup.Register(runtime);
        return (runtime, new HeadlessHost(runtime), service);
    }

    /// <summary>Plays "Level 10" with its stored solution in the game until the level is won.</summary>
    static void WinLevel10(GameRuntime runtime, HeadlessHost host, ContentStore content) => WinLevel(runtime, host, content, "Level 10");

    static void WinLevel(GameRuntime runtime, HeadlessHost host, ContentStore content, string level)
    {
        var log = StoredSolution.Load(content, level)!.ToShotLog(content)!;
        Assert.True(runtime.Scenes.LoadNow(level), runtime.Scenes.LastError);
        ShotReplayer.PrepareStore(runtime, level);
        _ = new ShotReplayer(runtime, log);
        Assert.True(host.RunUntil(() => runtime.Services.Get<ShotLogRecorder>()!.Last is { Outcome.Won: true }, 20_000), "the stored solution did not win");
    }

    /// <summary>Runs frames while the server answers, up to a bound; every frame returns at once whatever the network does.</summary>
    static async Task<bool> FramesUntil(HeadlessHost host, Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            host.Frame();
            await Task.Delay(2);
        }
        return done();
    }

    async Task<IReadOnlyList<BoardEntry>> Board() => (await _app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10"))!.Entries;

    [Fact]
    public async Task A_win_reaches_the_server_with_its_shot_log_and_is_ranked_at_the_replayed_score()
    {
        var (runtime, host, service) = Game();
        WinLevel10(runtime, host, _content);
        var score = runtime.Services.Get<ShotLogRecorder>()!.Last!.Outcome!.Score;

        Assert.True(await FramesUntil(host, () => service.isSignedInOnline && service.waitingReports == 0 && runtime.PostedCount == 0));
        var entry = Assert.Single(await Board());
        Assert.Equal(score, entry.Score);
        Assert.Equal(service.localUserName, entry.Name);
        Assert.Null(service.serverProblem);
        // The token is kept in the data folder and never written to the log.
        var token = System.Text.Json.JsonDocument.Parse(_files.ReadText(OnlineGameService.AccountFile)!).RootElement.GetProperty("token").GetString()!;
        Assert.True(token.Length > 20);
        Assert.DoesNotContain(_logLines.Lines, l => l.Message.Contains(token, StringComparison.Ordinal));
        Assert.Contains(_logLines.Lines, l => l.Message.Contains("reached the server", StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_server_away_the_report_waits_in_the_data_folder_and_is_ranked_once_it_is_back()
    {
        _server.Up = false;
        var (runtime, host, service) = Game();
        WinLevel10(runtime, host, _content);
        Assert.True(await FramesUntil(host, () => service.serverProblem is not null && service.waitingReports == 1));
        Assert.Contains("\"level\":10", _files.ReadText(ScoreOutbox.File));
        Assert.Empty(await Board());

        // Blocked, not just refused: requests hang while the frames go on.
        _server.Hang = true;
        _server.Up = true;
        for (var i = 0; i < 50; i++) host.Frame();

        // A later start of the game, the server back: the waiting report goes out.
        _server.Hang = false;
        var (_, host2, service2) = Game();
        Assert.Equal(1, service2.waitingReports);
        service2.Authenticate(_ => { });
        Assert.True(await FramesUntil(host2, () => service2.waitingReports == 0 && service2.isSignedInOnline));
        Assert.Single(await Board());
        Assert.Empty(new ScoreOutbox(Game().Runtime).pending);
    }

    [Fact]
    public async Task The_online_total_is_the_games_own_total_levels_without_a_board_included()
    {
        var (runtime, host, service) = Game();
        foreach (var level in new[] { "Level 3", "Level 10" })
        {
            WinLevel(runtime, host, _content, level);
            Assert.True(await FramesUntil(host, () => service.isSignedInOnline && service.waitingReports == 0 && runtime.PostedCount == 0), $"{level} never reached the server");
        }
        var progress = runtime.Scene.FindWithTag(GameTags.DB)!.GetComponent<ResourcesAndPlayerPrefs>()!;
        var total = Enumerable.Range(1, 3).Sum(progress.returnStageScore);
        var overall = (await _app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/overall"))!.Entries;
        Assert.Equal(total, Assert.Single(overall).Score);
        Assert.Single(await Board());
    }

    [Theory]
    [InlineData("Dozzle Fan", "Dozzle Fan")]
    [InlineData("a", "Player a")]
    [InlineData("", "Player")]
    [InlineData("Zoë 'the' Mouse\n", "Zo the Mouse")]
    [InlineData("a very long name for a server board", "a very long name for")]
    [InlineData("abc", "abc")]
    [InlineData("ab", "Player ab")]
    [InlineData("mouse-1_x.y", "mouse-1_x.y")]
    public void A_local_name_is_made_fit_for_the_server(string local, string server) =>
        Assert.Equal(server, OnlineGameService.ServerName(local));
}
