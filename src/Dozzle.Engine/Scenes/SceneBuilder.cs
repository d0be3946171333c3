/*
 * Turns scene and template definitions into GameObject trees, in steps that must keep their order.
 * BuildRoot makes a tree and ApplyOverride changes a root already built; both end in Apply, which
 * sets names, flags and placement at once but only queues component fields. ApplyFields comes last
 * and works through that queue. ResolveObject looks up a written path and reports a miss as
 * BadValueException, which ApplyFields turns into a SceneLoadException with the file, object and
 * field.
 */
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Scenes;

/// <summary>
/// Builds object trees from definitions, detached from the live scene: first every object and
/// component, then every field (so references find objects defined later), so nothing runs until the
/// whole set is ready.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Order matters: one component may be queued several times, and the entry added last wins for
    /// a field both write.
    /// </summary>
    readonly List<(Component Component, ComponentDefinition Definition, string File, string Where)> _fields = new();
    readonly List<GameObject> _roots = new();
    readonly ValueConverter _converter;

    public SceneBuilder(GameRuntime runtime)
    {
        Runtime = runtime;
        _converter = new ValueConverter(this);
    }

    public GameRuntime Runtime { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    public GameObject BuildRoot(ObjectDefinition def)
    {
        var go = Build(def, null, new HashSet<string>());
        _roots.Add(go);
        return go;
    }

    public void ApplyOverride(ObjectOverride o, string file)
    {
        var slash = o.Path.IndexOf('/');
        var rootName = slash < 0 ? o.Path : o.Path[..slash];
        // Where roots share a name, the one built last is changed. For "Door/Handle" the root is
        // "Door" and "Handle" is looked up below it.
        var root = _roots.LastOrDefault(r => r.Name == rootName)
            ?? throw new SceneLoadException($"{file}: override '{o.Path}': no object '{rootName}' to change.");
        var target = slash < 0 ? root : root.Transform.Find(o.Path[(slash + 1)..])?.GameObject
            ?? throw new SceneLoadException($"{file}: override '{o.Path}': no such object.");
        Apply(o.Changes, target, new HashSet<string>());
    }

    GameObject Build(ObjectDefinition def, Transform? parent, HashSet<string> templateChain)
    {
        GameObject go;
        if (def.Template is not null)
        {
            // Holds the templates open above this object. If A holds a child made from B and B one
            // made from A, the second Add of A returns false, which stops an endless recursion.
            if (!templateChain.Add(def.Template))
                throw new SceneLoadException($"{def.File}: object '{def.Where}': template '{def.Template}' contains itself.");
            Template template;
            try { template = Runtime.Templates.Get(def.Template); }
            catch (SceneLoadException e) { throw new SceneLoadException($"{def.File}: object '{def.Where}': template '{def.Template}': {e.Message}", e); }
            // The template's own Apply runs inside this call, so its values are set and its fields
            // queued before the instance's below.
            go = Build(template.Root, parent, templateChain);
            // Closed again, so a sibling or a child added by the instance may use the same
            // template.
            templateChain.Remove(def.Template);
        }
        else
        {
            go = new GameObject(Runtime, def.Name ?? "GameObject");
            if (parent is not null) go.Transform.SetParent(parent, keepWorldPlacement: false);
        }
        Apply(def, go, templateChain);
        return go;
    }

    void Apply(ObjectDefinition def, GameObject go, HashSet<string> templateChain)
    {
        // Null means the file did not write the value, so what a template or earlier definition
        // set stays; a written 0 or false does replace it.
        if (def.Name is not null) go.Name = def.Name;
        if (def.Tag is not null) go.Tag = def.Tag;
        if (def.Layer is { } layer) go.Layer = layer;
        if (def.Active is { } active) go.SetActiveWhileBuilding(active);
        if (def.Position is { } p) go.Transform.LocalPosition = p;
        if (def.Rotation is { } r) go.Transform.LocalRotation = r;
        if (def.Scale is { } s) go.Transform.LocalScale = s;
        // A plain bool has no unwritten state: false here leaves a template's true standing.
        if (def.KeepAcrossLoads) go.SurvivesSceneLoad = true;

        foreach (var cd in def.Components)
        {
            var type = Runtime.Components.Resolve(cd.Type)
                ?? throw new SceneLoadException($"{def.File}: object '{def.Where}': unknown component '{cd.Type}'.");
            // A component a template already has is changed, not added again.
            var component = def.Template is not null || def.IsOverride ? go.GetComponent(type) : null;
            // A plain definition reaches this with null each time, so listing a type twice adds
            // two components.
            component ??= go.AddComponent(type);
            _fields.Add((component, cd, def.File, def.Where));
        }

        foreach (var child in def.Children) Build(child, go.Transform, templateChain);
        // Runs after the children are built, so a path, taken from this object, can also reach
        // those just added.
        foreach (var o in def.Overrides)
        {
            var target = go.Transform.Find(o.Path)?.GameObject
                ?? throw new SceneLoadException($"{def.File}: object '{def.Where}': override '{o.Path}': no such child.");
            Apply(o.Changes, target, templateChain);
        }
    }

    /// <summary>Sets every field written in the files, in the order written; template values first, overrides after.</summary>
    public void ApplyFields()
    {
        // Nothing may build through this builder while the loop runs: adding to the list would
        // make the enumeration throw.
        foreach (var (component, cd, file, where) in _fields)
        {
            var type = component.GetType();
            foreach (var (name, value) in cd.Fields)
            {
                var member = ComponentRegistry.Member(type, name)
                    ?? throw new SceneLoadException($"{file}: object '{where}': {type.Name} has no field '{name}'.");
                object? converted;
                try { converted = _converter.Convert(value, member.Type, component.GameObject); }
                catch (BadValueException e) { throw new SceneLoadException($"{file}: object '{where}': field '{type.Name}.{name}': {e.Message}."); }
                catch (SceneLoadException e) { throw new SceneLoadException($"{file}: object '{where}': field '{type.Name}.{name}': {e.Message}", e); }
                try { member.Set(component, converted); }
                // A setter that refuses the value; through reflection (a type without a table) it comes wrapped.
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException)
                {
                    // The wrapper's message says nothing of the cause, so the setter's own is
                    // taken from inside it.
                    throw new SceneLoadException($"{file}: object '{where}': field '{type.Name}.{name}': {(e.InnerException ?? e).Message}");
                }
            }
        }
        _fields.Clear();
    }

    /// <summary>An object by path: "./Child" or "../Sibling" from the holder, else from the roots being built, else the live scene.</summary>
    public GameObject ResolveObject(string path, GameObject holder)
    {
        if (path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal) || path == ".")
            return holder.Transform.Find(path)?.GameObject ?? throw new BadValueException($"no object '{path}' from '{holder.Transform.Path}'");
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        // Backwards, so the latest root wins: with two roots named "Enemy", "Enemy/Gun" gives the
        // later one's Gun. A root lacking the rest of the path is passed over.
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (_roots[i].Name != rootName) continue;
            var t = slash < 0 ? _roots[i].Transform : _roots[i].Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        // A template's root being instantiated is not in the roots list yet.
        var top = holder.Transform;
        while (top.Parent is not null) top = top.Parent;
        if (top.GameObject.Name == rootName)
        {
            var t = slash < 0 ? top : top.Find(path[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        // Tried last, so objects being built win over live ones. A bare name matches at any depth
        // here, but only a root above.
        return Runtime.Scene.Find(path, includeInactive: true) ?? throw new BadValueException($"no object '{path}' in the scene");
    }

    /// <summary>
    /// Lists each parent before its children, the order in which Scene adds a subtree.
    /// </summary>
    public static List<GameObject> DepthFirst(IEnumerable<GameObject> roots)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) Add(r);
        return list;

        void Add(GameObject go)
        {
            list.Add(go);
            foreach (var c in go.Transform.ChildList) Add(c.GameObject);
        }
    }
}
