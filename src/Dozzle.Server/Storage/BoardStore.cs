using System.Data.Common;
using Dozzle.Server.Players;

namespace Dozzle.Server.Storage;

/// <summary>A player as the store keeps them: never the token itself, only its hash.</summary>
public sealed record Player(string Id, string Name);

/// <summary>
/// One row of a board: its rank (1 for the best; equal scores share a rank), who, the score, and the first player
/// whose entry played the same shots (null when none did before this one).
/// </summary>
public sealed record BoardEntry(long Rank, string PlayerId, string Name, long Score, string? SameShotsAs = null, string? SameShotsAsName = null);

/// <summary>A verified win as it is kept: the best per player, level and hint use, with the log that proved it.</summary>
/// <remarks><see cref="ShotsHash"/> names the shots the re-play played up to the win, so equal shots are known whoever sends them.</remarks>
/// <remarks><see cref="Shots"/> is the shots' aims in full, for telling equal shots that rounding put apart.</remarks>
public sealed record VerifiedScore(string PlayerId, int Level, long Score, int HintLevel, string ContentHash, string ShotLog, string ShotsHash, string Shots = "");

/// <summary>What keeping a verified win did: whether it is the player's new best, and their rank on the level's board after it.</summary>
public sealed record KeptScore(bool NewBest, long? Rank, string? SameShotsAs);

/// <summary>
/// The board reads: a top page, a player's entry with its neighbours, a rank. Each costs a few short index reads
/// whatever the board's size. Board 0 is the overall board, board N level N's.
/// </summary>
public interface IBoardReader
{
    Task<IReadOnlyList<BoardEntry>> TopAsync(int board, int count, CancellationToken ct);
    Task<IReadOnlyList<BoardEntry>> AroundAsync(int board, string playerId, int span, CancellationToken ct);
    /// <summary>The rank a score has on a board: one more than the entries scoring above it.</summary>
    Task<long> RankOfScoreAsync(int board, long score, CancellationToken ct);
    /// <summary>Up to <paramref name="count"/> entries right after (or, with <paramref name="before"/>, right before) a player's entry, best first.</summary>
    Task<IReadOnlyList<BoardEntry>> PageAsync(int board, string playerId, int count, bool before, CancellationToken ct);
    /// <summary>A player, their overall entry and every best they keep; null for no such player.</summary>
    Task<PlayerBests?> BestsAsync(string playerId, CancellationToken ct);
    /// <summary>A player's ranked entry on a level board with the log that proved it; null when there is none.</summary>
    Task<RankedWin?> WinAsync(int level, string playerId, CancellationToken ct);
}

/// <summary>One kept best: the level, the score, the hint grade used (0 for none, ranked) and when it was reached (Unix ms).</summary>
public sealed record LevelBest(int Level, long Score, int HintLevel, long AchievedAt);

/// <summary>A player's page: who, their place on the overall board (null when unranked) and their bests by level.</summary>
public sealed record PlayerBests(Player Player, BoardEntry? Overall, IReadOnlyList<LevelBest> Bests);

/// <summary>A ranked entry of a level board and the shot log the server re-played to keep it.</summary>
public sealed record RankedWin(BoardEntry Entry, long AchievedAt, string ShotLog);

