/*
 * Checks the progress rules of ResourcesAndPlayerPrefs, partly through its own readers and partly
 * by looking at the raw keys in the world's store. The loaded scene is named Level 7, and methods
 * that take no level name work on that current level, so their keys start with "Level 7". xUnit
 * creates a new instance of the class for each test case, so each case begins with a new world and
 * Dispose ends it. The Writes table feeds a test that checks one key per row, and the clearing
 * test replays the whole table before comparing with the defaults. The other tests write through
 * the methods or seed keys directly, then follow best scores, ratings, stage limits and totals.
 */
using System.Numerics;

namespace Dozzle.Game.Tests.Progress;

/// <summary>The progress store's keys, defaults and rules, on a scene named after level 7.</summary>
public sealed class ProgressStoreTests : IDisposable
{
    readonly GameWorld _world = new(validate: false);
    /// <summary>
    /// Taken from the world only after the scene is loaded. No test here loads another scene, so
    /// the one reference serves the whole test.
    /// </summary>
    readonly ResourcesAndPlayerPrefs _db;

    public ProgressStoreTests()
    {
        // The scene name is an input: renaming it would move the keys of updateScore,
        // updateStarRating and the last-try methods, and the expected keys in Writes with them.
        _world.Load("Level 7", Fixtures.Scene(Fixtures.Db));
        _db = _world.Db;
    }

    public void Dispose() => _world.Dispose();

    // Every write goes under its exact key with the exact value; the name of level 7 prefixes per-level keys.
    public static TheoryData<string, Action<ResourcesAndPlayerPrefs>, string, object> Writes => new()
    {
        { "unlockLevel", db => db.unlockLevel("Level 9"), "Level 9_levelunlocked", 1 },
        { "unlockNextLevel", db => db.unlockNextLevel("Level 7"), "Level 8_levelunlocked", 1 },
        { "updateScore", db => db.updateScore(1300), "Level 7_levelhighscore", 1300 },
        { "updateScore marks complete", db => db.updateScore(1300), "Level 7_levelcomplete", 1 },
        { "setLevelCompete", db => db.setLevelCompete("Level 3"), "Level 3_levelcomplete", 1 },
        { "debugSetLevelCompete score", db => db.debugSetLevelCompete("Level 3"), "Level 3_levelhighscore", 1000 },
        { "debugSetLevelCompete complete", db => db.debugSetLevelCompete("Level 3"), "Level 3_levelcomplete", 1 },
        { "updateStarRating", db => db.updateStarRating(1100, 1000, false), "Level 7_levelStarRating", 2 },
        { "increaseNumLevelAttempts", db => db.increaseNumLevelAttempts("Level 7"), "Level 7_levelNumAttempts", 1 },
        { "last try start x", db => db.updateLevelLastTryTrajectory(new(1.5f, 2.5f), new(3.5f, 4.5f)), "Level 7_levelLastTrajectoryStartX", 1.5f },
        { "last try start y", db => db.updateLevelLastTryTrajectory(new(1.5f, 2.5f), new(3.5f, 4.5f)), "Level 7_levelLastTrajectoryStartY", 2.5f },
        { "last try end x", db => db.updateLevelLastTryTrajectory(new(1.5f, 2.5f), new(3.5f, 4.5f)), "Level 7_levelLastTrajectoryEndX", 3.5f },
        { "last try end y", db => db.updateLevelLastTryTrajectory(new(1.5f, 2.5f), new(3.5f, 4.5f)), "Level 7_levelLastTrajectoryEndY", 4.5f },
        { "setLevelMsgDisplayed", db => db.setLevelMsgDisplayed("Level 1"), "Level 1_levelMsgDisplayedFlag", 1 },
        { "setFirstLevelRetry", db => db.setFirstLevelRetry(), "_firstLevelRetry", 1 },
        { "dontShowFirstLevelRetry", db => db.dontShowFirstLevelRetry(), "_firstLevelRetry", 2 },
        { "unlockStage", db => db.unlockStage(2), "Stage 2_stageunlocked", 1 },
        { "increaseNumStageAdsWatched", db => db.increaseNumStageAdsWatched(1), "Stage 1_stageAdsWatched", 1 },
        { "setGameSoundsOff", db => db.setGameSoundsOff(true), "_gameSoundsOff", 1 },
        { "setGameMusicOff", db => db.setGameMusicOff(true), "_gameMusicOff", 1 },
        { "setFirstPlayOfGame", db => db.setFirstPlayOfGame(), "_firstPlayOfGame", 1 },
        { "setFirstPlayVersion_1_1", db => db.setFirstPlayVersion_1_1(), "_firstPlayV1_1", 1 },
        { "setDisplayShareShotOff", db => db.setDisplayShareShotOff(true), "_dislpayShareShotFlag", 1 },
        { "incrementUserRateDozzle", db => db.incrementUserRateDozzle(), "_userRateDozzleCountV2", 1 },
    };

