using Dozzle.Engine.Input;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game;

/// <summary>
/// The back key (Escape, or the gamepad's back button): it first closes an overlay screen (clips, leaderboard,
/// advert, share); in a level it opens the pause panel and, on the panel, resumes; elsewhere it goes one step
/// up the menu tree, and on the main menu it asks before quitting. It never throws an attempt away.
/// </summary>
public sealed class AndroidMenuNav : Component
{
    /// <summary>The question asked before quitting; without it the main menu's back key does nothing.</summary>
    public Template? quitDialog;

    ResourcesAndPlayerPrefs? _dbAccess;
    GameGUI? _gui;
    ControlsScreen? _controls;
    GameObject? _quitDialog;
    string _currentScene = "";

    protected override void Awake()
    {
        _currentScene = Runtime.Scenes.ActiveSceneName;
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        _gui = OptionalWithTag<GameGUI>(GameTags.GUI); // in levels only
        _controls = OptionalNamed<ControlsScreen>("Controls"); // on the Keys screen only
    }

    protected override void Update()
    {
        // In a level the east button puts the cheese back while aiming; it is the back button only over a panel.
        var padBack = Input.GamepadPressed(GamepadButton.Back)
            || (Input.GamepadPressed(GamepadButton.East) && (_gui is null || _gui.inGUI));
        // A key being bound is the bindings screen's, Escape included.
        if (_controls is { isWaitingForKey: true }) return;
        if (!Input.ActionPressed(GameActions.Back) && !padBack) return;
        // One press, one action: whatever the back key did, nothing else takes it in this frame.
        handleBack();
        Input.ConsumeAction(GameActions.Back);
    }

    void handleBack()
    {
        if (closeOverlay()) return;
        if (_quitDialog is not null && !_quitDialog.IsDestroyed)
        {
            Destroy(_quitDialog);
            _quitDialog = null;
            return;
        }
        // A dialog over the screen closes alone: the screen under it stays.
        if (closeDialog()) return;
        if (_gui is not null && _dbAccess is not null && _dbAccess.extractLevelNumberFromLoadedLevel(_currentScene) > 0)
        {
            backInLevel(_gui);
            return;
        }
        switch (_currentScene)
        {
            case SceneNames.MainMenu:
                askToQuit();
                return;
            // "About" is not the about scene's name: that one falls through to the main menu below.
            case SceneNames.StageSelectorMenu or SceneNames.Leaderboard or "About":
                Runtime.Scenes.LoadScene(SceneNames.MainMenu);
                return;
            case SceneNames.Controls:
                Runtime.Scenes.LoadScene(MenuNav.backFromControls(Runtime));
                return;
            case SceneNames.LevelSelectorMenuStagePrefix + "1" or SceneNames.LevelSelectorMenuStagePrefix + "2"
                or SceneNames.LevelSelectorMenuStagePrefix + "3":
                Runtime.Scenes.LoadScene(SceneNames.StageSelectorMenu);
                return;
        }
        if (_dbAccess is not null && _dbAccess.extractLevelNumberFromLoadedLevel(_currentScene) > 0)
            Runtime.Scenes.LoadScene(_dbAccess.returnStageSelectorNameFromNumber(_dbAccess.returnCurrentStageNum()));
        else
            Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }

    /// <summary>Play pauses; the pause panel resumes; a finished level leaves for its stage's level picker.</summary>
    void backInLevel(GameGUI gui)
    {
        if (gui.isPauseMenuUp) gui.resumeLevel();
        else if (gui.isLevelMsgUp) gui.hideLevelMsg();
        else if (gui.isLevelOver) gui.levelMenu();
        else if (!gui.isOtherDialogUp) gui.displayPauseMenu();
    }

    void askToQuit()
    {
        var canvas = RequireWithTag(GameTags.Canvas);
        if (quitDialog is null || canvas is null) return;
        _quitDialog = Instantiate(quitDialog, canvas.Transform);
    }

    /// <summary>Closes the message dialog or level card opened last, as its own close button would.</summary>
    bool closeDialog()
    {
        var all = Runtime.Scene.AllObjects;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<MsgDialog>() is { } msg && msg.close()) return true;
            if (go.GetComponent<LevelCard>() is { } card) { card.close(); return true; }
            if (go.GetComponent<QuitConfirm>() is { } quit) { quit.stay(); return true; }
        }
        return false;
    }

    /// <summary>Closes the overlay screen drawn last, if one is up.</summary>
    bool closeOverlay()
    {
        var all = Runtime.Scene.AllObjects;
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<AdvertScreen>() is { } advert) { advert.close(); return true; }
            if (go.GetComponent<ShareClipScreen>() is { } share) { share.close(); return true; }
            if (go.GetComponent<ClipFeedScreen>() is { } clips) { clips.close(); return true; }
            if (go.GetComponent<LeaderboardScreen>() is { } board) { board.close(); return true; }
        }
        return false;
    }
}
