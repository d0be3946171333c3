/*
 * Exercises the path from a won level to the online boards, with FakeGameService answering for the
 * real service. The constructor registers it before any level starts, because the level's
 * GameCenterConnect signs in as the scene runs; hence the single frame after Start. A win updates
 * the best scores in the store and sends reports, which the fake collects, and the answers appear
 * as log lines that start with ==. The level end dialog and the top-scores text read scores back
 * from the same fake.
 */
using Dozzle.Engine.Logging;
using Dozzle.Game.Tests.LevelGui;

namespace Dozzle.Game.Tests.Services;

/// <summary>The leaderboard glue: sign-in, reports and their log lines, the level's top score, the top-scores text.</summary>
public sealed class LeaderboardTests : IDisposable
{
    readonly LevelWorld _w = new();
    readonly FakeGameService _service;

    public LeaderboardTests()
    {
        _service = new FakeGameService(_w.Runtime);
        _w.Runtime.Services.Register<IGameService>(_service);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use because it belongs to the scene of the loaded level, so a level must
    /// be loaded first.
    /// </summary>
    GameCenterConnect Gc => _w.Runtime.Scene.FindWithTag(GameTags.LevelSetup)!.GetComponent<GameCenterConnect>()!;
    /// <summary>
    /// Takes Info lines only; warnings that start with == are left out.
    /// </summary>
    List<string> Lines => _w.World.LogSink.Lines.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("==")).Select(l => l.Message).ToList();

    /// <summary>
    /// The values sit at the edges: 9 and 10 around the first level board, 75 and 76 around the
    /// last. An empty identifier means that there is no board.
    /// </summary>
    [Theory]
    [InlineData(0, "DZLB1")]
    [InlineData(9, "")]
    [InlineData(10, "DZLB_HS_L10")]
    [InlineData(75, "DZLB_HS_L75")]
    [InlineData(76, "")]
    [InlineData(-3, "")]
    public void Each_level_from_10_has_its_board_and_0_is_the_overall_one(int level, string id) =>
        Assert.Equal(id, androidLevelIDs.returnLevelLeaderboardID(level));

    /// <summary>
    /// Level 13 has no entry in the map and still gets its default identifier, which shows that
    /// overrides apply one level at a time.
    /// </summary>
    [Fact]
    public void Configured_board_identifiers_replace_the_defaults()
    {
        var settings = new ServiceSettings();
        settings.Apply("""{ "OverallLeaderboardId": "CgkIoverall", "LevelLeaderboardIds": { "12": "CgkI12" } }""", "test", Logger.Silent());
        Assert.Equal("CgkIoverall", androidLevelIDs.returnLevelLeaderboardID(0, settings));
        Assert.Equal("CgkI12", androidLevelIDs.returnLevelLeaderboardID(12, settings));
        Assert.Equal("DZLB_HS_L13", androidLevelIDs.returnLevelLeaderboardID(13, settings));
    }

    /// <summary>
    /// The stored best of 1000 gives way to 1400, and the total counts the new best, not the old
    /// one: 1400 + 1100 = 2500.
    /// </summary>
    [Fact]
    public void A_new_best_reports_the_level_and_the_total_and_logs_each_answer()
    {
        _w.Store.SetInt("Level 30_levelhighscore", 1000);
        _w.Store.SetInt("Level 31_levelhighscore", 1100);
        _w.Start(30);
        _w.Host.Frame();
        _service.reportsSucceed = true;
        _w.Win(2); // 1000 + 200, and 200 for the two units of sleep left
        _w.Host.Frame();

        Assert.Equal([(1400L, "DZLB_HS_L30"), (2500L, "DZLB1")], _service.reports);
        Assert.Equal(["==Report score ok: 1400\n", "==Report score ok: 2500\n"], Lines);
    }

    /// <summary>
    /// Win(1) stays far below the stored 4000, so nothing goes out. The direct calls then return
    /// true because true means that the report was sent; the refusal shows only in the log, after a
    /// frame.
    /// </summary>
    [Fact]
    public void A_refused_report_names_its_board_and_a_win_that_beats_nothing_reports_nothing()
    {
        _w.Store.SetInt("Level 30_levelhighscore", 4000);
        _w.Start(30);
        _w.Host.Frame();
        _w.Win(1);
        Assert.Empty(_service.reports);

        _service.reportsSucceed = false;
        Assert.True(Gc.setLeaderboardScore(1234, 30));
        Assert.True(Gc.setLeaderboardScore(1500, 4)); // levels under 10 go out with no board, and fail
        _w.Host.Frame();
        Assert.Equal(["==Report score Failed: DZLB_HS_L30\n", "==Report score Failed: \n"], Lines);
    }

    /// <summary>
    /// The two refused calls together leave a single line, and the load of the level scores returns
    /// false without logging its update message.
    /// </summary>
    [Fact]
    public void Signed_out_nothing_is_sent_and_the_level_score_load_says_why()
    {
        _service.authenticated = false;
        _w.Start(30);
        _w.Host.Frame();
        Assert.False(Gc.setLeaderboardScore(1500, 30));
        Assert.False(Gc.updateLeaderboardCombinedScore(9000));
        Assert.Empty(_service.reports);
        Assert.Equal(["==Can't report score, not authenticated\n"], Lines);
        Assert.False(_w.Db.updateLeaderboardLevelScores());
        Assert.False(_w.World.LogSink.Contains("Updating leaderboards v1.1"));
    }

