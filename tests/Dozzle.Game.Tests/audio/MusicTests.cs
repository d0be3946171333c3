/*
 * Opens scenes in a MenuWorld and checks that one MusicSingleton lives on, with the right clip and
 * volume on its AudioSource, playing or silent as it should be. Scene, Db and Player build small
 * extra scenes as JSON, which go to the MenuWorld constructor and are then opened by name. The
 * tests tell whether a tune was started by comparing the world's Played list with its earlier
 * length, or by reading its last entry.
 */
using Dozzle.Engine.Audio;
using Dozzle.Game.Tests.Menus;

namespace Dozzle.Game.Tests.Audio;

/// <summary>The one music player across scene loads, its clips and the music setting.</summary>
public sealed class MusicTests
{
    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so single ones stay as JSON. The
    /// objects text is the inside of the array: entries parted by commas, without the brackets.
    /// </summary>
    static (string, string) Scene(string name, string objects) => ($"scenes/{name}.json", $$"""{ "objects": [ {{objects}} ] }""");

    const string Db = """{ "name": "DB", "tag": "DB", "components": [ { "type": "ResourcesAndPlayerPrefs" } ] }""";

    static string Player(string clip, float volume) =>
        $$"""{ "name": "Music", "template": "Music Player", "components": [ { "type": "AudioSource", "Clip": "{{clip}}", "Volume": {{volume}} } ] }""";

    /// <summary>
    /// Fails unless exactly one player is left, so it also guards every test that calls it. It
    /// advances the world by a frame, so call it after Open and not between two readings that must
    /// come from the same frame.
    /// </summary>
    static MusicSingleton Only(MenuWorld world)
    {
        world.Host.Frame(); // copies go at the end of the frame they were made in
        Assert.Equal(1, world.Count<MusicSingleton>());
        return MusicSingleton.Instance(world.Runtime)!;
    }

    static AudioSource SourceOf(MusicSingleton player) => player.GetComponent<AudioSource>()!;

    [Fact]
    public void A_later_player_with_another_clip_hands_over_its_clip_and_volume_and_goes()
    {
        using var world = new MenuWorld(null, Scene("Swap", $"{Db}, {Player("music_stage2", 0.3f)}"));
        world.Open(SceneNames.MainMenu);
        var first = Only(world);
        Assert.True(SourceOf(first).IsPlaying);
        Assert.Equal("music_menu", SourceOf(first).Clip?.Name);

        world.Open("Swap");
        var player = Only(world);
        Assert.Same(first, player);
        Assert.Equal("music_stage2", SourceOf(player).Clip?.Name);
        Assert.Equal(0.3f, SourceOf(player).Volume, 3);
    }

    [Fact]
    public void A_later_player_with_the_same_clip_changes_nothing_not_even_the_volume()
    {
        using var world = new MenuWorld(null, Scene("Same", $"{Db}, {Player("music_menu", 0.2f)}"));
        world.Open(SceneNames.MainMenu);
        // Counted once the menu tune has started, so an equal count at the end proves that the
        // second scene started nothing.
        var played = world.Audio.Played.Count;
        world.Open("Same");
        var player = Only(world);
        // 0.55 is the volume from the main menu's player. Had the later player handed over its
        // own, 0.2 would stand here.
        Assert.Equal(0.55f, SourceOf(player).Volume, 3);
        Assert.True(SourceOf(player).IsPlaying);
        Assert.Equal(played, world.Audio.Played.Count);
    }

