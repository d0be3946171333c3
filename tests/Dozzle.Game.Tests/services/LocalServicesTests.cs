/*
 * Tests the game's services that need no server: leaderboards kept in files, a built-in advert,
 * and a recorder that turns captured frames into GIF clips. Most of them run against a LevelWorld,
 * whose runtime, files, store and log are made anew for each test; a helper builds the service,
 * registers it where the game has to find it, and the test then steps frames by hand. Answers and
 * finished clips arrive during a later frame, so a test has to run the host before it looks. Many
 * cases feed in damaged files or failing services and check that play goes on, that the trouble is
 * logged, and that the player's data is kept.
 */
using Dozzle.Engine.Logging;
using Dozzle.Engine.Media;
using Dozzle.Engine.Storage;
using Dozzle.Engine.UI;
using Dozzle.Game.Tests.LevelGui;

namespace Dozzle.Game.Tests.Services;

/// <summary>The services that work on this computer: local leaderboards, the house advert, and recording to GIF clips.</summary>
public sealed class LocalServicesTests : IDisposable
{
    /// <summary>
    /// Made without the fake recorder, so the recording tests can register a real one or one that
    /// throws.
    /// </summary>
    readonly LevelWorld _w = new(fakeRecorder: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Makes a new service over the same runtime files and registers it. A second call therefore
    /// acts as a restart of the game: nothing is carried over except what was written to the files
    /// and the store. The caller still has to sign in.
    /// </summary>
    LocalGameService Boards()
    {
        var s = new LocalGameService(_w.Runtime, ServiceSettings.Defaults);
        _w.Runtime.Services.Register<IGameService>(s);
        return s;
    }

    /// <summary>
    /// Asks and returns the answer, and along the way enforces the timing: not during the call
    /// itself, but within one frame after it. The flag got is needed because an answer of false or
    /// null looks the same as none.
    /// </summary>
    T Answer<T>(Action<Action<T>> ask)
    {
        T? result = default;
        var got = false;
        ask(r => { result = r; got = true; });
        Assert.False(got); // answers come later, like a real service's
        _w.Host.Frame();
        Assert.True(got);
        return result!;
    }

    [Fact]
    public void Local_boards_sign_in_keep_each_players_best_and_survive_a_restart()
    {
        var boards = Boards();
        Assert.False(Answer<bool>(d => boards.ReportScore(100, "DZLB1", d))); // not signed in yet
        Assert.True(Answer<bool>(boards.Authenticate));
        // The name starts out as that of the account on the computer, or as Player where the
        // system gives none.
        Assert.Equal(Environment.UserName.Length > 0 ? Environment.UserName : "Player", boards.localUserName);

        // True means the report was accepted, not that it changed the board: the lower 1200 is
        // answered with true as well, yet the board goes on showing 1400. An empty or unknown
        // board id is answered with false.
        Assert.True(Answer<bool>(d => boards.ReportScore(1400, "DZLB_HS_L12", d)));
        Assert.True(Answer<bool>(d => boards.ReportScore(1200, "DZLB_HS_L12", d))); // lower: the best stays
        Assert.False(Answer<bool>(d => boards.ReportScore(1500, "", d)));           // levels 1 to 9 have no board
        Assert.False(Answer<bool>(d => boards.ReportScore(1500, "NOPE", d)));
        var scores = Answer<IReadOnlyList<LeaderboardScore>>(d => boards.LoadScores("DZLB_HS_L12", d));
        Assert.Equal([1400L], scores.Select(s => s.value));

        // Another run of the game reads the same files.
        var again = Boards();
        // The second service must find the same player id in the files, or the old best would
        // belong to someone else.
        Assert.True(Answer<bool>(again.Authenticate));
        Assert.Equal(boards.localUserId, again.localUserId);
        Assert.Equal(1400, Answer<IReadOnlyList<LeaderboardScore>>(d => again.LoadScores("DZLB_HS_L12", d))[0].value);
        // An id that is on no board is left out of the answer, so two ids asked for give one
        // profile.
        var users = Answer<IReadOnlyList<UserProfile>>(d => again.LoadUsers([again.localUserId, "stranger"], d));
        Assert.Equal([again.localUserName], users.Select(u => u.userName));
    }

    [Fact]
    public void A_renamed_player_keeps_their_entries_under_the_new_name()
    {
        var boards = Boards();
        Answer<bool>(boards.Authenticate);
        Answer<bool>(d => boards.ReportScore(3000, "DZLB1", d));
        // Spaces around the name are trimmed before it is stored, which leaves nothing of a name
        // made of spaces, so that one is refused and the earlier name stays.
        Assert.True(boards.rename("  Cheddar Champ "));
        Assert.False(boards.rename("   "));
        Assert.Equal("Cheddar Champ", boards.topEntries("DZLB1", 10)[0].userName);
        Assert.Contains("Cheddar Champ", _w.Runtime.Files.ReadText(LocalGameService.ProfileFile));

        // A tab or a line break would break the board's rows: refused with the reason, the name kept.
        foreach (var bad in new[] { "Brie\tBoss", "Brie\nBoss", "Brie\u0007" })
        {
            // The third bad name ends in a bell character, neither tab nor line break, so the rule
            // has to cover control characters in general.
            Assert.Equal(PlayerNames.controlCharacters, boards.nameProblem(bad));
            Assert.False(boards.rename(bad));
        }
        Assert.Equal("Cheddar Champ", boards.localUserName);
    }

    [Fact]
    public void Names_from_the_files_never_break_a_row_and_long_ones_are_drawn_with_an_ellipsis()
    {
        var forty = new string('m', 40);
        // Written before the service exists, so that signing in reads it. In the raw string \t and
        // \n are JSON escapes, which become a real tab and line break only on parsing; each must
        // then turn into a space.
        _w.Runtime.Files.WriteText(LocalGameService.BoardsFile,
            $$"""{ "boards": { "DZLB1": [ { "userId": "a", "userName": "Tab\tand\nline", "score": 900 }, { "userId": "b", "userName": "{{forty}}", "score": 800 } ] } }""");
        var boards = Boards();
        Answer<bool>(boards.Authenticate);

        Assert.Equal("Tab and line", boards.topEntries("DZLB1", 5)[0].userName);
        // The drawn form counts the ellipsis in its length: 40 letters come out as exactly
        // DrawnLength characters, the last being the ellipsis, while a short name passes
        // unchanged.
        var drawn = PlayerNames.drawn(forty);
        Assert.Equal(PlayerNames.DrawnLength, drawn.Length);
        Assert.EndsWith("…", drawn);
        Assert.Equal("Cheddar", PlayerNames.drawn("Cheddar"));
    }

    /// <summary>
    /// Some rows are not readable as JSON, some are readable but hold null where the boards need a
    /// value, and some have the wrong type. The last is valid JSON followed by five million spaces,
    /// so that its size alone is at fault.
    /// </summary>
    public static TheoryData<string, string, string> DamagedBoards => new()
    {
        // case, the file, what the warning says is wrong
        { "not JSON", "{ this is not json", "is damaged (" },
        { "null", "null", "(it holds null instead of the boards)" },
        { "a null board list", """{ "version": 1, "boards": null }""", "(its board list is null)" },
        { "a null board", """{ "boards": { "DZLB1": null } }""", "(the board \"DZLB1\" is null)" },
        { "an entry without a player", """{ "boards": { "DZLB1": [ { "userId": null, "userName": null, "score": 5 } ] } }""", "has no player" },
        { "boards of the wrong type", """{ "boards": [ 1, 2 ] }""", "is damaged (" },
        { "a score of the wrong type", """{ "boards": { "DZLB1": [ { "userId": "a", "userName": "b", "score": "lots" } ] } }""", "is damaged (" },
        { "an absurd size", "{ \"boards\": {} }" + new string(' ', 5_000_000), "characters long" },
    };

    [Theory]
    [MemberData(nameof(DamagedBoards))]
    public void A_damaged_boards_file_is_reported_kept_aside_and_the_boards_start_again(string fault, string file, string problem)
    {
        // The first value serves only to name the row in the test results.
        _ = fault;
        _w.Runtime.Files.WriteText(LocalGameService.BoardsFile, file);
        var boards = Boards();
        Answer<bool>(boards.Authenticate);
        Assert.Empty(Answer<IReadOnlyList<LeaderboardScore>>(d => boards.LoadScores("DZLB1", d)));
        // One warning for the whole file is demanded; a second one, even about the same damage,
        // would fail here.
        var warning = Assert.Single(_w.World.LogSink.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains("leaderboards.json in the data folder is damaged", warning);
        Assert.Contains(problem, warning);
        // The damaged text must be kept character for character, so that nothing of the player's
        // is lost when the next report writes a new boards file.
        Assert.Equal(file, _w.Runtime.Files.ReadText(LocalGameService.DamagedBoardsFile));
        Assert.True(Answer<bool>(d => boards.ReportScore(10, "DZLB1", d)));
        Assert.Empty(Answer<IReadOnlyList<UserProfile>>(d => boards.LoadUsers(["nobody"], d)));
        Assert.Contains("\"score\": 10", _w.Runtime.Files.ReadText(LocalGameService.BoardsFile));
    }

    [Fact]
    public void A_best_the_store_saved_but_the_boards_missed_is_put_on_them_at_the_next_sign_in()
    {
        // A game stopped between the store's commit and the boards' file: the store holds bests the boards lack.
        _w.Store.SetInt("Level 12_levelhighscore", 1600);
        // The hint level is stored beside the best and must travel with it; the check of the
        // boards file at the end looks for it.
        _w.Store.SetInt("Level 12_levelHintLevel", 1);
        _w.Store.SetInt("Level 13_levelhighscore", 1100);
        _w.Store.SetInt("Level 3_levelhighscore", 1300); // no board of its own; counts in the overall
        var first = Boards();
        Answer<bool>(first.Authenticate);
        // Signing in has already put 1100 on this board, and the 1200 goes straight to the board
        // without passing through the store.
        Assert.True(Answer<bool>(d => first.ReportScore(1200, "DZLB_HS_L13", d))); // the board already holds more
        // Lowers the store below the board before the second sign-in, which would show if the
        // store's value simply replaced the board's.
        _w.Store.SetInt("Level 13_levelhighscore", 1000);

        var boards = Boards();
        Answer<bool>(boards.Authenticate);

        Assert.Equal([(boards.localUserId, boards.localUserName, 1600L)], boards.topEntries("DZLB_HS_L12", 5));
        Assert.Equal(1200L, boards.topEntries("DZLB_HS_L13", 5).Single().score); // never lowered
        // The overall is the sum of the level bests at the first sign-in, 1600 + 1100 + 1300 =
        // 4000. By the second the store adds up to only 3900, and the higher entry has to stay.
        Assert.Equal(1600L + 1100 + 1300, boards.topEntries("DZLB1", 5).Single().score);
        Assert.Contains("\"hintLevel\": 1", _w.Runtime.Files.ReadText(LocalGameService.BoardsFile));
    }

    [Fact]
    public void Overlong_player_names_are_cut_with_a_message_and_the_rest_kept()
    {
        // The boards file, at about a million characters, stays under the size that counts as
        // damaged, so the long name is cut and the file is still used.
        var huge = new string('x', 1_000_000);
        _w.Runtime.Files.WriteText(LocalGameService.BoardsFile,
            $$"""{ "boards": { "DZLB1": [ { "userId": "a", "userName": "{{huge}}", "score": 900 }, { "userId": "b", "userName": "Brie", "score": 800 } ] } }""");
        _w.Runtime.Files.WriteText(LocalGameService.ProfileFile, $$"""{ "id": "local-me", "name": "{{huge}}" }""");
        var boards = Boards();
        Answer<bool>(boards.Authenticate);

        // The long name is cut to its first 40 characters, while the score beside it and the other
        // player's entry stay as they were.
        Assert.Equal([("a", new string('x', 40), 900L), ("b", "Brie", 800L)], boards.topEntries("DZLB1", 5));
        Assert.Equal(new string('x', 40), boards.localUserName);
        Assert.Equal("local-me", boards.localUserId);
        // One warning for each of the two files. The null check after it shows that cutting a name
        // does not set the boards file aside as damaged.
        Assert.Equal(2, _w.World.LogSink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("cut")));
        Assert.Null(_w.Runtime.Files.ReadText(LocalGameService.DamagedBoardsFile));
    }

    [Fact]
    public void A_win_with_a_null_boards_file_shows_the_win_dialog_unlocks_the_next_level_and_sets_the_file_aside()
    {
        // The file is valid JSON whose board list is null, so the trouble only appears once the
        // boards are used, here in the middle of a game.
        _w.Runtime.Files.WriteText(LocalGameService.BoardsFile, """{ "version": 1, "boards": null }""");
        Boards();
        _w.Start(30);
        _w.Host.Frame(); // signed in

        _w.Win(1);
        var dialog = _w.RunToEndDialog();

        Assert.Equal("1300", dialog.scoreTxt!.Text);
        // No fail dialog and no lost info: a fault in the boards must not turn a win into a loss.
        // The checks that follow show that the store took the unlock, the score and the stars as
        // usual.
        Assert.Null(_w.Gui.levelFailDialogInstance);
        Assert.Null(_w.World.LevelEnd.lostInfo);
        Assert.Equal(1, _w.Db.returnLevelUnlocked("Level 31"));
        Assert.Equal(1300, _w.Db.returnLevelScore("Level 30"));
        Assert.Equal(3, _w.Db.returnLevelStarRating(30));
        Assert.Equal("""{ "version": 1, "boards": null }""", _w.Runtime.Files.ReadText(LocalGameService.DamagedBoardsFile));
        Assert.Contains("\"DZLB_HS_L30\"", _w.Runtime.Files.ReadText(LocalGameService.BoardsFile)); // the report went to fresh boards
    }

    [Fact]
    public void A_leaderboard_service_that_throws_never_changes_the_outcome_of_a_win()
    {
        // This service claims to be signed in, so the game goes on to report the score, and the
        // exception comes at the moment of the win.
        _w.Runtime.Services.Register<IGameService>(new ThrowingGameService());
        _w.Start(30);
        _w.Host.Frame();
        _w.Win(2);
        _w.RunToEndDialog();
        Assert.Null(_w.Gui.levelFailDialogInstance);
        Assert.Null(_w.World.LevelEnd.lostInfo);
        Assert.Equal(1, _w.Db.returnLevelUnlocked("Level 31"));
        Assert.Equal(1400, _w.Db.returnLevelScore("Level 30"));
        // The failure must leave a warning, which also proves that the throwing call was really
        // made.
        Assert.Contains(_w.World.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("==Leaderboard service failed"));
    }

    [Fact]
    public void A_recording_service_that_throws_never_stops_a_win_a_loss_or_a_retry()
    {
        _w.Runtime.Services.Register<IRecordingService>(new ThrowingRecorder());
        _w.Start(30);
        // Start and stop of a recording are delayed, so time has to pass for the throwing calls to
        // happen inside this test at all.
        _w.Host.RunSeconds(2); // past the delayed start
        _w.Win(1);
        _w.RunToEndDialog();
        _w.Host.RunSeconds(2); // past the delayed stop
        Assert.Equal(1, _w.Db.returnLevelUnlocked("Level 31"));

        _w.Start(31);
        // The second half takes the other way out of a level: lose, wait for the dialog, retry.
        // The level must load again and the dialog must be gone, although the recorder fails
        // throughout.
        _w.Ctrl.levelFail(FailReason.Hole);
        Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
        _w.Click(_w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!._retryLevelBtn);
        _w.Host.Frame();
        Assert.Equal("Level 31", _w.Scene);
        Assert.Null(_w.Gui.levelFailDialogInstance);
        Assert.Contains(_w.World.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Recording: the stop failed"));
    }

    sealed class ThrowingRecorder : IRecordingService
    {
        /// <summary>
        /// Reports itself ready so that the game does not pass it over and reaches the methods that
        /// throw.
        /// </summary>
        public bool isReadyForRecording => true;
        /// <summary>
        /// The empty accessors drop the handlers: nobody is ever told of a change, and the compiler
        /// does not warn about an event that is never raised.
        /// </summary>
        public event Action<bool>? readyForRecording { add { } remove { } }
        public bool isRecording => false;
        public void StartRecording() => throw new IOException("disk gone");
        public void StopRecording() => throw new IOException("disk gone");
        public void SetMetadata(string key, string value) => throw new IOException("disk gone");
        public void SetMetadata(string key, int value) => throw new IOException("disk gone");
        public void ShowSharingModal() => throw new IOException("disk gone");
        public void ShowWithPath(string path) => throw new IOException("disk gone");
    }

    /// <summary>Signs in, then fails every report the way a broken service would.</summary>
#pragma warning disable CA2201 // a broken service throws what the runtime would
    sealed class ThrowingGameService : IGameService
    {
        /// <summary>
        /// Being signed in already leads the game on to ReportScore, which throws before done is
        /// called, so no answer ever comes back.
        /// </summary>
        public bool isAuthenticated => true;
        public string localUserName => "me";
        public void Activate() { }
        public void Authenticate(Action<bool> done) => done(true);
        public void ReportScore(long score, string boardId, Action<bool> done) => throw new NullReferenceException("boards");
        public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done) => done([]);
        public ILeaderboardQuery CreateLeaderboard(string boardId) => throw new NullReferenceException("boards");
        public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done) => done([]);
        public void ShowLeaderboardUI(string boardId) { }
    }
#pragma warning restore CA2201