    /// <summary>
    /// A score that cannot be asked for is null and shows as blank, unlike that of an empty board,
    /// which shows as NA.
    /// </summary>
    [Fact]
    public void A_refused_sign_in_is_logged_and_the_dialog_leaves_the_top_score_blank()
    {
        _service.signInSucceeds = false;
        _w.Start(30);
        _w.Host.Frame();
        Assert.Equal(["==Leaderboard Authenticate Failed"], Lines);
        Assert.Null(Gc.getCurrentLevelLeaderboardScore());
        _w.Win(0);
        Assert.Equal("", _w.RunToEndDialog().leaderboardTxt!.Text);
    }

    [Theory]
    [InlineData(3, "1500")]  // a fixed target below level 10, whatever the board holds
    [InlineData(1, "1300")]
    [InlineData(8, "1600")]
    [InlineData(30, "8800")] // the board's top score
    [InlineData(31, "NA")]   // an empty board
    public void The_level_end_dialog_shows_the_levels_top_score(int level, string shown)
    {
        // Far above level 3's fixed target of 1500, so it would stand out if the dialog read this
        // board.
        _service.boards["DZLB_HS_L3"] = [new("x", 99999)];
        _service.boards["DZLB_HS_L30"] = [new("a", 8800), new("b", 1200)];
        _w.Start(level);
        _w.Host.Frame();
        _w.Win(0);
        Assert.Equal(shown, _w.RunToEndDialog().leaderboardTxt!.Text);
    }

    [Fact]
    public void Without_a_leaderboard_component_the_store_reports_nothing_and_the_dialog_shows_NA()
    {
        // The level's leaderboard component taken out before anything asks for it.
        Assert.True(_w.Runtime.Scenes.LoadNow("Level 30"), _w.Runtime.Scenes.LastError);
        _w.Runtime.Destroy(Gc);
        // The frame gives the destruction time to take effect before the store looks for the
        // component.
        _w.Host.Frame();
        Assert.Equal("", _w.Db.getCurrentLevelLeaderboardScore());
        Assert.False(_w.Db.updateLeaderboardLevelScores());

        _w.Win(0);
        Assert.Equal("NA", _w.RunToEndDialog().leaderboardTxt!.Text);
        Assert.Empty(_service.reports);
    }

    /// <summary>
    /// A score keeps its line when its profile is missing: with one profile returned, the second
    /// and third lines have no name before the tab.
    /// </summary>
    [Theory]
    [InlineData(3, int.MaxValue, "Top 10 Scores:\n\nAnn\t9000\nBob\t7000\nCy\t500\n\nSee more...")]
    [InlineData(3, 1, "Top 10 Scores:\n\nAnn\t9000\n\t7000\n\t500\n\nSee more...")] // fewer profiles: only the first are named
    public void The_top_scores_text(int entries, int profiles, string text)
    {
        _service.boards["DZLB1"] = new List<LeaderboardScore> { new("a", 9000), new("b", 7000), new("c", 500) }.Take(entries).ToList();
        _service.names["a"] = "Ann";
        _service.names["b"] = "Bob";
        _service.names["c"] = "Cy";
        _service.profilesReturned = profiles;
        _w.Start(30);
        _w.Host.Frame();
        _w.Db.updateHigestOverallScoreInGCConnect();
        // These frames let the scores and the names arrive before the text is read.
        _w.Host.RunFrames(3);
        Assert.Equal(text, _w.Db.returnLeaderboardHighScores());
    }

    /// <summary>
    /// The board is filled first, so that the empty text at the end proves clearing and not merely
    /// that nothing was ever loaded.
    /// </summary>
    [Fact]
    public void An_overall_board_found_empty_clears_the_text()
    {
        _service.boards["DZLB1"] = [new("a", 9000)];
        _service.names["a"] = "Ann";
        _w.Start(30);
        _w.Host.Frame();
        _w.Db.updateHigestOverallScoreInGCConnect();
        _w.Host.RunFrames(3);
        Assert.NotEqual("", _w.Db.returnLeaderboardHighScores());

        _service.boards["DZLB1"] = [];
        _w.Db.updateHigestOverallScoreInGCConnect();
        _w.Host.RunFrames(3);
        Assert.Equal("", _w.Db.returnLeaderboardHighScores());
    }

    /// <summary>
    /// Level 3 goes out under an empty identifier because it has no board. The total adds all three
    /// stored scores: 1500 + 2000 + 1000 = 4500.
    /// </summary>
    [Fact]
    public void Resubmitting_sends_every_complete_level_then_the_total()
    {
        _w.Store.SetInt("Level 3_levelcomplete", 1);
        _w.Store.SetInt("Level 3_levelhighscore", 1500);
        _w.Store.SetInt("Level 40_levelcomplete", 1);
        _w.Store.SetInt("Level 40_levelhighscore", 2000);
        _w.Store.SetInt("Level 41_levelhighscore", 1000); // a score without completion is not sent, but counts in the total
        _w.Start(30);
        _w.Host.Frame();
        Assert.True(_w.Db.updateLeaderboardLevelScores());
        Assert.True(_w.World.LogSink.Contains("Updating leaderboards v1.1"));
        Assert.Equal([(1500L, ""), (2000L, "DZLB_HS_L40"), (4500L, "DZLB1")], _service.reports);
    }

    [Fact]
    public void The_leaderboard_button_opens_the_overall_board()
    {
        _w.Start(30);
        _w.Host.Frame();
        _w.Win(0);
        _w.Click(_w.RunToEndDialog()._leaderBoardBtn);
        Assert.Equal(["DZLB1"], _service.shown);
    }
}
