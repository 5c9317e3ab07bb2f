/*
 * Compares pooled routines from Routines with plain iterators doing the same work, run in separate
 * worlds that start on the same frame. Volley covers Routines.Steps, where a step function is
 * called again after each wait and its place is kept in StepState; Glide covers Routines.Timed,
 * with one delegate to begin and one to end. Both log their marks with the frame number, so equal
 * logs mean equal timing. Further cases end routines early, make them throw, and start them again
 * to see that a returned object carries nothing over, and the last of each group measures
 * allocation.
 */
using Vorn.Engine.Core;

namespace Vorn.Engine.Tests.Core;

/// <summary>Step routines: pooled sequences that must wait exactly as the iterator they replace, and clean up as its finally would.</summary>
public class StepRoutineTests
{
    private sealed class Volley : Component
    {
        public readonly List<string> Log = new();
        public readonly List<int> CutAt = new();
        public readonly Stepper Step;
        public readonly StepCutShort Cut;
        public bool Throw, Quiet;

        public Volley()
        {
            // Both delegates are made once per component, since converting the method or lambda on
            // every Steps call would allocate and upset the allocation count.
            Step = VolleyStep;
            Cut = (ref StepState s) => CutAt.Add(s.At);
        }

        private void Mark(string what)
        {
            // Quiet skips building the string and growing the log, which would count as
            // allocations.
            if (!Quiet) Log.Add(what + "@" + Time.frameCount);
        }

        /// <summary>The reference: a muzzle flash, 0.16 s, out, 0.64 s, a frame, the end of the frame.</summary>
        public IEnumerator<Wait> Iterator(string tag)
        {
            Mark(tag + "fire");
            yield return Wait.Seconds(0.16f);
            Mark(tag + "out");
            yield return Wait.Seconds(0.64f);
            Mark(tag + "pause");
            yield return Wait.NextFrame;
            Mark(tag + "frame");
            yield return Wait.EndOfFrame;
            Mark(tag + "end");
        }

        // The same sequence as a step function; the tag travels in the routine's own state.
        private bool VolleyStep(ref StepState s, out Wait wait)
        {
            string tag = (string)s.Target!;
            wait = default;
            // Throws before At moves on, so the clean-up sees 1, the step that failed.
            if (Throw && s.At == 1) throw new InvalidOperationException("volley broke");
            // At moves on before the wait is returned: a run waiting after its second step holds
            // 2, which is also what the clean-up is given.
            switch (s.At++)
            {
                case 0: Mark(tag + "fire"); wait = Wait.Seconds(s.Value); return true;
                case 1: Mark(tag + "out"); wait = Wait.Seconds(0.64f); return true;
                case 2: Mark(tag + "pause"); wait = Wait.NextFrame; return true;
                case 3: Mark(tag + "frame"); wait = Wait.EndOfFrame; return true;
                default: Mark(tag + "end"); return false;
            }
        }

        /// <summary>
        /// value and target come back to VolleyStep as s.Value and s.Target, so runs with different
        /// tags can share one delegate.
        /// </summary>
        public IEnumerator<Wait> Steps(string tag) => Routines.Steps("Volley", Step, value: 0.16f, target: tag, cutShort: Cut);
    }

    private static (EngineFixture F, Volley V) World(EngineOptions? options = null)
    {
        Volley? v = null;
        var f = new EngineFixture(_ => v = new GameObject("enemy").AddComponent<Volley>(), options: options);
        return (f, v!);
    }

