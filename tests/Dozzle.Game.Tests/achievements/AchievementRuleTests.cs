/*
 * Tests the achievement rules at three depths. Rules about a single win get WinFacts, either
 * replayed from a level's stored solution or made by hand; rules that count progress get a Records
 * fake filled with won levels. The last test plays a whole level in a real runtime and checks what
 * is saved and shown. Replays are cached by level and shared by the tests, since many rows use the
 * same level.
 */
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using static Dozzle.Game.Piece;

namespace Dozzle.Game.Tests.Achievements;

public class AchievementRuleTests
{
    static readonly ContentStore Content = GameContent.Locate();
    /// <summary>
    /// A null value is a valid entry, for a replay that ended without a win; a level not yet
    /// replayed has no entry.
    /// </summary>
    static readonly Dictionary<string, WinFacts?> Replayed = new();

    /// <summary>A level's stored solution as a shot log, played again headless: the facts the server would see.</summary>
    static WinFacts? FromLog(string level)
    {
        // Held through the whole replay, so that a level is replayed once and the dictionary is
        // never changed by two threads together.
        lock (Replayed)
        {
            if (Replayed.TryGetValue(level, out var known)) return known;
            var log = StoredSolution.Load(Content, level)!.ToShotLog(Content)!;
            // The log goes through its JSON text and back, so the replay also depends on nothing
            // being lost in that form.
            var report = ShotReplayer.Replay(Content, ShotLog.Parse(log.ToJson(), level));
            // Stands before the caching, so a replay that strays from its log is not stored.
            Assert.True(report.Matches(log), report.Problem);
            return Replayed[level] = report.Win;
        }
    }

    /// <summary>Each achievement of a win, with a fixture log that earns it and one that does not.</summary>
    public static TheoryData<string, string, string> WinRules() => new()
    {
        { "first-win", "Level 26", "lost" },
        { "first-gold", "Level 2", "made: a bronze win" },
        { "one-shot", "Level 2", "Level 14" },
        { "no-bounce", "Level 40", "Level 2" },
        { "bounces-5", "Level 1", "Level 2" },
        { "bounces-8", "Level 13", "Level 12" },
        { "sleep-3", "Level 8", "Level 1" },
        { "sheep", "Level 9", "Level 2" },
        { "sheep-2", "Level 42", "Level 9" },
        { "radio", "Level 27", "Level 2" },
        { "trigger", "Level 15", "Level 2" },
        { "breakable", "Level 8", "Level 2" },
        { "magnet", "Level 12", "Level 2" },
        { "moving", "Level 29", "Level 2" },
        { "paddle", "Level 22", "Level 2" },
        { "blue", "Level 71", "Level 2" },
        { "wall-then-spin", "made: wall, paddle", "Level 43" },
    };

    // Shots no stored solution plays, made by hand where the order of pieces is the point.
    static WinFacts? Fixture(string name) => name switch
    {
        "lost" => null,
        "made: wall, paddle" => new WinFacts(60, 1400, 3, 1, 0, [Edge, BreakableWall, Wall, RotatingPaddle]),
        "made: a bronze win" => new WinFacts(60, 1000, 1, 2, 0, []),
        _ => FromLog(name),
    };

    /// <summary>
    /// Each row tries a rule both ways, so a rule that accepts or refuses everything fails on one
    /// of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(WinRules))]
    public void AWinsAchievementIsEarnedByItsFixtureAndNotByTheOther(string id, string earns, string doesNot)
    {
        var a = Dozzle.Game.Achievements.Find(id)!;
        // A fixture with no win (null) fails here but passes the check below: a lost level earns
        // nothing.
        Assert.True(Fixture(earns) is { } yes && a.earnedBy(yes), $"{id} should be earned by {earns}");
        Assert.False(Fixture(doesNot) is { } no && a.earnedBy(no), $"{id} should not be earned by {doesNot}");
    }

