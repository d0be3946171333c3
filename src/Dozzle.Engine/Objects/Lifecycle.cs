using System.Reflection;

namespace Dozzle.Engine.Objects;

/// <summary>
/// Drives the component calls in the documented order and keeps the per-frame lists.
/// Lists are walked by index up to the count at the start of a pass, so components added
/// during a pass wait for the next one; destroyed ones are compacted at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    readonly Runtime.GameRuntime _runtime;
    readonly List<Component> _fixed = new();
    readonly List<Component> _update = new();
    readonly List<Component> _late = new();
    List<Component> _pendingStart = new();
    List<Component>? _startBatch = new();
    /// <summary>
    /// Whether a component may have become ready to start since a start pass last found none: one woke, was
    /// enabled or had its object switched on. Components on hidden objects wait on the list; without this
    /// every frame would look at each of them twice.
    /// </summary>
    bool _startsMayRun = true;
    List<GameObject> _pendingDestroy = new();
    List<GameObject>? _destroyBatch = new();
    readonly Stack<List<GameObject>> _spareSets = new();
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Fixed, bool Update, bool Late)> Overrides = new();

    public Lifecycle(Runtime.GameRuntime runtime) => _runtime = runtime;

    public int UpdateCount => _update.Count;

    /// <summary>Awake and enable for one component of a live, active object.</summary>
    public void Activate(Component c)
    {
        _startsMayRun = true;
        Awaken(c);
        Enable(c);
    }

    /// <summary>Awake for every component of the objects, then enable for every one: a set arrives together.</summary>
    public void ActivateSet(List<GameObject> objects)
    {
        _startsMayRun = true;
        foreach (var go in objects)
            for (var i = 0; i < go.Components.Count; i++)
                if (!go.IsDestroyed && go.ActiveInHierarchy) Awaken(go.Components[i]);
        foreach (var go in objects)
            for (var i = 0; i < go.Components.Count; i++)
                if (!go.IsDestroyed && go.ActiveInHierarchy) Enable(go.Components[i]);
    }

    /// <summary>The object's active-in-hierarchy state flipped; its subtree follows.</summary>
    public void PropagateActive(GameObject root, bool active)
    {
        // The calls below may switch other objects, so each pass takes its own list from a small pool.
        var set = _spareSets.Count > 0 ? _spareSets.Pop() : new List<GameObject>();
        try
        {
            CollectActiveSubtree(root, set);
            if (active)
            {
                ActivateSet(set);
                return;
            }
            foreach (var go in set)
            {
                foreach (var c in go.ComponentList) Disable(c);
                _runtime.Scheduler.StopAllOf(go);
            }
        }
        finally
        {
            set.Clear();
            _spareSets.Push(set);
        }
    }

    static void CollectActiveSubtree(GameObject go, List<GameObject> set)
    {
        set.Add(go);
        foreach (var child in go.Transform.ChildList)
            if (child.GameObject.ActiveSelf) CollectActiveSubtree(child.GameObject, set);
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.IsGone || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else Disable(c);
    }

    void Awaken(Component c)
    {
        if (c.IsAwoken || c.IsGone) return;
        c.IsAwoken = true;
        var (f, u, l) = OverridesOf(c.GetType());
        if (f) _fixed.Add(c);
        if (u) _update.Add(c);
        if (l) _late.Add(c);
        _pendingStart.Add(c);
        _startsMayRun = true;
        try { c.CallAwake(); }
        catch (Exception e) { _runtime.ReportException(c, "Awake", e); }
    }

    void Enable(Component c)
    {
        if (!c.IsAwoken || c.IsEnableCalled || !c.Enabled || c.IsGone) return;
        c.IsEnableCalled = true;
        try { c.CallOnEnable(); }
        catch (Exception e) { _runtime.ReportException(c, "OnEnable", e); }
    }

    void Disable(Component c)
    {
        if (!c.IsEnableCalled) return;
        c.IsEnableCalled = false;
        try { c.CallOnDisable(); }
        catch (Exception e) { _runtime.ReportException(c, "OnDisable", e); }
    }

    /// <summary>Takes one component off its object at once: its disable and destroy calls, then no more calls.</summary>
    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c.IsAwoken)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) { _runtime.ReportException(c, "OnDestroy", e); }
        }
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Start for every component that has not had it and is enabled; repeats for ones created meanwhile.</summary>
    public void RunStarts()
    {
        if (!_startsMayRun) return;
        var more = false;
        for (var guard = 0; guard < 8 && _pendingStart.Count > 0; guard++)
        {
            // A Start call that wakes or enables a component sets it again.
            _startsMayRun = false;
            // The waiting list is swapped out, not copied: components on hidden objects wait here every frame.
            // A start pass begun from inside a Start call (a frame run by hand) takes a copy instead.
            var batch = _startBatch is { Count: 0 } spare ? spare : new List<Component>(_pendingStart.Count);
            _startBatch = null;
            (batch, _pendingStart) = (_pendingStart, batch);
            var startedAny = false;
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    if (c.IsGone) continue;
                    if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
                    c.IsStarted = true;
                    startedAny = true;
                    try { c.CallStart(); }
                    catch (Exception e) { _runtime.ReportException(c, "Start", e); }
                }
            }
            finally
            {
                batch.Clear();
                _startBatch = batch;
            }
            more = startedAny;
            if (!startedAny) break;
        }
        if (more) _startsMayRun = true;
    }

    public void RunFixedUpdates()
    {
        var n = _fixed.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _fixed[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.CallFixedUpdate(); }
            catch (Exception e) { _runtime.ReportException(c, "FixedUpdate", e); }
        }
    }

    public void RunUpdates()
    {
        var n = _update.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _update[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { _runtime.ReportException(c, "Update", e); }
        }
    }

    public void RunLateUpdates()
    {
        var n = _late.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _late[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { _runtime.ReportException(c, "LateUpdate", e); }
        }
    }

    /// <summary>Marks the object and its subtree; the calls stop now, the removal comes at the end of the frame.</summary>
    public void MarkDestroyed(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        _pendingDestroy.Add(go);
        foreach (var child in go.Transform.ChildList) MarkDestroyed(child.GameObject);
        _runtime.Physics.OnObjectDestroyed(go);
    }

    /// <summary>Frame end: disable and destroy calls for what was marked, then removal from the scene.</summary>
    public void ProcessDestroys()
    {
        for (var guard = 0; guard < 8 && _pendingDestroy.Count > 0; guard++)
        {
            // Swapped out like the start list; a pass begun from inside a destroy call takes a fresh one.
            var batch = _destroyBatch is { Count: 0 } spare ? spare : new List<GameObject>(_pendingDestroy.Count);
            _destroyBatch = null;
            (batch, _pendingDestroy) = (_pendingDestroy, batch);
            try { DestroyBatch(batch); }
            finally
            {
                batch.Clear();
                _destroyBatch = batch;
            }
        }
        Compact();
    }

    void DestroyBatch(List<GameObject> batch)
    {
        foreach (var go in batch)
        {
            foreach (var c in go.ComponentList)
            {
                if (c.IsEnableCalled)
                {
                    c.IsEnableCalled = false;
                    try { c.CallOnDisable(); }
                    catch (Exception e) { _runtime.ReportException(c, "OnDisable", e); }
                }
                if (c.IsAwoken)
                {
                    try { c.CallOnDestroy(); }
                    catch (Exception e) { _runtime.ReportException(c, "OnDestroy", e); }
                }
                c.IsDestroyed = true;
            }
        }
        foreach (var go in batch)
        {
            _runtime.Scheduler.StopAllOf(go);
            go.Scene?.Remove(go);
        }
    }

    void Compact()
    {
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    static (bool, bool, bool) OverridesOf(Type type) => Overrides.GetOrAdd(type,
        static t => (Overridden(t, "FixedUpdate"), Overridden(t, "Update"), Overridden(t, "LateUpdate")));

    static bool Overridden(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
