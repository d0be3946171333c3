using System.Data.Common;

namespace Dozzle.Server.Storage;

/// <summary>A player as the store keeps them: never the token itself, only its hash.</summary>
public sealed record Player(string Id, string Name);

/// <summary>One row of a board: its rank (1 for the best; equal scores share a rank), who, and the score.</summary>
public sealed record BoardEntry(long Rank, string PlayerId, string Name, long Score);

/// <summary>A verified win as it is kept: the best per player, level and hint use, with the log that proved it.</summary>
public sealed record VerifiedScore(string PlayerId, int Level, long Score, int HintLevel, string ContentHash, string ShotLog, string DragsHash);

/// <summary>
/// The boards, the players and the shot log behind every kept score, in SQLite or PostgreSQL. All SQL is
/// parameterised and written once for both; the few differences are the connection's and the migration lock's.
/// </summary>
public sealed class BoardStore(IStoreConnector connector, TimeProvider clock)
{
    public IStoreConnector Connector => connector;

    /// <summary>Brings the schema to the current version; safe to run from many instances at once.</summary>
    public Task MigrateAsync(CancellationToken ct) => Migrations.ApplyAsync(connector, ct);

    public async Task<bool> IsReachableAsync(CancellationToken ct)
    {
        try
        {
            await using var db = await connector.OpenAsync(ct);
            await using var cmd = Command(db, "SELECT COUNT(*) FROM schema_version");
            await cmd.ExecuteScalarAsync(ct);
            return true;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Adds a player; false when the name is taken (whatever its case).</summary>
    public async Task<bool> AddPlayerAsync(string id, string name, string tokenHash, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db,
            "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @at) ON CONFLICT DO NOTHING",
            ("id", id), ("name", name), ("key", NameKey(name)), ("hash", tokenHash), ("at", Now()));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Renames a player; false when another player holds the name.</summary>
    public async Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var taken = Command(db, "SELECT COUNT(*) FROM players WHERE name_key = @key AND id <> @id", ("key", NameKey(name)), ("id", id));
        if (Convert.ToInt64(await taken.ExecuteScalarAsync(ct)) > 0) return false;
        await using var cmd = Command(db, "UPDATE players SET name = @name, name_key = @key WHERE id = @id", ("name", name), ("key", NameKey(name)), ("id", id));
        try { return await cmd.ExecuteNonQueryAsync(ct) == 1; }
        catch (DbException) { return false; } // lost a race for the name to another rename
    }

    public async Task<Player?> FindPlayerByTokenHashAsync(string tokenHash, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, "SELECT id, name FROM players WHERE token_hash = @hash", ("hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Keeps the score when it beats the player's best for the level at that hint use; true when it did.</summary>
    public async Task<bool> KeepIfBestAsync(VerifiedScore s, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, """
            INSERT INTO level_scores (player_id, level, hinted, score, hint_level, content_hash, shot_log, drags_hash, achieved_at)
            VALUES (@player, @level, @hinted, @score, @hint, @hash, @log, @drags, @at)
            ON CONFLICT (player_id, level, hinted) DO UPDATE SET
                score = excluded.score, hint_level = excluded.hint_level, content_hash = excluded.content_hash,
                shot_log = excluded.shot_log, drags_hash = excluded.drags_hash, achieved_at = excluded.achieved_at
            WHERE excluded.score > level_scores.score
            """,
            ("player", s.PlayerId), ("level", s.Level), ("hinted", s.HintLevel > 0 ? 1 : 0), ("score", s.Score),
            ("hint", s.HintLevel), ("hash", s.ContentHash), ("log", s.ShotLog), ("drags", s.DragsHash), ("at", Now()));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>Whether another player already holds a score on the level won by exactly these drags.</summary>
    public async Task<bool> IsAnotherPlayersLogAsync(int level, string dragsHash, string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, "SELECT COUNT(*) FROM level_scores WHERE level = @level AND drags_hash = @drags AND player_id <> @player",
            ("level", level), ("drags", dragsHash), ("player", playerId));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    /// <summary>The best ranked (unhinted) entries of a level, or of the overall board for level 0.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int level, int count, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, $"""
            {Board(level)}
            SELECT b.player_id, p.name, b.score,
                   (SELECT COUNT(*) FROM board c WHERE c.score > b.score) + 1 AS rank
            FROM board b JOIN players p ON p.id = b.player_id
            ORDER BY b.score DESC, b.achieved_at ASC, b.player_id ASC
            LIMIT @count
            """, ("level", level), ("count", count));
        return await ReadEntries(cmd, ct);
    }

    /// <summary>The player's own entry and up to <paramref name="span"/> entries either side, best first; empty when unranked.</summary>
    public async Task<IReadOnlyList<BoardEntry>> AroundAsync(int level, string playerId, int span, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, $"""
            {Board(level)},
            ranked AS (
                SELECT b.player_id, b.score, b.achieved_at,
                       (SELECT COUNT(*) FROM board c WHERE c.score > b.score) + 1 AS rank,
                       ROW_NUMBER() OVER (ORDER BY b.score DESC, b.achieved_at ASC, b.player_id ASC) AS pos
                FROM board b),
            me AS (SELECT pos FROM ranked WHERE player_id = @player)
            SELECT r.player_id, p.name, r.score, r.rank
            FROM ranked r JOIN players p ON p.id = r.player_id, me
            WHERE r.pos BETWEEN me.pos - @span AND me.pos + @span
            ORDER BY r.pos
            """, ("level", level), ("player", playerId), ("span", span));
        return await ReadEntries(cmd, ct);
    }

    /// <summary>The shot log behind a player's ranked entry on a level board.</summary>
    public async Task<string?> ShotLogAsync(int level, string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, "SELECT shot_log FROM level_scores WHERE level = @level AND player_id = @player AND hinted = 0",
            ("level", level), ("player", playerId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    // A level's ranked bests, or for level 0 each player's sum of them.
    static string Board(int level) => level == 0
        ? "WITH board AS (SELECT player_id, SUM(score) AS score, MAX(achieved_at) AS achieved_at FROM level_scores WHERE hinted = 0 GROUP BY player_id)"
        : "WITH board AS (SELECT player_id, score, achieved_at FROM level_scores WHERE hinted = 0 AND level = @level)";

    static async Task<IReadOnlyList<BoardEntry>> ReadEntries(DbCommand cmd, CancellationToken ct)
    {
        var list = new List<BoardEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(Convert.ToInt64(r.GetValue(3)), r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2))));
        return list;
    }

    static string NameKey(string name) => name.ToUpperInvariant();

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    internal static DbCommand Command(DbConnection db, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
