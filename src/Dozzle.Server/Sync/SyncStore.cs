using Dozzle.Game;
using Dozzle.Server.Storage;

namespace Dozzle.Server.Sync;

/// <summary>A verified achievement as the server lists it.</summary>
public sealed record VerifiedAchievement(string Id, string Title, int Level, long VerifiedAt);

/// <summary>
/// What a player's computers share: their further computers' tokens and the one-time codes that join them, the
/// synced progress (always the merge of everything sent), and the achievements whose logs were played again.
/// </summary>
public sealed class SyncStore(IStoreConnector connector, TimeProvider clock)
{
    long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- further computers ----

    /// <summary>A new code for the player, replacing any they had not used.</summary>
    public async Task AddLinkCodeAsync(string playerId, string codeHash, TimeSpan life, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var old = BoardStore.Command(db, tx, "DELETE FROM link_codes WHERE player_id = @player OR expires_at <= @now", ("player", playerId), ("now", Now())))
            await old.ExecuteNonQueryAsync(ct);
        await using (var add = BoardStore.Command(db, tx, "INSERT INTO link_codes (code_hash, player_id, expires_at) VALUES (@hash, @player, @until)",
            ("hash", codeHash), ("player", playerId), ("until", Now() + (long)life.TotalMilliseconds)))
            await add.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    /// <summary>Uses a code up: the player it was made for gets a further token, or null for a code unknown, used or out of date.</summary>
    public async Task<Player?> RedeemLinkCodeAsync(string codeHash, string newTokenHash, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // Deleting is the use: of two computers sending the same code at once, only one deletes it.
        string? playerId;
        await using (var take = BoardStore.Command(db, tx, "DELETE FROM link_codes WHERE code_hash = @hash AND expires_at > @now RETURNING player_id",
            ("hash", codeHash), ("now", Now())))
            playerId = await take.ExecuteScalarAsync(ct) as string;
        if (playerId is null) return null;
        Player? player;
        await using (var who = BoardStore.Command(db, tx, "SELECT id, name FROM players WHERE id = @id", ("id", playerId)))
        await using (var r = await who.ExecuteReaderAsync(ct))
            player = await r.ReadAsync(ct) ? new Player(r.GetString(0), r.GetString(1)) : null;
        if (player is null) return null;
        await using (var add = BoardStore.Command(db, tx, "INSERT INTO player_tokens (token_hash, player_id, created_at) VALUES (@hash, @player, @at)",
            ("hash", newTokenHash), ("player", playerId), ("at", Now())))
            await add.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
        return player;
    }

    // ---- progress ----

    public async Task<SyncedProgress> ProgressAsync(string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, "SELECT doc FROM progress WHERE player_id = @player", ("player", playerId));
        return await cmd.ExecuteScalarAsync(ct) is string doc ? SyncedProgress.Parse(doc) : new SyncedProgress();
    }

    /// <summary>Merges what a computer sent into what the server holds, in one transaction with the player's row held, and returns the merge.</summary>
    public async Task<SyncedProgress> MergeProgressAsync(string playerId, SyncedProgress sent, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        // The player's row is held, so two computers syncing at once merge one after the other, a first sync too.
        if (connector.RowLock.Length > 0)
            await using (var hold = BoardStore.Command(db, tx, "SELECT id FROM players WHERE id = @player" + connector.RowLock, ("player", playerId)))
                await hold.ExecuteScalarAsync(ct);
        SyncedProgress held;
        await using (var read = BoardStore.Command(db, tx, "SELECT doc FROM progress WHERE player_id = @player", ("player", playerId)))
            held = await read.ExecuteScalarAsync(ct) is string doc ? SyncedProgress.Parse(doc) : new SyncedProgress();
        var merged = SyncedProgress.Merge(held, sent);
        if (!merged.Equals(held))
        {
            await using var write = BoardStore.Command(db, tx, """
                INSERT INTO progress (player_id, doc, updated_at) VALUES (@player, @doc, @at)
                ON CONFLICT (player_id) DO UPDATE SET doc = excluded.doc, updated_at = excluded.updated_at
                """, ("player", playerId), ("doc", merged.ToJson()), ("at", Now()));
            await write.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return merged;
    }

    // ---- achievements ----

    /// <summary>Keeps a verified achievement; false when the player had it already.</summary>
    public async Task<bool> AddAchievementAsync(string playerId, string id, int level, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, """
            INSERT INTO achievements (player_id, achievement, level, verified_at) VALUES (@player, @id, @level, @at)
            ON CONFLICT (player_id, achievement) DO NOTHING
            """, ("player", playerId), ("id", id), ("level", level), ("at", Now()));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<IReadOnlyList<VerifiedAchievement>> AchievementsAsync(string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, "SELECT achievement, level, verified_at FROM achievements WHERE player_id = @player ORDER BY verified_at, achievement",
            ("player", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<VerifiedAchievement>();
        while (await r.ReadAsync(ct))
        {
            var id = r.GetString(0);
            // One the game no longer has stays out of the list rather than showing a bare id.
            if (Achievements.Find(id) is { } a) list.Add(new VerifiedAchievement(id, a.Title, Convert.ToInt32(r.GetValue(1)), Convert.ToInt64(r.GetValue(2))));
        }
        return list;
    }

    /// <summary>The player's verified wins, level by level, as the counted achievements read them.</summary>
    public async Task<IReadOnlyDictionary<int, (long Best, int BestHint, bool Unhinted)>> WinsAsync(string playerId, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var cmd = BoardStore.Command(db, "SELECT level, score, hint_level FROM level_scores WHERE player_id = @player", ("player", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var wins = new Dictionary<int, (long Best, int BestHint, bool Unhinted)>();
        while (await r.ReadAsync(ct))
        {
            var (level, score, hint) = (Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)));
            var had = wins.GetValueOrDefault(level);
            var best = score > had.Best || (score == had.Best && hint < had.BestHint) ? (score, hint) : (had.Best, had.BestHint);
            wins[level] = (best.Item1, best.Item2, had.Unhinted || hint == 0);
        }
        return wins;
    }
}
