using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Dozzle.Game;
using Dozzle.Server.Players;

namespace Dozzle.Server.Hosting;

/// <summary>
/// <c>--bench [--postgres CONNECTION]</c> (and <c>--bench scale</c>, see <see cref="ScaleBench"/>): starts the server on a loopback port over a fresh store and sends it
/// verified score reports from 1, 16 and 64 clients at once, a bounded number each, then prints
/// <c>name: value</c> lines: reports per second per core and the p50 and p99 latency.
/// </summary>
public static class ServerBench
{
    const int ReportsPerRound = 256;
    /// <summary>
    /// Each entry should divide ReportsPerRound evenly, or the integer division below sends fewer
    /// reports: 256 / 64 gives 4 per client.
    /// </summary>
    static readonly int[] Clients = [1, 16, 64];

    public static async Task<int> RunAsync(string[] args)
    {
        var postgres = Option(args, "--postgres");
        if (Option(args, "--bench") == "scale") return await ScaleBench.RunAsync(args, postgres);
        if (Option(args, "--bench") == "instances")
            return await InstancesBench.RunAsync(postgres ?? throw new ArgumentException("--bench instances needs --postgres CONNECTION"),
                int.Parse(Option(args, "--port") ?? "5180", CultureInfo.InvariantCulture), Option(args, "--scratch") ?? Path.Combine(Path.GetTempPath(), "dozzle-instances-bench"));
        var folder = Path.Combine(Path.GetTempPath(), "dozzle-server-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new List<string>
        {
            "--urls=http://127.0.0.1:0", "--Dozzle:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning",
            "--Dozzle:RequestsPerMinutePerCaller=1000000", "--Dozzle:ReportsPerMinutePerPlayer=1000000",
            "--Dozzle:RegistrationsPerHourPerAddress=1000000",
        };
        // On PostgreSQL the bench makes a database of its own and drops it afterwards.
        string? database = null;
        if (postgres is not null)
        {
            database = DatabasePrefix + "_" + Guid.NewGuid().ToString("N");
            await AdminAsync(postgres, $"CREATE DATABASE {database}");
            settings.Add("--Dozzle:PostgresConnection=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database });
        }
        var app = ServerApp.Build([.. settings]);
        await app.StartAsync();
        try
        {
            var address = app.Urls.First();
            var store = postgres is null ? "sqlite" : "postgres";
            var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
            var win = StoredSolution.Load(content, "Level 10")?.ToShotLog(content) ?? throw new InvalidOperationException("Level 10's stored solution does not play");
            var score = win.Outcome!.Score;
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var delay = 0L;
            foreach (var clients in Clients)
            {
                // Each client its own player, each report its own log: the same win, pressed a step later each time.
                var tokens = new List<string>();
                for (var c = 0; c < clients; c++)
                {
                    var r = await http.PostAsJsonAsync("/v1/players", new { name = $"bench {store} {clients}-{c}" });
                    r.EnsureSuccessStatusCode();
                    tokens.Add((await r.Content.ReadFromJsonAsync<RegisteredPlayer>())!.Token);
                }
                var latencies = new List<double>();
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                var perClient = ReportsPerRound / clients;
                await Task.WhenAll(tokens.Select(async token =>
                {
                    using var client = new HttpClient { BaseAddress = new Uri(address) };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    for (var i = 0; i < perClient; i++)
                    {
                        var log = Delayed(win, Interlocked.Increment(ref delay));
                        var t = Stopwatch.StartNew();
                        var r = await client.PostAsJsonAsync("/v1/scores", new { level = 10, contentHash = log.ContentHash, log = log.ToJson(), hintLevel = 0, score });
                        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"a report was refused: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                        lock (latencies) latencies.Add(t.Elapsed.TotalMilliseconds);
                    }
                }));
                wall.Stop();
                var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
                latencies.Sort();
                var inv = CultureInfo.InvariantCulture;
                var name = $"server_{store}_{clients}c";
                Console.WriteLine(string.Create(inv, $"{name}_reports_per_s: {latencies.Count / wall.Elapsed.TotalSeconds:0.0}"));
                Console.WriteLine(string.Create(inv, $"{name}_reports_per_cpu_s: {latencies.Count / cpuSeconds:0.0}"));
                Console.WriteLine(string.Create(inv, $"{name}_p50_ms: {Percentile(latencies, 0.50):0.0}"));
                Console.WriteLine(string.Create(inv, $"{name}_p99_ms: {Percentile(latencies, 0.99):0.0}"));
            }
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Npgsql.NpgsqlConnection.ClearAllPools();
            if (database is not null) await DropAsync(postgres!, database);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The bench's reports count as one process's work: per CPU second is per core busy, whatever the machine's size.
    static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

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

    /// <summary>The bench's databases are named with this prefix (DOZZLE_BENCH_DATABASE_PREFIX, "dozzle_bench" unless set).</summary>
    internal static string DatabasePrefix => Environment.GetEnvironmentVariable("DOZZLE_BENCH_DATABASE_PREFIX") is { Length: > 0 } p && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? p : "dozzle_bench";

    /// <summary>Drops a bench database; a moment later once more when a background worker (autovacuum) still holds it.</summary>
    internal static async Task DropAsync(string connection, string database)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await AdminAsync(connection, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
                return;
            }
            catch (Npgsql.PostgresException) when (attempt < 10)
            {
                await Task.Delay(1000);
            }
        }
    }

    internal static async Task AdminAsync(string connection, string sql)
    {
        await using var db = new Npgsql.NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, db);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Gives the argument right after the name, or null when the name is absent or comes last.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
