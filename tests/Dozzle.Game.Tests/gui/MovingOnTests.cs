/*
 * Checks where the player lands after a level and what the store keeps of it: the next level, the
 * same level with a message, the game-end panel or a menu. Tests seed attempts, completions and
 * advert counts under their store keys before starting the level, as the start already acts on
 * them. Adverts go through the fake service, where a click only asks for one and Ads.Answer gives
 * its result. Scene changes asked for by the GUI happen in the next frame, so a Host.Frame stands
 * between the action and the check of the scene.
 */
namespace Dozzle.Game.Tests.LevelGui;

/// <summary>Moving on after a level: the stage rules at a stage's end, the game's end, the skip offer and the adverts.</summary>
public sealed class MovingOnTests : IDisposable
{
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A stage is 25 levels, so stage 2 covers 25 * 2 - 24 = 26 to 50. The default of -1 matches no
    /// level and completes them all.
    /// </summary>
    void CompleteStage(int stage, int except = -1)
    {
        for (var n = 25 * stage - 24; n <= 25 * stage; n++)
            if (n != except) _w.Store.SetInt($"Level {n}_levelcomplete", 1);
    }

    [Theory]
    // level, stage complete, next stage open, adverts watched -> loads, next stage open afterwards
    [InlineData(10, false, false, 0, "Level 11", false)]
    [InlineData(25, false, false, 2, "Level 25", false)] // not enough adverts: the stage-end message, and the player stays
    [InlineData(25, false, false, 3, "Level 26", true)]  // enough adverts: the next stage opens
    [InlineData(25, true, false, 0, "Level 26", false)]  // all complete but still locked: on it goes, the lock stays
    [InlineData(25, false, true, 0, "Level 26", true)]
    [InlineData(50, false, false, 3, "Level 51", true)]
    public void Next_at_a_stages_end_follows_the_stage_rules(int level, bool complete, bool open, int adverts, string lands, bool openAfter)
    {
        // Taking 1 off first keeps a stage's last level in its own stage: level 25 gives 24 / 25 +
        // 1 = 1, and level 50 gives 49 / 25 + 1 = 2.
        var stage = (level - 1) / 25 + 1;
        if (complete) CompleteStage(stage);
        if (open) _w.Store.SetInt($"Stage {stage + 1}_stageunlocked", 1);
        _w.Store.SetInt($"Stage {stage}_stageAdsWatched", adverts);
        // Seeded above zero so that the later check for 0 shows the attempts were cleared, not
        // just never counted.
        _w.Store.SetInt($"Level {level}_levelNumAttempts", 3);
        _w.Start(level);

        _w.Gui.nextLevel();
        _w.Host.Frame();

        Assert.Equal(lands, _w.Scene);
        // A key that was never written reads as 0, so a stage left locked and one never touched
        // look the same here.
        Assert.Equal(openAfter ? 1 : 0, _w.Store.GetInt($"Stage {stage + 1}_stageunlocked"));
        // Only the row with 2 of 3 adverts stays on its level; the other rows take the else
        // branch.
        if (lands == $"Level {level}")
        {
            var msg = Assert.Single(_w.MsgDialogs());
            Assert.Equal($"YOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n\n You've watched {adverts} of 3 Ads", msg._mainTxt!.Text);
            Assert.Equal("Watch Ad Button Vect", msg._otherBtn!.GetComponent<Engine.UI.UiVectorImage>()!.Sprite!.Name);
            Assert.False(msg._mainImg!.GameObject.ActiveSelf);
            Assert.True(_w.Gui.inGUI);
        }
        else
        {
            // Moving on unlocks the next level and forgets this one's attempts.
            Assert.Equal(1, _w.Store.GetInt($"Level {level + 1}_levelunlocked"));
            Assert.Equal(0, _w.Store.GetInt($"Level {level}_levelNumAttempts"));
            Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        }
    }

