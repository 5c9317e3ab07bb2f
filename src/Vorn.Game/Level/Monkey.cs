using System.Globalization;
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Input;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;

namespace Vorn.Game.Level;

/// <summary>What a monkey run found.</summary>
public sealed record MonkeyReport(
    string Scene, int Seed, double Seconds, int Errors, int NonFinite, int OffMapFrames, int Quits, int Links,
    IReadOnlyList<string> Problems)
{
    /// <summary>Frames played in each scene the run reached.</summary>
    public IReadOnlyDictionary<string, int> FramesByScene { get; init; } = new Dictionary<string, int>();

    /// <summary>No component errors, no non-finite transforms, the hero always on the terrain.</summary>
    public bool Clean => Errors == 0 && NonFinite == 0 && OffMapFrames == 0;

    /// <summary>The one summary line, e.g. <c>monkey level1 seed 7: 300.0 s, 0 errors, 0 non-finite, 0 off-map frames, 2 quits, 1 links</c>.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"monkey {Scene} seed {Seed}: {Seconds:0.0} s, {Errors} errors, {NonFinite} non-finite, {OffMapFrames} off-map frames, {Quits} quits, {Links} links");

    public override string ToString() => Problems.Count == 0 ? Summary : Summary + Environment.NewLine + string.Join(Environment.NewLine, Problems);
}

