/*
 * Plays level 1 twice in one game runtime: first the stored winning shot through LevelTrial, then
 * a deliberate miss through a HeadlessHost. Progress takes a snapshot of the stored values after
 * each attempt, and the two must be equal. The win has to come first, since its snapshot is what
 * the loss is measured against.
 */
using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;
using Dozzle.Game;
using Dozzle.Tools.Verify;

namespace Dozzle.Tools.Tests.Verify;

/// <summary>The real first level played through the pointer: a win writes the progress, a later loss leaves it.</summary>
public class FirstLevelProgressTests
{
    static readonly ContentStore Content = GameContent.Locate();

    static Dictionary<string, int> Progress(GameRuntime runtime) => new()
    {
        ["Level 1_levelhighscore"] = runtime.Preferences.GetInt("Level 1_levelhighscore"),
        ["Level 1_levelStarRating"] = runtime.Preferences.GetInt("Level 1_levelStarRating"),
        ["Level 1_levelcomplete"] = runtime.Preferences.GetInt("Level 1_levelcomplete"),
        ["Level 2_levelunlocked"] = runtime.Preferences.GetInt("Level 2_levelunlocked"),
    };

    [Fact]
    public void A_scripted_win_on_level_1_stores_score_stars_completion_and_the_unlock_and_a_later_loss_changes_none()
    {
        var file = $"{Solution.Folder}/{Solution.FileName("Level 1")}";
        var solution = Solution.Parse(Content.ReadText(file), file);
        // Single throws unless the solution holds exactly one shot.
        var shot = solution.Shots.Single();

        var trial = LevelTrial.Open(Content, "Level 1");
        var runtime = trial.Runtime;
        Assert.Equal(0, runtime.Preferences.GetInt("Level 2_levelunlocked"));
        var won = trial.Replay(shot.Press, shot.PullTo, shot.PressFrame, shot.ReleaseFrame, LevelTrial.MaxShotFrames);
        Assert.Equal(ShotOutcome.Won, won.Outcome);

        var afterWin = Progress(runtime);
        Assert.Equal(solution.ExpectedScore, afterWin["Level 1_levelhighscore"]);
        Assert.Equal(solution.ExpectedStars, afterWin["Level 1_levelStarRating"]);
        Assert.Equal(1, afterWin["Level 1_levelcomplete"]);
        Assert.Equal(1, afterWin["Level 2_levelunlocked"]);

        // A second attempt in the same game: the only shot goes straight away from the mouse and rests.
        runtime.Clock.TimeScale = 1f;
        // Loads the level again in the same runtime, so the preferences written by the win are
        // still in place.
        Assert.True(runtime.Scenes.LoadNow("Level 1"), runtime.Scenes.LastError);
        var host = new HeadlessHost(runtime, LevelTrial.FrameSeconds);
        host.RunFrames(3);
        var cheese = runtime.Scene.FindWithTag(GameTags.Cheese)!.Transform.Position;
        var mouse = runtime.Scene.FindWithTag(GameTags.Dozzle)!.Transform.Position;
        // Unit vector from the cheese to the mouse, the direction of the pull; the shot flies the
        // opposite way. With the cheese at (0, 0) and the mouse at (3, 4) it is (0.6, 0.8), so the
        // pointer is dragged to (0.72, 0.96).
        var away = Vector2.Normalize(new Vector2(mouse.X - cheese.X, mouse.Y - cheese.Y));
        var start = new Vector2(cheese.X, cheese.Y);
        host.PointerDownAtWorld(start);
        host.Frame();
        host.PointerMoveToWorld(start + away * 1.2f); // pulled toward the mouse, so it flies away from it
        host.Frame();
        host.PointerUp();
        var controller = runtime.Scene.FindWithTag(GameTags.LevelController)!.GetComponent<LevelController>()!;
        // Polls isFailed for at most 1800 frames.
        Assert.True(host.RunUntil(controller.isFailed, 60 * 30), "the missed shot never lost the level");

        // Dictionaries are compared by content, so a change in any of the four values fails here.
        Assert.Equal(afterWin, Progress(runtime));
    }
}
