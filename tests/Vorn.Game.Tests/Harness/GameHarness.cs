using Vorn.Engine.Device;
using Vorn.Engine.Hosting;
using Vorn.Engine.Input;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game;
using Vorn.Game.Shell;

namespace Vorn.Game.Tests.Harness;

/// <summary>Touches and keys a test feeds in, one frame at a time, like a player would.</summary>
public sealed class ScriptedInput : IInputSource
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public TouchPhase Phase;
        public bool ReleaseRequested;
        public bool Started;
    }

    private readonly List<Finger> fingers = new();
    private readonly List<(int Id, Vector2 At)> quickTaps = new();
    private readonly HashSet<Key> keys = new();
    private int nextId;

    public int Down(Vector2 position)
    {
        var f = new Finger { Id = nextId++, Position = position, Phase = TouchPhase.Began };
        fingers.Add(f);
        return f.Id;
    }

    public void Move(int id, Vector2 to)
    {
        var f = fingers.First(x => x.Id == id);
        f.Delta = to - f.Position;
        f.Position = to;
    }

    public void Up(int id) => fingers.First(x => x.Id == id).ReleaseRequested = true;

    /// <summary>A finger that goes down and up again before the next frame (a quick click at a low frame rate).</summary>
    public void QuickTap(Vector2 at) => quickTaps.Add((nextId++, at));

    public void HoldKey(Key k) => keys.Add(k);
    public void ReleaseKey(Key k) => keys.Remove(k);

    private readonly HashSet<PadButton> padButtons = new();

    /// <summary>A pad is plugged in (holding a pad button plugs one in).</summary>
    public bool PadConnected { get; set; }

    /// <summary>The pad's left stick (x right, y up); it plugs a pad in.</summary>
    public Vector2 Stick
    {
        get => stick;
        set { stick = value; PadConnected = true; }
    }
    private Vector2 stick;

    public void HoldPad(PadButton b)
    {
        PadConnected = true;
        padButtons.Add(b);
    }

    public void ReleasePad(PadButton b) => padButtons.Remove(b);

    /// <summary>The pad is pulled out: its buttons and stick let go with it.</summary>
    public void UnplugPad()
    {
        PadConnected = false;
        padButtons.Clear();
        stick = Vector2.Zero;
    }

    public void Sample(InputFrame frame)
    {
        fingers.RemoveAll(f => f.Phase == TouchPhase.Ended);
        foreach (var f in fingers)
        {
            if (f.Phase == TouchPhase.Began && !f.Started) { f.Started = true; }
            else if (f.ReleaseRequested) f.Phase = TouchPhase.Ended;
            else f.Phase = f.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            frame.Touches.Add(new Touch { fingerId = f.Id, position = f.Position, deltaPosition = f.Delta, phase = f.Phase });
            f.Delta = Vector2.Zero;
        }
        foreach (var (id, at) in quickTaps)
        {
            frame.Touches.Add(new Touch { fingerId = id, position = at, phase = TouchPhase.Began });
            frame.Touches.Add(new Touch { fingerId = id, position = at, phase = TouchPhase.Ended });
        }
        quickTaps.Clear();
        foreach (var k in keys) frame.HeldKeys.Add(k);
        frame.PadConnected = PadConnected;
        if (PadConnected)
        {
            foreach (var b in padButtons) frame.PadButtons.Add(b);
            frame.LeftStick = stick;
        }
    }
}

