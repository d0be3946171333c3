using System.Globalization;
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// Everything shown over a level: the level texts, the pause panel, the level-end and level-fail dialogs, the
/// message dialogs, the tutorial messages and the game-end panel. It is the level controller's and the
/// buttons' one address; what follows a level's end lives in <see cref="LevelEndFlow"/> (the win and the
/// loss) and <see cref="MovingOn"/> (the next level, the stage rules, the adverts), which it puts on its object.
/// </summary>
public sealed class GameGUI : Component
{
    public GameObject? pauseLevelPanel;
    public Template? endLevelDialog;
    public Template? failLevelDialog;
    public Template? msgDialog;
    public GameObject? levelMsgsPanel;
    public GameObject? gameEndPanel;
    public UiText? levelNameDisplay;
    public UiText? levelBestScoreDisplay;
    public Template? bouncePath;
    /// <summary>True while a dialog or panel is up; the shot input and the edge zoom read it.</summary>
    public bool inGUI;

    GameObject? _levelEndDialog;
    GameObject? _levelFailDialog;
    GameObject? _msgDialog;
    MsgDialog? _msgDialogScript;
    Action<GameObject?> _hideMsgDialog = _ => { };
    LevelMsgsDialog? _levelMsgsDialog;
    PauseMenu? _pauseMenuDialog;
    ResourcesAndPlayerPrefs? _dbAccess;
    SleepRemaining? _sleepRemaining;
    LevelController? _levelCtrl;
    DozzleController? _dozzleCtrlr;
    EveryplayController? _everyplayCtrlr;
    GameObject? _mainCanvas;
    string _currentSceneName = "";
    int _currentLevelNum = -1;
    int _currentStageNum = -1;
    LevelEndFlow _levelEndFlow = null!;
    MovingOn _movingOn = null!;

    // What the level's end and moving on read of the GUI; tests read the dialogs too.
    internal ResourcesAndPlayerPrefs? dbAccess => _dbAccess;
    internal DozzleController? dozzleCtrlr => _dozzleCtrlr;
    internal EveryplayController? everyplayCtrlr => _everyplayCtrlr;
    internal string currentSceneName => _currentSceneName;
    internal int currentLevelNum => _currentLevelNum;
    internal int currentStageNum => _currentStageNum;
    internal GameObject? levelEndDialogInstance => _levelEndDialog;
    internal GameObject? levelFailDialogInstance => _levelFailDialog;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Access Script");
        _everyplayCtrlr = RequireWithTag<EveryplayController>(GameTags.LevelSetup);
        _mainCanvas = RequireWithTag(GameTags.Canvas);

        _levelMsgsDialog = levelMsgsPanel?.GetComponent<LevelMsgsDialog>();
        _pauseMenuDialog = pauseLevelPanel?.GetComponent<PauseMenu>();

        _currentSceneName = Runtime.Scenes.ActiveSceneName;
        _currentLevelNum = _dbAccess?.extractLevelNumberFromLoadedLevel(_currentSceneName) ?? -1;
        _currentStageNum = _dbAccess?.returnStageFromLevelNumber(_currentLevelNum) ?? -1;

        if (levelNameDisplay is not null) levelNameDisplay.Text = "Level:" + Num(_currentLevelNum);
        showBestScore();

        _sleepRemaining = RequireNamed<SleepRemaining>(ObjectNames.SleepRemaining, "No Sleep Remaining Script");
        _levelCtrl = RequireNamed<LevelController>(ObjectNames.LevelController, "No Level Info Script");
        _dozzleCtrlr = RequireNamed<DozzleController>(ObjectNames.Dozzle, "No Dozzle Controller Script");
        // The controller applies its own table only when the scene starts: the mouse gets the scene's value.
        if (_levelCtrl is not null) _dozzleCtrlr?.setLevelSleepAmnt(_levelCtrl._levelSleepAmount);

        // The level's end and moving on are parts of this GUI, on its object; they build the dialogs' buttons.
        _levelEndFlow = GetComponent<LevelEndFlow>() ?? GameObject.AddComponent<LevelEndFlow>();
        _levelEndFlow.setUp(this);
        _movingOn = GetComponent<MovingOn>() ?? GameObject.AddComponent<MovingOn>();
        _movingOn.setUp(this);

        _levelEndDialog = null;
        inGUI = false;
        Time.TimeScale = 1f;

        if (_levelMsgsDialog is null) WarnMissingPartner($"{nameof(LevelMsgsDialog)} on its {nameof(levelMsgsPanel)}", "No Level Msgs Script");
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The HUD's best score as the store holds it now: a new best shows as soon as it is written.</summary>
    void showBestScore()
    {
        if (levelBestScoreDisplay is not null) levelBestScoreDisplay.Text = "Best Score:" + Num(_dbAccess?.returnLevelScore(_currentSceneName) ?? 0);
    }

