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
        string log, long score, CancellationToken ct)
    {
        await using var db = await connector.OpenAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await using (var find = BoardStore.Command(db, tx, "SELECT id, author_id FROM made_levels WHERE copy_key = @key", ("key", copyKey)))
        await using (var r = await find.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                var first = r.GetString(0);
                return new Published(first, Copy: r.GetString(1) != authorId, Again: r.GetString(1) == authorId);
            }
        await using (var add = BoardStore.Command(db, tx,
            """
            INSERT INTO made_levels (id, copy_key, code, name, author_id, previous_id, log, score, published_at)
            VALUES (@id, @key, @code, @name, @author, @previous, @log, @score, @at)
            """,
            ("id", id), ("key", copyKey), ("code", code), ("name", name), ("author", authorId), ("previous", (object?)previousId ?? DBNull.Value),
            ("log", log), ("score", score), ("at", Now())))
            await add.ExecuteNonQueryAsync(ct);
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

    const string Columns = """
        l.id, l.name, l.author_id, p.name, l.code, l.published_at, l.plays, l.ups, l.downs, l.margin, l.shots, l.previous_id
        FROM made_levels l JOIN players p ON p.id = l.author_id
        """;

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
}