    /// <summary>
    /// A write that sets several keys has a row for each of them, and the first argument names the
    /// row in the failure message.
    /// </summary>
    [Theory, MemberData(nameof(Writes))]
    public void Each_write_goes_under_its_key(string what, Action<ResourcesAndPlayerPrefs> write, string key, object value)
    {
        write(_db);
        // Presence is checked first, so a write under a wrong key fails with the row's name and
        // the key instead of a bare value mismatch.
        Assert.True(_world.Store.HasKey(key), $"{what} wrote no '{key}'");
        // The boxed type picks the getter. Only the trajectory rows hold floats; the others must
        // hold an int, or the cast throws.
        if (value is float f) Assert.Equal(f, _world.Store.GetFloat(key));
        else Assert.Equal((int)value, _world.Store.GetInt(key));
    }

    [Fact]
    public void A_fresh_store_reads_every_default()
    {
        // Covers the three stages of 25 levels, 75 in all.
        for (var n = 1; n <= 75; n++)
        {
            var level = _db.returnLevelNameFromNumber(n);
            Assert.Equal(0, _db.returnLevelUnlocked(level));
            Assert.Equal(0, _db.returnLevelScore(level));
            Assert.Equal(0, _db.returnLevelCompete(level));
            Assert.Equal(0, _db.returnLevelStarRating(n));
            Assert.Equal(0, _db.returnNumLevelAttempts(level));
            Assert.False(_db.returnLevelMsgDisplayed(level));
        }
        // Coordinates that were never stored read as the origin, and a point at the origin means
        // there is no last try.
        Assert.Null(_db.returnLevelLastTryTrajectory());
        Assert.Equal(0, _db.returnFirstLevelRetry());
        Assert.Equal(0, _db.returnStageUnlocked(2));
        Assert.False(_db.returnAllStageAdsWatched(1));
        // Stage 3 asks for no adverts, so none watched already counts as all, unlike stage 1
        // above.
        Assert.True(_db.returnAllStageAdsWatched(3));
        Assert.False(_db.returnGameSoundsOff());
        Assert.False(_db.returnGameMusicOff());
        // These two are true while their key is unset, the reverse of the other flags: the setter
        // stores 1 to say that the first play is over.
        Assert.True(_db.returnFirstPlayOfgame());
        Assert.True(_db.returnFirstPlayVersion_1_1());
        Assert.False(_db.returnDisplayShareShotOff());
        Assert.False(_db.returnUserRateDozzle());
        Assert.Equal(0, _db.returnOverallGameScore());
    }

    [Fact]
    public void Clearing_the_store_brings_every_key_back_to_its_default()
    {
        // The table's rows are untyped here, so the write is cast back to its delegate. All writes
        // run on one store, in table order.
        foreach (var (_, write, _, _) in Writes.Select(r => ((string)r[0], (Action<ResourcesAndPlayerPrefs>)r[1], r[2], r[3]))) write(_db);
        _db.clearAllPlayerPrefs();
        // Calls the other test as the list of defaults, so a default added there is checked after
        // clearing too.
        A_fresh_store_reads_every_default();
    }

    /// <summary>
    /// "Level  12 " leaves " 12 " after the first space, which parses as 12 because blanks around a
    /// number are accepted. "Level 12b" and "Level Selector Menu Stage 3" leave text that is no
    /// whole number, so they give -1. A minus sign is accepted, so -3 comes back as it stands.
    /// </summary>
    [Theory]
    [InlineData("Level 75", 75)]
    [InlineData("Level 12", 12)]
    [InlineData("Level  12 ", 12)]
    [InlineData("Level -3", -3)]
    [InlineData("Leaderboard", -1)]
    [InlineData("Main Menu", -1)]
    [InlineData("Level x", -1)]
    [InlineData("Level 12b", -1)]
    [InlineData("Level Selector Menu Stage 3", -1)]
    public void Level_numbers_come_from_the_text_after_the_first_space(string name, int expected) =>
        Assert.Equal(expected, _db.extractLevelNumberFromLoadedLevel(name));

