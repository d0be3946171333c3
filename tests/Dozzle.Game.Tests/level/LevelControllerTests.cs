/*
 * Drives LevelController through the calls that a shot makes: moveStart spends sleep, bounce calls
 * build the path and the count, and moveEnd or levelFail ends the shot. Outcomes are read from the
 * won and lost records of the level-end flow, from the store, and from the sleep meter and the
 * mouse's animator. Most tests use the small GameWorld scene, and the one that needs the recorder
 * builds a LevelWorld. The store carries over when a level is started again, so scores, ratings
 * and attempt counts can be followed over several starts.
 */
using static Dozzle.Game.Tests.Fixtures;

namespace Dozzle.Game.Tests.Level;

/// <summary>The referee of a level: scoring, star rating, sleep budgets, the skip offer and level ends.</summary>
public sealed class LevelControllerTests : IDisposable
{
    readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asked of the world on every use and not kept in a field, because some tests start a level
    /// more than once.
    /// </summary>
    LevelController Ctrl => _world.Controller;
    LevelEndFlow End => _world.LevelEnd;

    /// <summary>The sleep meter's icons once its display has run: 'A' animated in, 'S' drawn still.</summary>
    string MeterRow()
    {
        // Gives the icon animations time to finish, so every call also moves the game on by 1.5
        // seconds. The resulting string compares number, order and kind of icon at once.
        _world.Host.RunSeconds(1.5);
        return string.Concat(_world.Meter.icons.Select(i => i.Name == "IconAnim" ? "A" : "S"));
    }

    /// <summary>The mouse's sleep as its animator shows it: 2 fast asleep, 1 sleeping lightly, 0 awake.</summary>
    int MouseSleep => _world.Get<Engine.Animation.Animator>("Dozzle").GetInteger("SleepRemaining");

    /// <summary>Starts the level fixture with a message dialog the GUI can open.</summary>
    void StartLevelWithMessages(string name)
    {
        // The template is written before the scene is loaded, since the scene's GUI refers to it
        // by name.
        _world.Write("templates/Msg.json", """{ "name": "Msg", "components": [ { "type": "MsgDialog" } ] }""");
        var gui = """{ "name": "GUI", "tag": "GUI", "components": [ { "type": "GameGUI", "msgDialog": "Msg" } ] }""";
        _world.Load(name, Scene(Db, Controller(4), gui, MouseObject, Meter, CheeseObject));
        _world.Host.Frame();
    }

    /// <summary>
    /// Skips destroyed objects, so a closed dialog still in the list is not counted.
    /// </summary>
    int MsgDialogsUp => _world.Runtime.Scene.AllObjects.Count(o => !o.IsDestroyed && o.GetComponent<MsgDialog>() is not null);

    /// <summary>One shot, then sheep or radios until the sleep left is as asked, the bounces, and the win.</summary>
    levelEndInfo WinWith(int bounces, int sleepLeft)
    {
        Ctrl.resetNumBounces();
        // The shot spends one unit itself, so the sleep is adjusted only afterwards. Level 8
        // starts with 4 and has 3 left here; asking for 1 takes two reductions.
        Ctrl.moveStart(1);
        while (Ctrl.curSleepAmount < sleepLeft) Ctrl.increaseSleepAmount(1);
        while (Ctrl.curSleepAmount > sleepLeft) Ctrl.reduceSleepAmount(1);
        // Adds the path's first point without counting a bounce, whereas each call in the loop
        // below adds a point and a bounce.
        Ctrl.addBouncePoint(P(-5, 0));
        for (var i = 0; i < bounces; i++) Ctrl.increaseNumBounces(P(i, 4));
        Ctrl.moveEnd(true, P(6, 0.5f));
        return End.wonInfo!;
    }