/// <summary>
/// The boards, the players and the shot log behind every kept score, in SQLite or PostgreSQL. All SQL is
/// parameterised and written once for both; the few differences are the connection's and the locks'.
/// </summary>
/// <remarks>
/// Ranks: every board keeps, beside its entries, how many entries hold each score, and how many fall in each
/// 256-wide, 65536-wide and 2^24-wide band of scores, all changed in the score's own transaction. A rank sums
/// at most a few hundred of those counts, and a page of neighbours is a keyset read on the board's index.
/// </remarks>
public sealed class BoardStore(IStoreConnector connector, TimeProvider clock) : IBoardReader
{
    public const int OverallBoard = 0;
    public const int FirstBoardLevel = 10;
    // Tier t counts the entries by score >> (8 t); four tiers cover every total the boards can hold.
    const int Tiers = 4;
    const int TierBits = 8;
    // How many of a tie's first entries a new score's shots are compared with.
    const int TiesCompared = 200;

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
        catch (Exception e) when (StoreOutage.Is(e))
        {
            return false;
        }
    }

    // ---- players ----

    /// <summary>Adds a player; false when the name, or one that looks like it, is taken or held.</summary>
    public async Task<bool> AddPlayerAsync(string id, string name, string tokenHash, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        var key = NameSkeleton.Of(name);
        if (!await ClaimNameAsync(db, tx, key, id, ct)) return false;
        await using var cmd = Command(db, tx,
            "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @at)",
            ("id", id), ("name", name), ("key", key), ("hash", tokenHash), ("at", Now()));
        await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>Renames a player; false when another player holds the name or one like it. The old name stays held for <paramref name="hold"/>.</summary>
    public async Task<bool> RenamePlayerAsync(string id, string name, TimeSpan hold, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var me = Command(db, tx, "SELECT name_key FROM players WHERE id = @id" + connector.RowLock, ("id", id)))
        {
            if (await me.ExecuteScalarAsync(ct) is not string old) return false;
            var key = NameSkeleton.Of(name);
            if (old != key)
            {
                if (!await ClaimNameAsync(db, tx, key, id, ct)) return false;
                await using var release = Command(db, tx, "UPDATE names SET held_until = @until WHERE name_key = @old AND player_id = @id",
                    ("until", Now() + (long)hold.TotalMilliseconds), ("old", old), ("id", id));
                await release.ExecuteNonQueryAsync(ct);
            }
            await using var cmd = Command(db, tx, "UPDATE players SET name = @name, name_key = @key WHERE id = @id", ("name", name), ("key", key), ("id", id));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    // One row a name key: a player's name (held_until null), or a name given up and held until then. The key's
    // uniqueness settles every race between registrations and renames.
    async Task<bool> ClaimNameAsync(DbConnection db, DbTransaction tx, string key, string id, CancellationToken ct)
    {
        await using var cmd = Command(db, tx, """
            INSERT INTO names (name_key, player_id, held_until) VALUES (@key, @id, NULL)
            ON CONFLICT (name_key) DO UPDATE SET player_id = excluded.player_id, held_until = NULL
            WHERE names.player_id = excluded.player_id OR (names.held_until IS NOT NULL AND names.held_until <= @now)
            """, ("key", key), ("id", id), ("now", Now()));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<Player?> FindPlayerByTokenHashAsync(string tokenHash, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        // The token the player registered with, or one a further computer of theirs was given by a code.
        await using var cmd = Command(db, """
            SELECT id, name FROM players WHERE token_hash = @hash
            UNION ALL
            SELECT p.id, p.name FROM player_tokens t JOIN players p ON p.id = t.player_id WHERE t.token_hash = @hash
            """, ("hash", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new Player(r.GetString(0), r.GetString(1)) : null;
    }

    // ---- scores ----

    /// <summary>
    /// Keeps the score when it beats the player's best for the level at that hint use, and with an unhinted one
    /// moves the player on the level's board and the overall board, all in one transaction.
    /// </summary>
    public async Task<KeptScore> KeepIfBestAsync(VerifiedScore s, CancellationToken ct)
    {
        var hinted = s.HintLevel > 0 ? 1 : 0;
        var now = Now();
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The player's row held first, in a statement of its own: one player's reports are kept one at a time
        // (other players' go on beside them), and the read after it, with a snapshot of its own, sees what the one
        // before wrote. Then one read: their best here, their total, and who played these shots first.
        long? old = null, oldTotal = null;
        string? same = null;
        var hold = connector.RowLock.Length > 0 ? "SELECT id FROM players WHERE id = @player" + connector.RowLock + ";\n" : "";
        await using (var cmd = Command(db, tx, hold + """
            SELECT p.id,
                (SELECT score FROM level_scores WHERE player_id = @player AND level = @level AND hinted = @hinted),
                (SELECT score FROM board_entries WHERE board = 0 AND player_id = @player),
                (SELECT player_id FROM level_scores WHERE level = @level AND shots_hash = @shots AND player_id <> @player ORDER BY achieved_at, player_id LIMIT 1)
            FROM players p WHERE p.id = @player
            """, ("player", s.PlayerId), ("level", s.Level), ("hinted", hinted), ("shots", s.ShotsHash)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (r.FieldCount < 4 && await r.NextResultAsync(ct)) { }
            if (!await r.ReadAsync(ct)) throw new InvalidOperationException($"no player {s.PlayerId}");
            old = r.IsDBNull(1) ? null : Convert.ToInt64(r.GetValue(1));
            oldTotal = r.IsDBNull(2) ? null : Convert.ToInt64(r.GetValue(2));
            same = r.IsDBNull(3) ? null : r.GetString(3);
        }
        if (old >= s.Score)
        {
            await tx.RollbackAsync(ct);
            return new KeptScore(false, hinted == 0 && s.Level >= FirstBoardLevel ? await RankOfPlayerAsync(s.Level, s.PlayerId, ct) : null, null);
        }
        // Equal shots reach equal scores: where no entry has them rounded alike, the level's first entries of this
        // score are compared aim by aim.
        if (same is null && s.Shots.Length > 0)
        {
            await using var ties = Command(db, tx, $"""
                SELECT player_id, shots FROM level_scores WHERE level = @level AND score = @score AND player_id <> @player
                ORDER BY achieved_at, player_id LIMIT {TiesCompared}
                """, ("level", s.Level), ("score", s.Score), ("player", s.PlayerId));
            await using var r = await ties.ExecuteReaderAsync(ct);
            while (same is null && await r.ReadAsync(ct))
                if (Scores.ReplayJudge.SameShots(s.Shots, r.GetString(1))) same = r.GetString(0);
        }

        // One write: the score, the entries it moves and the counts, as one batch of statements.
        var sql = new System.Text.StringBuilder("""
            INSERT INTO level_scores (player_id, level, hinted, score, hint_level, content_hash, shot_log, shots_hash, shots, same_shots_as, achieved_at)
            VALUES (@player, @level, @hinted, @score, @hint, @hash, @log, @shots, @aims, @same, @at)
            ON CONFLICT (player_id, level, hinted) DO UPDATE SET
                score = excluded.score, hint_level = excluded.hint_level, content_hash = excluded.content_hash, shot_log = excluded.shot_log,
                shots_hash = excluded.shots_hash, shots = excluded.shots, same_shots_as = excluded.same_shots_as, achieved_at = excluded.achieved_at;
            """);
        var args = new List<(string, object)>
        {
            ("player", s.PlayerId), ("level", s.Level), ("hinted", hinted), ("score", s.Score), ("hint", s.HintLevel), ("hash", s.ContentHash),
            ("log", s.ShotLog), ("shots", s.ShotsHash), ("aims", s.Shots), ("same", (object?)same ?? DBNull.Value), ("at", now),
        };
        if (hinted == 0)
        {
            var deltas = new SortedDictionary<(int Board, int Tier, long Bucket), long>();
            // The level's entry, then the overall board's (the sum of the player's unhinted bests over every
            // level), in one statement: each statement is compiled afresh every report.
            sql.Append("INSERT INTO board_entries (board, player_id, score, achieved_at, same_shots_as) VALUES ");
            if (s.Level >= FirstBoardLevel)
            {
                sql.Append("(@level, @player, @score, @at, @same), ");
                Count(deltas, s.Level, old, -1);
                Count(deltas, s.Level, s.Score, +1);
            }
            var total = (oldTotal ?? 0) + s.Score - (old ?? 0);
            sql.Append("""
                (0, @player, @total, @at, NULL)
                ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at, same_shots_as = excluded.same_shots_as;

                """);
            args.Add(("total", total));
            Count(deltas, OverallBoard, oldTotal, -1);
            Count(deltas, OverallBoard, total, +1);
            // One statement for every count it moves, its rows always in the same order, so two transactions never
            // wait on each other's counts in a ring.
            var n = 0;
            foreach (var ((board, tier, bucket), delta) in deltas)
            {
                if (delta == 0) continue;
                sql.Append(n == 0 ? "INSERT INTO board_counts (board, tier, bucket, n) VALUES " : ", ");
                sql.Append($"(@cb{n}, {tier}, @ck{n}, @cn{n})");
                args.Add(($"cb{n}", board));
                args.Add(($"ck{n}", bucket));
                args.Add(($"cn{n}", delta));
                n++;
            }
            if (n > 0) sql.Append("\nON CONFLICT (board, tier, bucket) DO UPDATE SET n = board_counts.n + excluded.n;\n");
        }
        long? rank = null;
        if (hinted == 0 && s.Level >= FirstBoardLevel)
        {
            // The rank closes the batch: the whole write is one round trip.
            var (rankSql, rankArgs) = RankQuery(s.Level, s.Score);
            sql.Append(rankSql);
            args.AddRange(rankArgs);
            await using var cmd = Command(db, tx, sql.ToString(), [.. args]);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            do
            {
                if (r.FieldCount == 1 && await r.ReadAsync(ct)) rank = Convert.ToInt64(r.GetValue(0)) + 1;
            }
            while (rank is null && await r.NextResultAsync(ct));
            if (rank is null) throw new InvalidOperationException("the rank was not read");
        }
        else await Exec(db, tx, sql.ToString(), ct, [.. args]);
        await tx.CommitAsync(ct);
        return new KeptScore(true, rank, same);
    }

    static void Count(SortedDictionary<(int, int, long), long> deltas, int board, long? score, int n)
    {
        if (score is not { } s) return;
        for (var t = 0; t < Tiers; t++)
        {
            var key = (board, t, s >> (TierBits * t));
            deltas[key] = deltas.GetValueOrDefault(key) + n;
        }
    }

    // ---- reads ----

    public async Task<long> RankOfScoreAsync(int board, long score, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        return await RankAsync(db, null, board, score, ct);
    }

    async Task<long?> RankOfPlayerAsync(int board, string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, "SELECT score FROM board_entries WHERE board = @board AND player_id = @player", ("board", board), ("player", playerId));
        return await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull ? await RankAsync(db, null, board, Convert.ToInt64(v), ct) : null;
    }

    // The entries above a score: at each tier, those in the score's parent band but above its own band, and at the
    // top tier every band above.
    static async Task<long> RankAsync(DbConnection db, DbTransaction? tx, int board, long score, CancellationToken ct)
    {
        var (sql, args) = RankQuery(board, score);
        await using var cmd = Command(db, tx, sql, [.. args]);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) + 1;
    }

    // The count of entries above, as one SELECT whose parameters start with "r" (so it can close a batch).
    static (string Sql, List<(string, object)> Args) RankQuery(int board, long score)
    {
        var parts = new List<string>();
        var args = new List<(string, object)> { ("rboard", board) };
        for (var t = 0; t < Tiers; t++)
        {
            var bucket = score >> (TierBits * t);
            args.Add(($"rb{t}", bucket));
            if (t < Tiers - 1)
            {
                args.Add(($"rh{t}", ((bucket >> TierBits) << TierBits) + (1 << TierBits) - 1));
                parts.Add($"(SELECT COALESCE(SUM(n), 0) FROM board_counts WHERE board = @rboard AND tier = {t} AND bucket > @rb{t} AND bucket <= @rh{t})");
            }
            else parts.Add($"(SELECT COALESCE(SUM(n), 0) FROM board_counts WHERE board = @rboard AND tier = {t} AND bucket > @rb{t})");
        }
        return ("SELECT " + string.Join(" + ", parts), args);
    }

    const string EntryColumns = """
        e.player_id, p.name, e.score, e.achieved_at, e.same_shots_as, q.name
        FROM board_entries e JOIN players p ON p.id = e.player_id LEFT JOIN players q ON q.id = e.same_shots_as
        """;

    /// <summary>The best entries of a board, best first; within a tie the score reached first comes first.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int board, int count, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        var rows = await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board ORDER BY e.score DESC, e.achieved_at, e.player_id LIMIT @n",
            ct, ("board", board), ("n", count));
        // A page from the top: every new score's rank is its place.
        var list = new List<BoardEntry>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
            list.Add(rows[i].Entry(i > 0 && rows[i].Score == rows[i - 1].Score ? list[i - 1].Rank : i + 1));
        return list;
    }

    /// <summary>The player's own entry and up to <paramref name="span"/> entries either side, best first; empty when unranked.</summary>
    public async Task<IReadOnlyList<BoardEntry>> AroundAsync(int board, string playerId, int span, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        var mine = await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.player_id = @player", ct, ("board", board), ("player", playerId));
        if (mine.Count == 0) return [];
        var me = mine[0];
        var args = new (string, object)[] { ("board", board), ("s", me.Score), ("a", me.At), ("p", me.Id), ("n", span) };
        // Keyset reads either side on the board's index: the tie's earlier entries, then the better scores; and after.
        var above = new List<Row>();
        if (span > 0)
        {
            above.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score = @s AND (e.achieved_at, e.player_id) < (@a, @p) ORDER BY e.achieved_at DESC, e.player_id DESC LIMIT @n", ct, args));
            if (above.Count < span)
                above.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score > @s ORDER BY e.score, e.achieved_at DESC, e.player_id DESC LIMIT @n", ct, args));
        }
        var below = new List<Row>();
        if (span > 0)
        {
            below.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score = @s AND (e.achieved_at, e.player_id) > (@a, @p) ORDER BY e.achieved_at, e.player_id LIMIT @n", ct, args));
            if (below.Count < span)
                below.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score < @s ORDER BY e.score DESC, e.achieved_at, e.player_id LIMIT @n", ct, args));
        }
        var rows = above.Take(span).Reverse().Append(me).Concat(below.Take(span)).ToList();
        var ranks = new Dictionary<long, long>();
        foreach (var score in rows.Select(r => r.Score).Distinct()) ranks[score] = await RankAsync(db, null, board, score, ct);
        return rows.Select(r => r.Entry(ranks[r.Score])).ToList();
    }

    /// <summary>The shot log behind a player's ranked entry on a level board.</summary>
    public async Task<string?> ShotLogAsync(int level, string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = Command(db, "SELECT shot_log FROM level_scores WHERE level = @level AND player_id = @player AND hinted = 0",
            ("level", level), ("player", playerId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public async Task<IReadOnlyList<BoardEntry>> PageAsync(int board, string playerId, int count, bool before, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        var mine = await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.player_id = @player", ct, ("board", board), ("player", playerId));
        if (mine.Count == 0 || count <= 0) return [];
        var me = mine[0];
        var args = new (string, object)[] { ("board", board), ("s", me.Score), ("a", me.At), ("p", me.Id), ("n", count) };
        // The same keyset reads as a neighbourhood, one side only: the tie first, then the scores beyond it.
        var rows = new List<Row>();
        if (before)
        {
            rows.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score = @s AND (e.achieved_at, e.player_id) < (@a, @p) ORDER BY e.achieved_at DESC, e.player_id DESC LIMIT @n", ct, args));
            if (rows.Count < count)
                rows.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score > @s ORDER BY e.score, e.achieved_at DESC, e.player_id DESC LIMIT @n", ct, args));
            rows = rows.Take(count).Reverse().ToList();
        }
        else
        {
            rows.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score = @s AND (e.achieved_at, e.player_id) > (@a, @p) ORDER BY e.achieved_at, e.player_id LIMIT @n", ct, args));
            if (rows.Count < count)
                rows.AddRange(await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.score < @s ORDER BY e.score DESC, e.achieved_at, e.player_id LIMIT @n", ct, args));
            rows = rows.Take(count).ToList();
        }
        var ranks = new Dictionary<long, long>();
        foreach (var score in rows.Select(r => r.Score).Distinct()) ranks[score] = await RankAsync(db, null, board, score, ct);
        return rows.Select(r => r.Entry(ranks[r.Score])).ToList();
    }

    public async Task<PlayerBests?> BestsAsync(string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        var overall = await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = 0 AND e.player_id = @player", ct, ("player", playerId));
        Player? player = null;
        await using (var cmd = Command(db, "SELECT name FROM players WHERE id = @player", ("player", playerId)))
            if (await cmd.ExecuteScalarAsync(ct) is string name) player = new Player(playerId, name);
        if (player is null) return null;
        var bests = new List<LevelBest>();
        await using (var cmd = Command(db, "SELECT level, score, hint_level, achieved_at FROM level_scores WHERE player_id = @player ORDER BY level, hinted", ("player", playerId)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                bests.Add(new LevelBest(Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))));
        var entry = overall.Count == 0 ? null : overall[0].Entry(await RankAsync(db, null, 0, overall[0].Score, ct));
        return new PlayerBests(player, entry, bests);
    }

    public async Task<RankedWin?> WinAsync(int level, string playerId, CancellationToken ct)
    {
        if (level < FirstBoardLevel) return null;
        await using var db = await connector.OpenAsync(ct);
        var mine = await RowsAsync(db, $"SELECT {EntryColumns} WHERE e.board = @board AND e.player_id = @player", ct, ("board", level), ("player", playerId));
        if (mine.Count == 0) return null;
        await using var cmd = Command(db, "SELECT shot_log FROM level_scores WHERE level = @level AND player_id = @player AND hinted = 0", ("level", level), ("player", playerId));
        if (await cmd.ExecuteScalarAsync(ct) is not string log) return null;
        return new RankedWin(mine[0].Entry(await RankAsync(db, null, level, mine[0].Score, ct)), mine[0].At, log);
    }

    sealed record Row(string Id, string Name, long Score, long At, string? Same, string? SameName)
    {
        public BoardEntry Entry(long rank) => new(rank, Id, Name, Score, Same, SameName);
    }

    static async Task<List<Row>> RowsAsync(DbConnection db, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(db, sql, args);
        var list = new List<Row>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new Row(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2)), Convert.ToInt64(r.GetValue(3)),
                r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5)));
        return list;
    }

    /// <summary>
    /// Builds the boards and their counts afresh from the kept scores: for a store filled from outside (the scale
    /// bench) and for the migration that brought the counts in.
    /// </summary>
    public async Task RebuildBoardsAsync(CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        foreach (var sql in RebuildSql) await Exec(db, tx, sql, ct);
        await tx.CommitAsync(ct);
    }

    internal static IEnumerable<string> RebuildSql
    {
        get
        {
            yield return "DELETE FROM board_counts";
            yield return "DELETE FROM board_entries";
            yield return $"""
                INSERT INTO board_entries (board, player_id, score, achieved_at, same_shots_as)
                SELECT level, player_id, score, achieved_at, same_shots_as FROM level_scores WHERE hinted = 0 AND level >= {FirstBoardLevel}
                """;
            yield return """
                INSERT INTO board_entries (board, player_id, score, achieved_at, same_shots_as)
                SELECT 0, player_id, SUM(score), MAX(achieved_at), NULL FROM level_scores WHERE hinted = 0 GROUP BY player_id
                """;
            for (var t = 0; t < Tiers; t++)
            {
                var divisor = 1L << (TierBits * t);
                yield return $"INSERT INTO board_counts (board, tier, bucket, n) SELECT board, {t}, score / {divisor}, COUNT(*) FROM board_entries GROUP BY board, score / {divisor}";
            }
        }
    }

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    static async Task Exec(DbConnection db, DbTransaction tx, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(db, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    internal static DbCommand Command(DbConnection db, string sql, params (string Name, object Value)[] args) => Command(db, null, sql, args);

    internal static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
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