    [Fact]
    public void Only_a_name_with_a_space_that_fails_to_parse_is_logged()
    {
        // Without a space there is nothing to parse, so -1 is returned without a log line. "Main
        // Menu" leaves "Menu", which is tried, fails and is logged.
        _db.extractLevelNumberFromLoadedLevel("Leaderboard");
        Assert.DoesNotContain(_world.LogSink.Lines, l => l.Message.Contains("Leaderboard"));
        _db.extractLevelNumberFromLoadedLevel("Main Menu");
        Assert.Contains(_world.LogSink.Lines, l => l.Message.Contains("Menu"));
    }

    /// <summary>
    /// The rows sit on both sides of each stage limit: 25 is the last of stage 1 and 26 the first
    /// of stage 2. Level 0 divides evenly by 25, yet it belongs to no stage and must not count as a
    /// last level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(25, 1, true)]
    [InlineData(26, 2, false)]
    [InlineData(50, 2, true)]
    [InlineData(51, 3, false)]
    [InlineData(75, 3, true)]
    [InlineData(24, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(76, -1, false)]
    public void Stages_hold_25_levels_each(int level, int stage, bool lastInStage)
    {
        Assert.Equal(stage, _db.returnStageFromLevelNumber(level));
        Assert.Equal(lastInStage, _db.returnIsLastLevelInStage(level));
    }

    [Fact]
    public void Catalogue_names_and_first_levels()
    {
        Assert.Equal(7, _db.returnCurrentLevelNumber());
        Assert.Equal(1, _db.returnCurrentStageNum());
        Assert.Equal("Level 1", _db.returnFirstLevelName());
        // The next name is the parsed number plus one with no upper limit, so 75 gives 76. A name
        // without a number parses as -1 and therefore gives "Level 0".
        Assert.Equal("Level 76", _db.returnNextLevelID("Level 75"));
        Assert.Equal("Level 0", _db.returnNextLevelID("Main Menu"));
        // The two lookups differ beyond the last stage: this one carries on counting, 3 * 25 + 1 =
        // 76, while the next falls back to 1 for stage 4.
        Assert.Equal(76, _db.returnFirstLevelNumberFromStageNumber(4));
        Assert.Equal(1, _db.returnStageFirstLevelNumber(4));
        Assert.Equal(51, _db.returnStageFirstLevelNumber(3));
        Assert.Equal("Level Selector Menu Stage 2", _db.returnStageSelectorNameFromNumber(2));
        Assert.Equal(75, _db.returnLevelCount());
        Assert.Equal(25, _db.returnStageLevelCount());
    }

    [Fact]
    public void A_best_score_only_rises_and_the_result_means_an_earlier_win_was_beaten()
    {
        // The steps share one store and their order matters: each is judged against the Stored
        // value of the row before it.
        var steps = new (int Score, bool Result, int Stored)[]
        {
            (1300, false, 1300), // first win: no badge
            (1500, true, 1500),
            (1500, false, 1500),
            (1200, false, 1500),
            (6000, true, 5000),  // capped
            (7000, true, 5000),  // above the cap still beats the stored 5000
            (5000, false, 5000),
        };
        foreach (var (score, result, stored) in steps)
        {
            // The raw score is compared with the stored best, and only the written value is capped
            // at 5000. So 7000 against 5000 returns true although the store does not change, while
            // an equal 5000 returns false. The first win returns false because there was no
            // earlier score to beat.
            Assert.Equal(result, _db.updateScore(score));
            Assert.Equal(stored, _db.returnLevelScore("Level 7"));
        }
        Assert.Equal(1, _db.returnLevelCompete("Level 7"));
    }

    /// <summary>
    /// With a mark of 1000, a score up to 1099 earns one star and 1100 earns two. The override
    /// lifts that same 1100 to three, which 1200 reaches without it. The rows do not fix where
    /// between 1100 and 1200 the third star begins.
    /// </summary>
    [Theory]
    [InlineData(1000, false, 1)]
    [InlineData(1099, false, 1)]
    [InlineData(1100, false, 2)]
    [InlineData(1100, true, 3)]
    [InlineData(1200, false, 3)]
    public void Star_rating_against_the_silver_mark(int score, bool silverOverride, int stars) =>
        Assert.Equal(stars, _db.updateStarRating(score, 1000, silverOverride));

    [Fact]
    public void The_stored_rating_never_falls_but_the_rating_of_the_play_is_returned()
    {
        Assert.Equal(3, _db.updateStarRating(1300, 1000, false));
        // The return value rates this play alone, so it is 1 while the stored 3 stays.
        Assert.Equal(1, _db.updateStarRating(1000, 1000, false));
        Assert.Equal(3, _db.returnLevelStarRating(7));
    }

    [Fact]
    public void Unlocking_the_next_level_without_a_win_leaves_this_one_incomplete()
    {
        // Level 7 has no score yet, so level 8 opens but level 7 is not marked complete, as when a
        // level is skipped.
        _db.unlockNextLevel("Level 7");
        Assert.Equal(1, _db.returnLevelUnlocked("Level 8"));
        Assert.Equal(0, _db.returnLevelCompete("Level 7"));

        // Written straight to the store, because updateScore would set the complete flag itself
        // and hide what unlockNextLevel does.
        _world.Store.SetInt("Level 7_levelhighscore", 1200);
        _db.unlockNextLevel("Level 7");
        Assert.Equal(1, _db.returnLevelCompete("Level 7"));
    }

    /// <summary>
    /// One point at the origin is enough to drop the whole try, whether it is the start or the end.
    /// Both coordinates must be 0 for that: a start of (0, 0.001) is kept.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 4f, true)]
    [InlineData(0f, 0f, 3f, 4f, false)]
    [InlineData(1f, 2f, 0f, 0f, false)]
    [InlineData(0f, 0.001f, 3f, 4f, true)]
    public void The_last_try_is_none_when_either_point_is_the_origin(float sx, float sy, float ex, float ey, bool present)
    {
        _db.updateLevelLastTryTrajectory(new(sx, sy), new(ex, ey));
        var got = _db.returnLevelLastTryTrajectory();
        if (!present) { Assert.Null(got); return; }
        // The start comes first and the end second, and both must come back exactly as stored.
        Assert.Equal([new Vector2(sx, sy), new Vector2(ex, ey)], got!);
    }

    [Fact]
    public void Attempts_count_up_and_reset()
    {
        for (var i = 0; i < 3; i++) _db.increaseNumLevelAttempts("Level 7");
        Assert.Equal(3, _db.returnNumLevelAttempts("Level 7"));
        _db.resetNumLevelAttempts("Level 7");
        Assert.Equal(0, _db.returnNumLevelAttempts("Level 7"));
    }

    [Fact]
    public void The_rate_prompt_is_due_at_the_ninth_count_only()
    {
        var due = new List<int>();
        // Counting on to 12 shows that the prompt is due when the count equals 9, not from 9
        // onwards, so a caller has to ask after each increment.
        for (var i = 1; i <= 12; i++)
        {
            _db.incrementUserRateDozzle();
            if (_db.returnUserRateDozzle()) due.Add(i);
        }
        Assert.Equal([9], due);
    }

    [Fact]
    public void Settings_switch_back_on()
    {
        _db.setGameSoundsOff(true);
        _db.setGameSoundsOff(false);
        // Switching back on writes 0 under the same key that held 1 for off.
        Assert.Equal(0, _world.Store.GetInt("_gameSoundsOff"));
        Assert.False(_db.returnGameSoundsOff());
    }

    [Fact]
    public void Stage_totals_count_from_the_per_level_keys()
    {
        for (var n = 26; n <= 50; n++)
        {
            _world.Store.SetInt($"Level {n}_levelhighscore", 5000);
            // The even levels from 26 to 50 get three stars, which makes the 13 gold stars
            // expected below.
            _world.Store.SetInt($"Level {n}_levelStarRating", n % 2 == 0 ? 3 : 2);
            // Level 50 is left unmarked, so the stage is one flag short of complete.
            if (n < 50) _world.Store.SetInt($"Level {n}_levelcomplete", 1);
        }
        Assert.Equal(25 * 5000, _db.returnStageScore(2));
        // Equal to the stage 2 total, because no level of another stage has a score.
        Assert.Equal(25 * 5000, _db.returnOverallGameScore());
        // Gives 25 while only 24 levels carry the complete flag, so this count does not rest on
        // that flag as the next check does.
        Assert.Equal(25, _db.returnNumberOfLevelsComplete(2));
        Assert.False(_db.returnAllStageLevelsComplete(2)); // 24 of 25 marked
        _world.Store.SetInt("Level 50_levelcomplete", 1);
        Assert.True(_db.returnAllStageLevelsComplete(2));
        Assert.Equal(13, _db.returnNumGoldStarsForStage(2));
        Assert.Equal(13, _db.returnGoldStarsAllStages());

        for (var i = 0; i < 4; i++) _db.increaseNumStageAdsWatched(1);
        Assert.Equal(4, _db.returnNumStageAdsWatched(1));
        // Four adverts are enough for stage 1, and the counter above reports all four.
        Assert.True(_db.returnAllStageAdsWatched(1));
    }
}
