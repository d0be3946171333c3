using System.Collections;
using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Timing;

namespace Dozzle.Game;

/// <summary>
/// What follows once the level controller has saved a level's end, read top to bottom. A win: the mouse
/// reacts, the bounce path is replayed, then the time stops, the share-shot and stage-end offers, the filled
/// level-end dialog and the recording's delayed stop. A loss: the mouse wakes, two seconds of game time,
/// then the recording stops, the time stops and the level-fail dialog says what lost the level.
/// </summary>
/// <remarks>
/// Part of the level GUI: <see cref="GameGUI"/> puts it on its own object, and its <c>levelComplete</c> and
/// <c>levelFail</c> lead here. The dialogs it opens, and the partners it reads, are the GUI's.
/// </remarks>
public sealed class LevelEndFlow : Component
{
    const float FailDialogDelay = 2f;

    GameGUI _gui = null!;
    levelEndInfo? _wonInfo;
    levelEndInfo? _lostInfo;
    // The dialogs' buttons, built once.
    Action _nextLevelAction = () => { };
    Action _levelMenuAction = () => { };
    Action _retryAction = () => { };
    Action _skipLevelAction = () => { };
    Action _watchReplayAction = () => { };
    Action _shareReplayAction = () => { };

    /// <summary>The outcome the win flow runs with; null until the level is won.</summary>
    internal levelEndInfo? wonInfo => _wonInfo;
    /// <summary>The outcome the loss flow runs with; null until the level is lost (a loss may follow a win).</summary>
    internal levelEndInfo? lostInfo => _lostInfo;

    internal void setUp(GameGUI gui)
    {
        _gui = gui;
        _nextLevelAction = gui.nextLevel;
        _levelMenuAction = gui.levelMenu;
        _retryAction = gui.retryLevel;
        _skipLevelAction = gui.skipLevel;
        _watchReplayAction = () => gui.everyplayCtrlr?.showEveryplay();
        _shareReplayAction = () => gui.everyplayCtrlr?.shareEveryplayRecording();
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- The win ----

    internal void levelComplete(levelEndInfo leInfo)
    {
        _wonInfo = leInfo;
        _gui.everyplayCtrlr?.keepAsWin(leInfo.finalScore);
        displayLevelWinDozzle();
        drawBounceLines(leInfo);
    }

    void displayLevelWinDozzle() => _gui.dozzleCtrlr?.winLevel();

    // The replay reads the controller's own list, so the final point added after the hand-over is in it.
    void drawBounceLines(levelEndInfo leInfo)
    {
        if (_gui.bouncePath is not { } template)
        {
            displayLevelWinDialogs(leInfo);
            return;
        }
        var replay = Instantiate(template);
        if (replay.GetComponent<DrawBouncePath>() is { } path)
        {
            path.linePoints = leInfo.bouncePositions;
            path.funcToRunNext = () => displayLevelWinDialogs(leInfo);
        }
        else displayLevelWinDialogs(leInfo);
    }

    void displayLevelWinDialogs(levelEndInfo leInfo)
    {
        Time.TimeScale = 0f;
        var db = _gui.dbAccess;
        if (db is not null)
        {
            if (leInfo.bounceBonus > 200 && !db.returnDisplayShareShotOff()) _gui.displayShareShot();

            var stage = db.returnStageFromLevelNumber(leInfo.levelNumber);
            if (db.returnIsLastLevelInStage(leInfo.levelNumber)
                && db.returnAllStageLevelsComplete(stage)
                && !db.returnIsFinalStage(stage)
                && db.returnStageUnlocked(db.returnStageFromLevelNumber(leInfo.levelNumber + 1)) != 1)
            {
                _gui.displayEndStageDialog(true);
                db.unlockStage(stage + 1);
            }
        }

        _gui.displayEndLevelDialog();
        if (_gui.levelEndDialogInstance?.GetComponent<LevelEndDialog>() is { } dialog)
        {
            dialog.setUpDialog(true, _levelMenuAction, _nextLevelAction, _retryAction, _watchReplayAction, _shareReplayAction, () => db?.showLeaderboards());
            dialog.setLevelMsgTxt(db?.returnLevelMessageText(leInfo.starRating) ?? "");
            dialog.setLevelSubMsgTxt(db?.returnLevelSubMessageText(leInfo.starRating) ?? "");
            dialog.setLevelScoreTxt(Num(leInfo.finalScore));
            dialog.setLevelNameTxt(Num(_gui.currentLevelNum));
            dialog.setBounceBonusTxt(Num(leInfo.bounceBonus));
            dialog.setSleepRemainingTxt(leInfo.sleepBonus);
            dialog.setStarRatingImg(db?.returnStarRatingImage(_gui.currentSceneName, leInfo.starRating, true));
            dialog.setBestScoreImg(leInfo.bestScore);
            // No service at all reads "NA"; a service that has not answered yet leaves the text blank.
            var board = db is null ? "" : db.getCurrentLevelLeaderboardScore();
            dialog.setLeaderboardText(board == "" ? "NA" : board);
            dialog.setUpWatchAgain(Runtime.Services.Get<ShotLogRecorder>()?.Last, Runtime.Services.Get<IReplayScreen>(), Log);
            dialog.setUpSaveProblem(db);
        }
        stopEveryplayRecording(leInfo, true);
    }

    void stopEveryplayRecording(levelEndInfo leInfo, bool delay)
    {
        if (delay) _gui.everyplayCtrlr?.stopEveryplayRecording(leInfo.finalScore);
        else _gui.everyplayCtrlr?.stopRecordingNoDelay();
    }

    // ---- The loss ----

    internal void levelFail(levelEndInfo leInfo)
    {
        _lostInfo = leInfo;
        displayLevelFailDozzle();
        runFunctionWithDelay(() => displayLevelFailDialogs(leInfo), FailDialogDelay);
    }

    void displayLevelFailDozzle() => _gui.dozzleCtrlr?.updateSleepAmnt(0);

    // Game time: a loss during a shot waits at the shot's speed.
    void runFunctionWithDelay(Action next, float seconds) => StartCoroutine(RunAfter(next, seconds));

    static IEnumerator RunAfter(Action next, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        next();
    }

    void displayLevelFailDialogs(levelEndInfo leInfo)
    {
        stopEveryplayRecording(leInfo, false);
        Time.TimeScale = 0f;
        _gui.displayFailLevelDialog();
        if (_gui.levelFailDialogInstance?.GetComponent<LevelFailDialog>() is { } dialog)
        {
            dialog.setUpDialog(true, _levelMenuAction, _skipLevelAction, _retryAction);
            dialog.showReason(leInfo.failReason);
            dialog.setUpKeepClip(_gui.everyplayCtrlr is { } recorder ? recorder.keepLastAttempt : null);
        }
    }
}
