using System.Data.Common;
using Dozzle.Server.Storage;

namespace Dozzle.Server.Levels;

/// <summary>A published level as the lists show it.</summary>
public sealed record PublishedLevel(string Id, string Name, string AuthorId, string AuthorName, string Code, long PublishedAt,
    long Plays, long Ups, long Downs, double? Margin, int? Shots, string? PreviousId);

/// <summary>What a publish did: the new level's id, or the id of the level it copies (<see cref="Copy"/>), or the author's own earlier publish of it.</summary>
public sealed record Published(string Id, bool Copy, bool Again);

public enum LevelSort { New, Plays, Rating, Difficulty }

/// <summary>Published levels: each immutable under its short id, one per board whoever sends it again.</summary>
public sealed class LevelStore(IStoreConnector connector, TimeProvider clock)
{
    public const int PageSize = 20;

    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Keeps the level unless its board is published already: then the first publish's id, as a copy when
    /// another player published it, or as the same publish again when it was this author's.
    /// </summary>
    public async Task<Published> PublishAsync(string id, string copyKey, string code, string name, string authorId, string? previousId,
        string log, long score, string addressKey, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // Two players publishing one board at once: the key lets one row in, and the other is told of it.
        int added;
        await using (var add = BoardStore.Command(db, tx,
            """
            INSERT INTO made_levels (id, copy_key, code, name, author_id, previous_id, log, score, published_at, plays, address_key)
            VALUES (@id, @key, @code, @name, @author, @previous, @log, @score, @at, 1, @address)
            ON CONFLICT (copy_key) DO NOTHING
            """,
            ("id", id), ("key", copyKey), ("code", code), ("name", name), ("author", authorId), ("previous", (object?)previousId ?? DBNull.Value),
            ("log", log), ("score", score), ("at", Now()), ("address", addressKey)))
            added = await add.ExecuteNonQueryAsync(ct);
        if (added == 0)
        {
            await using var find = BoardStore.Command(db, tx, "SELECT id, author_id FROM made_levels WHERE copy_key = @key", ("key", copyKey));
            await using var r = await find.ExecuteReaderAsync(ct);
            await r.ReadAsync(ct);
            var first = r.GetString(0);
            return new Published(first, Copy: r.GetString(1) != authorId, Again: r.GetString(1) == authorId);
        }
        // The author's win is the level's first entry on its board.
        await using (var win = BoardStore.Command(db, tx,
            "INSERT INTO made_level_scores (level_id, player_id, score, shot_log, achieved_at) VALUES (@id, @author, @score, @log, @at)",
            ("id", id), ("author", authorId), ("score", score), ("log", log), ("at", Now())))
            await win.ExecuteNonQueryAsync(ct);
        await using (var job = BoardStore.Command(db, tx, "INSERT INTO made_level_jobs (level_id) VALUES (@id)", ("id", id)))
            await job.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return new Published(id, Copy: false, Again: false);
    }

    /// <summary>The author of a published level, or null when there is none by that id.</summary>
    public async Task<string?> AuthorOfAsync(string id, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, "SELECT author_id FROM made_levels WHERE id = @id", ("id", id));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    const string Fields = "l.id, l.name, l.author_id, p.name, l.code, l.published_at, l.plays, l.ups, l.downs, l.margin, l.shots, l.previous_id";
    const string Columns = Fields + " FROM made_levels l JOIN players p ON p.id = l.author_id";

    public async Task<PublishedLevel?> FindAsync(string id, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, $"SELECT {Columns} WHERE l.id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? Read(r) : null;
    }

