using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Scenes;

/// <summary>
/// Loads scenes by name from content/scenes/NAME.json. <see cref="LoadScene"/> takes effect at the end of
/// the frame, so the caller's code goes on. A scene that fails to load leaves the current one running,
/// logs why and raises <see cref="LoadFailed"/>.
/// </summary>
public sealed class SceneManager
{
    readonly GameRuntime _runtime;
    string? _pending;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    public string ActiveSceneName => _runtime.Scene.Name;

    /// <summary>The scene that was active before this one ("" at start-up): where a screen opened from two places goes back to.</summary>
    public string PreviousSceneName { get; private set; } = "";

    /// <summary>The message of the last failed load, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Raised with the scene name and the reason when a load fails.</summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>Raised with the scene name after a load succeeded, before the new scene's first frame.</summary>
    public event Action<string>? Loaded;

    /// <summary>Checks run on a built scene before it replaces the current one; a message refuses it.</summary>
    public List<Func<string, IReadOnlyList<GameObject>, string?>> Validators { get; } = new();

    public bool IsLoadPending => _pending is not null;

    /// <summary>Asks for the scene to be loaded at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(string name) => _pending = name;

    public bool SceneExists(string name) => _runtime.Content.Exists(FileOf(name));

    string FileOf(string name) => _runtime.Content.Layout.SceneFile(name);

    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    /// <summary>Loads at once (start-up and tests); false, with <see cref="LastError"/>, when the scene is refused.</summary>
    public bool LoadNow(string name)
    {
        List<GameObject> roots;
        try
        {
            roots = Build(name);
        }
        catch (SceneLoadException e)
        {
            Fail(name, e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Fail(name, $"{FileOf(name)}: {e.Message}");
            return false;
        }

        var scene = _runtime.Scene;
        // Everything of the old scene goes, but the objects kept across loads.
        foreach (var root in scene.Roots.ToArray())
            if (!root.SurvivesSceneLoad) _runtime.Lifecycle.MarkDestroyed(root);
        _runtime.Lifecycle.ProcessDestroys();
        _runtime.Scheduler.ForgetDestroyed();

        PreviousSceneName = scene.Name;
        scene.Name = name;
        foreach (var r in roots)
            scene.Add(r);
        _runtime.Clock.MarkSceneLoaded();
        LastError = null;
        _runtime.Lifecycle.ActivateSet(SceneBuilder.DepthFirst(roots));
        Loaded?.Invoke(name);
        return true;
    }

    List<GameObject> Build(string name)
    {
        var builder = new SceneBuilder(_runtime);
        BuildInto(builder, name, new List<string>());
        builder.ApplyFields();
        foreach (var validate in Validators)
        {
            var problem = validate(name, builder.Roots);
            if (problem is not null) throw new SceneLoadException(problem);
        }
        return builder.Roots.ToList();
    }

    void BuildInto(SceneBuilder builder, string name, List<string> chain)
    {
        var file = FileOf(name);
        if (chain.Contains(name))
        {
            var from = chain[^1];
            throw new SceneLoadException(from == name
                ? $"{file}: extends itself."
                : $"{FileOf(from)}: 'extends' goes round in a circle: {string.Join(" extends ", chain[chain.IndexOf(name)..].Append(name).Select(n => $"\"{n}\""))}.");
        }
        chain.Add(name);
        var json = _runtime.Content.TryReadText(file) ?? throw new SceneLoadException($"{file}: no such scene file.");
        // A level and the base it extends are read again at every load, but parsed again only when the text changed.
        var def = ParsedContent.Of(_runtime.Content).Get(file, json, text => SceneParser.ParseScene(name, file, text));
        if (def.Extends is not null) BuildInto(builder, def.Extends, chain);
        foreach (var o in def.Objects) builder.BuildRoot(o);
        foreach (var o in def.Overrides) builder.ApplyOverride(o, file);
    }

    void Fail(string name, string message)
    {
        LastError = message;
        _runtime.Log.Error($"Scene \"{name}\" was not loaded: {message}");
        LoadFailed?.Invoke(name, message);
    }
}
