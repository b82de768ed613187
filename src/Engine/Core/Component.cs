using System.Collections;
using System.Numerics;

namespace Scopefall.Engine;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls, in this order of a life:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first live (after the scene or template that built it has set its fields);</item>
/// <item><see cref="OnEnable"/>: each time it becomes enabled on an active object;</item>
/// <item><see cref="Start"/>: once, on the first frame it is enabled, before its first update;</item>
/// <item><see cref="FixedUpdate"/>: every physics step; then <see cref="Update"/> and <see cref="LateUpdate"/> every frame;</item>
/// <item>trigger and collision contacts, after each physics step;</item>
/// <item><see cref="OnDisable"/>: each time it stops being enabled on an active object;</item>
/// <item><see cref="OnDestroy"/>: once, when its object is removed.</item>
/// </list>
/// Only operations a type overrides are ever called.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal ComponentTypeInfo? TypeInfo;
    internal bool Awoken, Started, EnabledState, Destroyed;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal int Failures;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;

    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    /// <summary>A disabled component gets no updates; it still receives named messages.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null && !Destroyed) Owner.World.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledState && !Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- conveniences that game code uses all the time ----

    protected GameTime Time => World.Time;
    protected RandomSource Random => World.Random;
    protected EngineLog Log => World.Log;
    protected PreferenceStore Prefs => World.Prefs;
    protected InputState Input => World.Input;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    public SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        World.Spawn(template, position, rotation, parent);

    public void Destroy(SceneObject obj, float delay = 0f) => World.Destroy(obj, delay);

    public bool SendMessage(string name, SendOptions options = SendOptions.RequireReceiver) => Owner.SendMessage(name, options);
    public bool SendMessage(string name, MessageArg arg, SendOptions options = SendOptions.RequireReceiver) => Owner.SendMessage(name, arg, options);

    /// <summary>Calls this component's operation of that name after a delay in seconds of game time.</summary>
    public void Invoke(string operation, float delay) => World.Scheduler.Invoke(this, operation, delay, -1f);
    public void InvokeRepeating(string operation, float delay, float interval) => World.Scheduler.Invoke(this, operation, delay, interval);
    public void CancelInvoke(string operation) => World.Scheduler.CancelInvoke(this, operation);
    public void CancelInvoke() => World.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string operation) => World.Scheduler.IsInvoking(this, operation);

    /// <summary>Runs a timed sequence owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Sequence StartSequence(IEnumerator routine, SequenceClock clock = SequenceClock.GameTime) =>
        World.Scheduler.Start(this, null, routine, clock);

    /// <summary>Runs a named timed sequence, which <see cref="StopSequence(string)"/> can stop by that name.</summary>
    public Sequence StartSequence(string name, IEnumerator routine, SequenceClock clock = SequenceClock.GameTime) =>
        World.Scheduler.Start(this, name, routine, clock);

    public void StopSequence(string name) => World.Scheduler.Stop(this, name);
    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => World.Scheduler.StopAll(this);

    public override string ToString() => $"{Owner?.Name ?? "?"} ({GetType().Name})";
}
