using Dozzle.Engine.Audio;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;
using Dozzle.Engine.UI;

namespace Dozzle.Game.Tests.Menus;

/// <summary>
/// The game's real content with a store, a log and a data folder the test can read; scenes are loaded the
/// way the game loads them and buttons pressed by path. A store given to the constructor plays a later run.
/// </summary>
public sealed class MenuWorld : IDisposable
{
    readonly string? _root;

    /// <param name="store">A store to carry on from (a later run of the game).</param>
    /// <param name="fixtures">Content files (path, text) laid over a copy of the real content, such as small levels.</param>
    public MenuWorld(MemoryPreferenceStore? store = null, params (string Path, string Text)[] fixtures)
    {
        Store = store ?? new MemoryPreferenceStore();
        var content = GameContent.Locate();
        if (fixtures.Length > 0)
        {
            _root = Path.Combine(Path.GetTempPath(), "dozzle-menus-test-" + Guid.NewGuid().ToString("N"));
            CopyFolder(content.RootDirectory, _root);
            foreach (var (path, text) in fixtures)
            {
                var full = Path.Combine(_root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            content = GameContent.Open(_root);
        }
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Content = content,
            Preferences = Store,
            Files = Files,
            Log = new Logger(true, LogSink),
        });
        GameSetup.Register(Runtime);
        Host = new HeadlessHost(Runtime);
    }

    public MemoryPreferenceStore Store { get; }
    public MemoryDataFolder Files { get; } = new();
    public MemoryLogSink LogSink { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public SilentAudioBackend Audio => (SilentAudioBackend)Runtime.Audio.Backend;
    public RecordingUrlOpener Links => (RecordingUrlOpener)Runtime.Services.Get<IUrlOpener>()!;
    public string Scene => Runtime.Scenes.ActiveSceneName;

    /// <summary>Loads a scene at once and runs its first frame (the scene start); fails the test if it is refused.</summary>
    public void Open(string scene)
    {
        Assert.True(Runtime.Scenes.LoadNow(scene), Runtime.Scenes.LastError);
        Host.Frame();
    }

    /// <summary>Runs frames until a requested load has happened and the new scene has started.</summary>
    public void Settle()
    {
        Host.Frame();
        Host.Frame();
    }

    /// <summary>Clicks the button at the path and lets the frame (and any load it asks for) happen.</summary>
    public void Click(string path)
    {
        Assert.True(Runtime.Ui.Click(path), $"no clickable button at '{path}' in {Scene}");
        Settle();
    }

    public void PressBack()
    {
        Host.PressKey(Engine.Input.Key.Escape);
        Settle();
    }

    public GameObject Object(string path) =>
        Runtime.Scene.Find(path, includeInactive: true) ?? throw new InvalidOperationException($"no '{path}' in {Scene}");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{path}' in {Scene}");

    public string TextOf(string path) => Get<UiText>(path).Text;

    public int Count<T>() where T : class => Runtime.Scene.FindAll<T>(includeInactive: true).Count;

    public void Dispose()
    {
        if (_root is null) return;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public string[] ErrorLines => LogSink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();
}