/// <summary>
/// Random input over the real UI, from a seed: taps and holds on the buttons that are showing,
/// taps on enemies and on empty screen, drags, quick double taps and keys. The same seed on the
/// same game gives the same input.
/// </summary>
public sealed class MonkeyInput : IInputSource
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Target;
        public int FramesLeft;
        public bool Began;
        public bool Ended;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly SimRandom random;
    private readonly List<Finger> fingers = new();
    private readonly Dictionary<Key, int> keys = new();
    private readonly List<Key> keyScratch = new();
    private readonly List<Graphic> drawList = new();
    private readonly List<Vector2> targets = new();
    private int nextId = 1;
    private int countdown;

    public MonkeyInput(int seed) => random = new SimRandom(seed ^ 0x5EED);

    /// <summary>Actions started so far.</summary>
    public int Actions { get; private set; }

    public void Sample(InputFrame frame)
    {
        fingers.RemoveAll(f => f.Ended);
        foreach (var f in fingers)
        {
            var phase = TouchPhase.Stationary;
            var delta = Vector2.Zero;
            if (!f.Began) { f.Began = true; phase = TouchPhase.Began; }
            else if (f.FramesLeft <= 0) { f.Ended = true; phase = TouchPhase.Ended; }
            else if (f.Target != f.Position)
            {
                var step = (f.Target - f.Position) / MathF.Max(1, f.FramesLeft);
                delta = step;
                f.Position += step;
                phase = TouchPhase.Moved;
            }
            f.FramesLeft--;
            frame.Touches.Add(new Touch { fingerId = f.Id, position = f.Position, deltaPosition = delta, phase = phase });
        }

        keyScratch.Clear();
        foreach (var (k, left) in keys) keyScratch.Add(k);
        foreach (var k in keyScratch)
        {
            int left = keys[k] - 1;
            if (left <= 0) keys.Remove(k);
            else { keys[k] = left; frame.HeldKeys.Add(k); }
        }

        if (--countdown <= 0)
        {
            countdown = random.Range(2, 30);
            Start();
        }
    }

    private int Frames(int min, int max) => random.Range(min, max + 1);

    private void Touch(Vector2 at, int frames, Vector2? to = null)
    {
        if (fingers.Count >= 4) return;
        fingers.Add(new Finger { Id = nextId++, Position = at, Target = to ?? at, FramesLeft = frames });
    }

    private Vector2 RandomPoint()
    {
        var s = EngineContext.Current.Screen;
        return new Vector2(random.Range(0f, s.Width - 1f), random.Range(0f, s.Height - 1f));
    }

    private void Start()
    {
        Actions++;
        // with an enemy on screen, a third of the actions are shots at it (as a player in a fight)
        if (random.Value() < 0.33f && EnemyPoint() is { } enemy)
        {
            Touch(enemy, Frames(1, 3));
            return;
        }
        // now and then head for the nearest enemy, through the turn and run buttons, so that
        // random play also reaches the fights
        if (random.Value() < 0.12f && Seek()) return;
        float roll = random.Value();
        if (roll < 0.40f) Touch(ButtonPoint() ?? RandomPoint(), Frames(1, 5));
        else if (roll < 0.52f) Touch(ButtonPoint() ?? RandomPoint(), Frames(20, 180));
        else if (roll < 0.62f) Touch(EnemyPoint() ?? RandomPoint(), Frames(1, 4));
        else if (roll < 0.70f) Touch(RandomPoint(), Frames(1, 8));
        else if (roll < 0.78f) Touch(RandomPoint(), Frames(10, 60), RandomPoint());
        else if (roll < 0.82f)
        {
            // a quick double tap on one spot: the second finger lands as the first lifts
            var p = ButtonPoint() ?? RandomPoint();
            Touch(p, 1);
            Touch(p, Frames(1, 3));
        }
        else
        {
            var k = AllKeys[random.Range(0, AllKeys.Length)];
            keys[k] = Math.Max(keys.GetValueOrDefault(k), Frames(2, 90));
        }
    }

    /// <summary>Holds the turn button that faces the hero towards the nearest enemy for as long as the turn takes, then taps RUN.</summary>
    private bool Seek()
    {
        var hero = GameObject.FindWithTag("Player");
        if (hero == null) return false;
        var me = hero.transform.position;
        Vector3? best = null;
        float bestD = 120f;
        foreach (var e in GameObject.FindGameObjectsWithTag(Scenes.Enemies.EnemyTag))
        {
            if (!e.activeInHierarchy) continue;
            float d = Vector3.Distance(e.transform.position, me);
            if (d < bestD) { bestD = d; best = e.transform.position; }
        }
        if (best == null) return false;
        var f = hero.transform.forward;
        var to = best.Value - me;
        float angle = MathF.Atan2(f.X * to.Z - f.Z * to.X, f.X * to.X + f.Z * to.Z) * 180f / MathF.PI; // + turns left
        var turn = ButtonPoint(angle > 0f ? "Button_Left" : "Button_Right");
        var run = ButtonPoint("Button_Run");
        if (turn == null || run == null) return false;
        int frames = (int)MathF.Round(MathF.Abs(angle) / Hero.CameraRelativeControl.TurnRate * 60f);
        if (frames > 0) Touch(turn.Value, frames);
        fingers.Add(new Finger { Id = nextId++, Position = run.Value, Target = run.Value, FramesLeft = 2 });
        countdown = Math.Max(countdown, frames + 4);
        return true;
    }

    private Vector2? ButtonPoint(string name)
    {
        var go = GameObject.Find(name);
        var rt = go?.GetComponent<RectTransform>();
        if (go == null || rt == null || !go.activeInHierarchy) return null;
        var canvas = EventSystem.CanvasOf(rt);
        return canvas?.CanvasToScreen(rt.DrawnRect.center);
    }

    /// <summary>The centre of a random showing button (covered or not), or null when none shows.</summary>
    private Vector2? ButtonPoint()
    {
        var ctx = EngineContext.Current;
        EventSystem.CollectDrawList(ctx, drawList);
        targets.Clear();
        foreach (var g in drawList)
        {
            if (!g.AcceptsPointer || g.GetComponent<Button>() == null) continue;
            var canvas = EventSystem.CanvasOf(g);
            if (canvas == null) continue;
            targets.Add(canvas.CanvasToScreen(g.rectTransform.DrawnRect.center));
        }
        return targets.Count == 0 ? null : targets[random.Range(0, targets.Count)];
    }

    /// <summary>Where an enemy in front of the camera shows on the screen, or null.</summary>
    private Vector2? EnemyPoint()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        targets.Clear();
        var s = EngineContext.Current.Screen;
        foreach (var e in GameObject.FindGameObjectsWithTag(Scenes.Enemies.EnemyTag))
        {
            if (!e.activeInHierarchy) continue;
            var p = cam.WorldToScreenPoint(e.transform.position + new Vector3(0, 1f, 0));
            if (p.Z > 0f && p.X >= 0 && p.Y >= 0 && p.X < s.Width && p.Y < s.Height) targets.Add(new Vector2(p.X, p.Y));
        }
        return targets.Count == 0 ? null : targets[random.Range(0, targets.Count)];
    }
}

/// <summary>
/// Plays random input on a running game and watches it after every frame: component errors,
/// non-finite transforms, frames with the hero off the terrain (or put back by a level's floor
/// safety), quit requests (counted, then the run goes on from the menu) and links asked for.
/// </summary>
public sealed class MonkeyDriver
{
    private const int MaxProblems = 10;

    private readonly EngineContext ctx;
    private readonly GameHost host;
    private readonly float frameTime;
    private readonly int errorsAtStart, errorLinesAtStart, linksAtStart;
    private readonly int seed;
    private readonly string scene;
    private readonly HashSet<GameObject> nonFinite = new();
    private readonly List<string> problems = new();
    private readonly Dictionary<string, int> framesByScene = new();
    private LevelBounds? bounds;
    private int boundsRescues;
    private int offMap, quits, frames, awayFrames;

    /// <summary>Drives a running game; component errors count as its context reports them (a context that rethrows them stops the run at the first).</summary>
    public MonkeyDriver(EngineContext ctx, GameHost host, int seed, float frameTime = 1f / 60f)
    {
        this.ctx = ctx;
        this.host = host;
        this.seed = seed;
        this.frameTime = frameTime;
        errorsAtStart = ctx.ComponentErrorCount;
        errorLinesAtStart = ctx.ComponentErrors.Count;
        linksAtStart = ctx.Device.LinkRequests;
        scene = ctx.Scenes.ActiveScene.name;
        Input = new MonkeyInput(seed);
    }