    [Fact]
    public void The_clip_already_on_the_source_is_not_restarted_and_play_while_playing_does_nothing()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.MainMenu);
        var player = Only(world);
        var played = world.Audio.Played.Count;
        player.changeClip(MusicSingleton.ClipType.Menu);
        player.playMusic();
        world.Open(SceneNames.About); // MenuMusic asks for the menu tune again
        Assert.Equal(played, world.Audio.Played.Count);

        // A different clip stops the source and leaves it silent until playMusic is called. Only
        // that call adds the stage 3 tune to the Played list.
        player.changeClip(MusicSingleton.ClipType.Scene3);
        Assert.False(SourceOf(player).IsPlaying);
        player.playMusic();
        Assert.Equal("music_stage3", world.Audio.Played[^1]);
    }

    [Fact]
    public void Music_switched_off_stays_off_through_menus_and_levels_and_comes_back_at_once()
    {
        using var world = new MenuWorld(null, MenuNavTests.FixtureLevel(30));
        world.Store.SetInt("_firstPlayOfGame", 1);
        world.Open(SceneNames.MainMenu);
        var player = Only(world);
        Assert.True(SourceOf(player).IsPlaying);

        Assert.True(world.Runtime.Ui.Click("Canvas/SettingsPanel/MusicButton"));
        Assert.False(SourceOf(player).IsPlaying);
        Assert.Equal(1, world.Store.GetInt("_gameMusicOff"));

        world.Settle();
        world.Click("Canvas/PlayButton");
        Assert.Equal(SceneNames.StageSelectorMenu, world.Scene);
        world.Open("Level 30");
        // The clip is swapped even while the music is off. The source must follow the scene
        // silently, or the wrong tune would sound when the music is switched on again.
        Assert.Equal("music_stage2", SourceOf(player).Clip?.Name);
        Assert.False(SourceOf(player).IsPlaying);
        world.PressBack();
        Assert.False(SourceOf(player).IsPlaying);

        world.Open(SceneNames.MainMenu);
        Assert.False(SourceOf(player).IsPlaying);
        // Taken just before the second click, so that Skip(before) leaves only what this click
        // started and not the menu tune from the start of the test.
        var before = world.Audio.Played.Count;
        Assert.True(world.Runtime.Ui.Click("Canvas/SettingsPanel/MusicButton"));
        Assert.True(SourceOf(player).IsPlaying);
        Assert.Contains("music_menu", world.Audio.Played.Skip(before));
        Assert.Same(player, Only(world));
    }

    [Fact]
    public void Music_stored_as_off_stops_the_running_player_when_the_main_menu_opens()
    {
        var world = new MenuWorld();
        world.Open(SceneNames.StageSelectorMenu);
        var player = Only(world);
        Assert.True(SourceOf(player).IsPlaying);
        // Written straight to the store, without the button, so the running player plays on until
        // the main menu opens and the setting is applied.
        world.Store.SetInt("_gameMusicOff", 1);
        world.Open(SceneNames.MainMenu);
        Assert.False(SourceOf(player).IsPlaying);
    }

    [Theory]
    [InlineData("Level 3", "music_stage1")]
    [InlineData("Level 30", "music_stage2")]
    [InlineData("Level 75", "music_stage3")]
    [InlineData("Menu With Level Music", "music_stage1")]
    public void A_level_plays_its_stage_tune_and_any_other_scene_with_level_music_the_first(string scene, string clip)
    {
        // The last scene brings a player with the menu tune, and the main menu has left that same
        // tune running. The stage 1 tune can therefore come only from LevelMusic.
        using var world = new MenuWorld(null, MenuNavTests.FixtureLevel(3), MenuNavTests.FixtureLevel(30), MenuNavTests.FixtureLevel(75),
            Scene("Menu With Level Music", $$"""{{Db}}, {{Player("music_menu", 0.5f)}}, { "name": "M", "components": [ { "type": "LevelMusic" } ] }"""));
        world.Open(SceneNames.MainMenu);
        world.Open(scene);
        var player = Only(world);
        Assert.Equal(clip, SourceOf(player).Clip?.Name);
        Assert.True(SourceOf(player).IsPlaying);
        Assert.Equal(clip, world.Audio.Played[^1]);
    }

    [Fact]
    public void With_no_player_alive_menu_music_does_nothing_and_scene_audio_places_only_the_sounds()
    {
        const string setup = """
            { "name": "Setup", "components": [ { "type": "SetupSceneAudio", "sceneMusic": "Music Player", "sceneSounds": "Round Button" } ] },
            { "name": "M", "components": [ { "type": "MenuMusic" } ] }
            """;
        using var world = new MenuWorld(null, Scene("No Player", $"{Db}, {setup}"), Scene("With Player", $"{Db}, {Player("music_stage1", 0.4f)}, {setup}"));
        // Opened first, with no menu before it, so no player exists yet. The setup object names a
        // Music Player as well, yet only its Round Button may appear.
        world.Open("No Player");
        Assert.Equal(0, world.Count<MusicSingleton>());
        Assert.Null(MusicSingleton.Instance(world.Runtime));
        Assert.NotNull(world.Runtime.Scene.Find("Round Button"));
        Assert.Empty(world.Audio.Played);

        // With a player running, the placed copy hands over (here the menu tune back) and goes.
        world.Open("With Player");
        var player = Only(world);
        Assert.Equal("music_menu", SourceOf(player).Clip?.Name);
        Assert.True(SourceOf(player).IsPlaying);
    }
}
