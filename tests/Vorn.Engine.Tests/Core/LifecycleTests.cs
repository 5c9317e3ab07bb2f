/*
 * Pins down when component hooks and sequences run, by letting probe components write down their
 * calls and comparing these with the expected frames. EngineFixture takes a callback that fills
 * the first scene and has run the boot frame by the time it returns, so tests begin on frame 1.
 * From there Do and Read run code against the engine between frames, and Step moves it on.
 * SurviveLoadTests uses the same pattern with counters and flags, for objects that leave their
 * scene through DontDestroyOnLoad.
 */
namespace Vorn.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every hook it gets, with the frame number.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set in the object initializer, before AddComponent takes the probe, because
        /// Awake already writes to it.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        private void Add(string what) => Log.Add($"{Tag}{what}@{Time.frameCount}");
        protected internal override void Awake() => Add("Awake");
        protected internal override void OnEnable() => Add("OnEnable");
        protected internal override void Start() => Add("Start");
        protected internal override void Update() => Add("Update");
        protected internal override void LateUpdate() => Add("LateUpdate");
        protected internal override void FixedUpdate() => Add("Fixed");
        protected internal override void OnDisable() => Add("OnDisable");
        protected internal override void OnDestroy() => Add("OnDestroy");
        public IEnumerator<Wait> Seq()
        {
            Add("Seq0");
            yield return Wait.NextFrame;
            Add("SeqNext");
            yield return Wait.EndOfFrame;
            Add("SeqEnd");
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        var log = new List<string>();
        var f = new EngineFixture(_ =>
        {
            new GameObject("p").AddComponent(new Probe { Log = log });
        });
        // The boot frame made the scene live: creation hooks, nothing else yet.
        Assert.Equal(new[] { "Awake@1", "OnEnable@1" }, log);
        log.Clear();
        f.Step(1); // frame 2, 1/60 s: no fixed step has accrued yet
        Assert.Equal(new[] { "Start@2", "Update@2", "LateUpdate@2" }, log);
        log.Clear();
        f.Step(1); // frame 3: 2/60 s ≥ 0.02 s, one fixed step before the updates
        Assert.Equal(new[] { "Fixed@3", "Update@3", "LateUpdate@3" }, log);
    }

    [Fact]
    public void Object_added_to_a_running_scene_gets_its_first_frame_hook_next_frame()
    {
        var log = new List<string>();
        var f = new EngineFixture(_ => { });
        // The scene is live, so Awake and OnEnable come within this call, still on frame 1, while
        // Start waits for the next frame.
        f.Do(() => new GameObject("late").AddComponent(new Probe { Log = log }));
        Assert.Equal(new[] { "Awake@1", "OnEnable@1" }, log);
        f.Step(1);
        Assert.Contains("Start@2", log);
        Assert.Contains("Update@2", log);
    }

    [Fact]
    public void Sequence_runs_first_step_at_once_then_next_frame_then_end_of_frame()
    {
        var log = new List<string>();
        Probe? p = null;
        var f = new EngineFixture(_ => p = new GameObject("p").AddComponent(new Probe { Log = log }));
        f.Step(1);
        log.Clear();
        f.Do(() => p!.StartCoroutine(p.Seq()));
        // StartCoroutine runs the body up to its first yield, so Seq0 carries frame 2 although no
        // further frame was stepped.
        Assert.Equal(new[] { "Seq0@2" }, log);
        f.Step(1);
        // resumed at step 4 (after Update), ended at step 8 (after LateUpdate) of frame 3
        Assert.Equal(new[] { "Seq0@2", "Update@3", "SeqNext@3", "LateUpdate@3", "SeqEnd@3" }, log.Where(x => !x.StartsWith("Fixed")).ToArray());
    }

    [Fact]
    public void Switching_off_ends_sequences_and_destroy_runs_hooks_at_frame_end()
    {
        var log = new List<string>();
        Probe? p = null;
        var f = new EngineFixture(_ => p = new GameObject("p").AddComponent(new Probe { Log = log }));
        f.Step(1);
        f.Do(() => p!.StartCoroutine(p.Seq()));
        f.Do(() => p!.gameObject.SetActive(false));
        // Clearing here drops Seq0, written at the start; a later Seq entry could then come only
        // from a sequence that outlived the switch-off.
        log.Clear();
        f.Step(2);
        Assert.DoesNotContain(log, x => x.StartsWith("Seq"));
        f.Do(() => p!.gameObject.SetActive(true));
        f.Do(() => GameObject.Destroy(p!.gameObject));
        // Destroy hides the object from Find at once, but OnDestroy and the removal from the
        // scene's objects are looked for after the next step.
        Assert.Null(f.Read(() => GameObject.Find("p")));
        f.Step(1);
        Assert.Contains(log, x => x.StartsWith("OnDestroy"));
        Assert.DoesNotContain(f.Scene.Objects, o => o.name == "p");
    }
}

public class SurviveLoadTests
{
    private sealed class Counter : Component
    {
        public int Starts, Updates;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Object_kept_across_loads_before_its_first_frame_still_starts_and_keeps_running()
    {
        Counter? c = null;
        var f = new EngineFixture(_ => { });
        f.Do(() =>
        {
            c = new GameObject("keeper").AddComponent<Counter>();
            // Start is still pending when the object leaves its scene, so that pending call has to
            // move along; Starts must end at 1, neither lost nor doubled.
            GameObject.DontDestroyOnLoad(c.gameObject);
        });
        f.Do(() => SceneManager.LoadScene(1));
        f.Step(3);
        Assert.Equal("other", f.Scene.name);
        Assert.Equal(1, c!.Starts);
        Assert.True(c.Updates >= 2);
        Assert.NotNull(f.Read(() => GameObject.Find("keeper")));
    }

    private sealed class KeepSelf : Component
    {
        /// <summary>
        /// Moving the object out during Awake changes the scene's objects while they are being
        /// woken, so a plain index walk would skip the one behind it.
        /// </summary>
        protected internal override void Awake() => GameObject.DontDestroyOnLoad(gameObject);
    }

    private sealed class Woken : Component
    {
        public bool Awoken, Started;
        protected internal override void Awake() => Awoken = true;
        protected internal override void Start() => Started = true;
    }

    [Fact]
    public void An_object_that_keeps_itself_while_its_scene_is_built_does_not_rob_the_next_of_its_hooks()
    {
        Woken? after = null;
        var f = new EngineFixture(_ =>
        {
            new GameObject("keeps").AddComponent<KeepSelf>();
            after = new GameObject("after").AddComponent<Woken>();
        });
        f.Step(1);
        Assert.True(after!.Awoken);
        Assert.True(after.Started);
        Assert.Equal("DontDestroyOnLoad", f.Read(() => GameObject.Find("keeps"))!.scene.name);
    }
}