    /// <summary>
    /// Keeps the table complete: a new achievement of kind Win without a row fails, as does a row
    /// whose id is no longer of that kind.
    /// </summary>
    [Fact]
    public void EveryWinsAchievementHasARow()
    {
        var rows = WinRules().Select(r => (string)r[0]).ToHashSet();
        Assert.Equal(Dozzle.Game.Achievements.All.Where(a => a.Kind == AchievementKind.Win).Select(a => a.Id).Order(), rows.Order());
    }

    /// <summary>
    /// The order is what counts: in the first row the moving block comes after the broken wall and
    /// earns it, while a sheep or an edge after the wall does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { Edge, BreakableWall, MovingBlock }, true)]
    [InlineData(new[] { RotatingPaddle, BreakableWall, Wall }, false)] // the paddle came before the wall broke
    [InlineData(new[] { BreakableWall, Sheep, Edge }, false)]
    public void ThroughAndAroundNeedsTheWallFirst(Piece[] shot, bool earned) =>
        Assert.Equal(earned, Dozzle.Game.Achievements.Find("wall-then-spin")!.earnedBy(new WinFacts(60, 1400, 3, 1, 0, shot)));

    [Fact]
    public void BouncesAndSleepComeFromTheShotAsTheScoreCountsThem()
    {
        // Level 8: two broken walls and four bounces; 1700 = 1000 + 100 x (4 bounces + 3 sleep).
        var w = FromLog("Level 8")!;
        Assert.Equal(4, w.Bounces);
        Assert.Equal(3, w.SleepLeft);
        Assert.Equal(2, w.Count(BreakableWall));
    }

    /// <summary>
    /// Progress held in memory. A level not in Won is incomplete and reads as 0 for best score,
    /// stars and hint mark.
    /// </summary>
    sealed class Records : IProgressRecords
    {
        public readonly Dictionary<int, (int Best, int Stars, int Hint)> Won = new();
        public bool complete(int level) => Won.ContainsKey(level);
        public int best(int level) => Won.TryGetValue(level, out var w) ? w.Best : 0;
        public int stars(int level) => Won.TryGetValue(level, out var w) ? w.Stars : 0;
        public int hintMark(int level) => Won.TryGetValue(level, out var w) ? w.Hint : 0;
        /// <summary>
        /// Level 13 alone has no par, so a stage 1 with each level at 1500 is at par on 24 levels,
        /// not 25.
        /// </summary>
        public int? par(int level) => level == 13 ? null : 1500;
    }

    /// <summary>
    /// Fills one stage of 25 levels: stage 2 covers 26 to 50, and missing: 1 stops at 49. The
    /// defaults are a best score equal to par, three stars and no hint.
    /// </summary>
    static Records Stage(int stage, int best = 1500, int stars = 3, int hint = 0, int missing = 0)
    {
        var r = new Records();
        for (var l = 25 * stage - 24; l <= 25 * stage - missing; l++) r.Won[l] = (best, stars, hint);
        return r;
    }

    public static TheoryData<string, string, int> CountedRules() => new()
    {
        // id, records, progress (25 or 75 earns)
        { "stage-1", "stage 1 won", 25 },
        { "stage-1", "stage 1 but its last level", 24 },
        { "stage-2", "stage 1 won", 0 },
        { "par-2", "stage 2 at par", 25 },
        { "par-2", "stage 2 below par", 0 },
        { "par-1", "stage 1 won", 24 }, // level 13 has no par: never at par
        { "no-hint-stage", "stage 3 won", 25 },
        { "no-hint-stage", "stage 3 with hints", 0 },
        { "all-levels", "stage 3 won", 25 },
        { "all-levels", "every level", 75 },
        { "all-gold", "every level", 75 },
        { "all-gold", "every level, one silver", 74 },
    };

    /// <summary>
    /// Names stand in the rows in place of the records, so each case reads by name; an unknown name
    /// throws.
    /// </summary>
    static Records Named(string records) => records switch
    {
        "stage 1 won" => Stage(1),
        "stage 1 but its last level" => Stage(1, missing: 1),
        "stage 2 at par" => Stage(2, best: 1500),
        "stage 2 below par" => Stage(2, best: 1400),
        "stage 3 won" => Stage(3),
        "stage 3 with hints" => Stage(3, hint: 1),
        "every level" => All(),
        "every level, one silver" => All(silverAt: 40),
        _ => throw new ArgumentException(records),
    };

