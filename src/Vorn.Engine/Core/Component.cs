using System.Collections.Concurrent;
using System.Reflection;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Core;

/// <summary>Which lifecycle hooks a component type overrides; the scene only calls those.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    Trigger = 16,
    AppPause = 32,
    /// <summary>The component runs while its scene's world is held (<see cref="IRunsWhileWorldHeld"/>).</summary>
    WhileHeld = 64,
}

/// <summary>
/// A component that acts for the player rather than being part of the world (the autoplay bot):
/// it gets its first-frame and frame hooks while its scene's world is held (<see cref="Scene.IsHeld"/>),
/// so it can answer what holds the world.
/// </summary>
public interface IRunsWhileWorldHeld
{
}

/// <summary>
/// A piece of behaviour on a game object. The frame loop calls the hooks a component overrides:
/// <see cref="Awake"/> on creation (active objects only), <see cref="Start"/> before its first frame,
/// <see cref="Update"/> every frame, <see cref="LateUpdate"/> after all updates, <see cref="FixedUpdate"/>
/// on every physics step, the trigger hooks while volumes touch, <see cref="OnApplicationPause"/> and
/// <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();
    private GameObject? owner;
    private bool _enabled = true;

    internal GameObject? gameObjectOrNull => owner;
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.tag == t;

    internal bool IsAwake { get; private set; }
    internal bool IsStarted { get; private set; }
    internal Hooks HookMask { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Switched-off components get no frame hooks (their sequences keep running).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner == null || IsDestroyed || !owner.activeInHierarchy || !owner.scene.IsLive || !IsAwake) return;
            if (value) RunEnable(); else RunDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && owner != null && owner.activeInHierarchy && !IsDestroyed;

    internal void Bind(GameObject go)
    {
        owner = go;
        HookMask = hookCache.GetOrAdd(GetType(), DetectHooks);
    }

    private static Hooks DetectHooks(Type t)
    {
        Hooks h = Hooks.None;
        if (Overrides(t, nameof(Start))) h |= Hooks.Start;
        if (Overrides(t, nameof(Update))) h |= Hooks.Update;
        if (Overrides(t, nameof(LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(t, nameof(FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(OnTriggerEnter)) || Overrides(t, nameof(OnTriggerStay)) || Overrides(t, nameof(OnTriggerExit))) h |= Hooks.Trigger;
        if (Overrides(t, nameof(OnApplicationPause))) h |= Hooks.AppPause;
        if (typeof(IRunsWhileWorldHeld).IsAssignableFrom(t)) h |= Hooks.WhileHeld;
        return h;
    }

    private static bool Overrides(Type t, string method)
    {
        // Look for the hook's own signature, so an unrelated overload of the same name is ignored.
        var hook = typeof(Component).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        var types = Array.ConvertAll(hook.GetParameters(), p => p.ParameterType);
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, types, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    // ---- hooks --------------------------------------------------------------------------------

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    internal void RunAwake()
    {
        if (IsAwake || IsDestroyed) return;
        IsAwake = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (IsDestroyed) return;
        OnEnable();
        if (!IsStarted && (HookMask & (Hooks.Start | Hooks.Update | Hooks.LateUpdate | Hooks.FixedUpdate)) != 0)
            gameObject.scene.QueueStart(this);
    }

    internal void RunDisable() => OnDisable();

    internal void RunStart()
    {
        if (IsStarted) return;
        IsStarted = true;
        Start();
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DestroySelf()
    {
        if (IsDestroyed) return;
        StopAllCoroutines();
        if (_enabled && IsAwake && owner!.activeInHierarchy && owner.scene.IsLive) RunDisable();
        IsDestroyed = true;
        owner!.scene.QueueRemoval(this);
    }

    internal void RunOnDestroy()
    {
        if (IsAwake) OnDestroy();
    }

    // ---- convenience ------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);
    public void BroadcastMessage(string methodName, object? argument = null) => gameObject.BroadcastMessage(methodName, argument);

    // ---- sequences and timed calls -----------------------------------------------------------

    /// <summary>
    /// Runs the sequence's first step now, then continues after each wait it yields. It ends when it
    /// returns or when this object is destroyed or switched off.
    /// </summary>
    public Sequence StartCoroutine(IEnumerator<Wait> routine)
    {
        if (IsDestroyed || owner == null || !owner.activeInHierarchy)
        {
            routine.Dispose();
            return default;
        }
        return owner.scene.Scheduler.Start(this, routine);
    }

    /// <summary>Stops every sequence of this component (the engine does this when the object goes away).</summary>
    public void StopAllCoroutines() => owner?.scene.Scheduler.StopAll(this);

    /// <summary>Stops the sequence if it is this component's and still running.</summary>
    public void StopCoroutine(Sequence? seq) => seq?.Stop(this);

    /// <summary>Calls the method of that name on this component after a delay of scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => gameObject.scene.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => gameObject.scene.Scheduler.Invoke(this, methodName, delay, repeatRate);

    public void CancelInvoke() => owner?.scene.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => owner?.scene.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => owner != null && owner.scene.Scheduler.IsInvoking(this, methodName);
}
