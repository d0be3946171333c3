/*
 * Measures how report throughput changes with the number of server processes sharing one database.
 * Each round creates its own database, starts the servers, puts nginx in front of them, registers
 * the clients and only then times the reports. Two rates are printed per round, one by wall time
 * and one by the servers' CPU time. The finally block takes the round down before the next one
 * reuses the same ports.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Dozzle.Game;
using Dozzle.Server.Players;

namespace Dozzle.Server.Hosting;

/// <summary>
/// <c>--bench instances --postgres CONNECTION --port N --scratch FOLDER</c>: one, two and four server processes on
/// one PostgreSQL behind nginx (listening on port N, the instances on the ports after it, its files in FOLDER),
/// sent verified reports from 64 clients through nginx; prints reports a second and per CPU second of the instances.
/// </summary>
public static class InstancesBench
{
    static readonly int[] Instances = [1, 2, 4];
    const int Clients = 64;
    /// <summary>
    /// Must be a multiple of Clients, since each client sends the whole-number quotient, here 512 /
    /// 64 = 8. With 500 each would send 7, 448 in all, while the printed rates would still divide
    /// 500.
    /// </summary>
    const int ReportsPerRound = 512;

    public static async Task<int> RunAsync(string postgres, int port, string scratch)
    {
        var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        var win = StoredSolution.Load(content, "Level 10")?.ToShotLog(content) ?? throw new InvalidOperationException("Level 10's stored solution does not play");
        // Built once and sent unchanged by every client in every round, with the score taken from
        // the log's own outcome.
        var report = new { level = 10, contentHash = win.ContentHash, log = win.ToJson(), hintLevel = 0, score = win.Outcome!.Score };
        var inv = CultureInfo.InvariantCulture;
        foreach (var n in Instances)
        {
            // The "N" format writes the Guid without hyphens, which an unquoted SQL name could not
            // contain.
            var database = ServerBench.DatabasePrefix + "_" + Guid.NewGuid().ToString("N");
            await ServerBench.AdminAsync(postgres, $"CREATE DATABASE {database}");
            // All clients share one address and send as fast as they can, so the limits are set
            // out of reach; a single refused report would end the run.
            var settings = new[]
            {
                "--Logging:LogLevel:Default=Warning", "--Dozzle:RequestsPerMinutePerCaller=100000000", "--Dozzle:ReportsPerMinutePerPlayer=100000000",
                "--Dozzle:RegistrationsPerHourPerAddress=100000000",
                "--Dozzle:PostgresConnection=" + new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database },
            };
            var servers = new List<ServerProcess>();
            Process? nginx = null;
            try
            {
                // Started together, as a deployment would: the migration's lock sorts them out.
                servers.AddRange(await Task.WhenAll(Enumerable.Range(1, n).Select(i => ServerProcess.StartAsync(port + i, settings))));
                nginx = StartNginx(scratch, port, servers);
                var front = new Uri($"http://127.0.0.1:{port}");
                using var http = new HttpClient { BaseAddress = front };
                // Polls up to 100 times with 100 ms between tries. Running out of tries raises
                // nothing here; the registrations below would then fail.
                for (var i = 0; i < 100 && !await Answers(http); i++) await Task.Delay(100);
                // An answer may have come from another program already holding the port, so
                // nginx's own process is checked even after a successful poll.
                if (nginx.HasExited) throw new InvalidOperationException($"nginx ended at start ({nginx.ExitCode}); is port {port} free?");
                var tokens = new List<string>();
                for (var c = 0; c < Clients; c++)
                {
                    var r = await http.PostAsJsonAsync("/v1/players", new { name = $"inst {n}-{c}" });
                    r.EnsureSuccessStatusCode();
                    tokens.Add((await r.Content.ReadFromJsonAsync<RegisteredPlayer>())!.Token);
                }
                // Read after the registrations, so that start-up and registering stay out of the
                // figures; the order matches servers, which the subtraction by index needs.
                var cpu = servers.Select(s => s.Cpu).ToList();
                var wall = Stopwatch.StartNew();
                // Each client waits for one answer before sending its next report, so at most 64
                // are under way at once.
                await Task.WhenAll(tokens.Select(async token =>
                {
                    using var client = new HttpClient { BaseAddress = front };
                    client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    for (var i = 0; i < ReportsPerRound / Clients; i++)
                    {
                        var r = await client.PostAsJsonAsync("/v1/scores", report);
                        if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"a report was refused: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
                    }
                }));
                wall.Stop();
                // Adds up the server processes only, not nginx, PostgreSQL or this client. Two
                // instances that used 3 s and 5 s give 8 s, hence 512 / 8 = 64.0 reports per CPU
                // second.
                var cpuSeconds = servers.Select((s, i) => (s.Cpu - cpu[i]).TotalSeconds).Sum();
                Console.WriteLine(string.Create(inv, $"instances_{n}_reports_per_s: {ReportsPerRound / wall.Elapsed.TotalSeconds:0.0}"));
                Console.WriteLine(string.Create(inv, $"instances_{n}_reports_per_cpu_s: {ReportsPerRound / cpuSeconds:0.0}"));
            }
            finally
            {
                // Runs after a failed round too, when nginx may be null or already gone.
                // PostgreSQL refuses a plain DROP DATABASE while sessions are connected, so the
                // servers are stopped and this process's pooled connections cleared before the
                // drop.
                if (nginx is { HasExited: false })
                {
                    nginx.Kill(entireProcessTree: true);
                    await nginx.WaitForExitAsync();
                }
                foreach (var s in servers) await s.DisposeAsync();
                Npgsql.NpgsqlConnection.ClearAllPools();
                await ServerBench.DropAsync(postgres, database);
            }
        }
        return 0;
    }

    static async Task<bool> Answers(HttpClient http)
    {
        // A refused connection or an error status such as 502 means not ready yet; other
        // exceptions, a timeout among them, reach the caller.
        try { return (await http.GetAsync("/health")).IsSuccessStatusCode; }
        catch (HttpRequestException) { return false; }
    }

    static Process StartNginx(string scratch, int port, List<ServerProcess> servers)
    {
        var prefix = Path.GetFullPath(Path.Combine(scratch, "nginx"));
        // nginx creates the last folder of each temp path itself but not its parent, so "temp" has
        // to exist beforehand.
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        var upstream = string.Concat(servers.Select(s => $"    server {s.Address.Host}:{s.Address.Port};\n"));
        // With two dollar signs only doubled braces are filled in, leaving single ones to nginx.
        // The upstream keepalive takes effect only with HTTP/1.1 and an emptied Connection header,
        // hence those two proxy lines.
        var conf = $$"""
            worker_processes 2;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 2048; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/temp/body; proxy_temp_path {{prefix}}/temp/proxy;
              fastcgi_temp_path {{prefix}}/temp/fastcgi; uwsgi_temp_path {{prefix}}/temp/uwsgi; scgi_temp_path {{prefix}}/temp/scgi;
              upstream dozzle {
            {{upstream}}    keepalive 64;
              }
              server {
                listen 127.0.0.1:{{port}};
                client_max_body_size 4m;
                location / {
                  proxy_pass http://dozzle;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                  proxy_set_header X-Forwarded-For $remote_addr;
                }
              }
            }
            """;
        var file = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(file, conf);
        var start = new ProcessStartInfo("nginx") { UseShellExecute = false };
        // "daemon off;" keeps nginx in the foreground, so the returned Process is the running
        // master that the exit check and the kill act on. ArgumentList passes it as one argument
        // despite the space.
        foreach (var a in new[] { "-p", prefix, "-c", file, "-g", "daemon off;" }) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
    }
}
