/*
 * Drives the settings screen through button clicks and pointer input, then compares three places:
 * the host's settings, the texts and controls on screen, and the runtime services or store the
 * settings feed. Each test gets its own MenuWorld, so it begins with a new store. The tests click
 * on from state to state, so each expected value depends on the clicks before it.
 */
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>The settings screen as the player meets it: reached from the tray, every control changes the host's settings.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    const string Card = "Canvas/Card/";
    readonly MenuWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Read again on each access, so an assert after a click sees the settings as they are then,
    /// not an earlier copy.
    /// </summary>
    HostSettings Current => HostSettingsService.Of(_w.Runtime).Current;

    [Fact]
    public void The_tray_leads_to_the_screen_and_its_controls_cycle_toggle_and_slide_into_the_settings()
    {
        _w.Open(SceneNames.MainMenu);
        _w.Click("Canvas/SettingsPanel/MoreButton");
        Assert.Equal(SceneNames.Settings, _w.Scene);
        // The component is fetched once and read again after a click, so the label must change in
        // place; a rebuilt label would leave this one stale.
        var modeText = _w.Runtime.Scene.Find(Card + "Window Mode Button/Label")!.GetComponent<UiText>()!;
        Assert.Equal("Window", modeText.Text);

        _w.Click(Card + "Window Mode Button");
        Assert.Equal(WindowMode.Borderless, Current.Mode);
        Assert.Equal("Borderless full screen", modeText.Text);
        // Two more clicks pass the third mode and return to the start: Window, Borderless, the
        // third, Window.
        _w.Click(Card + "Window Mode Button");
        _w.Click(Card + "Window Mode Button");
        Assert.Equal(WindowMode.Window, Current.Mode); // round the three

        _w.Click(Card + "Window Size Button");
        Assert.Equal((1600, 900), (Current.Width, Current.Height));
        _w.Click(Card + "Frame Cap Button");
        Assert.Equal(30, Current.FrameCap);
        _w.Click(Card + "Pause Toggle");
        Assert.False(Current.PauseWhenUnfocused);
        _w.Click(Card + "Aim Numbers Toggle");
        Assert.Equal(1, _w.Store.GetInt("_aimNumbersOff")); // shown by default; the cheese's aim reads this

        // The slider is pressed 30 % of the way along its width, so the volume must come out at
        // 0.3 to two decimals and the label at 30 %. The frame between down and up lets the press
        // be handled while it is held.
        var music = _w.Runtime.Scene.Find(Card + "Music Slider")!;
        var rect = music.GetComponent<RectTransform>()!.ScreenRect;
        _w.Host.PointerDown(new(rect.X + rect.Width * 0.3f, rect.Center.Y));
        _w.Host.Frame();
        _w.Host.PointerUp();
        _w.Host.Frame();
        Assert.Equal(0.3f, Current.MusicVolume, 2);
        Assert.Equal("30 %", _w.Runtime.Scene.Find(Card + "Music Value")!.GetComponent<UiText>()!.Text);

        // Reset must reach the controls as well as the settings: the slider object found earlier
        // goes back to 1 and both toggles show on. The aim numbers key is inverted, so on is
        // stored as 0.
        _w.Click(Card + "Reset Button");
        Assert.Equal(HostSettings.Defaults, Current);
        Assert.Equal(1f, music.GetComponent<UiSlider>()!.Value);
        Assert.True(_w.Runtime.Scene.Find(Card + "Pause Toggle")!.GetComponent<UiToggle>()!.IsOn);
        Assert.True(_w.Runtime.Scene.Find(Card + "Aim Numbers Toggle")!.GetComponent<UiToggle>()!.IsOn);
        Assert.Equal(0, _w.Store.GetInt("_aimNumbersOff"));
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }

    [Fact]
    public void The_language_button_switches_every_text_at_once_and_the_options_are_kept()
    {
        // The machine's language has to be set before Apply, which picks the language in use from
        // it while the setting itself is empty.
        _w.Runtime.Texts.SystemLanguage = "fr_FR.UTF-8";
        HostSettingsService.Of(_w.Runtime).Apply(Current); // as the host starts: the machine's language
        _w.Open(SceneNames.Settings);
        UiText Text(string path) => _w.Runtime.Scene.Find(path)!.GetComponent<UiText>()!;
        var title = Text("Canvas/Title");
        var language = Text(Card + "Language Button/Label");
        Assert.Equal(("Réglages", "Système (Français)"), (title.DisplayText, language.DisplayText));

        // The button's order is the machine's language, en, de, es, fr, pt_BR and round again.
        // DisplayText is the translated text, while Text stays as the scene wrote it.
        _w.Click(Card + "Language Button"); // English
        Assert.Equal(("en", "Settings", "English"), (Current.Language, title.DisplayText, language.DisplayText));
        _w.Click(Card + "Language Button"); // Deutsch, without leaving the screen
        Assert.Equal(("de", "Einstellungen", "Fenster"), (Current.Language, title.DisplayText, Text(Card + "Window Mode Button/Label").DisplayText));
        Assert.Equal("Settings", title.Text); // the scene keeps its English

        _w.Click(Card + "Text Size Button");
        _w.Click(Card + "Reduced Motion Toggle");
        _w.Click(Card + "Captions Toggle");
        _w.Click(Card + "Safe Palette Toggle");
        Assert.Equal((125, true, true, true), (Current.TextSize, Current.ReducedMotion, Current.Captions, Current.SafePalette));
        // The settings hold the text size in percent and the UI takes a factor, so 125 becomes
        // 1.25.
        Assert.Equal((1.25f, true, true, true), (_w.Runtime.Ui.TextScale, _w.Runtime.Ui.ReducedMotion, _w.Runtime.Ui.Captions, _w.Runtime.Ui.SafePalette));
        _w.Click(Card + "Text Size Button");
        _w.Click(Card + "Text Size Button");
        Assert.Equal(100, Current.TextSize); // round the three

        for (var i = 0; i < 4; i++) _w.Click(Card + "Language Button"); // es, fr, pt_BR, then the machine's again
        // The setting is empty again, yet the language in use is fr, taken from fr_FR.UTF-8.
        Assert.Equal(("", "fr"), (Current.Language, _w.Runtime.Texts.Language));
        _w.Click(Card + "Reset Button");
        Assert.Equal(HostSettings.Defaults, Current);
        Assert.Equal(0, _w.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_size_not_in_the_list_moves_to_the_first_and_the_controls_button_waits_for_its_screen()
    {
        // Applied before the scene opens, so the label must show a size that is not in the list
        // from the start.
        HostSettingsService.Of(_w.Runtime).Apply(HostSettings.Defaults with { Width = 1000, Height = 700 });
        _w.Open(SceneNames.Settings);
        Assert.Equal("1000 x 700", _w.Runtime.Scene.Find(Card + "Window Size Button/Label")!.GetComponent<UiText>()!.Text);
        _w.Click(Card + "Window Size Button");
        Assert.Equal(HostSettings.WindowSizes[0], (Current.Width, Current.Height));
        // The expected value follows the content: the button is active exactly when the controls
        // scene exists. A button that is not found counts as inactive.
        Assert.Equal(_w.Runtime.Scenes.SceneExists(SceneNames.Controls), _w.Runtime.Scene.Find(Card + "Controls Button")?.ActiveSelf ?? false);

        // Settings was opened directly here, not from the main menu, and back must still lead
        // there.
        _w.PressBack();
        _w.Settle();
        Assert.Equal(SceneNames.MainMenu, _w.Scene);
    }
}