/// <summary>
/// A real scene on the headless host with an in-memory (or given) store: step frames or seconds,
/// press and release named buttons through the UI hit test, read labels and stored keys.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly Dictionary<string, int> heldButtons = new();

    /// <param name="consent">
    /// the player has already answered the privacy question (accepted), so the menu opens without
    /// its consent panel; false keeps a save that never answered it
    /// </param>
    /// <param name="splash">The menu opens with the run's splash over it (otherwise the game starts as after its splash).</param>
    /// <param name="introsSeen">The intros of levels 1–4 count as seen (a returning player); false plays them.</param>
    public GameHarness(string scene = "level1", IKeyValueStore? store = null, int seed = 1, Action<EngineContext>? beforeBoot = null, EngineOptions? options = null, IDeviceClock? clock = null, bool consent = true, bool splash = false, bool introsSeen = true)
    {
        Store = store ?? new MemoryKeyValueStore();
        // Most tests play a level as a returning player does; the intro tests ask for them.
        if (introsSeen)
            for (int level = StoredKeys.FirstLevel; level <= 4; level++)
                if (!Store.HasKey(StoredKeys.StartCutscene(level))) Store.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
        if (consent && !Store.HasKey(StoredKeys.GdprAccept))
        {
            Store.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText);
            Store.SetInt(StoredKeys.GdprPersonalAds, 1);
            Store.SetInt(StoredKeys.GdprAnalytics, 1);
        }
        Context = VornGame.CreateContext(Store, options ?? new EngineOptions { Seed = seed, Clock = clock ?? new ManualDeviceClock(), Log = Logged.Add });
        if (!splash)
        {
            var ads = Vorn.Game.Ads.AdsRun.Of(Context);
            ads.SplashscreenShown = ads.NormalSplashDone = true;
        }
        Input = new ScriptedInput();
        Context.Input.Source = Input;
        Host = new HeadlessHost(Context);
        beforeBoot?.Invoke(Context);
        Host.Boot(scene);
        Host.Step(1); // first-frame hooks have run: the scene is as a player first sees it
    }

    /// <summary>Every line the game logged, oldest first.</summary>
    public List<string> Logged { get; } = new();

    public IKeyValueStore Store { get; }
    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public Scene Scene => Context.Scenes.ActiveScene;

    public void Frames(int n = 1) => Host.Step(n);
    public void Seconds(float s) => Host.StepSeconds(s);
    public bool Until(Func<bool> condition, int maxFrames = 100000) => Host.StepUntil(condition, maxFrames);

    /// <summary>Runs code with the game's context current (for reading statics like Time).</summary>
    public T Read<T>(Func<T> f)
    {
        using (Context.Enter()) return f();
    }

    public void Do(Action a)
    {
        using (Context.Enter()) a();
    }

    public GameObject Obj(string name)
        => Scene.FindIncludingInactive(name) ?? Context.Scenes.PersistentScene.FindIncludingInactive(name)
           ?? throw new InvalidOperationException($"no object '{name}' in scene {Scene.name}");

    public T Get<T>(string objectName) where T : class
        => Obj(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    public T Find<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in Scene.Objects)
            foreach (var c in o.Components)
                if (c is T t) list.Add(t);
        return list.Count > 0 ? list[0] : throw new InvalidOperationException($"no {typeof(T).Name} in scene {Scene.name}");
    }

    public string Label(string objectName) => Get<Text>(objectName).text;

    /// <summary>The centre of a UI object on the virtual screen (pixels, origin bottom left).</summary>
    public Vector2 ScreenPoint(string objectName) => Read(() =>
    {
        var rt = Get<RectTransform>(objectName);
        var canvas = EventSystem.CanvasOf(rt)!;
        return canvas.CanvasToScreen(rt.DrawnRect.center);
    });

    /// <summary>Puts a finger on the button (it goes down at the next frame) and keeps it there.</summary>
    public void Press(string buttonName) => heldButtons[buttonName] = Input.Down(ScreenPoint(buttonName));

    public void Release(string buttonName)
    {
        if (heldButtons.Remove(buttonName, out int id)) Input.Up(id);
    }

    /// <summary>Press, one frame, release, one frame: a tap on the button.</summary>
    public void Tap(string buttonName)
    {
        Press(buttonName);
        Frames(1);
        Release(buttonName);
        Frames(1);
    }

    public void TapScreen(Vector2 p)
    {
        int id = Input.Down(p);
        Frames(1);
        Input.Up(id);
        Frames(1);
    }

    /// <summary>Press, one frame, release, one frame: a pad button pressed like a key.</summary>
    public void PadPress(PadButton b)
    {
        Input.HoldPad(b);
        Frames(1);
        Input.ReleasePad(b);
        Frames(1);
    }

    /// <summary>Press, one frame, release, one frame: a key pressed and let go.</summary>
    public void KeyPress(Key k)
    {
        Input.HoldKey(k);
        Frames(1);
        Input.ReleaseKey(k);
        Frames(1);
    }

    private bool errorsExpected;

    /// <summary>The test provokes component errors on purpose; dispose will not complain about them.</summary>
    public void ExpectComponentErrors() => errorsExpected = true;

    /// <summary>
    /// Ends the game. A component error that was logged (or rethrown and swallowed) during the
    /// test fails it here, unless the test said it expects one.
    /// </summary>
    public void Dispose()
    {
        Store.Dispose();
        if (!errorsExpected && Context.ComponentErrorCount > 0)
            throw new InvalidOperationException(
                $"{Context.ComponentErrorCount} component error(s) during the test:{Environment.NewLine}{string.Join(Environment.NewLine, Context.ComponentErrors)}");
    }
}
