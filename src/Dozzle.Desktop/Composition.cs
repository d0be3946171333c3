using System.Diagnostics;
using Dozzle.Desktop.Links;
using Dozzle.Desktop.Sound;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Desktop;

/// <summary>
/// The composition root: the log, the data folder and its store, the content beside the binaries, the
/// runtime with the game's components, and the sound. Nothing here needs a window.
/// </summary>
public sealed class Composition : IDisposable
{
    /// <summary>The scene shown when the asked-for scene is missing or broken.</summary>
    public const string FallbackScene = "Host Test";

    const string InUseByAnotherCopy = "is in use by another running copy of the game";

    readonly FileLogSink? _fileLog;
    readonly IPreferenceStore _store;
    DataFolderLock? _folderLock;
    bool _secondCopy;

    Composition(Logger log, FileLogSink? fileLog, IPreferenceStore store, GameRuntime runtime, SoundBank sounds)
    {
        Log = log;
        _fileLog = fileLog;
        _store = store;
        Runtime = runtime;
        Sounds = sounds;
    }

    public Logger Log { get; }
    public GameRuntime Runtime { get; }
    public SoundBank Sounds { get; }
    public RaylibAudioBackend? Audio { get; private set; }
    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    public static Composition Create(HostOptions options, int screenWidth, int screenHeight)
    {
#if DEBUG
        const bool debugLines = true;
#else
        const bool debugLines = false;
#endif
        var log = new Logger(debugLines, new ConsoleLogSink());
        string? dataDir = null;
        try { dataDir = DataFolders.Data(Game.GameContent.Folders, options.DataDir); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"No data folder ({e.Message}); progress will not be saved and no log file is written.");
        }

        StartupTrace.Mark("data folder");
        // A second copy on the same folder shows the saved progress and writes nothing: neither can then
        // overwrite what the other earned, and the log stays one copy's.
        DataFolderLock? folderLock = null;
        var secondCopy = false;
        if (dataDir is not null)
        {
            try
            {
                folderLock = DataFolderLock.TryAcquire(dataDir);
                secondCopy = folderLock is null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that refuses the lock file refuses the store's writes too; the store says so.
                if (DataFolders.LeadsOut(dataDir, DataFolderLock.FileName)) log.Warning(e.Message + ".");
            }
        }
        if (secondCopy)
            log.Warning($"Another copy of the game is running with the data folder {dataDir}: this one shows the saved progress, keeps nothing new and writes no log file.");

        // What a killed write left (a clip's .mp4.part, a file's temporary copy) goes before anything is written.
        if (dataDir is not null && folderLock is not null)
            foreach (var leftover in DataFolders.RemoveLeftovers(dataDir)) log.Info($"Removed {leftover}, left by a write that was cut short.");

        FileLogSink? fileLog = null;
        if (dataDir is not null && !secondCopy)
        {
            try
            {
                foreach (var name in new[] { "dozzle.log", "dozzle.1.log", "dozzle.2.log" })
                    if (DataFolders.LeadsOut(dataDir, name)) throw new IOException($"{Path.Combine(dataDir, name)} is a link out of the data folder, so it is not used");
                fileLog = new FileLogSink(Path.Combine(dataDir, "dozzle.log"));
                log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The log file in {dataDir} cannot be written ({e.Message}); logging to the console only.");
            }
        }

