using System.Security.Cryptography;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Scores;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dozzle.Server.Levels;

public sealed record PublishRequest(string? Code, string? Log, string? Previous);
public sealed record LevelView(string Id, string Name, string Author, string AuthorId, string Code, long PublishedAt,
    long Plays, long Ups, long Downs, double? Margin, int? Shots, string? Previous);
public sealed record LevelPage(string Sort, int Page, IReadOnlyList<LevelView> Levels);

/// <summary>Levels made by players: published only when the author's win plays again here, then listed.</summary>
public static class LevelApi
{
    const int IdLength = 8;
    const string IdLetters = "23456789abcdefghjkmnpqrstuvwxyz";

    public static RouteGroupBuilder MapLevels(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/levels").RequireRateLimiting(RateLimits.PerCaller);

        group.MapPost("/", async Task<Results<Created<LevelView>, Ok<LevelView>, ProblemHttpResult>> (
            PublishRequest body, HttpContext http, LevelStore store, IScoreJudge judge, ILoggerFactory logs, CancellationToken ct) =>
        {
            var log = logs.CreateLogger("Dozzle.Levels");
            var player = RequirePlayer.Of(http);
            if (string.IsNullOrWhiteSpace(body.Code)) return Bad("the request carries no level code");
            if (string.IsNullOrEmpty(body.Log)) return Bad("the request carries no shot log of the author's win");
            if (body.Previous is { } prev && !IsId(prev)) return Bad($"\"{prev}\" is no level's id");

            LevelBoard board;
            try { board = LevelCode.Decode(body.Code); }
            catch (LevelCodeException e) { return Refused(e.Message); }
            if (Dozzle.Server.Players.PlayerNames.Problem(board.Name) is { } badName) return Refused($"the level's name will not do: {badName}");
            if (body.Previous is { } previous && await store.AuthorOfAsync(previous, ct) != player.Id)
                return Refused($"there is no level \"{previous}\" of yours to follow");

            var judged = await judge.JudgeMadeAsync(board, body.Log, ct);
            if (!judged.Won)
            {
                log.LogInformation("Level by {PlayerId} refused: {Reason}", player.Id, judged.Refusal);
                return Refused(judged.Refusal!);
            }

            var code = LevelCode.Encode(board);
            var published = await store.PublishAsync(NewId(), CopyKey(board), code, board.Name, player.Id, body.Previous, body.Log, judged.Score, ct);
            if (published.Copy)
            {
                log.LogInformation("Level by {PlayerId} refused as a copy of {LevelId}", player.Id, published.Id);
                return TypedResults.Problem($"this level is published already, as {published.Id}", statusCode: StatusCodes.Status409Conflict,
                    extensions: new Dictionary<string, object?> { ["id"] = published.Id });
            }
            var view = View((await store.FindAsync(published.Id, ct))!);
            if (published.Again) return TypedResults.Ok(view);
            log.LogInformation("Level {LevelId} published by {PlayerId}", published.Id, player.Id);
            return TypedResults.Created($"/v1/levels/{published.Id}", view);
        }).AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.Reports);

        group.MapGet("/", async Task<Results<Ok<LevelPage>, ProblemHttpResult>> (string? sort, int? page, LevelStore store, CancellationToken ct) =>
        {
            if (Sort(sort) is not { } order) return Bad($"sort is one of new, plays, rating, difficulty, not \"{sort}\"");
            var at = Math.Clamp(page ?? 0, 0, 10_000);
            var levels = await store.PageAsync(order, at, ct);
            return TypedResults.Ok(new LevelPage(order.ToString().ToLowerInvariant(), at, levels.Select(View).ToList()));
        });

        group.MapGet("/{id}", async Task<Results<Ok<LevelView>, ProblemHttpResult>> (string id, LevelStore store, CancellationToken ct) =>
            IsId(id) && await store.FindAsync(id, ct) is { } level ? TypedResults.Ok(View(level)) : NoLevel(id));
        return group;
    }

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

    public static bool IsId(string id) => id.Length == IdLength && id.All(c => IdLetters.Contains(c));

    static string NewId() => string.Create(IdLength, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = IdLetters[RandomNumberGenerator.GetInt32(IdLetters.Length)];
    });

    static LevelView View(PublishedLevel l) => new(l.Id, l.Name, l.AuthorName, l.AuthorId, l.Code, l.PublishedAt, l.Plays, l.Ups, l.Downs, l.Margin, l.Shots, l.PreviousId);

    static ProblemHttpResult Bad(string why) => TypedResults.Problem(why, statusCode: StatusCodes.Status400BadRequest);
    static ProblemHttpResult Refused(string why) => TypedResults.Problem(why, statusCode: StatusCodes.Status422UnprocessableEntity);
    static ProblemHttpResult NoLevel(string id) => TypedResults.Problem($"there is no level \"{id}\"", statusCode: StatusCodes.Status404NotFound);
}
