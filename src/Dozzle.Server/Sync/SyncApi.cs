using System.Security.Cryptography;
using System.Text.Json;
using Dozzle.Game;
using Dozzle.Server.Players;
using Dozzle.Server.Scores;
using Dozzle.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Dozzle.Server.Sync;

public sealed record LinkCode(string Code, int ExpiresInSeconds);
public sealed record LinkRequest(string? Code);
public sealed record ProgressUpload(JsonElement Progress);
/// <summary>The merged progress, with the SHA-256 of its canonical text so a computer can tell an answer damaged on the way.</summary>
public sealed record ProgressAnswer(JsonElement Progress, string Digest);
public sealed record AchievementClaim(string? Achievement, int Level, string? ContentHash, string? Log);
public sealed record AchievementsView(string PlayerId, IReadOnlyList<VerifiedAchievement> Achievements);

/// <summary>
/// A player's further computers, joined by a one-time code; the progress they sync; the achievements whose
/// winning logs the server plays again before it lists them.
/// </summary>
public static class SyncApi
{
    public static readonly TimeSpan CodeLife = TimeSpan.FromMinutes(5);
    // No 0/O or 1/I/L: a code is read off one screen and typed on another.
    const string CodeLetters = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    const int CodeLength = 8;

    public static string NewCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < CodeLength; i++) code[i] = CodeLetters[RandomNumberGenerator.GetInt32(CodeLetters.Length)];
        return new string(code[..4]) + "-" + new string(code[4..]);
    }

    /// <summary>A typed code as it is kept: capitals, without the dash or spaces; null for what cannot be a code.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null || typed.Length > 20) return null;
        var kept = new string(typed.Where(c => c is not ('-' or ' ')).Select(char.ToUpperInvariant).ToArray());
        return kept.Length == CodeLength && kept.All(c => CodeLetters.Contains(c)) ? kept : null;
    }

    public static void MapSync(this IEndpointRouteBuilder routes)
    {
        var me = routes.MapGroup("/v1/players/me").AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.PerCaller);
        me.MapPost("/link-code", async (HttpContext http, SyncStore store, CancellationToken ct) =>
        {
            var code = NewCode();
            // Only the code's hash is kept; the code itself is the player's to show, never logged.
            await store.AddLinkCodeAsync(RequirePlayer.Of(http).Id, Tokens.Hash(Normalise(code)!), CodeLife, ct);
            return TypedResults.Ok(new LinkCode(code, (int)CodeLife.TotalSeconds));
        });

        routes.MapPost("/v1/players/link", async Task<Results<Created<RegisteredPlayer>, ProblemHttpResult>> (
            LinkRequest body, SyncStore store, ILoggerFactory logs, CancellationToken ct) =>
        {
            if (Normalise(body.Code) is not { } code) return TypedResults.Problem("a code is eight letters and digits, as the other computer shows it", statusCode: StatusCodes.Status400BadRequest);
            var token = Tokens.New();
            if (await store.RedeemLinkCodeAsync(Tokens.Hash(code), Tokens.Hash(token), ct) is not { } player)
                return TypedResults.Problem("the code is unknown, used already or out of date; ask the other computer for a new one", statusCode: StatusCodes.Status404NotFound);
            logs.CreateLogger("Dozzle.Players").LogInformation("Player {PlayerId} signed in on a further computer", player.Id);
            return TypedResults.Created($"/v1/players/{player.Id}", new RegisteredPlayer(player.Id, player.Name, token));
        }).RequireRateLimiting(RateLimits.Links);

        var progress = routes.MapGroup("/v1/progress").AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.PerCaller);
        progress.MapGet("/", async (HttpContext http, SyncStore store, CancellationToken ct) =>
            TypedResults.Ok(Answer(await store.ProgressAsync(RequirePlayer.Of(http).Id, ct))));
        progress.MapPut("/", async Task<Results<Ok<ProgressAnswer>, ProblemHttpResult>> (ProgressUpload body, HttpContext http, SyncStore store, CancellationToken ct) =>
        {
            SyncedProgress sent;
            try { sent = SyncedProgress.Parse(body.Progress.GetRawText()); }
            catch (FormatException e) { return TypedResults.Problem(e.Message, statusCode: StatusCodes.Status400BadRequest); }
            return TypedResults.Ok(Answer(await store.MergeProgressAsync(RequirePlayer.Of(http).Id, sent, ct)));
        });

        var claims = routes.MapGroup("/v1/achievements").AddEndpointFilter<RequirePlayer>().RequireRateLimiting(RateLimits.Reports);
        claims.MapPost("/", async Task<Results<Ok<VerifiedAchievement>, ProblemHttpResult>> (
            AchievementClaim claim, HttpContext http, SyncStore sync, BoardStore boards, IScoreJudge judge, ILoggerFactory logs, CancellationToken ct) =>
        {
            var log = logs.CreateLogger("Dozzle.Achievements");
            var player = RequirePlayer.Of(http);
            if (Achievements.Find(claim.Achievement ?? "") is not { } achievement) return TypedResults.Problem($"\"{claim.Achievement}\" is no achievement of this game", statusCode: StatusCodes.Status400BadRequest);
            if (claim.Level is < ScoreApi.FirstLevel or > ScoreApi.LastLevel || string.IsNullOrEmpty(claim.ContentHash) || string.IsNullOrEmpty(claim.Log))
                return TypedResults.Problem("a claim carries the level, content hash and shot log of the win that earned it", statusCode: StatusCodes.Status400BadRequest);

            var judged = await judge.JudgeAsync(claim.Level, claim.ContentHash, claim.Log, ct);
            if (!judged.Won || judged.Win is not { } win) return TypedResults.Problem(judged.Refusal ?? "the log does not win", statusCode: StatusCodes.Status422UnprocessableEntity);
            bool earned;
            if (achievement.Kind == AchievementKind.Win) earned = achievement.earnedBy(win);
            else
            {
                // The win that completed a count is kept like any reported win, so the count reads it too.
                var hint = ShotLog.Parse(claim.Log, "the shot log").HintLevel;
                await boards.KeepIfBestAsync(new VerifiedScore(player.Id, claim.Level, judged.Score, hint, claim.ContentHash, claim.Log, judged.ShotsHash, judged.Shots), ct);
                earned = achievement.progress(new ServerRecords(await sync.WinsAsync(player.Id, ct), judge)) >= achievement.Target;
            }
            if (!earned)
            {
                log.LogInformation("Achievement {Achievement} claimed by {PlayerId} not earned by the re-play of level {Level}", achievement.Id, player.Id, claim.Level);
                return TypedResults.Problem($"the re-play of level {claim.Level} does not earn \"{achievement.Title}\"", statusCode: StatusCodes.Status422UnprocessableEntity);
            }
            await sync.AddAchievementAsync(player.Id, achievement.Id, claim.Level, ct);
            log.LogInformation("Achievement {Achievement} of {PlayerId} verified by level {Level}", achievement.Id, player.Id, claim.Level);
            return TypedResults.Ok((await sync.AchievementsAsync(player.Id, ct)).First(a => a.Id == achievement.Id));
        });

        // What the player's page shows: public, like the boards.
        routes.MapGet("/v1/players/{id}/achievements", async Task<Results<Ok<AchievementsView>, ProblemHttpResult>> (string id, SyncStore sync, CancellationToken ct) =>
            id.Length is > 0 and <= 64
                ? TypedResults.Ok(new AchievementsView(id, await sync.AchievementsAsync(id, ct)))
                : TypedResults.Problem("no such player", statusCode: StatusCodes.Status404NotFound))
            .RequireRateLimiting(RateLimits.PerCaller);
    }

    static ProgressAnswer Answer(SyncedProgress p)
    {
        using var doc = JsonDocument.Parse(p.ToJson());
        return new ProgressAnswer(doc.RootElement.Clone(), p.Digest());
    }

    /// <summary>The server's verified wins as the counted achievements read them: each level's best, its stars, its hint mark.</summary>
    sealed class ServerRecords(IReadOnlyDictionary<int, (long Best, int BestHint, bool Unhinted)> wins, IScoreJudge judge) : IProgressRecords
    {
        public bool complete(int level) => wins.ContainsKey(level);
        public int best(int level) => wins.TryGetValue(level, out var w) ? (int)Math.Min(w.Best, SyncedProgress.MaxBest) : 0;
        public int stars(int level) => complete(level) ? Achievements.StarsFor(level, best(level)) : 0;
        // A level won without a hint counts as won without one, whatever the hints of a better score.
        public int hintMark(int level) => wins.TryGetValue(level, out var w) ? (w.Unhinted ? 0 : w.BestHint) : 0;
        public int? par(int level) => judge.Par(level);
    }
}
