/*
 * Supplies tests with one winning shot log and its score, worked out on first use and shared
 * afterwards, and with a report body built from them whose parts a test can replace.
 */
using Dozzle.Game;

namespace Dozzle.Server.Tests;

/// <summary>A real win to report: "Level 10"'s stored solution, played headless into a shot log once per run.</summary>
public static class Level10
{
    public const int Number = 10;
    static readonly Lazy<(ShotLog Log, int Score)> Win = new(() =>
    {
        var content = GameContent.Open(Path.Combine(AppContext.BaseDirectory, "content"));
        var solution = StoredSolution.Load(content, "Level 10") ?? throw new InvalidOperationException("Level 10 has no stored solution");
        var log = solution.ToShotLog(content) ?? throw new InvalidOperationException("Level 10's solution does not play");
        Assert.True(log.Outcome?.Won, "Level 10's solution does not win");
        return (log, solution.ExpectedScore);
    });

    public static ShotLog Log => Win.Value.Log;
    public static int Score => Win.Value.Score;

    /// <summary>
    /// Arguments left null fall back to the real win. The hash falls back to that of the log passed
    /// in, so a replaced log still matches it.
    /// </summary>
    public static object Report(ShotLog? log = null, long? score = null, int hintLevel = 0, string? contentHash = null)
    {
        log ??= Log;
        return new { level = Number, contentHash = contentHash ?? log.ContentHash, log = log.ToJson(), hintLevel, score = score ?? Score };
    }
}
