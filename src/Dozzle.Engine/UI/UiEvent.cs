using Dozzle.Engine.Objects;

namespace Dozzle.Engine.UI;

/// <summary>
/// A button's or toggle's listeners: those set in scene data (persistent) and those added by code.
/// <see cref="RemoveAllListeners"/> removes only the ones code added.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _persistent = new();
    readonly List<(Component Target, string Method)> _bindings = new();
    readonly List<Action> _added = new();

    public int PersistentCount => _persistent.Count;
    public int AddedCount => _added.Count;

    /// <summary>The component and the operation of each listener set in scene data, so a scene's checks can see what its buttons call.</summary>
    public IReadOnlyList<(Component Target, string Method)> PersistentBindings => _bindings;

    public void AddListener(Action listener) => _added.Add(listener);
    public void RemoveListener(Action listener) => _added.Remove(listener);
    public void RemoveAllListeners() => _added.Clear();

    internal void AddPersistent(Action listener, Component target, string method)
    {
        _persistent.Add(listener);
        _bindings.Add((target, method));
    }

    /// <summary>Calls the persistent listeners, then those code added, each on a snapshot.</summary>
    public void Invoke()
    {
        foreach (var l in _persistent.ToArray()) l();
        foreach (var l in _added.ToArray()) l();
    }

    /// <summary>Like <see cref="Invoke"/>, but a listener that throws is logged against the widget and the rest still run.</summary>
    internal void InvokeSafely(Component widget)
    {
        foreach (var l in _persistent.ToArray()) Guard(widget, l);
        foreach (var l in _added.ToArray()) Guard(widget, l);
    }

    static void Guard(Component widget, Action listener)
    {
        try { listener(); }
        catch (Exception e) { widget.Runtime.ReportException(widget, "OnClick listener", e); }
    }
}

/// <summary>The same with a value, for a toggle's change.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _added = new();

    public int PersistentCount => _persistent.Count;
    public int AddedCount => _added.Count;

    public void AddListener(Action<T> listener) => _added.Add(listener);
    public void RemoveListener(Action<T> listener) => _added.Remove(listener);
    public void RemoveAllListeners() => _added.Clear();

    internal void AddPersistent(Action<T> listener) => _persistent.Add(listener);

    public void Invoke(T value)
    {
        foreach (var l in _persistent.ToArray()) l(value);
        foreach (var l in _added.ToArray()) l(value);
    }

    /// <summary>Like <see cref="Invoke"/>, but a listener that throws is logged against the widget and the rest still run.</summary>
    internal void InvokeSafely(Component widget, T value)
    {
        foreach (var l in _persistent.ToArray()) Guard(widget, l, value);
        foreach (var l in _added.ToArray()) Guard(widget, l, value);
    }

    static void Guard(Component widget, Action<T> listener, T value)
    {
        try { listener(value); }
        catch (Exception e) { widget.Runtime.ReportException(widget, "OnValueChanged listener", e); }
    }
}
