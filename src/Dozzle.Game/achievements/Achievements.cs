namespace Dozzle.Game;

/// <summary>
/// A won attempt as the achievements read it: the level, the score and stars the win scored, the shots fired,
/// the highest hint grade shown, and the pieces the winning shot met in order. Everything in it comes from
/// playing the attempt's shot log, so the server's re-play of the log gives the same facts.
/// </summary>
public sealed record WinFacts(int Level, int Score, int Stars, int Shots, int HintLevel, IReadOnlyList<Piece> WinningShot)
{
    /// <summary>Bounces of the winning shot, counted as the score counts them.</summary>
    public int Bounces => WinningShot.Count(p => p is Piece.Edge or Piece.Wall or Piece.MovingBlock or Piece.RotatingPaddle or Piece.BlueCheese);

    /// <summary>Sleep left at the win: what the score holds beyond the finish and the bounces.</summary>
    public int SleepLeft => Math.Max(0, (Score - LevelController._levelFinishPts) / LevelController._bounceBonusMultiplier - Bounces);

    public int Count(Piece piece) => WinningShot.Count(p => p == piece);
    public bool Met(Piece piece) => WinningShot.Contains(piece);
}

/// <summary>What the collected achievements read of the progress: the per-level records a win leaves behind.</summary>
public interface IProgressRecords
{
    bool complete(int level);
    int best(int level);
    int stars(int level);
    int hintMark(int level);
    /// <summary>The score of the level's stored solution, or null where it has none.</summary>
    int? par(int level);
}

/// <summary>How an achievement is earned: by one win, or by records across levels that are counted.</summary>
public enum AchievementKind { Win, Counted }

/// <summary>One achievement: its id (the store's key and the server's name for it), its title, what earns it.</summary>
public sealed record Achievement(string Id, string Title, string Rule, AchievementKind Kind, int Target = 1)
{
    internal Func<WinFacts, bool>? ByWin { get; init; }
    internal Func<IProgressRecords, int>? Counter { get; init; }

    public bool earnedBy(WinFacts win) => ByWin?.Invoke(win) ?? false;

    /// <summary>How far the records are along a counted achievement (at most its target); 0 for a win's.</summary>
    public int progress(IProgressRecords records) => Counter is null ? 0 : Math.Min(Target, Counter(records));
}

/// <summary>
/// The game's achievements. A win's are decided from that win alone; the counted ones from the per-level
/// records (best score, stars, completion, hint mark), never from a counter of their own that a crash or an
/// edit could move, so both are decided again, the same way, wherever the records or the log are.
/// </summary>
public static class Achievements
{
    const int Levels = ResourcesAndPlayerPrefs._levelCount;
    const int StageLevels = ResourcesAndPlayerPrefs._stageLevelCount;

    static Achievement Win(string id, string title, string rule, Func<WinFacts, bool> test) =>
        new(id, title, rule, AchievementKind.Win) { ByWin = test };

    static Achievement Counted(string id, string title, string rule, int target, Func<IProgressRecords, int> count) =>
        new(id, title, rule, AchievementKind.Counted, target) { Counter = count };

    static IEnumerable<int> Stage(int stage) => Enumerable.Range(StageLevels * (stage - 1) + 1, StageLevels);

    static int StageCount(IProgressRecords r, int stage, Func<int, bool> test) => Stage(stage).Count(test);

    static int AtPar(IProgressRecords r, int level) => r.par(level) is { } p && r.complete(level) && r.best(level) >= p ? 1 : 0;

