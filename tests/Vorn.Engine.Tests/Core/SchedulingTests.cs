using Vorn.Engine.Core;

namespace Vorn.Engine.Tests.Core;

/// <summary>When waits, timed calls and fixed steps come due, and what the Wait variants wait for.</summary>
public class SchedulingTests
{
    private sealed class Timed : Component
    {
        public readonly List<string> Log = new();
        public int Pings;
        public void Ping() => Pings++;
        public void Mark() => Log.Add("Mark@" + Time.frameCount);

        public IEnumerator<Wait> Once(Wait w)
        {
            yield return w;
            Log.Add("done@" + Time.frameCount);
        }
    }

    private static (EngineFixture F, Timed T) World(double frameTime = 1.0 / 60.0)
    {
        Timed? t = null;
        var f = new EngineFixture(_ => t = new GameObject("t").AddComponent<Timed>(), frameTime);
        return (f, t!);
    }

    /// <summary>Steps frames until the flag is set; returns how many it took (the limit + 1 if never).</summary>
    private static int FramesUntil(EngineFixture f, Func<bool> done, int limit = 10_000)
    {
        for (int n = 1; n <= limit; n++)
        {
            f.Step();
            if (done()) return n;
        }
        return limit + 1;
    }

    [Theory]
    // frames per second, scaled seconds, frames until the wait ends
    [InlineData(60, 0.1, 6)]
    [InlineData(60, 0.2, 12)]
    [InlineData(60, 1.55, 93)]
    [InlineData(60, 0.11, 7)]     // 6.6 frames: the 7th is the first at or past it
    [InlineData(60, 0.0, 1)]      // a zero wait is the next frame
    [InlineData(60, 1.0 / 60, 1)]
    [InlineData(50, 0.1, 5)]
    [InlineData(30, 0.1, 3)]
    [InlineData(20, 0.15, 3)]
    [InlineData(144, 0.5, 72)]
    public void A_wait_ends_on_the_frame_it_is_due(int fps, double seconds, int frames)
    {
        var (f, t) = World(1.0 / fps);
        f.Do(() => t.StartCoroutine(t.Once(Wait.Seconds((float)seconds))));
        Assert.Equal(frames, FramesUntil(f, () => t.Log.Count > 0));

        // The same holds for a timed call, and for a wait that starts ten hours into the game.
        var (g, u) = World(1.0 / fps);
        g.Do(() => u.Invoke(nameof(Timed.Ping), (float)seconds));
        Assert.Equal(frames, FramesUntil(g, () => u.Pings > 0));

        var (h, v) = World(1.0 / fps);
        h.Context.Time.GameTime = 36_000.0;
        h.Do(() => v.StartCoroutine(v.Once(Wait.Seconds((float)seconds))));
        Assert.Equal(frames, FramesUntil(h, () => v.Log.Count > 0));
    }

