using System.Numerics;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Game.Tests;

/// <summary>
/// A game runtime over a throwaway content folder holding small fixture scenes, with a store and a log
/// that outlive scene loads and that the test can read.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <param name="withGameContent">Start from a copy of the game's own content folder.</param>
    /// <param name="preferences">The store the runtime uses, when not the in-memory one.</param>
    public GameWorld(bool validate = true, bool withGameContent = false, IPreferenceStore? preferences = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "dozzle-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        if (withGameContent) CopyTree(GameContent.Locate().RootDirectory, Root);
        Write("templates/IconAnim.json", """{ "name": "IconAnim" }""");
        Write("templates/IconStatic.json", """{ "name": "IconStatic" }""");
        Write("audio/win.json", "{}");
        Write("audio/lose.json", "{}");
        Runtime = new GameRuntime(new RuntimeOptions { Content = GameContent.Open(Root), Preferences = preferences ?? Store, Log = new Logger(true, LogSink) });
        if (validate) GameSetup.Register(Runtime);
        else Runtime.Components.RegisterAssembly(typeof(GameSetup).Assembly);
        Host = new HeadlessHost(Runtime);
    }

    public string Root { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SilentAudioBackend Audio => (SilentAudioBackend)Runtime.Audio.Backend;

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a scene and loads it at once; fails the test if it is refused.</summary>
    public void Load(string name, string json)
    {
        Write($"scenes/{name}.json", json);
        Assert.True(Runtime.Scenes.LoadNow(name), Runtime.Scenes.LastError);
    }

    /// <summary>Loads the small level fixture under the name and runs its first frame (the scene start).</summary>
    public void StartLevel(string name, int configuredSleep = 4)
    {
        Load(name, Fixtures.Level(configuredSleep));
        Host.Frame();
    }

    public T Get<T>(string objectName) where T : class =>
        Runtime.Scene.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    public LevelController Controller => Get<LevelController>("LevelController");
    public GameGUI Gui => Get<GameGUI>("GUI");
    /// <summary>The GUI's part that runs a level's end: the outcomes it was handed.</summary>
    public LevelEndFlow LevelEnd => Get<LevelEndFlow>("GUI");
    public DozzleController Mouse => Get<DozzleController>("Dozzle");
    public SleepRemaining Meter => Get<SleepRemaining>("!GUI/SleepRemaining");
    public ResourcesAndPlayerPrefs Db => Get<ResourcesAndPlayerPrefs>("DB");

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

/// <summary>Fixture scenes, as small as the behaviour under test allows.</summary>
public static class Fixtures
{
    public const string Db = """{ "name": "DB", "tag": "DB", "components": [ { "type": "ResourcesAndPlayerPrefs" } ] }""";
    public const string Gui = """{ "name": "GUI", "tag": "GUI", "components": [ { "type": "GameGUI" } ] }""";
    public const string MouseObject = """
        { "name": "Dozzle", "tag": "Dozzle", "position": [6, 0],
          "components": [ { "type": "AudioSource" }, { "type": "Animator" }, { "type": "ParticleSystem", "PlayOnAwake": false },
            { "type": "DozzleController", "dozzleAnims": ".", "dozzleZds": ".", "_winClip": "win", "_loseClip": "lose" } ] }
        """;
    public const string Meter = """
        { "name": "!GUI", "children": [ { "name": "SleepRemaining", "position": [-8, 4.5],
          "components": [ { "type": "SleepRemaining", "sleepIconAnim": "IconAnim", "sleepIconStatic": "IconStatic" } ] } ] }
        """;
    public const string CheeseObject = """{ "name": "Cheese", "tag": "Cheese", "position": [-6, 0] }""";

    public static string Controller(int sleep) =>
        $$"""{ "name": "LevelController", "tag": "LevelController", "components": [ { "type": "LevelController", "_levelSleepAmount": {{sleep}} } ] }""";

    /// <summary>A scene of the given objects.</summary>
    public static string Scene(params string[] objects) => $$"""{ "objects": [ {{string.Join(",\n", objects)}} ] }""";

    /// <summary>Everything a level scene must hold, and nothing more.</summary>
    public static string Level(int configuredSleep = 4) => Scene(Db, Controller(configuredSleep), Gui, MouseObject, Meter, CheeseObject);

    public static Vector2 P(float x, float y) => new(x, y);
}