    /// <summary>The screen on the overall board, with the player's one score on it.</summary>
    (LocalGameService Boards, LeaderboardScreen Screen) OpenScreen()
    {
        // The score has to be reported before the screen opens, so that the board has a row to
        // list. The level is started in between, as the screen is looked up in the running scene.
        var boards = Boards();
        Answer<bool>(boards.Authenticate);
        Answer<bool>(d => boards.ReportScore(2500, "DZLB1", d));
        _w.Start(30);
        boards.ShowLeaderboardUI("DZLB1");
        var screen = _w.Runtime.Scene.FindAll<LeaderboardScreen>().Single();
        return (boards, screen);
    }

    [Fact]
    public void The_leaderboard_screen_lists_a_board_and_steps_through_the_others()
    {
        var (boards, screen) = OpenScreen();
        Assert.Equal("Overall", screen.titleTxt!.Text);
        Assert.Single(screen.shownRows);
        Assert.False(screen.emptyTxt!.GameObject.ActiveSelf);
        Assert.Equal("2500", screen.shownRows[0].Transform.Find("score")!.GameObject.GetComponent<Engine.UI.UiText>()!.Text);

        _w.Click(screen.nextBtn);
        _w.Host.Frame();
        // Next from the overall board leads to Level 10, since levels 1 to 9 have no board of
        // their own. Two steps back then pass Overall and wrap round to the last board, Level 75.
        Assert.Equal("Level 10", screen.titleTxt.Text);
        Assert.Empty(screen.shownRows);
        Assert.True(screen.emptyTxt.GameObject.ActiveSelf);
        _w.Click(screen.prevBtn);
        _w.Click(screen.prevBtn);
        Assert.Equal("Level 75", screen.titleTxt.Text);
        _w.Click(screen.closeBtn);
        // The closed screen leaves the scene during the next frame, so looking for it without this
        // one would still find it.
        _w.Host.Frame();
        Assert.Empty(_w.Runtime.Scene.FindAll<LeaderboardScreen>());
    }

