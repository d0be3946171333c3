using Dozzle.Engine.Input;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Tests.UI;

/// <summary>The focus that keys and gamepads move: where it goes, what it presses, and what a dialog's backdrop hides.</summary>
public class NavigationTests
{
    // A column of three buttons with a fourth to the right of the middle one, a button the keys skip,
    // and a dialog (inactive at first) whose backdrop covers everything but its own button.
    const string Scene = """
        { "objects": [
          { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "Top", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100], "AnchoredPosition": [0, 300] }, { "type": "UiImage" }, { "type": "UiButton" } ] },
            { "name": "Middle", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100], "AnchoredPosition": [0, 0] }, { "type": "UiImage" }, { "type": "UiButton" } ] },
            { "name": "Side", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100], "AnchoredPosition": [600, 20] }, { "type": "UiImage" }, { "type": "UiButton" } ] },
            { "name": "Bottom", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100], "AnchoredPosition": [0, -300] }, { "type": "UiImage" },
                { "type": "UiButton", "OnClick": [ { "target": "Counter", "method": "count" } ] } ] },
            { "name": "Pause", "components": [ { "type": "RectTransform", "SizeDelta": [100, 100], "AnchoredPosition": [-800, 400] }, { "type": "UiImage" }, { "type": "UiButton", "Navigable": false } ] },
            { "name": "Dialog", "active": false, "components": [ { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] }, { "type": "UiPanel" } ],
              "children": [ { "name": "Ok", "components": [ { "type": "RectTransform", "SizeDelta": [300, 100] }, { "type": "UiImage" },
                  { "type": "UiButton", "OnClick": [ { "target": "Counter", "method": "count" } ] } ] } ] }
          ] }
        ] }
        """;

    static TestWorld Load()
    {
        var world = new TestWorld(("scenes/Nav.json", Scene));
        Assert.True(world.Runtime.Scenes.LoadNow("Nav"), world.Runtime.Scenes.LastError);
        world.Host.PointerMove(new System.Numerics.Vector2(5, 5));
        world.Host.Frame();
        return world;
    }

    static string? Press(TestWorld w, Key key)
    {
        w.Host.PressKey(key);
        w.Host.Frame();
        return w.Runtime.Ui.Navigator.Focused?.Name;
    }

    [Fact]
    public void Arrows_go_to_the_nearest_widget_that_way_and_tab_goes_round_in_reading_order()
    {
        using var w = Load();
        Assert.Equal("Top", w.Runtime.Ui.Navigator.Focused?.Name); // a screen starts on its first widget
        Assert.False(w.Runtime.Ui.Navigator.MovedByKeys);
        Assert.Equal("Middle", Press(w, Key.Down));
        Assert.True(w.Runtime.Ui.Navigator.MovedByKeys);
        Assert.Equal("Side", Press(w, Key.Right));
        Assert.Equal("Side", Press(w, Key.Right)); // nothing further right
        Assert.Equal("Middle", Press(w, Key.Left));
        Assert.Equal("Bottom", Press(w, Key.Down));
        Assert.Equal("Top", Press(w, Key.Tab));   // round, and the pause button with its own key is never reached
        w.Host.HoldKey(Key.LeftShift, true);
        Assert.Equal("Bottom", Press(w, Key.Tab));
    }

    [Fact]
    public void Enter_and_the_pad_press_the_focus_and_the_game_does_not_see_the_key()
    {
        using var w = Load();
        w.Host.ConnectGamepad(true);
        w.Runtime.Ui.Navigator.Focus(w.Runtime.Scene.Find("Canvas/Bottom")!.GetComponent<UiButton>());
        var counter = w.Runtime.Scene.Find("Counter")!.GetComponent<ClickCounter>()!;
        w.Host.PressKey(Key.Enter);
        w.Host.Frame();
        Assert.False(w.Runtime.Input.KeyPressed(Key.Enter));
        w.Host.PressButton(GamepadButton.South);
        w.Host.Frame();
        Assert.Equal(2, counter.Clicks);
        w.Host.PressButton(GamepadButton.DpadUp);
        w.Host.Frame();
        Assert.Equal("Middle", w.Runtime.Ui.Navigator.Focused?.Name);
        // The stick steps once per push, not once per frame it is held.
        w.Host.SetAxis(GamepadAxis.LeftY, -1f);
        w.Host.RunFrames(5);
        Assert.Equal("Top", w.Runtime.Ui.Navigator.Focused?.Name);
        w.Host.SetAxis(GamepadAxis.LeftY, 0f);
        w.Host.Frame();
        w.Host.SetAxis(GamepadAxis.LeftY, 1f);
        w.Host.Frame();
        Assert.Equal("Middle", w.Runtime.Ui.Navigator.Focused?.Name);
    }

    [Fact]
    public void A_dialog_backdrop_hides_what_is_under_it_and_the_focus_follows_the_pointer()
    {
        using var w = Load();
        w.Runtime.Scene.Find("Canvas/Dialog", includeInactive: true)!.SetActive(true);
        // The old focus is under the backdrop now: the dialog's own button takes it.
        w.Host.Frame();
        Assert.Equal("Ok", w.Runtime.Ui.Navigator.Focused?.Name);
        Assert.Equal("Ok", Press(w, Key.Down));
        Assert.Equal("Ok", Press(w, Key.Up));
        w.Runtime.Scene.Find("Canvas/Dialog", includeInactive: true)!.SetActive(false);

        var side = w.Runtime.Scene.Find("Canvas/Side")!;
        w.Host.PointerMove(w.Runtime.Ui.ScreenCenterOf(side));
        w.Host.Frame();
        Assert.Equal("Side", w.Runtime.Ui.Navigator.Focused?.Name);
        Assert.False(w.Runtime.Ui.Navigator.MovedByKeys);
        // With nothing to focus, the keys are left to the game.
        w.Host.PressKey(Key.Space);
        w.Runtime.Scene.Find("Canvas")!.SetActive(false);
        w.Host.Frame();
        Assert.True(w.Runtime.Input.KeyPressed(Key.Space));
    }
}
