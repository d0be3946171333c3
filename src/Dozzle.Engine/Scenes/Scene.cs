using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Scenes;

/// <summary>The live objects: the loaded scene's and those kept across loads. Look-ups see active objects only.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    /// <summary>
    /// In order of adding, a parent before its children; giving a listed object another parent does
    /// not move it here.
    /// </summary>
    readonly List<GameObject> _all = new();

    /// <summary>The name of the loaded scene ("Main Menu", "Level 12").</summary>
    public string Name { get; internal set; } = "";

    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<GameObject> AllObjects => _all;

    /// <summary>The same list, for the engine's walks made every frame (no interface calls).</summary>
    internal List<GameObject> AllObjectList => _all;

    /// <summary>The first active object carrying the tag, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _all)
            if (!go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>
    /// The list is a fresh one, so the caller may add or remove objects while going through it;
    /// empty when nothing matches.
    /// </summary>
    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _all)
            if (!go.IsDestroyed && go.CompareTag(tag) && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    /// <summary>An active object by path from a root ("!GUI/SleepRemaining"), or by name anywhere.</summary>
    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            // "!GUI/SleepRemaining" splits into the root "!GUI" and the rest, "SleepRemaining". A
            // leading slash is dropped, so "/Cheese" matches a root only, where "Cheese" matches
            // at any depth.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in _roots)
            {
                if (root.IsDestroyed || root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                // A miss goes on to the next root, as another of the same name may hold the rest
                // of the path.
                if (t is not null && (includeInactive || t.GameObject.ActiveInHierarchy)) return t.GameObject;
            }
            return null;
        }
        foreach (var go in _all)
            if (!go.IsDestroyed && go.Name == nameOrPath && (includeInactive || go.ActiveInHierarchy)) return go;
        return null;
    }

    /// <summary>Every component of the type on live objects, in scene order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in _all)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentList)
                if (c is T t) list.Add(t);
        }
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var go in _all)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Marks the whole tree from its topmost parent down, since SceneManager.LoadNow tests the flag
    /// on roots alone.
    /// </summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null) root = root.Parent;
        Mark(root.GameObject);

        static void Mark(GameObject g)
        {
            g.SurvivesSceneLoad = true;
            foreach (var c in g.Transform.ChildList) Mark(c.GameObject);
        }
    }

    /// <summary>Adds a built object and its subtree (depth-first) to the live set.</summary>
    internal void Add(GameObject go)
    {
        if (go.Transform.Parent is null) _roots.Add(go);
        AddSubtree(go);
    }

    void AddSubtree(GameObject go)
    {
        go.Scene = this;
        _all.Add(go);
        foreach (var c in go.Transform.ChildList) AddSubtree(c.GameObject);
    }

    internal void Remove(GameObject go)
    {
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
        _roots.Remove(go);
        RemoveSubtree(go);
    }

    void RemoveSubtree(GameObject go)
    {
        go.Scene = null;
        _all.Remove(go);
        foreach (var c in go.Transform.ChildList) RemoveSubtree(c.GameObject);
    }

    /// <summary>
    /// Must run while the old parent is still set: old and new are compared to tell whether the
    /// object stops or starts being a root.
    /// </summary>
    internal void OnParentChanging(GameObject go, Transform? newParent)
    {
        if (go.Transform.Parent is null && newParent is not null) _roots.Remove(go);
        else if (go.Transform.Parent is not null && newParent is null) _roots.Add(go);
        // An object in no scene joins with its subtree through its new parent; one already listed
        // must not be added twice.
        if (newParent?.GameObject.Scene == this && go.Scene is null) AddSubtree(go);
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void MoveRootToEnd(GameObject go)
    {
        // Appends only after a successful removal, so an object that is no root does not become
        // one.
        if (_roots.Remove(go)) _roots.Add(go);
    }
}