    /// <summary>One page of the levels not hidden, in the order asked; each order is one index read.</summary>
    public async Task<IReadOnlyList<PublishedLevel>> PageAsync(LevelSort sort, int page, CancellationToken ct)
    {
        var order = sort switch
        {
            LevelSort.Plays => "l.plays DESC, l.published_at DESC, l.id",
            LevelSort.Rating => "l.rating DESC, l.published_at DESC, l.id",
            // Levels not measured yet come last, hardest first: the smallest margin.
            LevelSort.Difficulty => "l.measured DESC, l.margin, l.published_at DESC, l.id",
            _ => "l.published_at DESC, l.id",
        };
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, $"SELECT {Columns} WHERE l.hidden = 0 ORDER BY {order} LIMIT @n OFFSET @skip",
            ("n", PageSize), ("skip", (long)Math.Max(0, page) * PageSize));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PublishedLevel>();
        while (await r.ReadAsync(ct)) list.Add(Read(r));
        return list;
    }

    static PublishedLevel Read(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.IsDBNull(9) ? null : r.GetDouble(9), r.IsDBNull(10) ? null : r.GetInt32(10),
        r.IsDBNull(11) ? null : r.GetString(11));

    /// <summary>Levels published since a time by this author, or from this address.</summary>
    public async Task<(long ByAuthor, long ByAddress)> PublishedSinceAsync(string authorId, string addressKey, TimeSpan within, CancellationToken ct)
    {
        var since = Now() - (long)within.TotalMilliseconds;
        await using var db = await connector.OpenAsync(ct);
        await using var a = BoardStore.Command(db, "SELECT COUNT(*) FROM made_levels WHERE author_id = @author AND published_at > @since", ("author", authorId), ("since", since));
        var byAuthor = Convert.ToInt64(await a.ExecuteScalarAsync(ct));
        await using var b = BoardStore.Command(db, "SELECT COUNT(*) FROM made_levels WHERE address_key = @address AND published_at > @since", ("address", addressKey), ("since", since));
        return (byAuthor, Convert.ToInt64(await b.ExecuteScalarAsync(ct)));
    }

    // ---- each level's board ----

    /// <summary>Keeps a verified win on the level's own board when it beats the player's best there; the player's rank after.</summary>
    public async Task<(bool NewBest, long Rank)> KeepIfBestAsync(string levelId, string playerId, long score, string log, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        long? best = null;
        await using (var read = BoardStore.Command(db, tx, "SELECT score FROM made_level_scores WHERE level_id = @level AND player_id = @player" + connector.RowLock,
            ("level", levelId), ("player", playerId)))
            if (await read.ExecuteScalarAsync(ct) is { } v and not DBNull) best = Convert.ToInt64(v);
        var newBest = best is null || score > best;
        if (best is null)
        {
            await using var add = BoardStore.Command(db, tx,
                "INSERT INTO made_level_scores (level_id, player_id, score, shot_log, achieved_at) VALUES (@level, @player, @score, @log, @at)",
                ("level", levelId), ("player", playerId), ("score", score), ("log", log), ("at", Now()));
            await add.ExecuteNonQueryAsync(ct);
            // Plays counts the players who won it: one index read for the list's "plays" order.
            await using var plays = BoardStore.Command(db, tx, "UPDATE made_levels SET plays = plays + 1 WHERE id = @level", ("level", levelId));
            await plays.ExecuteNonQueryAsync(ct);
        }
        else if (newBest)
        {
            await using var set = BoardStore.Command(db, tx,
                "UPDATE made_level_scores SET score = @score, shot_log = @log, achieved_at = @at WHERE level_id = @level AND player_id = @player",
                ("level", levelId), ("player", playerId), ("score", score), ("log", log), ("at", Now()));
            await set.ExecuteNonQueryAsync(ct);
        }
        var kept = Math.Max(score, best ?? 0);
        await using var rank = BoardStore.Command(db, tx, "SELECT COUNT(*) FROM made_level_scores WHERE level_id = @level AND score > @score", ("level", levelId), ("score", kept));
        var above = Convert.ToInt64(await rank.ExecuteScalarAsync(ct));
        await tx.CommitAsync(ct);
        return (newBest, above + 1);
    }

    public async Task<IReadOnlyList<Dozzle.Server.Storage.BoardEntry>> TopAsync(string levelId, int count, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db,
            """
            SELECT s.player_id, p.name, s.score FROM made_level_scores s JOIN players p ON p.id = s.player_id
            WHERE s.level_id = @level ORDER BY s.score DESC, s.achieved_at, s.player_id LIMIT @n
            """, ("level", levelId), ("n", count));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<Dozzle.Server.Storage.BoardEntry>();
        long rank = 0, last = long.MinValue, seen = 0;
        while (await r.ReadAsync(ct))
        {
            seen++;
            var score = r.GetInt64(2);
            if (score != last) { rank = seen; last = score; }
            list.Add(new Dozzle.Server.Storage.BoardEntry(rank, r.GetString(0), r.GetString(1), score));
        }
        return list;
    }

    public async Task<string?> ShotLogAsync(string levelId, string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, "SELECT shot_log FROM made_level_scores WHERE level_id = @level AND player_id = @player", ("level", levelId), ("player", playerId));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    // ---- ratings ----

    /// <summary>
    /// Sets the player's thumb on a level they have won (a second rating replaces the first) and the level's
    /// counts and sort score with it; false when the player has no win on the level.
    /// </summary>
    public async Task<bool> RateAsync(string levelId, string playerId, bool up, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var lockLevel = BoardStore.Command(db, tx, "SELECT id FROM made_levels WHERE id = @level" + connector.RowLock, ("level", levelId)))
            await lockLevel.ExecuteScalarAsync(ct);
        await using (var won = BoardStore.Command(db, tx, "SELECT 1 FROM made_level_scores WHERE level_id = @level AND player_id = @player", ("level", levelId), ("player", playerId)))
            if (await won.ExecuteScalarAsync(ct) is null) return false;
        await using (var del = BoardStore.Command(db, tx, "DELETE FROM made_level_ratings WHERE level_id = @level AND player_id = @player", ("level", levelId), ("player", playerId)))
            await del.ExecuteNonQueryAsync(ct);
        await using (var add = BoardStore.Command(db, tx, "INSERT INTO made_level_ratings (level_id, player_id, up) VALUES (@level, @player, @up)",
            ("level", levelId), ("player", playerId), ("up", up ? 1 : 0)))
            await add.ExecuteNonQueryAsync(ct);
        long ups, downs;
        await using (var count = BoardStore.Command(db, tx, "SELECT COALESCE(SUM(up), 0), COUNT(*) FROM made_level_ratings WHERE level_id = @level", ("level", levelId)))
        await using (var r = await count.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            ups = Convert.ToInt64(r.GetValue(0));
            downs = Convert.ToInt64(r.GetValue(1)) - ups;
        }
        await using (var set = BoardStore.Command(db, tx, "UPDATE made_levels SET ups = @ups, downs = @downs, rating = @rating WHERE id = @level",
            ("ups", ups), ("downs", downs), ("rating", LowerBound(ups, downs)), ("level", levelId)))
            await set.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// The lower end of the 95% interval of the share of thumbs up (Wilson's score interval): a level with
    /// few votes sorts below one with as good a share of many.
    /// </summary>
    public static double LowerBound(long ups, long downs)
    {
        var n = ups + downs;
        if (n == 0) return 0;
        const double z = 1.959964;
        var p = ups / (double)n;
        var z2 = z * z;
        return (p + z2 / (2 * n) - z * Math.Sqrt((p * (1 - p) + z2 / (4 * n)) / n)) / (1 + z2 / n);
    }

    // ---- reports ----

    /// <summary>Counts the player's report once; the level leaves the lists when its distinct reports reach the limit. False for no such level.</summary>
    public async Task<bool> ReportAsync(string levelId, string playerId, int hideAfter, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var lockLevel = BoardStore.Command(db, tx, "SELECT id FROM made_levels WHERE id = @level" + connector.RowLock, ("level", levelId)))
            if (await lockLevel.ExecuteScalarAsync(ct) is null) return false;
        await using (var seen = BoardStore.Command(db, tx, "SELECT 1 FROM made_level_reports WHERE level_id = @level AND player_id = @player", ("level", levelId), ("player", playerId)))
            if (await seen.ExecuteScalarAsync(ct) is not null) return true;
        await using (var add = BoardStore.Command(db, tx, "INSERT INTO made_level_reports (level_id, player_id, reported_at) VALUES (@level, @player, @at)",
            ("level", levelId), ("player", playerId), ("at", Now())))
            await add.ExecuteNonQueryAsync(ct);
        await using (var set = BoardStore.Command(db, tx,
            "UPDATE made_levels SET reports = reports + 1, hidden = CASE WHEN reports + 1 >= @limit THEN 1 ELSE hidden END WHERE id = @level",
            ("limit", Math.Max(1, hideAfter)), ("level", levelId)))
            await set.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>The levels hidden by reports, most reported first, for an operator to look at.</summary>
    public async Task<IReadOnlyList<(PublishedLevel Level, long Reports)>> HiddenAsync(CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, $"SELECT {Fields}, l.reports FROM made_levels l JOIN players p ON p.id = l.author_id WHERE l.hidden = 1 ORDER BY l.reports DESC, l.id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(PublishedLevel, long)>();
        while (await r.ReadAsync(ct)) list.Add((Read(r), r.GetInt64(12)));
        return list;
    }

    /// <summary>
    /// Puts a level back in the lists with its reports cleared, so only new reports hide it again; false when
    /// no hidden level has that id.
    /// </summary>
    public async Task<bool> RestoreAsync(string levelId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        int changed;
        await using (var set = BoardStore.Command(db, tx, "UPDATE made_levels SET hidden = 0, reports = 0 WHERE id = @level AND hidden = 1", ("level", levelId)))
            changed = await set.ExecuteNonQueryAsync(ct);
        await using (var clear = BoardStore.Command(db, tx, "DELETE FROM made_level_reports WHERE level_id = @level", ("level", levelId)))
            if (changed > 0) await clear.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return changed > 0;
    }

    // ---- the difficulty queue ----

    /// <summary>
    /// Claims one waiting measure for this worker: a level never measured and not claimed, or claimed longer
    /// ago than <paramref name="stale"/> by a worker that must have stopped. Null when none waits. On
    /// PostgreSQL a row another instance is claiming is skipped, not waited for; on SQLite the transaction
    /// holds the one write lock.
    /// </summary>
    public async Task<(string Id, string Code)?> ClaimMeasureAsync(string worker, TimeSpan stale, CancellationToken ct)
    {
        var skip = connector.Kind == "postgres" ? " FOR UPDATE SKIP LOCKED" : "";
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        string? id;
        await using (var claim = BoardStore.Command(db, tx,
            $"""
            UPDATE made_level_jobs SET claimed_by = @worker, claimed_at = @now, runs = runs + 1
            WHERE level_id = (SELECT level_id FROM made_level_jobs WHERE done_at IS NULL AND (claimed_at IS NULL OR claimed_at < @stale)
                              ORDER BY level_id LIMIT 1{skip})
            RETURNING level_id
            """, ("worker", worker), ("now", Now()), ("stale", Now() - (long)stale.TotalMilliseconds)))
            id = await claim.ExecuteScalarAsync(ct) as string;
        if (id is null) return null;
        string code;
        await using (var read = BoardStore.Command(db, tx, "SELECT code FROM made_levels WHERE id = @id", ("id", id)))
            code = (string)(await read.ExecuteScalarAsync(ct))!;
        await tx.CommitAsync(ct);
        return (id, code);
    }

    /// <summary>Stores a measured difficulty, when the claim is still this worker's; false when another took it over.</summary>
    public async Task<bool> CompleteMeasureAsync(string id, string worker, double? margin, int? shots, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var done = BoardStore.Command(db, tx, "UPDATE made_level_jobs SET done_at = @now WHERE level_id = @id AND claimed_by = @worker AND done_at IS NULL",
            ("now", Now()), ("id", id), ("worker", worker)))
            if (await done.ExecuteNonQueryAsync(ct) == 0) return false;
        await using (var set = BoardStore.Command(db, tx, "UPDATE made_levels SET measured = 1, margin = @margin, shots = @shots WHERE id = @id",
            ("margin", (object?)margin ?? DBNull.Value), ("shots", (object?)shots ?? DBNull.Value), ("id", id)))
            await set.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return true;
    }
}
