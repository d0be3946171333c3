/*
 * Opens each kind of dialog over its screen, presses back once and checks that only the dialog
 * went: the scene, the quit flag and, in a level, the pause and level-end state must be untouched.
 * The dialog names in the theory data are also the switch keys in Open, which brings the dialog up
 * and returns its GameObject. An unmatched name falls to the default branch, the share offer, so a
 * new row needs its own case.
 */
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game.Tests.Menus;

/// <summary>One press, one action: the back key on a dialog over a screen closes the dialog, and the screen stays.</summary>
public sealed class OnePressTests
{
    public static TheoryData<string, string> Dialogs => new()
    {
        { SceneNames.StageSelectorMenu, "locked stage message" },
        { SceneNames.LevelSelectorMenuStage(1), "level card" },
        { SceneNames.About, "address message" },
        { SceneNames.MainMenu, "address message" },
        { SceneNames.MainMenu, "quit question" },
        { "Level 3", "skip offer" },
        { "Level 3", "share offer over the level-end dialog" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_back_key_on_a_dialog_closes_only_the_dialog(string screen, string dialog)
    {
        using var world = new MenuWorld(null, MenuNavTests.FixtureLevel(1), MenuNavTests.FixtureLevel(3));
        // Progress goes into the store before the scene is opened, so that the screen already
        // finds level 1 unlocked and scored when it starts.
        world.Store.SetInt("Level 1_levelunlocked", 1);
        world.Store.SetInt("Level 1_levelhighscore", 900);
        world.Open(screen);
        var opened = Open(world, dialog);
        // Proves the dialog was alive before the press; otherwise the check after it could pass
        // for nothing.
        Assert.False(opened.IsDestroyed);

        world.PressBack();

        Assert.True(opened.IsDestroyed, $"the {dialog} is still up");
        Assert.Equal(screen, world.Scene);
        Assert.False(world.Runtime.QuitRequested);
        // Menu screens have no GameGUI, so these checks run only for the level rows.
        if (world.Runtime.Scene.FindWithTag(GameTags.GUI)?.GetComponent<GameGUI>() is { } gui)
        {
            Assert.False(gui.isPauseMenuUp, "the same press also paused the level");
            // The level-end dialog under the offer is the next press's.
            if (dialog.Contains("level-end", StringComparison.Ordinal)) Assert.True(gui.isLevelOver);
        }
    }

    static GameObject Open(MenuWorld world, string dialog)
    {
        switch (dialog)
        {
            case "locked stage message":
                var picker = world.Runtime.Scene.FindAll<ItemPickerMenu>().Single();
                picker.showLockedMsg(2);
                return picker.lockedMsgInstance!;
            case "level card":
                return world.Runtime.Scene.FindAll<ItemPickerMenu>().Single().openLevelCard(1)!.GameObject;
            case "address message":
                world.Runtime.Services.Register<IUrlOpener>(new RecordingUrlOpener("none"));
                world.Click("Canvas/TwitterButton");
                return world.Runtime.Scene.FindAll<SocialMediaConnect>().Single().addressMsgInstance!;
            case "quit question":
                // This back press opens the question; the one in the test is the second and must
                // close it.
                world.PressBack();
                return world.Object("Canvas/Quit Dialog");
            case "skip offer":
                world.Get<GameGUI>("GUI").displaySkipLevel();
                world.Host.Frame();
                return world.Runtime.Scene.FindAll<MsgDialog>().Single().GameObject;
            default:
                var gui = world.Get<GameGUI>("GUI");
                // The level-end dialog comes first so that the offer lies over it. Single then
                // requires exactly one MsgDialog in the scene.
                gui.displayEndLevelDialog();
                gui.displayShareShot();
                world.Host.Frame();
                return world.Runtime.Scene.FindAll<MsgDialog>().Single().GameObject;
        }
    }
}
