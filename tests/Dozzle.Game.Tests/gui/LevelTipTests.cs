
/*
 * Gives Level 20 a LevelTip and checks when its text and picture take over the panel that the
 * tutorial and power-marker messages also use. Both tests start a level, look at the panel, press
 * Ok and start again in the same world, so what was seen or put off must outlive the scene load.
 */
namespace Dozzle.Game.Tests.LevelGui;

/// <summary>A level's one-time tip on the tutorial panel.</summary>
public sealed class LevelTipTests : IDisposable
{
    const string TipLevel = """
        { "extends": "Level Base",
          "objects": [
            { "template": "Cheese", "position": [-6, 0], "layer": 8 },
            { "name": "Tip", "components": [ { "type": "LevelTip", "tipText": "Switches flip gates.", "tipImage": "trigger_button" } ] } ],
          "overrides": [ { "path": "Dozzle", "position": [5, 0] } ] }
        """;

    readonly LevelWorld _w = new();

    /// <summary>
    /// LevelWorld's constructor writes a plain scene for this level; the field is initialised
    /// before this body runs, so the tip version is the one that stays.
    /// </summary>
    public LevelTipTests() => _w.World.Write("scenes/Level 20.json", TipLevel);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use, because every start loads a new scene with a new panel.
    /// </summary>
    LevelMsgsDialog Panel => _w.Runtime.Scene.Find("Canvas/Level Msgs Panel", includeInactive: true)!.GetComponent<LevelMsgsDialog>()!;

    [Fact]
    public void The_tip_shows_alone_with_the_time_stopped_and_never_again_once_closed()
    {
        _w.Start(20);
        var msgs = Panel;
        Assert.True(msgs.GameObject.ActiveSelf);
        Assert.True(_w.Gui.inGUI);
        Assert.Equal(0f, _w.Runtime.Clock.TimeScale);
        Assert.Equal("Switches flip gates.", msgs._tipTxt!.Text);
        Assert.True(msgs._tipTxt.GameObject.ActiveSelf);
        Assert.Equal("trigger_button", msgs._tipImg!.Sprite?.Name);
        Assert.True(msgs._tipImg.GameObject.ActiveSelf);
        // The tutorial's own parts make way for it.
        Assert.False(msgs._cheeseImg!.GameObject.ActiveSelf);
        Assert.False(msgs._fingerImg!.GameObject.ActiveSelf);
        Assert.False(msgs._PowerLrgImg!.GameObject.ActiveSelf);
        Assert.False(msgs._powerMarkerTxt!.GameObject.ActiveSelf);

        _w.Click("Canvas/Level Msgs Panel/Card/Ok Button");
        Assert.False(_w.Gui.inGUI);
        Assert.Equal(1f, _w.Runtime.Clock.TimeScale);

        _w.Start(20);
        Assert.False(Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tip_that_meets_the_power_marker_message_waits_for_the_next_start()
    {
        _w.Start(12);
        _w.Gui.retryLevel();
        // One frame only loads the level again. A second would run its start and spend the
        // power-marker message there, leaving nothing for the tip to meet.
        _w.Host.Frame();
        // The next level start brings the power-marker message; the tip must not take its panel nor be spent.
        _w.Start(20);
        Assert.True(Panel._PowerLrgImg!.GameObject.ActiveSelf);
        Assert.False(Panel._tipTxt!.GameObject.ActiveSelf);
        _w.Click("Canvas/Level Msgs Panel/Card/Ok Button");

        // The message was spent at the last start, so the panel is free and the tip, still unseen,
        // gets it.
        _w.Start(20);
        Assert.True(Panel.GameObject.ActiveSelf);
        Assert.Equal("Switches flip gates.", Panel._tipTxt!.Text);
    }
}
