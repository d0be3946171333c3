using System.Data.Common;
using System.Net.Sockets;

namespace Dozzle.Server.Storage;

/// <summary>Which failures mean the store is away (answered 503 with a retry hint) rather than a fault in the server.</summary>
public static class StoreOutage
{
    public static bool Is(Exception e) => e switch
    {
        Npgsql.PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || pg.SqlState == "53300",
        Npgsql.NpgsqlException => true,
        Microsoft.Data.Sqlite.SqliteException sq => sq.SqliteErrorCode is 5 or 6 or 10 or 13 or 14, // busy, locked, I/O, full, cannot open
        DbException => false,
        SocketException or TimeoutException => true,
        InvalidOperationException when e.InnerException is { } inner => Is(inner),
        _ => e.InnerException is { } inner2 && Is(inner2),
    };
}
