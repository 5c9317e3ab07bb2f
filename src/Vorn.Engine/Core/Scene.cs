using Vorn.Engine.Audio;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Core;

/// <summary>
/// One loaded scene: its objects, the lists of components that want each frame hook, its
/// scheduler, its physics world and its render settings. A scene goes live when it replaces the
/// previous one; objects built before that get their creation hooks then.
/// </summary>
public sealed class Scene
{
    private static long nextId;
    private readonly List<GameObject> objects = new();
    private readonly List<Component> startQueue = new();
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private readonly List<Component> pausers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<IAnimated> animated = new();
    private readonly List<UI.Canvas> canvases = new();
    // Sized for an enemy's whole rig going at once, so a death in a fight does not grow them.
    private readonly List<GameObject> removedObjects = new(256);
    private readonly List<Component> removedComponents = new(64);
    private readonly HashSet<Component> queuedStart = new(ReferenceEqualityComparer.Instance);

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        this.name = name;
        buildIndex_ = buildIndex;
        Scheduler = new Scheduler(context);
        Physics = new PhysicsWorld(this);
        Render = new RenderSettings();
    }

    private readonly int buildIndex_;
    public EngineContext Context { get; }
    public string name { get; }
    public int buildIndex => buildIndex_;
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public RenderSettings Render { get; }
    /// <summary>True once the scene runs (creation hooks are called as objects appear).</summary>
    /// <summary>Set while the scene is being torn down (its objects' destroy hooks are running).</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>
    /// The world of this scene stands still this frame (the host asks <see cref="SceneLoader.HoldWorld"/>
    /// at the start of each frame): no game time passes for it, and none of its hooks, sequences,
    /// timed calls, physics, animation or sounds run, except the components that act for the player
    /// (<see cref="IRunsWhileWorldHeld"/>). Its waits on real time are pushed back by the time it is
    /// held, so everything resumes where it was.
    /// </summary>
    public bool IsHeld { get; internal set; }
    public bool IsLive { get; private set; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<GameObject> Objects => objects;

    public IEnumerable<GameObject> RootObjects()
    {
        foreach (var o in objects)
            if (o.transform.parent == null && !o.IsDestroyed) yield return o;
    }

    internal long Register(GameObject go)
    {
        objects.Add(go);
        return Interlocked.Increment(ref nextId);
    }

    internal void Adopt(GameObject go)
    {
        objects.Add(go);
        foreach (var c in go.Components)
        {
            OnComponentAdded(c);
            // a component that was waiting for its first frame keeps waiting here
            if (c.IsAwake && !c.IsStarted && c.enabled && go.activeInHierarchy && IsLive) QueueStart(c);
        }
    }

    /// <summary>The object leaves this scene for another (kept alive across loads): it takes its hooks along.</summary>
    internal void Unregister(GameObject go)
    {
        objects.Remove(go);
        foreach (var c in go.Components) Drop(c);
    }

    internal void OnComponentAdded(Component c)
    {
        var h = c.HookMask;
        if ((h & Hooks.Update) != 0) updaters.Add(c);
        if ((h & Hooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((h & Hooks.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((h & Hooks.AppPause) != 0) pausers.Add(c);
        if (c is Collider col) Physics.Register(col);
        if (c is Rigidbody rb) Physics.Register(rb);
        if (c is Camera cam) cameras.Add(cam);
        if (c is AudioListener al) listeners.Add(al);
        if (c is IAnimated an) animated.Add(an);
        if (c is UI.Canvas cv) canvases.Add(cv);
    }

    public IReadOnlyList<UI.Canvas> Canvases => canvases;

    /// <summary>Frame step 5: animation players advance.</summary>
    internal void RunAnimation(float dt)
    {
        for (int i = 0; i < animated.Count; i++)
        {
            var a = animated[i];
            var c = (Component)a;
            if (!c.isActiveAndEnabled) continue;
            try { a.Advance(dt); } catch (Exception e) { Report(e, c, "animation"); }
        }
    }

    public IReadOnlyList<AudioListener> Listeners => listeners;

    /// <summary>Every camera component of the scene (on or off).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    internal void QueueStart(Component c)
    {
        if (queuedStart.Add(c)) startQueue.Add(c);
    }

    internal void QueueRemoval(GameObject go) => removedObjects.Add(go);
    internal void QueueRemoval(Component c) => removedComponents.Add(c);

    /// <summary>Makes the scene run: creation hooks of every active object, in creation order.</summary>
    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        // A creation hook may move its object out of the scene (kept across loads): go over the
        // objects as they stood, so the one after it still gets its hooks.
        foreach (var o in objects.ToArray()) o.GoLive();
    }

    private void Report(Exception e, Component c, string where) => Context.ReportError(e, c, where);

    private static bool RunsHeld(Component c) => (c.HookMask & Hooks.WhileHeld) != 0;

    internal void RunStarts()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            // A held world starts nothing of its own; those wait in the queue for the hold to end.
            if (IsHeld && !RunsHeld(c)) continue;
            startQueue[i] = null!;
            queuedStart.Remove(c);
            try { c.RunStart(); } catch (Exception e) { Report(e, c, "Start"); }
        }
        startQueue.RemoveAll(static c => c == null || c.IsDestroyed);
    }

    private static bool Runs(Component c) => c.IsStarted && c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy;

    internal void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n && i < updaters.Count; i++)
        {
            var c = updaters[i];
            if (!Runs(c) || (IsHeld && !RunsHeld(c))) continue;
            try { c.Update(); } catch (Exception e) { Report(e, c, "Update"); }
        }
    }

    internal void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n && i < lateUpdaters.Count; i++)
        {
            var c = lateUpdaters[i];
            if (!Runs(c) || (IsHeld && !RunsHeld(c))) continue;
            try { c.LateUpdate(); } catch (Exception e) { Report(e, c, "LateUpdate"); }
        }
    }

    internal void RunFixedUpdates()
    {
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n && i < fixedUpdaters.Count; i++)
        {
            var c = fixedUpdaters[i];
            if (!Runs(c)) continue;
            try { c.FixedUpdate(); } catch (Exception e) { Report(e, c, "FixedUpdate"); }
        }
    }

    internal void RunAppPause(bool paused)
    {
        for (int i = 0; i < pausers.Count; i++)
        {
            var c = pausers[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            try { c.OnApplicationPause(paused); } catch (Exception e) { Report(e, c, "OnApplicationPause"); }
        }
    }

    /// <summary>Frame step 9: objects and components destroyed during the frame leave the scene.</summary>
    internal void RemoveDestroyed()
    {
        if (removedComponents.Count > 0)
        {
            for (int i = 0; i < removedComponents.Count; i++)
            {
                var c = removedComponents[i];
                if (c.gameObjectOrNull is { IsDestroyed: false } owner)
                {
                    owner.RemoveComponent(c);
                    Drop(c);
                    try { c.RunOnDestroy(); } catch (Exception e) { Report(e, c, "OnDestroy"); }
                }
            }
            removedComponents.Clear();
        }
        if (removedObjects.Count > 0)
        {
            for (int i = 0; i < removedObjects.Count; i++)
            {
                var go = removedObjects[i];
                foreach (var c in go.Components)
                {
                    Drop(c);
                    try { c.RunOnDestroy(); } catch (Exception e) { Report(e, c, "OnDestroy"); }
                }
            }
            for (int i = 0; i < removedObjects.Count; i++)
            {
                var go = removedObjects[i];
                var parent = go.transform.parent;
                if (parent != null && !parent.gameObject.IsDestroyed) go.transform.SetParentRaw(null);
            }
            objects.RemoveAll(static o => o.IsDestroyed);
            removedObjects.Clear();
        }
    }

    private void Drop(Component c)
    {
        RemoveRef(updaters, c);
        RemoveRef(lateUpdaters, c);
        RemoveRef(fixedUpdaters, c);
        RemoveRef(pausers, c);
        if (queuedStart.Remove(c)) RemoveRef(startQueue, c);
        if (c is Collider col) Physics.Unregister(col);
        if (c is Rigidbody rb) Physics.Unregister(rb);
        if (c is Camera cam) RemoveRef(cameras, cam);
        if (c is AudioListener al) RemoveRef(listeners, al);
        if (c is IAnimated an) RemoveRef(animated, an);
        if (c is UI.Canvas cv) RemoveRef(canvases, cv);
    }

    // By reference: List.Remove would make each element type's equality comparer the first time
    // one of its kind is destroyed, in the middle of play.
    private static void RemoveRef<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    /// <summary>Ends the scene: destroy hooks of every object, sequences stopped, physics released.</summary>
    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloading = true;
        Scheduler.Clear();
        foreach (var go in objects)
            if (!go.IsDestroyed) go.MarkDestroyed();
        RemoveDestroyed();
        objects.Clear();
        Physics.Dispose();
        IsUnloaded = true;
        IsLive = false;
    }

    // ---- lookup -------------------------------------------------------------------------------

    public GameObject? Find(string objectName)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInHierarchy && o.name == objectName) return o;
        }
        return null;
    }

    /// <summary>Finds an object by name whether it is switched on or not.</summary>
    public GameObject? FindIncludingInactive(string objectName)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && o.name == objectName) return o;
        }
        return null;
    }

    public GameObject? FindWithTag(string t)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInHierarchy && o.tag == t) return o;
        }
        return null;
    }

    internal void CollectWithTag(string t, List<GameObject> into)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.activeInHierarchy && o.tag == t) into.Add(o);
        }
    }

    internal T? FirstComponent<T>() where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.activeInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    internal void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
    }
}

/// <summary>A component advanced at frame step 5 (animation players).</summary>
public interface IAnimated
{
    void Advance(float deltaTime);
}
