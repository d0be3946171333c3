using System.Numerics;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Input;
using Dozzle.Engine.Localization;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Scenes;
using Dozzle.Engine.Storage;
using Dozzle.Engine.Timing;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Runtime;

/// <summary>What a runtime is made from: the content always, the rest filled by hosts and left at the defaults by tests.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The game's content folder, laid out as the game says.</summary>
    public required ContentStore Content { get; init; }
    public IPreferenceStore? Preferences { get; init; }
    /// <summary>The data folder for files the game keeps (leaderboards, recordings); in memory when not given.</summary>
    public IDataFolder? Files { get; init; }
    public Logger? Log { get; init; }
    public int RandomSeed { get; init; } = 12345;
    /// <summary>The engine screen in pixels: the 16:9 game view, origin bottom-left, y up.</summary>
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
}

/// <summary>
/// One running game: its clock, input, objects, physics, content, store and services, and the frame
/// loop that drives them. Nothing is static, so tests can run many side by side.
/// </summary>
public sealed class GameRuntime
{
    public GameRuntime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log = options.Log ?? Logger.Silent();
        Content = options.Content ?? throw new ArgumentException("The runtime needs the game's content folder.", nameof(options));
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        Files = options.Files ?? new MemoryDataFolder();
        Random = new Random(options.RandomSeed);
        Input = new InputState { ScreenWidth = options.ScreenWidth, ScreenHeight = options.ScreenHeight };
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Templates = new TemplateLibrary(Content);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Assets = new AssetLibrary(Content, Log);
        Audio = new AudioSystem(Content, Log);
        Ui = new UiSystem(this);
        Texts = new StringTables(Content, Log);
        // Headless until a host says otherwise: links are only recorded.
        Services.Register<IUrlOpener>(new RecordingUrlOpener());
    }

    public GameClock Clock { get; } = new();
    public InputState Input { get; }
    public Logger Log { get; }
    public ContentStore Content { get; }
    public IPreferenceStore Preferences { get; }
    public IDataFolder Files { get; }
    public Random Random { get; }
    public Scene Scene { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public ComponentRegistry Components { get; } = new();
    public PhysicsWorld Physics { get; }
    public AssetLibrary Assets { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    /// <summary>The player's texts in the chosen language; read only where texts are drawn.</summary>
    public StringTables Texts { get; }
    public ServiceRegistry Services { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    readonly MainThreadQueue _posted = new();

    /// <summary>Runs the action on the main thread at the start of the next frame; callable from any thread.</summary>
    public void Post(Action action) => _posted.Post(action);

    /// <summary>Actions posted and not yet run.</summary>
    public int PostedCount => _posted.Count;

    /// <summary>Frames per second the host aims for; 0 or less lets it follow the display.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>
    /// While set, looping animation states stand still (a menu nobody touches stops breathing, so the host can stop
    /// redrawing it); states that run once still finish.
    /// </summary>
    public bool HoldLoopingAnimations { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; found without allocating, as the host asks every frame.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            var all = Scene.AllObjects;
            for (var i = 0; i < all.Count; i++)
            {
                var go = all[i];
                if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var components = go.Components;
                for (var c = 0; c < components.Count; c++)
                {
                    if (components[c] is not Camera { Enabled: true } cam) continue;
                    if (go.CompareTag("MainCamera")) return cam;
                    first ??= cam;
                }
            }
            return first;
        }
    }

    /// <summary>Counts of exceptions caught in component calls; tests read it.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>
    /// One frame: posted actions, fixed steps with physics and its callbacks, pending starts, UI input, updates,
    /// due coroutines and delayed calls, late updates; then destroys and a pending scene load.
    /// The host sets the input snapshot before and draws after.
    /// </summary>
    public void RunFrame(double unscaledSeconds)
    {
        var steps = Clock.BeginFrame(unscaledSeconds);
        _posted.RunAll(Log);
        Lifecycle.RunStarts();
        for (var i = 0; i < steps; i++)
        {
            Clock.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdates();
                Physics.Step(GameClock.FixedStepSeconds);
                Physics.DispatchEvents();
            }
            finally { Clock.InFixedStep = false; }
        }
        Lifecycle.RunStarts();
        Ui.ProcessPointer();
        Lifecycle.RunUpdates();
        Scheduler.RunDue();
        Lifecycle.RunLateUpdates();
        EndFrame();
    }

    void EndFrame()
    {
        Lifecycle.ProcessDestroys();
        Scenes.ProcessPendingLoad();
    }

    /// <summary>Creates an empty live object, optionally under a parent; components added later wake at once.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is not null) go.Transform.SetParent(parent, keepWorldPlacement: false);
        Scene.Add(go);
        return go;
    }

    /// <summary>Builds a template at a world position and rotation (degrees), optionally under a parent; its Awake and enable calls run at once.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        var go = Build(template, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return Wake(go);
    }

    /// <summary>Builds a template at its own local placement under the parent (or at the root).</summary>
    public GameObject Instantiate(Template template, Transform? parent = null) => Wake(Build(template, parent));

    GameObject Build(Template template, Transform? parent)
    {
        var builder = new SceneBuilder(this);
        var go = builder.BuildRoot(template.Root);
        if (parent is not null) go.Transform.SetParent(parent, keepWorldPlacement: false);
        builder.ApplyFields();
        return go;
    }

    GameObject Wake(GameObject go)
    {
        Scene.Add(go);
        if (go.ActiveInHierarchy) Lifecycle.ActivateSet(SceneBuilder.DepthFirst([go]));
        return go;
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delaySeconds > 0f) Scheduler.DestroyLater(target, delaySeconds);
        else Lifecycle.MarkDestroyed(target);
    }

    /// <summary>Removes one component from its object at once, after its disable and destroy calls.</summary>
    public void Destroy(Component component) => Lifecycle.DestroyNow(component);

    internal void ReportException(Component c, string call, Exception e)
    {
        ExceptionCount++;
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"{c.GetType().Name}.{call} on '{SafePath(c)}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    static string SafePath(Component c)
    {
        try { return c.GameObject.Transform.Path; }
        catch (Exception) { return c.GameObject?.Name ?? "?"; }
    }
}

/// <summary>Services the host provides to the game by interface (leaderboards, adverts, recording, links).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
