/*
 * Asks for a level whose file is missing or fails the level checks, and follows the fallback: the
 * picker of that level's stage loads and one dialog names the level and the reason. Closing the
 * dialog must leave the picker usable and free of exceptions.
 */
namespace Dozzle.Game.Tests.Level;

public class RefusedLevelTests
{
    /// <summary>
    /// The picker follows the level asked for, not the scene left: from Level 5, a failed Level 30
    /// leads to Stage 2.
    /// </summary>
    [Theory]
    [InlineData("Level 5", "Level 30", "Level Selector Menu Stage 2", "no such scene file")] // its file gone
    [InlineData("Level 5", "Level 7", "Level Selector Menu Stage 1", "two objects tagged Dozzle")] // refused by the level checks
    [InlineData("Level Selector Menu Stage 1", "Level 7", "Level Selector Menu Stage 1", "two objects tagged Dozzle")] // asked from the picker
    public void A_level_that_does_not_load_sends_the_player_to_its_picker_with_the_reason(string from, string level, string picker, string reason)
    {
        using var w = new GameWorld(withGameContent: true);
        // A second object tagged Dozzle is put at the head of the list, which is what the level
        // checks refuse.
        var broken = File.ReadAllText(Path.Combine(w.Root, "scenes", "Level 7.json"))
            .Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Dozzle\", \"tag\": \"Dozzle\" },");
        w.Write("scenes/Level 7.json", broken);
        File.Delete(Path.Combine(w.Root, "scenes", "Level 30.json"));
        Assert.True(w.Runtime.Scenes.LoadNow(from), w.Runtime.Scenes.LastError);
        w.Host.RunFrames(3);

        // The load is only requested here; the frames after it let it fail and the picker take its
        // place.
        w.Runtime.Scenes.LoadScene(level);
        w.Host.RunFrames(3);

        Assert.Equal(picker, w.Runtime.Scenes.ActiveSceneName);
        var dialog = Assert.Single(w.Runtime.Scene.FindAll<MsgDialog>());
        Assert.Contains(level, dialog._mainTxt!.Text);
        Assert.Contains(reason, dialog._mainTxt.Text);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);

        w.Runtime.Ui.Click(dialog._nextBtn!.GameObject);
        w.Host.Frame();
        Assert.Empty(w.Runtime.Scene.FindAll<MsgDialog>());
        Assert.Equal(0, w.Runtime.ExceptionCount);
    }
}
