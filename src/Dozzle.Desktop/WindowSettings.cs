using System.Text.Json;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop;

/// <summary>
/// The desktop-only settings the game's own store does not hold, kept in window.json in the config folder: the
/// window's size and mode, the frame cap, the volumes and focus pause. A missing file gives
/// the defaults; a damaged or absurd one is reported and replaced by them; a file from before the mode was kept
/// reads its full-screen flag as borderless.
/// </summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, bool FullScreen = false)
{
    public const string FileName = "window.json";
    /// <summary>No screen is wider or taller; beyond it X and OpenGL fail before the game could say why.</summary>
    public const int MaxSide = 16384;

    // Settable, not init-only: the JSON code made at build time would set an init-only one missing from an older
    // file to zero, where a setter is called only for what the file holds.
    public WindowMode? Mode { get; set; }
    public int FrameCap { get; set; }
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool PauseWhenUnfocused { get; set; } = true;
    public string Language { get; set; } = "";
    public int TextSize { get; set; } = 100;
    public bool ReducedMotion { get; set; }
    public bool Captions { get; set; }
    public bool SafePalette { get; set; }

    public HostSettings ToHost() => new HostSettings
    {
        Width = Width,
        Height = Height,
        Mode = Mode ?? (FullScreen ? WindowMode.Borderless : WindowMode.Window),
        FrameCap = FrameCap,
        MasterVolume = MasterVolume,
        MusicVolume = MusicVolume,
        EffectsVolume = EffectsVolume,
        PauseWhenUnfocused = PauseWhenUnfocused,
        Language = Language,
        TextSize = TextSize,
        ReducedMotion = ReducedMotion,
        Captions = Captions,
        SafePalette = SafePalette,
    }.Clamped();

    public static WindowSettings From(HostSettings s) => new(s.Width, s.Height, s.Mode != WindowMode.Window)
    {
        Mode = s.Mode,
        FrameCap = s.FrameCap,
        MasterVolume = s.MasterVolume,
        MusicVolume = s.MusicVolume,
        EffectsVolume = s.EffectsVolume,
        PauseWhenUnfocused = s.PauseWhenUnfocused,
        Language = s.Language,
        TextSize = s.TextSize,
        ReducedMotion = s.ReducedMotion,
        Captions = s.Captions,
        SafePalette = s.SafePalette,
    };

    public static WindowSettings Load(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        if (Directory.Exists(folder) && DataFolders.LeadsOut(folder, FileName))
        {
            log.Warning($"{path} is a link out of the config folder, so it is not used; the default window settings are used.");
            return new WindowSettings();
        }
        if (!File.Exists(path)) return new WindowSettings();
        string problem;
        try
        {
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), DesktopJson.Default.WindowSettings);
            if (s is { Width: >= 320 and <= MaxSide, Height: >= 180 and <= MaxSide }) return s;
            problem = s is null ? "it holds null" : $"the window size {s.Width}x{s.Height} is out of range (320x180 to {MaxSide}x{MaxSide})";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"it could not be read: {e.Message}";
        }
        log.Warning($"{path}: {problem}; the default window settings are used and saved over it.");
        var defaults = new WindowSettings();
        defaults.Save(folder, log);
        return defaults;
    }

    /// <summary>
    /// A window size that fits the monitor (its size in screen units; 0 when unknown), and fits
    /// <see cref="MaxSide"/> in any case. Sizes that fit are kept as they are.
    /// </summary>
    public static (int Width, int Height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Min(width, monitorWidth > 0 ? Math.Min(monitorWidth, MaxSide) : MaxSide),
         Math.Min(height, monitorHeight > 0 ? Math.Min(monitorHeight, MaxSide) : MaxSide));

    /// <summary>Writes through a temporary file, so a crash leaves the old settings or the new, never half.</summary>
    public void Save(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (DataFolders.LeadsOut(folder, FileName)) throw new IOException("it is a link out of the config folder");
            var temp = path + ".tmp";
            File.Delete(temp); // one left by a crash, or a link put there, is never written through
            File.WriteAllText(temp, JsonSerializer.Serialize(this, DesktopJson.Default.WindowSettings));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window settings could not be saved to {path}: {e.Message}");
        }
    }
}
