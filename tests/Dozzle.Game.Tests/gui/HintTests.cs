/*
 * Checks the graded hints on the game's own levels: when the button appears, which keys reach it,
 * what each further grade draws, and where the grade used is kept after a win. Each test builds a
 * GameWorld with the game's content, seeds the attempt counter before the scene loads, and runs
 * one frame so that the scene has started. It then presses keys or calls showNextHint directly.
 * The expected path and the winning shot are read from the stored solution, so they follow the
 * level content.
 */
using System.Numerics;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>Graded hints from the stored solution, and the grade kept with the score they helped.</summary>
public sealed class HintTests
{
    /// <summary>
    /// Brings a level to its given start. The counter is stored one lower because the load itself
    /// is the last start: for 3 the store gets 2. The caller owns the returned world and has to
    /// dispose of it.
    /// </summary>
    static GameWorld LevelAfterStarts(int starts, string level = "Level 5")
    {
        var world = new GameWorld(withGameContent: true);
        world.Store.SetInt($"{level}_levelNumAttempts", starts - 1);
        Assert.True(world.Runtime.Scenes.LoadNow(level), world.Runtime.Scenes.LastError);
        world.Host.Frame();
        return world;
    }

    static HintDisplay Hints(GameWorld world) => world.Get<HintDisplay>("Hints");

    // What the keys do while the HUD's hint button shows: the board's keys aim, the button has its own key and Tab.
    [Theory]
    [InlineData("Space", true, 0)]
    [InlineData("Pad", true, 0)]
    [InlineData("Right Left Up Down Space", true, 0)]
    [InlineData("H", false, 1)]
    [InlineData("H H H H", false, HintGrades.Max)]
    [InlineData("Tab Space", false, 1)]
    [InlineData("Tab Space Space", true, 1)]
    [InlineData("Tab Left Space", true, 0)]
    [InlineData("Hover Space", true, 0)]
    [InlineData("P P Space", true, 0)]
    public void The_board_keeps_its_keys_while_the_hint_button_shows(string presses, bool pickedUp, int grade)
    {
        // The third start is the first one that offers the button, so it is up in each of the
        // cases.
        using var world = LevelAfterStarts(3);
        world.Store.SetInt("Level 5_levelMsgDisplayedFlag", 1);
        var button = world.Runtime.Scene.Find("Canvas/Hint Button")!;
        // With a control already focused, Space could go there instead of to the board, and the
        // cases would prove nothing.
        Assert.Null(world.Runtime.Ui.Navigator.Focused);
        // Each word is one step with a frame after it. In "Tab Left Space" Tab focuses the button,
        // Left gives the keys back to the board, and Space picks up the cheese with the grade
        // still 0.
        foreach (var press in presses.Split(' '))
        {
            switch (press)
            {
                case "Pad":
                    world.Host.ConnectGamepad(true);
                    world.Host.PressButton(Engine.Input.GamepadButton.South);
                    break;
                case "Hover":
                    // The pointer is moved over the button but not pressed; the Space that follows
                    // must still reach the board.
                    world.Host.PointerMove(world.Runtime.Ui.ScreenCenterOf(button));
                    break;
                default:
                    // Any other word has to name a member of the Key enum, as Enum.Parse throws on
                    // an unknown one.
                    world.Host.PressKey(Enum.Parse<Engine.Input.Key>(press));
                    break;
            }
            world.Host.Frame();
        }
        var aim = world.Runtime.Scene.FindWithTag(GameTags.Cheese)!.GetComponent<CheeseAimInput>()!;
        Assert.Equal(pickedUp, aim.isKeyAiming);
        Assert.Equal(grade, Hints(world).grade);
        // Once used, the button gives the focus back to the board.
        if (grade > 0 && !presses.EndsWith("Tab", StringComparison.Ordinal)) Assert.Null(world.Runtime.Ui.Navigator.Focused);
    }

