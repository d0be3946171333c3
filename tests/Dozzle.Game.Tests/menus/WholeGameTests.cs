/*
 * Plays one continuous session by clicking what a player would click, from the main menu through
 * three intro scenes and both pickers into a won level and back. Each step depends on the scene
 * the previous one reached, so the order cannot be changed. StraightLevel supplies simple versions
 * of levels 1 and 2, which makes the winning shot predictable. The saved score and stars are then
 * compared with what the level picker shows.
 */
using System.Numerics;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>The game from its first screen: the menus, the intro, the pickers, a won level and back.</summary>
public sealed class WholeGameTests
{
    /// <summary>A level whose straight shot reaches the mouse: cheese at (-6, 0), Dozzle at (5, 0).</summary>
    static (string, string) StraightLevel(int number) =>
        ($"scenes/Level {number}.json", """
            { "extends": "Level Base",
              "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ],
              "overrides": [ { "path": "Dozzle", "position": [5, 0] } ] }
            """);

    [Fact]
    public void From_the_main_menu_through_the_intro_and_the_pickers_into_level_1_won_next_and_back_to_the_picker()
    {
        // Level 2 is replaced as well because the Next button loads it after the win.
        using var world = new MenuWorld(null, StraightLevel(1), StraightLevel(2));
        world.Open(SceneNames.MainMenu);

        world.Click("Canvas/PlayButton");
        Assert.Equal(SceneNames.Intro, world.Scene);
        // The first two clicks stay within the intro scene; the third loads the sheep scene.
        for (var i = 0; i < 3; i++) world.Click("Canvas/IntroPanel/NextButton");
        Assert.Equal(SceneNames.IntroSheep, world.Scene);
        world.Click("Canvas/IntroPanel/NextPhase");
        world.Click("Canvas/IntroPanel/NextPage");
        Assert.Equal(SceneNames.IntroScoring, world.Scene);
        world.Click("Canvas/IntroPanel/NextPhase");
        world.Click("Canvas/SkipButton");
        Assert.Equal(SceneNames.StageSelectorMenu, world.Scene);

        world.Click("Canvas/StageGrid/StageGrid item at (0,1)/stage_btn");
        Assert.Equal("Level Selector Menu Stage 1", world.Scene);
        // Level 2 sits at (1,1) and must be locked now, so that finding it open at the end proves
        // the win unlocked it.
        Assert.True(world.Object("Canvas/LevelGrid/LevelGrid item at (1,1)/level_lock_img").ActiveSelf);
        world.Click("Canvas/LevelGrid/LevelGrid item at (0,1)/level_btn");
        Assert.Equal("Level 1", world.Scene);
        Assert.Equal("music_stage1", MusicSingleton.Instance(world.Runtime)!.GetComponent<Engine.Audio.AudioSource>()!.Clip?.Name);

        // Level 1 greets a new player with its message; then one straight shot at the mouse.
        world.Click("Canvas/Level Msgs Panel/Card/Ok Button");
        var host = world.Host;
        host.PointerDownAtWorld(new Vector2(-6, 0));
        host.RunFrames(3);
        // The shot is a pull backwards: dragging the cheese from x = -6 to x = -8 and letting go
        // sends it the other way, along y = 0 to the mouse at x = 5.
        host.PointerMoveToWorld(new Vector2(-8, 0));
        host.RunFrames(3);
        host.PointerUp();
        var gui = world.Get<GameGUI>("GUI");
        // The flight takes a varying number of frames, so the test waits for the dialog itself,
        // with 3000 frames as the limit.
        Assert.True(host.RunUntil(() => gui.levelEndDialogInstance is not null, maxFrames: 3000), "the level-end dialog never opened");
        var score = world.Store.GetInt("Level 1_levelhighscore");
        var stars = world.Store.GetInt("Level 1_levelStarRating");
        Assert.InRange(score, 1000, 5000);
        Assert.InRange(stars, 1, 3);

        world.Click("Canvas/Level End Dialog/Card/Next Button");
        Assert.Equal("Level 2", world.Scene);
        // Back opens the pause panel inside a level, and its Levels button leads to the picker of
        // the level's stage.
        world.PressBack();
        world.Click("Canvas/Pause Panel/Card/Levels Button");
        Assert.Equal("Level Selector Menu Stage 1", world.Scene);

        const string level1 = "Canvas/LevelGrid/LevelGrid item at (0,1)";
        Assert.Equal(score.ToString(), world.TextOf(level1 + "/score_txt"));
        Assert.True(world.Object(level1 + "/star_rating_img").ActiveSelf);
        // Stars run from 1 to 3 and the array from 0, so 3 stars pick index 2, the gold sprite.
        Assert.Equal(new[] { "Bronze Star Vect", "Silver Star Vect", "Gold Star Vect" }[stars - 1],
            world.Get<UiVectorImage>(level1 + "/star_rating_img").Sprite?.Name);
        Assert.False(world.Object("Canvas/LevelGrid/LevelGrid item at (1,1)/level_lock_img").ActiveSelf);
        // One win opens just the next level: level 3, at (2,1), stays locked.
        Assert.True(world.Object("Canvas/LevelGrid/LevelGrid item at (2,1)/level_lock_img").ActiveSelf);

        // The music object has to survive the scene loads without a second one appearing, and
        // change its clip back to the menu's.
        Assert.Equal(1, world.Count<MusicSingleton>());
        Assert.Equal("music_menu", MusicSingleton.Instance(world.Runtime)!.GetComponent<Engine.Audio.AudioSource>()!.Clip?.Name);
        Assert.Equal(0, world.Runtime.ExceptionCount);
    }
}
