
/*
 * Breaks the real menu content one fragment at a time and checks that the validator reports the
 * gap without stopping the scene from loading. Edited makes the altered file, Broken pairs it with
 * the scene to open and the message expected, and the theory runs both through MenuWorld. Two
 * further tests call MenuSceneValidator directly with an empty list to fix where its checks apply.
 */
namespace Dozzle.Game.Tests.Menus;

/// <summary>A menu scene that lacks what its components and buttons need loads, and says what is missing, naming the scene and the object.</summary>
public sealed class MenuSceneValidatorTests
{
    /// <summary>
    /// The result is a fixture for MenuWorld, which writes it over a temporary copy of the content,
    /// so the real scene file is not changed.
    /// </summary>
    static (string Path, string Text) Edited(string scene, string from, string to)
    {
        var path = $"scenes/{scene}.json";
        var text = GameContent.Locate().TryReadText(path)!;
        // Without this, a fragment that no longer matches the content would leave the scene
        // intact, and the failure would seem to lie in the validator.
        Assert.Contains(from, text);
        return (path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// The fourth value is the scene opened, which may differ from the file edited: a break in Menu
    /// Base has to show up in a scene that extends it.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        // The store untagged in the base every menu extends: the menu says so, and so does each component that looked for it.
        { "Menu Base", "\"name\": \"DB\", \"tag\": \"DB\"", "\"name\": \"DB\"", "Main Menu", "Main Menu: no object tagged DB, which every menu needs" },
        { "Menu Base", "\"name\": \"DB\", \"tag\": \"DB\"", "\"name\": \"DB\"", "Stage Selector Menu",
            "Stage Selector Menu: MenuNav on 'MenuNav' found no object tagged DB (No DB Acess Script)" },
        { "Menu Base", "{\"type\": \"ResourcesAndPlayerPrefs\"}", "", "About Dozzle Mouse",
            "About Dozzle Mouse: object 'DB' tagged DB has no ResourcesAndPlayerPrefs, which every menu needs" },
        { "Dozzle Mouse Intro", "\"tag\": \"IntroPanel\",", "", "Dozzle Mouse Intro",
            "Dozzle Mouse Intro: no object tagged IntroPanel, which the button 'Canvas/IntroPanel/NextButton' (MenuNav.introPhaseAdvance) needs" },
        { "Main Menu", "\"settingsSoundBtn\": \"Canvas/SettingsPanel/SoundButton\",", "", "Main Menu",
            "Main Menu: MenuNav on 'MenuNav' has no settingsSoundBtn, which the button 'Canvas/SettingsPanel/SoundButton' (MenuNav.toggleSoundButton) needs" },
        { "Main Menu", "\"tag\": \"SocialMedia\",", "", "Main Menu", "Main Menu: no object tagged SocialMedia, which RateDozzleCounter on 'SocialMedia' needs" },
        { "Leaderboard", "\"tag\": \"GameCenter\",", "", "Leaderboard", "Leaderboard: no object tagged GameCenter, which the button 'Canvas/Board/Scores' (ResourcesAndPlayerPrefs.showLeaderboards), the button 'Canvas/AllBoardsButton' (ResourcesAndPlayerPrefs.showLeaderboards) and UpdateV1_1_Leaderboard on 'Leaderboard' need" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_menu_missing_a_partner_loads_and_warns_naming_scene_and_object(string file, string from, string to, string scene, string message)
    {
        using var world = new MenuWorld(null, Edited(file, from, to));
        world.Runtime.Log.DebugEnabled = false; // a release build says it too
        world.Open(scene);
        world.Host.RunFrames(5);
        Assert.Equal(scene, world.Scene);
        // Contains, not equality, because one missing object can give several messages, as the
        // untagged store does.
        Assert.Contains(message, world.ErrorLines);
        Assert.Equal(0, world.Runtime.ExceptionCount);
    }

    [Theory]
    [InlineData("Sandbox")]
    [InlineData("Level 3")]
    public void Scenes_that_are_not_menus_are_not_checked_as_menus(string scene) =>
        Assert.Empty(MenuSceneValidator.Problems(scene, []));

    /// <summary>
    /// With no objects at all, only the two needs common to every menu remain, in this order.
    /// </summary>
    [Fact]
    public void An_empty_menu_is_missing_its_store_and_its_canvas() =>
        Assert.Equal(["Settings: no object tagged DB, which every menu needs", "Settings: no object tagged Canvas, which every menu needs"],
            MenuSceneValidator.Problems(SceneNames.Settings, []));
}
