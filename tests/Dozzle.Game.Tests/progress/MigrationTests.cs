/*
 * Opens menu scenes in a MenuWorld and checks what reaches the store, the log, the fake game
 * service and the texts on screen. World builds the world and the fake together and registers the
 * fake before any scene is opened. Opening the main menu again on the same world plays another
 * start of the game with the store kept, which is how the migration tests tell a retry from a
 * repeat. The fake calls back before its methods return, so no test waits for a reply from it. The
 * debug tool tests use a plain MenuWorld, click the tool's buttons and compare the stored keys.
 */
using Dozzle.Game.Tests.Menus;

namespace Dozzle.Game.Tests.Progress;

/// <summary>The one-time resubmission of stored results, the leaderboard scene and the debug tool.</summary>
public sealed class MigrationTests
{
    /// <summary>A game service whose sign-in the test decides; answers come at once.</summary>
    sealed class FakeGameService : IGameService
    {
        /// <summary>
        /// Read only while Authenticate runs, so a change shows at the next sign-in and
        /// isAuthenticated keeps its earlier answer until then.
        /// </summary>
        public bool SignsIn;
        /// <summary>
        /// Holds the reports in call order, so a test that compares the list also checks the order
        /// and would see a duplicate.
        /// </summary>
        public List<(long Score, string Board)> Reports { get; } = new();
        /// <summary>
        /// Handed out by Query alone; the service's own LoadScores answers with an empty list
        /// whatever is put here.
        /// </summary>
        public List<LeaderboardScore> Overall { get; } = new();

        public bool isAuthenticated { get; private set; }
        public string localUserName => "Tess";
        public void Activate() { }

        public void Authenticate(Action<bool> done)
        {
            // Set before the callback runs, so a caller that looks at isAuthenticated inside the
            // callback already sees the new state.
            isAuthenticated = SignsIn;
            done(SignsIn);
        }

        public void ReportScore(long score, string boardId, Action<bool> done)
        {
            Reports.Add((score, boardId));
            done(true);
        }

