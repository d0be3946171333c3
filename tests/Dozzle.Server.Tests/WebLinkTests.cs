/*
 * Follows the links the game hands out back to the server that must answer them. The constructor
 * wires a headless game to an in-process server through that server's own handler, with a
 * clipboard that only remembers its text. The test signs in, clicks the buttons of the leaderboard
 * screen while FramesUntil steps the game, and then fetches each address with a plain web client.
 * Sign-in has to come first, since the screen's rows and the player's own links depend on it.
 */
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Engine.UI;
using Dozzle.Game;
using Dozzle.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>"Copy link" in the game with the online boards: the address on the clipboard is a page the server serves.</summary>
public sealed class WebLinkTests : IDisposable
{
    sealed class Clipboard : IClipboard
    {
        /// <summary>
        /// Stays null until something is copied, so a test can tell a click that did nothing.
        /// </summary>
        public string? Text;
        public string? GetText() => Text;
        public void SetText(string text) => Text = text;
    }

    readonly ServerApplication _app = new(StoreKind.Sqlite);
    readonly GameRuntime _runtime;
    readonly HeadlessHost _host;
    readonly OnlineGameService _service;
    readonly Clipboard _clipboard = new();
    readonly MemoryDataFolder _files = new();

    /// <summary>
    /// The server, clipboard and files are field initializers, so they exist before this body uses
    /// them.
    /// </summary>
    public WebLinkTests()
    {
        var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        var files = _files;
        _runtime = new GameRuntime(new RuntimeOptions { Content = content, Preferences = new MemoryPreferenceStore(), Files = files });
        var settings = ServiceSettings.Load(content, files, _runtime.Log);
        _runtime.Services.Register(settings);
        _service = new OnlineGameService(_runtime, settings, new HttpClient(_app.Server.CreateHandler()) { BaseAddress = new Uri("http://localhost/") });
        _runtime.Services.Register<IGameService>(_service);
        _runtime.Services.Register<IClipboard>(_clipboard);
        GameSetup.Register(_runtime);
        _host = new HeadlessHost(_runtime);
    }

    /// <summary>
    /// Shuts the server down and removes its data folder; xUnit calls it after each test.
    /// </summary>
    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Steps frames, with a pause for the network, until the condition holds or 3000 rounds have
    /// passed; returns whether it held.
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

    [Fact]
    public async Task A_rows_copy_link_and_the_win_dialogs_share_give_pages_the_server_serves()
    {
        _service.Authenticate(_ => { });
        Assert.True(await FramesUntil(() => _service.isSignedInOnline));
        var store = _app.Services.GetRequiredService<BoardStore>();
        // The rival goes straight into the store, so the board has a row that is not the signed-in
        // player's.
        Assert.True(await store.AddPlayerAsync("rival", "Rival", "hash-rival", default));
        // Uses the real Level 10 log with 0 hints: an entry has to be ranked and replayable for
        // its watch page to exist.
        await store.KeepIfBestAsync(new VerifiedScore("rival", Level10.Number, Level10.Score, 0, Level10.Log.ContentHash, Level10.Log.ToJson(), "shots"), default);
        var web = _app.CreateClient();

        var levelBoard = androidLevelIDs.returnLevelLeaderboardID(Level10.Number, _runtime.Services.Get<ServiceSettings>()!);
        _service.ShowLeaderboardUI(levelBoard);
        var screen = _runtime.Scene.FindAll<LeaderboardScreen>().Single();
        // The rows come from the server, so none can be read until the page has arrived.
        Assert.True(await FramesUntil(() => screen.page is not null));
        var link = screen.shownRows[0].Transform.Find("link")!.GameObject;
        Assert.True(link.ActiveSelf);
        Assert.True(_runtime.Ui.Click(link));
        Assert.Equal("http://localhost/watch/level-10/rival", _clipboard.Text);
        Assert.Equal("Link copied: http://localhost/watch/level-10/rival", screen.noteTxt!.Text);
        Assert.Contains("Rival", await web.GetStringAsync(_clipboard.Text));

        // "On the web" opens the boards signed in: the link the browser is handed works once, and shows no token.
        var opener = new RecordingUrlOpener("http");
        _runtime.Services.Register<IUrlOpener>(opener);
        Assert.True(_runtime.Ui.Click(screen.webBtn!.GameObject));
        // The sign-in link has to be fetched before the browser opens; the note's text marks the
        // end of that.
        Assert.True(await FramesUntil(() => screen.noteTxt!.Text == "The boards are open in your browser."), screen.noteTxt!.Text);
        var signIn = Assert.Single(opener.Requests);
        Assert.StartsWith("http://localhost/signin?code=", signIn);
        // Keeps cookies, because the sign-in must last from the link to the board it leads to.
        using (var cookies = _app.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { HandleCookies = true }))
        {
            var board = await cookies.GetStringAsync(signIn);
            Assert.Contains("Your place", board);
            Assert.DoesNotContain(System.Text.Json.JsonDocument.Parse(_files.ReadText(OnlineGameService.AccountFile)!).RootElement.GetProperty("token").GetString()!, board);
            // The second use of the same link gets 410, even from the browser that used it first.
            Assert.Equal(System.Net.HttpStatusCode.Gone, (await cookies.GetAsync(signIn)).StatusCode);
        }

        // An overall line links to the player's page.
        var overall = androidLevelIDs.returnLevelLeaderboardID(0, _runtime.Services.Get<ServiceSettings>()!);
        var row = new LeaderboardRow(1, "rival", "Rival", Level10.Score, false, false);
        Assert.Equal("http://localhost/players/rival", _service.webLink(overall, row));
        Assert.Contains("Rival", await web.GetStringAsync(_service.webLink(overall, row)));

        // The win dialog's share: the player's own watch page, only on a level with a board.
        var me = _service.playerLink()!;
        Assert.StartsWith("http://localhost/players/", me);
        // Same player id, other path: /players/ID becomes /watch/level-12/ID.
        Assert.Equal(me.Replace("/players/", "/watch/level-12/"), _service.watchLink(12));
        // Level 9 has no board, so there is nothing to share and the link is null.
        Assert.Null(_service.watchLink(9));
    }
}
