namespace Dozzle.Engine.Runtime;

/// <summary>How the desktop window is shown.</summary>
public enum WindowMode { Window, Borderless, FullScreen }

/// <summary>
/// The player's choices that belong to the machine rather than to the progress: volumes, the window, the frame
/// cap and focus pause. The host keeps them in its config folder; headless runs keep them in memory.
/// </summary>
public sealed record HostSettings
{
    /// <summary>Volumes from 0 to 1; music and effects are scaled by the master volume.</summary>
    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public WindowMode Mode { get; init; } = WindowMode.Window;
    /// <summary>The window's size in screen units when it is a window.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Frames a second at most; 0 follows the display's refresh (60 when it is unknown).</summary>
    public int FrameCap { get; init; }
    public bool PauseWhenUnfocused { get; init; } = true;
    /// <summary>The language's table code ("de", "pt_BR"); empty follows the machine's language.</summary>
    public string Language { get; init; } = "";
    /// <summary>Every text's size in percent: 100, 125 or 150.</summary>
    public int TextSize { get; init; } = 100;
    /// <summary>No shaking, no bouncing badges: things fade in where they would pop.</summary>
    public bool ReducedMotion { get; init; }
    /// <summary>A line at the bottom of the screen says what the sounds that matter are saying.</summary>
    public bool Captions { get; init; }
    /// <summary>The board's helping and hurting pieces in colours that colour-blind eyes tell apart.</summary>
    public bool SafePalette { get; init; }

    public static readonly HostSettings Defaults = new();

    /// <summary>The text sizes offered, in percent.</summary>
    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>The frame caps offered, 0 first (the display's refresh).</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>Window sizes offered, 16:9, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The same settings with every value brought into range (a hand-edited file may hold anything).</summary>
    public HostSettings Clamped() => this with
    {
        MasterVolume = Volume(MasterVolume),
        MusicVolume = Volume(MusicVolume),
        EffectsVolume = Volume(EffectsVolume),
        Mode = Enum.IsDefined(Mode) ? Mode : WindowMode.Window,
        FrameCap = FrameCap is < 0 or > 1000 ? 0 : FrameCap,
        Language = Language ?? "",
        TextSize = Array.IndexOf(TextSizes, TextSize) >= 0 ? TextSize : 100,
    };

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>
/// The live host settings of a runtime: a change applies the volumes at once and tells the host, which
/// applies the window and the frame cap and saves them.
/// </summary>
public sealed class HostSettingsService
{
    readonly GameRuntime _runtime;

    public HostSettingsService(GameRuntime runtime, HostSettings? initial = null)
    {
        _runtime = runtime;
        Current = (initial ?? HostSettings.Defaults).Clamped();
        ApplyVolumes();
    }

    public HostSettings Current { get; private set; }

    /// <summary>Raised after every change, on the main thread.</summary>
    public event Action<HostSettings>? Changed;

    /// <summary>The service of a runtime; a runtime without a host gets one in memory.</summary>
    public static HostSettingsService Of(GameRuntime runtime)
    {
        var s = runtime.Services.Get<HostSettingsService>();
        if (s is null) runtime.Services.Register(s = new HostSettingsService(runtime));
        return s;
    }

    public void Apply(HostSettings settings)
    {
        settings = settings.Clamped();
        if (settings == Current) return;
        Current = settings;
        ApplyVolumes();
        Changed?.Invoke(settings);
    }

    // Only what the player sees and hears: the simulation reads none of these.
    void ApplyVolumes()
    {
        _runtime.Audio.SetVolumes(Current.MasterVolume, Current.MusicVolume, Current.EffectsVolume);
        _runtime.Texts.Use(Current.Language);
        _runtime.Ui.TextScale = Current.TextSize / 100f;
        _runtime.Ui.ReducedMotion = Current.ReducedMotion;
        _runtime.Ui.SafePalette = Current.SafePalette;
        _runtime.Ui.Captions = Current.Captions;
    }
}
