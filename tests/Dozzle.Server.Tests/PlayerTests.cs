/*
 * Exercises registration, renaming, token checks, token storage and the health endpoint against a
 * server started afresh in every test. Calls go over HTTP and are judged by status code, except
 * for the token storage test, which reads the database files straight from the data folder. The
 * two naming tests run once per store kind that StoresAttribute yields, while the others use
 * Sqlite alone. Within a test the order of requests matters, because each accepted name changes
 * what the next request may take.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Net.Http.Json;
using Dozzle.Server.Players;

namespace Dozzle.Server.Tests;

/// <summary>Registering, naming and identifying players against the real server.</summary>
public sealed class PlayerTests
{
    /// <summary>
    /// Crosses each store kind with each name by hand, since a member data source has to hand over
    /// whole rows: kind, name and expected status.
    /// </summary>
    public static TheoryData<StoreKind, string, HttpStatusCode> Names()
    {
        var data = new TheoryData<StoreKind, string, HttpStatusCode>();
        // GetData is called without a test method, so this works only while StoresAttribute does
        // not use that argument. The first item of each row it gives is the store kind.
        foreach (var store in new StoresAttribute().GetData(null!).Select(o => (StoreKind)o[0]))
        {
            data.Add(store, "Ann", HttpStatusCode.Created);
            data.Add(store, "Mouse Fan 3.0", HttpStatusCode.Created);
            data.Add(store, "Al", HttpStatusCode.BadRequest);                             // too short
            data.Add(store, new string('x', 21), HttpStatusCode.BadRequest);               // too long
            data.Add(store, "Ann\u0000\u0007", HttpStatusCode.BadRequest);                 // control characters
            // Seven characters is a legal length, so only the line break can be the cause of this
            // refusal. The same holds for the four characters of " Ann" and its leading space.
            data.Add(store, "Bob\nEve", HttpStatusCode.BadRequest);
            data.Add(store, "x'); DROP TABLE players;--", HttpStatusCode.BadRequest);       // SQL's meta-characters
            data.Add(store, " Ann", HttpStatusCode.BadRequest);
        }
        return data;
    }

    [Theory, MemberData(nameof(Names))]
    public async Task A_name_is_3_to_20_safe_characters(StoreKind store, string name, HttpStatusCode expected)
    {
        using var app = new ServerApplication(store);
        var client = app.CreateClient();
        var r = await client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(expected, r.StatusCode);
        // Nothing a refused name held reached the store: it still answers.
        Assert.Equal(HttpStatusCode.Created, (await client.PostAsJsonAsync("/v1/players", new { name = "Checker" })).StatusCode);
    }

    /// <summary>
    /// Each request in the loop comes from a new client, so a conflict is always with another
    /// player's name. Accepted names stay taken for the rows after them: "Am1" must come before
    /// "Arnl" for the latter to collide.
    /// </summary>
    [Theory, Stores]
    public async Task Names_are_unique_by_their_look_and_a_name_given_up_is_held_for_its_last_holder(StoreKind store)
    {
        using var app = new ServerApplication(store);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        var (bob, _) = await app.PlayerAsync("Bob");
        await app.PlayerAsync("Alice");
        // "Am" is refused for its two characters, yet "Arn", which reads as "Am", is accepted:
        // length is counted on the name as typed, not on its look.
        foreach (var (name, expected) in new[]
        {
            ("ANN", HttpStatusCode.Conflict), ("AIice", HttpStatusCode.Conflict), ("A1ice", HttpStatusCode.Conflict), ("ALlCE", HttpStatusCode.Conflict),
            ("B0b", HttpStatusCode.Conflict), ("Arm", HttpStatusCode.Created), ("Am", HttpStatusCode.BadRequest), ("Arn", HttpStatusCode.Created),
            ("Am1", HttpStatusCode.Created), ("Arnl", HttpStatusCode.Conflict), // "rn" reads as "m": "Arnl" is "Aml", "Am1"
        })
            Assert.Equal(expected, (await app.CreateClient().PostAsJsonAsync("/v1/players", new { name })).StatusCode);

        // Renaming goes through the same look check as registering, so case alone does not make
        // "ann" a different name.
        Assert.Equal(HttpStatusCode.Conflict, (await bob.PutAsJsonAsync("/v1/players/me", new { name = "ann" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync("/v1/players/me", new { name = "Annie" })).StatusCode);
        Assert.Equal(new PlayerView(annPlayer.Id, "Annie"), await ann.GetFromJsonAsync<PlayerView>("/v1/players/me"));
        // The old name is held for Ann: nobody else may take it, but she may take it back.
        Assert.Equal(HttpStatusCode.Conflict, (await app.CreateClient().PostAsJsonAsync("/v1/players", new { name = "Ann" })).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await bob.PutAsJsonAsync("/v1/players/me", new { name = "ANN" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync("/v1/players/me", new { name = "Ann" })).StatusCode);
        // "ann" looks the same as the name she holds at this point, so a player's own name must
        // not count as a conflict against them.
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync("/v1/players/me", new { name = "ann" })).StatusCode);
    }

    [Fact]
    public async Task Once_the_hold_is_over_the_old_name_is_free()
    {
        // A hold of zero hours is over as soon as it starts, which lets the test see the end of it
        // without waiting.
        using var app = new ServerApplication(StoreKind.Sqlite, new() { ["Dozzle:RenamedNameHoldHours"] = "0" });
        var (ann, _) = await app.PlayerAsync("Ann");
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync("/v1/players/me", new { name = "Annie" })).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await app.CreateClient().PostAsJsonAsync("/v1/players", new { name = "Ann" })).StatusCode);
        // With the hold over, Ann has no claim left on her old name: the new holder keeps it, even
        // against her.
        Assert.Equal(HttpStatusCode.Conflict, (await ann.PutAsJsonAsync("/v1/players/me", new { name = "Ann" })).StatusCode);
    }

    /// <summary>
    /// The cases are no header at all, the right scheme with an empty token, the right scheme with
    /// an unknown token, and another scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Without_a_players_token_nothing_is_answered_for_them(string? authorization)
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        await app.PlayerAsync("Ann");
        var client = app.CreateClient();
        // Adding without validation skips the client's own format checks, so a malformed value
        // reaches the server instead of throwing here.
        if (authorization is not null) client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", authorization);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/v1/players/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.PutAsJsonAsync("/v1/players/me", new { name = "Mallory" })).StatusCode);
    }

    [Fact]
    public async Task The_store_keeps_a_hash_of_the_token_never_the_token()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (_, player) = await app.PlayerAsync("Ann");
        // Pooled connections keep the database files open after use. Clearing the pools closes the
        // idle ones, so that the files can be read below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The trailing wildcard also takes in the side files Sqlite names after the database, such
        // as its journal, where a token could linger too.
        var files = Directory.GetFiles(app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Hosting.ServerOptions>>().Value.DataFolder, "boards.db*");
        // Latin-1 turns every byte into exactly one character, so binary pages survive the
        // conversion and ASCII text inside them can be found by a plain search.
        var bytes = string.Concat(files.Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(player.Token, bytes);
        // Finding the hash also proves that the search works: with the wrong files or encoding,
        // the check above would pass for nothing.
        Assert.Contains(Tokens.Hash(player.Token), bytes);
    }

    [Fact]
    public async Task Health_answers_while_the_store_is_reachable()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        Assert.Equal(HttpStatusCode.OK, (await app.CreateClient().GetAsync("/health")).StatusCode);
    }
}
