using Dozzle.Engine.Assets;
using Dozzle.Engine.UI;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The real last level: winning it and moving on opens the game-end panel with the game's totals.</summary>
public class GameEndTests
{
    static readonly ContentStore Content = GameContent.Locate();

    [Fact]
    public void Winning_level_75_and_going_on_opens_the_game_end_panel_with_the_stage_totals_and_the_overall_score()
    {
        var file = $"{Solution.Folder}/{Solution.FileName("Level 75")}";
        var solution = Solution.Parse(Content.ReadText(file), file);
        var trial = LevelTrial.Open(Content, "Level 75");
        var prefs = trial.Runtime.Preferences;
        // Earlier play: a gold in stage 1, a silver in stage 2, a gold in stage 3.
        prefs.SetInt("Level 1_levelhighscore", 1500);
        prefs.SetInt("Level 1_levelStarRating", 3);
        prefs.SetInt("Level 30_levelhighscore", 1100);
        prefs.SetInt("Level 30_levelStarRating", 2);
        prefs.SetInt("Level 60_levelhighscore", 1300);
        prefs.SetInt("Level 60_levelStarRating", 3);

        foreach (var s in solution.Shots)
            trial.Replay(s.Press, s.PullTo, s.PressFrame, s.ReleaseFrame, LevelTrial.MaxShotFrames);
        Assert.True(trial.IsWon);
        var score = trial.Score;
        Assert.Equal(solution.ExpectedScore, score);

        // The replay of the path runs before the level-end dialog; then next, as on any other level.
        var scene = trial.Runtime.Scene;
        trial.RunTo(trial.Frame + 60 * 12);
        Assert.True(trial.Runtime.Ui.Click("Canvas/Level End Dialog/Card/Next Button"), "no next button on the level-end dialog");
        trial.RunTo(trial.Frame + 2);

        var panel = scene.Find("Canvas/Game End Panel", includeInactive: true)!;
        Assert.True(panel.ActiveInHierarchy, "the game-end panel did not open");
        Assert.Same(panel.Transform, panel.Transform.Parent!.Children[^1]); // drawn over the level-end dialog
        Assert.Equal("Level 75", trial.Runtime.Scenes.ActiveSceneName);
        var goldStars = 2 + (solution.ExpectedStars == 3 ? 1 : 0);
        Assert.Equal($"You earned {goldStars} of 75 Gold Stars. See if you can get them all.", scene.Find("Canvas/Game End Panel/Card/Stars")!.GetComponent<UiText>()!.Text);
        var totals = scene.Find("Canvas/Game End Panel/Card/Totals")!.GetComponent<UiText>()!.Text;
        Assert.Equal($"Stage 1: 1500   Stage 2: 1100   Stage 3: {1300 + score}   \nOverall best score: {1500 + 1100 + 1300 + score}", totals);

        // From the end of the game: back to the stage picker.
        Assert.True(trial.Runtime.Ui.Click("Canvas/Game End Panel/Card/Stages Button"));
        trial.RunTo(trial.Frame + 2);
        Assert.Equal(SceneNames.StageSelectorMenu, trial.Runtime.Scenes.ActiveSceneName);
    }
}