        public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done) => done([]);
        public ILeaderboardQuery CreateLeaderboard(string boardId) => new Query(this, boardId);
        /// <summary>
        /// The name is the id in capitals, so "ANN" on screen for the id "ann" proves that the
        /// names were looked up and not the raw ids printed.
        /// </summary>
        public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done) =>
            done(userIds.Select(id => new UserProfile(id, id.ToUpperInvariant())).ToList());
        public void ShowLeaderboardUI(string boardId) { }

        sealed class Query(FakeGameService service, string boardId) : ILeaderboardQuery
        {
            public string id => boardId;
            public IReadOnlyList<LeaderboardScore> scores { get; private set; } = [];
            /// <summary>
            /// The range is ignored: a later load returns the whole of Overall, however many
            /// entries were asked for.
            /// </summary>
            public void SetRange(int from, int count) { }
            public void LoadScores(Action<bool> done)
            {
                // A copy taken at load time, so entries added to Overall afterwards stay out until
                // the query is loaded again.
                scores = service.Overall.ToList();
                done(true);
            }
        }
    }

    static (MenuWorld, FakeGameService) World(bool signsIn)
    {
        var world = new MenuWorld();
        var service = new FakeGameService { SignsIn = signsIn };
        world.Runtime.Services.Register<IGameService>(service);
        return (world, service);
    }

    /// <summary>
    /// The migration logs this line at each start where it is not yet done, so the count tells how
    /// many starts tried it.
    /// </summary>
    static int VersionLines(MenuWorld world) => world.LogSink.Lines.Count(l => l.Message == "Dozzle Mouse Version 1.1");

    [Fact]
    public void The_migration_retries_at_every_start_while_signed_out_and_runs_once_when_signed_in()
    {
        var (world, service) = World(signsIn: false);
        world.Store.SetInt("Level 12_levelcomplete", 1);
        world.Store.SetInt("Level 12_levelhighscore", 1300);
        world.Store.SetInt("Level 13_levelhighscore", 900); // a score without the complete flag is not resubmitted

        // Two signed-out starts: each logs its line, but the done flag stays 0 and nothing is
        // reported, so the next start tries again.
        world.Open(SceneNames.MainMenu);
        world.Open(SceneNames.MainMenu);
        Assert.Equal(2, VersionLines(world));
        Assert.Equal(0, world.Store.GetInt("_firstPlayV1_1"));
        Assert.Empty(service.Reports);

        service.SignsIn = true; // this fake answers the scene's sign-in at once, before the migration starts
        world.Open(SceneNames.MainMenu);
        Assert.Equal(1, world.Store.GetInt("_firstPlayV1_1"));
        // Level 12 goes to its own board first, then the total. The total is 1300 + 900 = 2200,
        // because it also counts level 13, whose missing complete flag only keeps it off a board
        // of its own.
        Assert.Equal([(1300L, "DZLB_HS_L12"), (2200L, "DZLB1")], service.Reports);

        // A fourth start adds neither a log line nor a report, because the flag is now 1.
        world.Open(SceneNames.MainMenu);
        Assert.Equal(3, VersionLines(world));
        Assert.Equal(2, service.Reports.Count);
    }

    [Fact]
    public void With_nothing_complete_the_migration_reports_only_the_total_and_is_done()
    {
        var (world, service) = World(signsIn: true);
        world.Open(SceneNames.MainMenu);
        world.Open(SceneNames.MainMenu);
        // A single entry after two starts: a total of 0 is still sent, and it is sent once.
        Assert.Equal([(0L, "DZLB1")], service.Reports);
        Assert.Equal(1, world.Store.GetInt("_firstPlayV1_1"));
    }

    [Fact]
    public void Once_done_the_migration_does_nothing_not_even_its_log_line()
    {
        var (world, service) = World(signsIn: true);
        // Sign-in would succeed here, so the flag alone must hold the migration back.
        world.Store.SetInt("_firstPlayV1_1", 1);
        world.Open(SceneNames.MainMenu);
        world.Open(SceneNames.MainMenu);
        Assert.Equal(0, VersionLines(world));
        Assert.DoesNotContain(world.LogSink.Lines, l => l.Message == "Updating leaderboards v1.1");
        Assert.Empty(service.Reports);
    }

    [Fact]
    public void The_leaderboard_scene_says_it_cannot_connect_until_the_top_scores_arrive()
    {
        var (world, service) = World(signsIn: false);
        world.Open(SceneNames.Leaderboard);
        world.Host.RunFrames(3);
        Assert.Equal("Can't Connect...", world.TextOf("Canvas/Board/Scores"));

        service.SignsIn = true;
        service.Overall.AddRange([new LeaderboardScore("ann", 5200), new LeaderboardScore("bo", 3100), new LeaderboardScore("cy", 1000)]);
        world.Open(SceneNames.Leaderboard); // signed in now, from this scene's own start
        // The fake is already authenticated when this second opening begins, which it was not at
        // the first.
        world.Open(SceneNames.Leaderboard);
        world.Host.Frame();
        // Three scores give three rows under the heading, with no padding up to ten.
        Assert.Equal("Top 10 Scores:\n\nANN\t5200\nBO\t3100\nCY\t1000\n\nSee more...", world.TextOf("Canvas/Board/Scores"));
    }

    [Theory]
    [InlineData(true, "Leaderboard scores have been updated.")]
    [InlineData(false, "Unable to connect to leaderboards \n Check your internet connection and try again.")]
    public void Sending_the_scores_from_the_leaderboard_scene_tells_how_it_went_in_a_message(bool signedIn, string message)
    {
        var (world, _) = World(signedIn);
        world.Open(SceneNames.Leaderboard);
        var screen = world.Get<UpdateV1_1_Leaderboard>("Leaderboard");
        Assert.NotNull(screen.msgDialog);

        world.Click("Canvas/UpdateButton");
        var dialog = world.Runtime.Scene.FindFirst<MsgDialog>()!;
        // The dialog must hang under the Canvas, not at the root of the scene.
        Assert.Equal(world.Object("Canvas"), dialog.Transform.Parent?.GameObject);
        Assert.Equal(message, dialog._mainTxt!.Text);

        Assert.True(world.Runtime.Ui.Click(dialog._nextBtn!.GameObject));
        // A frame passes before the search, so a removal that takes effect only as the frame runs
        // is counted.
        world.Host.Frame();
        Assert.Null(world.Runtime.Scene.FindFirst<MsgDialog>());
    }

    [Fact]
    public void The_debug_tool_unlocks_stages_1_and_2_with_their_levels_but_leaves_stage_3_locked()
    {
        var world = new MenuWorld();
        // A real result above 1000, planted so that the last assertion can show the tool
        // overwriting it.
        world.Store.SetInt("Level 10_levelhighscore", 2400);
        world.Open("Debug Tools");
        world.Click("Canvas/UnlockAll");

        var db = world.Get<ResourcesAndPlayerPrefs>("DB");
        Assert.Equal(1, db.returnStageUnlocked(1));
        Assert.Equal(1, db.returnStageUnlocked(2));
        Assert.Equal(0, db.returnStageUnlocked(3));
        Assert.True(db.returnAllStageLevelsComplete(1));
        Assert.True(db.returnAllStageLevelsComplete(2));
        Assert.False(db.returnAllStageLevelsComplete(3));
        // Level 51 is the first of stage 3, so it shows that the unlocking stops at level 50.
        Assert.Equal(0, world.Store.GetInt("Level 51_levelunlocked"));
        // The tool keeps no real result: every level it completes scores 1000.
        Assert.Equal(1000, world.Store.GetInt("Level 10_levelhighscore"));
    }

    /// <summary>
    /// The value last is the last level the button completes, and lastOfStage is where its stage
    /// ends. They differ for one button, which sets 26 to 49 and must leave 50 untouched.
    /// </summary>
    [Theory]
    [InlineData("Canvas/UnlockLevels3", 51, 75, 75)]
    [InlineData("Canvas/UnlockLevels1", 1, 25, 25)]
    [InlineData("Canvas/UnlockLevelsBar12", 26, 49, 50)]
    public void The_debug_tool_completes_the_levels_of_one_stage(string button, int first, int last, int lastOfStage)
    {
        var world = new MenuWorld();
        world.Open("Debug Tools");
        world.Click(button);
        for (var n = first; n <= lastOfStage; n++)
        {
            // Level 49 under the third button expects 1, 1 and 1000; level 50 expects 0 for all
            // three keys.
            var done = n <= last ? 1 : 0;
            Assert.Equal(done, world.Store.GetInt($"Level {n}_levelunlocked"));
            Assert.Equal(done, world.Store.GetInt($"Level {n}_levelcomplete"));
            Assert.Equal(done * 1000, world.Store.GetInt($"Level {n}_levelhighscore"));
        }
        // Guards the lower edge: for stage 3 this is level 50. For stage 1 it is level 0, which
        // belongs to no stage.
        Assert.Equal(0, world.Store.GetInt($"Level {first - 1}_levelcomplete"));

        world.Click("Canvas/ClearAll");
        Assert.Equal(0, world.Store.GetInt($"Level {first}_levelcomplete"));
        world.Click("Canvas/MainMenu");
        Assert.Equal(SceneNames.MainMenu, world.Scene);
    }
}
