using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Animation;

/// <summary>
/// Plays the states of a controller (content/animations/NAME.json) on its object, moving between them when
/// their transitions' conditions on the bool, int, float and trigger parameters hold. It runs after the
/// updates of each frame (so parameters set in Update take effect in the same frame), in game time, or in
/// real time with <see cref="UnscaledTime"/> (UI that moves while the game is stopped).
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>The controller's name: the file content/animations/NAME.json.</summary>
    public string? Controller { get; set; }
    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now, or null without a controller.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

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

    /// <summary>Jumps to a state at once, from its start.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0f;
    }
}
