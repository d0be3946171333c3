/*
 * Serves the /v1/levels endpoints, through which players publish levels, send scores, rate and
 * report levels, and read lists and boards. Handlers check the request, have IScoreJudge re-play
 * the shot log wherever a win is claimed, and leave storage, ranking and counting to LevelStore.
 * Publishing hands out the short id by which the other endpoints find the level. The endpoints
 * that write sit behind the RequirePlayer filter, and their handlers take the player from
 * RequirePlayer.Of.
 */
using System.Security.Cryptography;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Scores;
using Dozzle.Server.Hosting;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Dozzle.Server.Levels;

/// <summary>
/// The fields are nullable so that a missing one reaches the handler and gets a 400 saying what is
/// absent.
/// </summary>
public sealed record PublishRequest(string? Code, string? Log, string? Previous);
/// <summary>
/// Margin and Shots are null until the difficulty job has measured the level, and stay null when
/// the measure throws.
/// </summary>
public sealed record LevelView(string Id, string Name, string Author, string AuthorId, string Code, long PublishedAt,
    long Plays, long Ups, long Downs, double? Margin, int? Shots, string? Previous);
public sealed record MadeScoreReport(string? Log, long Score);
public sealed record MadeScoreAccepted(string Level, long Score, bool NewBest, long Rank);
/// <summary>
/// Nullable so that a body without "up" can be told from a thumbs down.
/// </summary>
public sealed record RatingRequest(bool? Up);
public sealed record MadeBoardView(string Level, IReadOnlyList<Dozzle.Server.Storage.BoardEntry> Entries);
public sealed record LevelPage(string Sort, int Page, IReadOnlyList<LevelView> Levels);

/// <summary>Levels made by players: published only when the author's win plays again here, then listed.</summary>
public static class LevelApi
{
    const int IdLength = 8;
    /// <summary>
    /// The digits 0 and 1 and the letters i, l and o are left out, which leaves 31 characters and
    /// about 850 billion ids of eight.
    /// </summary>
    const string IdLetters = "23456789abcdefghjkmnpqrstuvwxyz";

    public static RouteGroupBuilder MapLevels(this IEndpointRouteBuilder routes)
    {
        // An endpoint's own RequireRateLimiting takes the place of the group's, so publishes and
        // score reports run under RateLimits.Reports instead.
        var group = routes.MapGroup("/v1/levels").RequireRateLimiting(RateLimits.PerCaller);

        group.MapPost("/", async Task<Results<Created<LevelView>, Ok<LevelView>, ProblemHttpResult>> (
            PublishRequest body, HttpContext http, LevelStore store, IScoreJudge judge, IOptions<ServerOptions> options, ILoggerFactory logs, CancellationToken ct) =>
        {
            var log = logs.CreateLogger("Dozzle.Levels");
            var player = RequirePlayer.Of(http);
            if (string.IsNullOrWhiteSpace(body.Code)) return Bad("the request carries no level code");
            if (string.IsNullOrEmpty(body.Log)) return Bad("the request carries no shot log of the author's win");
            // Only the id's form is checked here; whether the level exists and is this player's is
            // asked of the store further down.
            if (body.Previous is { } prev && !IsId(prev)) return Bad($"\"{prev}\" is no level's id");

            // Counted in the store, so the limits hold across instances and restarts.
            var address = AddressKey(http);
            // The window is the last 24 hours, not the calendar day. With a limit of 3, counts of
            // 0 to 2 pass and a count of 3 is refused, for the author and the address alike.
            var (byAuthor, byAddress) = await store.PublishedSinceAsync(player.Id, address, TimeSpan.FromDays(1), ct);
            if (byAuthor >= options.Value.PublishesPerDayPerPlayer || byAddress >= options.Value.PublishesPerDayPerAddress)
                return TypedResults.Problem("too many levels published from here today; try again tomorrow", statusCode: StatusCodes.Status429TooManyRequests);

            LevelBoard board;
            try { board = LevelCode.Decode(body.Code); }
            catch (LevelCodeException e) { return Refused(e.Message); }
            if (Dozzle.Server.Players.PlayerNames.Problem(board.Name) is { } badName) return Refused($"the level's name will not do: {badName}");
            // An unknown id gives a null author, which also differs from the player's id, so a
            // missing level and someone else's get the same answer.
            if (body.Previous is { } previous && await store.AuthorOfAsync(previous, ct) != player.Id)
                return Refused($"there is no level \"{previous}\" of yours to follow");

            // The re-play comes after the cheaper checks, and its score is the one stored, since a
            // publish request carries none.
            var judged = await judge.JudgeMadeAsync(board, body.Log, ct);
            if (!judged.Won)
            {
                log.LogInformation("Level by {PlayerId} refused: {Reason}", player.Id, judged.Refusal);
                return Refused(judged.Refusal!);
            }

            // The decoded board is encoded afresh, so the store holds this server's own form of
            // the code and not the text that was sent.
            var code = LevelCode.Encode(board);
            // The new id is only an offer: when the board is published already, the result carries
            // the first publish's id, so everything below uses published.Id.
            var published = await store.PublishAsync(NewId(), CopyKey(board), code, board.Name, player.Id, body.Previous, body.Log, judged.Score, address, ct);
            if (published.Copy)
            {
                log.LogInformation("Level by {PlayerId} refused as a copy of {LevelId}", player.Id, published.Id);
                return TypedResults.Problem($"this level is published already, as {published.Id}", statusCode: StatusCodes.Status409Conflict,
                    extensions: new Dictionary<string, object?> { ["id"] = published.Id });
            }
            // Read back from the store for the author's name and counts. On a repeat it shows the
            // first publish, even if the level was sent under a new name this time.
            var view = View((await store.FindAsync(published.Id, ct))!);
            if (published.Again) return TypedResults.Ok(view);
            log.LogInformation("Level {LevelId} published by {PlayerId}", published.Id, player.Id);
            return TypedResults.Created($"/v1/levels/{published.Id}", view);
        }).AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.Reports);

