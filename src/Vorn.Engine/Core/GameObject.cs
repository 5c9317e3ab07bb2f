using System.Numerics;

namespace Vorn.Engine.Core;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and components. Creating one adds it
/// to the scene being built (during a load) or to the active scene of the current game.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public GameObject(string name = "GameObject")
        : this(name, EngineContext.Current.Scenes.SceneForNewObjects)
    {
    }

    public GameObject(string name, Scene scene)
    {
        this.name = name;
        transform = new Transform(this);
        this.scene = scene;
        Id = scene.Register(this);
        _activeInHierarchy = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    /// <summary>Physics layer 0..31.</summary>
    public int layer { get; set; }
    public Transform transform { get; }
    public Scene scene { get; internal set; }
    /// <summary>Creation order within the game, stable for sorting.</summary>
    public long Id { get; }
    /// <summary>
    /// Scenery that stays where it is and looks the same while the scene runs (trees, rocks,
    /// huts, fences). The renderer merges static meshes that lie near each other into a few
    /// large ones and leaves small static things out in the distance. Marking the root of a prop
    /// covers everything under it. Switching a static object off, destroying it or moving it
    /// still shows (the merged meshes are rebuilt), but costs a rebuild: things that move or
    /// come and go in play should not be static.
    /// </summary>
    public bool isStatic { get; set; }

    /// <summary>This object or one of its parents is <see cref="isStatic"/>.</summary>
    public bool isStaticInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.isStatic) return true;
            return false;
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>True once destroyed (or scheduled for removal at the end of this frame).</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>The components, as a list view whose foreach allocates nothing.</summary>
    public ComponentList Components => new(components);

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component object built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.gameObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        c.Bind(this);
        components.Add(c);
        scene.OnComponentAdded(c);
        if (_activeInHierarchy && scene.IsLive)
        {
            c.RunAwake();
            if (c.enabled && _activeInHierarchy && !c.IsDestroyed) c.RunEnable();
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component or the first one found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- activity -----------------------------------------------------------------------------

    /// <summary>Switches the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        var parentScene = transform.parent?.gameObject.scene;
        if (parentScene != null && parentScene != scene) MoveToScene(parentScene);
        RefreshActive();
        scene.Physics.HierarchyChanged();
    }

    private void MoveToScene(Scene target)
    {
        scene.Unregister(this);
        scene = target;
        target.Adopt(this);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.MoveToScene(target);
    }

    internal void MoveRootToScene(Scene target)
    {
        if (transform.parent != null) throw new InvalidOperationException("Only root objects can move between scenes.");
        MoveToScene(target);
    }

    private void RefreshActive()
    {
        bool should = _activeSelf && (transform.parent == null || transform.parent.gameObject.activeInHierarchy) && !IsDestroyed;
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        if (scene.IsLive)
        {
            if (should)
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    c.RunAwake();
                    if (c.enabled) c.RunEnable();
                }
            }
            else
            {
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    c.StopAllCoroutines();
                    if (c.enabled && c.IsAwake) c.RunDisable();
                }
            }
        }
        // By index: a loop over the list as an interface would make an enumerator object at every switch.
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.RefreshActive();
    }

    /// <summary>Runs creation and switch-on hooks when the object's scene goes live.</summary>
    internal void GoLive()
    {
        if (!_activeInHierarchy || IsDestroyed) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.RunAwake();
            if (c.enabled && _activeInHierarchy && !c.IsDestroyed) c.RunEnable();
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.MarkDestroyed();
        if (_activeInHierarchy && scene.IsLive)
        {
            foreach (var c in components)
            {
                c.StopAllCoroutines();
                if (c.enabled && c.IsAwake) c.RunDisable();
            }
        }
        IsDestroyed = true;
        _activeInHierarchy = false;
        foreach (var c in components) c.MarkDestroyed();
        scene.QueueRemoval(this);
    }

    // ---- messages -----------------------------------------------------------------------------

    /// <summary>Calls the method of that name (with the argument if it takes one) on every component of this object. No receiver: no effect.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!_activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed) Messages.Invoke(c, methodName, argument);
        }
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (!_activeInHierarchy) return;
        SendMessage(methodName, argument);
        var kids = transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.BroadcastMessage(methodName, argument);
    }

    /// <summary>Sends the message to this object and each ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        for (var t = transform; t != null; t = t.parent) t.gameObject.SendMessage(methodName, argument);
    }

    // ---- lookup and lifetime ------------------------------------------------------------------

    /// <summary>The first active object of that name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => EngineContext.Current.Scenes.Find(name);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Scenes.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Scenes.FindAllWithTag(tag);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the active objects of that tag; allocates nothing.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => EngineContext.Current.Scenes.CollectAllWithTag(tag, results);

    /// <summary>Every live component of type T on active objects in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class => EngineContext.Current.Scenes.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => EngineContext.Current.Scenes.FindObjectsOfType<T>();

    /// <summary>Fills <paramref name="results"/> (cleared first) as <see cref="FindObjectsOfType{T}()"/> would; allocates nothing once the list has grown.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : class => EngineContext.Current.Scenes.FindObjectsOfType(results);

    /// <summary>Removes the object (and its children) at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f) obj.scene.Scheduler.DestroyLater(obj, delay);
        else obj.MarkDestroyed();
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.IsDestroyed) return;
        if (delay > 0f) c.gameObject.scene.Scheduler.DestroyLater(c, delay);
        else c.DestroySelf();
    }

    /// <summary>Keeps the object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        var persistent = EngineContext.Current.Scenes.PersistentScene;
        if (root.scene != persistent) root.MoveRootToScene(persistent);
    }

    /// <summary>Creates an object with a position and rotation, parented if given.</summary>
    public static GameObject Create(string name, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        if (rotation.HasValue) go.transform.localRotation = rotation.Value;
        return go;
    }
}

/// <summary>Null-and-destroyed checks for scene references ("a missing scene object is skipped").</summary>
public static class ObjectExtensions
{
    public static bool Alive(this GameObject? go) => go != null && !go.IsDestroyed;
    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed;
}

/// <summary>A read-only view of an object's components; foreach over it does not allocate.</summary>
public readonly struct ComponentList : IReadOnlyList<Component>
{
    private readonly List<Component> list;

    internal ComponentList(List<Component> list) => this.list = list;

    public int Count => list.Count;
    public Component this[int index] => list[index];
    public List<Component>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}