    [Theory]
    [InlineData(40, "You earned 40 of 75 Gold Stars. See if you can get them all.")]
    [InlineData(75, "Well done you earned all the gold stars possible!")]
    public void Next_on_the_last_level_opens_the_game_end_panel_and_loads_nothing(int golds, string text)
    {
        // A rating of 3 is a gold star, given here to levels 1 up to the count.
        for (var n = 1; n <= golds; n++) _w.Store.SetInt($"Level {n}_levelStarRating", 3);
        _w.Start(75);
        // A win without bounces must not change the count: with 40 seeded, Level 75 earns no gold
        // and the text still says 40; with 75 seeded, its stored gold is not lowered.
        _w.Win(0);
        _w.Click(_w.RunToEndDialog()._nextLevelBtn);
        _w.Host.Frame();

        Assert.Equal("Level 75", _w.Scene);
        var panel = _w.Runtime.Scene.Find("Canvas/Game End Panel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(text, panel.GetComponent<endGameDialog>()!.starText!.Text);
        Assert.True(_w.Gui.inGUI);
        // Closing it leaves the level-end dialog up, so the GUI stays in front.
        _w.Click("Canvas/Game End Panel/Card/Close Button");
        Assert.False(panel.ActiveSelf);
        Assert.True(_w.Gui.inGUI);
    }

    [Fact]
    public void The_skip_offer_at_a_hard_levels_fifth_start_keeps_the_board_running_and_offers_an_advert()
    {
        // Four stored attempts and the start below make five.
        _w.Store.SetInt("Level 7_levelNumAttempts", 4);
        _w.Start(7);

        var offer = Assert.Single(_w.MsgDialogs());
        Assert.Equal("TOUGH LEVEL? \n\n Watch an ad to skip this level You can come back to it later.", offer._mainTxt!.Text);
        Assert.Equal("Skip Level Button Vect", offer._otherBtn!.GetComponent<Engine.UI.UiVectorImage>()!.Sprite!.Name);
        Assert.True(_w.Gui.inGUI);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);

        // This only asks for the advert. No answer is given, so the offer stays up and can still
        // be declined below.
        _w.Click(offer._otherBtn);
        Assert.Equal(["rewardedVideo"], _w.Ads.shown);

        // Declining closes it and lets play go on.
        _w.Click(offer._nextBtn);
        _w.Host.Frame();
        Assert.Empty(_w.MsgDialogs());
        Assert.False(_w.Gui.inGUI);
    }

    public enum From { SkipOffer, FailDialog, StageEnd }