    /// <summary>
    /// Level 8 with three bounces and one unit left gives 1000 + 300 + 100 = 1400 and three stars.
    /// 1100 normally earns two stars, but three on a level with the silver override, such as 7 or
    /// 55.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 1000, 1)]
    [InlineData(2, 1, 0, 1100, 2)]
    [InlineData(7, 1, 0, 1100, 3)]  // silver override
    [InlineData(55, 1, 0, 1100, 3)]
    [InlineData(2, 0, 1, 1100, 2)]
    [InlineData(2, 2, 2, 1400, 3)]
    [InlineData(8, 3, 1, 1400, 3)]
    [InlineData(3, 0, -1, 1000, 1)] // a radio after the last shot: negative sleep earns nothing
    public void A_win_scores_1000_plus_100_a_bounce_and_100_a_unit_of_sleep_left(int level, int bounces, int sleepLeft, int score, int stars)
    {
        _world.StartLevel($"Level {level}");
        var info = WinWith(bounces, sleepLeft);

        Assert.Equal(level, info.levelNumber);
        Assert.Equal(score, info.finalScore);
        Assert.Equal(bounces * 100, info.bounceBonus);
        // Only the bonus is cut off at zero; the record keeps the raw amount, so the last row has
        // a bonus of 0 beside a remaining sleep of -1.
        Assert.Equal(Math.Max(sleepLeft, 0) * 100, info.sleepBonus);
        Assert.Equal(sleepLeft, info.sleepRemaining);
        Assert.Equal(stars, info.starRating);
        Assert.Equal(0, info.scoreForComplete);
        Assert.False(info.bestScore); // a first win is no new best

        // The record shares the controller's list, so the final point added after the hand-over is in it.
        Assert.Same(Ctrl.bouncePositions, info.bouncePositions);
        // The two extra points are the start and the final one.
        Assert.Equal(bounces + 2, info.bouncePositions!.Count);
        Assert.Equal(P(6, 0.5f), info.bouncePositions[^1]);

        Assert.Equal(score, _world.Store.GetInt($"Level {level}_levelhighscore"));
        Assert.Equal(stars, _world.Store.GetInt($"Level {level}_levelStarRating"));
        Assert.Equal(1, _world.Store.GetInt($"Level {level}_levelcomplete"));
        Assert.Equal(1, _world.Store.GetInt($"Level {level + 1}_levelunlocked"));
    }

    [Fact]
    public void Beating_an_earlier_win_is_a_new_best_and_a_lower_score_only_offers_its_stars()
    {
        _world.StartLevel("Level 5");
        Assert.False(WinWith(0, 0).bestScore);

        _world.StartLevel("Level 5");
        // Two bounces and one unit of sleep make 1300, above the 1000 of the first win.
        var better = WinWith(2, 1);
        Assert.True(better.bestScore);
        Assert.Equal(1300, _world.Store.GetInt("Level 5_levelhighscore"));

        // A stored rating below what this lower score earns still rises.
        _world.Store.SetInt("Level 5_levelStarRating", 1);
        _world.StartLevel("Level 5");
        // Scores 1100, which leaves the stored 1300 alone but earns two stars, so the rating rises
        // from 1 to 2. Score and rating are therefore compared separately.
        var lower = WinWith(1, 0);
        Assert.False(lower.bestScore);
        Assert.Equal(1300, _world.Store.GetInt("Level 5_levelhighscore"));
        Assert.Equal(2, _world.Store.GetInt("Level 5_levelStarRating"));
    }

    [Fact]
    public void A_loss_record_carries_the_stored_rating_and_nothing_else()
    {
        // The rating in a loss record comes from the store; the bounce made below must leave no
        // bonus or path behind.
        _world.Store.SetInt("Level 4_levelStarRating", 2);
        _world.StartLevel("Level 4");
        Ctrl.moveStart(1);
        Ctrl.increaseNumBounces(P(1, 1));
        Ctrl.levelFail(FailReason.Hole);

        var info = End.lostInfo!;
        Assert.Equal((4, 2, 0, 0, 0, 0, false), (info.levelNumber, info.starRating, info.finalScore, info.sleepRemaining, info.bounceBonus, info.sleepBonus, info.bestScore));
        Assert.Null(info.bouncePositions);
        Assert.Equal(0, _world.Store.GetInt("Level 5_levelunlocked"));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(5, 3, false)]
    [InlineData(8, 4, false)]
    [InlineData(7, 2, true)]
    [InlineData(13, 2, true)]
    [InlineData(40, 2, true)]
    [InlineData(55, 1, true)]
    [InlineData(65, 4, true)]
    [InlineData(69, 3, false)]
    [InlineData(75, 1, false)]
    public void Each_level_takes_its_sleep_from_the_table(int level, int sleep, bool silverOverride)
    {
        // No level in the table has 9 units, so a scene value that slipped through would show.
        _world.StartLevel($"Level {level}", configuredSleep: 9);
        Assert.Equal(sleep, Ctrl._levelSleepAmount);
        Assert.Equal(sleep, Ctrl.curSleepAmount);
        Assert.Equal(silverOverride, Ctrl.silverOverride);
        Assert.Equal(new string('A', sleep), MeterRow()); // the table's budget, not the scene's
    }

    [Fact]
    public void The_table_covers_every_level_once_with_four_budgets_and_five_overrides()
    {
        // Taking Value throws for a level missing from the table, so all 75 must be there. The
        // groups are sorted by budget and add up: 10 + 18 + 21 + 26 = 75.
        var entries = Enumerable.Range(1, 75).Select(n => LevelTable.Lookup(n)!.Value).ToList();
        Assert.Equal([10, 18, 21, 26], entries.GroupBy(e => e.Sleep).OrderBy(g => g.Key).Select(g => g.Count()));
        Assert.Equal([7, 13, 40, 55, 65], Enumerable.Range(1, 75).Where(n => entries[n - 1].SilverOverride));
        Assert.Null(LevelTable.Lookup(0));
        Assert.Null(LevelTable.Lookup(76));
    }

