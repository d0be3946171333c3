using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dozzle.Server.Players;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Npgsql;

namespace Dozzle.Server.Tests;

/// <summary>Which store a test class runs the real server on.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>
/// The real server in process, on a fresh store: a SQLite file in a folder of its own, or a database of its own
/// on the PostgreSQL server named by DOZZLE_TEST_POSTGRES (dropped afterwards).
/// </summary>
public sealed class ServerApplication : WebApplicationFactory<Program>
{
    public const string PostgresVariable = "DOZZLE_TEST_POSTGRES";
    /// <summary>Test databases are named with this prefix (DOZZLE_TEST_DATABASE_PREFIX, "dozzle_test" unless set).</summary>
    public static string DatabasePrefix => Environment.GetEnvironmentVariable("DOZZLE_TEST_DATABASE_PREFIX") is { Length: > 0 } p && p.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? p : "dozzle_test";

    readonly string _folder = Path.Combine(Path.GetTempPath(), "dozzle-server-" + Guid.NewGuid().ToString("N"));
    readonly string? _adminConnection;
    readonly string? _database;
    readonly Dictionary<string, string?> _settings;

    public ServerApplication(StoreKind kind, Dictionary<string, string?>? settings = null)
    {
        // Tests register many players from one address; the registration limit has tests of its own. Published
        // levels are measured where a test asks, not in the background of every test.
        _settings = new Dictionary<string, string?> { ["Dozzle:DataFolder"] = _folder, ["Dozzle:RegistrationsPerHourPerAddress"] = "10000", ["Dozzle:MeasureEverySeconds"] = "0" };
        if (kind == StoreKind.Postgres)
        {
            _adminConnection = Environment.GetEnvironmentVariable(PostgresVariable) ?? throw new InvalidOperationException($"{PostgresVariable} is not set");
            _database = DatabasePrefix + "_" + Guid.NewGuid().ToString("N");
            using (var admin = new NpgsqlConnection(_adminConnection))
            {
                admin.Open();
                using var create = new NpgsqlCommand($"CREATE DATABASE {_database}", admin);
                create.ExecuteNonQuery();
            }
            _settings["Dozzle:PostgresConnection"] = new NpgsqlConnectionStringBuilder(_adminConnection) { Database = _database }.ToString();
        }
        foreach (var (k, v) in settings ?? []) _settings[k] = v;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in _settings) builder.UseSetting(k, v);
    }

    /// <summary>Registers a player and returns a client that carries their token.</summary>
    public async Task<(HttpClient Client, RegisteredPlayer Player)> PlayerAsync(string name)
    {
        var anonymous = CreateClient();
        var r = await anonymous.PostAsJsonAsync("/v1/players", new { name });
        r.EnsureSuccessStatusCode();
        var player = (await r.Content.ReadFromJsonAsync<RegisteredPlayer>())!;
        var client = CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.Token);
        return (client, player);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        Npgsql.NpgsqlConnection.ClearAllPools();
        if (_database is not null)
        {
            using var admin = new NpgsqlConnection(_adminConnection);
            admin.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
            drop.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A theory over the stores: SQLite always, PostgreSQL when a server is named (CI starts one).</summary>
public sealed class StoresAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        yield return [StoreKind.Sqlite];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ServerApplication.PostgresVariable))) yield return [StoreKind.Postgres];
    }
}
