using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Storage;

namespace Dozzle.Game;

/// <summary>
/// The progress store: level catalogue, per-level records, stage records, settings and one-time flags.
/// One per scene, on the object tagged "DB"; the only code that reads or writes the preference store.
/// Operations on "the current level" use the scene the component was created in.
/// </summary>
public sealed class ResourcesAndPlayerPrefs : Component
{
    internal const int _stageLevelCount = 25;
    internal const int _currentStageCount = 3;
    internal const int _levelCount = 75;
    internal const int _silverScoreAdd = 100;
    internal const int _maxScore = 5000;
    internal const int _stage1AdsAmnt = 3;
    internal const int _stage2AdsAmnt = 3;

    // Per-level key suffixes: the key is the level name followed directly by the suffix.
    internal const string LevelUnlockedKey = "_levelunlocked";
    internal const string LevelHighScoreKey = "_levelhighscore";
    internal const string LevelCompleteKey = "_levelcomplete";
    internal const string LevelStarRatingKey = "_levelStarRating";
    internal const string LevelNumAttemptsKey = "_levelNumAttempts";
    internal const string LevelLastTrajectoryStartXKey = "_levelLastTrajectoryStartX";
    internal const string LevelLastTrajectoryStartYKey = "_levelLastTrajectoryStartY";
    internal const string LevelLastTrajectoryEndXKey = "_levelLastTrajectoryEndX";
    internal const string LevelLastTrajectoryEndYKey = "_levelLastTrajectoryEndY";
    internal const string LevelMsgDisplayedKey = "_levelMsgDisplayedFlag";
    internal const string LevelHintLevelKey = "_levelHintLevel";

    // Per-stage key suffixes, after "Stage N".
    internal const string StageUnlockedKey = "_stageunlocked";
    internal const string StageAdsWatchedKey = "_stageAdsWatched";

    // Global keys.
    internal const string FirstLevelRetryKey = "_firstLevelRetry";
    internal const string GameSoundsOffKey = "_gameSoundsOff";
    internal const string GameMusicOffKey = "_gameMusicOff";
    internal const string AimNumbersOffKey = "_aimNumbersOff";
    internal const string FirstPlayOfGameKey = "_firstPlayOfGame";
    internal const string FirstPlayV1_1Key = "_firstPlayV1_1";
    internal const string DisplayShareShotKey = "_dislpayShareShotFlag"; // the stored spelling
    internal const string UserRateDozzleCountKey = "_userRateDozzleCountV2";

    string _sceneName = "";
    string[] _trajectoryKeys = [LevelLastTrajectoryStartXKey, LevelLastTrajectoryStartYKey, LevelLastTrajectoryEndXKey, LevelLastTrajectoryEndYKey];
    bool _inLevel;

    IPreferenceStore Store => Runtime.Preferences;

    protected override void Awake()
    {
        _sceneName = Runtime.Scenes.ActiveSceneName;
        // The level's own keys are made once: the first shot of an attempt writes them in its frame.
        _trajectoryKeys = [_sceneName + LevelLastTrajectoryStartXKey, _sceneName + LevelLastTrajectoryStartYKey,
            _sceneName + LevelLastTrajectoryEndXKey, _sceneName + LevelLastTrajectoryEndYKey];
        _inLevel = extractLevelNumberFromLoadedLevel(_sceneName) > 0;
    }

    // Outside a level (the pickers, the totals) progress shows as the disk holds it: a win that a full
    // disk refused is not shown as won until it is saved. A level reads what it just wrote.
    int Progress(string key) => _inLevel ? Store.GetInt(key) : Store.GetSavedInt(key);

    // ---- Catalogue ----

    public int returnLevelCount() => _levelCount;
    public int returnStageLevelCount() => _stageLevelCount;
    public string returnLevelNameFromNumber(int levelNum) => SceneNames.Level(levelNum);
    public string returnFirstLevelName() => returnLevelNameFromNumber(1);