    [Fact]
    public void A_step_routine_runs_on_the_same_frames_as_the_iterator_it_replaces_and_two_runs_keep_their_own_state()
    {
        var (f, v) = World();
        f.Do(() => v.StartCoroutine(v.Iterator("")));
        // The waits add up to 0.8 s, about 48 frames at 1/60 s, plus one; 60 frames see it
        // through.
        f.Step(60);
        var reference = v.Log.ToList();
        Assert.Equal(5, reference.Count);

        // Two runs of one step function side by side, the second started three frames later.
        var (g, w) = World();
        g.Do(() => w.StartCoroutine(w.Steps("")));
        g.Step(3);
        // The first run is still in its 0.16 s wait here, so both are alive at once and would mix
        // up any state kept on the component.
        g.Do(() => w.StartCoroutine(w.Steps("b:")));
        g.Step(60);
        Assert.Equal(reference, w.Log.Where(l => !l.StartsWith("b:", StringComparison.Ordinal)));
        // Moves the reference by three frames and adds the tag: fire@1 becomes b:fire@4.
        var shifted = reference.Select(l => "b:" + l.Split('@')[0] + "@" + (int.Parse(l.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) + 3));
        Assert.Equal(shifted, w.Log.Where(l => l.StartsWith("b:", StringComparison.Ordinal)));
        Assert.Empty(w.CutAt); // both ran to their end: nothing was cut short
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void A_routine_put_away_before_its_end_runs_its_cut_short_once_with_the_step_it_reached(string how)
    {
        var (f, v) = World();
        f.Do(() => v.StartCoroutine(v.Steps("")));
        f.Step(12); // past the flash: waiting in its second step
        f.Do(() =>
        {
            if (how == "stopped") v.StopAllCoroutines();
            else if (how == "switched off") v.gameObject.SetActive(false);
            else GameObject.Destroy(v.gameObject);
        });
        f.Step(60);
        // 12 frames are 0.2 s, past the first wait of 0.16 s and well inside the second, so two
        // marks were made and At is 2.
        Assert.Equal([2], v.CutAt);
        Assert.Equal(2, v.Log.Count);

        // A routine that never ran a step has nothing to undo.
        var (g, w) = World();
        g.Do(() =>
        {
            w.gameObject.SetActive(false);
            w.StartCoroutine(w.Steps(""));
        });
        g.Step(60);
        Assert.Empty(w.CutAt);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void A_throwing_step_is_reported_under_the_routines_name_and_cleans_up()
    {
        var log = new List<string>();
        // With rethrow off, an exception in a component goes to Log instead of out through Step,
        // so the test can read the report.
        var (f, v) = World(new EngineOptions { RethrowComponentErrors = false, Log = log.Add });
        v.Throw = true;
        f.Do(() => v.StartCoroutine(v.Steps("")));
        f.Step(30);
        Assert.Single(log, l => l.Contains("Volley", StringComparison.Ordinal) && l.Contains("volley broke", StringComparison.Ordinal));
        Assert.Equal([1], v.CutAt);

        // The routine object went back to the pool clean: the next run starts from its first step.
        v.Throw = false;
        f.Do(() => v.StartCoroutine(v.Steps("")));
        f.Step(60);
        // One fire mark from the run that threw, plus all five of the full run.
        Assert.Equal(6, v.Log.Count);
    }

    [Fact]
    public void Once_warm_starting_and_ending_step_routines_allocates_nothing()
    {
        var (f, v) = World();
        v.Quiet = true;
        Action start = () =>
        {
            for (int i = 0; i < 8; i++) v.StartCoroutine(v.Steps(""));
        };
        void Round()
        {
            f.Do(start);
            f.Step(60);
        }
        // Unmeasured rounds let the pool fill for eight runs at a time; 60 frames are enough for
        // every run to end and go back.
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Glide : Component
    {
        public readonly List<string> Log = new();
        public float Seconds = 0.25f;
        public bool Throw, Quiet;
        public int Ended;
        public readonly Func<float> Begin;
        public readonly Action End;

        public Glide()
        {
            // The value Begin returns is the length of the wait in seconds, read when the routine
            // starts, or Routines.Stop to end it there.
            Begin = () =>
            {
                if (Throw) throw new InvalidOperationException("glide broke");
                if (!Quiet) Log.Add("begin@" + Time.frameCount);
                return Seconds;
            };
            End = () =>
            {
                Ended++;
                if (!Quiet) Log.Add("end@" + Time.frameCount);
            };
        }

        /// <summary>The reference: set going, wait, finish.</summary>
        public IEnumerator<Wait> Iterator()
        {
            Log.Add("begin@" + Time.frameCount);
            yield return Wait.Seconds(Seconds);
            Log.Add("end@" + Time.frameCount);
        }
    }

    private static (EngineFixture F, Glide G) GlideWorld(EngineOptions? options = null)
    {
        Glide? g = null;
        var f = new EngineFixture(_ => g = new GameObject("camera").AddComponent<Glide>(), options: options);
        return (f, g!);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    [InlineData(1.1f)]
    public void A_timed_routine_starts_and_finishes_on_the_same_frames_as_the_iterator_it_replaces(float seconds)
    {
        var (f, g) = GlideWorld();
        g.Seconds = seconds;
        f.Step(2);
        f.Do(() => g.StartCoroutine(g.Iterator()));
        f.Step(90);
        var (h, k) = GlideWorld();
        k.Seconds = seconds;
        h.Step(2);
        h.Do(() => k.StartCoroutine(Routines.Timed("Glide", k.Begin, k.End)));
        h.Step(90);
        // Guards against two empty logs passing as equal; even the longest wait, 1.1 s or 66
        // frames, fits in the 90 stepped.
        Assert.Equal(2, g.Log.Count);
        Assert.Equal(g.Log, k.Log);
    }

    [Theory]
    [InlineData("stop at start")]
    [InlineData("stopped")]
    [InlineData("switched off")]
    [InlineData("throws")]
    public void A_timed_routine_that_ends_before_its_wait_is_over_finishes_nothing(string how)
    {
        var log = new List<string>();
        var (f, g) = GlideWorld(new EngineOptions { RethrowComponentErrors = false, Log = log.Add });
        if (how == "stop at start") g.Seconds = Routines.Stop;
        g.Throw = how == "throws";
        f.Do(() => g.StartCoroutine(Routines.Timed("Glide", g.Begin, g.End)));
        // Three frames are 0.05 s of a 0.25 s wait, so the stop or switch-off falls in the middle
        // of it. In the other two cases the routine has already ended.
        f.Step(3);
        f.Do(() =>
        {
            if (how == "stopped") g.StopAllCoroutines();
            if (how == "switched off") g.gameObject.SetActive(false);
        });
        f.Step(90);
        Assert.DoesNotContain(g.Log, l => l.StartsWith("end", StringComparison.Ordinal));
        if (how == "throws") Assert.Single(log, l => l.Contains("sequence Glide", StringComparison.Ordinal) && l.Contains("glide broke", StringComparison.Ordinal));

        // the routine object went back to the pool clean: the next run waits and finishes
        g.Seconds = 0.25f;
        g.Throw = false;
        // Needed after the switched off case, since a routine started on an inactive object does
        // not run.
        g.gameObject.SetActive(true);
        g.Log.Clear();
        f.Do(() => g.StartCoroutine(Routines.Timed("Glide", g.Begin, g.End)));
        f.Step(90);
        Assert.Equal(2, g.Log.Count);
    }

    [Fact]
    public void Once_warm_starting_and_ending_timed_routines_and_waits_allocates_nothing()
    {
        var (f, g) = GlideWorld();
        g.Quiet = true;
        Action start = () =>
        {
            for (int i = 0; i < 8; i++)
            {
                g.StartCoroutine(Routines.Timed("Glide", g.Begin, g.End));
                g.StartCoroutine(Routines.After(0.1f, g.End));
            }
        };
        void Round()
        {
            f.Do(start);
            f.Step(60);
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        // Read before the asserts, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One warm and five measured rounds, each with 8 timed routines and 8 waits sharing End:
        // 96 endings. It shows that the work was done, not just that nothing was allocated.
        Assert.Equal(6 * 16, g.Ended);
        Assert.Equal(0, allocated);
    }
}
