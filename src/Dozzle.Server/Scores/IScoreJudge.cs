namespace Dozzle.Server.Scores;

/// <summary>What a re-play of a reported win showed: the score it really gives, or why it is not a win here.</summary>
/// <remarks><see cref="ShotsHash"/> names the shots the re-play played up to the win, so equal shots are known whoever sends them;
/// <see cref="Win"/> is the win as the achievements read it.</remarks>
public sealed record Judgement(bool Won, long Score, string? Refusal, string ShotsHash = "", string Shots = "", Dozzle.Game.WinFacts? Win = null)
{
    public static Judgement Refused(string why) => new(false, 0, why);
}

/// <summary>Re-plays a reported attempt in the server's own copy of the game and says what it scores.</summary>
public interface IScoreJudge
{
    Task<Judgement> JudgeAsync(int level, string contentHash, string shotLog, CancellationToken ct);

    /// <summary>The level's par in the content the judge plays (its stored solution's score), or null.</summary>
    int? Par(int level) => null;
}