    [Fact]
    public void The_name_field_on_the_leaderboard_screen_renames_the_local_player_and_refuses_an_empty_name()
    {
        var (boards, screen) = OpenScreen();
        var field = screen.nameField!;
        Assert.Equal(boards.localUserName, field.Text);

        field.Text = "   ";
        _w.Click(screen.saveBtn);
        Assert.Equal("A name is needed.", field.Message);
        // The refused text must not have reached the player's name, even though it still stands in
        // the field.
        Assert.NotEqual("", boards.localUserName.Trim());

        // Typed into the focused field and sent with Enter.
        field.Text = "";
        // The typed keys go to whatever has the focus, so the field needs it first; Enter then has
        // to do the same as the save button.
        _w.Runtime.Ui.Navigator.Focus(field);
        _w.Host.Type("Gouda Girl");
        _w.Host.Frame();
        _w.Host.PressKey(Engine.Input.Key.Enter);
        _w.Host.Frame();
        Assert.Equal(("Gouda Girl", "Saved."), (boards.localUserName, field.Message));
        // The new name must appear at once in the line about the player and in the row already on
        // screen, without the screen being opened again.
        Assert.Equal("Playing as Gouda Girl", screen.playerTxt!.Text);
        Assert.Equal("Gouda Girl", screen.shownRows[0].Transform.Find("name")!.GameObject.GetComponent<Engine.UI.UiText>()!.Text);
        Assert.Contains("Gouda Girl", _w.Runtime.Files.ReadText(LocalGameService.ProfileFile));
    }

