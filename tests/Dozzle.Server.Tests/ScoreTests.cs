/*
 * Posts score reports to a running server and checks both the answer and what the public boards
 * show afterwards. Most reports start from the Level10 helper's winning log, which the tests alter
 * in one respect at a time with record copies, so that a refusal can be put down to that change.
 * The remaining tests cover the ends of the level range, oversized or malformed requests, hinted
 * wins and ties. The helpers at the end build the altered logs and a request body that declares no
 * length.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Dozzle.Game;
using Dozzle.Server.Boards;
using Dozzle.Server.Scores;

namespace Dozzle.Server.Tests;

/// <summary>Score reports: only a shot log that wins when the server plays it is ranked, at the score the server saw.</summary>
public sealed class ScoreTests
{
    [Theory, Stores]
    public async Task A_winning_log_is_ranked_at_its_replayed_score_and_its_log_can_be_fetched(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        var r = await ann.PostAsJsonAsync("/v1/scores", Level10.Report());
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var accepted = await r.Content.ReadFromJsonAsync<ScoreAccepted>();
        // Comparing the whole answer at once pins every field of it, the rank included.
        Assert.Equal(new ScoreAccepted(10, Level10.Score, Ranked: true, NewBest: true, Rank: 1), accepted);

        var board = await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10");
        var entry = Assert.Single(board!.Entries);
        Assert.Equal((1L, "Ann", (long)Level10.Score), (entry.Rank, entry.Name, entry.Score));
        var overall = await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/overall");
        // The player has won only this level, so the overall total must equal that one score.
        Assert.Equal(Level10.Score, Assert.Single(overall!.Entries).Score);

        // A client without a token fetches the log by the winner's player id, and the text must
        // match the one sent character for character.
        var log = await app.CreateClient().GetStringAsync($"/v1/boards/level-10/entries/{annPlayer.Id}/log");
        Assert.Equal(Level10.Log.ToJson(), log);
        // The same win again is no new best.
        Assert.False((await (await ann.PostAsJsonAsync("/v1/scores", Level10.Report())).Content.ReadFromJsonAsync<ScoreAccepted>())!.NewBest);
    }

    /// <summary>
    /// The names are keys into the switch in the test below, so a new row needs an arm there or the
    /// test throws. The rows expecting BadRequest have a level, score or hint grade outside what is
    /// allowed; the others can be refused only by examining the log or comparing it with the
    /// report.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Cheats => new()
    {
        { "a score above the replay's", HttpStatusCode.UnprocessableEntity },
        { "a score below the replay's", HttpStatusCode.UnprocessableEntity },
        { "2^63-1", HttpStatusCode.BadRequest },
        { "a negative score", HttpStatusCode.BadRequest },
        { "a log that does not win", HttpStatusCode.UnprocessableEntity },
        { "other level content", HttpStatusCode.UnprocessableEntity },
        { "a hash not the log's", HttpStatusCode.UnprocessableEntity },
        { "more shots than the budget", HttpStatusCode.UnprocessableEntity },
        { "another level's log", HttpStatusCode.UnprocessableEntity },
        { "a damaged log", HttpStatusCode.UnprocessableEntity },
        { "no level", HttpStatusCode.BadRequest },
        { "a hint grade that does not exist", HttpStatusCode.BadRequest },
        { "hours of frames in a few bytes", HttpStatusCode.UnprocessableEntity },
    };

    /// <summary>
    /// Every case posts as a registered player, so a refusal is about the report and not about a
    /// missing token.
    /// </summary>
    [Theory, MemberData(nameof(Cheats))]
    public async Task A_report_the_replay_does_not_bear_out_is_refused_and_changes_nothing(string cheat, HttpStatusCode expected)
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (mallory, _) = await app.PlayerAsync("Mallory");
        var log = Level10.Log;
        // Typed as object because some arms build anonymous types; the JSON serializer writes such
        // a value by its runtime type, so its properties still reach the server. The damaged log
        // is the real one cut after 40 characters, level 76 is one past the last level, and the
        // log that does not win keeps its drags but marks each as cancelled.
        object report = cheat switch
        {
            "a score above the replay's" => Level10.Report(score: Level10.Score + 100),
            "a score below the replay's" => Level10.Report(score: Level10.Score - 100),
            "2^63-1" => Level10.Report(score: long.MaxValue),
            "a negative score" => Level10.Report(score: -5),
            "a log that does not win" => Level10.Report(Dropped(log)),
            "other level content" => Level10.Report(log with { ContentHash = "00ff00ff" }),
            "a hash not the log's" => Level10.Report(contentHash: "abc123"),
            "more shots than the budget" => Level10.Report(log with { Drags = [.. Enumerable.Repeat(log.Drags[0], 12)] }),
            "another level's log" => Level10.Report(log with { Level = "Level 11" }),
            "a damaged log" => new { level = 10, contentHash = log.ContentHash, log = log.ToJson()[..40], hintLevel = 0, score = Level10.Score },
            "no level" => new { level = 76, contentHash = log.ContentHash, log = log.ToJson(), hintLevel = 0, score = Level10.Score },
            "a hint grade that does not exist" => Level10.Report(hintLevel: 9),
            "hours of frames in a few bytes" => Level10.Report(log with { FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(3_333_333L, 800_000)] }),
            _ => throw new ArgumentException(cheat),
        };
        var r = await mallory.PostAsJsonAsync("/v1/scores", report);
        Assert.Equal(expected, r.StatusCode);
        // Whatever the status, the body must not be blank; the text here is only the message shown
        // if it is.
        Assert.False(string.IsNullOrWhiteSpace(await r.Content.ReadAsStringAsync()), "a refusal says why");
        // Both boards are read, since a refused report must leave neither the level's entries nor
        // the overall totals changed.
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10"))!.Entries);
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/overall"))!.Entries);
    }

    /// <summary>
    /// Levels 1 and 75 are the two ends of the range, and level 10 is won with hint grade 3. Only
    /// acceptance is checked here, not ranking.
    /// </summary>
    [Theory]
    [InlineData("Level 1", 0)]
    [InlineData("Level 75", 0)]
    [InlineData("Level 10", 3)]
    public async Task Wins_at_the_ends_of_the_levels_and_hint_grades_are_taken(string level, int hint)
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, _) = await app.PlayerAsync("Ann");
        // The game content is read from the folder next to the test binaries, so it has to be
        // copied there by the build.
        var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        var solution = StoredSolution.Load(content, level)!;
        // The hint grade is set in the log here and again in the report below, so that the two
        // agree.
        var log = solution.ToShotLog(content)! with { HintLevel = hint };
        // Takes the digits after the prefix, so "Level 75" gives 75; the report wants a number
        // where the stored solution is found by name.
        var number = int.Parse(level["Level ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var r = await ann.PostAsJsonAsync("/v1/scores", new { level = number, contentHash = log.ContentHash, log = log.ToJson(), hintLevel = hint, score = solution.ExpectedScore });
        // The response body serves as the failure message, so a refused win shows the server's
        // reason in the test output.
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The order runs from size to form to identity: bodies too large, then a small body that is
    /// not JSON, then a valid report without a token, and last, board names that do not exist.
    /// </summary>
    [Fact]
    public async Task Hostile_requests_are_refused_before_they_are_read()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (mallory, _) = await app.PlayerAsync("Mallory");
        var anonymous = app.CreateClient();
        // Ten mebibytes of plain ASCII, so the encoded body is at least that many bytes.
        var huge = new string('x', 10 * 1024 * 1024);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await anonymous.PostAsJsonAsync("/v1/players", new { name = huge })).StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await mallory.PostAsJsonAsync("/v1/scores", new { level = 10, contentHash = "a", log = huge, hintLevel = 0, score = 1 })).StatusCode);
        // Without a declared length the server cannot refuse by the header and has to notice the
        // size while the body arrives. The content is not JSON either, yet the answer must still
        // be about its size.
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new PushStreamContent(huge) };
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await anonymous.SendAsync(request)).StatusCode);

        Assert.Equal(HttpStatusCode.BadRequest, (await mallory.PostAsync("/v1/scores", new StringContent("{ not json", Encoding.UTF8, "application/json"))).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync("/v1/scores", Level10.Report())).StatusCode);
        // Levels 9 and 76 lie just outside the ranked range. "level-010" and "level-1e1" could
        // both be read as 10 by a lenient number parser, so these cases demand the exact spelling
        // of a board's name.
        foreach (var board in new[] { "level-9", "level-76", "level-010", "overall2", "level-1e1" })
            Assert.Equal(HttpStatusCode.NotFound, (await anonymous.GetAsync($"/v1/boards/{board}")).StatusCode);
    }

    [Fact]
    public async Task A_hinted_win_is_kept_but_not_ranked()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, _) = await app.PlayerAsync("Ann");
        var hinted = Level10.Log with { HintLevel = 2 };
        var accepted = await (await ann.PostAsJsonAsync("/v1/scores", Level10.Report(hinted, hintLevel: 2))).Content.ReadFromJsonAsync<ScoreAccepted>();
        // The win is still the player's new best, but it carries no rank, and the level's board
        // stays empty.
        Assert.Equal(new ScoreAccepted(10, Level10.Score, Ranked: false, NewBest: true, Rank: null), accepted);
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10"))!.Entries);
    }

    [Theory, Stores]
    public async Task Equal_scores_share_a_rank_and_a_player_sees_the_entries_round_their_own(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var clients = new List<HttpClient>();
        var names = new[] { "Ann", "Bob", "Cyd" };
        for (var i = 0; i < names.Length; i++)
        {
            // The reports are sent one after another, and the checks below expect the tied players
            // in that order. The delays are 0, 10 and 20 frames: Delayed adds the waiting frames
            // in front and moves every pick-up, let-go and sample by the same number, so a pick-up
            // at frame 5 becomes 15 for Bob. Shifting only one of the two would make the drags
            // happen at other moments of the attempt.
            var (c, _) = await app.PlayerAsync(names[i]);
            // The same shot, each player pressing a little later: their own logs, the same score.
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsJsonAsync("/v1/scores", Level10.Report(Delayed(Level10.Log, 10 * i)))).StatusCode);
            // The clients are kept because the "me" address answers for whoever's token the
            // request carries.
            clients.Add(c);
        }
        // All three share first place, yet only two come back: the limit counts entries, not
        // ranks.
        var top = (await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10?top=2"))!.Entries;
        Assert.Equal([("Ann", 1L), ("Bob", 1L)], top.Select(e => (e.Name, e.Rank)));
        // A span of 1 means one entry on each side, so Bob in the middle sees all three.
        var aroundBob = (await clients[1].GetFromJsonAsync<BoardView>("/v1/boards/level-10/me?span=1"))!.Entries;
        Assert.Equal(["Ann", "Bob", "Cyd"], aroundBob.Select(e => e.Name));
    }

    /// <summary>The same attempt with the player waiting a few frames longer before picking the cheese up.</summary>
    static ShotLog Delayed(ShotLog log, long frames) => log with
    {
        FrameTicks = [.. Enumerable.Repeat(log.FrameTicks[0], (int)frames), .. log.FrameTicks],
        Drags = [.. log.Drags.Select(d => d with
        {
            PickUpFrame = d.PickUpFrame + frames, LetGoFrame = d.LetGoFrame + frames,
            Samples = [.. d.Samples.Select(s => s with { Frame = s.Frame + frames })],
        })],
    };

    /// <summary>The same pick-ups, each dropped without a shot as if a dialog had opened over it.</summary>
    static ShotLog Dropped(ShotLog log) => log with { Drags = [.. log.Drags.Select(d => d with { Cancelled = true })] };

    /// <summary>A body sent without a length, as a stream.</summary>
    sealed class PushStreamContent(string text) : HttpContent
    {
        /// <summary>
        /// The text is encoded only when the request is sent, and goes out in a single write.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        /// <summary>
        /// Returning false tells HttpContent that the length is unknown, so no Content-Length
        /// header is sent. The zero only satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
