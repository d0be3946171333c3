using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// Moving on from a level: the game-end panel after the last level, the stage rules at a stage's last
/// level (a locked next stage holds the player unless the stage is complete or its adverts are watched),
/// the next level's unlock and load, and the rewarded advert that skips a level or opens the next stage.
/// </summary>
/// <remarks>
/// Part of the level GUI: <see cref="GameGUI"/> puts it on its own object, and its <c>nextLevel</c>,
/// <c>skipLevel</c> and <c>ShowRewardedAd</c> lead here. The dialogs it opens are the GUI's.
/// </remarks>
public sealed class MovingOn : Component
{
    const string RewardedPlacement = "rewardedVideo";

    GameGUI _gui = null!;

    internal void setUp(GameGUI gui) => _gui = gui;

    internal void nextLevel()
    {
        if (_gui.dbAccess is not { } db) return;
        int stage = _gui.currentStageNum, level = _gui.currentLevelNum;
        if (db.returnIsFinalStage(stage) && db.returnIsLastLevelInStage(level))
        {
            _gui.displaygameEndDialog();
            return;
        }
        if (!skipLastLevelCheck(db, stage, level)) return;
        startNextLevel(db);
    }

    /// <summary>Whether the player may pass the level; at a stage's end a locked next stage may stop them.</summary>
    bool skipLastLevelCheck(ResourcesAndPlayerPrefs db, int stage, int level)
    {
        if (!db.returnIsLastLevelInStage(level)) return true;
        if (db.returnStageUnlocked(stage + 1) == 1) return true;
        if (db.returnAllStageLevelsComplete(stage)) return true;
        if (!db.returnAllStageAdsWatched(stage))
        {
            _gui.displayEndStageDialog(false);
            return false;
        }
        db.unlockStage(stage + 1);
        return true;
    }

    void startNextLevel(ResourcesAndPlayerPrefs db)
    {
        Time.TimeScale = 1f;
        var scene = _gui.currentSceneName;
        // The unlock and the fresh attempt count are one save, like the level end itself.
        db.writeTogether(() =>
        {
            db.unlockNextLevel(scene);
            db.resetNumLevelAttempts(scene);
        });
        Runtime.Scenes.LoadScene(db.returnNextLevelID(scene));
    }

    // ---- Rewarded adverts ----

    internal void skipLevel()
    {
        if (_gui.dbAccess is not { } db) return;
        if (skipLastLevelCheck(db, _gui.currentStageNum, _gui.currentLevelNum)) ShowRewardedAd();
    }

    internal void ShowRewardedAd()
    {
        var ads = Runtime.Services.Get<IRewardedAds>();
        if (ads is null || !ads.isInitialized || !ads.isReady(RewardedPlacement))
        {
            _gui.displayAdsErrorDialog();
            return;
        }
        ads.Show(RewardedPlacement, HandleShowResult);
    }

    // A finished advert counts toward the next stage and moves on through the same checks as the next button.
    void HandleShowResult(ShowResult result)
    {
        if (GameObject.IsDestroyed) return;
        switch (result)
        {
            case ShowResult.Failed:
                _gui.displayAdsErrorDialog();
                break;
            case ShowResult.Skipped:
                break;
            case ShowResult.Finished:
                if (_gui.dbAccess is { } db) db.increaseNumStageAdsWatched(db.returnStageFromLevelNumber(db.returnCurrentLevelNumber()));
                nextLevel();
                break;
        }
    }
}