        // The store (the SQLite library, the key, the seal's check) and the service settings (the first JSON read,
        // which pays for the serializer's start) are read on pool threads while the runtime is made.
        IPreferenceStore store = dataDir is null ? new MemoryPreferenceStore()
            : new PendingPreferenceStore(aside => SqlitePreferenceStore.OpenOrFallback(dataDir, aside, secondCopy ? InUseByAnotherCopy : null), log);
        StartupTrace.Mark("store open");
        var content = Game.GameContent.Locate(options.ContentDir);
        if (!Directory.Exists(content.RootDirectory)) log.Error($"The content folder {content.RootDirectory} does not exist; nothing can be shown.");
        IDataFolder? files = dataDir is null ? null : new LocalFiles(dataDir);
        if (secondCopy && files is not null) files = new ReadingDataFolder(files, $"the data folder {InUseByAnotherCopy}");
        // A folder that takes no files has every write after a win (the replay, the clip, the boards) refused at once.
        else if (files is not null && dataDir is not null && !DataFolders.CanWrite(dataDir)) files = new ReadingDataFolder(files, "the data folder cannot be written");
        var settingsLog = new AsideLog(debugLines);
        var settingsRead = files is null ? null : Task.Run(() => Game.ServiceSettings.Load(content, files, settingsLog.Logger));
        var socialLog = new AsideLog(debugLines);
        var socialRead = Task.Run(() => Game.SocialSettings.Load(content, socialLog.Logger));
        var runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Preferences = store,
            Files = files,
            Log = log,
            RandomSeed = Environment.TickCount,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        StartupTrace.Mark("runtime made");
        var settings = settingsRead?.GetAwaiter().GetResult();
        settingsLog.WriteTo(log);
        if (options.LeaderboardUrl is { } leaderboard)
        {
            settings ??= Game.ServiceSettings.Load(runtime.Content, runtime.Files, runtime.Log);
            settings.Leaderboards = Game.LeaderboardMode.Online;
            settings.LeaderboardUrl = leaderboard;
        }
        if (settings is not null) runtime.Services.Register(settings);
        Game.GameSetup.Register(runtime);
        // The window's frames must not grow the shot log; headless trials need no such room.
        runtime.Services.Get<Game.ShotLogRecorder>()!.FramesReserved = Game.ShotLogRecorder.WindowFramesReserved;
        StartupTrace.Mark("game registered");
        var social = socialRead.GetAwaiter().GetResult();
        socialLog.WriteTo(log);
        runtime.Services.Register<IUrlOpener>(new SystemUrlOpener(log, social.appSchemes));
        StartupTrace.Mark("url opener");
        var sounds = new SoundBank(name => content.TryReadText(content.Layout.AudioFile(name)), content.Layout.AudioFile, log);
        var composition = new Composition(log, fileLog, store, runtime, sounds) { _folderLock = folderLock, _secondCopy = secondCopy };
        runtime.Clock.RealTimeSource = () => composition.Clock.Elapsed.TotalSeconds;
        return composition;
    }

    /// <summary>Plays through raylib when the audio device works; otherwise the game runs silently.</summary>
    public void UseAudio(bool deviceReady)
    {
        var audio = Runtime.Audio;
        if (deviceReady)
        {
            Audio = new RaylibAudioBackend(Sounds, Log);
            audio.Backend = Audio;
            audio.LengthOf = Audio.LengthOf;
        }
        else
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
            audio.Backend = new SilentAudioBackend(remember: false);
            audio.LengthOf = name => (float)(Sounds.Get(name)?.DurationSeconds ?? 0);
        }
    }

    /// <summary>Renders every clip in the background (after the first frame, so it does not slow the start).</summary>
    public void PrewarmSounds() =>
        Audio?.Prewarm(Runtime.Content.List("audio", "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>());

    /// <summary>What the player must be told once at start about their progress, or null.</summary>
    public string? StoreNotice
    {
        get
        {
            if (_secondCopy)
                return "Dozzle Mouse is already running with this data folder.\nYour saved progress is shown, but nothing new will be kept in this window.";
            var store = _store is PendingPreferenceStore pending ? pending.Ready() : _store;
            if (store is MemoryPreferenceStore { Problem: { } problem }) return $"Your progress cannot be saved this session: {problem}.";
            if (store is not SqlitePreferenceStore sqlite) return null;
            var readOnly = sqlite.IsReadOnly
                ? $"This data folder cannot be written{(sqlite.ReadOnlyReason is { } why ? $" ({why})" : "")}.\nYour saved progress is shown, but nothing new will be kept."
                : null;
            return sqlite.TamperNotice is { } tamper ? (readOnly is null ? tamper : tamper + "\n" + readOnly) : readOnly;
        }
    }

    /// <summary>Loads the first scene; a missing or broken one falls back to the host's test scene. Returns a notice to show, or null.</summary>
    public string? LoadFirstScene(string name)
    {
        (_store as PendingPreferenceStore)?.Ready();
        StartupTrace.Mark("store ready");
        if (Runtime.Scenes.LoadNow(name)) return null;
        var reason = Runtime.Scenes.LastError ?? "unknown reason";
        if (name != FallbackScene && Runtime.Scenes.LoadNow(FallbackScene))
        {
            Log.Warning($"Showing the \"{FallbackScene}\" scene instead of \"{name}\".");
            return null;
        }
        return $"The scene \"{name}\" could not be loaded:\n{reason}";
    }

    public void Dispose()
    {
        Audio?.Dispose();
        (_store as IDisposable)?.Dispose();
        _fileLog?.Dispose();
        _folderLock?.Dispose();
    }
}
