using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Tests.Objects;

/// <summary>The calls probes received, in order; one per runtime.</summary>
public sealed class Journal
{
    public List<string> Calls { get; } = new();
}

/// <summary>Writes every lifecycle call it gets into its runtime's journal.</summary>
public class Probe : Component
{
    public string label = "";
    public int counter;

    void Note(string call) => Runtime.Services.Get<Journal>()?.Calls.Add($"{label}:{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { counter++; Note("Update"); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class Thrower : Component
{
    protected internal override void Update() => throw new InvalidOperationException("boom");
}

public class Counter : Component
{
    public int updates;
    public int fixedSteps;
    protected internal override void Update() => updates++;
    protected internal override void FixedUpdate() => fixedSteps++;
}