    [Theory]
    [InlineData(From.SkipOffer, ShowResult.Finished, "Level 8", 1)]
    [InlineData(From.SkipOffer, ShowResult.Skipped, "Level 7", 0)]
    [InlineData(From.SkipOffer, ShowResult.Failed, "Level 7", 0)]
    [InlineData(From.FailDialog, ShowResult.Finished, "Level 8", 1)]
    [InlineData(From.FailDialog, ShowResult.Skipped, "Level 7", 0)]
    [InlineData(From.FailDialog, ShowResult.Failed, "Level 7", 0)]
    public void Every_advert_result(From from, ShowResult result, string lands, int counted)
    {
        // The skip offer comes up by itself at the fifth start; without the seed the level starts
        // clean and the loss below opens the fail dialog instead.
        if (from == From.SkipOffer) _w.Store.SetInt("Level 7_levelNumAttempts", 4);
        _w.Start(7);
        // One for the skip offer, none for the fail dialog, which is not a message dialog. A
        // failed advert adds one error message, giving 2 or 1, and a skipped one adds nothing,
        // giving 1 or 0.
        var before = _w.MsgDialogs().Count;
        if (from == From.SkipOffer) _w.Click(_w.MsgDialogs()[0]._otherBtn);
        else
        {
            _w.Ctrl.levelFail(FailReason.Hole);
            Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
            _w.Click(_w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!._skipLevelBtn);
        }
        _w.Ads.Answer(result);
        _w.Host.Frame();

        Assert.Equal(lands, _w.Scene);
        Assert.Equal(counted, _w.Store.GetInt("Stage 1_stageAdsWatched"));
        // The next level has been loaded by now, so the dialogs of the old scene are gone and
        // there is nothing more to compare.
        if (result == ShowResult.Finished) return;
        var dialogs = _w.MsgDialogs();
        Assert.Equal(before + (result == ShowResult.Failed ? 1 : 0), dialogs.Count);
        if (result == ShowResult.Failed)
            Assert.Equal("There seems to be a problem connecting. \n Check your internet connection and try again.", dialogs[^1]._mainTxt!.Text);
        // Whatever offered the advert is still up.
        Assert.True(from == From.SkipOffer ? dialogs.Count >= 1 : _w.Gui.levelFailDialogInstance is not null);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_advert_service_not_initialised_or_not_ready_shows_the_error_and_changes_nothing(bool initialised, bool ready)
    {
        // Each row turns off just one of the two flags, so either alone must be enough to refuse
        // the advert.
        _w.Ads.initialized = initialised;
        _w.Ads.ready = ready;
        _w.Start(7);
        _w.Gui.skipLevel();

        Assert.Empty(_w.Ads.shown);
        var error = Assert.Single(_w.MsgDialogs());
        Assert.Equal("There seems to be a problem connecting. \n Check your internet connection and try again.", error._mainTxt!.Text);
        // The error can only be dismissed, so the second button, which offers the advert in other
        // messages, must be hidden.
        Assert.False(error._otherBtn!.GameObject.ActiveSelf);
        _w.Click(error._nextBtn);
        _w.Host.Frame();
        Assert.Empty(_w.MsgDialogs());
        Assert.Equal("Level 7", _w.Scene);
    }

    [Theory]
    [InlineData(1, "Level 25", 2)] // the message opens again with the new count
    [InlineData(2, "Level 26", 3)] // the third advert opens the next stage
    public void Adverts_from_the_stage_end_message_count_toward_the_next_stage(int watched, string lands, int counted)
    {
        // Three adverts open the next stage: 1 + 1 = 2 falls short and the message returns, while
        // 2 + 1 = 3 unlocks Stage 2 and moves on.
        _w.Store.SetInt("Stage 1_stageAdsWatched", watched);
        _w.Start(25);
        _w.Gui.nextLevel();
        _w.Click(Assert.Single(_w.MsgDialogs())._otherBtn);
        _w.Ads.Answer(ShowResult.Finished);
        _w.Host.Frame();

        Assert.Equal(lands, _w.Scene);
        Assert.Equal(counted, _w.Store.GetInt("Stage 1_stageAdsWatched"));
        if (lands == "Level 25")
            Assert.EndsWith($"You've watched {counted} of 3 Ads", _w.MsgDialogs()[^1]._mainTxt!.Text);
        else Assert.Equal(1, _w.Store.GetInt("Stage 2_stageunlocked"));
    }

    [Fact]
    public void Skipping_the_last_level_by_an_advert_opens_the_game_end_panel()
    {
        _w.Start(75);
        _w.Ctrl.levelFail(FailReason.Hole);
        Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
        _w.Click(_w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!._skipLevelBtn);
        _w.Ads.Answer(ShowResult.Finished);
        _w.Host.Frame();

        Assert.Equal("Level 75", _w.Scene);
        Assert.True(_w.Runtime.Scene.Find("Canvas/Game End Panel")!.ActiveSelf);
        // Level 75 belongs to stage 3, as 74 / 25 + 1 = 3, and the advert counts there even though
        // no level follows.
        Assert.Equal(1, _w.Store.GetInt("Stage 3_stageAdsWatched"));
        Assert.Equal(0, _w.Store.GetInt("Level 75_levelcomplete")); // a skipped level is not complete
    }

    [Theory]
    [InlineData(FailReason.Hole)]
    [InlineData(FailReason.Alarm)]
    [InlineData(FailReason.BlueCheeseAtMouse)]
    [InlineData(FailReason.SleepRanOut)]
    public void Every_loss_comes_through_one_door_and_the_fail_dialog_says_what_lost_the_level(FailReason reason)
    {
        _w.Start(12);
        _w.Ctrl.levelFail(reason);
        // The second reason is chosen to differ from the first, so that the text checked below
        // would show if it had taken over.
        _w.Ctrl.levelFail(reason == FailReason.Hole ? FailReason.Alarm : FailReason.Hole); // too late: ignored
        Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
        var text = _w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!._messageTxt!.Text;
        Assert.Equal(ResourcesAndPlayerPrefs.returnLevelFailMsg(reason), text);
        // Two calls must still make just one dialog in the whole scene.
        Assert.Single(_w.Runtime.Scene.AllObjects, o => !o.IsDestroyed && o.GetComponent<LevelFailDialog>() is not null);
    }

    [Fact]
    public void The_fail_dialog_waits_two_seconds_of_game_time_at_the_shots_speed_and_stops_the_recording_at_once()
    {
        _w.Start(12);
        _w.Ctrl.moveStart(1); // a shot under way: the game runs at 1.5
        _w.Ctrl.levelFail(FailReason.Hole);
        Assert.Equal("0", _w.Runtime.Scene.Find("Dozzle")!.GetComponent<Engine.Animation.Animator>()!.GetInteger("SleepRemaining").ToString());
        var failedAt = _w.Runtime.Clock.RealtimeSinceStartup;

        Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
        var waited = _w.Runtime.Clock.RealtimeSinceStartup - failedAt;
        // The wait is 2 seconds of game time, and at 1.5 times the speed that is 2 / 1.5 = 1.333
        // real seconds. One frame of 1/60 is allowed either way, so 1.317 to 1.35 passes.
        Assert.InRange(waited, 2 / 1.5 - 1 / 60.0 - 1e-6, 2 / 1.5 + 1 / 60.0 + 1e-6);
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);
        Assert.True(_w.Gui.inGUI);
        var stop = _w.Recorder.calls.Last(c => c.Call == "stop");
        // The last stop bears the same clock time as the dialog's opening, to six decimals.
        Assert.Equal(_w.Runtime.Clock.RealtimeSinceStartup, stop.At, 6);

        // Retry loads the level again and stops the recording there and then.
        var stops = _w.Recorder.Names.Count(c => c == "stop");
        _w.Click(_w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!._retryLevelBtn);
        // Counted before any frame runs, so the stop must come from the click itself and not from
        // the reload.
        Assert.Equal(stops + 1, _w.Recorder.Names.Count(c => c == "stop"));
        _w.Host.Frame();
        Assert.Equal("Level 12", _w.Scene);
        Assert.Null(_w.Gui.levelFailDialogInstance);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        _w.Host.Frame(); // the reloaded level starts
        // The first start counted one attempt and the reloaded level's start the second, which is
        // why the extra frame above is needed.
        Assert.Equal(2, _w.Store.GetInt("Level 12_levelNumAttempts"));
    }

    [Theory]
    [InlineData("levels", "Level Selector Menu Stage 2")]
    [InlineData("menu", "Main Menu")]
    public void The_menus_reset_the_time_and_load_their_scene(string which, string scene)
    {
        // An empty scene under the menu's name is enough, as only the name of the loaded scene is
        // checked.
        _w.World.Write($"scenes/{scene}.json", """{ "objects": [] }""");
        // Level 30 is in stage 2, as 29 / 25 + 1 = 2, so the levels button must lead to that
        // stage's selector.
        _w.Start(30);
        _w.Gui.displayPauseMenu();
        _w.Click(which == "levels" ? "Canvas/Pause Panel/Card/Levels Button" : "Canvas/Pause Panel/Card/Menu Button");
        // The pause had stopped the time; the click must set it back at once, before the frame
        // that loads the menu.
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        _w.Host.Frame();
        Assert.Equal(scene, _w.Scene);
    }
}