    /// <summary>
    /// Only initializes the adverts and does not register them; a test that needs the game itself
    /// to find them does so on its own.
    /// </summary>
    HouseAdverts Adverts(AdvertMode mode)
    {
        var settings = new ServiceSettings { Adverts = mode };
        var ads = new HouseAdverts(_w.Runtime, settings);
        ads.Initialize();
        return ads;
    }

    /// <summary>
    /// The advert counts as watched from 5 s on, so 6 s end as finished and closing after 2 s ends
    /// as skipped.
    /// </summary>
    [Theory]
    [InlineData(6.0, ShowResult.Finished)]
    [InlineData(2.0, ShowResult.Skipped)]
    public void The_house_advert_counts_down_in_real_time_and_finishes_or_is_skipped(double watched, ShowResult expected)
    {
        _w.Start(30);
        var ads = Adverts(AdvertMode.Online);
        Assert.False(ads.isReady("rewardedVideo")); // it loads over a frame
        _w.Host.Frame();
        Assert.True(ads.isReady("rewardedVideo"));
        Assert.False(ads.isReady("other"));

        // With the scale at 0 the game's own time stands still, so a countdown on scaled time
        // would never reach its end.
        _w.Runtime.Clock.TimeScale = 0f; // shown over a stopped game
        ShowResult? result = null;
        ads.Show("rewardedVideo", r => result = r);
        // The advert being shown is used up: no other is ready until it has been closed and a
        // frame has passed, as the end of the test checks.
        Assert.False(ads.isReady("rewardedVideo"));
        var screen = _w.Runtime.Scene.FindAll<AdvertScreen>().Single();
        _w.Host.RunSeconds(watched);
        Assert.Equal(watched >= 5, screen.watched);
        Assert.Equal(watched >= 5, screen.continueBtn!.GameObject.ActiveSelf);
        _w.Click(screen.closeBtn);
        // The result is there right after the click, before another frame runs.
        Assert.Equal(expected, result);
        _w.Host.Frame();
        Assert.Empty(_w.Runtime.Scene.FindAll<AdvertScreen>());
        Assert.True(ads.isReady("rewardedVideo"));
    }

    [Fact]
    public void Offline_no_advert_loads_and_failing_every_show_fails()
    {
        _w.Start(30);
        var offline = Adverts(AdvertMode.Offline);
        var failing = Adverts(AdvertMode.Failing);
        _w.Host.Frame();
        Assert.True(offline.isInitialized);
        // The two modes fail at different points: offline is initialized but never has an advert
        // ready, while failing has one ready and fails when it is shown. Both must still give an
        // answer, and neither may leave a screen behind.
        Assert.False(offline.isReady("rewardedVideo"));
        Assert.True(failing.isReady("rewardedVideo"));
        Assert.Equal(ShowResult.Failed, Answer<ShowResult>(d => failing.Show("rewardedVideo", d)));
        Assert.Equal(ShowResult.Failed, Answer<ShowResult>(d => offline.Show("rewardedVideo", d)));
        Assert.Empty(_w.Runtime.Scene.FindAll<AdvertScreen>());
    }

    [Fact]
    public void With_the_game_s_own_services_a_failing_advert_shows_the_error_in_the_level()
    {
        // Registered before the level starts; skipping the level then asks for an advert and gets
        // the failure, which the player must see as a message.
        _w.Runtime.Services.Register<IRewardedAds>(Adverts(AdvertMode.Failing));
        _w.Start(7);
        _w.Gui.skipLevel();
        _w.Host.Frame();
        Assert.Equal("There seems to be a problem connecting. \n Check your internet connection and try again.", _w.MsgDialogs().Single()._mainTxt!.Text);
    }