    [Fact]
    public void The_hint_key_follows_its_binding_and_the_button_names_it()
    {
        using var world = new GameWorld(withGameContent: true);
        world.Store.SetInt("Level 5_levelNumAttempts", 2);
        // Bound before the level loads, so this covers the tooltip as it is first built, not a
        // change during play.
        Assert.True(world.Runtime.Input.Bindings.TryBind(GameActions.Hint, Engine.Input.Key.J, out _));
        Assert.True(world.Runtime.Scenes.LoadNow("Level 5"), world.Runtime.Scenes.LastError);
        world.Host.Frame();
        Assert.Equal("Hint (J)", world.Runtime.Scene.Find("Canvas/Hint Button")!.GetComponent<Engine.UI.UiSelectable>()!.Tooltip);
        world.Host.PressKey(Engine.Input.Key.H);
        world.Host.Frame();
        // The default key must have lost its effect: H leaves the grade at 0, and J then raises it
        // to 1.
        Assert.Equal(0, Hints(world).grade);
        world.Host.PressKey(Engine.Input.Key.J);
        world.Host.Frame();
        Assert.Equal(1, Hints(world).grade);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void HintButtonComesAfterTwoAttemptsThatDidNotWin(int starts, bool offered)
    {
        using var world = LevelAfterStarts(starts);
        // Inactive objects are included because after one or two starts the button is in the scene
        // but switched off.
        Assert.Equal(offered, world.Runtime.Scene.Find("Canvas/Hint Button", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void EachAskShowsOneGradeMoreOfTheSolutionsFirstShot()
    {
        // A first start will do, since showNextHint is called directly and does not need the
        // button, which is still hidden.
        using var world = LevelAfterStarts(1);
        var hints = Hints(world);
        var spot = world.Runtime.Scene.Find("Hints/Bounce Spot", includeInactive: true)!;
        var guide = world.Runtime.Scene.Find("Hints/Direction Guide", includeInactive: true)!;
        var path = world.Runtime.Scene.Find("Hints/Whole Path", includeInactive: true)!;
        var expected = SolutionHint.For(world.Runtime.Content, "Level 5")!;

        hints.showNextHint();
        Assert.Equal((true, false, false), (spot.ActiveSelf, guide.ActiveSelf, path.ActiveSelf));
        // Level 5's first bounce is on the top wall, under the HUD plate: the spot shows just below the plate.
        Assert.Equal(expected.Path[1].X, spot.Transform.Position.X);
        Assert.InRange(spot.Transform.Position.Y, 3.4f, 4.1f);
        // Guards the premise of the range above: the solution's own bounce lies higher than 4.5,
        // so a spot between 3.4 and 4.1 has really been moved down.
        Assert.True(expected.Path[1].Y > 4.5f);
        hints.showNextHint();
        Assert.Equal((true, true, false), (spot.ActiveSelf, guide.ActiveSelf, path.ActiveSelf));
        hints.showNextHint();
        // One ask more than there are parts to show: the grade has to stay at WholePath.
        hints.showNextHint();
        Assert.Equal((true, true, true), (spot.ActiveSelf, guide.ActiveSelf, path.ActiveSelf));
        Assert.Equal(HintGrades.WholePath, hints.grade);
        // The path starts where the cheese is shot from and ends at the mouse.
        var line = path.GetComponent<Dozzle.Engine.Rendering.LineRenderer>()!;
        Assert.Equal(expected.Path.Count + 1, line.PositionCount);
        Assert.Equal(new Vector3(expected.Path[^1], 0f), line.GetPosition(line.PositionCount - 1));
    }

    [Fact]
    public void TheGradeUsedIsKeptWithTheScoreTheLogAndTheDialog()
    {
        using var world = LevelAfterStarts(3, "Level 12");
        Hints(world).showNextHint();
        Hints(world).showNextHint();
        // The solution's shot, aimed through the cheese's own narrow calls from where it lies.
        var stroke = StoredSolution.Load(world.Runtime.Content, "Level 12")!.Strokes[0];
        // Just the first stroke is played, so the test relies on Level 12's stored solution
        // winning with a single shot.
        world.Get<CheeseMover>("Cheese").shootFrom(stroke.PullTo);
        var recorder = world.Runtime.Services.Get<ShotLogRecorder>()!;
        Assert.True(world.Host.RunUntil(() => recorder.Last is not null, 5000));

        Assert.True(recorder.Last!.Outcome!.Won);
        Assert.Equal(HintGrades.Direction, recorder.Last.HintLevel);
        // The grade is read back from the log, the level's stored result and the best attempt, so
        // a win that misses one of them fails here.
        Assert.Equal(HintGrades.Direction, world.Db.returnLevelHintLevel("Level 12"));
        Assert.Equal(HintGrades.Direction, world.Runtime.Services.Get<BestAttempts>()!.Load("Level 12")!.HintLevel);
        // And with the score reported to the level's board.
        Assert.True(world.Host.RunUntil(() => System.Text.RegularExpressions.Regex.IsMatch(world.Runtime.Files.ReadText("leaderboards.json") ?? "", "DZLB_HS_L12[^\\]]*\"hintLevel\": 2"), 200),
            world.Runtime.Files.ReadText("leaderboards.json") ?? "no boards written");
        Assert.True(world.Host.RunUntil(() => world.Gui.levelEndDialogInstance is not null, 2000));
        Assert.Equal("Hint 2", world.Gui.levelEndDialogInstance!.GetComponent<LevelEndDialog>()!._hintMarkTxt!.Text);
    }
}
