using Dozzle.Engine.Assets;

namespace Dozzle.Game;

/// <summary>
/// What the level card shows of a level's scoring: the lowest scores that rate silver and gold under the
/// star rule and the level's silver override, and par, the score its stored solution reaches.
/// </summary>
public sealed record LevelPar(int? Silver, int Gold, int? Par)
{
    const int ScoreStep = 100;
    const int MaxScore = 10_000;

    /// <summary>Silver is null where the override rates the silver mark gold: there is no silver to earn there.</summary>
    public static LevelPar For(int levelNumber, ContentStore content)
    {
        var silverOverride = LevelTable.Lookup(levelNumber)?.SilverOverride ?? false;
        int? silver = null;
        var gold = MaxScore;
        for (var score = LevelController._avgScore; score <= MaxScore; score += ScoreStep)
        {
            var rating = ResourcesAndPlayerPrefs.starRatingFor(score, LevelController._avgScore, silverOverride);
            if (rating == 2 && silver is null) silver = score;
            if (rating == 3)
            {
                gold = score;
                break;
            }
        }
        var par = StoredSolution.Load(content, SceneNames.Level(levelNumber))?.ExpectedScore;
        return new LevelPar(silver, gold, par);
    }

    public string ThresholdsText => Silver is { } s ? $"Silver {s}  ·  Gold {Gold}" : $"Gold {Gold}";

    public string ParText => Par is { } p ? $"Par {p}" : "Par -";
}