    /// <summary>
    /// A null capture leaves none registered, the case in which nothing can be recorded. Otherwise
    /// it is registered before the recorder is made, so the recorder can find it from the start.
    /// </summary>
    LocalRecorder Recorder(FakeCapture? capture, int kept = 20)
    {
        if (capture is not null) _w.Runtime.Services.Register<Engine.Rendering.IFrameCapture>(capture);
        var r = new LocalRecorder(_w.Runtime, new ServiceSettings { RecordingsKept = kept });
        _w.Runtime.Services.Register<IRecordingService>(r);
        return r;
    }

    /// <summary>
    /// Keeps running frames while the clip is being saved, because isSaving ends only when a frame
    /// picks up the worker's report. The 20 s are real time, so a save that hangs becomes a failure
    /// instead of an endless loop.
    /// </summary>
    void RunUntilSaved(LocalRecorder r)
    {
        // The clip is written on a worker thread; frames go on until it reports back.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (r.isSaving && DateTime.UtcNow < deadline) { _w.Host.Frame(); Thread.Yield(); }
        Assert.False(r.isSaving, "the clip was never saved");
    }

    [Fact]
    public void A_win_becomes_a_gif_clip_with_its_level_and_points_and_a_lost_attempt_only_when_kept()
    {
        _w.Start(30);
        var capture = new FakeCapture();
        var r = Recorder(capture);
        // A lost attempt: made, but held back from the clips.
        r.StartRecording();
        // The byte given to Deliver is the shade of the frame, as the last pixel check of this
        // test shows.
        capture.Deliver(5);
        r.StopRecording();
        RunUntilSaved(r);
        // Stopped without KeepAsWin, the attempt is saved but stays out of the list until
        // KeepLastAttempt moves it there, and it has neither level nor points.
        Assert.Empty(r.clips());
        Assert.True(r.hasAttemptToKeep);
        r.KeepLastAttempt();
        var attempt = Assert.Single(r.clips());
        Assert.Equal((null, (int?)null), r.clipInfo(attempt));
        // The next recording lets an unkept attempt go.
        r.StartRecording();
        capture.Deliver(5);
        r.StopRecording();
        RunUntilSaved(r);
        r.StartRecording();
        // A second attempt was recorded and not kept; starting the third recording has to discard
        // it.
        Assert.False(r.hasAttemptToKeep);
        // Removes the clip kept above, so that the win is the only one in the list when it is
        // checked.
        _w.Runtime.Files.Delete(attempt);

        Assert.True(capture.IsCapturing);
        // Six frames with shades 0, 40, 80, 120, 160 and 200, so that order and number can be read
        // back from the finished clip.
        for (byte i = 0; i < 6; i++) { capture.Deliver((byte)(i * 40)); _w.Host.Frame(); }
        // Marked as a win before the recording stops, so that the clip is saved under the level's
        // name and with its points.
        r.KeepAsWin("Level 30", 1700);
        r.StopRecording();
        Assert.False(capture.IsCapturing);
        RunUntilSaved(r);

        var clip = Assert.Single(r.clips());
        Assert.Equal(("Level 30", (int?)1700), r.clipInfo(clip));
        Assert.StartsWith("recordings/", clip);
        Assert.EndsWith("Level 30.gif", clip);
        Assert.Equal(clip, r.lastClip);
        var gif = GifDecoder.Decode(_w.Runtime.Files.ReadBytes(clip)!);
        Assert.Equal((32, 18), (gif.Width, gif.Height));
        Assert.Equal(6, gif.Frames.Count);
        // Frame 5 was delivered with shade 5 * 40 = 200, and its first red value must come back as
        // exactly that.
        Assert.Equal(200, gif.Frames[5].Image.Rgba[0]);
        Assert.True(_w.World.LogSink.Contains("Recording saved: " + clip));
    }

    [Fact]
    public void Every_frame_read_by_the_recorder_is_handed_back_to_the_capture_for_reuse()
    {
        _w.Start(30);
        var capture = new FakeCapture();
        var r = Recorder(capture);
        r.StartRecording();
        for (byte i = 0; i < 5; i++) { capture.Deliver(i); _w.Host.Frame(); }
        r.StopRecording();
        RunUntilSaved(r);
        // Read with Volatile because frames may be handed back on the worker thread that writes
        // the clip. The count must equal the five delivered: fewer would mean frames that are
        // never reused.
        Assert.Equal(5, Volatile.Read(ref capture.recycled));
    }

    [Fact]
    public void Without_a_frame_capture_nothing_is_recorded_and_it_is_said_once()
    {
        _w.Start(30);
        var r = Recorder(null);
        r.StartRecording();
        r.StopRecording();
        r.StartRecording();
        r.StopRecording();
        _w.Host.Frame();
        Assert.Empty(r.clips());
        // Two recordings were tried, yet the log may hold a single line about it.
        Assert.Single(_w.World.LogSink.Lines, l => l.Message.Contains("nothing is recorded"));
        Assert.False(r.isSaving);
    }

    [Fact]
    public void Sharing_writes_the_level_and_score_beside_the_clip_and_the_dialog_plays_it()
    {
        _w.Start(30);
        var capture = new FakeCapture();
        var r = Recorder(capture);
        r.StartRecording();
        capture.Deliver(10); capture.Deliver(90);
        r.KeepAsWin("Level 30", 1200);
        r.StopRecording();
        RunUntilSaved(r);
        // Set after the clip was saved with 1200 points: sharing has to write these later values
        // beside the clip, so clipInfo gives 1400.
        r.SetMetadata("level", "Level 30");
        r.SetMetadata("score", 1400);
        r.ShowSharingModal();

        Assert.Equal(("Level 30", (int?)1400), r.clipInfo(r.lastClip!));
        var share = _w.Runtime.Scene.FindAll<ShareClipScreen>().Single();
        Assert.True(share.player!.isPlaying);
        Assert.Equal("Level 30   -   1400 points", share.infoTxt!.Text);
        // The boards on this computer have no web pages to link to.
        Assert.False(share.copyLinkBtn!.GameObject.ActiveSelf);
        _w.Click(share.openFolderBtn); // a folder in memory cannot be opened: the dialog says where the clips are
        Assert.StartsWith("The clips are kept in", share.status);
        _w.Host.RunSeconds(1);
        // The clip has just two frames, so more than two shown means that it has begun again.
        Assert.True(share.player.framesShown > 2); // it loops
    }

