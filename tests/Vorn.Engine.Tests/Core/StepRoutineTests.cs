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
            Step = VolleyStep;
            Cut = (ref StepState s) => CutAt.Add(s.At);
        }

        private void Mark(string what)
        {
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
            if (Throw && s.At == 1) throw new InvalidOperationException("volley broke");
            switch (s.At++)
            {
                case 0: Mark(tag + "fire"); wait = Wait.Seconds(s.Value); return true;
                case 1: Mark(tag + "out"); wait = Wait.Seconds(0.64f); return true;
                case 2: Mark(tag + "pause"); wait = Wait.NextFrame; return true;
                case 3: Mark(tag + "frame"); wait = Wait.EndOfFrame; return true;
                default: Mark(tag + "end"); return false;
            }
        }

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
        f.Step(60);
        var reference = v.Log.ToList();
        Assert.Equal(5, reference.Count);

        // Two runs of one step function side by side, the second started three frames later.
        var (g, w) = World();
        g.Do(() => w.StartCoroutine(w.Steps("")));
        g.Step(3);
        g.Do(() => w.StartCoroutine(w.Steps("b:")));
        g.Step(60);
        Assert.Equal(reference, w.Log.Where(l => !l.StartsWith("b:", StringComparison.Ordinal)));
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
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