    // ---- Called by the level controller ----

    public void updateSleepAmount(int sleepAmount, int levelNumber, bool increase)
    {
        _sleepRemaining?.setSleepRemaining(sleepAmount, levelNumber > 1, increase);
    }

    public void updateDozzle(int sleepAmount)
    {
        _dozzleCtrlr?.updateSleepAmnt(sleepAmount);
    }

    public void startEveryplayRecording()
    {
        _everyplayCtrlr?.startEveryplayRecording();
    }

    /// <summary>The first-level message, once per level name; the time keeps running behind it.</summary>
    public void displayLevelMessage(string levelName)
    {
        if (_dbAccess is null || _dbAccess.returnLevelMsgDisplayed(levelName)) return;
        if (levelName == _dbAccess.returnLevelNameFromNumber(1)) _levelMsgsDialog?.displayFirstLevelMsg();
        displayLevelMsg(false);
        _dbAccess.setLevelMsgDisplayed(levelName);
    }

    /// <summary>The power-marker message after the first retry ever, with the time stopped; shown once.</summary>
    public void displayLevelFirstRetryMsg()
    {
        _levelMsgsDialog?.displayPowerMarkersInfoMsg();
        displayLevelMsg(true);
        _dbAccess?.dontShowFirstLevelRetry();
    }

    /// <summary>
    /// A level's tip, once per level name, with the time stopped. When another message holds the panel it
    /// waits for the next start rather than being lost.
    /// </summary>
    public void displayLevelTip(string levelName, string text, Sprite? image)
    {
        if (_dbAccess is null || _levelMsgsDialog is null || _dbAccess.returnLevelMsgDisplayed(levelName)) return;
        if (inGUI) return;
        _levelMsgsDialog.displayTipMsg(text, image);
        displayLevelMsg(true);
        _dbAccess.setLevelMsgDisplayed(levelName);
    }

    // ---- Pause, retry, menus ----

    public void displayPauseMenu()
    {
        // Not over another dialog, whatever inGUI says (closing a stage-end message clears it under the level-end dialog).
        if (isOtherDialogUp) return;
        Time.TimeScale = 0f;
        pauseLevelPanel?.SetActive(true);
        _pauseMenuDialog?.setLevelName(_currentSceneName);
        _pauseMenuDialog?.setScoreText(_dbAccess?.returnLevelScore(_currentSceneName) ?? 0);
        inGUI = true;
    }

    public void resumeLevel()
    {
        Time.TimeScale = 1f;
        hidePauseMenu();
    }

    public void hidePauseMenu()
    {
        Time.TimeScale = 1f;
        pauseLevelPanel?.SetActive(false);
        inGUI = false;
    }

    internal bool isPauseMenuUp => pauseLevelPanel is { ActiveSelf: true };
    internal bool isLevelMsgUp => levelMsgsPanel is { ActiveSelf: true };
    /// <summary>The level-end, level-fail or game-end dialog is up: the level is over.</summary>
    internal bool isLevelOver => Alive(_levelEndDialog) || Alive(_levelFailDialog) || gameEndPanel is { ActiveSelf: true };
    /// <summary>A dialog or panel other than the pause panel is up.</summary>
    internal bool isOtherDialogUp => isLevelOver || isLevelMsgUp || Alive(_msgDialog) || anyMsgDialogUp();

