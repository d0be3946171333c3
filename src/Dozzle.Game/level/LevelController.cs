using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// The referee of one level: counts the attempt, keeps the sleep budget and the bounces of the current
/// shot, scores a win, writes the result through the progress store and hands the outcome to the GUI.
/// </summary>
public sealed class LevelController : Component
{
    internal const int _avgScore = 1000;
    internal const int _levelFinishPts = 1000;
    internal const int _bounceBonusMultiplier = 100;
    const int _maxLevelAttempts = 4;
    const float ShotTimeScale = 1.5f;

    /// <summary>The sleep budget; the per-level table replaces it at scene start for levels 1 to 75.</summary>
    public int _levelSleepAmount = 4;

    bool _silverOverride;
    ResourcesAndPlayerPrefs? _dbAccess;
    GameGUI? _GUI;
    int _levelNumber = -1;
    string _levelName = "";
    int _curSleepAmount;
    int _numBounces;
    /// <summary>Room for a long attempt's bounces made with the level: a bounce adds its point in the contact's frame.</summary>
    readonly List<Vector2> _bouncePositions = new(128);
    bool _levelFailed;
    (int score, int level)? _pendingReport; // a new best, sent once the level end is saved

    // Read by tests.
    internal int curSleepAmount => _curSleepAmount;
    internal int numBounces => _numBounces;
    internal bool silverOverride => _silverOverride;
    internal IReadOnlyList<Vector2> bouncePositions => _bouncePositions;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        _levelName = Runtime.Scenes.ActiveSceneName;
        _levelNumber = _dbAccess?.extractLevelNumberFromLoadedLevel(_levelName) ?? -1;
    }

    protected override void Start()
    {
        _GUI = RequireWithTag<GameGUI>(GameTags.GUI, "No GUI found");
        levelBegin();
    }

    internal void levelBegin()
    {
        setupLevel();
        _levelFailed = false;
        _curSleepAmount = _levelSleepAmount;
        resetNumBounces();
        _GUI?.updateSleepAmount(_curSleepAmount, _levelNumber, true);

        // The skip offer comes on the 5th start of a level not yet won, then every 5th start after.
        if (_dbAccess is not null && _dbAccess.returnNumLevelAttempts(_levelName) > _maxLevelAttempts && _dbAccess.returnLevelCompete(_levelName) <= 0)
        {
            _GUI?.displaySkipLevel();
            _dbAccess.resetNumLevelAttempts(_levelName);
        }
        _GUI?.startEveryplayRecording();
    }

    void setupLevel()
    {
        // A made level counts its own attempts; its budget is its scene's, as no table holds it.
        if (_levelNumber < 0 && !SceneNames.IsMadeLevel(Runtime.Scenes.ActiveSceneName)) return;
        _dbAccess?.increaseNumLevelAttempts(Runtime.Scenes.ActiveSceneName);
        if (_dbAccess?.returnFirstLevelRetry() == 1) _GUI?.displayLevelFirstRetryMsg();
        setLevelSleepAmount();
    }

    /// <summary>Applies the per-level table of sleep budgets and silver overrides (levels 1 to 75 only).</summary>
    void setLevelSleepAmount()
    {
        if (LevelTable.Lookup(_levelNumber) is not { } entry) return;
        _levelSleepAmount = entry.Sleep;
        if (entry.SilverOverride) _silverOverride = true;
        if (_levelNumber == 1) _GUI?.displayLevelMessage(_dbAccess?.returnLevelNameFromNumber(1) ?? SceneNames.Level(1));
    }

    /// <summary>A shot starts: the game runs faster and the shot's sleep is spent.</summary>
    public void moveStart(int reduceAmount)
    {
        Time.TimeScale = ShotTimeScale;
        reduceSleepAmount(reduceAmount);
    }

    /// <summary>The cheese came to rest (false, the origin) or reached the mouse (true, its final point).</summary>
    public void moveEnd(bool levelComplete, Vector2 finalPosition)
    {
        Time.TimeScale = 1f;
        if (!levelComplete)
        {
            if (_curSleepAmount <= 0) levelFail(FailReason.SleepRanOut);
            _GUI?.updateDozzle(_curSleepAmount);
            resetNumBounces();
        }
        else
        {
            if (levelEnd(true) is { } info) _GUI?.levelComplete(info);
            if (finalPosition != Vector2.Zero) _bouncePositions.Add(finalPosition);
        }
    }

    /// <summary>
    /// The one way a level is lost: a hole, an alarm, the blue cheese at the mouse, or a rest with no sleep
    /// left. Only the first loss counts; the GUI shows the reason on the fail dialog.
    /// </summary>
    public void levelFail(FailReason reason)
    {
        if (levelEnd(false) is not { } info) return;
        _levelFailed = true;
        info.failReason = reason;
        _GUI?.levelFail(info);
    }

    public void reduceSleepAmount(int amnt)
    {
        _curSleepAmount -= amnt;
        _GUI?.updateSleepAmount(_curSleepAmount, _levelNumber, false);
    }

    public void increaseSleepAmount(int amnt)
    {
        _curSleepAmount += amnt;
        _GUI?.updateSleepAmount(_curSleepAmount, _levelNumber, true);
    }

    public void increaseNumBounces(Vector2 position)
    {
        _numBounces++;
        addBouncePoint(position);
    }

    /// <summary>Adds a point to the shot's path without counting a bounce.</summary>
    public void addBouncePoint(Vector2 position) => _bouncePositions.Add(position);

    public void resetNumBounces()
    {
        _bouncePositions.Clear();
        _numBounces = 0;
    }

    public void updateLevelLastTryTrajectory(Vector2 start, Vector2 end) => _dbAccess?.updateLevelLastTryTrajectory(start, end);

    public Vector2[]? returnLevelLastTryTrajectory() => _dbAccess?.returnLevelLastTryTrajectory();

    /// <summary>A GUI dialog or panel is up.</summary>
    public bool isLevelPaused() => _GUI?.inGUI ?? false;

    public bool isFailed() => _levelFailed;

    public int getLevelNum() => _levelNumber;

    /// <summary>Saves the level's end and tells the recorder and the leaderboards; null once the level is lost.</summary>
    levelEndInfo? levelEnd(bool won)
    {
        // After a loss nothing more is processed; a win leaves a later loss still possible.
        if (_levelFailed) return null;

        // Stars, best score, completion and the unlock are one save: a crash leaves the level wholly
        // before or wholly after this win. The leaderboards hear of it only once it is saved.
        levelEndInfo info = null!;
        List<Achievement> earned = [];
        void save()
        {
            info = saveEndLevelInfo(won);
            if (won) _dbAccess?.unlockNextLevel(_levelName);
            // Achievements go in the win's own save: none is kept without the records that earned it.
            if (won) earned = awardAchievements(info);
        }
        if (_dbAccess is null) save();
        else _dbAccess.writeTogether(save);
        var recorder = Runtime.Services.Get<ShotLogRecorder>();
        recorder?.levelEnded(won, info);
        // A replay being watched or drawn into a clip earns nothing for the player: no toast over it.
        if (earned.Count > 0 && Runtime.Services.Get<IGameService>() is not ReplayGameService)
        {
            AchievementToast.announce(Runtime, earned);
            // The attempt's log is finished in a posted call; this one runs after it.
            if (recorder is not null && Runtime.Services.Get<IGameService>() is { } service)
                Runtime.Post(() =>
                {
                    if (recorder.Last is { Outcome.Won: true } log) service.achievementsEarned(earned, log);
                });
        }
        if (_pendingReport is { } report)
        {
            _pendingReport = null;
            updateGameCenterScore(report.score, report.level);
        }
        return info;
    }

    internal levelEndInfo saveEndLevelInfo(bool levelWin)
    {
        var storedBest = _dbAccess?.returnLevelScore(_levelName) ?? 0;
        var info = new levelEndInfo
        {
            levelNumber = _levelNumber,
            starRating = _dbAccess?.returnLevelStarRating(_levelNumber) ?? 0,
            finalDistToDozzle = 0f,
        };
        if (!levelWin) return info;

        info.sleepRemaining = _curSleepAmount;
        info.bounceBonus = calculateBounceBonus();
        info.sleepBonus = calculateSleepBonus();
        info.finalScore = calculateLevelPoints(info.bounceBonus, info.sleepBonus);
        info.starRating = updateStarRating(info.finalScore);
        if (info.finalScore > storedBest)
        {
            info.bestScore = updateScore(info.finalScore);
            // The new best carries the hints that helped it.
            _dbAccess?.setLevelHintLevel(_levelName, Runtime.Services.Get<ShotLogRecorder>()?.HintLevel ?? 0);
            _pendingReport = (info.finalScore, _levelNumber);
        }
        else if (info.finalScore == storedBest && _dbAccess is not null
                 && (Runtime.Services.Get<ShotLogRecorder>()?.HintLevel ?? 0) < _dbAccess.returnLevelHintLevel(_levelName))
        {
            // The same best with fewer hints: the mark says the fewest, whichever computer won it first.
            _dbAccess.setLevelHintLevel(_levelName, Runtime.Services.Get<ShotLogRecorder>()?.HintLevel ?? 0);
        }
        info.bouncePositions = _bouncePositions;
        return info;
    }

    /// <summary>The achievements this win earns that the store does not hold yet, marked earned.</summary>
    List<Achievement> awardAchievements(levelEndInfo info)
    {
        if (_dbAccess is null || Runtime.Services.Get<AttemptTricks>() is not { } tricks) return [];
        var hint = Runtime.Services.Get<ShotLogRecorder>()?.HintLevel ?? 0;
        var win = tricks.win(_levelNumber, info.finalScore, info.starRating, hint);
        var earned = Achievements.EarnedBy(win, _dbAccess.returnProgressRecords()).Where(a => !_dbAccess.returnAchievementEarned(a.Id)).ToList();
        foreach (var a in earned) _dbAccess.setAchievementEarned(a.Id, _levelNumber);
        return earned;
    }

    bool updateScore(int score) => _dbAccess?.updateScore(score) ?? false;
    int updateStarRating(int score) => _dbAccess?.updateStarRating(score, _avgScore, _silverOverride) ?? 0;
    void updateGameCenterScore(int score, int levelNumber) => _dbAccess?.updateGameCenterScore(score, levelNumber);

    int calculateBounceBonus() => _numBounces * _bounceBonusMultiplier;
    int calculateSleepBonus() => _curSleepAmount >= 1 ? _curSleepAmount * _bounceBonusMultiplier : 0;
    static int calculateLevelPoints(int bounceBonus, int sleepBonus) => bounceBonus + sleepBonus + _levelFinishPts;
}
