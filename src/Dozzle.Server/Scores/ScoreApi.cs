using Dozzle.Server.Players;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dozzle.Server.Scores;

public sealed record ScoreReport(int Level, string? ContentHash, string? Log, int HintLevel, long Score);
/// <summary>
/// A verified win: <see cref="Ranked"/> when it counts on the boards (unhinted), <see cref="Rank"/> the player's
/// place on the level's board (levels 1 to 9 have none), <see cref="SameShotsAs"/> the player who played these shots first.
/// </summary>
public sealed record ScoreAccepted(int Level, long Score, bool Ranked, bool NewBest, long? Rank, string? SameShotsAs = null);

/// <summary>Score reports: bounded, re-played, and ranked only as the re-play scores them.</summary>
public static class ScoreApi
{
    public const int FirstLevel = 1;
    public const int LastLevel = 75;
    public const int MaxHintLevel = 3;
    // No win on any board can reach this: 1000, plus 100 a bounce and 100 a unit of sleep left.
    public const long MaxScore = 1_000_000;
    const int MaxHashLength = 128;

    public static RouteGroupBuilder MapScores(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("/v1/scores").AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.Reports);
        group.MapPost("/", async Task<Results<Ok<ScoreAccepted>, ProblemHttpResult>> (
            ScoreReport report, HttpContext http, BoardStore store, IScoreJudge judge, ILoggerFactory logs, CancellationToken ct) =>
        {
            var log = logs.CreateLogger("Dozzle.Scores");
            if (Problem(report) is { } why) return TypedResults.Problem(why, statusCode: StatusCodes.Status400BadRequest);
            var player = RequirePlayer.Of(http);

            var judged = await judge.JudgeAsync(report.Level, report.ContentHash!, report.Log!, ct);
            if (!judged.Won)
            {
                log.LogInformation("Report by {PlayerId} for level {Level} refused: {Reason}", player.Id, report.Level, judged.Refusal);
                return TypedResults.Problem(judged.Refusal, statusCode: StatusCodes.Status422UnprocessableEntity);
            }
            if (judged.Score != report.Score)
            {
                log.LogInformation("Report by {PlayerId} for level {Level} claimed {Claimed}, the re-play gives {Score}", player.Id, report.Level, report.Score, judged.Score);
                return TypedResults.Problem($"the re-play scores {judged.Score}, not {report.Score}", statusCode: StatusCodes.Status422UnprocessableEntity);
            }

            // Every ranked log can be fetched and played again, and two players may choose the same aims: equal
            // shots are ranked, marked with who played them first, and listed after them in a tie.
            var kept = await store.KeepIfBestAsync(new VerifiedScore(player.Id, report.Level, judged.Score, report.HintLevel, report.ContentHash!, report.Log!, judged.ShotsHash, judged.Shots), ct);
            log.LogInformation("Report by {PlayerId} for level {Level} verified at {Score} (hint {Hint}, new best {NewBest})", player.Id, report.Level, judged.Score, report.HintLevel, kept.NewBest);
            return TypedResults.Ok(new ScoreAccepted(report.Level, judged.Score, report.HintLevel == 0, kept.NewBest, kept.Rank, kept.SameShotsAs));
        });
        return group;
    }

    static string? Problem(ScoreReport r)
    {
        // Refusing level 0 also matters to the store, where AroundAsync takes 0 to mean the
        // overall board.
        if (r.Level is < FirstLevel or > LastLevel) return $"level {r.Level} does not exist (levels {FirstLevel} to {LastLevel})";
        if (r.HintLevel is < 0 or > MaxHintLevel) return $"hintLevel {r.HintLevel} is not a hint grade (0 to {MaxHintLevel})";
        if (r.Score is <= 0 or > MaxScore) return $"a score of {r.Score} is impossible";
        if (string.IsNullOrEmpty(r.ContentHash) || r.ContentHash.Length > MaxHashLength || !r.ContentHash.All(char.IsAsciiLetterOrDigit))
            return "contentHash must be the level's content hash";
        if (string.IsNullOrEmpty(r.Log)) return "the report carries no shot log";
        return null;
    }
}