    [Fact]
    public void The_game_feed_lists_the_clips_newest_first_and_plays_the_one_chosen()
    {
        _w.Start(30);
        // Five clips against a limit of three: opening the feed must list them all, as it does not
        // prune.
        var r = Recorder(new FakeCapture(), kept: 3);
        foreach (var name in new[] { "20260101-100000 Level 3", "20260102-100000 Level 4", "20260103-100000 Level 5", "20260104-100000 Level 6" })
        {
            var ms = new MemoryStream();
            var gif = new GifEncoder(ms, 8, 8);
            gif.AddFrame(ColorQuantizer.Quantize(new Engine.Assets.PixelImage(8, 8)));
            gif.Finish();
            _w.Runtime.Files.WriteBytes($"recordings/{name}.gif", ms.ToArray());
        }
        // Has the newest name but holds no GIF, so the feed opens on a clip it cannot play and has
        // to say so.
        _w.Runtime.Files.WriteBytes("recordings/20260105-100000 Level 7.gif", [1, 2, 3]); // broken

        r.ShowWithPath("/feed/game");
        var feed = _w.Runtime.Scene.FindAll<ClipFeedScreen>().Single();
        Assert.Equal("recordings/20260105-100000 Level 7.gif", feed.clipsShown[0]);
        Assert.Equal(5, feed.clipsShown.Count);
        Assert.False(feed.player!.isPlaying);
        Assert.StartsWith("This clip cannot be played", feed.statusTxt!.Text);
        // A broken clip must not block the others: choosing the next one starts it as usual.
        feed.choose(feed.clipsShown[1]);
        Assert.True(feed.player.isPlaying);

        // A path the recorder does not know is logged and causes no exception.
        r.ShowWithPath("/elsewhere");
        Assert.True(_w.World.LogSink.Contains("no view at '/elsewhere'"));
    }

    [Fact]
    public void Each_clip_in_the_feed_shows_its_length_its_sizes_and_its_first_frame()
    {
        _w.Start(30);
        var r = Recorder(new FakeCapture());
        var ms = new MemoryStream();
        var gif = new GifEncoder(ms, 64, 36);
        foreach (var (red, delay) in new[] { (true, 40), (false, 40), (false, 40) })
        {
            var picture = new Engine.Assets.PixelImage(64, 36);
            // Fills red, blue and alpha and leaves green at 0: the first picture is red (220, 0,
            // 0) and the two after it are blue (0, 0, 220), so a thumbnail from the wrong frame
            // shows in its colour.
            for (var i = 0; i < picture.Rgba.Length; i += 4) (picture.Rgba[i], picture.Rgba[i + 2], picture.Rgba[i + 3]) = (red ? (byte)220 : (byte)0, red ? (byte)0 : (byte)220, 255);
            var frame = ColorQuantizer.Quantize(picture);
            frame.DelayCentiseconds = delay;
            gif.AddFrame(frame);
        }
        gif.Finish();
        _w.Runtime.Files.WriteBytes("recordings/20260101-100000 Level 3.gif", ms.ToArray());
        // Has the same name as the GIF but for the ending, which is what ties the two to one tile;
        // its 2500 bytes are shown as 3 KB.
        _w.Runtime.Files.WriteBytes("recordings/20260101-100000 Level 3.mp4", new byte[2500]);
        _w.Runtime.Files.WriteBytes("recordings/20260102-100000 Level 4.gif", [1, 2, 3]); // broken

        r.ShowWithPath("/feed/game");
        var tiles = _w.Runtime.Scene.FindAll<ClipFeedScreen>().Single().tiles!.Transform.Children.Select(t => t.GameObject).ToList();
        string Label(Engine.Objects.GameObject tile) => tile.Transform.Find("label")!.GameObject.GetComponent<UiText>()!.Text;
        // The tiles run from newest to oldest, so the broken clip of the later date comes first.
        var (broken, good) = (tiles[0], tiles[1]);
        // Three frames of 40 hundredths of a second make 1.2 s. The sizes follow, that of the GIF
        // in bytes as it is so small.
        Assert.EndsWith($"\n1.2 s, {ms.Length} B GIF, 3 KB MP4", Label(good));
        var thumb = good.Transform.Find("Thumb")!.GameObject;
        Assert.True(thumb.ActiveSelf);
        Assert.False(good.Transform.Find("Icon")!.GameObject.ActiveSelf);
        var pixels = thumb.GetComponent<UiImage>()!.Sprite!.Pixels!;
        Assert.Equal((220, 0), (pixels.Rgba[0], pixels.Rgba[2])); // the first frame, not a later one
        // A clip that cannot be read keeps its icon and says nothing it does not know.
        Assert.True(broken.Transform.Find("Icon")!.GameObject.ActiveSelf);
        Assert.False(broken.Transform.Find("Thumb")!.GameObject.ActiveSelf);
        Assert.DoesNotContain(" s, ", Label(broken));
    }

    /// <summary>
    /// Takes files or refuses them, as told, and notes a path only when it takes it, so Files lists
    /// what was really copied.
    /// </summary>
    sealed class FakeClipboard(bool takesFiles) : IClipboard
    {
        public readonly List<string> Files = new();
        public string? GetText() => null;
        public void SetText(string text) { }
        public bool CopyFile(string fullPath)
        {
            if (takesFiles) Files.Add(fullPath);
            return takesFiles;
        }
    }

