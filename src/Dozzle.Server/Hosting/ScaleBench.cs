using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Storage;

namespace Dozzle.Server.Hosting;

/// <summary>
/// <c>--bench scale [--postgres CONNECTION]</c>: fills a store through the server's own schema to 10,000, 100,000
/// and 1,000,000 scores (a tenth as many players, ten levels each), and at each size times the reads the game
/// makes and the board pages over loopback (p50 and p99 ms) and a new verified report against a server in its own
/// process (<c>--port N</c> picks its port); then prints the summary lines per store. The report is a real attempt at
/// Level 10 played in the window (a long wait, an aim pulled out, held, nudged, held, the shot, the win); the stored
/// solution's, a bare shot with nothing around it, is timed beside it for comparison.
/// </summary>
public static class ScaleBench
{
    static readonly int[] Sizes = [10_000, 100_000, 1_000_000];
    const int ScoresAPlayer = 10;
    const int Reads = 300;
    const int Reports = 200;
    const int LevelBoard = 40;
    const int Warm = 100;
    // Reports and bare re-plays are timed in turns, this many at a time.
    const int RoundOfReports = 50;

    static int ServerPort;

    /// <summary>A real attempt at Level 10 played in the window: 20 s before the pick-up, the aim pulled out, held, nudged, held, the shot, the win.</summary>
    const string AttemptLog = "bench/Level 10 slow aim.json";

    public static async Task<int> RunAsync(string[] args, string? postgres)
    {
        var i = Array.IndexOf(args, "--port");
        ServerPort = i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : 0;
        var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        var attempt = ShotLog.Parse(content.TryReadText(AttemptLog) ?? throw new InvalidOperationException($"{AttemptLog} is missing from the content."), AttemptLog);
        var solution = StoredSolution.Load(content, "Level 10")?.ToShotLog(content) ?? throw new InvalidOperationException("Level 10's stored solution does not play");
        Content = content;
        // As warm as the server's own re-plays get: its JIT has seen hundreds by the time it is timed.
        for (var w = 0; w < 3 * Warm; w++)
        {
            ShotReplayer.Replay(content, attempt);
            ShotReplayer.Replay(content, solution);
        }
        var logs = new[] { ("", attempt), ("solution_", solution) };
        await RunStoreAsync(null, logs);
        if (postgres is not null) await RunStoreAsync(postgres, logs);
        return 0;
    }

    static Dozzle.Engine.Assets.ContentStore Content = null!;

