using System.Globalization;
using System.Text.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Storage;

namespace Dozzle.Game;

/// <summary>Where the leaderboards live: on this computer only, or on a leaderboard server as well.</summary>
public enum LeaderboardMode { Local, Online }

/// <summary>How the local advert service behaves: normally, never loading (offline), or failing every show.</summary>
public enum AdvertMode { Online, Offline, Failing }

/// <summary>
/// Identifiers and knobs of the platform services: the shipped values are in content/settings/services.json, a
/// player's own overrides in services.json of the data folder. A bad file is reported and left out.
/// </summary>
public sealed class ServiceSettings
{
    public const string ContentFile = "settings/services.json";
    public const string LocalFile = "services.json";

    public string OverallLeaderboardId { get; set; } = "DZLB1";
    /// <summary>A level's board is this prefix and its number, unless <see cref="LevelLeaderboardIds"/> names one.</summary>
    public string LevelLeaderboardPrefix { get; set; } = "DZLB_HS_L";
    /// <summary>Boards configured one by one: level number (as text) to identifier.</summary>
    public Dictionary<string, string> LevelLeaderboardIds { get; set; } = new();
    public LeaderboardMode Leaderboards { get; set; } = LeaderboardMode.Local;
    /// <summary>The leaderboard server's address (http or https) when <see cref="Leaderboards"/> is Online.</summary>
    public string LeaderboardUrl { get; set; } = "";
    /// <summary>The local player's name; the computer's user name when not set.</summary>
    public string? PlayerName { get; set; }
    public AdvertMode Adverts { get; set; } = AdvertMode.Online;
    public float AdvertSeconds { get; set; } = 5f;
    public int RecordingFramesPerSecond { get; set; } = 5;
    public int RecordingWidth { get; set; } = 480;
    public float RecordingMaxSeconds { get; set; } = 30f;
    /// <summary>How many clips the recordings folder keeps; the oldest go first.</summary>
    public int RecordingsKept { get; set; } = 20;

    public static ServiceSettings Defaults { get; } = new();

    /// <summary>The board of a level from 10 to 75 (the caller checks the range).</summary>
    public string LevelLeaderboardId(int levelNum) =>
        LevelLeaderboardIds.TryGetValue(levelNum.ToString(CultureInfo.InvariantCulture), out var id) && id.Length > 0
            ? id
            : LevelLeaderboardPrefix + levelNum.ToString(CultureInfo.InvariantCulture);

    /// <summary>The shipped settings with the player's overrides on top; problems are logged and skipped.</summary>
    public static ServiceSettings Load(ContentStore content, IDataFolder files, Logger log)
    {
        var settings = new ServiceSettings();
        string? shipped = null, local = null;
        try { shipped = content.TryReadText(ContentFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"content/{ContentFile}: cannot be read ({e.Message}); service defaults are used."); }
        try { local = files.ReadText(LocalFile); }
        catch (IOException e) { log.Warning($"{LocalFile} in the data folder: {e.Message}"); }
        if (shipped is not null) settings.Apply(shipped, $"content/{ContentFile}", log);
        if (local is not null) settings.Apply(local, $"{LocalFile} in the data folder", log);
        settings.Check(log);
        return settings;
    }

    /// <summary>Copies the values a settings file gives onto this one.</summary>
    public void Apply(string json, string source, Logger log)
    {
        ServiceSettings? read;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            read = doc.Deserialize(ServiceSettingsJson.Default.ServiceSettings);
            if (read is null) return;
            if (read.LevelLeaderboardIds is null || read.LevelLeaderboardIds.Values.Any(v => v is null))
                throw new JsonException("LevelLeaderboardIds holds null");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var prop = typeof(ServiceSettings).GetProperties().FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                if (prop is null || !prop.CanWrite) continue;
                if (prop.Name == nameof(LevelLeaderboardIds))
                    foreach (var (k, v) in read.LevelLeaderboardIds) LevelLeaderboardIds[k] = v;
                else prop.SetValue(this, prop.GetValue(read));
            }
        }
        catch (JsonException e)
        {
            log.Warning($"{source}: not usable ({e.Message}); its settings are left out.");
        }
    }

    void Check(Logger log)
    {
        if (RecordingFramesPerSecond is < 1 or > 30) { log.Warning($"Service settings: RecordingFramesPerSecond {RecordingFramesPerSecond} is not 1 to 30; 5 is used."); RecordingFramesPerSecond = 5; }
        if (RecordingWidth is < 64 or > 1920) { log.Warning($"Service settings: RecordingWidth {RecordingWidth} is not 64 to 1920; 480 is used."); RecordingWidth = 480; }
        if (!(RecordingMaxSeconds is >= 1f and <= 600f)) { log.Warning($"Service settings: RecordingMaxSeconds {RecordingMaxSeconds} is not 1 to 600; 30 is used."); RecordingMaxSeconds = 30f; }
        if (!(AdvertSeconds is >= 0f and <= 60f)) { log.Warning($"Service settings: AdvertSeconds {AdvertSeconds} is not 0 to 60; 5 is used."); AdvertSeconds = 5f; }
        if (RecordingsKept < 1) RecordingsKept = 1;
        if (string.IsNullOrWhiteSpace(OverallLeaderboardId)) { log.Warning("Service settings: OverallLeaderboardId is empty; DZLB1 is used."); OverallLeaderboardId = "DZLB1"; }
        if (LevelLeaderboardPrefix is null) { log.Warning("Service settings: LevelLeaderboardPrefix is null; DZLB_HS_L is used."); LevelLeaderboardPrefix = "DZLB_HS_L"; }
    }
}