    [Fact]
    public void A_clip_is_copied_as_a_file_its_mp4_when_there_is_one_and_not_where_the_desktop_refuses()
    {
        var folder = Directory.CreateTempSubdirectory("dozzle-clip-copy-");
        try
        {
            // Uses a runtime of its own over a real folder, because a clipboard needs the full
            // path of a file on disk, which a folder in memory does not have.
            var runtime = new Engine.Runtime.GameRuntime(new Engine.Runtime.RuntimeOptions { Content = GameContent.Locate(), Files = new LocalFiles(folder.FullName) });
            var clipboard = new FakeClipboard(takesFiles: true);
            runtime.Services.Register<IClipboard>(clipboard);
            var r = new LocalRecorder(runtime, ServiceSettings.Defaults);
            runtime.Files.WriteBytes("recordings/a Level 1.gif", [1]);
            runtime.Files.WriteBytes("recordings/b Level 2.gif", [1]);
            runtime.Files.WriteBytes("recordings/b Level 2.mp4", [1]);

            Assert.Equal("a Level 1.gif", r.copyClip("recordings/a Level 1.gif"));
            // Asked for the GIF, it copies the MP4 of the same name and returns the name of the
            // file it really took.
            Assert.Equal("b Level 2.mp4", r.copyClip("recordings/b Level 2.gif"));
            Assert.Equal([Path.Combine(folder.FullName, "recordings", "a Level 1.gif"), Path.Combine(folder.FullName, "recordings", "b Level 2.mp4")], clipboard.Files);

            // Replaces the clipboard registered before; the same clip as above now gives null,
            // which tells the caller that nothing was copied.
            runtime.Services.Register<IClipboard>(new FakeClipboard(takesFiles: false));
            Assert.Null(r.copyClip("recordings/a Level 1.gif"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_game_feed_scrolls_to_every_clip_by_wheel_keys_and_drag_and_stops_at_the_ends()
    {
        _w.Start(30);
        var r = Recorder(new FakeCapture(), kept: 20);
        for (var i = 0; i < 9; i++) _w.Runtime.Files.WriteBytes($"recordings/2026010{i}-100000 Level {i + 1}.gif", [1]);
        r.ShowWithPath("/feed/game");
        var feed = _w.Runtime.Scene.FindAll<ClipFeedScreen>().Single();
        Assert.Equal(9, feed.clipsShown.Count);
        // Inactive ones are included because the three tiles out of view are switched off, and
        // they are needed later when the list has moved.
        var tiles = _w.Runtime.Scene.FindAll<UiButton>(includeInactive: true).Where(b => b.GameObject.Name.StartsWith("Clip Tile")).ToList();
        int Visible() => tiles.Count(t => t.GameObject.ActiveSelf);
        Assert.Equal(6, Visible());
        var first = _w.Runtime.Ui.ScreenCenterOf(tiles[0].GameObject);
        // The height of a row on the screen, taken from two neighbouring tiles, so the drag below
        // does not depend on the layout's sizes.
        var row = first.Y - _w.Runtime.Ui.ScreenCenterOf(tiles[1].GameObject).Y;

        _w.Host.PointerMove(first);
        _w.Host.Scroll(-10); // far past the end: the list stops at the last clip
        _w.Host.Frame();
        // Nine clips with six in view leave 9 - 6 = 3 as the last possible start, where both the
        // wheel and PageDown have to stop.
        Assert.Equal(3, feed.firstShown);
        Assert.True(tiles[8].GameObject.ActiveSelf);
        Assert.False(tiles[0].GameObject.ActiveSelf);
        _w.Host.PressKey(Engine.Input.Key.Home);
        _w.Host.Frame();
        Assert.Equal(0, feed.firstShown);
        _w.Host.PressKey(Engine.Input.Key.PageDown);
        _w.Host.Frame();
        Assert.Equal(3, feed.firstShown);
        _w.Host.Scroll(1);
        _w.Host.Frame();
        Assert.Equal(2, feed.firstShown);

        // Dragging the list down by two rows brings the newer clips back.
        _w.Host.PointerDown(first);
        _w.Host.Frame();
        // The drag covers two and a half rows, and the list stood at 2, so it comes back to 0 and
        // stops there. A frame runs between press, move and release so that the three are seen as
        // a drag.
        _w.Host.PointerMove(first - new System.Numerics.Vector2(0, 2.5f * row));
        _w.Host.Frame();
        _w.Host.PointerUp();
        _w.Host.Frame();
        Assert.Equal(0, feed.firstShown);
        Assert.Equal(6, Visible());

        // Down on the last tile in view moves the focus to the next clip and the list along with it.
        _w.Runtime.Ui.Navigator.Focus(tiles[5]);
        // Tile 5 is the last in view with the list at 0. Moving on to tile 6 has to scroll by just
        // one, so that the focused clip stays visible.
        _w.Host.PressKey(Engine.Input.Key.Down);
        _w.Host.Frame();
        Assert.Equal((1, tiles[6]), (feed.firstShown, _w.Runtime.Ui.Navigator.Focused));
    }

    [Fact]
    public void Only_the_newest_clips_are_kept()
    {
        _w.Start(30);
        var capture = new FakeCapture();
        var r = Recorder(capture, kept: 2);
        for (var i = 0; i < 2; i++)
            _w.Runtime.Files.WriteBytes($"recordings/2000010{i}-000000 Old.gif", [0]);
        r.StartRecording();
        capture.Deliver(1);
        r.KeepAsWin("Level 30", 1000);
        r.StopRecording();
        RunUntilSaved(r);
        Assert.Equal(2, r.clips().Count);
        Assert.Equal(r.lastClip, r.clips()[0]);
    }

    /// <summary>
    /// Level and score are judged apart, so one can be lost while the other is kept: 1e30 is a
    /// valid number but too large for an int, which leaves the level with no score. A file that is
    /// not an object, or is cut short, gives neither.
    /// </summary>
    [Theory]
    [InlineData("""{ "level": "Level 5", "score": 1300 }""", "Level 5", 1300)]
    [InlineData("null", null, null)]
    [InlineData("[1, 2]", null, null)]
    [InlineData("""{ "level": 5, "score": "lots" }""", null, null)]
    [InlineData("""{ "level": "Level 5", "score": 1e30 }""", "Level 5", null)]
    [InlineData("{ cut", null, null)]
    public void A_clips_details_file_of_any_shape_gives_what_it_can_and_never_throws(string details, string? level, int? score)
    {
        _w.Start(30);
        var r = Recorder(null);
        // A single byte is enough, as the details are read from the JSON file of the same name and
        // the picture itself is not looked at.
        _w.Runtime.Files.WriteBytes("recordings/20260101-100000 Level 5.gif", [1]);
        _w.Runtime.Files.WriteText("recordings/20260101-100000 Level 5.json", details);
        Assert.Equal((level, score), r.clipInfo("recordings/20260101-100000 Level 5.gif"));
    }

    [Fact]
    public void Pruning_removes_only_clips_the_recorder_named_and_nothing_through_a_link()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs rights there
        var data = Path.Combine(_w.World.Root, "data");
        var outside = Directory.CreateDirectory(Path.Combine(_w.World.Root, "pictures")).FullName;
        // Named in the recorder's own pattern of date, time and title and older than the rest, so
        // pruning would choose it if it went through the link.
        File.WriteAllBytes(Path.Combine(outside, "20000101-000000 Holiday.gif"), [7]);
        var files = new LocalFiles(data);
        // Does not begin with a date and time, so it must outlive the pruning although it sorts as
        // the oldest.
        files.WriteBytes("recordings/00 my own.gif", [1]);
        files.WriteBytes("recordings/20000101-000000 Old.gif", [0]);
        files.WriteBytes("recordings/20000102-000000 Old.gif", [0]);
        var runtime = new Engine.Runtime.GameRuntime(new Engine.Runtime.RuntimeOptions
            { Content = _w.Runtime.Content, Files = files, Log = new Logger(false, _w.World.LogSink) });
        var host = new Engine.Runtime.HeadlessHost(runtime);
        var capture = new FakeCapture();
        runtime.Services.Register<Engine.Rendering.IFrameCapture>(capture);
        var r = new LocalRecorder(runtime, new ServiceSettings { RecordingsKept = 1 });

        // Makes one winning clip and waits for it to be saved. It has a wait of its own because
        // this recorder belongs to the second runtime, whose frames are run by host and not by the
        // LevelWorld's.
        void Record()
        {
            r.StartRecording();
            capture.Deliver(1);
            r.KeepAsWin("Level 1", 1000);
            r.StopRecording();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (r.isSaving && DateTime.UtcNow < deadline) { host.Frame(); Thread.Yield(); }
        }

        Record();
        // With a limit of one, both old clips go and the new one stays, while the player's own
        // file is kept on top of the limit.
        Assert.Equal([r.lastClip!, "recordings/00 my own.gif"], r.clips());

        // The recordings folder made a link to the player's pictures: nothing there is touched.
        Directory.Delete(Path.Combine(data, "recordings"), recursive: true);
        // The link takes the place of the folder while the recorder is in use, so the next
        // recording has to notice it by itself.
        Directory.CreateSymbolicLink(Path.Combine(data, "recordings"), outside);
        Record();
        Assert.Equal(["20000101-000000 Holiday.gif"], Directory.GetFiles(outside).Select(Path.GetFileName));
        // Saving through the link is refused as well, not just the deleting, and the log has to
        // name the link as the reason.
        Assert.Contains(_w.World.LogSink.Lines, l => l.Message.Contains("the clip cannot be saved") && l.Message.Contains("link"));
    }

    [Fact]
    public void Service_settings_files_layer_and_a_bad_one_is_reported()
    {
        var content = _w.Runtime.Content;
        var files = new MemoryDataFolder();
        files.WriteText(ServiceSettings.LocalFile, """{ "Adverts": "Failing", "RecordingWidth": 5000, "unknownKnob": 1 }""");
        var log = new MemoryLogSink();
        var s = ServiceSettings.Load(content, files, new Logger(false, log));
        // One unknown name is enough to put the whole file aside, including its valid Adverts
        // value, which is why the mode remains Online.
        Assert.Equal(AdvertMode.Online, s.Adverts); // the file with an unknown setting is left out
        Assert.Contains(log.Lines, l => l.Message.Contains("services.json in the data folder: not usable"));

        files.WriteText(ServiceSettings.LocalFile, """{ "Adverts": "Failing", "RecordingWidth": 5000 }""");
        s = ServiceSettings.Load(content, files, new Logger(false, log));
        Assert.Equal(AdvertMode.Failing, s.Adverts);
        // A value out of range is dealt with on its own: the width falls back to 480, while
        // Adverts from the same file is taken over.
        Assert.Equal(480, s.RecordingWidth);
        Assert.Contains(log.Lines, l => l.Message.Contains("RecordingWidth 5000"));
        Assert.Equal("DZLB1", s.OverallLeaderboardId);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("content/settings")); // the shipped file itself is fine
    }

    /// <summary>
    /// The middle value of each message tells how far the damage reaches: a wrong type or a null in
    /// the id table makes the file unusable, while other bad values are reported by their name. A
    /// file holding just null changes nothing and is not reported.
    /// </summary>
    [Theory]
    [InlineData("null", null)] // nothing to apply
    [InlineData("""{ "LevelLeaderboardIds": null }""", "not usable (LevelLeaderboardIds holds null)")]
    [InlineData("""{ "LevelLeaderboardIds": { "12": null } }""", "not usable (LevelLeaderboardIds holds null)")]
    [InlineData("""{ "LevelLeaderboardPrefix": null }""", "LevelLeaderboardPrefix is null")]
    [InlineData("""{ "OverallLeaderboardId": null }""", "OverallLeaderboardId is empty")]
    [InlineData("""{ "RecordingsKept": "many" }""", "not usable")]
    [InlineData("""{ "AdvertSeconds": 1e30 }""", "AdvertSeconds 1E+30 is not 0 to 60")]
    public void A_player_settings_file_with_nulls_or_absurd_values_is_reported_and_every_board_still_has_an_id(string file, string? message)
    {
        var files = new MemoryDataFolder();
        files.WriteText(ServiceSettings.LocalFile, file);
        var log = new MemoryLogSink();
        var s = ServiceSettings.Load(_w.Runtime.Content, files, new Logger(false, log));
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // Exactly one warning is allowed for a bad file, so a single fault must not be reported
        // twice.
        if (message is null) Assert.Empty(warnings);
        else Assert.Contains(message, Assert.Single(warnings));
        // Levels 10 to 75 each have a board and 0 stands for the overall one. Whatever the file
        // did, none of the ids may end up null or empty, as scores are reported under them.
        for (var n = 10; n <= 75; n++) Assert.False(string.IsNullOrEmpty(androidLevelIDs.returnLevelLeaderboardID(n, s)));
        Assert.Equal("DZLB1", androidLevelIDs.returnLevelLeaderboardID(0, s));
    }
}
