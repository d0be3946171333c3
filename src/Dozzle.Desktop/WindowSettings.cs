using System.Text.Json;
using Dozzle.Engine.Logging;

namespace Dozzle.Desktop;

/// <summary>
/// The desktop-only settings the game's own store does not hold: the window's size and whether it is
/// full screen, kept in window.json in the config folder. A missing or damaged file gives the defaults.
/// </summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, bool FullScreen = false)
{
    public const string FileName = "window.json";
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static WindowSettings Load(string folder, Logger log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new WindowSettings();
        try
        {
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path));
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
