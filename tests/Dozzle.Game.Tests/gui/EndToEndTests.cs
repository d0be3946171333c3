/*
 * Plays levels as a player would: Shoot drags the cheese and lets go, Press clicks a button, and
 * frames are stepped until the game reaches the next state. The results are then read from the
 * dialogs, the store and the clock. Each RunUntil has a limit, so a game that gets stuck fails the
 * test instead of hanging it.
 */
using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Game.Tests.LevelGui;

/// <summary>Whole levels played through the pointer, headless: a win and on to the next level, a loss and a retry.</summary>
public sealed class EndToEndTests : IDisposable
{
    readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    void Press(GameObject widget)
    {
        // Press and release each get a frame of their own, so the game sees them one after the
        // other. The click has been handled by the time the method returns.
        var at = _w.Runtime.Ui.ScreenCenterOf(widget);
        _w.Host.PointerDown(at);
        _w.Host.Frame();
        _w.Host.PointerUp();
        _w.Host.Frame();
    }

    /// <summary>
    /// The shot flies away from the pull: the cheese starts at (-6, 0), so dragging it to (-6,
    /// -1.5) sends it straight up. No frame runs after the release, so the caller must step the
    /// world.
    /// </summary>
    void Shoot(Vector2 pullTo)
    {
        _w.Host.PointerDownAtWorld(new Vector2(-6, 0));
        _w.Host.RunFrames(3);
        _w.Host.PointerMoveToWorld(pullTo);
        _w.Host.RunFrames(3);
        _w.Host.PointerUp();
    }

    [Fact]
    public void Win_level_1_see_the_replay_and_the_dialog_then_go_on_to_level_2()
    {
        _w.Start(1);
        // The first-level tip is up; the player closes it before shooting.
        Press(_w.Runtime.Scene.Find("Canvas/Level Msgs Panel/Card/Ok Button")!);
        Assert.False(_w.Gui.inGUI);

        Shoot(new Vector2(-8, 0));
        Assert.True(_w.Host.RunUntil(() => _w.Runtime.Scene.FindAll<DrawBouncePath>().Count == 1, 600), "the shot never reached Dozzle");
        var replay = _w.Runtime.Scene.FindAll<DrawBouncePath>().Single();
        Assert.True(_w.Host.RunUntil(() => replay.isDrawing, 120));
        Assert.NotEmpty(replay.line!.Points);

        var dialog = _w.RunToEndDialog();
        Assert.Equal("1000", dialog.scoreTxt!.Text); // no bounce, the one unit of sleep spent
        Assert.Equal("Level 1", dialog.levelNameTxt!.Text);
        Assert.Equal("Not Bad", dialog._levelMsgText!.Text);
        Assert.Equal("Bronze Star Vect", dialog._starRatingImg!.Sprite!.Name);
        Assert.Equal("1300", dialog.leaderboardTxt!.Text); // level 1's fixed target
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);

        _w.Host.RunSeconds(0.5); // the dialog springs up before the player can aim at a button
        Press(dialog._nextLevelBtn!.GameObject);
        _w.Host.Frame();
        Assert.Equal("Level 2", _w.Scene);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);
        Assert.False(_w.Gui.inGUI);
        Assert.Equal(1, _w.Store.GetInt("Level 2_levelunlocked"));
        Assert.Equal(1000, _w.Store.GetInt("Level 1_levelhighscore"));
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }

    [Fact]
    public void Lose_a_level_and_retry_it()
    {
        _w.Start(2);
        // Level 2 starts with two units of sleep and each shot spends one, so two misses lose it.
        for (var shot = 0; shot < 2; shot++)
        {
            Assert.True(_w.Host.RunUntil(() => !_w.Ctrl.isLevelPaused() && _w.Runtime.Clock.TimeScale == 1f, 900));
            Shoot(new Vector2(-6, -1.5f)); // straight up the board, nowhere near the mouse
            // The clock runs at 1.5 while the shot is under way, so any other speed means that it
            // is over.
            Assert.True(_w.Host.RunUntil(() => _w.Runtime.Clock.TimeScale != 1.5f, 900), "the cheese never came to rest");
        }
        Assert.True(_w.Ctrl.isFailed());
        // The level counts as failed before its dialog exists, so the dialog needs a wait of its
        // own.
        Assert.True(_w.Host.RunUntil(() => _w.Gui.levelFailDialogInstance is not null, 300));
        var fail = _w.Gui.levelFailDialogInstance!.GetComponent<LevelFailDialog>()!;
        Assert.StartsWith("The sleep ran out", fail._messageTxt!.Text);

        _w.Host.RunSeconds(0.5);
        Press(fail._retryLevelBtn!.GameObject);
        _w.Host.Frame();
        Assert.Equal("Level 2", _w.Scene);
        Assert.Null(_w.Gui.levelFailDialogInstance);
        Assert.False(_w.Ctrl.isFailed());
        Assert.Equal(2, _w.Ctrl.curSleepAmount);
        // The first start and the retry count as one attempt each.
        Assert.Equal(2, _w.Store.GetInt("Level 2_levelNumAttempts"));
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }
}
