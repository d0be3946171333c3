namespace Dozzle.Engine.Objects;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects built by a scene load or from a template get their create calls together once the
/// whole set exists; objects made by code get them as components are added.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> _components = new();
    bool _activeSelf = true;

    public GameObject(Runtime.GameRuntime runtime, string name = "GameObject")
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime.GameRuntime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The list itself, for the engine's loops: a foreach over the interface would box its enumerator.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The live scene holding this object, or null while it is being built or once destroyed.</summary>
    internal Scenes.Scene? Scene { get; set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>Destroy was asked for; it takes effect at the end of the frame, and no calls reach it meanwhile.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void SetActiveWhileBuilding(bool active) => _activeSelf = active;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent(Scenes.ComponentRegistry.Create(type));

    /// <summary>
    /// The first canvas and the first rect transform among the components, kept as components come and go:
    /// the UI asks for them at every level of its trees, several times a frame.
    /// </summary>
    internal UI.Canvas? FirstCanvas { get; private set; }
    internal UI.RectTransform? FirstRect { get; private set; }

    /// <summary>Attaches a component; on a live, active object its create and enable calls run at once.</summary>
    internal Component AddComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        if (component is UI.Canvas canvas) FirstCanvas ??= canvas;
        else if (component is UI.RectTransform rect) FirstRect ??= rect;
        if (Scene is not null && ActiveInHierarchy) Runtime.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>This object's component, else the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t) list.Add(t);
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, list, includeInactive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        if (component == FirstCanvas) FirstCanvas = GetComponent<UI.Canvas>();
        if (component == FirstRect) FirstRect = GetComponent<UI.RectTransform>();
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        if (Scene is null || IsDestroyed) return;
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        Runtime.Lifecycle.PropagateActive(this, now);
    }

    public override string ToString() => Transform.Path;
}
