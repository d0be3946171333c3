using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dozzle.Server.Storage;

/// <summary>Opens connections to the store and takes the lock that keeps two instances from migrating at once.</summary>
public interface IStoreConnector
{
    string Kind { get; }
    Task<DbConnection> OpenAsync(CancellationToken ct);
    /// <summary>What a SELECT ends with to hold its rows until the transaction ends ("" where the transaction holds the whole store).</summary>
    string RowLock { get; }
    /// <summary>Runs inside the migration's transaction, first: holds other instances until it commits.</summary>
    Task LockForMigrationAsync(DbConnection db, DbTransaction tx, CancellationToken ct);
}

/// <summary>One SQLite file in WAL mode: the embedded default for a single instance.</summary>
public sealed class SqliteConnector : IStoreConnector
{
    readonly string _connectionString;

    public SqliteConnector(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, ForeignKeys = true, DefaultTimeout = 5,
        }.ToString();
    }

    // WAL is kept in the file itself: set once, not at every open.
    int _walSet;

    public string Kind => "sqlite";

    // A write transaction here begins IMMEDIATE: it holds the store's one write lock from its first statement.
    public string RowLock => "";

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct);
        var first = Interlocked.Exchange(ref _walSet, 1) == 0;
        await using var cmd = BoardStore.Command(db, first ? "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;" : "PRAGMA synchronous = NORMAL;");
        await cmd.ExecuteNonQueryAsync(ct);
        return db;
    }

    // SQLite's own write lock: the migration's transaction began IMMEDIATE, before its first statement.
    public Task LockForMigrationAsync(DbConnection db, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;
}

/// <summary>PostgreSQL through Npgsql: the store for any number of server instances.</summary>
public sealed class PostgresConnector(string connectionString) : IStoreConnector, IAsyncDisposable
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(WithPreparedStatements(connectionString));

    // A report runs the same few statements every time: kept prepared on the connection, PostgreSQL plans them
    // once. An operator behind a pooler that cannot keep them sets "Max Auto Prepare=0" in the connection string.
    internal static string WithPreparedStatements(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase) &&
            !connectionString.Contains("AutoPrepare", StringComparison.OrdinalIgnoreCase))
        {
            b.MaxAutoPrepare = 64;
            b.AutoPrepareMinUsages = 2;
        }
        return b.ToString();
    }

    public string Kind => "postgres";

    public string RowLock => " FOR UPDATE";

    public async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    public async Task LockForMigrationAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = BoardStore.Command(db, "SELECT pg_advisory_xact_lock(727001)");
        cmd.Transaction = tx;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
