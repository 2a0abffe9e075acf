using System.Collections;
using System.Reflection;
using Crashdoll.Engine.Physics;

namespace Crashdoll.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// Life hooks run in this order: <see cref="Awake"/> (created), <see cref="OnEnable"/>,
/// <see cref="Start"/> (before its first step or frame), then per physics step <see cref="FixedUpdate"/>,
/// per frame <see cref="Update"/> and <see cref="LateUpdate"/>; finally <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/>. Only components that override a per-step or per-frame hook are ticked.
/// Hooks never run on templates (objects outside every scene).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken, started, destroyed, enabledCalled, inUpdate, inFixed, inLate, pendingStart;
    internal ComponentHooks hooks = null!;
    // The contact hooks this type overrides, looked up once (asked for every touching pair every step).
    internal Physics.ContactHooks? contactHooks;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>The transform of the host object.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The host that runs this component, or null for a template.</summary>
    public GameHost? host => gameObject.scene?.host;

    /// <summary>The running host; throws only when used on a template, which no hook ever does.</summary>
    protected GameHost H => host ?? GameHost.Current ?? throw new InvalidOperationException("component is not in a running scene");

    protected Clock Time => H.Time;

    /// <summary>True once destroyed (the object stays readable, but is gone from the scene).</summary>
    public bool isDestroyed => destroyed;

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Disabled components get no hooks; enabling runs <see cref="OnEnable"/> again.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.scene?.host?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Contact, trigger and joint-break hooks. The physics world calls them after each world step
    // (never while the solver runs), on the enabled components of each collider's object and of
    // the body's object when the collider sits on a child.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke; <paramref name="breakForce"/> is the force (or torque) that broke it.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    /// <summary>Called after a template copy of this object is made, on the copy, before Awake.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => H.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) H.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => host?.Coroutines.StopAll(this);

    /// <summary>Runs an action after a delay in scaled seconds, counted by the physics steps (it
    /// runs right after the step that completes the delay, the same step at any frame rate);
    /// stopped with the component.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeRoutine(action, delaySeconds));
    private static IEnumerator InvokeRoutine(Action action, float delay) { yield return new WaitForFixedSeconds(delay); action(); }

    /// <summary>Stops every delayed call and sequence of this component.</summary>
    public void CancelInvoke() => StopAllCoroutines();

    public static void Destroy(GameObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component? c) => GameObject.Destroy(c);

    /// <summary>A shallow copy with fresh life-cycle state, for object copies.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.awoken = c.started = c.destroyed = c.enabledCalled = c.inUpdate = c.inFixed = c.inLate = c.pendingStart = false;
        return c;
    }

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Which hooks a component type overrides; computed once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> Cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    /// <summary>Lock-free once a type is known (asked on every AddComponent).</summary>
    public static ComponentHooks For(Type t) => Cache.TryGetValue(t, out var h) ? h : Cache.GetOrAdd(t, Make);

    private static ComponentHooks Make(Type t) => new()
    {
        Update = Overrides(t, nameof(Component.Update)),
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
    };

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