    [Theory]
    [InlineData("Sandbox", false)]  // not a level: nothing counted
    [InlineData("Level 0", true)]   // a number outside 1 to 75: counted, no table
    [InlineData("Level 80", true)]
    public void Outside_levels_1_to_75_the_configured_budget_stays(string scene, bool attemptCounted)
    {
        // The attempt key is built from the scene's whole name, so "Level 80" is counted under its
        // own name although the table has no entry for it.
        _world.StartLevel(scene, configuredSleep: 3);
        Assert.Equal(3, Ctrl.curSleepAmount);
        Assert.False(Ctrl.silverOverride);
        Assert.Equal(attemptCounted ? 1 : 0, _world.Store.GetInt(scene + "_levelNumAttempts"));
        Assert.False(_world.Db.returnLevelMsgDisplayed("Level 1"));
        Assert.False(_world.Gui.inGUI);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_first_retry_hint_is_asked_for_only_when_due(int flag, bool asked)
    {
        // Must be stored before the start that reads it. A value of 1 makes the hint due and
        // showing it moves the flag to 2; 0 and 2 stay as they are.
        _world.Store.SetInt("_firstLevelRetry", flag);
        _world.StartLevel("Level 1");
        // The power-marker message is shown once, with the time stopped; the first-level message comes either way
        // and does not stop the time itself.
        Assert.Equal(asked ? 2 : flag, _world.Store.GetInt("_firstLevelRetry"));
        Assert.Equal(asked ? 0f : 1f, _world.Runtime.Clock.TimeScale);
        Assert.True(_world.Db.returnLevelMsgDisplayed("Level 1"));
        Assert.True(_world.Gui.inGUI);
    }

    [Theory]
    [InlineData(false, new[] { 5, 10 })]
    [InlineData(true, new int[0])]
    public void The_skip_offer_comes_every_fifth_start_of_a_level_not_yet_won(bool complete, int[] offeredAt)
    {
        if (complete) _world.Store.SetInt("Level 3_levelcomplete", 1);
        var offers = new List<int>();
        for (var start = 1; start <= 12; start++)
        {
            // Every pass loads the scene afresh, so only the store remembers the earlier starts.
            StartLevelWithMessages("Level 3");
            if (MsgDialogsUp == 1) offers.Add(start);
        }
        Assert.Equal(offeredAt, offers);
        // An offer sets the count back to zero, so after those at 5 and 10 the twelfth start
        // leaves 2. A level already won simply counts on to 12.
        Assert.Equal(complete ? 12 : 2, _world.Store.GetInt("Level 3_levelNumAttempts"));
    }

    [Fact]
    public void The_skip_offer_opens_over_the_running_board_and_the_recording_still_starts()
    {
        using var w = new LevelGui.LevelWorld();
        // Four earlier attempts make the next start the fifth, the one that brings the offer.
        w.Store.SetInt("Level 3_levelNumAttempts", 4);
        w.Start(3);
        Assert.Equal([w.Db.returnSkipLevelMsg()], w.MsgDialogs().Select(d => LevelGui.LevelWorld.TextOf(d._mainTxt)));
        Assert.Equal(0, w.Store.GetInt("Level 3_levelNumAttempts"));
        w.Host.RunSeconds(2); // past the recording's delayed start
        // Unlike the power-marker hint, this offer leaves the clock running.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.Equal(["start"], w.Recorder.Names);
    }

    [Fact]
    public void A_shot_spends_sleep_and_speeds_the_game_until_the_cheese_rests()
    {
        _world.StartLevel("Level 5"); // 3 units of sleep; the mouse was set up with the scene's 4
        Assert.Equal("AAA", MeterRow());
        Ctrl.moveStart(1);
        Assert.Equal(1.5f, _world.Runtime.Clock.TimeScale);
        Assert.Equal("SS", MeterRow()); // a spend redraws still
        Ctrl.increaseSleepAmount(1);
        Assert.Equal("SSA", MeterRow()); // a gain animates the new icon
        // Takes back the unit just gained, so two are left when the cheese rests.
        Ctrl.reduceSleepAmount(1);
        Ctrl.addBouncePoint(P(0, 0));
        Ctrl.increaseNumBounces(P(1, 1));
        Ctrl.increaseNumBounces(P(2, 2));
        // Two units are left already, yet the mouse still shows fast asleep: its animator is
        // updated when the cheese rests, not when sleep is spent.
        Assert.Equal(2, MouseSleep);
        Ctrl.moveEnd(false, P(0, 0));

        Assert.Equal(1f, _world.Runtime.Clock.TimeScale);
        Assert.Equal(1, MouseSleep); // two left of four: sleeping lightly
        // A rest that neither wins nor loses clears the count and the path, so the next shot
        // starts from nothing.
        Assert.Equal(0, Ctrl.numBounces);
        Assert.Empty(Ctrl.bouncePositions);
        Assert.False(Ctrl.isFailed());
    }

    [Fact]
    public void A_rest_with_no_sleep_left_loses_once_and_later_ends_are_ignored()
    {
        _world.StartLevel("Level 1");
        // Level 1 has a single unit, so this shot uses up the budget and the rest that follows
        // must lose.
        Ctrl.moveStart(1);
        Ctrl.moveEnd(false, P(0, 0));
        var lost = End.lostInfo;
        Ctrl.levelFail(FailReason.Hole);
        Ctrl.moveEnd(false, P(0, 0));

        // Compares references, so even a new record with equal content would fail.
        Assert.Same(lost, End.lostInfo);
        Assert.Equal(FailReason.SleepRanOut, lost!.failReason);
        Assert.Null(End.wonInfo);
        Assert.Equal(0, MouseSleep);
        Assert.True(Ctrl.isFailed());
    }

    [Fact]
    public void A_win_after_a_loss_only_resets_the_speed_and_keeps_the_final_point()
    {
        _world.StartLevel("Level 4");
        Ctrl.moveStart(1);
        Ctrl.levelFail(FailReason.Hole);
        Ctrl.moveEnd(true, P(6, 0));

        Assert.Null(End.wonInfo);
        Assert.Equal(1f, _world.Runtime.Clock.TimeScale);
        // No start or bounce point was added here, so the final point stands alone; it is added
        // although no win is reported.
        Assert.Equal([P(6, 0)], Ctrl.bouncePositions);
        // Asks for the key and not its value, because a missing integer would read as zero just
        // like a stored one.
        Assert.False(_world.Store.HasKey("Level 4_levelhighscore"));
        Assert.False(_world.Store.HasKey("Level 5_levelunlocked"));
    }

    [Fact]
    public void A_loss_after_a_win_is_still_reported()
    {
        _world.StartLevel("Level 4");
        Ctrl.moveStart(1);
        Ctrl.moveEnd(true, P(6, 0));
        // The order matters: a loss blocks a later win, but a win does not block a later loss, so
        // both records exist here.
        Ctrl.levelFail(FailReason.Hole);
        Assert.Equal(1100, End.wonInfo!.finalScore);
        Assert.Equal(FailReason.Hole, End.lostInfo!.failReason);
    }

    [Fact]
    public void A_final_point_at_the_origin_is_not_added()
    {
        _world.StartLevel("Level 4");
        Ctrl.moveStart(1);
        Ctrl.addBouncePoint(P(-3, 0));
        // For moveEnd the origin means that there is no final point, so the path keeps only the
        // point added before.
        Ctrl.moveEnd(true, P(0, 0));
        Assert.Equal([P(-3, 0)], Ctrl.bouncePositions);
    }

    [Fact]
    public void Queries_for_the_cheese_and_the_leaderboard()
    {
        _world.StartLevel("Level 12");
        Assert.Equal(12, Ctrl.getLevelNum());
        Assert.False(Ctrl.isLevelPaused());
        // Whether the level is paused follows the GUI's flag, without any change to the clock
        // here.
        _world.Gui.inGUI = true;
        Assert.True(Ctrl.isLevelPaused());

        Assert.Null(Ctrl.returnLevelLastTryTrajectory());
        Ctrl.updateLevelLastTryTrajectory(P(1, 2), P(3, 4));
        Assert.Equal([P(1, 2), P(3, 4)], Ctrl.returnLevelLastTryTrajectory()!);
        // The trajectory is stored under the level's name, and 3 is the x of its second point.
        Assert.Equal(3f, _world.Store.GetFloat("Level 12_levelLastTrajectoryEndX"));
    }

    [Fact]
    public void Without_store_or_GUI_it_logs_and_carries_on()
    {
        // The scene holds nothing but the controller. Its name is no level's, so the configured
        // two units stay in force.
        _world.Load("Sandbox", Scene(Controller(2)));
        _world.Host.Frame();
        Ctrl.moveStart(1);
        Ctrl.moveEnd(true, P(1, 1));
        // The second shot spends the last unit, so the run goes through both the win and the loss
        // without their partners.
        Ctrl.moveStart(1);
        Ctrl.moveEnd(false, P(0, 0));

        Assert.True(_world.LogSink.Contains("No DB Acess Script"));
        Assert.True(_world.LogSink.Contains("No GUI found"));
        Assert.Equal(0, _world.Runtime.ExceptionCount);
        Assert.True(Ctrl.isFailed());
    }
}
