using System.Data.Common;
using Dozzle.Server.Players;

namespace Dozzle.Server.Storage;

/// <summary>The schema's versions, applied in order at start; each runs once, in one transaction with its version bump.</summary>
static class Migrations
{
    static readonly Step[][] Steps =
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
        // 2: boards whose ranks are counted as scores change; names compared by their look, and held a while once
        // given up; the mark of an entry whose shots another player played first.
        [
            "ALTER TABLE level_scores ADD COLUMN shots_hash TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE level_scores ADD COLUMN shots TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE level_scores ADD COLUMN same_shots_as TEXT",
            // The old hash covered the whole log, not the shots played: it marks nothing.
            "DROP INDEX level_scores_drags",
            "ALTER TABLE level_scores DROP COLUMN drags_hash",
            // The boards are read from board_entries now.
            "DROP INDEX level_scores_board",
            "CREATE INDEX level_scores_shots ON level_scores (level, shots_hash, achieved_at)",
            // Equal shots rounded apart: looked for among the level's first entries of the same score.
            "CREATE INDEX level_scores_ties ON level_scores (level, score, achieved_at)",
            """
            CREATE TABLE board_entries (
                board INTEGER NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                score BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                same_shots_as TEXT,
                PRIMARY KEY (board, player_id))
            """,
            "CREATE INDEX board_entries_order ON board_entries (board, score DESC, achieved_at, player_id)",
            """
            CREATE TABLE board_counts (
                board INTEGER NOT NULL,
                tier INTEGER NOT NULL,
                bucket BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, tier, bucket))
            """,
            .. BoardStore.RebuildSql.Select(sql => (Step)sql),
            """
            CREATE TABLE names (
                name_key TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                held_until BIGINT)
            """,
            new Step(NameKeysAsync),
        ],
        // 3: more than one computer per player, each with a token of its own, joined by a one-time code; the
        // progress the player's computers sync; the achievements whose winning logs the server played again.
        [
            """
            CREATE TABLE player_tokens (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE link_codes (
                code_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX link_codes_player ON link_codes (player_id)",
            """
            CREATE TABLE progress (
                player_id TEXT PRIMARY KEY REFERENCES players (id),
                doc TEXT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE achievements (
                player_id TEXT NOT NULL REFERENCES players (id),
                achievement TEXT NOT NULL,
                level INTEGER NOT NULL,
                verified_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, achievement))
            """,
        ],
    ];

    /// <summary>One statement, or code for what SQL alone cannot say.</summary>
    sealed record Step(string? Sql, Func<DbConnection, DbTransaction, CancellationToken, Task>? Run = null)
    {
        public Step(Func<DbConnection, DbTransaction, CancellationToken, Task> run) : this(null, run) { }
        public static implicit operator Step(string sql) => new(sql);
    }

    // Every player's name key becomes its look-alike skeleton; where two old names now look alike, the one
    // registered later keeps its name under a key of its own, so no player loses a name.
    static async Task NameKeysAsync(DbConnection db, DbTransaction tx, CancellationToken ct)
    {
        var players = new List<(string Id, string Name)>();
        await using (var read = BoardStore.Command(db, tx, "SELECT id, name FROM players ORDER BY created_at, id"))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct)) players.Add((r.GetString(0), r.GetString(1)));
        await Exec(db, tx, "UPDATE players SET name_key = 'migrating:' || id", ct);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name) in players)
        {
            var key = NameSkeleton.Of(name);
            if (!taken.Add(key)) key += "#" + id;
            await using var set = BoardStore.Command(db, tx, "UPDATE players SET name_key = @key WHERE id = @id", ("key", key), ("id", id));
            await set.ExecuteNonQueryAsync(ct);
            await using var claim = BoardStore.Command(db, tx, "INSERT INTO names (name_key, player_id, held_until) VALUES (@key, @id, NULL)", ("key", key), ("id", id));
            await claim.ExecuteNonQueryAsync(ct);
        }
    }

    public static int Latest => Steps.Length;

    public static async Task ApplyAsync(IStoreConnector connector, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        // The lock comes first: two instances starting on an empty store would otherwise race to make the table.
        await using var tx = await db.BeginTransactionAsync(ct);
        await connector.LockForMigrationAsync(db, tx, ct);
        await Exec(db, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var version = await CurrentAsync(db, tx, ct);
        if (version > Latest) throw new InvalidOperationException($"The store's schema is version {version}, newer than this server's {Latest}.");
        for (var v = version; v < Latest; v++)
        {
            foreach (var step in Steps[v])
            {
                if (step.Sql is { } sql) await Exec(db, tx, sql, ct);
                else await step.Run!(db, tx, ct);
            }
        }
        if (version < Latest)
        {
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
