/*
 * Maps the GET routes that read the leaderboards and registers no route that writes to them. Each
 * handler first turns the board's name into a level number through Level and answers 404 when that
 * gives null, then queries the store with the number. Only the "/me" route carries the
 * RequirePlayer filter, because it needs a player to centre the entries on.
 */
using Dozzle.Server.Hosting;
using Dozzle.Server.Players;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Boards;

public sealed record BoardView(string Board, IReadOnlyList<BoardEntry> Entries);

/// <summary>Reading the boards: "overall" (each player's sum of verified unhinted bests over every level) and "level-N" for levels 10 to 75.</summary>
public static class BoardApi
{
    public const int FirstBoardLevel = BoardStore.FirstBoardLevel;

    public static RouteGroupBuilder MapBoards(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/boards/{board}").RequireRateLimiting(RateLimits.PerCaller);

        group.MapGet("/", async Task<Results<Ok<BoardView>, ProblemHttpResult>> (string board, int? top, IBoardReader store, IOptions<ServerOptions> options, CancellationToken ct) =>
        {
            if (Level(board) is not { } level) return NoBoard(board);
            // A missing top counts as 10, and 0 or a negative number becomes 1. Math.Clamp throws
            // when its upper bound is below its lower one, so MaxTop must be at least 1.
            var count = Math.Clamp(top ?? 10, 1, options.Value.MaxTop);
            return TypedResults.Ok(new BoardView(board, await store.TopAsync(level, count, ct)));
        });

        group.MapGet("/me", async Task<Results<Ok<BoardView>, ProblemHttpResult>> (string board, int? span, HttpContext http, IBoardReader store, CancellationToken ct) =>
        {
            if (Level(board) is not { } level) return NoBoard(board);
            // A missing span counts as 2 and 50 is cut to 10, while 0 is let through.
            var entries = await store.AroundAsync(level, RequirePlayer.Of(http).Id, Math.Clamp(span ?? 2, 0, 10), ct);
            return TypedResults.Ok(new BoardView(board, entries));
        }).AddEndpointFilter<RequirePlayer>();

        group.MapGet("/entries/{playerId}/log", async Task<Results<ContentHttpResult, ProblemHttpResult>> (string board, string playerId, BoardStore store, CancellationToken ct) =>
        {
            // The overall board is a sum over levels with no single shot log behind it, so level 0
            // gets the same 404 as an unknown name.
            if (Level(board) is not { } level || level == 0) return NoBoard(board);
            if (playerId.Length > 64) return TypedResults.Problem("no such entry", statusCode: StatusCodes.Status404NotFound);
            return await store.ShotLogAsync(level, playerId, ct) is { } log
                ? TypedResults.Text(log, "application/json")
                : TypedResults.Problem("no such entry", statusCode: StatusCodes.Status404NotFound);
        });
        return group;
    }

    /// <summary>0 for the overall board, the level for a level board, null for anything else.</summary>
    public static int? Level(string board)
    {
        if (board == "overall") return 0;
        // Comparing with the rebuilt name leaves each board one spelling: "level-010" parses to 10
        // but differs from "level-10", so it gives null.
        if (board.StartsWith("level-", StringComparison.Ordinal) && int.TryParse(board.AsSpan(6), System.Globalization.NumberStyles.None, null, out var n)
            && n is >= FirstBoardLevel and <= Scores.ScoreApi.LastLevel && board == $"level-{n}")
            return n;
        return null;
    }

    static ProblemHttpResult NoBoard(string board) => TypedResults.Problem($"there is no board \"{board}\"", statusCode: StatusCodes.Status404NotFound);
}
