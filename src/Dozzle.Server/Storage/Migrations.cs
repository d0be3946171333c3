/*
 * Brings the store's schema up to the version this server knows, or refuses to go on when the
 * store is already ahead. ApplyAsync makes sure the version table exists, opens a transaction,
 * takes the connector's lock, reads the version and runs the missing steps. The new version number
 * commits together with those steps, so a failure part way leaves the old version in place and the
 * next start tries again.
 */
using System.Data.Common;

namespace Dozzle.Server.Storage;

/// <summary>The schema's versions, applied in order at start; each runs once, in one transaction with its version bump.</summary>
static class Migrations
{
    /// <summary>
    /// Steps[v] leads from version v to v + 1, and Latest is the array's length. A schema change
    /// therefore goes in as a new entry at the end: a store already past an entry won't run it
    /// again if it is edited.
    /// </summary>
    static readonly string[][] Steps =
    [
        // 1: players, and every player's best verified score per level and hint use, with its shot log.
        [
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE level_scores (
                player_id TEXT NOT NULL REFERENCES players (id),
                level INTEGER NOT NULL,
                hinted INTEGER NOT NULL,
                score BIGINT NOT NULL,
                hint_level INTEGER NOT NULL,
                content_hash TEXT NOT NULL,
                shot_log TEXT NOT NULL,
                drags_hash TEXT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, level, hinted))
            """,
            "CREATE INDEX level_scores_board ON level_scores (level, hinted, score DESC)",
            "CREATE INDEX level_scores_drags ON level_scores (level, drags_hash)",
        ],
    ];

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(IStoreConnector connector, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using (var create = BoardStore.Command(db, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);

        await using var tx = await db.BeginTransactionAsync(ct);
        await connector.LockForMigrationAsync(db, tx, ct);
        // Read after the lock, so that on PostgreSQL an instance that had to wait sees the version
        // the other one committed and skips its steps.
        var version = await CurrentAsync(db, tx, ct);
        if (version > Latest) throw new InvalidOperationException($"The store's schema is version {version}, newer than this server's {Latest}.");
        // An empty store at version 0 with Latest 1 runs Steps[0]; at version 1 the loop does
        // nothing.
        for (var v = version; v < Latest; v++)
        {
            foreach (var sql in Steps[v]) await Exec(db, tx, sql, ct);
        }
        if (version < Latest)
        {
            // Clearing the table first leaves a single row, whatever version came before.
            await Exec(db, tx, "DELETE FROM schema_version", ct);
            await Exec(db, tx, $"INSERT INTO schema_version (version) VALUES ({Latest})", ct);
        }
        await tx.CommitAsync(ct);
    }

    static async Task<int> CurrentAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = BoardStore.Command(db, "SELECT MAX(version) FROM schema_version");
        cmd.Transaction = tx;
        var v = await cmd.ExecuteScalarAsync(ct);
        // MAX over an empty table gives NULL, which counts as version 0. Convert copes with
        // providers returning the integer as int or long.
        return v is null or DBNull ? 0 : Convert.ToInt32(v);
    }

    static async Task Exec(DbConnection db, DbTransaction tx, string sql, CancellationToken ct)
    {
        await using var cmd = BoardStore.Command(db, sql);
        cmd.Transaction = tx;
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
