/*
 * Exercises made levels from publishing to play, through the HTTP API, the store and the web
 * pages. Each test builds its own ServerApplication, signs players up with PlayerAsync and sends
 * requests made from the MadeLevel10 fixture, whose log is a win on its board. LevelTests covers
 * what may be published, PublishedLevelTests what players can then do with a level, and
 * MadeLevelPageTests the HTML views. Results are mostly read back with a fresh client rather than
 * the player's own, so they show what a visitor sees. Tests marked Stores take the kind of store
 * as a parameter; the others use SQLite or need no server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dozzle.Game;
using Dozzle.Server.Levels;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>Made levels: published only when the author's win plays again on the server, once per board.</summary>
public sealed class LevelTests
{
    [Theory, Stores]
    public async Task A_won_level_is_published_and_listed_and_a_copy_by_another_player_is_refused_with_the_first_id(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        // Checked first because every step below rests on this win; a broken fixture would
        // otherwise look like a server refusal.
        Assert.True(MadeLevel10.Log.Outcome?.Won, "the made level's fixture does not win");

        var r = await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request());
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var level = (await r.Content.ReadFromJsonAsync<LevelView>())!;
        Assert.True(LevelApi.IsId(level.Id));
        Assert.Equal(("Sheep Hill", "Ann", annPlayer.Id), (level.Name, level.Author, level.AuthorId));

        var list = (await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels?sort=new"))!;
        Assert.Equal([level.Id], list.Levels.Select(l => l.Id));
        var one = (await app.CreateClient().GetFromJsonAsync<LevelView>($"/v1/levels/{level.Id}"))!;
        // The code published plays back as the same board.
        Assert.Equal(LevelApi.CopyKey(MadeLevel10.Board()), LevelApi.CopyKey(LevelCode.Decode(one.Code)));

        // The author sending it again (an outbox retried) gets the same level.
        var again = await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request());
        // The status tells the two cases apart: 201 for a level newly stored, 200 for the author's
        // own board sent again, with the id unchanged.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(level.Id, (await again.Content.ReadFromJsonAsync<LevelView>())!.Id);

        // Another player, the same board under another name, with their own winning log.
        var (bob, _) = await app.PlayerAsync("Bob");
        // Only the name differs from Ann's board. The copy must be recognised all the same, so a
        // new name does not make a new level.
        var renamed = MadeLevel10.Board("My Own Hill");
        var copy = await bob.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(renamed), MadeLevel10.WinOf(renamed, "b0b")));
        Assert.Equal(HttpStatusCode.Conflict, copy.StatusCode);
        var problem = await copy.Content.ReadFromJsonAsync<JsonElement>();
        // The refusal carries the id of the level already published, so the second player's client
        // can lead to it.
        Assert.Equal(level.Id, problem.GetProperty("id").GetString());
        // Neither Ann's repeat nor Bob's copy added a level.
        Assert.Single((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }

    /// <summary>
    /// Each row holds a case name, the expected status and a fragment to look for in the problem's
    /// detail. The name is also the key of the switch in the test below, so a new row needs an arm
    /// there or the test throws ArgumentException.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Refusals => new()
    {
        { "a log that does not win", HttpStatusCode.UnprocessableEntity, "" },
        { "a log of another made level", HttpStatusCode.UnprocessableEntity, "other level content" },
        { "a log of this level played on another board", HttpStatusCode.UnprocessableEntity, "other level content" },
        { "a log of a shipped level", HttpStatusCode.UnprocessableEntity, "not of a made level" },
        { "a tampered code", HttpStatusCode.UnprocessableEntity, "damaged" },
        { "a code longer than any level's", HttpStatusCode.UnprocessableEntity, "characters long" },
        { "a name no player could have", HttpStatusCode.UnprocessableEntity, "name" },
        { "no log", HttpStatusCode.BadRequest, "shot log" },
        { "a following level of nobody's", HttpStatusCode.UnprocessableEntity, "no level" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task A_level_the_server_cannot_see_won_is_refused_with_its_reason_and_nothing_is_published(string what, HttpStatusCode expected, string reason)
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (mallory, _) = await app.PlayerAsync("Mallory");
        var code = MadeLevel10.Code;
        // Each arm spoils one thing in a request that would otherwise be accepted, so the refusal
        // can be laid to that one cause. The losing log keeps its drags but marks them all
        // cancelled. The tampered code keeps its length and changes its middle character: of 100
        // characters, 0 to 49 and 51 to 99 stay, and number 50 becomes 'a', or 'b' if it was 'a'
        // already. The long code has MaxLength characters added, so it is over the limit whatever
        // its own length. The variable is an object because the case without a log is an anonymous
        // type.
        object request = what switch
        {
            "a log that does not win" => MadeLevel10.Request(log: MadeLevel10.Log with { Drags = [.. MadeLevel10.Log.Drags.Select(d => d with { Cancelled = true })] }),
            "a log of another made level" => MadeLevel10.Request(code: LevelCode.Encode(MadeLevel10.Shifted())),
            "a log of this level played on another board" => MadeLevel10.Request(log: MadeLevel10.WinOf(MadeLevel10.Shifted())),
            "a log of a shipped level" => MadeLevel10.Request(log: Level10.Log),
            "a tampered code" => MadeLevel10.Request(code: code[..(code.Length / 2)] + (code[code.Length / 2] == 'a' ? 'b' : 'a') + code[(code.Length / 2 + 1)..]),
            "a code longer than any level's" => MadeLevel10.Request(code: code + new string('z', LevelCode.MaxLength)),
            "a name no player could have" => MadeLevel10.Request(code: LevelCode.Encode(MadeLevel10.Board("<b>x</b>"))),
            "no log" => new { code },
            "a following level of nobody's" => MadeLevel10.Request(previous: "abcdefgh"),
            _ => throw new ArgumentException(what),
        };
        var r = await mallory.PostAsJsonAsync("/v1/levels", request);
        Assert.Equal(expected, r.StatusCode);
        Assert.Contains(reason, (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        // A refusal must also leave nothing behind, which the status alone would not show.
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }

    [Theory, Stores]
    public async Task Of_players_publishing_one_board_at_once_one_publishes_and_the_others_are_told_its_id(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var players = new List<string>();
        for (var i = 0; i < 6; i++) players.Add((await app.PlayerAsync($"Racer {i}")).Player.Id);
        var levels = app.Services.GetRequiredService<LevelStore>();
        // The store is called directly, so the six calls meet there without the HTTP checks in
        // front. They differ in level id (race0000 to race0005) and player but share the key "one
        // board", and that key is what makes them copies of one another.
        var results = await Task.WhenAll(players.Select((p, i) => Task.Run(() =>
            levels.PublishAsync($"race{i:d4}", "one board", MadeLevel10.Code, "Sheep Hill", p, null, "{}", 1, "", CancellationToken.None))));
        // Fails both when no call published and when two did.
        var first = Assert.Single(results, r => !r.Copy);
        // The losers get the winner's id back, not the one they proposed.
        Assert.All(results, r => Assert.Equal(first.Id, r.Id));
        Assert.Single((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }

    [Fact]
    public async Task A_new_version_links_to_the_old_and_only_its_author_may_follow_a_level()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, _) = await app.PlayerAsync("Ann");
        var first = (await (await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request())).Content.ReadFromJsonAsync<LevelView>())!;
        // A different board is needed here: the same one would be answered as a repeat or a copy
        // before the link to the older level mattered.
        var moved = MadeLevel10.Moved();
        var (bob, _) = await app.PlayerAsync("Bob");
        Assert.Equal(HttpStatusCode.UnprocessableEntity,
            (await bob.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(moved), MadeLevel10.WinOf(moved), first.Id))).StatusCode);
        // The board and link Bob was just refused are now accepted from Ann. This also shows that
        // his refused attempt did not claim the board, or she would get a conflict.
        var r = await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(moved), MadeLevel10.WinOf(moved), first.Id));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var second = (await r.Content.ReadFromJsonAsync<LevelView>())!;
        Assert.Equal(first.Id, second.Previous);
        Assert.NotEqual(first.Id, second.Id);
    }
}

/// <summary>What players do with a published level: win it on its own board, rate it, report it.</summary>
public sealed class PublishedLevelTests
{
    /// <summary>
    /// Publishes the fixture's board and returns the new id. A failed publish throws here, rather
    /// than surfacing later as a puzzling answer about a missing level.
    /// </summary>
    static async Task<string> PublishAsync(HttpClient author)
    {
        var r = await author.PostAsJsonAsync("/v1/levels", MadeLevel10.Request());
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<LevelView>())!.Id;
    }

    /// <summary>
    /// Without arguments this is the fixture's own win. The default score is the fixture's even
    /// when another log is passed, so a caller whose log ends on a different score must give that
    /// score too.
    /// </summary>
    static object Report(ShotLog? log = null, long? score = null) =>
        new { log = (log ?? MadeLevel10.Log).ToJson(), score = score ?? MadeLevel10.Log.Outcome!.Score };

    [Theory, Stores]
    public async Task A_win_on_a_made_level_is_ranked_on_its_own_board_and_never_on_the_overall_board(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        var id = await PublishAsync(ann);
        var (bob, bobPlayer) = await app.PlayerAsync("Bob");
        // Bob plays the level as he got it: under his own id for it.
        var bobsWin = MadeLevel10.WinOf(MadeLevel10.Board(), "b0b");
        var r = await bob.PostAsJsonAsync($"/v1/levels/{id}/scores", Report(bobsWin));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(new MadeScoreAccepted(id, bobsWin.Outcome!.Score, NewBest: true, Rank: 1), await r.Content.ReadFromJsonAsync<MadeScoreAccepted>());

        var board = (await app.CreateClient().GetFromJsonAsync<MadeBoardView>($"/v1/levels/{id}/board"))!;
        // Ann has sent no score of her own: the win she published with put her on the board. Bob's
        // equal score shares rank 1 with hers instead of taking rank 2.
        Assert.Equal([(1L, "Ann"), (1L, "Bob")], board.Entries.Select(e => (e.Rank, e.Name)));
        // The stored log comes back exactly as Bob sent it, so anyone can replay his win.
        Assert.Equal(bobsWin.ToJson(), await app.CreateClient().GetStringAsync($"/v1/levels/{id}/board/{bobPlayer.Id}/log"));
        // Two plays: the author's publishing win and Bob's.
        Assert.Equal(2, (await app.CreateClient().GetFromJsonAsync<LevelView>($"/v1/levels/{id}"))!.Plays);
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<Dozzle.Server.Boards.BoardView>("/v1/boards/overall"))!.Entries);

        // A claimed score the re-play does not give, and a log of another board, change nothing.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await bob.PostAsJsonAsync($"/v1/levels/{id}/scores", Report(bobsWin, bobsWin.Outcome.Score + 100))).StatusCode);
        // The score fits its log this time, so the refusal comes from the log belonging to another
        // level.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await bob.PostAsJsonAsync($"/v1/levels/{id}/scores", Report(Level10.Log, Level10.Score))).StatusCode);
        Assert.Equal(2, (await app.CreateClient().GetFromJsonAsync<MadeBoardView>($"/v1/levels/{id}/board"))!.Entries.Count);
        _ = annPlayer;
    }

    [Theory, Stores]
    public async Task Only_a_winner_rates_once_and_may_change_the_thumb(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, _) = await app.PlayerAsync("Ann");
        var id = await PublishAsync(ann);
        var (bob, _) = await app.PlayerAsync("Bob");
        // Bob has not won the level yet, so his rating is refused; the same request succeeds after
        // his win.
        Assert.Equal(HttpStatusCode.Forbidden, (await bob.PutAsJsonAsync($"/v1/levels/{id}/rating", new { up = true })).StatusCode);
        await bob.PostAsJsonAsync($"/v1/levels/{id}/scores", Report(MadeLevel10.WinOf(MadeLevel10.Board(), "b0b")));

        // Bob votes up, up again, then down. One vote per player is kept and the last one counts,
        // so he ends as a single down. With Ann's up, the totals are 1 and 1; adding every request
        // up would give 3 and 1.
        foreach (var up in new[] { true, true, false })
            Assert.Equal(HttpStatusCode.NoContent, (await bob.PutAsJsonAsync($"/v1/levels/{id}/rating", new { up })).StatusCode);
        // The author may rate without sending a score, since publishing already needed a win.
        Assert.Equal(HttpStatusCode.NoContent, (await ann.PutAsJsonAsync($"/v1/levels/{id}/rating", new { up = true })).StatusCode);
        var level = (await app.CreateClient().GetFromJsonAsync<LevelView>($"/v1/levels/{id}"))!;
        Assert.Equal((1L, 1L), (level.Ups, level.Downs));
    }

    /// <summary>
    /// LowerBound turns up and down votes into a cautious share of ups, which rises towards the
    /// plain share as votes come in. One up out of one is 100 percent, yet it ranks below 90 out of
    /// 100; 5 out of 5 likewise ranks below 50 out of 55. With equal totals the larger share wins,
    /// and no votes at all give 0.
    /// </summary>
    [Fact]
    public void The_rating_order_does_not_favour_a_level_with_few_votes()
    {
        Assert.Equal(0, LevelStore.LowerBound(0, 0));
        Assert.True(LevelStore.LowerBound(1, 0) < LevelStore.LowerBound(90, 10));
        Assert.True(LevelStore.LowerBound(5, 0) < LevelStore.LowerBound(50, 5));
        Assert.True(LevelStore.LowerBound(50, 50) < LevelStore.LowerBound(60, 40));
        Assert.InRange(LevelStore.LowerBound(1000, 0), 0.99, 1.0);
    }

    [Theory, Stores]
    public async Task Distinct_reports_hide_a_level_from_the_lists_until_the_operator_restores_it(StoreKind store)
    {
        // A limit of 2 keeps the test short: Bob's two reports count as one and the level stays
        // listed, then Cyd's is the second distinct report and hides it.
        using var app = new ServerApplication(store, new() { ["Dozzle:HideLevelAfterReports"] = "2" });
        var (ann, _) = await app.PlayerAsync("Ann");
        var id = await PublishAsync(ann);
        var (bob, _) = await app.PlayerAsync("Bob");
        var (cyd, _) = await app.PlayerAsync("Cyd");
        async Task<int> Listed() => (await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels.Count;

        // One player reporting twice is one report.
        await bob.PostAsync($"/v1/levels/{id}/reports", null);
        await bob.PostAsync($"/v1/levels/{id}/reports", null);
        Assert.Equal(1, await Listed());
        Assert.Equal(HttpStatusCode.NoContent, (await cyd.PostAsync($"/v1/levels/{id}/reports", null)).StatusCode);
        Assert.Equal(0, await Listed());
        // Its own page still answers: a link to it keeps working.
        Assert.Equal(HttpStatusCode.OK, (await app.CreateClient().GetAsync($"/v1/levels/{id}")).StatusCode);

        var levels = app.Services.GetRequiredService<LevelStore>();
        Assert.Equal([id], (await levels.HiddenAsync(CancellationToken.None)).Select(h => h.Level.Id));
        Assert.True(await levels.RestoreAsync(id, CancellationToken.None));
        // True means that a hidden level was brought back; the second call finds nothing to
        // restore.
        Assert.False(await levels.RestoreAsync(id, CancellationToken.None));
        Assert.Equal(1, await Listed());
        // The old reports were looked at: one new one does not hide it again.
        await bob.PostAsync($"/v1/levels/{id}/reports", null);
        Assert.Equal(1, await Listed());
    }

    [Fact]
    public async Task Publishing_is_limited_per_player_a_day()
    {
        using var app = new ServerApplication(StoreKind.Sqlite, new() { ["Dozzle:PublishesPerDayPerPlayer"] = "1" });
        var (ann, _) = await app.PlayerAsync("Ann");
        await PublishAsync(ann);
        // A different board, because sending the first one again would only return the existing
        // level and say nothing about the limit. With a limit of 1, the first publish uses up the
        // day.
        var moved = MadeLevel10.Moved();
        var r = await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(moved), MadeLevel10.WinOf(moved)));
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.Single((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }
}

/// <summary>The web list of made levels and each level's page.</summary>
public sealed class MadeLevelPageTests
{
    [Fact]
    public async Task The_list_links_each_published_level_to_its_page_with_author_board_and_code()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var web = app.CreateClient();
        // Read before anything is published, as the empty list has its own text.
        Assert.Contains("No level has been published yet.", await web.GetStringAsync("/made"));
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        var level = (await (await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request())).Content.ReadFromJsonAsync<LevelView>())!;

        // The level has not been measured or rated by anyone else, yet it has to show up under
        // each order, difficulty included: sorting must not filter out levels that lack a value.
        foreach (var sort in new[] { "new", "plays", "rating", "difficulty" })
            Assert.Contains($"<a href=\"/made/{level.Id}\">Sheep Hill</a>", await web.GetStringAsync($"/made?sort={sort}"));
        // An unknown order is answered with 404 instead of falling back to a default one.
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("/made?sort=name")).StatusCode);

        var page = await web.GetStringAsync($"/made/{level.Id}");
        Assert.Contains("<dt>Made by</dt><dd>Ann</dd>", page);
        Assert.Contains("not measured yet", page);
        Assert.Contains(level.Code, page);
        // The page links to the log of the author's win, so Ann is on the board from the moment of
        // publishing.
        Assert.Contains($"/v1/levels/{level.Id}/board/{annPlayer.Id}/log", page);
        Assert.Contains("<td>Ann</td>", page);
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("/made/zzzzzzzz")).StatusCode);
        // %2F is an encoded slash, so this id tries to step out of the route; it gets the same 404
        // as an id that does not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await web.GetAsync("/made/..%2Fetc")).StatusCode);
    }
}
