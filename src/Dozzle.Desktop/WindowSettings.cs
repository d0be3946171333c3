using System.Text.Json;
using System.Text.Json.Serialization;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;

namespace Dozzle.Desktop;

/// <summary>
/// The desktop-only settings the game's own store does not hold, kept in window.json in the config folder: the
/// window's size and mode, the frame cap, the volumes, focus pause and the aim numbers. A missing or damaged
/// file gives the defaults; a file from before the mode was kept reads its full-screen flag as borderless.
/// </summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, bool FullScreen = false)
{
    public const string FileName = "window.json";
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, Converters = { new JsonStringEnumConverter() } };

    public WindowMode? Mode { get; init; }
    public int FrameCap { get; init; }
    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public bool PauseWhenUnfocused { get; init; } = true;
    public bool ShowAimNumbers { get; init; }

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
        ShowAimNumbers = ShowAimNumbers,
    }.Clamped();

    public static WindowSettings From(HostSettings s) => new(s.Width, s.Height, s.Mode != WindowMode.Window)
    {
        Mode = s.Mode,
        FrameCap = s.FrameCap,
        MasterVolume = s.MasterVolume,
        MusicVolume = s.MusicVolume,
        EffectsVolume = s.EffectsVolume,
        PauseWhenUnfocused = s.PauseWhenUnfocused,
        ShowAimNumbers = s.ShowAimNumbers,
    };

    public static WindowSettings Load(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path), Json);
            if (s is { Width: >= 320, Height: >= 180 }) return s;
            log.Warning($"{path}: window size out of range; using the default size.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"{path} could not be read ({e.Message}); using the default window settings.");
        }
        return new WindowSettings();
    }

    /// <summary>Writes through a temporary file, so a crash leaves the old settings or the new, never half.</summary>
    public void Save(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window settings could not be saved to {path}: {e.Message}");
        }
    }
}
