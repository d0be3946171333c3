/*
 * Drives the menu scenes by clicks and key presses and checks which scene, overlay or stored
 * setting results. Each test makes its own MenuWorld, with fixture levels where it has to enter
 * one; Open goes straight to a scene, and Click and PressBack act as the player would. The
 * preference store carries state across scenes, and across worlds when it is handed to a second
 * one. Where a test must look at a single frame or a pending load, it drives the host or the Ui
 * directly.
 */
using Dozzle.Engine.Animation;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>Play, the intro's phases, the back key and the settings tray, on the real menu scenes.</summary>
public sealed class MenuNavTests
{
    /// <summary>A bare level on the level template, for scenes the back key leaves.</summary>
    internal static (string, string) FixtureLevel(int number) =>
        ($"scenes/Level {number}.json", """{ "extends": "Level Base", "objects": [ { "template": "Cheese", "position": [-6, 0], "layer": 8 } ] }""");

    /// <summary>
    /// The choice depends on a stored flag, not on the running game, so the test needs two worlds.
    /// </summary>
    [Fact]
    public void The_first_press_of_play_opens_the_intro_and_every_later_one_the_stage_picker()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        world.Click("Canvas/PlayButton");
        Assert.Equal(SceneNames.Intro, world.Scene);

        // The flag is stored: a later run goes straight to the stages too.
        var later = new MenuWorld(world.Store);
        later.Open(SceneNames.MainMenu);
        later.Click("Canvas/PlayButton");
        Assert.Equal(SceneNames.StageSelectorMenu, later.Scene);
        // Played once more, to show that the stage picker does not send the player back to the
        // intro.
        later.Open(SceneNames.MainMenu);
        later.Click("Canvas/PlayButton");
        Assert.Equal(SceneNames.StageSelectorMenu, later.Scene);
    }

    [Fact]
    public void The_intro_shows_two_phases_and_the_third_advance_loads_the_sheep_page_with_phase_3_set()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.Intro);
        var panel = world.Get<Animator>("Canvas/IntroPanel");
        Assert.True(world.Object("Canvas/IntroPanel/Caption0").ActiveSelf);

        world.Click("Canvas/IntroPanel/NextButton");
        Assert.Equal(1, panel.GetInteger("phase"));
        Assert.False(world.Object("Canvas/IntroPanel/Caption0").ActiveSelf);
        Assert.True(world.Object("Canvas/IntroPanel/Caption1").ActiveSelf);
        world.Click("Canvas/IntroPanel/NextButton");
        Assert.Equal(2, panel.GetInteger("phase"));
        Assert.True(world.Object("Canvas/IntroPanel/Caption2").ActiveSelf);
        Assert.Equal(SceneNames.Intro, world.Scene);

        // Ui.Click only presses the button, while world.Click would already have finished the
        // load. This leaves a moment in which the phase is 3 and the load is still pending; Settle
        // then completes it.
        Assert.True(world.Runtime.Ui.Click("Canvas/IntroPanel/NextButton"));
        Assert.Equal(3, panel.GetInteger("phase"));
        Assert.True(world.Runtime.Scenes.IsLoadPending);
        world.Settle();
        Assert.Equal(SceneNames.IntroSheep, world.Scene);
    }

    [Fact]
    public void The_later_intro_pages_lead_on_to_scoring_and_into_level_1()
    {
        var world = new MenuWorld(null, FixtureLevel(1));
        world.Open(SceneNames.IntroSheep);
        // The way to the next page stays hidden until the page's second phase, so NextPhase has to
        // be clicked first.
        Assert.False(world.Object("Canvas/IntroPanel/NextPage").ActiveSelf);
        world.Click("Canvas/IntroPanel/NextPhase");
        world.Click("Canvas/IntroPanel/NextPage");
        Assert.Equal(SceneNames.IntroScoring, world.Scene);
        world.Click("Canvas/IntroPanel/NextPhase");
        world.Click("Canvas/IntroPanel/PlayButtons/FirstLevelButton");
        Assert.Equal("Level 1", world.Scene);
        world.Dispose();
    }

    [Theory]
    [InlineData("Settings", true)]
    [InlineData("Settings", false)]
    [InlineData("Main Menu", true)]
    [InlineData("Main Menu", false)]
    public void The_keys_screen_goes_back_where_it_was_opened_from(string from, bool byKey)
    {
        using var world = new MenuWorld();
        world.Open(from);
        // Loads the keys screen from the scene that is open, so that scene is the one to return
        // to. LoadScene only queues the load; Settle carries it out.
        world.Runtime.Scenes.LoadScene(SceneNames.Controls);
        world.Settle();
        Assert.Equal(SceneNames.Controls, world.Scene);
        if (byKey) world.PressBack();
        else world.Click("Canvas/Back");
        Assert.Equal(from, world.Scene);
    }

    [Theory]
    [InlineData("Stage Selector Menu", "Main Menu")]
    [InlineData("Leaderboard", "Main Menu")]
    [InlineData("About Dozzle Mouse", "Main Menu")]
    [InlineData("Dozzle Mouse Intro", "Main Menu")]
    [InlineData("Dozzle Mouse Intro Sheep", "Main Menu")]
    [InlineData("Dozzle Mouse Intro Scoring", "Main Menu")]
    [InlineData("Debug Tools", "Main Menu")]
    [InlineData("Level Selector Menu Stage 1", "Stage Selector Menu")]
    [InlineData("Level Selector Menu Stage 2", "Stage Selector Menu")]
    [InlineData("Level Selector Menu Stage 3", "Stage Selector Menu")]
    public void The_back_key_goes_one_step_up(string from, string to)
    {
        // Levels 3, 30 and 75 belong to stages 1, 2 and 3, as the next test's cases show.
        using var world = new MenuWorld(null, FixtureLevel(3), FixtureLevel(30), FixtureLevel(75));
        world.Open(from);
        world.PressBack();
        Assert.Equal(to, world.Scene);
        // Going up to the main menu must not count as a wish to quit.
        Assert.False(world.Runtime.QuitRequested);
    }

    /// <summary>
    /// Each level number stands for one stage, so the expected picker also checks how a level is
    /// matched to its stage.
    /// </summary>
    [Theory]
    [InlineData(3, "Level Selector Menu Stage 1")]
    [InlineData(30, "Level Selector Menu Stage 2")]
    [InlineData(75, "Level Selector Menu Stage 3")]
    public void In_a_level_the_back_key_pauses_and_resumes_and_leaves_for_the_stage_only_once_the_level_is_over(int level, string picker)
    {
        using var world = new MenuWorld(null, FixtureLevel(level));
        world.Open($"Level {level}");
        var gui = world.Get<GameGUI>("GUI");
        world.PressBack();
        Assert.Equal($"Level {level}", world.Scene);
        Assert.True(gui.isPauseMenuUp);
        // Pausing works through the clock: a time scale of 0 stops game time, and the second press
        // has to bring it back to 1.
        Assert.Equal(0f, world.Runtime.Clock.TimeScale);
        world.PressBack();
        Assert.False(gui.isPauseMenuUp);
        Assert.Equal(1f, world.Runtime.Clock.TimeScale);

        // The pause panel's way out leads where the back key leads from a finished level.
        world.PressBack();
        world.Click("Canvas/Pause Panel/Card/Levels Button");
        Assert.Equal(picker, world.Scene);

        world.Open($"Level {level}");
        // The level was opened afresh, so the GUI is looked up again; the one in gui belongs to
        // the scene that was left. With the fail dialog up the level is over, and a single press
        // leaves instead of pausing.
        world.Get<GameGUI>("GUI").displayFailLevelDialog();
        world.PressBack();
        Assert.Equal(picker, world.Scene);
    }

    [Fact]
    public void The_level_picker_moves_with_the_arrows_and_opens_a_level_with_enter()
    {
        using var world = new MenuWorld(null, FixtureLevel(1));
        world.Open(SceneNames.LevelSelectorMenuStage(1));
        var nav = world.Runtime.Ui.Navigator;
        var first = world.Object("Canvas/LevelGrid/LevelGrid item at (0,1)/level_btn").GetComponent<Engine.UI.UiSelectable>();
        var second = world.Object("Canvas/LevelGrid/LevelGrid item at (1,1)/level_btn").GetComponent<Engine.UI.UiSelectable>();
        // Tabs until the first tile has the focus, without relying on how many controls come
        // before it. The limit of 40 turns a tile that cannot be reached into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 40 && nav.Focused != first; i++)
        {
            world.Host.PressKey(Engine.Input.Key.Tab);
            world.Host.Frame();
        }
        Assert.Same(first, nav.Focused);
        world.Host.PressKey(Engine.Input.Key.Right);
        world.Host.Frame();
        Assert.Same(second, nav.Focused);
        // Back to the first tile, so that Enter opens level 1, the one level this world was given
        // as a fixture.
        world.Host.PressKey(Engine.Input.Key.Left);
        world.Host.Frame();
        world.Host.PressKey(Engine.Input.Key.Enter);
        world.Settle();
        Assert.Equal("Level 1", world.Scene);
    }

    [Fact]
    public void The_back_key_closes_an_overlay_screen_before_it_goes_anywhere()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        world.Click("Canvas/ReplaysButton");
        // The clips screen is an object within the main menu, not a scene of its own, so it is
        // counted and the scene name stays the same.
        Assert.Equal(1, world.Count<ClipFeedScreen>());
        world.PressBack();
        Assert.Equal(0, world.Count<ClipFeedScreen>());
        Assert.Equal(SceneNames.MainMenu, world.Scene);
        // The press is used up by closing the overlay; had it reached the menu too, the quit
        // dialog would be open now.
        Assert.Null(world.Runtime.Scene.Find("Canvas/Quit Dialog"));
    }

    [Fact]
    public void The_back_key_in_the_main_menu_asks_before_quitting()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        world.PressBack();
        Assert.False(world.Runtime.QuitRequested);
        Assert.NotNull(world.Runtime.Scene.Find("Canvas/Quit Dialog"));

        // Back again, or Stay, keeps the game; the dialog's focus starts on Stay, so Enter does too.
        world.PressBack();
        Assert.Null(world.Runtime.Scene.Find("Canvas/Quit Dialog"));
        // The dialog is opened a second time, since the press before closed it, and is now closed
        // by Enter.
        world.PressBack();
        world.Host.PressKey(Engine.Input.Key.Enter);
        world.Host.Frame();
        world.Host.Frame();
        Assert.Null(world.Runtime.Scene.Find("Canvas/Quit Dialog"));
        Assert.False(world.Runtime.QuitRequested);

        // Only the dialog's Quit button sets QuitRequested. It is a request, so the main menu is
        // still the active scene afterwards.
        world.PressBack();
        world.Click("Canvas/Quit Dialog/Card/Quit Button");
        Assert.True(world.Runtime.QuitRequested);
        Assert.Equal(SceneNames.MainMenu, world.Scene);
    }

    [Fact]
    public void Pressing_the_sound_button_twice_restores_the_setting_and_the_image()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        const string button = "Canvas/SettingsPanel/SoundButton";
        // The stored flag says that sounds are off, so 1 goes with the Off image. A new store has
        // no value yet, and the button shows On.
        Assert.Equal("Settings Sound On Btn Img", world.Get<UiImage>(button).Sprite?.Name);

        world.Click(button);
        Assert.Equal(1, world.Store.GetInt("_gameSoundsOff"));
        Assert.Equal("Settings Sound Off Btn Img", world.Get<UiImage>(button).Sprite?.Name);

        world.Click(button);
        Assert.Equal(0, world.Store.GetInt("_gameSoundsOff"));
        Assert.Equal("Settings Sound On Btn Img", world.Get<UiImage>(button).Sprite?.Name);
    }

    [Fact]
    public void Menu_buttons_click_unless_sounds_are_off_and_the_switch_counts_from_the_next_scene()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.StageSelectorMenu);
        world.Click("Canvas/StageGrid/StageGrid item at (0,1)/stage_btn"); // a button the picker made
        // Keeps the clicks alone, so other sounds that were played do not matter; exactly one must
        // remain.
        Assert.Equal(["button_click"], world.Audio.Played.Where(c => c == "button_click"));

        world.Open(SceneNames.MainMenu);
        // Within the scene the setting read at its start holds: off, on and off again all click.
        for (var i = 0; i < 3; i++) world.Click("Canvas/SettingsPanel/SoundButton");
        // One click from the stage picker and three from here make 4.
        Assert.Equal(4, world.Audio.Played.Count(c => c == "button_click"));
        world.Open(SceneNames.About);
        world.Click("Canvas/Back");
        // Three presses starting from on (off, on, off) leave sounds off. The About scene reads
        // that when it opens, so its Back button adds no click.
        Assert.Equal(4, world.Audio.Played.Count(c => c == "button_click"));
    }

    [Fact]
    public void The_main_menu_shows_the_stored_settings_on_its_buttons()
    {
        // Filled before the world exists, as a store from an earlier run would be, so the images
        // must come from the stored values and not from a press.
        var store = new Engine.Storage.MemoryPreferenceStore();
        store.SetInt("_gameSoundsOff", 1);
        store.SetInt("_gameMusicOff", 1);
        var world = new MenuWorld(store);
        world.Open(SceneNames.MainMenu);
        Assert.Equal("Settings Sound Off Btn Img", world.Get<UiImage>("Canvas/SettingsPanel/SoundButton").Sprite?.Name);
        Assert.Equal("Settings Music Off Btn Img", world.Get<UiImage>("Canvas/SettingsPanel/MusicButton").Sprite?.Name);
    }

    [Fact]
    public void The_gear_opens_and_folds_the_settings_tray()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var tray = world.Get<RectTransform>("Canvas/SettingsPanel");
        // The tray folds by animation, so its height is read only after 30 frames; the same holds
        // after each press of the gear.
        world.Host.RunFrames(30);
        // The 3 is the number of decimal places compared, so a tiny rest of the animation is
        // allowed.
        Assert.Equal(0f, tray.ScreenRect.Height, 3);

        world.Click("Canvas/SettingsGear");
        world.Host.RunFrames(30);
        // The tray and the gear each have an animator with its own isHidden, and one click must
        // change both.
        Assert.False(world.Get<Animator>("Canvas/SettingsPanel").GetBool("isHidden"));
        Assert.False(world.Get<Animator>("Canvas/SettingsGear").GetBool("isHidden"));
        Assert.InRange(tray.ScreenRect.Height, 850f, 870f); // sound, music, keys and the settings screen
        // Open, the tray's buttons take the pointer.
        var sound = world.Object("Canvas/SettingsPanel/SoundButton");
        // Compares the selectables of the button and of whatever lies under its centre. If nothing
        // is hit the right side is null and the check fails, as it would if another control
        // covered the button.
        Assert.Equal(sound.GetComponent<UiSelectable>(), world.Runtime.Ui.HitTest(world.Runtime.Ui.ScreenCenterOf(sound)) is { } hit ? hit.GetComponent<UiSelectable>() : null);

        world.Click("Canvas/SettingsGear");
        world.Host.RunFrames(30);
        Assert.Equal(0f, tray.ScreenRect.Height, 3);
    }
}
