/*
 * Checks stage 2 by running real levels without a window. WinLevel50 opens a trial, can mark the
 * rest of the stage complete, replays the stored shots and runs on until the dialogs are up. The
 * two end tests then read progress through Db and open messages through Messages, and click on
 * from there. The tests share only the content store; each opens trials of its own.
 */
using Dozzle.Engine.Assets;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Levels;

/// <summary>Stage 2 on the real content: its table and tune, and its end, level 50 won by its stored shots.</summary>
public class StageEndTests
{
    static readonly ContentStore Content = GameContent.Locate();

    static LevelTrial WinLevel50(bool restOfStageComplete)
    {
        var file = $"{Solution.Folder}/{Solution.FileName("Level 50")}";
        var solution = Solution.Parse(Content.TryReadText(file) ?? throw new InvalidOperationException($"no {file}"), file);
        var trial = LevelTrial.Open(Content, "Level 50");
        var db = Db(trial);
        // Levels 26 to 49 only: completing level 50 is left to the win itself. This comes before
        // the shots, so the stage is otherwise complete when the win is counted.
        if (restOfStageComplete)
            for (var n = 26; n < 50; n++)
            {
                db.unlockLevel(db.returnLevelNameFromNumber(n));
                db.setLevelCompete(db.returnLevelNameFromNumber(n));
            }
        // The shots run in stored order on one trial, each starting from what the last one left
        // behind.
        foreach (var s in solution.Shots)
            trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
        Assert.True(trial.IsWon, "the stored shots no longer win level 50");
        // The replay of the winning path runs before the dialogs open.
        trial.RunTo(trial.Frame + 60 * 8);
        return trial;
    }

    /// <summary>
    /// Looked up afresh on each call, so it follows the scene that is active at the time.
    /// </summary>
    static ResourcesAndPlayerPrefs Db(LevelTrial t) => t.Runtime.Scene.FindWithTag(GameTags.DB)!.GetComponent<ResourcesAndPlayerPrefs>()!;

    /// <summary>
    /// Looks at direct children of the canvas only. Destroyed objects are skipped, and OfType drops
    /// the nulls from children without a MsgDialog.
    /// </summary>
    static List<MsgDialog> Messages(LevelTrial t) =>
        t.Runtime.Scene.FindWithTag(GameTags.Canvas)!.Transform.Children
            .Select(c => c.GameObject).Where(g => !g.IsDestroyed).Select(g => g.GetComponent<MsgDialog>()).OfType<MsgDialog>().ToList();

    [Fact]
    public void Every_stage_2_level_is_played_on_the_evening_table_to_the_stage_2_tune()
    {
        for (var n = 26; n <= 50; n++)
        {
            var trial = LevelTrial.Open(Content, $"Level {n}");
            var board = trial.Runtime.Scene.Find("Board")!.GetComponent<Dozzle.Engine.Rendering.VectorImageRenderer>()!;
            Assert.Equal("board_background_evening", board.Image?.Name);
            var music = MusicSingleton.Instance(trial.Runtime)!.GetComponent<Dozzle.Engine.Audio.AudioSource>()!;
            // True with a message instead of Equal, so a failure names the level in the loop.
            Assert.True(music.Clip?.Name == "music_stage2", $"Level {n} plays {music.Clip?.Name}");
        }
    }

    [Fact]
    public void Winning_level_50_with_the_stage_complete_shows_the_stage_end_message_and_opens_stage_3()
    {
        var trial = WinLevel50(restOfStageComplete: true);
        var db = Db(trial);

        var message = Assert.Single(Messages(trial));
        Assert.StartsWith("WELL DONE!!!\n YOU HAVE UNLOCKED THE NEXT STAGE!", message._mainTxt!.Text);
        Assert.Contains(db.returnStageScore(2).ToString(System.Globalization.CultureInfo.InvariantCulture), message._mainTxt.Text);
        Assert.Equal(1, db.returnStageUnlocked(3));
        Assert.True(db.returnAllStageLevelsComplete(2));

        // Close the message, then next crosses into stage 3 when it has its first level.
        Assert.True(trial.Runtime.Ui.Click(message._nextBtn!.GameObject));
        // The level-end dialog was there along with the message; its button is clicked only once
        // the message has been dealt with.
        var dialog = Assert.Single(trial.Runtime.Scene.FindAll<LevelEndDialog>());
        Assert.True(trial.Runtime.Ui.Click(dialog._nextLevelBtn!.GameObject));
        trial.RunTo(trial.Frame + 2);
        // Without a level 51 in the content the target scene goes unchecked, and only the absence
        // of errors is asserted.
        if (Content.TryReadText("scenes/Level 51.json") is not null)
            Assert.Equal("Level 51", trial.Runtime.Scenes.ActiveSceneName);
        Assert.Empty(trial.Errors);
    }

    [Fact]
    public void Winning_level_50_with_the_stage_unfinished_opens_nothing_and_next_asks_for_adverts()
    {
        var trial = WinLevel50(restOfStageComplete: false);
        var db = Db(trial);

        Assert.Empty(Messages(trial));
        Assert.Equal(0, db.returnStageUnlocked(3));

        var dialog = Assert.Single(trial.Runtime.Scene.FindAll<LevelEndDialog>());
        Assert.True(trial.Runtime.Ui.Click(dialog._nextLevelBtn!.GameObject));
        trial.RunTo(trial.Frame + 2);
        Assert.Equal("Level 50", trial.Runtime.Scenes.ActiveSceneName);
        // Messages was empty before the click, so this one can only have come from pressing next.
        Assert.StartsWith("YOU HAVENT COMPLETED ALL STAGE LEVELS!", Assert.Single(Messages(trial))._mainTxt!.Text);
    }
}
