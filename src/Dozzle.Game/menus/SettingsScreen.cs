/*
 * Keeps the settings widgets and the host's settings in step. Awake attaches the listeners and
 * fills the widgets from the current settings. From then on a host setting changes through one
 * path: a handler passes an edit to change, which applies it to the current settings and redraws
 * the whole screen from what the service then holds. The aim numbers go around that path, straight
 * to the progress store, and are read back on each redraw.
 */
using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// The settings screen: the three volumes (live), the window mode and size, the frame cap, pausing when the
/// window loses focus, the aim numbers, the language, the text size, reduced motion, captions, the
/// colour-blind-safe palette, the way to the key bindings, and a reset to the defaults. Every change takes effect
/// at once and is kept: the machine's settings by the host, the aim numbers in the progress store.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// The widgets are optional: wiring and redrawing skip a slider, toggle or text that is not
    /// set.
    /// </summary>
    public UiSlider? masterSlider;
    public UiSlider? musicSlider;
    public UiSlider? effectsSlider;
    public UiText? masterTxt;
    public UiText? musicTxt;
    public UiText? effectsTxt;
    public UiButton? windowModeBtn;
    public UiText? windowModeTxt;
    public UiButton? windowSizeBtn;
    public UiText? windowSizeTxt;
    public UiButton? frameCapBtn;
    public UiText? frameCapTxt;
    public UiToggle? pauseToggle;
    public UiToggle? aimNumbersToggle;
    public UiButton? languageBtn;
    public UiText? languageTxt;
    public UiButton? textSizeBtn;
    public UiText? textSizeTxt;
    public UiToggle? reducedMotionToggle;
    public UiToggle? captionsToggle;
    public UiToggle? safePaletteToggle;
    public UiButton? controlsBtn;
    public UiButton? resetBtn;

    /// <summary>
    /// Assigned in Awake; change and show rely on it, so neither may run earlier.
    /// </summary>
    HostSettingsService _settings = null!;
    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Awake()
    {
        _settings = HostSettingsService.Of(Runtime);
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        // The edit copies the settings current at the time of the event and replaces one value, so
        // changes made meanwhile to the others survive.
        masterSlider?.OnValueChanged.AddListener(v => change(s => s with { MasterVolume = v }));
        musicSlider?.OnValueChanged.AddListener(v => change(s => s with { MusicVolume = v }));
        effectsSlider?.OnValueChanged.AddListener(v => change(s => s with { EffectsVolume = v }));
        pauseToggle?.OnValueChanged.AddListener(v => change(s => s with { PauseWhenUnfocused = v }));
        // The store keeps the opposite sense, "off", so the toggle's value is negated here and
        // again when it is read in show.
        aimNumbersToggle?.OnValueChanged.AddListener(v => _dbAccess?.setAimNumbersOff(!v));
        reducedMotionToggle?.OnValueChanged.AddListener(v => change(s => s with { ReducedMotion = v }));
        captionsToggle?.OnValueChanged.AddListener(v => change(s => s with { Captions = v }));
        safePaletteToggle?.OnValueChanged.AddListener(v => change(s => s with { SafePalette = v }));
        ButtonWiring.Hook(languageBtn, nextLanguage);
        ButtonWiring.Hook(textSizeBtn, nextTextSize);
        ButtonWiring.Hook(windowModeBtn, nextWindowMode);
        ButtonWiring.Hook(windowSizeBtn, nextWindowSize);
        ButtonWiring.Hook(frameCapBtn, nextFrameCap);
        ButtonWiring.Hook(resetBtn, resetToDefaults);
        // The key bindings have their own screen; until it exists the button stays hidden.
        var hasControls = Runtime.Scenes.SceneExists(SceneNames.Controls);
        controlsBtn?.GameObject.SetActive(hasControls);
        if (hasControls) ButtonWiring.Hook(controlsBtn, () => Runtime.Scenes.LoadScene(SceneNames.Controls));
        show(_settings.Current);
    }

    /// <summary>
    /// Steps through the mode values 0, 1, 2 and back to 0; a mode added to the enum needs the 3
    /// raised, or it is never reached.
    /// </summary>
    public void nextWindowMode() => change(s => s with { Mode = (WindowMode)(((int)s.Mode + 1) % 3) });

    public void nextWindowSize() => change(s =>
    {
        var sizes = HostSettings.WindowSizes;
        // A size that is not in the list gives -1, so the next line picks index 0, the first
        // listed size. From the last entry the remainder also wraps to 0.
        var i = Array.FindIndex(sizes, z => z.Width == s.Width && z.Height == s.Height);
        var (w, h) = sizes[(i + 1) % sizes.Length];
        return s with { Width = w, Height = h };
    });

    public void nextFrameCap() => change(s =>
    {
        var caps = HostSettings.FrameCaps;
        // A cap outside the list has index -1 and moves to the first entry; the last one wraps
        // round to it too.
        return s with { FrameCap = caps[(Array.IndexOf(caps, s.FrameCap) + 1) % caps.Length] };
    });

    /// <summary>The machine's language first (""), then every language there is a table for.</summary>
    public void nextLanguage() => change(s =>
    {
        var codes = new List<string> { "" };
        codes.AddRange(Runtime.Texts.Languages.Select(l => l.Code));
        // An unknown code counts as index 0, the machine's language, so the next press gives the
        // first table's language. The list holds at least the empty code, so the remainder never
        // divides by zero; with no tables the choice stays on the machine's language.
        return s with { Language = codes[(Math.Max(codes.IndexOf(s.Language), 0) + 1) % codes.Count] };
    });

    public void nextTextSize() => change(s =>
    {
        var sizes = HostSettings.TextSizes;
        // Same stepping as the frame cap: an unlisted size goes to the first one.
        return s with { TextSize = sizes[(Array.IndexOf(sizes, s.TextSize) + 1) % sizes.Length] };
    });

    public void resetToDefaults()
    {
        // Must come before change: the redraw in there reads the aim numbers from the store, and
        // in the other order the toggle would keep showing the old choice.
        _dbAccess?.setAimNumbersOff(false);
        change(_ => HostSettings.Defaults);
    }

    /// <summary>
    /// Redraws from the service's current settings and not from the edited copy, so the screen
    /// shows what the service holds after applying.
    /// </summary>
    void change(Func<HostSettings, HostSettings> edit)
    {
        _settings.Apply(edit(_settings.Current));
        show(_settings.Current);
    }

    /// <summary>
    /// Sets sliders and toggles without notifying; otherwise each would call its listener, which
    /// calls change and so show again.
    /// </summary>
    void show(HostSettings s)
    {
        masterSlider?.SetValueWithoutNotify(s.MasterVolume);
        musicSlider?.SetValueWithoutNotify(s.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(s.EffectsVolume);
        pauseToggle?.SetIsOnWithoutNotify(s.PauseWhenUnfocused);
        // Without a store the aim numbers show as on.
        aimNumbersToggle?.SetIsOnWithoutNotify(!(_dbAccess?.returnAimNumbersOff() ?? false));
        reducedMotionToggle?.SetIsOnWithoutNotify(s.ReducedMotion);
        captionsToggle?.SetIsOnWithoutNotify(s.Captions);
        safePaletteToggle?.SetIsOnWithoutNotify(s.SafePalette);
        setText(languageTxt, languageName(s.Language));
        setText(textSizeTxt, s.TextSize.ToString(CultureInfo.InvariantCulture) + " %");
        setText(masterTxt, percent(s.MasterVolume));
        setText(musicTxt, percent(s.MusicVolume));
        setText(effectsTxt, percent(s.EffectsVolume));
        setText(windowModeTxt, windowModeName(s.Mode));
        setText(windowSizeTxt, s.Width.ToString(CultureInfo.InvariantCulture) + " x " + s.Height.ToString(CultureInfo.InvariantCulture));
        setText(frameCapTxt, frameCapName(s.FrameCap));
    }

    /// <summary>A language by its own name; the machine's choice says which language that is now.</summary>
    string languageName(string code)
    {
        var texts = Runtime.Texts;
        // Looks up the language the texts are using now, not the code passed in, so the settings
        // must be applied before this runs. A language without a table entry appears as its bare
        // code.
        var name = texts.Languages.FirstOrDefault(l => l.Code == texts.Language)?.Name ?? texts.Language;
        return code.Length == 0 ? "System (" + name + ")" : name;
    }

    internal static string windowModeName(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "Borderless full screen",
        WindowMode.FullScreen => "Full screen",
        _ => "Window",
    };

    /// <summary>
    /// Zero and negative caps mean no number of their own; a cap of 60 reads "60 a second".
    /// </summary>
    internal static string frameCapName(int cap) => cap <= 0 ? "Display refresh" : cap.ToString(CultureInfo.InvariantCulture) + " a second";

    /// <summary>
    /// Turns a fraction into whole percent, 0.5 giving "50 %". A half rounds to the even number, so
    /// 0.125 gives "12 %".
    /// </summary>
    static string percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    static void setText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }
}
