using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Dozzle.Game;
using Dozzle.Server.Levels;

namespace Dozzle.Server.Tests;

/// <summary>Made levels: published only when the author's win plays again on the server, once per board.</summary>
public sealed class LevelTests
{
    [Theory, Stores]
    public async Task A_won_level_is_published_and_listed_and_a_copy_by_another_player_is_refused_with_the_first_id(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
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
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(level.Id, (await again.Content.ReadFromJsonAsync<LevelView>())!.Id);

        // Another player, the same board under another name, with their own winning log.
        var (bob, _) = await app.PlayerAsync("Bob");
        var renamed = MadeLevel10.Board("My Own Hill");
        var copy = await bob.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(renamed), MadeLevel10.WinOf(renamed, "b0b")));
        Assert.Equal(HttpStatusCode.Conflict, copy.StatusCode);
        var problem = await copy.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(level.Id, problem.GetProperty("id").GetString());
        Assert.Single((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }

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
        Assert.Empty((await app.CreateClient().GetFromJsonAsync<LevelPage>("/v1/levels"))!.Levels);
    }

    [Fact]
    public async Task A_new_version_links_to_the_old_and_only_its_author_may_follow_a_level()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, _) = await app.PlayerAsync("Ann");
        var first = (await (await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request())).Content.ReadFromJsonAsync<LevelView>())!;
        var moved = MadeLevel10.Moved();
        var (bob, _) = await app.PlayerAsync("Bob");
        Assert.Equal(HttpStatusCode.UnprocessableEntity,
            (await bob.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(moved), MadeLevel10.WinOf(moved), first.Id))).StatusCode);
        var r = await ann.PostAsJsonAsync("/v1/levels", MadeLevel10.Request(LevelCode.Encode(moved), MadeLevel10.WinOf(moved), first.Id));
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var second = (await r.Content.ReadFromJsonAsync<LevelView>())!;
        Assert.Equal(first.Id, second.Previous);
        Assert.NotEqual(first.Id, second.Id);
    }
}