    static async Task RunStoreAsync(string? postgres, (string Name, ShotLog Log)[] logs)
    {
        var kind = postgres is null ? "sqlite" : "postgres";
        var folder = Path.Combine(Path.GetTempPath(), "dozzle-scale-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new List<string>
        {
            "--urls=http://127.0.0.1:0", "--Dozzle:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning",
            "--Dozzle:RequestsPerMinutePerCaller=100000000", "--Dozzle:ReportsPerMinutePerPlayer=100000000", "--Dozzle:RegistrationsPerHourPerAddress=100000000",
        };
        string? database = null;
        if (postgres is not null)
        {
            database = ServerBench.DatabasePrefix + "_" + Guid.NewGuid().ToString("N");
            await ServerBench.AdminAsync(postgres, $"CREATE DATABASE {database}");
            settings.Add("--Dozzle:PostgresConnection=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database });
        }
        // The server in a process of its own, so its CPU is counted apart from the bench's; the bench fills the
        // same store beside it, through the same schema.
        await using var connector = postgres is null ? null : new PostgresConnector(new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString());
        var store = new BoardStore(connector ?? (IStoreConnector)new SqliteConnector(Path.Combine(folder, "boards.db")), TimeProvider.System);
        await store.MigrateAsync(CancellationToken.None);
        var server = await ServerProcess.StartAsync(ServerPort, settings.Where(s => !s.StartsWith("--urls", StringComparison.Ordinal)));
        var inv = CultureInfo.InvariantCulture;
        try
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            var worst = new Dictionary<int, double>();
            var ratios = new Dictionary<string, double>();
            var filled = 0;
            foreach (var size in Sizes)
            {
                var fill = Stopwatch.StartNew();
                await FillAsync(store.Connector, filled / ScoresAPlayer, size / ScoresAPlayer);
                await store.RebuildBoardsAsync(CancellationToken.None);
                filled = size;
                var label = size >= 1_000_000 ? $"{size / 1_000_000}m" : $"{size / 1000}k";
                Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_fill_s: {fill.Elapsed.TotalSeconds:0.0}"));

                var players = size / ScoresAPlayer;
                var reads = new List<(string Name, string Path, string? Token)>
                {
                    ("overall_top20", "/v1/boards/overall?top=20", null),
                    ("overall_me_top", "/v1/boards/overall/me?span=5", await TokenAtAsync(store, 0, 0)),
                    ("overall_me_middle", "/v1/boards/overall/me?span=5", await TokenAtAsync(store, 0, players / 2)),
                    ("overall_me_bottom", "/v1/boards/overall/me?span=5", await TokenAtAsync(store, 0, players - 1)),
                    ("level_me", $"/v1/boards/level-{LevelBoard}/me?span=5", await TokenAtAsync(store, LevelBoard, await BoardSizeAsync(store, LevelBoard) / 2)),
                };
                var worstHere = 0.0;
                foreach (var (name, path, token) in reads)
                {
                    var times = await TimeAsync(http, path, token);
                    worstHere = Math.Max(worstHere, Percentile(times, 0.99));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}_p50_ms: {Percentile(times, 0.5):0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}_p99_ms: {Percentile(times, 0.99):0.00}"));
                }
                worst[size] = worstHere;

                // What keeping a score costs the store's client alone, in this process.
                var keep = await KeepCpuAsync(store, label);
                Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_keep_cpu_ms: {keep * 1000:0.00}"));
                string? reporter = null;
                foreach (var (name, log) in logs)
                {
                    var (latencies, cpu, bare, first) = await ReportAsync(http, server, log, $"{kind[0]}{label}{(name.Length > 0 ? "b" : "")}");
                    reporter ??= first;
                    var judged = await JudgeCpuAsync(log);
                    ratios[name] = cpu / bare;
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}judge_cpu_ms: {judged * 1000:0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}bare_replay_cpu_ms: {bare * 1000:0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}report_p50_ms: {Percentile(latencies, 0.5):0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}report_p99_ms: {Percentile(latencies, 0.99):0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}report_cpu_ms: {cpu * 1000:0.00}"));
                }
                // The pages over the same store: the first and a middle page of the overall board, a level's board,
                // a player's page, and a watch page of a real win (its re-play made once, then kept).
                var middle = await IdAtAsync(store, 0, players / 2);
                var pages = new List<(string Name, string Path)>
                {
                    ("page_overall", "/"), ("page_overall_middle", $"/?after={middle}"), ("page_level", $"/levels/{LevelBoard}"),
                    ("page_player", $"/players/{middle}"), ("page_watch", $"/watch/level-10/{reporter}"),
                };
                foreach (var (name, path) in pages)
                {
                    var times = await TimeAsync(http, path, null);
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}_p50_ms: {Percentile(times, 0.5):0.00}"));
                    Console.WriteLine(string.Create(inv, $"scale_{kind}_{label}_{name}_p99_ms: {Percentile(times, 0.99):0.00}"));
                }
            }
            Console.WriteLine(string.Create(inv, $"scale_read_p99_ms_{kind}: {worst[Sizes[^1]]:0.00}"));
            Console.WriteLine(string.Create(inv, $"scale_read_growth_{kind}: {worst[Sizes[^1]] / worst[Sizes[^2]]:0.00}"));
            // The real attempt's ratio is the budget's; the stored solution's, a bare shot, shows the flat part.
            foreach (var (name, _) in logs) Console.WriteLine(string.Create(inv, $"scale_report_ratio_{name}{kind}: {ratios[name]:0.00}"));
        }
        finally
        {
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            if (database is not null) await ServerBench.DropAsync(postgres!, database);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Players [from, to) with ten verified bests each, written straight into the server's tables.</summary>
    static async Task FillAsync(IStoreConnector connector, int from, int to)
    {
        await using var db = await connector.OpenAsync(CancellationToken.None);
        await using var tx = await db.BeginTransactionAsync();
        const string numbers = "WITH RECURSIVE n(i) AS (SELECT CAST(@from AS BIGINT) UNION ALL SELECT i + 1 FROM n WHERE i + 1 < @to)";
        await using (var players = BoardStore.Command(db, tx, numbers + """
            INSERT INTO players (id, name, name_key, token_hash, created_at)
            SELECT 'b' || i, 'bench ' || i, 'bench ' || i, 'bench-hash-' || i, i FROM n
            """, ("from", (long)from), ("to", (long)to)))
        {
            players.CommandTimeout = 600;
            await players.ExecuteNonQueryAsync();
        }
        // Ten different levels a player (11 is prime to 75), scores spread over four thousand values a level.
        await using (var scores = BoardStore.Command(db, tx, numbers + $"""
            , k(j) AS (SELECT CAST(0 AS BIGINT) UNION ALL SELECT j + 1 FROM k WHERE j + 1 < {ScoresAPlayer})
            INSERT INTO level_scores (player_id, level, hinted, score, hint_level, content_hash, shot_log, shots_hash, shots, same_shots_as, achieved_at)
            SELECT 'b' || i, 1 + (i * 7 + j * 11) % 75, 0, 1000 + (i * 7919 + j * 104729) % 4001, 0, 'bench', @log, 'bench-' || i || '-' || j, '', NULL, i * 10 + j
            FROM n, k
            """, ("from", (long)from), ("to", (long)to), ("log", "{}")))
        {
            scores.CommandTimeout = 600;
            await scores.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    static async Task<long> BoardSizeAsync(BoardStore store, int board)
    {
        await using var db = await store.Connector.OpenAsync(CancellationToken.None);
        await using var cmd = BoardStore.Command(db, "SELECT COUNT(*) FROM board_entries WHERE board = @b", ("b", board));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>A token for the player at this place on the board (found once, by offset: the bench's own set-up, not a timed read).</summary>
    static async Task<string> TokenAtAsync(BoardStore store, int board, long place)
    {
        await using var db = await store.Connector.OpenAsync(CancellationToken.None);
        string id;
        await using (var find = BoardStore.Command(db, "SELECT player_id FROM board_entries WHERE board = @b ORDER BY score DESC, achieved_at, player_id LIMIT 1 OFFSET @at",
            ("b", board), ("at", place)))
            id = (string)(await find.ExecuteScalarAsync())!;
        var token = Tokens.New();
        await using var set = BoardStore.Command(db, "UPDATE players SET token_hash = @hash WHERE id = @id", ("hash", Tokens.Hash(token)), ("id", id));
        await set.ExecuteNonQueryAsync();
        return token;
    }

    static async Task<string> IdAtAsync(BoardStore store, int board, long place)
    {
        await using var db = await store.Connector.OpenAsync(CancellationToken.None);
        await using var find = BoardStore.Command(db, "SELECT player_id FROM board_entries WHERE board = @b ORDER BY score DESC, achieved_at, player_id LIMIT 1 OFFSET @at",
            ("b", board), ("at", place));
        return (string)(await find.ExecuteScalarAsync())!;
    }

    static async Task<List<double>> TimeAsync(HttpClient http, string path, string? token)
    {
        var times = new List<double>(Reads);
        for (var i = 0; i < Reads + 20; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var t = Stopwatch.StartNew();
            using var r = await http.SendAsync(request);
            var body = await r.Content.ReadAsStringAsync();
            t.Stop();
            if (!r.IsSuccessStatusCode || body.Length < 20) throw new InvalidOperationException($"{path}: {(int)r.StatusCode} {body}");
            if (i >= 20) times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    /// <summary>
    /// New players' first verified reports, one at a time: their latencies, the server process's CPU seconds per
    /// report, the CPU seconds of a bare re-play of the same log in this process, timed in turns with the reports so
    /// both see the machine as busy as it was, and the first reporter's id.
    /// </summary>
    static async Task<(List<double> Latencies, double CpuPerReport, double BareCpu, string Reporter)> ReportAsync(HttpClient http, ServerProcess server, ShotLog win, string tag)
    {
        var tokens = new List<string>();
        string? first = null;
        for (var i = 0; i < Reports + Warm; i++)
        {
            var r = await http.PostAsJsonAsync("/v1/players", new { name = $"s{tag} {i}" });
            r.EnsureSuccessStatusCode();
            var player = (await r.Content.ReadFromJsonAsync<RegisteredPlayer>())!;
            first ??= player.Id;
            tokens.Add(player.Token);
        }
        var text = win.ToJson();
        var report = new { level = 10, contentHash = win.ContentHash, log = text, hintLevel = 0, score = win.Outcome!.Score };
        var latencies = new List<double>();
        TimeSpan cpu = default, bare = default;
        // Processes' CPU is read in whole clock ticks: taken over a round of reports, not per report.
        var round = TimeSpan.Zero;
        for (var i = 0; i < tokens.Count; i++)
        {
            if (i >= Warm && (i - Warm) % RoundOfReports == 0) round = server.Cpu;
            using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/scores") { Content = JsonContent.Create(report) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
            var t = Stopwatch.StartNew();
            using var r = await http.SendAsync(request);
            t.Stop();
            if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"a report was refused: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            // The first ones warm the paths up.
            if (i < Warm) continue;
            latencies.Add(t.Elapsed.TotalMilliseconds);
            if ((i - Warm) % RoundOfReports == RoundOfReports - 1)
            {
                cpu += server.Cpu - round;
                bare += BareReplayCpu(text, RoundOfReports);
            }
        }
        latencies.Sort();
        return (latencies, cpu.TotalSeconds / Reports, bare.TotalSeconds / Reports, first!);
    }

    /// <summary>CPU seconds the bench's own process spends keeping one new player's first score, straight through the store.</summary>
    static async Task<double> KeepCpuAsync(BoardStore store, string label)
    {
        for (var i = 0; i < Reports + Warm; i++) await store.AddPlayerAsync($"k{label}-{i}", $"k{label} {i}", $"keep-{label}-{i}", CancellationToken.None);
        var before = TimeSpan.Zero;
        for (var i = 0; i < Reports + Warm; i++)
        {
            if (i == Warm) before = Process.GetCurrentProcess().TotalProcessorTime;
            await store.KeepIfBestAsync(new VerifiedScore($"k{label}-{i}", 10 + i % 60, 1000 + i, 0, "bench", "{}", "keep-" + i), CancellationToken.None);
        }
        return (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds / Reports;
    }

    /// <summary>CPU seconds of the server's judge on the log in this process: the re-play and every check around it.</summary>
    static async Task<double> JudgeCpuAsync(ShotLog win)
    {
        using var judge = new Scores.ReplayJudge(Microsoft.Extensions.Options.Options.Create(new ServerOptions()));
        var text = win.ToJson();
        for (var i = 0; i < Warm; i++) await judge.JudgeAsync(10, win.ContentHash, text, CancellationToken.None);
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < Reports; i++) await judge.JudgeAsync(10, win.ContentHash, text, CancellationToken.None);
        return (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds / Reports;
    }

    /// <summary>CPU time of <paramref name="count"/> headless re-plays of the log as sent, read and played, with nothing around them.</summary>
    static TimeSpan BareReplayCpu(string text, int count)
    {
        var content = Content;
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < count; i++) ShotReplayer.Replay(content, ShotLog.Parse(text, "bench"));
        return Process.GetCurrentProcess().TotalProcessorTime - before;
    }

    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
