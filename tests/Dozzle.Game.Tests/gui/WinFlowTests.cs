/*
 * Follows a win from the end of the shot to the level-end dialog and beyond: the timing of the
 * replay, the texts and stars, the share and next-stage messages, and the end of the recording. A
 * test seeds the store where it needs to, starts a level through LevelWorld, hands over the win
 * and runs frames until the dialog opens, which happens only after the replay. Stored values
 * outlast a new Start, and the tests of once-only messages depend on that by winning again in the
 * same world. With the dialog up, game time stands still, so the recording's delay is measured in
 * real time.
 */
using Dozzle.Engine.Animation;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>After a win: the mouse, the replay, then the stopped game with the filled level-end dialog and its offers.</summary>
public sealed class WinFlowTests : IDisposable
{
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives null when the scene has no replay and throws when it has two, so a doubled replay
    /// fails the test as well.
    /// </summary>
    DrawBouncePath? Replay() => _w.Runtime.Scene.FindAll<DrawBouncePath>().SingleOrDefault();

    [Fact]
    public void The_mouse_reacts_the_replay_begins_next_frame_and_the_dialog_opens_after_one_second_the_drawing_and_2_2_seconds()
    {
        _w.Start(12);
        _w.Win(bounces: 3);

        // At once: the mouse reacts; the replay exists but has not begun.
        Assert.True(_w.Runtime.Scene.Find("Dozzle")!.GetComponent<Animator>()!.IsTriggerSet("WinLevel"));
        var replay = Replay()!;
        Assert.Empty(replay.markers);

        _w.Host.Frame();
        Assert.Equal(3, replay.markers.Count); // the bounces only: not the start, not the mouse
        // Times count from the frame in which the replay begins, not from the win, since its
        // one-second wait starts here.
        var begun = _w.Runtime.Clock.Time;

        double? lineAt = null, drawnAt = null, dialogAt = null;
        var segments = 0;
        var scaleBeforeDialog = new HashSet<float>();
        Assert.True(_w.Host.RunUntil(() =>
        {
            var t = _w.Runtime.Clock.Time - begun;
            // The points are counted while the line exists, because the replay removes it
            // afterwards and the expected drawing time depends on the count.
            if (lineAt is null && replay.line is not null) { lineAt = t; segments = replay.line.Points.Count; }
            if (drawnAt is null && lineAt is not null && !replay.isDrawing) drawnAt = t;
            if (_w.Gui.levelEndDialogInstance is not null) { dialogAt = t; return true; }
            // Reached only while there is no dialog, so the set gathers the time scales of the
            // whole replay; a single 1 shows that the game was not slowed or stopped before the
            // dialog.
            scaleBeforeDialog.Add(_w.Runtime.Clock.TimeScale);
            return false;
        }, 1000));

        // One frame at 60 a second plus a little for rounding, as events are noticed only once per
        // frame.
        const double frame = 1 / 60.0 + 1e-6;
        Assert.InRange(lineAt!.Value, 1.0 - frame, 1.0 + frame);
        // The line grows by 100 points a second, so 250 points would take 2.5 seconds.
        Assert.InRange(drawnAt!.Value - lineAt.Value, segments / 100.0 - 2 * frame, segments / 100.0 + 2 * frame);
        Assert.InRange(dialogAt!.Value - drawnAt.Value, 2.2 - frame, 2.2 + frame);
        Assert.Equal([1f], scaleBeforeDialog);
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);
        Assert.True(_w.Gui.inGUI);
        // The replay cleaned up after itself.
        Assert.Empty(replay.markers);
        Assert.Null(_w.Runtime.Scene.Find("BounceLine"));
    }

    [Theory]
    [InlineData(0, 1000, 1, "Not Bad", "- Try for more bounces -", "Bronze Star Vect")]
    [InlineData(1, 1100, 2, "Good", "- Almost a Cheesehead -", "Silver Star Vect")]
    [InlineData(3, 1300, 3, "Amazing!", "- Proper Cheesehead! -", "Gold Star Vect")]
    public void The_level_end_dialog_shows_the_outcome(int bounces, int score, int stars, string headline, string subLine, string star)
    {
        _w.Start(11);
        _w.Store.SetInt("Level 11_levelhighscore", 900); // an earlier win, beaten now: a new best
        _w.Win(bounces);
        var dialog = _w.RunToEndDialog();

        Assert.Equal(headline, LevelWorld.TextOf(dialog._levelMsgText));
        Assert.Equal(subLine, LevelWorld.TextOf(dialog._levelSubMsgText));
        Assert.Equal(score.ToString(), LevelWorld.TextOf(dialog.scoreTxt));
        Assert.Equal("Level 11", LevelWorld.TextOf(dialog.levelNameTxt));
        // Each bounce adds 100 to a base of 1000: the case with three bounces shows 300 here and
        // 1300 as the score.
        Assert.Equal((bounces * 100).ToString(), LevelWorld.TextOf(dialog.bounceBonusTxt));
        Assert.Equal("0", LevelWorld.TextOf(dialog.sleepBonusTxt)); // level 11 has one unit of sleep, spent on the shot
        Assert.Equal(star, dialog._starRatingImg!.Sprite!.Name);
        Assert.Equal(stars, _w.Store.GetInt("Level 11_levelStarRating"));
        Assert.True(dialog._bestScoreImg!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_first_win_shows_no_best_score_badge()
    {
        // No high score is stored for level 12 beforehand, so the win has nothing to beat.
        _w.Start(12);
        _w.Win(1);
        Assert.False(_w.RunToEndDialog()._bestScoreImg!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(5, false, true)]
    [InlineData(3, true, false)]
    public void The_share_shot_offer_comes_above_200_bounce_points_unless_switched_off(int bounces, bool switchedOff, bool offered)
    {
        // The key has to match the game's spelling letter for letter, or the offer would stay
        // switched on.
        if (switchedOff) _w.Store.SetInt("_dislpayShareShotFlag", 1);
        _w.Start(12);
        _w.Win(bounces);
        _w.RunToEndDialog();

        var dialogs = _w.MsgDialogs();
        // Two bounces make exactly 200 bounce points, which is not above the limit; three make 300
        // and bring the offer.
        Assert.Equal(offered ? 1 : 0, dialogs.Count);
        if (!offered) return;
        Assert.Equal("Amazing Shot!!!\n Click to share video with friends.", dialogs[0]._mainTxt!.Text);
        Assert.True(dialogs[0]._displayToggle!.GameObject.ActiveSelf);
        Assert.Equal("Share Button Vect", dialogs[0]._otherBtn!.GetComponent<Engine.UI.UiVectorImage>()!.Sprite!.Name);
        // The message is drawn over the level-end dialog created after it.
        _w.Host.Frame();
        // Later siblings are drawn over earlier ones, so the front place is the highest index,
        // ChildCount - 1.
        Assert.Equal(_w.Runtime.Scene.FindWithTag(GameTags.Canvas)!.Transform.ChildCount - 1, dialogs[0].Transform.GetSiblingIndex());
        // Sharing does not close it.
        _w.Click(dialogs[0]._otherBtn);
        Assert.Contains("share", _w.Recorder.Names);
        Assert.Single(_w.MsgDialogs());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_the_share_toggle_either_way_switches_the_offer_off_for_good(bool startsOn)
    {
        _w.Start(12);
        _w.Win(3);
        _w.RunToEndDialog();
        var toggle = _w.MsgDialogs()[0]._displayToggle!;
        // Set without notifying, so that the click below is the only change the game hears of,
        // from either starting side.
        toggle.SetIsOnWithoutNotify(startsOn);
        Assert.True(_w.Runtime.Ui.Click(toggle.GameObject));
        Assert.Equal(!startsOn, toggle.IsOn);
        Assert.Equal(1, _w.Store.GetInt("_dislpayShareShotFlag"));

        _w.Start(13);
        // Four bounces make 400 points, enough for the offer, so only the stored flag can hold it
        // back.
        _w.Win(4);
        _w.RunToEndDialog();
        Assert.Empty(_w.MsgDialogs());
    }

    [Theory]
    [InlineData(25, "all", false, true)]
    [InlineData(50, "all", false, true)]
    [InlineData(25, "all", true, false)]   // the next stage is open already
    [InlineData(25, "one missing", false, false)]
    [InlineData(24, "all", false, false)]  // not the stage's last level
    [InlineData(75, "all", false, false)]  // the final stage opens nothing
    public void Winning_a_stages_last_level_with_the_stage_complete_unlocks_the_next_stage_once(int level, string complete, bool nextOpen, bool announced)
    {
        // Stages have 25 levels. Taking 1 off first keeps the last level in its own stage: 25
        // gives 24 / 25 + 1 = 1, and 50 gives 49 / 25 + 1 = 2.
        var stage = (level - 1) / 25 + 1;
        // Marks the rest of the stage as complete and leaves the level under test to the win
        // itself. Stage 1 runs from 1 to 25, and "one missing" leaves out level 5 (25 - 20).
        for (var n = 25 * stage - 24; n <= 25 * stage; n++)
            if (n != level && !(complete == "one missing" && n == 25 * stage - 20)) _w.Store.SetInt($"Level {n}_levelcomplete", 1);
        if (nextOpen) _w.Store.SetInt($"Stage {stage + 1}_stageunlocked", 1);

        _w.Start(level);
        _w.Win(1);
        _w.RunToEndDialog();

        var dialogs = _w.MsgDialogs();
        Assert.Equal(announced ? 1 : 0, dialogs.Count);
        // A stage opened beforehand must still read 1. For level 75 this looks at stage 4, which
        // has to stay at 0.
        Assert.Equal(announced || nextOpen ? 1 : 0, _w.Store.GetInt($"Stage {stage + 1}_stageunlocked"));
        if (!announced) return;
        Assert.StartsWith("WELL DONE!!!\n YOU HAVE UNLOCKED THE NEXT STAGE! \n\nYou scored ", dialogs[0]._mainTxt!.Text);
        Assert.EndsWith($"{_w.Db.returnStageScore(stage)} points", dialogs[0]._mainTxt!.Text);
        Assert.Equal("Padlock Open Vect", dialogs[0]._mainImg!.Sprite!.Name);
        Assert.False(dialogs[0]._otherBtn!.GameObject.ActiveSelf);

        // Closing it lets play go on although the level-end dialog stays up.
        _w.Click(dialogs[0]._nextBtn);
        _w.Host.Frame();
        Assert.False(_w.Gui.inGUI);
        Assert.NotNull(_w.Gui.levelEndDialogInstance);

        // A second win of the same level says nothing more.
        _w.Start(level);
        _w.Win(1);
        _w.RunToEndDialog();
        Assert.Empty(_w.MsgDialogs());
    }

    [Fact]
    public void A_first_win_shows_its_best_at_once_and_keeps_its_clip_when_the_player_leaves_at_once()
    {
        _w.Start(12);
        var best = _w.Gui.levelBestScoreDisplay!;
        Assert.Equal("Best Score:0", best.Text);
        _w.Win(1);
        // No frame has run since Win, so the label and the kept clip are checked before the replay
        // has even begun.
        var score = _w.Gui.GetComponent<LevelEndFlow>()!.wonInfo!.finalScore;
        Assert.Equal($"Best Score:{score}", best.Text);
        Assert.Contains($"keep Level 12 {score}", _w.Recorder.Names);

        // Next the moment the dialog opens: the scene goes before the delayed stop, and the win is already marked.
        var dialog = _w.RunToEndDialog();
        Assert.Equal($"Best Score:{score}", best.Text);
        _w.Click(dialog._nextLevelBtn);
        _w.Host.Frame();
        var names = _w.Recorder.Names;
        // If no stop was noted, LastIndexOf gives -1 and the comparison fails, so this also proves
        // that the recording ended when the player left.
        Assert.True(names.IndexOf($"keep Level 12 {score}") < names.LastIndexOf("stop"), string.Join(", ", names));
    }

    [Fact]
    public void The_recording_stops_one_second_of_real_time_after_the_dialog_although_the_game_is_stopped()
    {
        _w.Start(12);
        _w.Win(1);
        _w.RunToEndDialog();
        var opened = _w.Runtime.Clock.RealtimeSinceStartup;
        var ctrl = _w.Runtime.Scene.FindWithTag(GameTags.LevelSetup)!.GetComponent<EveryplayController>()!;

        // Sharing within that second still sends the previous score.
        _w.Click(_w.Gui.levelEndDialogInstance!.GetComponent<LevelEndDialog>()!._shareBtn);
        // The points are still 0 at this moment; the last assertion finds 1200 in the controller
        // once the recording has stopped.
        Assert.Equal(0, _w.Recorder.metadata["score"]);
        Assert.Equal("Level 12", _w.Recorder.metadata["level"]);

        Assert.True(_w.Host.RunUntil(() => _w.Recorder.Names.Contains("stop"), 200));
        var stoppedAfter = _w.Recorder.calls.First(c => c.Call == "stop").At - opened;
        // The stop must not come before the full second, but it may be up to one frame late,
        // because the wait is checked frame by frame.
        Assert.InRange(stoppedAfter, 1.0 - 1e-6, 1.0 + 1 / 60.0 + 1e-6);
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);
        Assert.Equal(1200, ctrl.levelPoints);
    }
}
