using System.Numerics;
using Dozzle.Engine.Objects;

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
public sealed partial class Animator : Component
{
    /// <summary>
    /// Bools (1 or 0), ints and floats share this one store. It is not cleared when the controller
    /// changes, so a value set early or under another controller stays.
    /// </summary>
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// A trigger is set while its name is in here; setting it twice before a transition uses it
    /// counts once.
    /// </summary>
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    /// <summary>
    /// Runs parallel to _offsets: the same index gives the object and the position offset last
    /// applied to it. Neither list is cleared by Bind, so a new binding still knows what is already
    /// added to the position.
    /// </summary>
    readonly List<GameObject> _offsetTargets = new();
    readonly List<Vector2> _offsets = new();
    readonly Dictionary<string, BoundState> _states = new(StringComparer.Ordinal);
    AnimatorController? _controller;
    string? _controllerName;
    /// <summary>
    /// Set even when loading fails; a new Controller name or SetController resets it.
    /// </summary>
    bool _bound;
    /// <summary>
    /// Asks the next LateUpdate to enter the start state; Play clears it, because it has chosen a
    /// state itself.
    /// </summary>
    bool _needsEntry = true;
    BoundState? _current;
    /// <summary>
    /// Counts entries. Comparing _current instead would miss a state that was entered again from
    /// itself.
    /// </summary>
    int _entries;

    /// <summary>The controller's name: the file content/animations/NAME.json.</summary>
    public string? Controller
    {
        get => _controllerName;
        set
        {
            // The same name changes nothing, so playback goes on without a restart.
            if (_controllerName == value) return;
            _controllerName = value;
            // Loading waits for Bind, which Awake, Play or the next LateUpdate calls.
            _controller = null;
            _bound = false;
            _needsEntry = true;
        }
    }

    /// <summary>
    /// Combined by "or" with the controller's own flag: either one is enough for real time.
    /// </summary>
    public bool UnscaledTime { get; set; }
    /// <summary>
    /// Multiplies the state's speed. At zero or below the state stands still, but transitions are
    /// still tested.
    /// </summary>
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
    /// <summary>
    /// Drops the fraction: a stored 2.9 gives 2, and an unset name gives 0.
    /// </summary>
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
        // Before Awake there is nothing to do here, since Awake binds. The start state is entered
        // by the next LateUpdate.
        if (IsAwoken) Bind();
    }

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string state)
    {
        // Binding comes first because it fills _states and clears _current; done after Enter it
        // would throw the new state away.
        if (!_bound) Bind();
        // Without clearing _needsEntry the next LateUpdate would replace this state with the start
        // state. An OnEnable after this call sets the flag again, and then the start state does
        // win.
        if (_states.TryGetValue(state, out var s)) { _needsEntry = false; Enter(s); }
        else Log.Warning($"Animator on '{Transform.Path}': no state '{state}' in {_controllerName ?? "(no controller)"}.");
    }

    protected override void Awake() => Bind();

    protected override void OnEnable() => _needsEntry = true;

    protected override void LateUpdate()
    {
        // Picks up a controller changed since the last frame.
        if (!_bound) Bind();
        if (_controller is null) return;
        if (_needsEntry)
        {
            // The entry frame shows the state at time 0 and adds no time. The transition check
            // lets parameters that are already set leave the start state in this same frame.
            _needsEntry = false;
            Enter(_states[_controller.StartState]);
            TryTransition();
            return;
        }
        if (_current is not { } s) return;
        // Returns before the transition check too, so a held looping state neither advances nor
        // leaves by itself; Play still changes it.
        if (s.State.Loop && Runtime.HoldLoopingAnimations) return;
        // The speeds multiply: a 0.02 s frame at Speed 2 in a state of speed 0.5 advances 0.02 s.
        var dt = (UnscaledTime || _controller.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * s.State.Speed;
        if (dt > 0f)
        {
            var before = StateTime;
            StateTime += dt;
            Apply(s, StateTime);
            // An event handler may call Play. The new state has then been entered already, and its
            // transitions wait for the next frame.
            var entries = _entries;
            FireEvents(s, before, StateTime);
            if (entries != _entries) return;
        }
        TryTransition();
    }

    // Playing.

    void Enter(BoundState state)
    {
        // Raised before FireEvents, which saves the count; raised later, the entry itself would
        // look like a change.
        _entries++;
        _current = state;
        StateTime = 0f;
        Apply(state, 0f);
        // Events fire when later than the first time and not later than the second, so -1 lets an
        // event at time 0 fire on entry.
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
                // The first pass keeps transitions from any state, and skips one into the current
                // state unless it has Reenter; otherwise a lasting condition would restart that
                // state each frame. The second pass keeps those naming the current state, where
                // Reenter plays no part.
                if (pass == 0 ? t.From is not null || (t.To == _current.State.Name && !t.Reenter) : t.From != _current.State.Name) continue;
                if (!Ready(t)) continue;
                // Triggers are used up when the whole transition holds, never by one that fails.
                // This precedes Enter so a trigger set by the new state's first events survives.
                foreach (var c in t.Conditions)
                    if (c.Test == ConditionTest.Trigger) _triggers.Remove(c.Parameter);
                Enter(_states[t.To]);
                return;
            }
        }
    }

    bool Ready(AnimatorTransition t)
    {
        // StateTime does not wrap, so in a looping state of length 1 an exit time of 2.5 falls in
        // the third round.
        if (t.ExitTime is { } exit && StateTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            // A name without a value counts as 0, and so as false.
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
}
