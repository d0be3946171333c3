/*
 * Checks the texts and images that ResourcesAndPlayerPrefs picks for a rating, stage, setting or
 * result, and how StageEndDialog and LevelNameDisplay present theirs. A test loads a scene first,
 * reads the store object or component from it, and then compares exact strings, image names or log
 * lines. The world is built with the game content because the images are looked up by name among
 * its files. InLevel empties the log after the load, so the warning checks see only what the calls
 * under test wrote. Texts are compared character by character, spelling and line breaks included,
 * so a change of wording has to be made here as well.
 */
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Progress;

/// <summary>The words and pictures chosen by outcome, exactly as the dialogs show them.</summary>
public sealed class TextsAndImagesTests : IDisposable
{
    readonly GameWorld _world = new(withGameContent: true);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A property and not a field, so each use asks the world again after a test has loaded its
    /// scene.
    /// </summary>
    ResourcesAndPlayerPrefs Db => _world.Db;

    // The small level holds no GUI partners of its own; what these tests read is the log of the store's calls after the load.
    void InLevel(int n)
    {
        _world.Load($"Level {n}", Fixtures.Level());
        _world.LogSink.Lines.Clear();
    }

    /// <summary>
    /// Ratings outside 1 to 3 give empty strings, not null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "", "")]
    [InlineData(1, "Not Bad", "- Try for more bounces -")]
    [InlineData(2, "Good", "- Almost a Cheesehead -")]
    [InlineData(3, "Amazing!", "- Proper Cheesehead! -")]
    [InlineData(4, "", "")]
    public void Level_end_texts_by_star_rating(int stars, string headline, string subLine)
    {
        InLevel(3);
        Assert.Equal(headline, Db.returnLevelMessageText(stars));
        Assert.Equal(subLine, Db.returnLevelSubMessageText(stars));
    }

    [Fact]
    public void The_fixed_texts()
    {
        InLevel(3);
        Assert.Equal("Continue For Somthing More Difficult", Db.returnNextLevelMsgText(1));
        // An argument without a text of its own gives an empty string, so the caller can show the
        // result as it is.
        Assert.Equal("", Db.returnNextLevelMsgText(2));
        Assert.Equal("Bounces and remaining sleep give you bonus points", Db.returnFirstBounceMessage());
        Assert.Equal("TOUGH LEVEL? \n\n Watch an ad to skip this level You can come back to it later.", Db.returnSkipLevelMsg());
        Assert.Equal("There seems to be a problem connecting. \n Check your internet connection and try again.", Db.returnAdsErrorMsg());
        Assert.Equal("Amazing Shot!!!\n Click to share video with friends.", Db.returnShareShotMsg());
        Assert.Equal("Leaderboard scores have been updated.", Db.returnLeaderboardSuccessMsg(true));
        Assert.Equal("Unable to connect to leaderboards \n Check your internet connection and try again.", Db.returnLeaderboardSuccessMsg(false));
    }