    /// <summary>
    /// Wins all 75 levels with three stars; silverAt gives one of them two. Its default of 0
    /// matches no level.
    /// </summary>
    static Records All(int silverAt = 0)
    {
        var r = new Records();
        for (var l = 1; l <= 75; l++) r.Won[l] = (1500, l == silverAt ? 2 : 3, 0);
        return r;
    }

    [Theory]
    [MemberData(nameof(CountedRules))]
    public void ACountedAchievementCountsTheRecordsAWinLeaves(string id, string records, int progress)
    {
        var a = Dozzle.Game.Achievements.Find(id)!;
        var r = Named(records);
        Assert.Equal(progress, a.progress(r));
        var win = new WinFacts(1, 1200, 3, 2, 0, [Edge]);
        // EarnedBy must include the achievement exactly when its progress reaches the target: 25
        // of 25 earns stage-1, 24 of 25 does not. The win passed in is the same for each row, so
        // the records decide.
        Assert.Equal(progress == a.Target, Dozzle.Game.Achievements.EarnedBy(win, r).Contains(a));
    }

    [Fact]
    public void AWinPlayedInTheGameIsSavedWithItsAchievementsAndToasted()
    {
        var log = StoredSolution.Load(Content, "Level 8")!.ToShotLog(Content)!;
        // The game's own runtime, its shots played by the log.
        var runtime = new GameRuntime(new RuntimeOptions { Content = Content, Preferences = new Dozzle.Engine.Storage.MemoryPreferenceStore() });
        GameSetup.Register(runtime);
        Assert.True(runtime.Scenes.LoadNow("Level 8"));
        ShotReplayer.PrepareStore(runtime, "Level 8");
        var replayer = new ShotReplayer(runtime, log);
        var host = new HeadlessHost(runtime);
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        // Stops at the first finished log the recorder holds, or after 5000 frames if none comes;
        // the checks below then fail.
        for (var i = 0; i < 5000 && recorder.Last is null; i++) host.Frame();
        replayer.Detach();

        var db = runtime.Scene.FindWithTag(GameTags.DB)!.GetComponent<ResourcesAndPlayerPrefs>()!;
        // One win can earn several at once, and each is saved with the level it was earned on.
        foreach (var id in new[] { "first-win", "first-gold", "one-shot", "sleep-3", "breakable" })
        {
            Assert.True(db.returnAchievementEarned(id), id);
            Assert.Equal(8, db.returnAchievementLevel(id));
        }
        // Guards against saving too much: this win has four bounces, one short of bounces-5, and
        // collects no sheep.
        Assert.False(db.returnAchievementEarned("sheep"));
        Assert.False(db.returnAchievementEarned("bounces-5"));
        // Searched with inactive objects included, so the toast is found whether or not it is
        // showing at this moment.
        var toast = runtime.Scene.Find(AchievementToast.Template, includeInactive: true)!.GetComponent<AchievementToast>()!;
        // Of the five earned, first-win is shown first.
        Assert.Equal("first-win", toast.showing!.Id);
        Assert.Equal("First Cheese", toast.titleTxt!.Text);

        // Watching that win again (or drawing its clip) shows no toast.
        var watch = ReplayWatch.Open(Content, log, null);
        // The watch has a runtime of its own; the win is confirmed there first, so the missing
        // toast can't be put down to a lost level.
        watch.runToEnd();
        Assert.True(watch.Played!.Outcome!.Won);
        Assert.Null(watch.Runtime.Scene.Find(AchievementToast.Template, includeInactive: true));

        // The toasts go one after another, in real time, and the toast then hides.
        for (var i = 0; i < 60 * 4 * 6 + 60; i++) host.Frame();
        // By now 1500 more frames have run (60 x 4 x 6 + 60), enough for the whole queue to pass.
        Assert.Null(toast.showing);
        Assert.False(toast.GameObject.ActiveSelf);
    }
}
