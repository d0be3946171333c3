/*
 * Drives the level GUI through its own methods, clicks and keys, and checks which dialogs are up,
 * whether inGUI is set and how fast the clock runs. A test seeds the preference store where it
 * needs saved values, starts a level through LevelWorld, opens something, then closes or clicks
 * it. Key presses, retries and closed message dialogs get a frame or two before they are checked.
 * The rewiring tests configure one dialog more than once and read from a list of noted names which
 * handlers ran.
 */
using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>What the GUI puts up and takes down: inGUI, the time scale, the level texts and messages, and rewired buttons.</summary>
public sealed class GuiStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so stored values, open dialogs
    /// and the time scale do not carry over from one case to the next.
    /// </summary>
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    GameGUI Gui => _w.Gui;

    // Each case: what opens, what closes, inGUI and the time scale after each.
    public static TheoryData<string> Dialogs => new() { "pause", "end", "fail", "msg plain", "msg resume", "game end", "level msg", "level msg stopping" };

    /// <summary>
    /// Each name picks an open and close pair and the values expected after each. Only "pause" and
    /// "level msg stopping" bring the time to 0. hideMsgDialog and hideGameEndDialog leave inGUI
    /// true, so a caller that wants play to go on must clear it; hideMsgDialogSetInGUI closes the
    /// same message dialog and does clear it.
    /// </summary>
    [Theory, MemberData(nameof(Dialogs))]
    public void inGUI_is_true_while_a_dialog_is_up_and_each_close_sets_it_as_it_should(string dialog)
    {
        // Level 12 starts with nothing up, whereas Level 1 opens its own message and would set
        // inGUI before the case begins.
        _w.Start(12);
        Assert.False(Gui.inGUI);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);

        (Action open, Action close, bool guiAfter, float scaleOpen, float scaleAfter) c = dialog switch
        {
            "pause" => (Gui.displayPauseMenu, Gui.resumeLevel, false, 0f, 1f),
            "end" => (Gui.displayEndLevelDialog, Gui.hideEndLevelDialog, false, 1f, 1f),
            "fail" => (Gui.displayFailLevelDialog, Gui.hideFailLevelDialog, false, 1f, 1f),
            "msg plain" => (Gui.displayMsgDialog, Gui.hideMsgDialog, true, 1f, 1f),
            "msg resume" => (Gui.displayMsgDialog, Gui.hideMsgDialogSetInGUI, false, 1f, 1f),
            "game end" => (Gui.displaygameEndDialog, Gui.hideGameEndDialog, true, 1f, 1f),
            "level msg" => (() => Gui.displayLevelMsg(false), Gui.hideLevelMsg, false, 1f, 1f),
            _ => (() => Gui.displayLevelMsg(true), Gui.hideLevelMsg, false, 0f, 1f),
        };
        c.open();
        Assert.True(Gui.inGUI);
        Assert.True(_w.Ctrl.isLevelPaused()); // the shot input reads it through the controller
        Assert.Equal(c.scaleOpen, _w.Runtime.Clock.TimeScale);
        c.close();
        // The closed state has to hold after a frame has run, not just when the close returns.
        _w.Host.Frame();
        Assert.Equal(c.guiAfter, Gui.inGUI);
        Assert.Equal(c.scaleAfter, _w.Runtime.Clock.TimeScale);
        Assert.Empty(_w.MsgDialogs());
        Assert.Null(Gui.levelEndDialogInstance);
        Assert.Null(Gui.levelFailDialogInstance);
    }

    [Fact]
    public void Hiding_the_level_message_restores_only_a_stopped_time()
    {
        _w.Start(12);
        Gui.displayLevelMsg(false);
        // 1.5 is neither stopped nor normal speed, so a close that wrote 1 whatever the scale was
        // would fail here. It is also the speed of a shot under way, which closing a message must
        // not slow down.
        _w.Runtime.Clock.TimeScale = 1.5f;
        Gui.hideLevelMsg();
        Assert.Equal(1.5f, _w.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void The_pause_panel_opens_from_its_button_and_the_P_key_and_shows_the_level_and_its_best()
    {
        // Seeded before the level loads, so the 1400 on the panel can come only from the store.
        _w.Store.SetInt("Level 12_levelhighscore", 1400);
        _w.Start(12);
        _w.Click("Canvas/Pause Button");
        var panel = _w.Runtime.Scene.Find("Canvas/Pause Panel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Level 12", panel.GetComponent<PauseMenu>()!._levelNameTxt!.Text);
        Assert.Equal("1400", panel.GetComponent<PauseMenu>()!._scoreTxt!.Text);

        // The buttons work with the time stopped; P closes it again and opens it anew.
        _w.Host.PressKey(Key.P);
        // The key takes effect in the frame that follows, unlike the button clicks in this test,
        // which are checked straight after the call.
        _w.Host.Frame();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        _w.Host.PressKey(Key.P);
        _w.Host.Frame();
        Assert.True(panel.ActiveSelf);
        _w.Click("Canvas/Pause Panel/Card/Resume Button");
        Assert.False(panel.ActiveSelf);
        Assert.False(Gui.inGUI);

        // P does nothing over another dialog, and Escape is not a pause key.
        Gui.displayMsgDialog();
        // Both keys go into the same frame: P must be refused because a dialog is up, and Escape
        // must do nothing.
        _w.Host.PressKey(Key.P);
        _w.Host.PressKey(Key.Escape);
        _w.Host.Frame();
        Assert.False(panel.ActiveSelf);
        Gui.hideMsgDialog();

        // Closing a stage-end message clears inGUI under the level-end dialog: neither P nor the pause button open the panel there.
        Gui.displayEndLevelDialog();
        // With inGUI cleared by hand, a guard that looked at inGUI alone would let the pause panel
        // open over the level-end dialog. The refusal has to rest on the dialog itself being up.
        Gui.inGUI = false;
        _w.Host.PressKey(Key.P);
        _w.Host.Frame();
        // The direct call covers the way in that does not go through the key.
        Gui.displayPauseMenu();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_level_texts_read_without_a_space_after_the_colon()
    {
        _w.Store.SetInt("Level 42_levelhighscore", 2300);
        _w.Start(42);
        Assert.Equal("Level:42", _w.Runtime.Scene.Find("Canvas/HUD/Level Text")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Best Score:2300", _w.Runtime.Scene.Find("Canvas/HUD/Best Text")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_first_level_message_shows_once_with_the_time_running()
    {
        _w.Start(1);
        var panel = _w.Runtime.Scene.Find("Canvas/Level Msgs Panel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        var msgs = panel.GetComponent<LevelMsgsDialog>()!;
        Assert.True(msgs._cheeseImg!.GameObject.ActiveSelf);
        Assert.False(msgs._powerMarkerTxt!.GameObject.ActiveSelf);
        _w.Click("Canvas/Level Msgs Panel/Card/Ok Button");
        Assert.False(Gui.inGUI);

        // The second start runs in the same world, so the mark that the message was seen must
        // outlive the scene load.
        _w.Start(1);
        Assert.False(_w.Runtime.Scene.Find("Canvas/Level Msgs Panel", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void The_first_retry_ever_arms_the_power_marker_message_shown_once_at_the_next_start_with_the_time_stopped()
    {
        _w.Start(12);
        Gui.retryLevel();
        // The stored value steps from 0 to 1 at the first retry (armed) and from 1 to 2 when the
        // message is shown (spent).
        Assert.Equal(1, _w.Store.GetInt("_firstLevelRetry"));
        Assert.Equal("stop", _w.Recorder.Names[^1]);
        // Two frames are needed: the first loads the level again, the second runs its start, which
        // opens the message.
        _w.Host.RunFrames(2);

        var panel = _w.Runtime.Scene.Find("Canvas/Level Msgs Panel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);
        var msgs = panel.GetComponent<LevelMsgsDialog>()!;
        Assert.False(msgs._cheeseImg!.GameObject.ActiveSelf);
        Assert.False(msgs._fingerImg!.GameObject.ActiveSelf);
        Assert.True(msgs._PowerLrgImg!.GameObject.ActiveSelf);
        Assert.Equal(2, _w.Store.GetInt("_firstLevelRetry"));
        _w.Click("Canvas/Level Msgs Panel/Card/Ok Button");
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);

        // The value is now 2, so this retry must not arm the message again.
        Gui.retryLevel();
        _w.Host.RunFrames(2);
        Assert.False(_w.Runtime.Scene.Find("Canvas/Level Msgs Panel", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void Two_message_dialogs_close_on_their_own_buttons()
    {
        _w.Start(25);
        Gui.displayShareShot();
        Gui.displayEndStageDialog(true);
        // MsgDialogs lists the oldest first, so the share offer is at 0 and the stage-end message
        // at 1.
        var (share, stage) = (_w.MsgDialogs()[0], _w.MsgDialogs()[1]);

        // The newer dialog is closed first; the share offer must survive it as the same object,
        // and inGUI goes false even while that offer is still up.
        _w.Click(stage._nextBtn);
        _w.Host.Frame();
        Assert.Equal([share], _w.MsgDialogs());
        Assert.False(Gui.inGUI); // the stage-end message lets play go on
        _w.Click(share._nextBtn);
        _w.Host.Frame();
        Assert.Empty(_w.MsgDialogs());
    }

    [Fact]
    public void The_level_end_dialog_wires_each_button_to_only_the_last_action_and_keeps_scene_listeners()
    {
        _w.Start(12);
        Gui.displayEndLevelDialog();
        var d = Gui.levelEndDialogInstance!.GetComponent<LevelEndDialog>()!;
        var ran = new List<string>();
        // Added from code before the set-up, this listener must be dropped by it, or "stray" would
        // turn up in the list next to "next".
        d._nextLevelBtn!.OnClick.AddListener(() => ran.Add("stray"));
        Action Note(string s) => () => ran.Add(s);
        d.setUpDialog(true, Note("menu1"), Note("next1"), Note("retry1"), Note("replay1"), Note("share1"), Note("board1"));
        // The second set-up replaces all six actions of the first. If the old ones were merely
        // added to, one click would note both "menu1" and "menu".
        d.setUpDialog(false, Note("menu"), Note("next"), Note("retry"), Note("replay"), Note("share"), Note("board"));

        foreach (var b in new[] { d._menuBtn, d._nextLevelBtn, d._retryLevelBtn, d._watchReplaysBtn, d._shareBtn, d._leaderBoardBtn }) _w.Click(b);
        Assert.Equal(["menu", "next", "retry", "replay", "share", "board"], ran);
        // Not complete: the score, name and bonus texts are off, the rest untouched.
        Assert.All(new[] { d.scoreTxt, d.levelNameTxt, d.sleepBonusTxt, d.bounceBonusTxt }, t => Assert.False(t!.Enabled));
        Assert.True(d._levelMsgText!.Enabled);
        d.setLeaderboardText("NA");
        Assert.Equal("NA", d.leaderboardTxt!.Text);
        d.setBestScoreImg(false);
        Assert.False(d._bestScoreImg!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_fail_dialog_and_the_message_dialog_rewire_too()
    {
        _w.Start(12);
        var ran = new List<string>();
        Gui.displayFailLevelDialog();
        var f = Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!;
        f.setUpDialog(true, () => ran.Add("m1"), () => ran.Add("s1"), () => ran.Add("r1"));
        f.setUpDialog(false, () => ran.Add("m"), () => ran.Add("s"), () => ran.Add("r"));
        _w.Click(f._menuBtn); _w.Click(f._skipLevelBtn); _w.Click(f._retryLevelBtn);
        Assert.Equal(["m", "s", "r"], ran);

        ran.Clear();
        Gui.displayMsgDialog();
        var m = _w.MsgDialogs()[0];
        m.ConfigureDialog("rich", () => ran.Add("n1"), () => ran.Add("o1"), null, v => ran.Add("t1 " + v));
        Assert.True(m._otherBtn!.GameObject.ActiveSelf);
        Assert.True(m._displayToggle!.GameObject.ActiveSelf);
        m.ConfigureDialog("share", () => ran.Add("n2"), () => ran.Add("o2"), null, v => ran.Add("t2 " + v));
        // The handlers only note a name and close nothing, so the same dialog can be clicked again
        // and configured again below.
        _w.Click(m._nextBtn); _w.Click(m._otherBtn);
        Assert.True(_w.Runtime.Ui.Click(m._displayToggle.GameObject));
        // The toggle hands its new value to the handler: it was off, so the click gives True, and
        // only the second configuration's handler hears it.
        Assert.Equal(["n2", "o2", "t2 True"], ran);

        // The plain form hides what a richer form showed, and leaves the toggle's value alone.
        m.ConfigureDialog("plain", () => ran.Add("n3"));
        Assert.Equal("plain", m._mainTxt!.Text);
        Assert.False(m._otherBtn.GameObject.ActiveSelf);
        Assert.False(m._mainImg!.GameObject.ActiveSelf);
        Assert.False(m._displayToggle.GameObject.ActiveSelf);
        // Still on from the click above; hiding the toggle does not reset it, so the value carries
        // over into the next form.
        Assert.True(m._displayToggle.IsOn);
        // This overload takes a sprite and must switch the image back on after the plain form hid
        // it.
        m.ConfigureDialog("image", () => { }, _w.Db.returnStageEndUnlockImg());
        Assert.True(m._mainImg.GameObject.ActiveSelf);
        Assert.Equal("Padlock Open Vect", m._mainImg.Sprite!.Name);
    }

    [Fact]
    public void Without_a_recording_controller_the_share_offer_is_not_shown_and_says_so()
    {
        // A plain GameWorld is used because LevelWorld registers a fake recording service by
        // default, and with that present the offer would open.
        using var bare = new GameWorld();
        bare.StartLevel("Level 12");
        bare.Gui.displayShareShot();
        Assert.True(bare.LogSink.Contains("No Everyplay"));
        Assert.False(bare.Gui.inGUI);
    }
}
