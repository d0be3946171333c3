/*
 * Turns the animator's controller into direct references to the objects, components and methods it
 * drives. Bind loads the controller if none is set, seeds the parameters, then stores one
 * BoundState per state, built by BindState and BindEvent. A track whose target or needed component
 * is missing is logged and dropped, and the rest of the state still binds. Position tracks share
 * the offset lists across states, so one object keeps one slot whichever state moves it.
 */
using System.Numerics;
using System.Reflection;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Animation;

// Loading and binding: done once, at creation, so the frame only samples and writes.
public sealed partial class Animator
{
    void Bind()
    {
        // Set before anything can fail, so the animator counts as bound even with no controller or
        // one that did not load; _states is then empty.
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
        // Only missing names get their default, so a value already set survives binding. Triggers
        // get no entry here.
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
            // Calmable is false when the target or a descendant has a collider or body, since
            // moving it would move physics too.
            var b = new BoundTrack(track, target) { Calmable = !MovesPhysics(target) };
            switch (track.Property)
            {
                case AnimatedProperty.Color or AnimatedProperty.Alpha:
                    b.Color = First<IColorTarget>(target);
                    // This continue goes to the next track, past the Add below, so a bound colour
                    // track has a non-null Color.
                    if (b.Color is null) { Log.Warning($"{where}: '{target.Transform.Path}' has nothing coloured; its {track.Property} track is skipped."); continue; }
                    break;
                case AnimatedProperty.Image:
                    b.Image = First<IImageTarget>(target);
                    if (b.Image is null) { Log.Warning($"{where}: '{target.Transform.Path}' shows no image; its image track is skipped."); continue; }
                    // One sprite per key, in key order, so a key's index also finds its sprite.
                    // Image keys must carry text.
                    b.Sprites = track.Keys.Select(k => Runtime.Assets.LoadSprite(k.Text!)).ToArray();
                    break;
                case AnimatedProperty.Size:
                    b.Rect = target.GetComponent<RectTransform>();
                    if (b.Rect is null) { Log.Warning($"{where}: '{target.Transform.Path}' has no RectTransform; its size track is skipped."); continue; }
                    break;
                case AnimatedProperty.Position:
                    // Unlike Size, a missing RectTransform is accepted here: Rect stays null and
                    // the track is kept.
                    b.Rect = target.GetComponent<RectTransform>();
                    b.OffsetSlot = OffsetSlot(target);
                    break;
                case AnimatedProperty.Scale:
                    // A pop from nothing becomes a fade for players who asked for less motion.
                    b.Color = First<IColorTarget>(target);
                    // The alpha is read at binding; with nothing coloured it is 1 and the scale
                    // track still binds.
                    b.RestAlpha = b.Color?.Color.A ?? 1f;
                    break;
            }
            tracks.Add(b);
        }
        var events = new BoundEvent[state.Events.Length];
        for (var i = 0; i < events.Length; i++) events[i] = BindEvent(state, state.Events[i]);
        return new BoundState(state, tracks.ToArray(), events);
    }

    /// <summary>
    /// The two lists grow together, so one index serves both: the first target gets 0, a second
    /// gets 1, and the first asked for again gets 0.
    /// </summary>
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

    /// <summary>
    /// Each component gives at most one receiver, its first fitting overload, but several
    /// components may answer the same event.
    /// </summary>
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

    /// <summary>
    /// Null means the argument does not fit, and BindEvent tries the next overload. Numbers must
    /// arrive as double: 3.0 fits int or float, 2.5 only float.
    /// </summary>
    static object? ConvertArg(object arg, Type type)
    {
        if (type == typeof(string)) return arg as string;
        if (type == typeof(int)) return arg is double d && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
        if (type == typeof(float)) return arg is double f ? (float)f : null;
        if (type == typeof(bool)) return arg as bool?;
        return null;
    }

    sealed class BoundTrack(AnimationTrack track, GameObject target)
    {
        public readonly AnimationTrack Track = track;
        public readonly GameObject Target = target;
        public IColorTarget? Color;
        public IImageTarget? Image;
        public RectTransform? Rect;
        public Sprite?[]? Sprites;
        /// <summary>
        /// Set only for Position tracks; the default 0 is also a real slot, so it means nothing for
        /// other properties.
        /// </summary>
        public int OffsetSlot;
        public float RestAlpha = 1f;
        public bool Calmable;
    }

    /// <summary>
    /// Tracks may be shorter than State.Tracks because of skipped ones, so their indexes need not
    /// match; Events keeps the length and order of State.Events.
    /// </summary>
    sealed record BoundState(AnimatorState State, BoundTrack[] Tracks, BoundEvent[] Events);

    sealed record BoundEvent(AnimationEvent Event, (Component Target, MethodInfo Method, object?[]? Args)[] Receivers);
}