    /// <summary>
    /// The stage follows from the scene name. Level 30 is in stage 2, so its score is 1200 + 1300 =
    /// 2500 and the 1600 of level 60 is left out. Level 60 is in stage 3, which needs no adverts,
    /// and the watched count is printed without a limit, hence "1 of 0". "Menu" has no level number
    /// and ends up with "0 of 0".
    /// </summary>
    [Theory]
    [InlineData("Level 30", true, 0, "WELL DONE!!!\n YOU HAVE UNLOCKED THE NEXT STAGE! \n\nYou scored 2500 points")]
    [InlineData("Level 30", false, 2, "YOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n\n You've watched 2 of 3 Ads")]
    [InlineData("Level 60", false, 1, "YOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n\n You've watched 1 of 0 Ads")]
    [InlineData("Menu", false, 0, "YOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n\n You've watched 0 of 0 Ads")]
    public void The_stage_end_text_is_about_the_current_levels_stage(string scene, bool complete, int adverts, string text)
    {
        // The store belongs to the world and not to the scene, so keys set before the load are
        // there when the text is built.
        _world.Store.SetInt("Level 26_levelhighscore", 1200);
        _world.Store.SetInt("Level 40_levelhighscore", 1300);
        _world.Store.SetInt("Level 60_levelhighscore", 1600); // another stage: not counted for stage 2
        _world.Store.SetInt("Stage 2_stageAdsWatched", adverts);
        _world.Store.SetInt("Stage 3_stageAdsWatched", adverts);
        // A scene name without a level number gives stage -1, which has a counter key of its own.
        _world.Store.SetInt("Stage -1_stageAdsWatched", 0);
        _world.Load(scene, Fixtures.Level());
        Assert.Equal(text, Db.returnStageEndMsg(complete));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "Bronze Star Vect")]
    [InlineData(2, "Silver Star Vect")]
    [InlineData(3, "Gold Star Vect")]
    [InlineData(4, null)]
    public void Star_images_by_rating_whatever_the_size(int rating, string? image)
    {
        InLevel(3);
        // The last argument asks for one of two sizes, and both must give the same image.
        Assert.Equal(image, Db.returnStarRatingImage("Level 3", rating, true)?.Name);
        Assert.Equal(image, Db.returnStarRatingImage("Level 3", rating, false)?.Name);
        // The menu lookup takes no rating, so it is seeded in the store under the level's key.
        // Ratings 0 and 4 have no image there either.
        _world.Store.SetInt("Level 9_levelStarRating", rating);
        Assert.Equal(image, Db.returnLevelMenuStarRatingImage("Level 9")?.Name);
    }

    [Fact]
    public void A_star_image_without_a_level_name_is_refused()
    {
        InLevel(3);
        // An empty name is refused even though the rating of 2 has an image. Checking ParamName
        // makes sure that the name is what was refused.
        var e = Assert.Throws<ArgumentException>(() => Db.returnStarRatingImage("", 2, true));
        Assert.Equal("levelName", e.ParamName);
    }

    [Fact]
    public void Images_by_state_name_what_they_show()
    {
        InLevel(3);
        // Runs one past each end: stages 0 and 4 have no panel image and give null.
        Assert.Equal([null, "Stage 1 Panel Image", "Stage 2 Panel Image", "Stage 3 Panel Image", null], Enumerable.Range(0, 5).Select(s => Db.returnStageButtonImage(s)?.Name));
        // True means switched off, the same sense as the stored flag.
        Assert.Equal("Settings Sound Off Btn Img", Db.returnSoundsBtnImg(true)!.Name);
        Assert.Equal("Settings Sound On Btn Img", Db.returnSoundsBtnImg(false)!.Name);
        Assert.Equal("Settings Music Off Btn Img", Db.returnMusicBtnImg(true)!.Name);
        Assert.Equal("Settings Music On Btn Img", Db.returnMusicBtnImg(false)!.Name);
        Assert.Equal("Skip Level Button Vect", Db.returnSkipLevelBtnImg()!.Name);
        Assert.Equal("Watch Ad Button Vect", Db.returnWatchAdBtnImg()!.Name);
        Assert.Equal("Padlock Open Vect", Db.returnStageEndUnlockImg()!.Name);
        Assert.Equal("Share Button Vect", Db.returnShareShotImg()!.Name);
        // A missing image logs nothing, as the next test shows, so it is the name checks above
        // that prove the images are found.
        Assert.DoesNotContain(_world.LogSink.Lines, l => l.Level >= Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void A_missing_image_gives_none_and_logs_nothing()
    {
        InLevel(3);
        // Deleted before this test first asks for the image, so no earlier lookup can have kept
        // it.
        File.Delete(Path.Combine(_world.Root, "images", "Gold Star Vect.svg"));
        Assert.Null(Db.returnStarRatingImage("Level 3", 3, true));
        Assert.DoesNotContain(_world.LogSink.Lines, l => l.Level >= Engine.Logging.LogLevel.Warning);
    }

    /// <summary>
    /// The object names and their nesting matter as much as the components, because the dialog
    /// finds its parts by path, such as stage_end_panel/score_txt. The padlock has its sprite set
    /// here, while the advert button starts without one.
    /// </summary>
    const string StagePanel = """
        { "objects": [ { "name": "DB", "tag": "DB", "components": [ { "type": "ResourcesAndPlayerPrefs" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Stage End", "components": [ { "type": "RectTransform" }, { "type": "StageEndDialog" } ], "children": [
              { "name": "stage_end_panel", "components": [ { "type": "RectTransform" } ], "children": [
                { "name": "score_txt", "components": [ { "type": "RectTransform" }, { "type": "UiText" } ] },
                { "name": "msg_txt", "components": [ { "type": "RectTransform" }, { "type": "UiText" } ] },
                { "name": "unlock_img", "components": [ { "type": "RectTransform" }, { "type": "UiVectorImage", "Sprite": "Padlock Open Vect" } ] },
                { "name": "ads_btn", "components": [ { "type": "RectTransform" }, { "type": "UiVectorImage" }, { "type": "UiButton" } ] } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The outcome decides which numbers appear: a completed stage shows the score and ignores the
    /// adverts, an uncompleted one shows 1 of 3 and ignores the score.
    /// </summary>
    [Theory]
    [InlineData(true, "\nWELL DONE!!!\nYOU HAVE UNLOCKED THE NEXT STAGE!\n", "You scored 31400 Points", true, false)]
    [InlineData(false, "\nYOU HAVENT COMPLETED ALL STAGE LEVELS!\nWATCH ADS TO UNLOCK THE NEXT STAGE!\n", "You've watched 1 of 3 Ads", false, true)]
    public void The_stage_end_panel(bool completed, string msg, string score, bool padlock, bool adsImage)
    {
        _world.Load("Stage Panel", StagePanel);
        var panel = _world.Runtime.Scene.Find("Canvas/Stage End")!.GetComponent<StageEndDialog>()!;
        // The arguments are the outcome, the score, the adverts watched and the adverts needed.
        panel.setupDialog(completed, 31400, 1, 3);
        UiText Text(string child) => _world.Runtime.Scene.Find($"Canvas/Stage End/stage_end_panel/{child}")!.GetComponent<UiText>()!;
        Assert.Equal(msg, Text("msg_txt").Text);
        Assert.Equal(score, Text("score_txt").Text);
        // Only one of the two pictures is enabled at a time: the padlock for a completed stage,
        // the advert button otherwise.
        Assert.Equal(padlock, _world.Runtime.Scene.Find("Canvas/Stage End/stage_end_panel/unlock_img")!.GetComponent<UiVectorImage>()!.Enabled);
        Assert.Equal(adsImage, _world.Runtime.Scene.Find("Canvas/Stage End/stage_end_panel/ads_btn")!.GetComponent<UiVectorImage>()!.Enabled);
    }

    [Fact]
    public void A_stage_end_panel_without_its_score_text_warns_in_every_build()
    {
        // Switched off before the load, since the warning is raised while the scene loads and must
        // not depend on debug logging.
        _world.Runtime.Log.DebugEnabled = false;
        // Renames the object but keeps its UiText, so the warning shows that the path is what
        // counts, not the presence of some text component.
        _world.Load("Stage Panel", StagePanel.Replace("\"score_txt\"", "\"other\""));
        Assert.Contains((Engine.Logging.LogLevel.Warning, "Stage Panel: StageEndDialog on 'Canvas/Stage End' found no UiText at 'stage_end_panel/score_txt' (No Score Text Text)"),
            _world.LogSink.Lines);
    }

    [Fact]
    public void A_level_name_banner_is_gone_two_seconds_after_its_first_frame()
    {
        _world.Load("Banner", """
            { "objects": [ { "name": "Banner", "components": [ { "type": "Animator" }, { "type": "TextLabel" }, { "type": "LevelNameDisplay" } ] } ] }
            """);
        var banner = _world.Runtime.Scene.Find("Banner")!;
        var display = banner.GetComponent<LevelNameDisplay>()!;
        display.beginAnimation("Level 4");
        Assert.Equal("Level 4", banner.GetComponent<Engine.Rendering.TextLabel>()!.Text);
        Assert.True(banner.GetComponent<Engine.Animation.Animator>()!.GetBool("Begin"));
        // Hiding only makes the text transparent; the object stays until its time is up, as the
        // checks below show.
        display.hide();
        Assert.Equal(0f, banner.GetComponent<Engine.Rendering.TextLabel>()!.Color.A);

        // No frame has run since the load, so the two seconds start here. The checks at 1.95 and
        // about 2.05 seconds enclose the limit and leave room for the length of a frame.
        _world.Host.RunSeconds(1.95);
        Assert.False(banner.IsDestroyed);
        _world.Host.RunSeconds(0.1);
        Assert.True(banner.IsDestroyed);
    }
}
