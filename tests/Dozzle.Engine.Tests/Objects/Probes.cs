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

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { counter++; Note("Update"); }
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A probe that, when switched off or destroyed, switches off or destroys another object too.</summary>
public class Chain : Probe
{
    public GameObject? alsoHide;
    public GameObject? alsoDestroy;

    protected override void OnDisable()
    {
        base.OnDisable();
        alsoHide?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (alsoDestroy is not null) Runtime.Destroy(alsoDestroy);
    }
}

public class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("boom");
}

public class Counter : Component
{
    public int updates;
    public int fixedSteps;
    protected override void Update() => updates++;
    protected override void FixedUpdate() => fixedSteps++;
}