    public static readonly IReadOnlyList<Achievement> All =
    [
        Win("first-win", "First Cheese", "Win a level.", _ => true),
        Win("first-gold", "Proper Cheesehead", "Win a level with gold stars.", w => w.Stars >= 3),
        Win("one-shot", "One and Done", "Win a level with its first shot.", w => w.Shots == 1),
        Win("no-bounce", "Straight to Bed", "Win with a shot that bounces off nothing.", w => w.Bounces == 0),
        Win("bounces-5", "Five Bounces", "Win with a shot that bounces five times.", w => w.Bounces >= 5),
        Win("bounces-8", "Pinball Mouse", "Win with a shot that bounces eight times.", w => w.Bounces >= 8),
        Win("sleep-3", "Sleep to Spare", "Win with three sleep left.", w => w.SleepLeft >= 3),
        Win("sheep", "Counting Sheep", "Win with a shot that picks up a sheep.", w => w.Met(Piece.Sheep)),
        Win("sheep-2", "A Small Flock", "Win with a shot that picks up two sheep.", w => w.Count(Piece.Sheep) >= 2),
        Win("radio", "Static on the Line", "Win with a shot that hits a radio.", w => w.Met(Piece.Radio)),
        Win("trigger", "Flip the Switch", "Win with a shot that presses a switch.", w => w.Met(Piece.Trigger)),
        Win("breakable", "Breakthrough", "Win with a shot that breaks a wall.", w => w.Met(Piece.BreakableWall)),
        Win("magnet", "Magnetic Pull", "Win with a shot through a magnet's pull.", w => w.Met(Piece.Magnet)),
        Win("moving", "Moving Target", "Win with a shot off a moving block.", w => w.Met(Piece.MovingBlock)),
        Win("paddle", "Spin Doctor", "Win with a shot off a turning paddle.", w => w.Met(Piece.RotatingPaddle)),
        Win("blue", "Blue Ricochet", "Win with a shot off the blue cheese.", w => w.Met(Piece.BlueCheese)),
        Win("wall-then-spin", "Through and Around", "Break a wall, then bounce off a mover or a paddle, and win.",
            w => w.WinningShot.SkipWhile(p => p != Piece.BreakableWall).Any(p => p is Piece.MovingBlock or Piece.RotatingPaddle)),
        Counted("stage-1", "Stage 1 Done", "Win every level of stage 1.", StageLevels, r => StageCount(r, 1, r.complete)),
        Counted("stage-2", "Stage 2 Done", "Win every level of stage 2.", StageLevels, r => StageCount(r, 2, r.complete)),
        Counted("stage-3", "Stage 3 Done", "Win every level of stage 3.", StageLevels, r => StageCount(r, 3, r.complete)),
        Counted("par-1", "Par for Stage 1", "Reach par on every level of stage 1.", StageLevels, r => Stage(1).Sum(l => AtPar(r, l))),
        Counted("par-2", "Par for Stage 2", "Reach par on every level of stage 2.", StageLevels, r => Stage(2).Sum(l => AtPar(r, l))),
        Counted("par-3", "Par for Stage 3", "Reach par on every level of stage 3.", StageLevels, r => Stage(3).Sum(l => AtPar(r, l))),
        Counted("no-hint-stage", "No Peeking", "Win every level of a stage without a hint.", StageLevels,
            r => Enumerable.Range(1, ResourcesAndPlayerPrefs._currentStageCount).Max(s => StageCount(r, s, l => r.complete(l) && r.hintMark(l) == 0))),
        Counted("all-levels", "The Whole Cheese", "Win all 75 levels.", Levels, r => Enumerable.Range(1, Levels).Count(r.complete)),
        Counted("all-gold", "Gold All Over", "Gold stars on all 75 levels.", Levels, r => Enumerable.Range(1, Levels).Count(l => r.stars(l) >= 3)),
    ];

    static readonly Dictionary<string, Achievement> ById = All.ToDictionary(a => a.Id, StringComparer.Ordinal);

    public static Achievement? Find(string id) => ById.GetValueOrDefault(id);

    /// <summary>The stars a win of that score rates on that level.</summary>
    public static int StarsFor(int level, int score) =>
        ResourcesAndPlayerPrefs.starRatingFor(score, LevelController._avgScore, LevelTable.Lookup(level)?.SilverOverride ?? false);

    /// <summary>Every achievement this win earns, counted ones included once the records the win left complete them.</summary>
    public static IEnumerable<Achievement> EarnedBy(WinFacts win, IProgressRecords records) =>
        All.Where(a => a.Kind == AchievementKind.Win ? a.earnedBy(win) : a.progress(records) >= a.Target);
}
