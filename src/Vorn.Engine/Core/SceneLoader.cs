using Microsoft.Extensions.Logging;

namespace Vorn.Engine.Core;

/// <summary>
/// A scene in the build list: its index, its name and the builder that creates its objects. The
/// builder yields its progress (0..1) between steps, so an asynchronous load can spread the work
/// over frames.
/// </summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Func<Scene, IEnumerable<float>> Build);

/// <summary>An asynchronous scene load: progress climbs to 1 and the flag turns on when the scene runs.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(Scene scene, IEnumerator<float> steps)
    {
        Scene = scene;
        Steps = steps;
    }

    internal Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }
    internal bool Built { get; set; }
    internal bool Cancelled { get; set; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
}

/// <summary>
/// Loads scenes by build index or name. The new scene is built beside the running one and
/// replaces it at the end of a frame; objects marked to survive live in a persistent scene.
/// </summary>
public sealed class SceneLoader
{
    private readonly EngineContext context;
    private readonly ILogger log;
    private readonly IReadOnlyList<SceneDefinition> buildList;
    private Scene? building;
    private Scene? pendingActivation;
    private SceneLoadOperation? asyncOp;

    internal SceneLoader(EngineContext context, IReadOnlyList<SceneDefinition> buildList)
    {
        this.context = context;
        log = context.Loggers.CreateLogger(LogCategories.Scene);
        this.buildList = buildList;
        ActiveScene = new Scene(context, "", -1);
        ActiveScene.GoLive();
        PersistentScene = new Scene(context, "DontDestroyOnLoad", -1);
        PersistentScene.GoLive();
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public int SceneCount => buildList.Count;

    /// <summary>Runs every app-pause hook (the kept objects first, then the running scene's): the app went to the background or came back.</summary>
    public void ApplicationPause(bool paused)
    {
        PersistentScene.RunAppPause(paused);
        ActiveScene.RunAppPause(paused);
    }

    /// <summary>
    /// Asked once at the start of every frame: whether the running scene's world is held this frame
    /// (see <see cref="Scene.IsHeld"/>). The kept objects' scene is never held. Unset: never.
    /// </summary>
    public Func<Scene, bool>? HoldWorld { get; set; }

    /// <summary>Raised after a scene has replaced the previous one and its creation hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene that objects created right now belong to.</summary>
    internal Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>True while a load is pending (built or being built, not yet running).</summary>
    public bool IsLoading => pendingActivation != null || asyncOp is { isDone: false, Cancelled: false };

    public SceneDefinition? Definition(int buildIndex)
    {
        foreach (var d in buildList) if (d.BuildIndex == buildIndex) return d;
        return null;
    }

    public SceneDefinition? Definition(string name)
    {
        foreach (var d in buildList) if (d.Name == name) return d;
        return null;
    }

    /// <summary>Builds the scene now; it replaces the running one at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => LoadScene(Definition(buildIndex) ?? throw UnknownScene(buildIndex.ToString()));

    public void LoadScene(string name) => LoadScene(Definition(name) ?? throw UnknownScene(name));

    private static ArgumentException UnknownScene(string what) => new($"no scene '{what}' in the build list");

    private void LoadScene(SceneDefinition def)
    {
        CancelPending();
        var scene = new Scene(context, def.Name, def.BuildIndex);
        var prev = building;
        building = scene;
        try
        {
            foreach (var _ in def.Build(scene)) { }
        }
        finally
        {
            building = prev;
        }
        MakeReady(scene);
        pendingActivation = scene;
    }

    /// <summary>
    /// What the scene's first moments in play would otherwise make: the message tables of its
    /// component types, this thread's routine pools, the physics world's query room.
    /// </summary>
    private static void MakeReady(Scene scene)
    {
        Messages.Prepare(scene);
        Routines.Prepare();
        scene.Physics.Prepare();
    }

    /// <summary>Starts building the scene a step per frame; it replaces the running one when done.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(Definition(buildIndex) ?? throw UnknownScene(buildIndex.ToString()));

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(Definition(name) ?? throw UnknownScene(name));

    private SceneLoadOperation LoadSceneAsync(SceneDefinition def)
    {
        CancelPending();
        var scene = new Scene(context, def.Name, def.BuildIndex);
        var op = new SceneLoadOperation(scene, def.Build(scene).GetEnumerator());
        asyncOp = op;
        return op;
    }

    private void CancelPending()
    {
        if (asyncOp is { isDone: false } old)
        {
            old.Cancelled = true;
            old.Steps.Dispose();
            old.Scene.Unload();
        }
        asyncOp = null;
        if (pendingActivation != null)
        {
            pendingActivation.Unload();
            pendingActivation = null;
        }
    }

    /// <summary>Frame step 9: one build step of an asynchronous load, then the replacement if a scene is ready.</summary>
    internal void EndOfFrame()
    {
        if (asyncOp is { Built: false, Cancelled: false } op)
        {
            var prev = building;
            building = op.Scene;
            bool more;
            try
            {
                more = op.Steps.MoveNext();
                if (more) op.progress = Math.Clamp(op.Steps.Current, op.progress, 0.99f);
            }
            finally
            {
                building = prev;
            }
            if (!more)
            {
                op.Built = true;
                op.Steps.Dispose();
                MakeReady(op.Scene);
                pendingActivation = op.Scene;
            }
        }
        if (pendingActivation != null) Activate();
    }

    private void Activate()
    {
        var next = pendingActivation!;
        pendingActivation = null;
        var old = ActiveScene;
        old.Unload();
        ActiveScene = next;
        context.Time.SceneLoadTime = context.Time.GameTime;
        next.GoLive();
        // what the creation hooks added, and the objects kept across loads
        Messages.Prepare(next);
        Messages.Prepare(PersistentScene);
        if (asyncOp != null && asyncOp.Scene == next)
        {
            asyncOp.progress = 1f;
            asyncOp.isDone = true;
            asyncOp = null;
        }
        log.LogInformation("{Scene} loaded", next.name);
        SceneLoaded?.Invoke(next);
    }

    // ---- lookup across the loaded scenes --------------------------------------------------------

    internal GameObject? Find(string name) => ActiveScene.Find(name) ?? PersistentScene.Find(name);

    internal GameObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag) ?? PersistentScene.FindWithTag(tag);

    internal void CollectAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        ActiveScene.CollectWithTag(tag, into);
        PersistentScene.CollectWithTag(tag, into);
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        ActiveScene.CollectWithTag(tag, list);
        PersistentScene.CollectWithTag(tag, list);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : class
        => ActiveScene.FirstComponent<T>() ?? PersistentScene.FirstComponent<T>();

    internal void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        ActiveScene.CollectComponents(into, false);
        PersistentScene.CollectComponents(into, false);
    }

    internal List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        ActiveScene.CollectComponents(list, false);
        PersistentScene.CollectComponents(list, false);
        return list;
    }
}

/// <summary>Scene facade for game code.</summary>
public static class SceneManager
{
    private static SceneLoader L => EngineContext.Current.Scenes;

    public static Scene GetActiveScene() => L.ActiveScene;
    public static void LoadScene(int buildIndex) => L.LoadScene(buildIndex);
    public static void LoadScene(string name) => L.LoadScene(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => L.LoadSceneAsync(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(string name) => L.LoadSceneAsync(name);
    public static int sceneCountInBuildSettings => L.SceneCount;
}
