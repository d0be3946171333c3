using System.Collections;
using System.Numerics;
using Dozzle.Engine.Logging;
using Dozzle.Engine.Physics;
using Dozzle.Engine.Runtime;
using Dozzle.Engine.Timing;

namespace Dozzle.Engine.Objects;

/// <summary>
/// A behaviour attached to a game object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in a live scene; on a scene load or
/// a template instantiation every object of the set exists before the first Awake, and all Awake calls
/// of the set run before any <see cref="OnEnable"/>.</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active.</item>
/// <item><see cref="Start"/> once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>;
/// never in the frame's middle for a scene just loaded, so all Awake calls of a scene precede any Start.</item>
/// <item>Every frame: fixed steps (<see cref="FixedUpdate"/>, the physics step, contact and trigger
/// callbacks), <see cref="Update"/>, due coroutines and delayed calls, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and <see cref="OnDestroy"/> at the end of the
/// frame in which it was destroyed (only for components that were awoken).</item>
/// </list>
/// An exception in any of these calls is logged with the object's name and the frame goes on.
/// </summary>
public abstract partial class Component
{
    bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    // Lifecycle bookkeeping, owned by the lifecycle driver.
    internal bool IsAwoken;
    internal bool IsStarted;
    internal bool IsEnableCalled;
    internal bool IsDestroyed;

    /// <summary>Destroyed, or its object marked for destruction: no more calls reach it.</summary>
    internal bool IsGone => IsDestroyed || GameObject.IsDestroyed;

    /// <summary>Whether the per-frame calls reach this component (while its object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject?.Scene is not null) Runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, not destroyed: what per-frame calls require.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsGone && GameObject.Scene is not null && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A solid contact began; the collision names the other collider and the contact points.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>This object's collider began to overlap a trigger, or this trigger began to overlap another collider.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    // The engine's way in to the protected calls above.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallCollisionEnter(Collision2D c) => OnCollisionEnter2D(c);
    internal void CallCollisionExit(Collision2D c) => OnCollisionExit2D(c);
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerExit(Collider2D other) => OnTriggerExit2D(other);

    // Shorthands for the services a component uses most.

    protected GameClock Time => Runtime.Clock;
    protected Input.InputState Input => Runtime.Input;
    protected Logger Log => Runtime.Log;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    protected GameObject? FindWithTag(string tag) => Runtime.Scene.FindWithTag(tag);
    protected GameObject? Find(string nameOrPath) => Runtime.Scene.Find(nameOrPath);

    protected GameObject Instantiate(Scenes.Template template, Vector3 position, float rotation = 0f, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    protected GameObject Instantiate(Scenes.Template template, Transform? parent = null) =>
        Runtime.Instantiate(template, parent);

    /// <summary>Destroys at the end of this frame, or after the delay in game seconds.</summary>
    protected void Destroy(GameObject target, float delaySeconds = 0f) => Runtime.Destroy(target, delaySeconds);

    /// <summary>Keeps the object when another scene loads.</summary>
    protected void DontDestroyOnLoad(GameObject target) => Runtime.Scene.KeepAcrossLoads(target);

    /// <summary>Runs the routine up to its first wait at once, then each frame after the updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);
    /// <summary>The same, on this component's finished handle when it has one that nothing else waits on.</summary>
    protected Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => Runtime.Scheduler.Start(this, routine, reuse);
    /// <summary>A finished handle made now (at the load, say) for a routine started later on it.</summary>
    protected Coroutine ReserveCoroutine() => new(this);
    public void StopCoroutine(Coroutine? routine) => Runtime.Scheduler.Stop(routine);
    public void StopAllCoroutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls one of this component's own methods after the delay in game seconds.</summary>
    protected void Invoke(Action method, float delaySeconds) => Runtime.Scheduler.Invoke(this, method, delaySeconds);
    protected void CancelInvoke(Action method) => Runtime.Scheduler.CancelInvoke(this, method);
    protected void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);
    protected bool IsInvoking(Action method) => Runtime.Scheduler.IsInvoking(this, method);

    public override string ToString() => $"{GetType().Name} on {GameObject}";
}
