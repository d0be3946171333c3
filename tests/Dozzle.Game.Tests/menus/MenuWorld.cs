using Dozzle.Engine.Assets;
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
public sealed class MenuWorld
{
    public MenuWorld(MemoryPreferenceStore? store = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Content = ContentStore.Locate(),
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

    public string[] ErrorLines => LogSink.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();
}
