/*
 * Covers how game time, messages by name, object lookup, asynchronous loads and seeded random
 * numbers behave as seen from a component or caller. The time and message cases act on an
 * EngineFixture world in Do, move it on with StepSeconds and then read plain fields of Waiter. The
 * asynchronous load sets up its own EngineContext and HeadlessHost, because its second scene must
 * be built by an iterator. SimRandom is tried without an engine.
 */
namespace Vorn.Engine.Tests.Core;

public class TimeAndMessageTests
{
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Null until the wait is over; unscaled time is kept so that the effect of timeScale shows
        /// in the number.
        /// </summary>
        public float? DoneAt;
        public int Calls;
        public string? LastArg;
        public IEnumerator<Wait> WaitHalfSecond()
        {
            yield return Wait.Seconds(0.5f);
            DoneAt = Time.unscaledTime;
        }
        public void Ping() => Calls++;
        public void Named(string s) => LastArg = s;
        /// <summary>
        /// Adds 10 where Ping adds 1, so the total tells which of them ran.
        /// </summary>
        public void Later() => Calls += 10;
    }

    /// <summary>
    /// Half a scaled second at scale 0.4 takes 0.5 / 0.4 = 1.25 unscaled seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.4f, 1.25f)]
    public void Wait_counts_scaled_seconds(float scale, float expectedUnscaled)
    {
        Waiter? w = null;
        var f = new EngineFixture(_ => w = new GameObject("w").AddComponent<Waiter>(), frameTime: 0.01f);
        f.Do(() => Time.timeScale = scale);
        float start = f.Read(() => Time.unscaledTime);
        f.Do(() => w!.StartCoroutine(w.WaitHalfSecond()));
        f.Host.StepSeconds(3f);
        Assert.NotNull(w!.DoneAt);
        // A wait can end only on a frame, so one frame of 0.01 s is allowed either way, plus 0.001
        // for rounding.
        Assert.InRange(w.DoneAt!.Value - start, expectedUnscaled - 0.011f, expectedUnscaled + 0.011f);
    }

    [Fact]
    public void At_time_scale_zero_waits_timed_calls_and_delayed_destroys_stand_still()
    {
        Waiter? w = null;
        GameObject? doomed = null;
        var f = new EngineFixture(_ =>
        {
            w = new GameObject("w").AddComponent<Waiter>();
            doomed = new GameObject("doomed");
        });
        f.Do(() =>
        {
            w!.StartCoroutine(w.WaitHalfSecond());
            w.Invoke(nameof(Waiter.Later), 0.2f);
            GameObject.Destroy(doomed, 0.3f);
            // Set in the same call that starts the three timers, so no game time passes before the
            // stop.
            Time.timeScale = 0f;
        });
        f.Host.StepSeconds(5f);
        Assert.Null(w!.DoneAt);
        Assert.Equal(0, w.Calls);
        Assert.False(doomed!.IsDestroyed);
        f.Do(() => Time.timeScale = 1f);
        // One second covers the longest of the three, 0.5 s, counted from here because none of it
        // had run off.
        f.Host.StepSeconds(1f);
        Assert.NotNull(w.DoneAt);
        Assert.Equal(10, w.Calls);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Messages_reach_receivers_skip_missing_ones_broadcast_to_children_not_inactive_ones()
    {
        Waiter? root = null, child = null, offChild = null;
        var f = new EngineFixture(_ =>
        {
            root = new GameObject("root").AddComponent<Waiter>();
            child = new GameObject("child").AddComponent<Waiter>();
            child.transform.SetParent(root.transform);
            offChild = new GameObject("off").AddComponent<Waiter>();
            offChild.transform.SetParent(root.transform);
            offChild.gameObject.SetActive(false);
            new GameObject("bare").transform.SetParent(root.transform);
        });
        f.Do(() =>
        {
            root!.gameObject.SendMessage("NoSuchMethod");
            root.gameObject.SendMessage("Ping");
            root.gameObject.BroadcastMessage("Ping");
            root.gameObject.BroadcastMessage("Named", "hello");
            offChild!.gameObject.SendMessage("Ping");
        });
        // One direct message and one broadcast, which reaches the sending object too. The child
        // gets the broadcast alone; the inactive object gets neither that nor the message sent
        // straight to it.
        Assert.Equal(2, root!.Calls);
        Assert.Equal(1, child!.Calls);
        Assert.Equal(0, offChild!.Calls);
        Assert.Equal("hello", child.LastArg);
        // a sequence method reached by name starts as a sequence
        f.Do(() => root.gameObject.SendMessage(nameof(Waiter.WaitHalfSecond)));
        f.Host.StepSeconds(0.6f);
        Assert.NotNull(root.DoneAt);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var f = new EngineFixture(_ =>
        {
            new GameObject("a") { tag = "Player" };
            var b = new GameObject("b") { tag = "Player" };
            b.SetActive(false);
        });
        f.Do(() =>
        {
            Assert.NotNull(GameObject.Find("a"));
            Assert.Null(GameObject.Find("b"));
            Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        });
        Assert.NotNull(f.Scene.FindIncludingInactive("b"));
    }

    [Fact]
    public void Async_load_builds_over_frames_and_replaces_the_scene_only_when_done()
    {
        int built = 0;
        var ctx = new EngineContext(new Vorn.Engine.Storage.MemoryKeyValueStore(), new[]
        {
            new SceneDefinition(0, "first", s => { new GameObject("old"); return Array.Empty<float>(); }),
            new SceneDefinition(1, "second", Steps),
        });
        IEnumerable<float> Steps(Scene s)
        {
            for (int i = 1; i <= 4; i++)
            {
                new GameObject("part" + i);
                built++;
                // Each yield reports the share built, 0.25 up to 1, and gives the host a point at
                // which to go on in a later frame.
                yield return i / 4f;
            }
        }
        var host = new Vorn.Engine.Hosting.HeadlessHost(ctx);
        host.Boot(0);
        SceneLoadOperation? op = null;
        using (ctx.Enter()) op = SceneManager.LoadSceneAsync(1);
        var seen = new List<float>();
        while (!op.isDone)
        {
            // Checked before every step: the old scene stays active as long as the operation is
            // not done, even with parts of the new one built.
            Assert.Equal("first", ctx.Scenes.ActiveScene.name);
            seen.Add(op.progress);
            host.Step();
        }
        Assert.Equal("second", ctx.Scenes.ActiveScene.name);
        Assert.Equal(4, built);
        Assert.True(seen.Count >= 4);
        // Sorting changes nothing, so progress never went down.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, op.progress);
        Assert.Null(ctx.Scenes.ActiveScene.Find("old"));
    }

    [Fact]
    public void Seeded_random_repeats_for_the_same_seed()
    {
        var a = new SimRandom(42);
        var b = new SimRandom(42);
        var c = new SimRandom(43);
        var xs = Enumerable.Range(0, 8).Select(_ => a.Value()).ToArray();
        // b must give the same eight values in the same order; c, seeded one higher, must give
        // another row.
        Assert.Equal(xs, Enumerable.Range(0, 8).Select(_ => b.Value()).ToArray());
        Assert.NotEqual(xs, Enumerable.Range(0, 8).Select(_ => c.Value()).ToArray());
        Assert.All(xs, x => Assert.InRange(x, 0f, 1f));
    }
}