    // Two message dialogs can be up at once, and only the last is remembered.
    bool anyMsgDialogUp()
    {
        var all = Runtime.Scene.AllObjects;
        for (var i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].ActiveInHierarchy && all[i].GetComponent<MsgDialog>() is not null) return true;
        return false;
    }

    static bool Alive(GameObject? go) => go is not null && !go.IsDestroyed;

    public void retryLevel()
    {
        _everyplayCtrlr?.stopRecordingNoDelay();
        inGUI = true;
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(_currentSceneName);
        if (_dbAccess is not null && _dbAccess.returnFirstLevelRetry() == 0) _dbAccess.setFirstLevelRetry();
        inGUI = false;
        hidePauseMenu();
    }

    public void levelMenu()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(_dbAccess?.returnStageSelectorNameFromNumber(_currentStageNum) ?? SceneNames.LevelSelectorMenuStage(_currentStageNum));
    }

    public void mainMenu()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }

    // ---- Dialogs ----

    GameObject? CreateDialog(Template? template)
    {
        if (template is null) return null;
        var instance = Instantiate(template, Vector3.Zero, 0f);
        if (_mainCanvas is not null) instance.Transform.SetParent(_mainCanvas.Transform, keepWorldPlacement: false);
        inGUI = true;
        return instance;
    }

    public void displayEndLevelDialog() => _levelEndDialog = CreateDialog(endLevelDialog);

    public void hideEndLevelDialog()
    {
        if (_levelEndDialog is not null) Destroy(_levelEndDialog);
        _levelEndDialog = null;
        inGUI = false;
    }

    public void displayFailLevelDialog() => _levelFailDialog = CreateDialog(failLevelDialog);

    public void hideFailLevelDialog()
    {
        if (_levelFailDialog is not null) Destroy(_levelFailDialog);
        _levelFailDialog = null;
        inGUI = false;
    }

    public void displayMsgDialog()
    {
        _msgDialog = CreateDialog(msgDialog);
        _msgDialogScript = _msgDialog?.GetComponent<MsgDialog>();
        _hideMsgDialog = hideMsgDialog;
    }

    /// <summary>Closes the message dialog opened last.</summary>
    public void hideMsgDialog() => hideMsgDialog(_msgDialog);

    /// <summary>Closes the message dialog opened last and lets play go on.</summary>
    public void hideMsgDialogSetInGUI() => hideMsgDialogSetInGUI(_msgDialog);

    void hideMsgDialog(GameObject? dialog)
    {
        if (dialog is not null && !dialog.IsDestroyed) Destroy(dialog);
        if (dialog == _msgDialog) { _msgDialog = null; _msgDialogScript = null; }
    }

    void hideMsgDialogSetInGUI(GameObject? dialog)
    {
        hideMsgDialog(dialog);
        inGUI = false;
    }

    /// <summary>The close action for the dialog being configured, as chosen by the last opener.</summary>
    Action CloseAction()
    {
        var dialog = _msgDialog;
        var hide = _hideMsgDialog;
        return () => hide(dialog);
    }

    public void displaygameEndDialog()
    {
        gameEndPanel?.SetActive(true);
        inGUI = true;
    }

    /// <summary>The level-end or level-fail dialog the player moved on from is still up, so the GUI stays in front.</summary>
    public void hideGameEndDialog()
    {
        gameEndPanel?.SetActive(false);
        inGUI = true;
    }

    public void displayLevelMsg(bool stopTime)
    {
        if (stopTime) Time.TimeScale = 0f;
        levelMsgsPanel?.SetActive(true);
        inGUI = true;
    }

    public void hideLevelMsg()
    {
        levelMsgsPanel?.SetActive(false);
        inGUI = false;
        if (Time.TimeScale <= 0f) Time.TimeScale = 1f;
    }

    public Vector2 returnDozzlePosition() => _dozzleCtrlr?.returnDozzlePosition() ?? Vector2.Zero;

    // ---- The level's end and moving on, in components of their own (LevelEndFlow, MovingOn) ----

    /// <summary>The win: the mouse's reaction, the replay, then the level-end dialog.</summary>
    public void levelComplete(levelEndInfo leInfo)
    {
        showBestScore();
        _levelEndFlow.levelComplete(leInfo);
    }

    /// <summary>The loss: the mouse wakes, then the level-fail dialog.</summary>
    public void levelFail(levelEndInfo leInfo) => _levelEndFlow.levelFail(leInfo);

    public void nextLevel() => _movingOn.nextLevel();

    public void skipLevel() => _movingOn.skipLevel();

    public void ShowRewardedAd() => _movingOn.ShowRewardedAd();

    // ---- Message dialogs of the flows ----

    public void displayEndStageDialog(bool allLevelsCompleted)
    {
        displayMsgDialog();
        _hideMsgDialog = hideMsgDialogSetInGUI;
        if (_msgDialogScript is { } dlg && _dbAccess is { } db)
        {
            if (allLevelsCompleted) dlg.ConfigureDialog(db.returnStageEndMsg(true), CloseAction(), db.returnStageEndUnlockImg());
            else dlg.ConfigureDialog(db.returnStageEndMsg(false), CloseAction(), ShowRewardedAd, db.returnWatchAdBtnImg());
        }
        inGUI = true;
    }

    public void displayShareShot()
    {
        if (_everyplayCtrlr is null)
        {
            Log.Info("No Everyplay");
            return;
        }
        displayMsgDialog();
        var db = _dbAccess;
        var recorder = _everyplayCtrlr;
        _msgDialogScript?.ConfigureDialog(db?.returnShareShotMsg() ?? "", CloseAction(), recorder.shareEveryplayRecording, db?.returnShareShotImg(),
            _ => db?.setDisplayShareShotOff(true));
    }

    public void displayAdsErrorDialog()
    {
        displayMsgDialog();
        _msgDialogScript?.ConfigureDialog(_dbAccess?.returnAdsErrorMsg() ?? "", CloseAction());
    }

    /// <summary>The skip offer at a level's start; the board keeps running behind it.</summary>
    public void displaySkipLevel()
    {
        displayMsgDialog();
        _hideMsgDialog = hideMsgDialogSetInGUI;
        if (_dbAccess is { } db) _msgDialogScript?.ConfigureDialog(db.returnSkipLevelMsg(), CloseAction(), skipLevel, db.returnSkipLevelBtnImg());
        inGUI = true;
    }
}
