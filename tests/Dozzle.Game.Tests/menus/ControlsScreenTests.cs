using Dozzle.Engine.Input;

namespace Dozzle.Game.Tests.Menus;

/// <summary>The key bindings screen: reached from the settings tray, binds the next key, refuses a taken one, resets.</summary>
public sealed class ControlsScreenTests : IDisposable
{
    readonly MenuWorld _w = new();

    public void Dispose() => _w.Dispose();


    string KeyShown(int row) => _w.Runtime.Scene.Find("Canvas/Rows")!.Transform.Children[row].Find("Key Button/Label")!.GameObject.GetComponent<Engine.UI.UiText>()!.Text;

    void ClickRow(int row) => Assert.True(_w.Runtime.Ui.Click(_w.Runtime.Scene.Find("Canvas/Rows")!.Transform.Children[row].Find("Key Button")!.GameObject));

    void Press(Key key)
    {
        _w.Host.PressKey(key);
        _w.Host.Frame();
    }

    [Fact]
    public void A_row_takes_the_next_key_refuses_one_in_use_gives_up_on_escape_and_reset_restores()
    {
        _w.Open(SceneNames.MainMenu);
        _w.Click("Canvas/SettingsPanel/KeysButton");
        Assert.Equal(SceneNames.Controls, _w.Scene);
        var keys = _w.Runtime.Input.Bindings;
        var pause = keys.Actions.Select(a => a.Action).ToList().IndexOf(GameActions.Pause);
        Assert.Equal("P", KeyShown(pause));

        ClickRow(pause);
        Press(Key.K);
        Assert.Equal(Key.K, keys.KeyOf(GameActions.Pause));
        Assert.Equal("K", KeyShown(pause));

        // Space is the shot's: refused, and the message names who has it.
        ClickRow(pause);
        Press(Key.Space);
        Assert.Equal(Key.K, keys.KeyOf(GameActions.Pause));
        Assert.Contains("Pick up / shoot", _w.TextOf("Canvas/Message"));

        // Escape while waiting keeps the old key and stays on the screen; then it is the back key again.
        ClickRow(pause);
        Press(Key.Escape);
        Assert.Equal(Key.K, keys.KeyOf(GameActions.Pause));
        Assert.Equal(SceneNames.Controls, _w.Scene);

        _w.Click("Canvas/Reset");
        Assert.Equal(Key.P, keys.KeyOf(GameActions.Pause));
        Assert.Equal("P", KeyShown(pause));
        _w.PressBack();
        Assert.Equal(SceneNames.MainMenu, _w.Scene);
    }
    [Fact]
    public void The_pause_panel_names_the_pause_key_as_bound()
    {
        Assert.True(_w.Runtime.Input.Bindings.TryBind(GameActions.Pause, Key.O, out _));
        _w.Store.SetInt("Level 1_levelMsgDisplayedFlag", 1);
        _w.Open("Level 1");
        _w.Runtime.Scene.FindWithTag(GameTags.GUI)!.GetComponent<GameGUI>()!.displayPauseMenu();
        _w.Host.Frame();
        Assert.Equal("Resume (O)", _w.TextOf("Canvas/Pause Panel/Card/Resume Caption"));
        Assert.StartsWith("Esc or O", _w.TextOf("Canvas/Pause Panel/Card/Keys Text"));
    }
}
