using System.Numerics;
using System.Reflection;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Animation;

/// <summary>
/// Plays the states of a controller (content/animations/NAME.json) on its object and named children, moving
/// between them when their transitions' conditions on the bool, int, float and trigger parameters hold.
/// It runs after the updates of each frame, so parameters set in Update take effect in the same frame; in
/// game time, or in real time with <see cref="UnscaledTime"/> (UI that moves while the game is stopped).
/// Each time the object becomes active it starts again from the start state; parameters are kept.
/// Values an animation writes stay when it ends; a position track moves the object by the change of its
/// offset, so code may move an animated object too.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly List<GameObject> _offsetTargets = new();
    readonly List<Vector2> _offsets = new();
    readonly Dictionary<string, BoundState> _states = new(StringComparer.Ordinal);
    AnimatorController? _controller;
    string? _controllerName;
    bool _bound;
    bool _needsEntry = true;
    BoundState? _current;
    int _entries;

    /// <summary>The controller's name: the file content/animations/NAME.json.</summary>
    public string? Controller
    {
        get => _controllerName;
        set
        {
            if (_controllerName == value) return;
            _controllerName = value;
            _controller = null;
            _bound = false;
            _needsEntry = true;
        }
    }

    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The controller in use, once loaded.</summary>
    public AnimatorController? ControllerData => _controller;

    /// <summary>The state playing now, or null before the first frame or without a controller.</summary>
    public string? CurrentState => _current?.State.Name;

    /// <summary>Seconds since the current state began (at the state's speed).</summary>
    public float StateTime { get; private set; }

    /// <summary>Time in the current state as a share of its length (1 at its end, more when looping).</summary>
    public float NormalizedTime => _current is { State.Length: > 0 } s ? StateTime / s.State.Length : 1f;

    public bool IsInState(string state) => CurrentState == state;

    public void SetBool(string name, bool value) => _values[name] = value ? 1f : 0f;
    public bool GetBool(string name) => _values.TryGetValue(name, out var v) && v != 0f;
    public void SetInteger(string name, int value) => _values[name] = value;
    public int GetInteger(string name) => _values.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetFloat(string name, float value) => _values[name] = value;
    public float GetFloat(string name) => _values.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    /// <summary>A trigger that was set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Uses a controller made by code in place of the named file.</summary>
    public void SetController(AnimatorController controller)
    {
        _controllerName = controller.Name;
        _controller = controller;
        _bound = false;
        _needsEntry = true;
        if (IsAwoken) Bind();
    }

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string state)
    {
        if (!_bound) Bind();
        if (_states.TryGetValue(state, out var s)) { _needsEntry = false; Enter(s); }
        else Log.Warning($"Animator on '{Transform.Path}': no state '{state}' in {_controllerName ?? "(no controller)"}.");
    }

    protected override void Awake() => Bind();

    protected override void OnEnable() => _needsEntry = true;

    protected override void LateUpdate()
    {
        if (!_bound) Bind();
        if (_controller is null) return;
        if (_needsEntry)
        {
            _needsEntry = false;
            Enter(_states[_controller.StartState]);
            TryTransition();
            return;
        }
        if (_current is not { } s) return;
        if (s.State.Loop && Runtime.HoldLoopingAnimations) return;
        var dt = (UnscaledTime || _controller.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * s.State.Speed;
        if (dt > 0f)
        {
            var before = StateTime;
            StateTime += dt;
            Apply(s, StateTime);
            var entries = _entries;
            FireEvents(s, before, StateTime);
            if (entries != _entries) return;
        }
        TryTransition();
    }

    // Loading and binding: done once, at creation, so the frame only samples and writes.

    void Bind()
    {
        _bound = true;
        _states.Clear();
        _current = null;
        if (_controller is null)
        {
            if (string.IsNullOrEmpty(_controllerName)) return;
            try { _controller = AnimatorController.Load(Runtime.Content, _controllerName); }
            catch (AnimationFormatException e)
            {
                Log.Error($"Animator on '{Transform.Path}': {e.Message} It stays still.");
                return;
            }
        }
        foreach (var p in _controller.Parameters.Values)
            if (p.Type != AnimatorParameterType.Trigger && !_values.ContainsKey(p.Name)) _values[p.Name] = p.Default;
        foreach (var state in _controller.States.Values) _states[state.Name] = BindState(state);
    }

    BoundState BindState(AnimatorState state)
    {
        var tracks = new List<BoundTrack>();
        foreach (var track in state.Tracks)
        {
            var where = $"Animator on '{Transform.Path}', state '{state.Name}'";
            var target = track.Target is null ? GameObject : Transform.Find(track.Target)?.GameObject;
            if (target is null) { Log.Warning($"{where}: no child '{track.Target}'; its {track.Property} track is skipped."); continue; }
            var b = new BoundTrack(track, target) { Calmable = !MovesPhysics(target) };
            switch (track.Property)
            {
                case AnimatedProperty.Color or AnimatedProperty.Alpha:
                    b.Color = First<IColorTarget>(target);
                    if (b.Color is null) { Log.Warning($"{where}: '{target.Transform.Path}' has nothing coloured; its {track.Property} track is skipped."); continue; }
                    break;
                case AnimatedProperty.Image:
                    b.Image = First<IImageTarget>(target);
                    if (b.Image is null) { Log.Warning($"{where}: '{target.Transform.Path}' shows no image; its image track is skipped."); continue; }
                    b.Sprites = track.Keys.Select(k => Runtime.Assets.LoadSprite(k.Text!)).ToArray();
                    break;
                case AnimatedProperty.Size:
                    b.Rect = target.GetComponent<RectTransform>();
                    if (b.Rect is null) { Log.Warning($"{where}: '{target.Transform.Path}' has no RectTransform; its size track is skipped."); continue; }
                    break;
                case AnimatedProperty.Position:
                    b.Rect = target.GetComponent<RectTransform>();
                    b.OffsetSlot = OffsetSlot(target);
                    break;
                case AnimatedProperty.Scale:
                    // A pop from nothing becomes a fade for players who asked for less motion.
                    b.Color = First<IColorTarget>(target);
                    b.RestAlpha = b.Color?.Color.A ?? 1f;
                    break;
            }
            tracks.Add(b);
        }
        var events = new BoundEvent[state.Events.Length];
        for (var i = 0; i < events.Length; i++) events[i] = BindEvent(state, state.Events[i]);
        return new BoundState(state, tracks.ToArray(), events);
    }

    int OffsetSlot(GameObject target)
    {
        var i = _offsetTargets.IndexOf(target);
        if (i >= 0) return i;
        _offsetTargets.Add(target);
        _offsets.Add(Vector2.Zero);
        return _offsets.Count - 1;
    }

    /// <summary>Whether moving the object would move a collider or a body (its own or a child's).</summary>
    static bool MovesPhysics(GameObject go)
    {
        foreach (var c in go.ComponentList)
            if (c is Physics.Collider2D or Physics.Rigidbody2D) return true;
        foreach (var child in go.Transform.Children)
            if (MovesPhysics(child.GameObject)) return true;
        return false;
    }

    static T? First<T>(GameObject go) where T : class
    {
        foreach (var c in go.ComponentList)
            if (c is T t) return t;
        return null;
    }

    BoundEvent BindEvent(AnimatorState state, AnimationEvent ev)
    {
        var receivers = new List<(Component, MethodInfo, object?[]?)>();
        foreach (var c in GameObject.Components)
        {
            if (c == this) continue;
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != ev.Method) continue;
                var ps = m.GetParameters();
                if (ev.Arg is null && ps.Length == 0) { receivers.Add((c, m, null)); break; }
                if (ev.Arg is { } arg && ps.Length == 1 && ConvertArg(arg, ps[0].ParameterType) is { } value) { receivers.Add((c, m, [value])); break; }
            }
        }
        if (receivers.Count == 0)
            Log.Warning($"Animator on '{Transform.Path}', state '{state.Name}': no component of the object has a public {ev.Method}({(ev.Arg is null ? "" : "one argument")}) for the event at {ev.Time} s.");
        return new BoundEvent(ev, receivers.ToArray());
    }

    static object? ConvertArg(object arg, Type type)
    {
        if (type == typeof(string)) return arg as string;
        if (type == typeof(int)) return arg is double d && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
        if (type == typeof(float)) return arg is double f ? (float)f : null;
        if (type == typeof(bool)) return arg as bool?;
        return null;
    }

    // Playing.

    void Enter(BoundState state)
    {
        _entries++;
        _current = state;
        StateTime = 0f;
        Apply(state, 0f);
        FireEvents(state, -1f, 0f);
    }

    void TryTransition()
    {
        if (_controller is null || _current is null) return;
        var transitions = _controller.Transitions;
        // Transitions from any state come first, then those from the current state, each in file order.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From is not null || (t.To == _current.State.Name && !t.Reenter) : t.From != _current.State.Name) continue;
                if (!Ready(t)) continue;
                foreach (var c in t.Conditions)
                    if (c.Test == ConditionTest.Trigger) _triggers.Remove(c.Parameter);
                Enter(_states[t.To]);
                return;
            }
        }
    }

    bool Ready(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && StateTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            var v = _values.GetValueOrDefault(c.Parameter);
            var holds = c.Test switch
            {
                ConditionTest.IsTrue => v != 0f,
                ConditionTest.IsFalse => v == 0f,
                ConditionTest.Equals => v == c.Value,
                ConditionTest.NotEquals => v != c.Value,
                ConditionTest.Greater => v > c.Value,
                ConditionTest.Less => v < c.Value,
                ConditionTest.Trigger => _triggers.Contains(c.Parameter),
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    void Apply(BoundState state, float time)
    {
        var s = state.State;
        var t = s.Loop && s.Length > 0 ? time % s.Length : time;
        // Reduced motion calms what only shows (menus, dialogs, badges, the replay's markers); a track that moves a
        // collider or a body plays the same for every player, so play and its replays never depend on the option.
        var calm = Runtime.Ui.ReducedMotion;
        foreach (var b in state.Tracks)
        {
            if (b.Target.IsDestroyed) continue;
            var v = Sample(b.Track, t, out var keyIndex);
            var tr = b.Target.Transform;
            var property = b.Track.Property;
            if (calm && b.Calmable && property is AnimatedProperty.Scale or AnimatedProperty.Rotation or AnimatedProperty.Position)
            {
                // Things stand at rest: where a looping state starts, where any other ends.
                var keys = b.Track.Keys;
                v = s.Loop ? keys[0].Value : keys[^1].Value;
                if (property == AnimatedProperty.Scale && keys[0].Value.X < 0.5f && b.Color is not null && s.Length > 0)
                {
                    var alpha = b.RestAlpha * Math.Clamp(t / s.Length, 0f, 1f);
                    if (b.Color.Color.A != alpha) b.Color.Color = b.Color.Color.WithAlpha(alpha);
                }
            }
            switch (property)
            {
                case AnimatedProperty.Scale:
                    var scale = new Vector3(v.X, v.Y, tr.LocalScale.Z);
                    if (tr.LocalScale != scale) tr.LocalScale = scale;
                    break;
                case AnimatedProperty.Rotation:
                    if (tr.LocalRotation != v.X) tr.LocalRotation = v.X;
                    break;
                case AnimatedProperty.Position:
                    var offset = new Vector2(v.X, v.Y);
                    var delta = offset - _offsets[b.OffsetSlot];
                    if (delta == Vector2.Zero) break;
                    _offsets[b.OffsetSlot] = offset;
                    if (b.Rect is not null) b.Rect.AnchoredPosition += delta;
                    else tr.LocalPosition += new Vector3(delta, 0f);
                    break;
                case AnimatedProperty.Color:
                    var color = new Color(v.X, v.Y, v.Z, v.W);
                    if (b.Color!.Color != color) b.Color.Color = color;
                    break;
                case AnimatedProperty.Alpha:
                    if (b.Color!.Color.A != v.X) b.Color.Color = b.Color.Color.WithAlpha(v.X);
                    break;
                case AnimatedProperty.Image:
                    var sprite = b.Sprites![keyIndex];
                    if (b.Image!.Image != sprite) b.Image.Image = sprite;
                    break;
                case AnimatedProperty.Active:
                    b.Target.SetActive(v.X != 0f);
                    break;
                case AnimatedProperty.Size:
                    var size = new Vector2(v.X, v.Y);
                    if (b.Rect!.SizeDelta != size) b.Rect.SizeDelta = size;
                    break;
            }
        }
    }

    /// <summary>The track's value at a time; keyIndex is the last key at or before it (the first key before the start).</summary>
    internal static Vector4 Sample(AnimationTrack track, float time, out int keyIndex)
    {
        var keys = track.Keys;
        if (time <= keys[0].Time || keys.Length == 1) { keyIndex = 0; return keys[0].Value; }
        var i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= time) i++;
        keyIndex = i;
        if (i == keys.Length - 1 || track.Ease == KeyEase.Step) return keys[i].Value;
        var a = keys[i];
        var b = keys[i + 1];
        var u = (time - a.Time) / (b.Time - a.Time);
        if (track.Ease == KeyEase.Smooth) u = u * u * (3f - 2f * u);
        return Vector4.Lerp(a.Value, b.Value, u);
    }

    void FireEvents(BoundState state, float before, float now)
    {
        var events = state.Events;
        if (events.Length == 0) return;
        var s = state.State;
        var entries = _entries;
        if (!s.Loop)
        {
            foreach (var e in events)
            {
                if (e.Event.Time > before && e.Event.Time <= now) Fire(e);
                if (entries != _entries || !IsActiveAndEnabled) return;
            }
            return;
        }
        var first = before < 0 ? 0L : (long)MathF.Floor(before / s.Length);
        var last = Math.Min((long)MathF.Floor(now / s.Length), first + 100);
        for (var cycle = first; cycle <= last; cycle++)
        {
            foreach (var e in events)
            {
                var at = cycle * s.Length + e.Event.Time;
                if (at > before && at <= now) Fire(e);
                if (entries != _entries || !IsActiveAndEnabled) return;
            }
        }
    }

    void Fire(BoundEvent e)
    {
        foreach (var (target, method, args) in e.Receivers)
        {
            if (target.IsGone) continue;
            try { method.Invoke(target, args); }
            catch (Exception x) { Runtime.ReportException(target, $"animation event {method.Name}", x); }
        }
    }

    sealed class BoundTrack(AnimationTrack track, GameObject target)
    {
        public readonly AnimationTrack Track = track;
        public readonly GameObject Target = target;
        public IColorTarget? Color;
        public IImageTarget? Image;
        public RectTransform? Rect;
        public Sprite?[]? Sprites;
        public int OffsetSlot;
        public float RestAlpha = 1f;
        public bool Calmable;
    }

    sealed record BoundState(AnimatorState State, BoundTrack[] Tracks, BoundEvent[] Events);

    sealed record BoundEvent(AnimationEvent Event, (Component Target, MethodInfo Method, object?[]? Args)[] Receivers);
}