    /// <summary>The number after the first space of a level name, or -1.</summary>
    public int extractLevelNumberFromLoadedLevel(string currentLevelID)
    {
        var space = currentLevelID.IndexOf(' ');
        if (space < 0) return -1;
        var rest = currentLevelID[(space + 1)..];
        if (int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Debug($"Input string '{rest}' was not in a correct format.");
        return -1;
    }

    public int returnCurrentLevelNumber() => extractLevelNumberFromLoadedLevel(_sceneName);
    public string returnNextLevelID(string currentLevelID) => returnLevelNameFromNumber(extractLevelNumberFromLoadedLevel(currentLevelID) + 1);

    public int returnStageFromLevelNumber(int levelNum)
    {
        for (var s = 1; s <= _currentStageCount; s++)
            if (levelNum >= _stageLevelCount * s - (_stageLevelCount - 1) && levelNum <= _stageLevelCount * s) return s;
        return -1;
    }

    public int returnCurrentStageNum() => returnStageFromLevelNumber(returnCurrentLevelNumber());
    public int returnFirstLevelNumberFromStageNumber(int stageNum) => _stageLevelCount * stageNum - (_stageLevelCount - 1);
    public int returnStageFirstLevelNumber(int stageNum) => stageNum switch { 3 => 51, 2 => 26, _ => 1 };
    public bool returnIsLastLevelInStage(int levelNum) => levelNum == _stageLevelCount * returnStageFromLevelNumber(levelNum);

    // ---- Per-level records ----

    public int returnLevelUnlocked(string levelName) => Progress(levelName + LevelUnlockedKey);
    public void unlockLevel(string levelName) => Store.SetInt(levelName + LevelUnlockedKey, 1);

    /// <summary>Marks this scene's level complete if it has a best score, and unlocks the level after the one named.</summary>
    public void unlockNextLevel(string currentLevelID)
    {
        if (returnLevelScore(_sceneName) > 0) setLevelCompete(_sceneName);
        // A made level has no next level: its win never reaches the 75 levels' unlocks.
        var n = extractLevelNumberFromLoadedLevel(currentLevelID);
        if (SceneNames.IsMadeLevel(currentLevelID) || n < 1) return;
        unlockLevel(returnNextLevelID(currentLevelID));
    }

    public int returnLevelScore(string levelName) => Progress(levelName + LevelHighScoreKey);

    /// <summary>Records a score of the current level; true only when an earlier win was beaten.</summary>
    public bool updateScore(int currentScore)
    {
        var previous = returnLevelScore(_sceneName);
        if (previous >= currentScore) return false;
        Store.SetInt(_sceneName + LevelHighScoreKey, Math.Min(currentScore, _maxScore));
        setLevelCompete(_sceneName);
        return previous > 0;
    }

    public int returnLevelCompete(string levelName) => Progress(levelName + LevelCompleteKey);
    public void setLevelCompete(string levelName) => Store.SetInt(levelName + LevelCompleteKey, 1);

    public void debugSetLevelCompete(string levelName)
    {
        Store.SetInt(levelName + LevelCompleteKey, 1);
        Store.SetInt(levelName + LevelHighScoreKey, 1000);
    }

    /// <summary>Rates a score of the current level (1 bronze, 2 silver, 3 gold) and keeps the best rating.</summary>
    public int updateStarRating(int currentScore, int avgScore, bool silverOverride)
    {
        var rating = starRatingFor(currentScore, avgScore, silverOverride);
        var key = _sceneName + LevelStarRatingKey;
        if (rating > Store.GetInt(key)) Store.SetInt(key, rating);
        return rating;
    }

    /// <summary>The rating rule alone (1 bronze, 2 silver, 3 gold), stored nowhere: the level card shows its thresholds.</summary>
    public static int starRatingFor(int score, int avgScore, bool silverOverride)
    {
        var silverMark = avgScore + _silverScoreAdd;
        if (score == silverMark) return silverOverride ? 3 : 2;
        return score > silverMark ? 3 : 1;
    }

    /// <summary>The highest hint grade the level's best score was made with (0: none).</summary>
    public int returnLevelHintLevel(string levelName) => Store.GetInt(levelName + LevelHintLevelKey);

    public void setLevelHintLevel(string levelName, int hintLevel) => Store.SetInt(levelName + LevelHintLevelKey, hintLevel);

    public int returnLevelStarRating(int levelNum) => Progress(returnLevelNameFromNumber(levelNum) + LevelStarRatingKey);
    /// <summary>The best rating of a level by name: a made level has no number.</summary>
    public int returnLevelStarRating(string levelName) => Progress(levelName + LevelStarRatingKey);

    public int returnNumLevelAttempts(string levelName) => Store.GetInt(levelName + LevelNumAttemptsKey);
    void setNumLevelAttempts(string levelName, int attempts) => Store.SetInt(levelName + LevelNumAttemptsKey, attempts);
    public void increaseNumLevelAttempts(string levelName) => setNumLevelAttempts(levelName, returnNumLevelAttempts(levelName) + 1);
    public void resetNumLevelAttempts(string levelName) => setNumLevelAttempts(levelName, 0);

    /// <summary>Keeps the two power-marker points of the current level's last first shot.</summary>
    public void updateLevelLastTryTrajectory(Vector2 startTrajectory, Vector2 endTrajectory)
    {
        Store.SetFloat(_trajectoryKeys[0], startTrajectory.X);
        Store.SetFloat(_trajectoryKeys[1], startTrajectory.Y);
        Store.SetFloat(_trajectoryKeys[2], endTrajectory.X);
        Store.SetFloat(_trajectoryKeys[3], endTrajectory.Y);
    }

    /// <summary>[start, end] of the current level's last try, or null when either point is the origin (nothing stored).</summary>
    public Vector2[]? returnLevelLastTryTrajectory()
    {
        var start = new Vector2(Store.GetFloat(_sceneName + LevelLastTrajectoryStartXKey), Store.GetFloat(_sceneName + LevelLastTrajectoryStartYKey));
        var end = new Vector2(Store.GetFloat(_sceneName + LevelLastTrajectoryEndXKey), Store.GetFloat(_sceneName + LevelLastTrajectoryEndYKey));
        if (start.LengthSquared() < 1e-10f || end.LengthSquared() < 1e-10f) return null;
        return [start, end];
    }

    public bool returnLevelMsgDisplayed(string levelName) => Store.GetInt(levelName + LevelMsgDisplayedKey) > 0;
    public void setLevelMsgDisplayed(string levelName) => Store.SetInt(levelName + LevelMsgDisplayedKey, 1);

    // ---- First-retry hint: 0 never retried, 1 hint due, 2 hint shown ----

    public int returnFirstLevelRetry() => Store.GetInt(FirstLevelRetryKey);
    public void setFirstLevelRetry() => Store.SetInt(FirstLevelRetryKey, 1);
    public void dontShowFirstLevelRetry() => Store.SetInt(FirstLevelRetryKey, 2);

    // ---- Stages ----

    static string StageName(int stageNum) => "Stage " + stageNum;

    public int returnStageUnlocked(int stageNum) => Progress(StageName(stageNum) + StageUnlockedKey);
    public void unlockStage(int stageNum)
    {
        // Never from a made level, whose stage number is -1.
        if (stageNum < 1 || SceneNames.IsMadeLevel(_sceneName)) return;
        Store.SetInt(StageName(stageNum) + StageUnlockedKey, 1);
    }
    public bool returnIsFinalStage(int stageNum) => stageNum == _currentStageCount;
    public int returnNumStageAdsWatched(int stageNum) => Store.GetInt(StageName(stageNum) + StageAdsWatchedKey);
    public void increaseNumStageAdsWatched(int stageNum) => Store.SetInt(StageName(stageNum) + StageAdsWatchedKey, returnNumStageAdsWatched(stageNum) + 1);
    public int returnNumStageAdsNeeded(int stageNum) => stageNum switch { 1 => _stage1AdsAmnt, 2 => _stage2AdsAmnt, _ => 0 };
    public bool returnAllStageAdsWatched(int stageNum) => returnNumStageAdsWatched(stageNum) >= returnNumStageAdsNeeded(stageNum);
    public string returnStageSelectorNameFromNumber(int stageNumber) => SceneNames.LevelSelectorMenuStage(stageNumber);

    public int returnNumberOfLevelsComplete(int stageNum) => CountStage(stageNum, LevelHighScoreKey, v => v > 0 ? 1 : 0);
    public bool returnAllStageLevelsComplete(int stageNum) => CountStage(stageNum, LevelCompleteKey, v => v) == _stageLevelCount;
    public int returnNumGoldStarsForStage(int stageNum) => CountStage(stageNum, LevelStarRatingKey, v => v == 3 ? 1 : 0);
    public int returnStageScore(int stageNum) => CountStage(stageNum, LevelHighScoreKey, v => v);

    public int returnGoldStarsAllStages()
    {
        var sum = 0;
        for (var s = 1; s <= _currentStageCount; s++) sum += returnNumGoldStarsForStage(s);
        return sum;
    }

    public int returnOverallGameScore()
    {
        var sum = 0;
        for (var s = 1; s <= _currentStageCount; s++) sum += returnStageScore(s);
        return sum;
    }

    int CountStage(int stageNum, string suffix, Func<int, int> weigh)
    {
        var first = returnFirstLevelNumberFromStageNumber(stageNum);
        var sum = 0;
        for (var n = first; n < first + _stageLevelCount; n++) sum += weigh(Progress(returnLevelNameFromNumber(n) + suffix));
        return sum;
    }

    // ---- Achievements: keys of their own, "Achievement " + id + suffix ----

    internal const string AchievementPrefix = "Achievement ";
    internal const string AchievementEarnedKey = "_earned";
    internal const string AchievementLevelKey = "_level";

    public bool returnAchievementEarned(string id) => Progress(AchievementPrefix + id + AchievementEarnedKey) > 0;

    /// <summary>The level whose win earned it (0 when it came from another computer before it was known).</summary>
    public int returnAchievementLevel(string id) => Store.GetInt(AchievementPrefix + id + AchievementLevelKey);

    public void setAchievementEarned(string id, int level)
    {
        Store.SetInt(AchievementPrefix + id + AchievementEarnedKey, 1);
        if (level > 0 && returnAchievementLevel(id) <= 0) Store.SetInt(AchievementPrefix + id + AchievementLevelKey, level);
    }

    /// <summary>The per-level records as the achievements read them.</summary>
    public IProgressRecords returnProgressRecords() => new Records(this);

    sealed class Records(ResourcesAndPlayerPrefs db) : IProgressRecords
    {
        public bool complete(int level) => db.returnLevelCompete(db.returnLevelNameFromNumber(level)) > 0;
        public int best(int level) => db.returnLevelScore(db.returnLevelNameFromNumber(level));
        public int stars(int level) => db.returnLevelStarRating(level);
        public int hintMark(int level) => db.returnLevelHintLevel(db.returnLevelNameFromNumber(level));
        public int? par(int level) => LevelPars.Of(db.Runtime.Content, level);
    }

    // ---- Settings ----

    public bool returnGameSoundsOff() => Store.GetInt(GameSoundsOffKey) > 0;
    public void setGameSoundsOff(bool soundsOff) => SetSetting(GameSoundsOffKey, soundsOff);
    public bool returnGameMusicOff() => Store.GetInt(GameMusicOffKey) > 0;
    public void setGameMusicOff(bool musicOff) => SetSetting(GameMusicOffKey, musicOff);
    /// <summary>The angle and pull beside the aim line; shown unless switched off.</summary>
    public bool returnAimNumbersOff() => Store.GetInt(AimNumbersOffKey) > 0;
    public void setAimNumbersOff(bool numbersOff) => SetSetting(AimNumbersOffKey, numbersOff);

    // A change is stamped with its time, so the latest change wins when another computer's settings arrive.
    void SetSetting(string key, bool on)
    {
        var value = on ? 1 : 0;
        if (Store.HasKey(key) && Store.GetInt(key) == value) return;
        Store.WriteBatch(() =>
        {
            Store.SetInt(key, value);
            Store.SetInt(SettingsChangedAtKey, ToStamp(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        });
    }

    // ---- What travels between computers ----

    internal const string SettingsChangedAtKey = "_settingsChangedAt";
    // Stamps are seconds since 2020 in the store's 32-bit values.
    const long StampEpoch = SyncedProgress.EarliestChange;
    static int ToStamp(long unixSeconds) => (int)Math.Clamp(unixSeconds - StampEpoch, 0, int.MaxValue);
    static long FromStamp(int stamp) => stamp <= 0 ? 0 : stamp + StampEpoch;

    /// <summary>This computer's progress as it is synced: never the attempts counters, the adverts watched or a last try.</summary>
    public static SyncedProgress readSynced(IPreferenceStore store)
    {
        var p = new SyncedProgress();
        for (var n = 1; n <= _levelCount; n++)
        {
            var name = SceneNames.Level(n);
            p.SetLevel(n, new SyncedLevel(Math.Clamp(store.GetInt(name + LevelHighScoreKey), 0, _maxScore), Math.Clamp(store.GetInt(name + LevelStarRatingKey), 0, 3),
                store.GetInt(name + LevelCompleteKey) > 0, store.GetInt(name + LevelUnlockedKey) > 0, Math.Clamp(store.GetInt(name + LevelHintLevelKey), 0, HintGrades.Max)));
        }
        for (var s = 1; s <= _currentStageCount; s++)
            if (store.GetInt(StageName(s) + StageUnlockedKey) > 0) p.UnlockStage(s);
        foreach (var a in Achievements.All)
            if (store.GetInt(AchievementPrefix + a.Id + AchievementEarnedKey) > 0) p.AddAchievement(a.Id);
        p.Settings = new SyncedSettings(store.GetInt(GameSoundsOffKey) > 0, store.GetInt(GameMusicOffKey) > 0, store.GetInt(AimNumbersOffKey) > 0,
            FromStamp(store.GetInt(SettingsChangedAtKey)));
        return p;
    }

    /// <summary>
    /// Takes another computer's progress in: this computer's merged with it, written in one save, and only where
    /// the merge raised or opened something. Returns what changed (0: nothing). Nothing here is ever lowered.
    /// </summary>
    public static int applySynced(IPreferenceStore store, SyncedProgress other)
    {
        var mine = readSynced(store);
        var merged = SyncedProgress.Merge(mine, other);
        var changes = 0;
        void Set(string key, int now, int was)
        {
            if (now == was) return;
            store.SetInt(key, now);
            changes++;
        }
        store.WriteBatch(() =>
        {
            for (var n = 1; n <= _levelCount; n++)
            {
                var (m, w) = (merged.Level(n), mine.Level(n));
                if (m == w) continue;
                var name = SceneNames.Level(n);
                Set(name + LevelHighScoreKey, m.Best, w.Best);
                Set(name + LevelStarRatingKey, m.Stars, w.Stars);
                Set(name + LevelCompleteKey, m.Complete ? 1 : 0, w.Complete ? 1 : 0);
                Set(name + LevelUnlockedKey, m.Unlocked ? 1 : 0, w.Unlocked ? 1 : 0);
                Set(name + LevelHintLevelKey, m.HintMark, w.HintMark);
            }
            for (var s = 1; s <= _currentStageCount; s++) Set(StageName(s) + StageUnlockedKey, merged.StageUnlocked(s) ? 1 : 0, mine.StageUnlocked(s) ? 1 : 0);
            foreach (var id in merged.Achievements.Except(mine.Achievements)) Set(AchievementPrefix + id + AchievementEarnedKey, 1, 0);
            if (merged.Settings != mine.Settings)
            {
                Set(GameSoundsOffKey, merged.Settings.SoundsOff ? 1 : 0, mine.Settings.SoundsOff ? 1 : 0);
                Set(GameMusicOffKey, merged.Settings.MusicOff ? 1 : 0, mine.Settings.MusicOff ? 1 : 0);
                Set(AimNumbersOffKey, merged.Settings.AimNumbersOff ? 1 : 0, mine.Settings.AimNumbersOff ? 1 : 0);
                Set(SettingsChangedAtKey, ToStamp(merged.Settings.ChangedAt), ToStamp(mine.Settings.ChangedAt));
            }
        });
        return changes;
    }

    // ---- One-time flags ----

    public bool returnFirstPlayOfgame() => Store.GetInt(FirstPlayOfGameKey) <= 0;
    public void setFirstPlayOfGame() => Store.SetInt(FirstPlayOfGameKey, 1);
    public bool returnFirstPlayVersion_1_1() => Store.GetInt(FirstPlayV1_1Key) <= 0;
    public void setFirstPlayVersion_1_1() => Store.SetInt(FirstPlayV1_1Key, 1);
    public void setDisplayShareShotOff(bool toggle) => Store.SetInt(DisplayShareShotKey, toggle ? 1 : 0);
    public bool returnDisplayShareShotOff() => Store.GetInt(DisplayShareShotKey) > 0;

    public void incrementUserRateDozzle() => Store.SetInt(UserRateDozzleCountKey, Store.GetInt(UserRateDozzleCountKey) + 1);
    /// <summary>True only at the ninth count: the rate prompt is shown once.</summary>
    public bool returnUserRateDozzle() => Store.GetInt(UserRateDozzleCountKey) == 9;

    /// <summary>
    /// Runs <paramref name="writes"/> as one save: a crash at any instant leaves all of its writes or none.
    /// What it writes is read back at once.
    /// </summary>
    public void writeTogether(Action writes) => Store.WriteBatch(writes);

    /// <summary>Why the last save did not reach the disk, in the player's words; null while everything is saved.</summary>
    public string? returnSaveProblem() => Store.SaveProblem;

    /// <summary>Saves again what the disk refused, in one commit; true when everything is saved.</summary>
    public bool retrySave() => Store.RetrySave();

    /// <summary>Deletes every key of the store: all progress, settings and flags.</summary>
    public void clearAllPlayerPrefs() => Store.DeleteAll();

    // ---- Images by state ----

    /// <summary>The image of that name in the game's images, or none; nothing is logged for a missing one.</summary>
    Sprite? Image(string name) =>
        name.Length > 0 && Runtime.Assets.ImageFile(name) is not null ? Runtime.Assets.LoadSprite(name) : null;

    public Sprite? returnStageButtonImage(int stageNum) => stageNum is >= 1 and <= 3 ? Image($"Stage {stageNum} Panel Image") : null;

    /// <summary>Bronze, silver or gold for ratings 1 to 3; none otherwise. Both sizes use the same image.</summary>
    public Sprite? returnStarRatingImage(string levelName, int starRating, bool largeImg)
    {
        if (string.IsNullOrEmpty(levelName)) throw new ArgumentException("A level name is needed.", nameof(levelName));
        return starRating switch
        {
            1 => Image("Bronze Star Vect"),
            2 => Image("Silver Star Vect"),
            3 => Image("Gold Star Vect"),
            _ => null,
        };
    }

    public Sprite? returnLevelMenuStarRatingImage(string levelName) =>
        returnStarRatingImage(levelName, Progress(levelName + LevelStarRatingKey), false);

    /// <summary>The button shows the current state: the "off" image while sounds are off.</summary>
    public Sprite? returnSoundsBtnImg(bool soundsOff) => Image(soundsOff ? "Settings Sound Off Btn Img" : "Settings Sound On Btn Img");
    public Sprite? returnMusicBtnImg(bool soundsOff) => Image(soundsOff ? "Settings Music Off Btn Img" : "Settings Music On Btn Img");
    public Sprite? returnSkipLevelBtnImg() => Image("Skip Level Button Vect");
    public Sprite? returnWatchAdBtnImg() => Image("Watch Ad Button Vect");
    public Sprite? returnStageEndUnlockImg() => Image("Padlock Open Vect");
    public Sprite? returnShareShotImg() => Image("Share Button Vect");

    // ---- Texts by outcome ----

    public string returnLevelMessageText(int starRating) => starRating switch
    {
        1 => "Not Bad",
        2 => "Good",
        3 => "Amazing!",
        _ => "",
    };

    public string returnLevelSubMessageText(int starRating) => starRating switch
    {
        1 => "- Try for more bounces -",
        2 => "- Almost a Cheesehead -",
        3 => "- Proper Cheesehead! -",
        _ => "",
    };

    /// <summary>What a press on a locked stage says: the two ways to open it, and how far the player is along each.</summary>
    public string returnStageLockedMsg(int stageNum)
    {
        var before = stageNum - 1;
        var needed = returnNumStageAdsNeeded(before);
        var msg = "STAGE " + Num(stageNum) + " IS LOCKED\n\nComplete all " + Num(_stageLevelCount) + " levels of Stage " + Num(before)
            + " to open it\n(" + Num(returnNumberOfLevelsComplete(before)) + " of " + Num(_stageLevelCount) + " done)";
        if (needed > 0)
            msg += ",\nor watch " + Num(needed) + " ads at the end of Stage " + Num(before)
                + "\n(" + Num(Math.Min(returnNumStageAdsWatched(before), needed)) + " of " + Num(needed) + " watched)";
        return msg + ".";
    }

    /// <summary>The fail dialog's message: what lost the level, then what to try.</summary>
    public static string returnLevelFailMsg(FailReason reason) => reason switch
    {
        FailReason.Hole => "The cheese fell into a hole.",
        FailReason.Alarm => "The cheese set off an alarm.",
        FailReason.BlueCheeseAtMouse => "The blue cheese reached Dozzle first.",
        _ => "The sleep ran out before the cheese arrived.",
    } + "\nTry another angle, or skip this level for now.";

    public string returnNextLevelMsgText(int levelNum) => levelNum == 1 ? "Continue For Somthing More Difficult" : "";
    public string returnFirstBounceMessage() => "Bounces and remaining sleep give you bonus points";
    public string returnSkipLevelMsg() => "TOUGH LEVEL? \n\n Watch an ad to skip this level You can come back to it later.";

    /// <summary>About the stage of this scene's level: unlocked with its score, or the adverts watched toward it.</summary>
    public string returnStageEndMsg(bool complete)
    {
        var stage = returnCurrentStageNum();
        return complete
            ? "WELL DONE!!!\n YOU HAVE UNLOCKED THE NEXT STAGE! \n\nYou scored " + Num(returnStageScore(stage)) + " points"
            : "YOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n\n You've watched " + Num(returnNumStageAdsWatched(stage))
              + " of " + Num(returnNumStageAdsNeeded(stage)) + " Ads";
    }

    public string returnAdsErrorMsg() => "There seems to be a problem connecting. \n Check your internet connection and try again.";
    public string returnShareShotMsg() => "Amazing Shot!!!\n Click to share video with friends.";

    public string returnLeaderboardSuccessMsg(bool success) => success
        ? "Leaderboard scores have been updated."
        : "Unable to connect to leaderboards \n Check your internet connection and try again.";

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- Leaderboards ----

    GameCenterConnect? _gameCenter;

    GameCenterConnect? FindGameCenter() =>
        _gameCenter ??= OptionalWithTag<GameCenterConnect>(GameTags.GameCenter) // menus that show scores
                        ?? OptionalWithTag<GameCenterConnect>(GameTags.LevelSetup); // levels

    /// <summary>
    /// Reports a new best and the new total; nothing while the scene holds no leaderboard component.
    /// A failing service is logged: it never reaches the level's outcome.
    /// </summary>
    public void updateGameCenterScore(int score, int levelNum)
    {
        if (FindGameCenter() is not { } gc) return;
        try
        {
            gc.setLeaderboardScore(score, levelNum, returnLevelHintLevel(returnLevelNameFromNumber(levelNum)));
            gc.updateLeaderboardCombinedScore(returnOverallGameScore());
        }
        catch (Exception e)
        {
            Log.Warning($"==Leaderboard report failed: {e.Message}");
        }
    }

    /// <summary>The current level's top leaderboard score: empty without a leaderboard component, null until it has loaded.</summary>
    public string? getCurrentLevelLeaderboardScore() => FindGameCenter() is { } gc ? gc.getCurrentLevelLeaderboardScore() : "";

    public void showLeaderboards() => FindGameCenter()?.showLeaderboard();

    public void updateHigestOverallScoreInGCConnect() => FindGameCenter()?.updateHigestOverallScores();

    public string returnLeaderboardHighScores() => FindGameCenter()?.returnHighScores() ?? "";

    /// <summary>Hands every stored result to the leaderboards again; false when there is no signed-in service.</summary>
    public bool updateLeaderboardLevelScores()
    {
        if (FindGameCenter() is not { } gc || !gc.returnIsAuthenticated()) return false;
        Log.Info("Updating leaderboards v1.1");
        for (var n = 1; n <= _levelCount; n++)
        {
            var name = returnLevelNameFromNumber(n);
            if (returnLevelCompete(name) <= 0) continue;
            if (!gc.setLeaderboardScore(returnLevelScore(name), n)) return false;
        }
        gc.updateLeaderboardCombinedScore(returnOverallGameScore());
        return true;
    }
}
