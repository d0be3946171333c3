/*
 * Tries the score server through its HTTP interface and its replay judge: copied shots, costly
 * attempts, request limits, outages and migrations started together. Most tests start a
 * ServerApplication of their own, register players and compare status, reason and board. Where a
 * test needs another peer address or a store that can fail, it derives a second host from that
 * application and swaps in PeerAddress or SwitchedConnector. Problem holds the one shape that
 * error answers must have.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using System.Numerics;
using System.Text;
using Dozzle.Game;
using Dozzle.Server.Boards;
using Dozzle.Server.Scores;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace Dozzle.Server.Tests;

/// <summary>What was tried from outside against the boards and their limits, each with the answer it must get and why.</summary>
public sealed class AttemptTests
{
    /// <summary>
    /// These names are also the cases of the switch in the test; one without a case there throws.
    /// </summary>
    public static TheoryData<string> Copies => new() { "one idle frame added", "one frame's ticks changed by 1", "an aim duplicated", "an aim nudged by 0.001", "an aim nudged across a hundredth", "frames after the win" };

    [Theory, MemberData(nameof(Copies))]
    public async Task The_leaders_shots_played_again_are_ranked_after_the_leader_and_marked_as_theirs(string change)
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, annPlayer) = await app.PlayerAsync("Ann");
        var (mallory, _) = await app.PlayerAsync("Mallory");
        Assert.Equal(HttpStatusCode.OK, (await ann.PostAsJsonAsync("/v1/scores", Level10.Report())).StatusCode);
        // The log is fetched without a token, so the copies start from what any visitor can
        // download.
        var log = ShotLog.Parse(await app.CreateClient().GetStringAsync($"/v1/boards/level-10/entries/{annPlayer.Id}/log"), "fetched");
        var d = log.Drags[0];
        // The idle frame goes in front, so the pick-up, let-go and aim frames all move up by one;
        // otherwise the aims would fall on other frames than before. The frames after the win last
        // 166,667 ticks of 100 ns, a sixtieth of a second each.
        var copy = change switch
        {
            "one idle frame added" => log with
            {
                FrameTicks = [log.FrameTicks[0], .. log.FrameTicks],
                Drags = [.. log.Drags.Select(x => x with { PickUpFrame = x.PickUpFrame + 1, LetGoFrame = x.LetGoFrame + 1, Samples = [.. x.Samples.Select(s => s with { Frame = s.Frame + 1 })] })],
            },
            "one frame's ticks changed by 1" => log with { FrameTicks = [log.FrameTicks[0] + 1, .. log.FrameTicks.Skip(1)] },
            "an aim duplicated" => log with { Drags = [d with { Samples = [d.Samples[0], .. d.Samples] }, .. log.Drags.Skip(1)] },
            "an aim nudged by 0.001" => Nudged(log, 0.001f),
            // Rounded to hundredths the two aims fall apart; compared aim by aim they are the same shot.
            "an aim nudged across a hundredth" => Nudged(log, AcrossAHundredth(d.Samples[^1].Point.X)),
            "frames after the win" => log with { FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(166_667L, 500)] },
            _ => throw new ArgumentException(change),
        };
        var r = await mallory.PostAsJsonAsync("/v1/scores", Level10.Report(copy));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // A copy is accepted rather than refused, but the answer names the player whose shots they
        // are.
        Assert.Equal(annPlayer.Id, (await r.Content.ReadFromJsonAsync<ScoreAccepted>())!.SameShotsAs);

        var board = (await app.CreateClient().GetFromJsonAsync<BoardView>("/v1/boards/level-10"))!.Entries;
        // Both stand at rank 1, with Ann, who sent hers first, listed first; only Mallory's entry
        // carries a name under it.
        Assert.Equal([("Ann", 1L, (string?)null), ("Mallory", 1L, "Ann")], board.Select(e => (e.Name, e.Rank, e.SameShotsAsName)));
    }

    /// <summary>
    /// Moves only the last aim of the first drag, along x. The records are copied by "with", so the
    /// log passed in stays as it was.
    /// </summary>
    static ShotLog Nudged(ShotLog log, float dx)
    {
        var d = log.Drags[0];
        return log with { Drags = [d with { Samples = [.. d.Samples.SkipLast(1), d.Samples[^1] with { Point = d.Samples[^1].Point + new Vector2(dx, 0) }] }, .. log.Drags.Skip(1)] };
    }

    // The smallest nudge, under a hundredth, that moves x to another hundredth when rounded.
    static float AcrossAHundredth(float x)
    {
        // Finds the point halfway to the next hundredth and steps just past it. For x = 1.234 the
        // edge is 1.235 and the nudge 0.0011; the sum, 1.2351, rounds to 1.24 where x rounded to
        // 1.23.
        var edge = (MathF.Round(x * 100) + 0.5f) / 100f;
        return edge - x + 0.0001f;
    }

    [Fact]
    public async Task Other_shots_carry_no_mark()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (ann, _) = await app.PlayerAsync("Ann");
        var (bob, _) = await app.PlayerAsync("Bob");
        Assert.Equal(HttpStatusCode.OK, (await ann.PostAsJsonAsync("/v1/scores", Level10.Report())).StatusCode);
        var d = Level10.Log.Drags[0];
        // A real change of aim that still wins: half a unit is no rounding.
        var other = Level10.Log with { Drags = [d with { Samples = [.. d.Samples, d.Samples[^1] with { Point = d.Samples[^1].Point + new Vector2(0, 0.02f) }] }, .. Level10.Log.Drags.Skip(1)] };
        // The changed shots claim the known score, but the added aim, 0.02 further along y, may
        // make them end otherwise. Both a win and a 422 are therefore let through, and only a mark
        // on an accepted score fails the test.
        var r = await bob.PostAsJsonAsync("/v1/scores", Level10.Report(other, score: Level10.Score));
        if (r.StatusCode == HttpStatusCode.OK) Assert.Null((await r.Content.ReadFromJsonAsync<ScoreAccepted>())!.SameShotsAs);
        else Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
    }

    /// <summary>
    /// The cases come in pairs, one exactly at a bound and one just past it, so a bound that shifts
    /// in either direction breaks a case.
    /// </summary>
    public static TheoryData<string, string?> Costs => new()
    {
        // an attempt's frames, what it is refused for (null: it is played)
        { "ten minutes", null }, { "ten minutes and a tick", "lasts more than 10 minutes" },
        { "the steps of ten shots", null }, { "a step more", "physics steps" },
        { "five minutes of pause", null }, { "a frame more of pause", "carry no game time" },
        { "240 frames of a tick", null }, { "241 frames of a tick", "more than any screen draws" },
    };

    [Theory, MemberData(nameof(Costs))]
    public void An_attempt_costs_up_to_its_bounds_and_no_further(string frames, string? refused)
    {
        const long third = 3_333_333; // the most game time a frame runs
        // The sums are exact in ticks of 100 ns: 1,800 frames of 3,333,333 and one of 600 make
        // 6,000,000,000, which is ten minutes, and 601 is a tick too many. Likewise 1,200 frames
        // and 400 make 400 seconds, and 200,000 more are one further step of 0.02 s.
        long[] ticks = frames switch
        {
            "ten minutes" => [.. Enumerable.Repeat(third, 1800), 600],
            "ten minutes and a tick" => [.. Enumerable.Repeat(third, 1800), 601],
            "the steps of ten shots" => [.. Enumerable.Repeat(third, 1200), 400],                 // 20,000 steps of 0.02 s
            "a step more" => [.. Enumerable.Repeat(third, 1200), 400, 200_000],
            "five minutes of pause" => [1_000_000, .. Enumerable.Repeat(0L, ReplayJudge.MostIdleFrames)],
            "a frame more of pause" => [1_000_000, .. Enumerable.Repeat(0L, ReplayJudge.MostIdleFrames + 1)],
            "240 frames of a tick" => [.. Enumerable.Repeat(1L, 240)],
            "241 frames of a tick" => [.. Enumerable.Repeat(1L, 241)],
            _ => throw new ArgumentException(frames),
        };
        // A sleep of 5 gives fifteen shots, 30,000 steps: ten minutes; a sleep of 0 gives ten.
        var cost = ReplayJudge.Cost(Level10.Log with { FrameTicks = ticks }, frames.StartsWith("ten", StringComparison.Ordinal) ? 5 : 0, "Level 10");
        // Cost answers null for an attempt that may be played, and otherwise the reason for
        // refusing it.
        if (refused is null) Assert.Null(cost);
        else Assert.Contains(refused, cost);
    }

    [Fact]
    public async Task Frames_without_game_time_past_a_pause_are_refused_before_they_are_played()
    {
        using var app = new ServerApplication(StoreKind.Sqlite);
        var (mallory, _) = await app.PlayerAsync("Mallory");
        var log = Level10.Log;
        // The first log is filled up to 864,000 frames in all, an hour at 240 a second, with no
        // time added. The second gets 500,000 frames of one tick, together only 0.05 s of game
        // time, so a bound on time alone would catch neither.
        foreach (var (cheat, reason) in new[]
        {
            (log with { FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(0L, 864_000 - log.FrameTicks.Count)] }, "carry no game time"),
            (log with { FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(1L, 500_000)] }, "more than any screen draws"),
        })
        {
            var r = await mallory.PostAsJsonAsync("/v1/scores", Level10.Report(cheat));
            // The refusal reaches the sender as 422 with the judge's reason in the body.
            Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
            Assert.Contains(reason, await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // A long pause is still a pause.
        Assert.Null(ReplayJudge.Cost(log with { FrameTicks = [.. log.FrameTicks, .. Enumerable.Repeat(0L, 60 * 240)] }, 5, "Level 10"));
        // 1,700 frames of a third of a second are about 567 s, under ten minutes, but some 28,300
        // steps. A sleep of 5 would allow 30,000; a sleep of 1 allows fewer shots and so fewer
        // steps.
        Assert.Contains("physics steps", ReplayJudge.Cost(log with { FrameTicks = [.. Enumerable.Repeat(3_333_333L, 1700)] }, 1, "Level 10"));
    }

    [Fact]
    public async Task A_made_up_token_is_limited_by_the_address_and_a_429_says_when_to_come_back()
    {
        // Small limits, so that a handful of requests reaches them: five a minute for a caller and
        // three registrations an hour for an address.
        using var app = new ServerApplication(StoreKind.Sqlite, new() { ["Dozzle:RequestsPerMinutePerCaller"] = "5", ["Dozzle:RegistrationsPerHourPerAddress"] = "3" });
        var anonymous = app.CreateClient();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync("/v1/boards/overall")).StatusCode);
        var limited = await anonymous.GetAsync("/v1/boards/overall");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        await Problem(limited, "too many requests");
        // Each request shows a new token, but an unverified one opens no bucket: all twenty fall
        // to the address, whose five are already spent.
        for (var i = 0; i < 20; i++)
        {
            var madeUp = app.CreateClient();
            madeUp.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer made-up-{i}");
            Assert.Equal(HttpStatusCode.TooManyRequests, (await madeUp.GetAsync("/v1/boards/overall")).StatusCode);
        }

        // Registrations: a few an hour from one address, made-up token or not.
        var statuses = new List<HttpStatusCode>();
        // The address has used up its requests by now, yet three registrations still succeed, so
        // they are counted apart from the other requests.
        for (var i = 0; i < 5; i++)
        {
            var c = app.CreateClient();
            c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer made-up-{i}");
            statuses.Add((await c.PostAsJsonAsync("/v1/players", new { name = $"Copycat {i}" })).StatusCode);
        }
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    [Fact]
    public async Task A_verified_player_has_a_bucket_of_their_own_and_a_forwarded_address_counts_only_from_a_known_proxy()
    {
        using var app = new ServerApplication(StoreKind.Sqlite, new() { ["Dozzle:RequestsPerMinutePerCaller"] = "3", ["Dozzle:KnownProxies"] = "10.0.0.0/8" });
        using var factory = app.WithWebHostBuilder(b => b.ConfigureTestServices(s => s.AddSingleton<IStartupFilter>(new PeerAddress("10.1.2.3"))));
        var (ann, _) = await app.PlayerAsync("Ann");
        // Makes a new client for each call, so what the requests have in common is the forwarded
        // address and not the connection.
        HttpClient Behind(string client)
        {
            var c = factory.CreateClient();
            c.DefaultRequestHeaders.Add("X-Forwarded-For", client);
            return c;
        }
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Behind("203.0.113.7").GetAsync("/v1/boards/overall")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Behind("203.0.113.7").GetAsync("/v1/boards/overall")).StatusCode);
        // Another client behind the same proxy has its own bucket.
        Assert.Equal(HttpStatusCode.OK, (await Behind("203.0.113.8").GetAsync("/v1/boards/overall")).StatusCode);
        // A real token is its own bucket, wherever it comes from.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await ann.GetAsync("/v1/boards/overall")).StatusCode);

        // Not through a known proxy: the header is the caller's own word and is ignored.
        using var direct = app.WithWebHostBuilder(b => b.ConfigureTestServices(s => s.AddSingleton<IStartupFilter>(new PeerAddress("198.51.100.1"))));
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            var c = direct.CreateClient();
            c.DefaultRequestHeaders.Add("X-Forwarded-For", $"203.0.113.{100 + i}");
            statuses.Add((await c.GetAsync("/v1/boards/overall")).StatusCode);
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    [Fact]
    public async Task Every_error_is_problem_details_with_a_reason_and_the_store_away_is_503_with_retry_after()
    {
        var outage = new SwitchedConnector();
        using var app = new ServerApplication(StoreKind.Sqlite);
        // The connector added last is the one the container hands out, so this host works on the
        // switched store and the test keeps hold of the switch.
        using var factory = app.WithWebHostBuilder(b => b.ConfigureTestServices(s => s.AddSingleton<IStoreConnector>(sp => outage.Over(sp))));
        // Registration writes to the store, so the player is made while it is still up, and on
        // this host rather than on app.
        var (ann, _) = await PlayerOn(factory);

        // The level is a string where a number belongs; the detail must give the JSON path, so the
        // sender can tell which field was wrong.
        var typeError = await ann.PostAsync("/v1/scores", new StringContent("""{"level":"ten","contentHash":"a","log":"x","hintLevel":0,"score":1}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, typeError.StatusCode);
        await Problem(typeError, "$.level");
        // Three million characters of log exceed the size allowed for a body, and that refusal too
        // must come as problem details.
        var tooLarge = await ann.PostAsJsonAsync("/v1/scores", new { level = 10, contentHash = "a", log = new string('x', 3 * 1024 * 1024), hintLevel = 0, score = 1 });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        await Problem(tooLarge, "too large");
        await Problem(await ann.GetAsync("/v1/boards/level-9"), "no board");

        outage.Down = true;
        // The three requests are all sent while the array is built, with the store down: a
        // signed-in one, an anonymous one and the health check, since each may reach the store by
        // a different way.
        foreach (var r in new[] { await ann.GetAsync("/v1/boards/overall/me"), await factory.CreateClient().GetAsync("/v1/boards/overall"), await factory.CreateClient().GetAsync("/health") })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(5), r.Headers.RetryAfter?.Delta);
            await Problem(r, "cannot be reached");
        }
        // The same host must answer again once the store is back, with no restart.
        outage.Down = false;
        Assert.Equal(HttpStatusCode.OK, (await ann.GetAsync("/v1/boards/overall")).StatusCode);
    }

    [Fact]
    public async Task Instances_starting_together_on_an_empty_postgres_all_migrate()
    {
        // Without a Postgres server named in the environment the test ends here and counts as
        // passed.
        if (Environment.GetEnvironmentVariable(ServerApplication.PostgresVariable) is null) return;
        using var app = new ServerApplication(StoreKind.Postgres);
        var connection = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Hosting.ServerOptions>>().Value.PostgresConnection;
        // A database name of its own for each run, so the migrations meet an empty database and
        // runs side by side do not collide.
        var fresh = new Npgsql.NpgsqlConnectionStringBuilder(connection) { Database = ServerApplication.DatabasePrefix + "_m" + Guid.NewGuid().ToString("N") };
        await using (var admin = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(ServerApplication.PostgresVariable)))
        {
            await admin.OpenAsync();
            // A database name cannot be passed as a command parameter, so it is written into the
            // text.
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {fresh.Database}", admin);
            await create.ExecuteNonQueryAsync();
        }
        try
        {
            var connectors = Enumerable.Range(0, 12).Select(_ => new PostgresConnector(fresh.ToString())).ToList();
            // Twelve stores, each with its own connector, stand for instances starting at once.
            // WhenAll throws if any migration fails, which is what the test checks.
            await Task.WhenAll(connectors.Select(c => new BoardStore(c, TimeProvider.System).MigrateAsync(default)));
            foreach (var c in connectors) await c.DisposeAsync();
        }
        finally
        {
            // Pooled connections stay open after use and would keep the database from being
            // dropped. FORCE ends those still left, for instance when a failed migration skipped
            // the disposal above.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(Environment.GetEnvironmentVariable(ServerApplication.PostgresVariable));
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {fresh.Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Checks that an error is problem+json, that the status in its body repeats the HTTP status,
    /// and that the detail contains the given reason.
    /// </summary>
    static async Task Problem(HttpResponseMessage r, string reason)
    {
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        var body = System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal((int)r.StatusCode, body.GetProperty("status").GetInt32());
        Assert.Contains(reason, body.GetProperty("detail").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Registers on the host passed in, so the call goes through that host's swapped services. The
    /// client returned sends the new token with its requests.
    /// </summary>
    static async Task<(HttpClient, Players.RegisteredPlayer)> PlayerOn(Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactory<Program> factory)
    {
        var r = await factory.CreateClient().PostAsJsonAsync("/v1/players", new { name = "Ann" });
        r.EnsureSuccessStatusCode();
        var player = (await r.Content.ReadFromJsonAsync<Players.RegisteredPlayer>())!;
        var client = factory.CreateClient();
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", player.Token);
        return (client, player);
    }

    /// <summary>Every request arrives from this peer address, as from a proxy or a client on the network.</summary>
    sealed class PeerAddress(string address) : IStartupFilter
    {
        /// <summary>
        /// Adds its step before calling the outer next, which builds the rest of the pipeline. The
        /// address is thus set before forwarded headers are read or callers counted; the in-memory
        /// test server has no network peer to give one.
        /// </summary>
        public Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> Configure(Action<Microsoft.AspNetCore.Builder.IApplicationBuilder> next) => app =>
        {
            app.Use(next => http =>
            {
                http.Connection.RemoteIpAddress = IPAddress.Parse(address);
                return next(http);
            });
            next(app);
        };
    }

    /// <summary>The test's SQLite store, that can be made to fail as a database gone away does.</summary>
    sealed class SwitchedConnector : IStoreConnector
    {
        /// <summary>
        /// Stays null until the container first asks for the connector and so runs Over; the store
        /// cannot be opened before that.
        /// </summary>
        IStoreConnector? _inner;
        /// <summary>
        /// Set by the test and read by the threads that serve requests, hence volatile.
        /// </summary>
        public volatile bool Down;

        /// <summary>
        /// Opens boards.db in the host's own data folder and returns this same object, so turning
        /// Down in the test acts on the connector the server uses.
        /// </summary>
        public IStoreConnector Over(IServiceProvider services)
        {
            var o = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Hosting.ServerOptions>>().Value;
            _inner = new SqliteConnector(Path.Combine(o.ResolvedDataFolder, "boards.db"));
            return this;
        }

        public string Kind => "sqlite";
        public string RowLock => "";

        /// <summary>
        /// While down it throws what the Postgres driver throws for a refused connection, although
        /// the store beneath is SQLite; the server must recognise that exception to answer 503. It
        /// is read at each opening, so an outage begins and ends with the next connection.
        /// </summary>
        public Task<DbConnection> OpenAsync(CancellationToken ct) =>
            Down ? throw new Npgsql.NpgsqlException("Failed to connect to 127.0.0.1:5432", new System.Net.Sockets.SocketException(111)) : _inner!.OpenAsync(ct);

        public Task LockForMigrationAsync(DbConnection db, DbTransaction tx, CancellationToken ct) => _inner!.LockForMigrationAsync(db, tx, ct);
    }
}
