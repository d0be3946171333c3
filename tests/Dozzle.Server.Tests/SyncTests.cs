/*
 * Checks how a player's progress, link codes and achievements travel between the game and the
 * server, with the real server running in process. The first test drives two whole headless games
 * through the server's handler: each Computer has its own files, preferences and log, and Until
 * steps its frames until the online service has caught up. A Meddler between them can alter
 * progress answers to show that they are refused. The other tests speak plain HTTP to a fresh
 * ServerApplication per store, and Clock moves time on where a code has to run out.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Sync;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>A player's second computer, joined by a one-time code; the progress the computers share; achievements the server played again.</summary>
public sealed class SyncTests
{
    /// <summary>
    /// Opened once and shared by every Computer, from the content folder beside the test binaries.
    /// </summary>
    static readonly ContentStore Content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>Moves the server's clock on at will.</summary>
    sealed class Clock : TimeProvider
    {
        /// <summary>
        /// Added to the real time, so the clock keeps running and starts with no shift at all.
        /// </summary>
        public TimeSpan Ahead;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
    }

    /// <summary>Changes one figure of every progress answer on the way, keeping its digest: what a meddler on the wire would do.</summary>
    sealed class Meddler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Volatile because the test switches it while requests may be running on other threads.
        /// </summary>
        public volatile bool On;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The server handles the request first, so what it stores is right; only the answer on
            // its way back is altered.
            var r = await base.SendAsync(request, ct);
            if (!On || request.RequestUri?.AbsolutePath != "/v1/progress") return r;
            var text = await r.Content.ReadAsStringAsync(ct);
            // A level's entry begins with its number, so "10:… turns into "12:…: Level 10's result
            // now claims to be Level 12's. The body is still valid JSON of the right shape, which
            // leaves the digest as the thing that gives it away.
            r.Content = new StringContent(text.Replace("\"10:", "\"12:", StringComparison.Ordinal), System.Text.Encoding.UTF8, "application/json");
            return r;
        }
    }

    /// <summary>
    /// One player's machine: a headless game with the online service, all its storage in memory.
    /// Two of these share nothing but the content and the network handler, so whatever shows up on
    /// both went through the server.
    /// </summary>
    sealed class Computer
    {
        public readonly MemoryDataFolder Files = new();
        public readonly MemoryPreferenceStore Store = new();
        public readonly Dozzle.Engine.Logging.MemoryLogSink Log = new();
        public GameRuntime Runtime = null!;
        public HeadlessHost Host = null!;
        public OnlineGameService Service = null!;

        public Computer(HttpMessageHandler network)
        {
            // Preferences, files and log are this computer's own fields, so a test can read
            // afterwards what the game stored and wrote.
            Runtime = new GameRuntime(new RuntimeOptions { Content = Content, Preferences = Store, Files = Files, Log = new Dozzle.Engine.Logging.Logger(false, Log) });
            var settings = ServiceSettings.Load(Content, Files, Runtime.Log);
            Runtime.Services.Register(settings);
            // The service needs the loaded settings, and its HttpClient needs a base address
            // although the handler never opens a socket.
            Service = new OnlineGameService(Runtime, settings, new HttpClient(network) { BaseAddress = new Uri("http://localhost/") });
            Runtime.Services.Register<IGameService>(Service);
            GameSetup.Register(Runtime);
            Host = new HeadlessHost(Runtime);
        }

        /// <summary>
        /// Steps the game until the condition holds, and returns whether it did. The pause after
        /// each frame lets network tasks finish between frames. It gives up after 4000 rounds, at
        /// least 8 seconds, and the condition is asked once more at the end, so it must not have
        /// side effects.
        /// </summary>
        public async Task<bool> Until(Func<bool> done)
        {
            for (var i = 0; i < 4000 && !done(); i++)
            {
                Host.Frame();
                await Task.Delay(2);
            }
            return done();
        }

        /// <summary>
        /// True when signed in with nothing left to do: no report waiting, no sync work, and
        /// nothing posted to the runtime that a later frame would still run. Leaving one out would
        /// let a test read the stores half-way through an exchange.
        /// </summary>
        public bool Idle => Service.isSignedInOnline && Service.waitingReports == 0 && !Service.sync.hasWork && Runtime.PostedCount == 0;
    }

    [Fact]
    public async Task A_win_on_one_computer_reaches_the_second_signed_in_by_its_code_with_its_achievements_checked()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var meddler = new Meddler(app.Server.CreateHandler());
        var first = new Computer(meddler);
        first.Service.Authenticate(_ => { });
        // The stored solution of Level 10 supplies a winning shot, so the win comes from playing
        // the level and not from writing a score.
        var log = StoredSolution.Load(Content, "Level 10")!.ToShotLog(Content)!;
        Assert.True(first.Runtime.Scenes.LoadNow("Level 10"));
        ShotReplayer.PrepareStore(first.Runtime, "Level 10");
        // The replayer is not kept: it is tied to the runtime, and the frames that Until steps
        // carry the shot out.
        _ = new ShotReplayer(first.Runtime, log);
        Assert.True(await first.Until(() => first.Runtime.Services.Get<ShotLogRecorder>()!.Last is { Outcome.Won: true }));
        // Both conditions are needed: "first-win" shows that the server has answered a claim, and
        // Idle that no other claim is still under way when the whole set is compared below.
        Assert.True(await first.Until(() => first.Idle && first.Service.sync.verified.Contains("first-win")),
            "the first computer's claims were not checked: " + string.Join("\n", first.Log.Lines.Select(l => l.Message)));
        Assert.Equal(["first-gold", "first-win", "one-shot"], first.Service.sync.verified.Order());

        string? code = null;
        first.Service.requestLinkCode((c, _) => code = c);
        Assert.True(await first.Until(() => code is not null));
        // Two groups of four from capital letters and the digits 2 to 9; a 0 or a 1 would fail the
        // match.
        Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}$", code);

        // The second computer has a player of its own until it types the code; a meddled answer changes nothing there.
        var second = new Computer(meddler);
        second.Service.Authenticate(_ => { });
        Assert.True(await second.Until(() => second.Idle));
        meddler.On = true;
        // Starts as a word the callback does not give, because null means the code was accepted.
        // That keeps "accepted" apart from "not answered yet".
        string? refused = "waiting";
        // Typed in lower case on purpose: the code has to work whatever case the player uses.
        second.Service.signInWithCode(code!.ToLowerInvariant(), p => refused = p);
        Assert.True(await second.Until(() => refused != "waiting" && second.Service.sync.problem is not null));
        // The two outcomes are separate: signing in succeeded, while the progress answer that
        // followed failed its digest check and left a problem behind.
        Assert.Null(refused);
        Assert.Contains("digest", second.Service.sync.problem);
        Assert.Equal(0, second.Store.GetInt("Level 10_levelhighscore"));
        Assert.Equal(0, second.Store.GetInt("Level 11_levelhighscore"));
        // Exactly one such line, however many frames ran meanwhile: a refusal is logged once, not
        // over and over.
        Assert.Single(second.Log.Lines, l => l.Message.StartsWith("Sync: the server's answer was not taken in", StringComparison.Ordinal));

        meddler.On = false;
        // Asks for the exchange again now that answers arrive unaltered. The wait below also
        // demands no problem and a score above 0, so being idle from before the retry cannot end
        // it early.
        second.Service.sync.due();
        second.Service.flush();
        Assert.True(await second.Until(() => second.Idle && second.Service.sync.problem is null && second.Store.GetInt("Level 10_levelhighscore") > 0));
        Assert.Equal(log.Outcome!.Score, second.Store.GetInt("Level 10_levelhighscore"));
        Assert.Equal(first.Store.GetInt("Level 10_levelStarRating"), second.Store.GetInt("Level 10_levelStarRating"));
        Assert.Equal(1, second.Store.GetInt("Level 10_levelcomplete"));
        // Winning Level 10 opens Level 11, and that has to arrive too, without the second computer
        // having played.
        Assert.Equal(1, second.Store.GetInt("Level 11_levelunlocked"));
        Assert.Equal(1, second.Store.GetInt("Achievement first-win_earned"));
        // Attempts are not part of what is carried over: this computer has made none, so its count
        // stays 0.
        Assert.Equal(0, second.Store.GetInt("Level 10_levelNumAttempts"));
        Assert.Contains("first-win", second.Service.sync.verified);
        Assert.Equal(first.Service.localUserName, second.Service.localUserName);

        // Neither computer's token, nor the code, is in either log.
        foreach (var c in new[] { first, second })
        {
            // The token is taken from the account file the service wrote, so the search below
            // looks for the real value.
            var token = JsonDocument.Parse(c.Files.ReadText(OnlineGameService.AccountFile)!).RootElement.GetProperty("token").GetString()!;
            // Each token is looked for in both logs, and the code in any case, since the second
            // computer typed it in lower case.
            Assert.DoesNotContain(first.Log.Lines.Concat(second.Log.Lines), l => l.Message.Contains(token, StringComparison.Ordinal) || l.Message.Contains(code!, StringComparison.OrdinalIgnoreCase));
        }
        // Same player, but each computer holds a token of its own, so the files differ.
        Assert.NotEqual(first.Files.ReadText(OnlineGameService.AccountFile), second.Files.ReadText(OnlineGameService.AccountFile));
    }

    /// <summary>
    /// Needs no authorization header: the code alone says which player is meant.
    /// </summary>
    static async Task<HttpResponseMessage> Link(HttpClient client, string code) => await client.PostAsJsonAsync("/v1/players/link", new { code });

    [Theory, Stores]
    public async Task A_code_signs_one_computer_in_once_within_five_minutes_and_few_guesses_are_allowed(StoreKind store)
    {
        var clock = new Clock();
        using var app = new ServerApplication(store, new() { ["Dozzle:LinkTriesPer10MinutesPerAddress"] = "5" });
        // The clock is registered after the server's own services, and the last registration of a
        // type is the one resolved. Clients must come from this factory and not from app, or they
        // would reach a server on real time.
        using var factory = app.WithWebHostBuilder(b => b.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(clock)));
        var ann = factory.CreateClient();
        var annPlayer = (await (await ann.PostAsJsonAsync("/v1/players", new { name = "Ann" })).Content.ReadFromJsonAsync<RegisteredPlayer>())!;
        ann.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", annPlayer.Token);
        // Asks as Ann, whose client already carries her token; each call makes a new code and ends
        // the one before.
        async Task<string> NewCode() => (await (await ann.PostAsync("/v1/players/me/link-code", null)).Content.ReadFromJsonAsync<LinkCode>())!.Code;

        var other = factory.CreateClient();
        var code = await NewCode();
        // First of the counted tries. A space in place of the hyphen is accepted.
        var linked = await Link(other, code.Replace("-", " ", StringComparison.Ordinal));
        Assert.Equal(HttpStatusCode.Created, linked.StatusCode);
        var second = (await linked.Content.ReadFromJsonAsync<RegisteredPlayer>())!;
        Assert.Equal(annPlayer.Id, second.Id);
        // Linking adds a token instead of handing out Ann's; the new one then answers as the same
        // player.
        Assert.NotEqual(annPlayer.Token, second.Token);
        other.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", second.Token);
        Assert.Equal(annPlayer.Id, (await other.GetFromJsonAsync<PlayerView>("/v1/players/me"))!.Id);

        Assert.Equal(HttpStatusCode.NotFound, (await Link(factory.CreateClient(), code)).StatusCode);         // used
        var stale = await NewCode();
        // Asked for second, so that stale is already replaced when it is tried, though its five
        // minutes are not over.
        var fresh = await NewCode();
        Assert.Equal(HttpStatusCode.NotFound, (await Link(factory.CreateClient(), stale)).StatusCode);        // a newer code replaced it
        // One second past the lifetime of a code made at no shift.
        clock.Ahead = TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.NotFound, (await Link(factory.CreateClient(), fresh)).StatusCode);        // out of date
        // Text that cannot be a code gets 400, not the 404 of a well-formed but unknown one. It
        // uses up a try as well.
        Assert.Equal(HttpStatusCode.BadRequest, (await Link(factory.CreateClient(), "x'; DROP TABLE players;--")).StatusCode);
        // Five tries in ten minutes from an address, good or bad: the sixth waits.
        var seventh = await Link(factory.CreateClient(), "ABCD-EFGH");
        // The code is well formed, so without the limit this would be a 404; 429 shows the limit
        // answers first.
        Assert.Equal(HttpStatusCode.TooManyRequests, seventh.StatusCode);
        Assert.NotNull(seventh.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.Unauthorized, (await factory.CreateClient().PostAsync("/v1/players/me/link-code", null)).StatusCode);
    }

    [Theory, Stores]
    public async Task The_server_keeps_the_merge_of_what_every_computer_sent_and_refuses_what_cannot_be_progress(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, _) = await app.PlayerAsync("Ann");
        // The settings carry the time they were changed. These are the later ones (+100 against
        // +50), so they must win although the other set is sent last.
        var one = new SyncedProgress { Settings = new SyncedSettings(true, false, false, SyncedProgress.EarliestChange + 100) };
        one.SetLevel(3, new SyncedLevel(1500, 3, true, true, 0));
        one.AddAchievement("first-win");
        var two = new SyncedProgress { Settings = new SyncedSettings(false, true, false, SyncedProgress.EarliestChange + 50) };
        two.SetLevel(3, new SyncedLevel(1200, 1, true, true, 1));
        two.SetLevel(4, new SyncedLevel(1300, 3, true, true, 0));
        two.UnlockStage(2);

        // Sends progress as the signed-in player and returns the merged state. AccountSync.Check
        // holds the answer against what was sent and gives null with a reason when it does not
        // fit, which fails the test here.
        async Task<SyncedProgress> Put(SyncedProgress p)
        {
            var r = await ann.PutAsync("/v1/progress", new StringContent("{\"progress\":" + p.ToJson() + "}", System.Text.Encoding.UTF8, "application/json"));
            r.EnsureSuccessStatusCode();
            var answer = await r.Content.ReadAsStringAsync();
            return AccountSync.Check(p, answer, out var why) ?? throw new InvalidOperationException(why);
        }
        await Put(one);
        var merged = await Put(two);
        Assert.Equal(SyncedProgress.Merge(one, two), merged);
        // The better of 1500 and 1200 stays, whichever came last.
        Assert.Equal(1500, merged.Level(3).Best);
        Assert.True(merged.Settings.SoundsOff);
        // Sending empty progress works as a read: merging nothing in must give back what the
        // server had.
        Assert.Equal(merged, await Put(new SyncedProgress()));

        // The first five each change one figure of a valid state, so only that figure can be the
        // cause. Were the searched text missing, the body would stay valid and be accepted, and
        // the check for 400 would fail. The last two have the wrong version or shape as a whole.
        foreach (var bad in new[]
        {
            merged.ToJson().Replace("\"3:1500,3,", "\"3:1500,7,", StringComparison.Ordinal),      // no such stars
            merged.ToJson().Replace("\"3:1500,", "\"3:99999,", StringComparison.Ordinal),         // above the store's cap
            merged.ToJson().Replace("\"3:", "\"76:", StringComparison.Ordinal),                   // no such level
            merged.ToJson().Replace("\"first-win\"", "\"free-gold\"", StringComparison.Ordinal),  // no such achievement
            merged.ToJson().Replace("\"3:1500,3,1,", "\"3:1500,3,0,", StringComparison.Ordinal),  // a best on a level never completed
            "{\"version\":2}",
            "[1,2,3]",
        })
        {
            var r = await ann.PutAsync("/v1/progress", new StringContent("{\"progress\":" + bad + "}", System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }
        // None of the refused bodies left a trace in the stored state.
        Assert.Equal(merged, await Put(new SyncedProgress()));
        Assert.Equal(HttpStatusCode.Unauthorized, (await app.CreateClient().GetAsync("/v1/progress")).StatusCode);
    }

    [Theory, Stores]
    public async Task An_achievement_is_listed_only_when_the_replay_of_its_log_earns_it(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, player) = await app.PlayerAsync("Ann");
        var log = Level10.Log;
        // Claims an achievement with the given raw text, else the given log, else the real one.
        // The content hash is the real log's each time, so a refusal comes from the log or the id
        // and not from the content.
        Task<HttpResponseMessage> Claim(string id, ShotLog? l = null, string? text = null) =>
            ann.PostAsJsonAsync("/v1/achievements", new { achievement = id, level = 10, contentHash = log.ContentHash, log = text ?? (l ?? log).ToJson() });

        Assert.Equal(HttpStatusCode.OK, (await Claim("first-win")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Claim("one-shot")).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("sheep")).StatusCode);          // Level 10's shot meets no sheep
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("bounces-8")).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("stage-1")).StatusCode);        // one level is not a stage
        // The claim says more than the log does: the log is what counts.
        var boasting = log with { Outcome = log.Outcome! with { Score = 9000, Path = [] } };
        // The log claims 9000 points, but the shot in it is unchanged, so the replay still lacks
        // the eight bounces.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("bounces-8", boasting)).StatusCode);
        // Shifts each sample of the first drag by the same offset, so the shot goes elsewhere. The
        // recorded outcome still says it won, yet the replay does not, and "first-win" is refused.
        var missed = log with { Drags = [log.Drags[0] with { Samples = [.. log.Drags[0].Samples.Select(s => s with { Point = s.Point + new System.Numerics.Vector2(0.9f, -0.7f) })] }] };
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("first-win", missed)).StatusCode);
        // An unknown id is a bad request (400); a known one that the log does not earn is 422, and
        // so is a log that cannot be read.
        Assert.Equal(HttpStatusCode.BadRequest, (await Claim("free-gold")).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Claim("first-gold", text: "{not a log")).StatusCode);

        // Read without signing in: the list is open to anyone who has the player's id.
        var listed = (await app.CreateClient().GetFromJsonAsync<AchievementsView>($"/v1/players/{player.Id}/achievements"))!;
        Assert.Equal(["first-win", "one-shot"], listed.Achievements.Select(a => a.Id).Order());
        Assert.All(listed.Achievements, a => Assert.Equal(10, a.Level));
        Assert.Equal("First Cheese", listed.Achievements.Single(a => a.Id == "first-win").Title);
        // The player's page lists them too, and nothing the re-play refused.
        var page = await app.CreateClient().GetStringAsync($"/players/{player.Id}");
        Assert.Contains("First Cheese", page);
        Assert.Contains("One and Done", page);
        Assert.DoesNotContain("Counting Sheep", page);
    }
}