    public MonkeyInput Input { get; }

    /// <summary>
    /// A run that starts in a level and has been elsewhere (the menu, another level) this many
    /// frames picks its level again, so a run on a level mostly plays that level; 0 lets it roam.
    /// </summary>
    public int ReturnAfterFrames { get; init; } = 20 * 60;

    /// <summary>
    /// Boots <paramref name="sceneName"/> in a fresh game on <paramref name="store"/> (in memory by
    /// default) and plays <paramref name="frameCount"/> frames of random input. Component errors are
    /// logged and counted, not thrown; links are only recorded.
    /// </summary>
    public static MonkeyReport Run(string sceneName, int seed, int frameCount, IKeyValueStore? store = null, Action<string>? log = null, Func<IKeyValueStore, EngineOptions, EngineContext>? createContext = null, float frameTime = 1f / 60f)
    {
        store ??= new MemoryKeyValueStore();
        var options = new EngineOptions { Seed = seed, Log = log, RethrowComponentErrors = false };
        var ctx = createContext?.Invoke(store, options) ?? VornGame.CreateContext(store, options);
        var host = new HeadlessHost(ctx, frameTime);
        host.Boot(sceneName);
        return new MonkeyDriver(ctx, host, seed, frameTime) { ReturnAfterFrames = (int)(20f / frameTime) }.Run(frameCount);
    }

    public MonkeyReport Run(int frameCount)
    {
        var previous = ctx.Input.Source;
        ctx.Input.Source = Input;
        try
        {
            for (int i = 0; i < frameCount; i++)
            {
                host.Frame(frameTime);
                frames++;
                using (ctx.Enter()) Watch();
            }
        }
        finally
        {
            ctx.Input.Source = previous;
        }
        var all = new List<string>();
        for (int i = errorLinesAtStart; i < ctx.ComponentErrors.Count && all.Count < 5; i++) all.Add(ctx.ComponentErrors[i]);
        all.AddRange(problems);
        int links = ctx.Device.LinkRequests - linksAtStart;
        return new MonkeyReport(scene, seed, frames * (double)frameTime, ctx.ComponentErrorCount - errorsAtStart, nonFinite.Count, offMap, quits, links, all)
        {
            FramesByScene = new Dictionary<string, int>(framesByScene),
        };
    }

    private void Note(string what)
    {
        if (problems.Count < MaxProblems) problems.Add(FormattableString.Invariant($"frame {frames} in {ctx.Scenes.ActiveScene.name}: {what}"));
    }

    private void Watch()
    {
        var scenes = ctx.Scenes;
        var name = scenes.ActiveScene.name;
        framesByScene[name] = framesByScene.GetValueOrDefault(name) + 1;
        if (name == scene || scenes.IsLoading) awayFrames = 0;
        else if (ReturnAfterFrames > 0 && scenes.Definition(scene)?.BuildIndex > 0 && ++awayFrames >= ReturnAfterFrames)
        {
            awayFrames = 0;
            Time.timeScale = 1f;
            scenes.LoadScene(scene);
        }
        CheckTransforms(scenes.ActiveScene);
        CheckTransforms(scenes.PersistentScene);
        CheckHero();
        if (ctx.Device.QuitRequested)
        {
            quits++;
            ctx.Device.CancelQuit();
            // as after a relaunch: the game starts over at the menu
            Time.timeScale = 1f;
            scenes.LoadScene(0);
        }
    }

    private void CheckTransforms(Scene s)
    {
        var objects = s.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || nonFinite.Contains(go)) continue;
            var t = go.transform;
            if (Finite(t.localPosition) && Finite(t.localScale) && Finite(t.localRotation)) continue;
            nonFinite.Add(go);
            Note($"non-finite transform on '{go.name}': position {t.localPosition}, rotation {t.localRotation}, scale {t.localScale}");
        }
    }

    private void CheckHero()
    {
        var hero = GameObject.FindWithTag("Player");
        if (hero == null || !hero.activeInHierarchy) return;
        var cc = hero.GetComponent<CharacterController>();
        if (cc != null && LevelBounds.UnderScriptedControl(cc)) return;
        var b = GameObject.Find("LevelBounds")?.GetComponent<LevelBounds>();
        if (b != bounds) { bounds = b; boundsRescues = b?.Rescues ?? 0; }
        bool off = false;
        if (b != null && b.Rescues != boundsRescues)
        {
            boundsRescues = b.Rescues;
            off = true;
            Note("the floor safety put the hero back");
        }
        var p = hero.transform.position;
        var terrain = Terrain.activeTerrain;
        if (terrain != null && !LevelBounds.OnTerrain(terrain, p))
        {
            off = true;
            Note(FormattableString.Invariant($"hero off the terrain at {p}"));
        }
        if (off) offMap++;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
