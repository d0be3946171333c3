/*
 * Checks how finished levels travel from the game's outbox to a leaderboard server, with a
 * scripted HTTP handler in the server's place. Some tests work on the outbox alone, others run the
 * online service in a headless game and look at what the handler received. Runtimes made within
 * one test share a data folder in memory, so making another outbox on it stands for a restart of
 * the game. Reports meant to be waiting are therefore stored before the game is made. Backoff
 * delays are recorded instead of slept, which lets the retry tests finish in moments.
 */
using System.Net;
using System.Text;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Game;

namespace Dozzle.Server.Tests;

/// <summary>
/// The game's outbox against a scripted server: what is sent again, what is set aside, how long it waits, and
/// which wins go out at all.
/// </summary>
public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// Shared by the whole class, unlike the fields below, which xUnit makes anew for each test
    /// along with the class instance.
    /// </summary>
    static readonly ContentStore Content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
    readonly MemoryDataFolder _files = new();
    readonly ScriptedServer _server = new();

    public void Dispose() => _server.Dispose();

    readonly Dozzle.Engine.Logging.MemoryLogSink _log = new();

    /// <summary>
    /// Each call gives a new runtime with empty preferences but the same _files, so whatever a
    /// second one finds again must have come from the data folder.
    /// </summary>
    GameRuntime Runtime() => new(new RuntimeOptions { Content = Content, Preferences = new MemoryPreferenceStore(), Files = _files, Log = new Dozzle.Engine.Logging.Logger(false, _log) });

    /// <summary>A game already signed up (its account in the data folder), on the scripted server, waiting no time between tries.</summary>
    (GameRuntime Runtime, HeadlessHost Host, OnlineGameService Service, List<TimeSpan> Waits) Game()
    {
        // With this account in place before the service is made, signing in needs no registration.
        // The test of taken names leaves it out for that reason and builds its service by hand.
        _files.WriteText(OnlineGameService.AccountFile, """{"id":"p1","name":"Ann","token":"secret"}""");
        var runtime = Runtime();
        var settings = ServiceSettings.Load(Content, _files, runtime.Log);
        runtime.Services.Register(settings);
        var service = new OnlineGameService(runtime, settings, new HttpClient(_server) { BaseAddress = new Uri("http://localhost/") });
        var waits = new List<TimeSpan>();
        // Replaces the pause between tries with one that is already over and notes the length
        // asked for. The list is locked because the call may come from another thread than the one
        // running frames.
        service.wait = d =>
        {
            lock (waits) waits.Add(d);
            return Task.CompletedTask;
        };
        // The service is not registered with the runtime and GameSetup is not run, since these
        // tests call the service directly and need no scene.
        return (runtime, new HeadlessHost(runtime), service, waits);
    }

    /// <summary>
    /// The delay after each frame lets pending requests complete. The bound of 3000 rounds turns an
    /// endless wait into a false result for the caller to assert.
    /// </summary>
    static async Task<bool> FramesUntil(HeadlessHost host, Func<bool> done)
    {
        for (var i = 0; i < 3000 && !done(); i++)
        {
            host.Frame();
            await Task.Delay(1);
        }
        return done();
    }

    /// <summary>
    /// The score is written into the log text as well, so reports with different scores also differ
    /// in their logs. A hint of 0 makes an unhinted report.
    /// </summary>
    static PendingReport Report(int level, long score, int hint = 0) => new(level, "hash", "{\"log\":" + score + "}", hint, score);

    /// <summary>
    /// Fills the outbox through a runtime of its own. Call it before Game, whose service then finds
    /// the reports in the shared data folder.
    /// </summary>
    void Waiting(params PendingReport[] reports)
    {
        var outbox = new ScoreOutbox(Runtime());
        foreach (var r in reports) Assert.True(outbox.add(r));
    }

    public static TheoryData<int?, bool> Answers => new()
    {
        // status (null: no connection), sent again later
        { 400, false }, { 404, false }, { 409, false }, { 413, false }, { 422, false },
        { 408, true }, { 429, true }, { 500, true }, { 502, true }, { 503, true }, { null, true },
    };

    /// <summary>
    /// With 422, report 12 is set aside and 13 follows, so the server sees 12, 13. With 503, report
    /// 12 moves behind 13 and is sent once more, so it sees 12, 13, 12.
    /// </summary>
    [Theory, MemberData(nameof(Answers))]
    public async Task A_refusal_for_good_is_set_aside_with_its_reason_and_a_passing_failure_is_tried_again_and_neither_blocks_the_queue(int? status, bool again)
    {
        Waiting(Report(12, 1500), Report(13, 1600));
        // Scripts the first answer and no more; the requests after it get 200. A null makes the
        // handler throw as if there were no connection.
        _server.Scores.Enqueue(status is { } s ? (HttpStatusCode)s : null);
        var (_, host, service, waits) = Game();
        service.Authenticate(_ => { });

        Assert.True(await FramesUntil(host, () => service.waitingReports == 0), $"{service.waitingReports} reports still wait");
        // Level 13 went out straight after the first answer, whatever it was; a passing failure went to the back.
        Assert.Equal(again ? [12, 13, 12] : [12, 13], _server.Sent.Select(r => r.Level));
        if (again)
        {
            Assert.Empty(service.refusedReports);
            // One failure means one pause. The retry succeeds, so nothing further is recorded.
            Assert.Single(waits);
        }
        else
        {
            var refused = Assert.Single(service.refusedReports);
            Assert.Equal((12, "the server's reason"), (refused.report.level, refused.reason));
            // A new outbox on the same folder shows that the refusal and its reason were saved,
            // not just held by the service.
            Assert.Equal("the server's reason", Assert.Single(new ScoreOutbox(Runtime()).refused).reason);
        }
    }

    [Fact]
    public async Task Waits_grow_with_each_failure_up_to_a_cap_with_jitter_and_a_servers_retry_after_is_kept()
    {
        Waiting(Report(12, 1500));
        // Nine failures give nine waits, and the tenth request gets 200 and empties the queue.
        for (var i = 0; i < 9; i++) _server.Scores.Enqueue(HttpStatusCode.ServiceUnavailable);
        _server.RetryAfter[2] = TimeSpan.FromSeconds(100); // more than the backoff's 10 s
        _server.RetryAfter[9] = TimeSpan.FromSeconds(1000); // more than the five-minute cap
        var (_, host, service, waits) = Game();
        service.Authenticate(_ => { });
        Assert.True(await FramesUntil(host, () => service.waitingReports == 0));

        var seconds = waits.Select(w => w.TotalSeconds).ToList();
        Assert.Equal(9, seconds.Count);
        // RetryAfter counts answers from 1 while this list counts from 0, so the 100 s sent with
        // the second answer stand at index 1.
        Assert.Equal(100, seconds[1]);
        // The base doubles from 5 s: 5, 20, 40, 80 and 160 s at these indexes, each within 20
        // percent either way. Index 1 is left out because the server's own value took its place.
        foreach (var i in new[] { 0, 2, 3, 4, 5 }) Assert.InRange(seconds[i], 5 * Math.Pow(2, i) * 0.8, 5 * Math.Pow(2, i) * 1.2);
        Assert.Contains(seconds.Take(6), s => s != Math.Round(s)); // jittered, not whole steps
        // Capped at five minutes: 5 * 2^6 = 320 s would be over it.
        foreach (var s in seconds.Skip(6)) Assert.InRange(s, 240, 300);
        // The 1000 s asked for with the ninth answer are cut to the cap of 300.
        Assert.Equal(300, seconds[8]);
    }

    [Fact]
    public void Ranked_and_hinted_bests_wait_apart_and_the_cap_drops_the_oldest()
    {
        var outbox = new ScoreOutbox(Runtime());
        Assert.True(outbox.add(Report(12, 2000, hint: 2)));
        // An unhinted win below the hinted best still counts on the board: it waits beside it.
        Assert.True(outbox.add(Report(12, 1500)));
        // 1400 does not beat the unhinted 1500 that is waiting, so nothing is stored.
        Assert.False(outbox.add(Report(12, 1400)));
        // Hinted reports are one kind whatever their hint level: 1900 with hint 1 loses to 2000
        // with hint 2.
        Assert.False(outbox.add(Report(12, 1900, hint: 1)));
        // 1600 takes the place of 1500, so one unhinted and one hinted report remain for level 12.
        Assert.True(outbox.add(Report(12, 1600)));
        Assert.False(outbox.add(Report(12, 1600))); // the same score again is no news
        Assert.Equal([(1600L, 0), (2000L, 2)], outbox.pending.Select(p => (p.score, p.hintLevel)).OrderBy(p => p.Item1));

        // Taken by the server: only a better win of its kind is news.
        outbox.sent(outbox.pending.Single(p => !p.hinted));
        Assert.False(outbox.beats(12, false, 1600));
        Assert.True(outbox.beats(12, false, 1601));

        // Adds levels 101 to MaxPending + 105 to the one report still waiting, six more than fit.
        // The hinted report of level 12 and levels 101 to 105 are dropped, being the oldest.
        for (var level = 1; level <= ScoreOutbox.MaxPending + 5; level++) outbox.add(new PendingReport(level + 100, "h", "l", 0, 10));
        Assert.Equal(ScoreOutbox.MaxPending, outbox.pending.Count);
        Assert.Equal(ScoreOutbox.MaxPending + 105, outbox.pending[^1].level);
        Assert.DoesNotContain(outbox.pending, p => p.level == 12);

        // All of it is there after a restart.
        var again = new ScoreOutbox(Runtime());
        Assert.Equal(outbox.pending, again.pending);
        // The score the server took is remembered across the restart too, though no report of
        // level 12 is pending any longer.
        Assert.False(again.beats(12, false, 1600));
    }

    [Fact]
    public async Task One_report_is_on_its_way_at_a_time_however_often_the_queue_is_pushed()
    {
        Waiting(Report(12, 1500), Report(13, 1600));
        var gate = new TaskCompletionSource();
        // Holds every report's answer until the source is completed. The server counts a report
        // before it waits here, so Sent shows the one on its way.
        _server.Gate = gate.Task;
        var (_, host, service, _) = Game();
        service.Authenticate(_ => { });
        Assert.True(await FramesUntil(host, () => _server.Sent.Count == 1));
        for (var i = 0; i < 5; i++)
        {
            service.flush();
            host.Frame();
        }
        // Gives a second send, had one been started by the pushes, time to reach the server before
        // the count is checked.
        await Task.Delay(50);
        Assert.Single(_server.Sent);
        // The gate stays open once completed, so the second report is answered without a wait.
        gate.SetResult();
        Assert.True(await FramesUntil(host, () => service.waitingReports == 0));
        Assert.Equal([12, 13], _server.Sent.Select(r => r.Level));
    }

    /// <summary>
    /// The third row asks for ranks 28 to 37 of a board of 30 and gets 28 to 30.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 5)]
    [InlineData(11, 10, 11, 20)]
    [InlineData(28, 10, 28, 30)]
    public async Task A_part_of_a_board_is_the_ranks_asked_for(int from, int count, int first, int last)
    {
        // The scripted server answers with the ranks from 1 up to the number asked for, so for a
        // range starting at 11 the earlier ranks must be left out on the game's side.
        _server.BoardSize = 30;
        var (_, host, service, _) = Game();
        var query = service.CreateLeaderboard(androidLevelIDs.returnLevelLeaderboardID(12));
        query.SetRange(from, count);
        var loaded = false;
        // Takes the callback's value, so a failed load leaves loaded false and the wait above its
        // bound fails the test.
        query.LoadScores(ok => loaded = ok);
        Assert.True(await FramesUntil(host, () => loaded));
        Assert.Equal(Enumerable.Range(first, last - first + 1).Select(r => "p" + r), query.scores.Select(e => e.userID));
    }

    [Fact]
    public async Task A_name_someone_holds_gets_a_number_and_the_account_is_kept()
    {
        // Ann and Ann 2 are both refused with a conflict, which makes Ann 3 the first name the
        // server accepts.
        _server.TakenNames.UnionWith(["Ann", "Ann 2"]);
        _files.WriteText(LocalGameService.ProfileFile, """{"id":"local-1","name":"Ann"}""");
        var runtime = Runtime();
        var settings = ServiceSettings.Load(Content, _files, runtime.Log);
        runtime.Services.Register(settings);
        var service = new OnlineGameService(runtime, settings, new HttpClient(_server) { BaseAddress = new Uri("http://localhost/") });
        var host = new HeadlessHost(runtime);
        service.Authenticate(_ => { });
        Assert.True(await FramesUntil(host, () => service.isSignedInOnline));
        // Registered holds the refused attempts as well, so this checks the order in which the
        // names were tried.
        Assert.Equal(["Ann", "Ann 2", "Ann 3"], _server.Registered);
        Assert.Equal("Ann 3", service.localUserName);
        Assert.Contains("\"Ann 3\"", _files.ReadText(OnlineGameService.AccountFile));
    }

    [Fact]
    public void A_report_sent_to_the_back_or_set_aside_stays_so_after_a_restart()
    {
        var outbox = new ScoreOutbox(Runtime());
        outbox.add(Report(12, 1500));
        outbox.add(Report(13, 1600));
        // Moves 12 behind 13, which makes 13 the first report and so the one set aside below.
        outbox.later(outbox.pending[0]);
        Assert.Equal([13, 12], new ScoreOutbox(Runtime()).pending.Select(p => p.level));
        outbox.setAside(outbox.pending[0], "why");
        var again = new ScoreOutbox(Runtime());
        Assert.Equal([12], again.pending.Select(p => p.level));
        Assert.Equal((13, "why"), (Assert.Single(again.refused).report.level, again.refused[0].reason));
    }

    /// <summary>
    /// The rows cover cut-off JSON, a report lacking fields, an empty log or hash, a null list, a
    /// level or score of 0, and null entries in refused and accepted. A single bad entry condemns
    /// the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ cut sho")]
    [InlineData("[{\"level\":12}]")]
    [InlineData("{\"pending\":[{\"level\":12,\"contentHash\":\"h\",\"log\":\"\",\"hintLevel\":0,\"score\":5}]}")]
    [InlineData("{\"pending\":null}")]
    [InlineData("{\"pending\":[{\"level\":12,\"contentHash\":\"\",\"log\":\"l\",\"hintLevel\":0,\"score\":5}]}")]
    [InlineData("{\"pending\":[{\"level\":0,\"contentHash\":\"h\",\"log\":\"l\",\"hintLevel\":0,\"score\":5}]}")]
    [InlineData("{\"pending\":[{\"level\":12,\"contentHash\":\"h\",\"log\":\"l\",\"hintLevel\":0,\"score\":0}]}")]
    [InlineData("{\"pending\":[],\"refused\":[{\"report\":null,\"reason\":\"x\"}]}")]
    [InlineData("{\"pending\":[],\"accepted\":[null]}")]
    public void A_damaged_outbox_is_set_aside_and_said_and_new_reports_are_kept(string text)
    {
        _files.WriteText(ScoreOutbox.File, text);
        var outbox = new ScoreOutbox(Runtime());
        Assert.NotNull(outbox.problem);
        Assert.Empty(outbox.pending);
        // The text is kept unchanged under the other name, so nothing of the damaged file is lost.
        Assert.Equal(text, _files.ReadText(ScoreOutbox.DamagedFile));
        Assert.Contains(_log.Lines, l => l.Message.Contains(ScoreOutbox.DamagedFile, StringComparison.Ordinal));
        // Said once: the next start finds a sound (empty) outbox, even with nothing added in between.
        Assert.Null(new ScoreOutbox(Runtime()).problem);
        Assert.True(outbox.add(Report(12, 1500)));
        Assert.Single(new ScoreOutbox(Runtime()).pending);
    }

    [Fact]
    public void An_outbox_written_by_an_older_game_is_read()
    {
        // The older form is a bare array of reports, without the object that holds pending,
        // refused and accepted. It loads without a problem because its report is complete.
        _files.WriteText(ScoreOutbox.File, """[{"level":12,"contentHash":"h","log":"l","hintLevel":0,"score":1500}]""");
        var outbox = new ScoreOutbox(Runtime());
        Assert.Null(outbox.problem);
        Assert.Equal(1500, Assert.Single(outbox.pending).score);
    }

    [Fact]
    public async Task An_unhinted_win_goes_out_after_a_higher_hinted_best_and_a_win_of_a_level_without_a_board_too()
    {
        var (_, host, service, _) = Game();
        service.Authenticate(_ => { });
        var win = Level10.Log;
        // The hinted 3000 goes out first and must not make the lower unhinted win look like old
        // news.
        service.offer(win with { HintLevel = 2, Outcome = win.Outcome! with { Score = 3000 } });
        service.offer(win);
        service.offer(win with { Level = "Level 1" });
        // Levels 1 and 75 are sent while 76 and 0 are not, which marks both ends of the accepted
        // range. The lost game stays behind too, in spite of its 5000 points.
        service.offer(win with { Level = "Level 75" });
        service.offer(win with { Level = "Level 76" });
        service.offer(win with { Level = "Level 0" });
        service.offer(win with { Outcome = win.Outcome! with { Won = false, Score = 5000 } });
        Assert.True(await FramesUntil(host, () => _server.Sent.Count == 4 && service.waitingReports == 0));
        Assert.Equal([(10, 2), (10, 0), (1, 0), (75, 0)], _server.Sent.Select(r => (r.Level, r.Hint)));
        // The same win again is no news.
        service.offer(win);
        for (var i = 0; i < 20; i++) host.Frame();
        Assert.Equal(4, _server.Sent.Count);
    }

    /// <summary>A leaderboard server that knows player "secret" and answers reports as scripted (200 once the script runs out).</summary>
    sealed class ScriptedServer : HttpMessageHandler
    {
        /// <summary>
        /// Answers are used in order, one for each report. A null entry stands for a connection
        /// that fails.
        /// </summary>
        public readonly Queue<HttpStatusCode?> Scores = new();
        /// <summary>
        /// Holds every report that arrived, including those then refused or cut off, in order of
        /// arrival.
        /// </summary>
        public readonly List<(int Level, int Hint, HttpStatusCode? Status)> Sent = new();
        /// <summary>The Retry-After sent with the n-th report's answer.</summary>
        public readonly Dictionary<int, TimeSpan> RetryAfter = new();
        public readonly HashSet<string> TakenNames = new();
        public readonly List<string> Registered = new();
        public int BoardSize;
        /// <summary>Answers wait for this, once the report is counted as sent.</summary>
        public Task? Gate;

        /// <summary>
        /// Chooses the answer by path alone; an unknown path gets 404. Reports to /v1/scores are
        /// the requests that use the script, the gate and Retry-After.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            if (path == "/v1/players/me") return Json(HttpStatusCode.OK, """{"id":"p1","name":"Ann"}""");
            if (path == "/v1/players")
            {
                var name = System.Text.Json.JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken)).RootElement.GetProperty("name").GetString()!;
                // Noted before the name is checked, so refused names are listed too.
                lock (Registered) Registered.Add(name);
                return TakenNames.Contains(name)
                    ? Json(HttpStatusCode.Conflict, """{"detail":"taken"}""")
                    : Json(HttpStatusCode.Created, System.Text.Json.JsonSerializer.Serialize(new { id = "p9", name, token = "new" }));
            }
            if (path.StartsWith("/v1/boards/level-", StringComparison.Ordinal))
            {
                // Takes everything after "top=" as the number, so top has to be the last parameter
                // of the query or the parse throws.
                var top = int.Parse(request.RequestUri.Query.Split("top=")[1], System.Globalization.CultureInfo.InvariantCulture);
                // A BoardSize of 0, the default, gives an empty board. Scores fall by one with
                // each rank, from 4999 at rank 1.
                var entries = Enumerable.Range(1, Math.Min(top, BoardSize)).Select(r => new { rank = r, playerId = "p" + r, name = "n" + r, score = 5000 - r });
                return Json(HttpStatusCode.OK, System.Text.Json.JsonSerializer.Serialize(new { board = "level-12", entries }));
            }
            if (path != "/v1/scores") return Json(HttpStatusCode.NotFound, """{"detail":"no such thing"}""");
            var body = System.Text.Json.JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken)).RootElement;
            HttpStatusCode? status;
            int count;
            // Taking the answer, noting the report and counting it happen under one lock, so count
            // is this report's own place and matches its key in RetryAfter.
            lock (Sent)
            {
                status = Scores.Count > 0 ? Scores.Dequeue() : HttpStatusCode.OK;
                Sent.Add((body.GetProperty("level").GetInt32(), body.GetProperty("hintLevel").GetInt32(), status));
                count = Sent.Count;
            }
            if (Gate is { } gate) await gate;
            // Thrown after the report was noted, so a failed connection still shows in Sent as an
            // attempt.
            if (status is null) throw new HttpRequestException("connection refused");
            var answer = Json(status.Value, status == HttpStatusCode.OK ? "{}" : """{"detail":"the server's reason"}""");
            if (RetryAfter.TryGetValue(count, out var after)) answer.Headers.RetryAfter = new System.Net.Http.Headers.RetryConditionHeaderValue(after);
            return answer;
        }

        static HttpResponseMessage Json(HttpStatusCode status, string body) =>
            new(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }
}