    [Fact]
    public void A_chain_of_waits_does_not_gather_a_frame_of_lag_at_each_link()
    {
        // Eight volleys 0.2 s apart at 60 fps start 12 frames apart, the last 84 frames after the first.
        var (f, t) = World();
        IEnumerator<Wait> Volleys()
        {
            for (int i = 0; i < 8; i++)
            {
                t.Log.Add(Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
                yield return Wait.Seconds(0.2f);
            }
        }
        f.Do(() => t.StartCoroutine(Volleys()));
        f.Step(100);
        var frames = t.Log.Select(int.Parse).ToArray();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => frames[0] + 12 * i), frames);
    }

    [Fact]
    public void Wait_variants_wait_for_what_they_name()
    {
        var (f, t) = World();
        bool gate = false;
        Sequence other = default;
        f.Do(() =>
        {
            Time.timeScale = 0f; // scaled waits stand still, real-time ones run
            t.StartCoroutine(t.Once(Wait.RealSeconds(0.1f)));
            t.StartCoroutine(t.Once(Wait.Seconds(0.1f)));
            t.StartCoroutine(t.Once(Wait.Until(() => gate)));
            t.StartCoroutine(t.Once(Wait.While(() => !gate)));
            other = t.StartCoroutine(t.Once(Wait.RealSeconds(0.5f)));
            t.StartCoroutine(t.Once(Wait.For(other)));
        });
        int start = f.Read(() => Time.frameCount);
        f.Step(6);
        Assert.Equal([$"done@{start + 6}"], t.Log); // the real-time wait, on its frame
        f.Step(10);
        f.Do(() => gate = true);
        f.Step(1);
        Assert.Equal([$"done@{start + 6}", $"done@{start + 17}", $"done@{start + 17}"], t.Log);
        f.Step(15); // 0.5 s of real time: the other sequence ends, and the one waiting for it in the same frame
        Assert.Equal($"done@{start + 30}", t.Log[3]);
        Assert.Equal($"done@{start + 30}", t.Log[4]);
        Assert.True(other.IsDone);
        Assert.Equal(5, t.Log.Count); // the scaled wait still stands
        f.Do(() => Time.timeScale = 1f);
        f.Step(6);
        Assert.Equal(6, t.Log.Count);
    }

    [Fact]
    public void A_fixed_step_wait_resumes_after_the_next_physics_step()
    {
        Timed? t = null;
        int fixedSteps = 0;
        var f = new EngineFixture(_ =>
        {
            t = new GameObject("t").AddComponent<Timed>();
            new GameObject("counter").AddComponent(new FixedCounter(() => fixedSteps++));
        });
        f.Do(() => t!.StartCoroutine(t.Once(Wait.FixedStep)));
        int before = fixedSteps;
        while (t!.Log.Count == 0) f.Step();
        Assert.Equal(before + 1, fixedSteps);
    }

    private sealed class FixedCounter(Action onStep) : Component
    {
        protected internal override void FixedUpdate() => onStep();
    }

    [Fact]
    public void InvokeRepeating_repeats_on_its_rate_until_cancelled()
    {
        var (f, t) = World();
        f.Do(() =>
        {
            t.InvokeRepeating(nameof(Timed.Mark), 0.1f, 0.2f);
            t.Invoke(nameof(Timed.Ping), 0.8f);
        });
        int start = f.Read(() => Time.frameCount);
        f.Step(30);
        Assert.Equal([$"Mark@{start + 6}", $"Mark@{start + 18}", $"Mark@{start + 30}"], t.Log);
        Assert.True(f.Read(() => t.IsInvoking(nameof(Timed.Mark))));
        f.Do(() => t.CancelInvoke(nameof(Timed.Mark)));
        Assert.False(f.Read(() => t.IsInvoking(nameof(Timed.Mark))));
        Assert.True(f.Read(() => t.IsInvoking(nameof(Timed.Ping)))); // only the named call was cancelled
        f.Step(60);
        Assert.Equal(3, t.Log.Count);
        Assert.Equal(1, t.Pings);

        f.Do(() =>
        {
            t.InvokeRepeating(nameof(Timed.Mark), 0f, 0.1f);
            t.Invoke(nameof(Timed.Ping), 0.05f);
            t.CancelInvoke(); // every timed call of the component
        });
        f.Step(60);
        Assert.Equal(3, t.Log.Count);
        Assert.Equal(1, t.Pings);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_capped_number_of_fixed_steps_and_drops_the_rest()
    {
        int fixedSteps = 0;
        var f = new EngineFixture(_ => new GameObject("c").AddComponent(new FixedCounter(() => fixedSteps++)));
        int cap = f.Context.Options.MaxFixedStepsPerFrame;
        f.Step(); // first-frame hooks
        f.Host.Frame(0.02); // the accumulator holds less than one step
        fixedSteps = 0;
        f.Host.Frame(1.0); // 50 steps' worth of time
        Assert.Equal(cap, fixedSteps);
        fixedSteps = 0;
        f.Host.Frame(0.02 * 3); // the backlog was dropped: the next frame runs only its own time
        Assert.Equal(3, fixedSteps);
    }
}

public class SequenceHandleTests
{
    private sealed class Runner : Component
    {
        public int Steps;
        public IEnumerator<Wait> Brief() { Steps++; yield return Wait.NextFrame; }
        public IEnumerator<Wait> Long() { while (true) { Steps++; yield return Wait.NextFrame; } }
    }

    [Fact]
    public void A_handle_kept_after_its_sequence_ended_stops_nothing_when_the_state_is_reused()
    {
        Runner? r = null;
        var f = new EngineFixture(_ => r = new GameObject("r").AddComponent<Runner>());
        Sequence brief = f.Read(() => r!.StartCoroutine(r.Brief()));
        f.Step(2);
        Assert.True(brief.IsDone);
        Sequence running = f.Read(() => r!.StartCoroutine(r.Long())); // reuses the ended sequence's state
        f.Do(() => r!.StopCoroutine(brief));
        f.Step(3);
        Assert.False(running.IsDone);
        Assert.Same(r, running.Owner);
        f.Do(() => r!.StopCoroutine(running));
        Assert.True(running.IsDone);
        Assert.Null(running.Owner);
    }
}