        group.MapGet("/", async Task<Results<Ok<LevelPage>, ProblemHttpResult>> (string? sort, int? page, LevelStore store, CancellationToken ct) =>
        {
            // An unknown sort is refused, while a missing or empty one means newest first.
            if (Sort(sort) is not { } order) return Bad($"sort is one of new, plays, rating, difficulty, not \"{sort}\"");
            // Page -3 becomes 0 and page 50,000 becomes 10,000, which bounds the rows the store
            // must skip; the response reports the page actually used.
            var at = Math.Clamp(page ?? 0, 0, 10_000);
            var levels = await store.PageAsync(order, at, ct);
            return TypedResults.Ok(new LevelPage(order.ToString().ToLowerInvariant(), at, levels.Select(View).ToList()));
        });

        // Checking the id's form first saves a query. FindAsync does not filter on hidden, so a
        // level taken out of the lists can still be opened by its id.
        group.MapGet("/{id}", async Task<Results<Ok<LevelView>, ProblemHttpResult>> (string id, LevelStore store, CancellationToken ct) =>
            IsId(id) && await store.FindAsync(id, ct) is { } level ? TypedResults.Ok(View(level)) : NoLevel(id));

        var one = group.MapGroup("/{id}");
        one.MapPost("/scores", async Task<Results<Ok<MadeScoreAccepted>, ProblemHttpResult>> (
            string id, MadeScoreReport report, HttpContext http, LevelStore store, IScoreJudge judge, CancellationToken ct) =>
        {
            if (!IsId(id) || await store.FindAsync(id, ct) is not { } level) return NoLevel(id);
            if (string.IsNullOrEmpty(report.Log)) return Bad("the report carries no shot log");
            if (report.Score is <= 0 or > ScoreApi.MaxScore) return Bad($"a score of {report.Score} is impossible");
            // The board comes from the stored level, so the log is judged against what was
            // published.
            var judged = await judge.JudgeMadeAsync(LevelCode.Decode(level.Code), report.Log, ct);
            if (!judged.Won) return Refused(judged.Refusal!);
            // The claimed score must match the re-play exactly; one point off is refused, not
            // corrected.
            if (judged.Score != report.Score) return Refused($"the re-play scores {judged.Score}, not {report.Score}");
            // A win that does not beat the player's best changes nothing, and the rank returned is
            // that of the better score.
            var (newBest, rank) = await store.KeepIfBestAsync(id, RequirePlayer.Of(http).Id, judged.Score, report.Log, ct);
            return TypedResults.Ok(new MadeScoreAccepted(id, judged.Score, newBest, rank));
        }).AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.Reports);

        one.MapGet("/board", async Task<Results<Ok<MadeBoardView>, ProblemHttpResult>> (string id, int? top, LevelStore store, IOptions<ServerOptions> options, CancellationToken ct) =>
        {
            if (!IsId(id) || await store.FindAsync(id, ct) is null) return NoLevel(id);
            // Without top, ten entries are returned; 0 becomes 1 and large values stop at MaxTop.
            // MaxTop must be at least 1, because Math.Clamp throws when its minimum exceeds its
            // maximum.
            return TypedResults.Ok(new MadeBoardView(id, await store.TopAsync(id, Math.Clamp(top ?? 10, 1, options.Value.MaxTop), ct)));
        });

        // The stored log is sent as it was kept, without being parsed. A malformed id, an overlong
        // player id and a missing entry all give the same 404.
        one.MapGet("/board/{playerId}/log", async Task<Results<ContentHttpResult, ProblemHttpResult>> (string id, string playerId, LevelStore store, CancellationToken ct) =>
            IsId(id) && playerId.Length <= 64 && await store.ShotLogAsync(id, playerId, ct) is { } log
                ? TypedResults.Text(log, "application/json")
                : TypedResults.Problem("no such entry", statusCode: StatusCodes.Status404NotFound));

        one.MapPut("/rating", async Task<Results<NoContent, ProblemHttpResult>> (string id, RatingRequest body, HttpContext http, LevelStore store, CancellationToken ct) =>
        {
            if (body.Up is not { } up) return Bad("a rating says up: true or up: false");
            if (!IsId(id) || await store.FindAsync(id, ct) is null) return NoLevel(id);
            // The level is known to exist by now, so false means the player has no win on it.
            // Rating again replaces the earlier thumb.
            return await store.RateAsync(id, RequirePlayer.Of(http).Id, up, ct)
                ? TypedResults.NoContent()
                : TypedResults.Problem("only a player who has won the level may rate it", statusCode: StatusCodes.Status403Forbidden);
        }).AddEndpointFilter<RequirePlayer>();

        // A second report by the same player also answers 204 but is not counted again; false from
        // the store means there is no such level.
        one.MapPost("/reports", async Task<Results<NoContent, ProblemHttpResult>> (string id, HttpContext http, LevelStore store, IOptions<ServerOptions> options, CancellationToken ct) =>
            IsId(id) && await store.ReportAsync(id, RequirePlayer.Of(http).Id, options.Value.HideLevelAfterReports, ct) ? TypedResults.NoContent() : NoLevel(id))
            .AddEndpointFilter<RequirePlayer>();
        return group;
    }

    // The address is counted, never kept: only its hash is stored.
    static string AddressKey(HttpContext http) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("dozzle-address:" + (http.Connection.RemoteIpAddress?.ToString() ?? "?"))), 0, 16);

    /// <summary>
    /// Matching is case-sensitive, so "Plays" gives null, which the list endpoint turns into a 400.
    /// </summary>
    public static LevelSort? Sort(string? text) => text switch
    {
        null or "" or "new" => LevelSort.New,
        "plays" => LevelSort.Plays,
        "rating" => LevelSort.Rating,
        "difficulty" => LevelSort.Difficulty,
        _ => null,
    };

    /// <summary>
    /// What makes two publishes the same level: the board as the code holds it, its numbers on their steps,
    /// whatever it is called and whatever win it carries.
    /// </summary>
    public static string CopyKey(LevelBoard board) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(LevelCode.Encode(board with { Name = "-", AuthorShots = [] }))));

    /// <summary>
    /// Tests the form only, not whether a level exists: "abc23" fails by its length, "abcd2340" by
    /// its 0.
    /// </summary>
    public static bool IsId(string id) => id.Length == IdLength && id.All(c => IdLetters.Contains(c));

    /// <summary>
    /// GetInt32 excludes its upper bound and picks evenly, so each letter is equally likely and the
    /// index stays inside IdLetters.
    /// </summary>
    static string NewId() => string.Create(IdLength, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = IdLetters[RandomNumberGenerator.GetInt32(IdLetters.Length)];
    });

    static LevelView View(PublishedLevel l) => new(l.Id, l.Name, l.AuthorName, l.AuthorId, l.Code, l.PublishedAt, l.Plays, l.Ups, l.Downs, l.Margin, l.Shots, l.PreviousId);

    /// <summary>
    /// 400 is for a request that is incomplete or malformed, 422 for one that reads well but whose
    /// level, log or score is turned down.
    /// </summary>
    static ProblemHttpResult Bad(string why) => TypedResults.Problem(why, statusCode: StatusCodes.Status400BadRequest);
    static ProblemHttpResult Refused(string why) => TypedResults.Problem(why, statusCode: StatusCodes.Status422UnprocessableEntity);
    static ProblemHttpResult NoLevel(string id) => TypedResults.Problem($"there is no level \"{id}\"", statusCode: StatusCodes.Status404NotFound);
}
