using System.Collections;
using System.Reflection;

namespace CityBus.Engine;

/// <summary>
/// A component with life-cycle hooks, called by the runtime on the main thread.
/// Order within a frame: main-thread queue, fixed steps (<see cref="FixedUpdate"/>, then physics callbacks),
/// <see cref="Update"/>, routines and repeating calls, <see cref="LateUpdate"/>, drawing, <see cref="OnGUI"/>,
/// then destruction and scene changes asked for during the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal readonly BehaviourHooks hooks;

    protected Behaviour()
    {
        hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>Disabled behaviours get no frame calls; their routines keep running.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAttached && !IsDestroyed) gameObject.runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && IsAttached && gameObject.activeInHierarchy;

    internal Runtime RuntimeOf => gameObject.runtime;

    /// <summary>Once, when the behaviour first exists on an active object (after the whole template or scene is built).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, just before the first <see cref="Update"/>.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every fixed step (50 per second of scaled time), before physics callbacks.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every frame, after routines.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Every frame, after drawing, for immediate-mode labels.</summary>
    protected internal virtual void OnGUI() { }
    /// <summary>Each time the behaviour stops being enabled and active.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, at the end of the frame in which it was destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>The app lost or got focus, or was paused by the platform.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Physics: another collider entered this object's trigger zone (or this trigger entered another), once per fixed step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Physics: a solid contact began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine? StartCoroutine(IEnumerator routine) => RuntimeOf.Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) RuntimeOf.Routines.Stop(routine); }

    public void StopCoroutine(IEnumerator routine) => RuntimeOf.Routines.Stop(this, routine);

    public void StopAllCoroutines() => RuntimeOf.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => RuntimeOf.Scheduler.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive rate");
        RuntimeOf.Scheduler.Add(this, action, delay, rate);
    }

    public void CancelInvoke() => RuntimeOf.Scheduler.Cancel(this, null);
    public void CancelInvoke(Action action) => RuntimeOf.Scheduler.Cancel(this, action);
    public bool IsInvoking() => RuntimeOf.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(Action action) => RuntimeOf.Scheduler.IsInvoking(this, action);
}

/// <summary>Which hooks a behaviour type overrides, so the frame loop calls only those.</summary>
internal sealed class BehaviourHooks
{
    private static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    private static readonly object Gate = new();

    public bool Update, FixedUpdate, LateUpdate, OnGUI;

    public static BehaviourHooks For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var h)) return h;
            h = new BehaviourHooks
            {
                Update = Overrides(type, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                OnGUI = Overrides(type, nameof(Behaviour.OnGUI)),
            };
            Cache[type] = h;
            return h;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
