/*
 * Checks what the engine does when component code throws in an update, a sequence, a timed call or
 * a click handler. Faulty components share a scene with a healthy one, whose counters show whether
 * frames went on in full. With RethrowComponentErrors off, errors go to the log delegate and the
 * context's error list and count; under the fixture's default options the exception comes out of
 * Step instead.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Core;

/// <summary>A faulty component never ends the game: each fault is logged once and the frame goes on.</summary>
public class ComponentErrorTests
{
    /// <summary>
    /// Throws in a different way from each entry point, so that every log line can be traced to one
    /// source.
    /// </summary>
    private sealed class Faulty : Component
    {
        public int Steps;
        /// <summary>
        /// Counts one step when started and a second after 0.1 s, just before it throws, so Steps
        /// shows how far the sequence got.
        /// </summary>
        public IEnumerator<Wait> BrokenVolley()
        {
            Steps++;
            yield return Wait.Seconds(0.1f);
            Steps++;
            throw new InvalidOperationException("volley broke");
        }
        public void Boom() => throw new InvalidOperationException("timed call broke");
        public void BoomAgain() => throw new InvalidOperationException("repeating call broke");
        protected internal override void Update()
        {
            // Throws on even frame counts, which makes 30 throws in any 60 consecutive frames.
            if (Time.frameCount % 2 == 0) throw new ArgumentException("odd frame");
        }
    }

    /// <summary>
    /// Counts updates, sequence steps and repeated calls separately, so a fault that upset just one
    /// of these paths would show.
    /// </summary>
    private sealed class Healthy : Component
    {
        public int Updates, Ticks, Repeats;
        public IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }
        public void Again() => Repeats++;
        protected internal override void Update() => Updates++;
    }

    private sealed class ThrowingClick : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("click broke");
    }

    [Fact]
    public void In_a_players_game_each_fault_is_logged_once_with_its_component_and_the_frame_goes_on()
    {
        var log = new List<string>();
        Faulty? bad = null;
        Healthy? good = null;
        var f = new EngineFixture(_ =>
        {
            bad = new GameObject("Tulsgorn1").AddComponent<Faulty>();
            good = new GameObject("Hero").AddComponent<Healthy>();
        }, options: new EngineOptions { RethrowComponentErrors = false, Log = log.Add });
        // Updates, and with them Update faults, may happen before the measured stretch, so the
        // counts below are compared with baselines taken after this step.
        f.Step();
        f.Do(() =>
        {
            good!.StartCoroutine(good.Ticking());
            good.InvokeRepeating(nameof(Healthy.Again), 0.1f, 0.1f);
            bad!.StartCoroutine(bad.BrokenVolley());
            bad.Invoke(nameof(Faulty.Boom), 0.05f);
            bad.InvokeRepeating(nameof(Faulty.BoomAgain), 0.1f, 0.1f);
        });
        int updatesBefore = good!.Updates, errorsBefore = f.Context.ComponentErrorCount;
        f.Step(60);

        Assert.Equal(60, good.Updates - updatesBefore);
        // One tick when the sequence starts, then one for each of the 60 frames.
        Assert.Equal(61, good.Ticks);
        // 60 frames are 1 s, with calls due at 0.1, 0.2 and so on up to 1.0 s.
        Assert.Equal(10, good.Repeats);
        Assert.Equal(2, bad!.Steps); // the faulty sequence ended at its faulty step
        // Lines stand in the order of each fault's first occurrence; later repeats add none.
        Assert.Equal(
        [
            "error in Faulty on 'Tulsgorn1' (Update): ArgumentException: odd frame",
            "error in Faulty on 'Tulsgorn1' (timed call Boom): InvalidOperationException: timed call broke",
            "error in Faulty on 'Tulsgorn1' (sequence BrokenVolley): InvalidOperationException: volley broke",
            "error in Faulty on 'Tulsgorn1' (timed call BoomAgain): InvalidOperationException: repeating call broke",
        ], log);
        // Every occurrence is counted: 30 odd frames, two single faults, ten repeats of the call.
        Assert.Equal(30 + 2 + 10, f.Context.ComponentErrorCount - errorsBefore);
        // The context's list holds the same four distinct messages, while the count above rises
        // with each throw.
        Assert.Equal(log, f.Context.ComponentErrors);
    }

    [Fact]
    public void A_faulty_click_handler_is_reported_and_the_rest_of_the_frame_runs()
    {
        var log = new List<string>();
        Healthy? good = null;
        var f = new EngineFixture(_ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var button = new GameObject("Broken");
            button.transform.SetParent(canvas.transform);
            var rt = button.AddComponent<RectTransform>();
            // Both anchors at the middle keep the 200 by 100 button centred on its parent, where
            // the tap has to land.
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(200, 100);
            button.AddComponent<Image>();
            button.AddComponent<ThrowingClick>();
            good = new GameObject("Hero").AddComponent<Healthy>();
        }, options: new EngineOptions { RethrowComponentErrors = false, Log = log.Add });
        var input = new TapInput();
        f.Context.Input.Source = input;
        f.Step();
        int before = good!.Updates;
        input.Tap(new Vector2(640, 360));
        // The tap is delivered in the first of these frames; the other two show that the game
        // carries on.
        f.Step(3);
        Assert.Equal(3, good.Updates - before);
        Assert.Equal(["error in ThrowingClick on 'Broken' (click): InvalidOperationException: click broke"], log);
    }

    [Fact]
    public void In_tests_a_faulty_step_is_rethrown_and_the_game_steps_on_afterwards()
    {
        Faulty? bad = null;
        Healthy? good = null;
        var f = new EngineFixture(_ =>
        {
            good = new GameObject("Hero").AddComponent<Healthy>();
            bad = new GameObject("Tulsgorn1").AddComponent<Faulty>();
            // Its Update would otherwise throw an ArgumentException on an even frame and hide the
            // sequence's error.
            bad.enabled = false; // only its sequence runs
        });
        f.Step();
        f.Do(() => bad!.StartCoroutine(bad.BrokenVolley()));
        // The sequence breaks after 0.1 s, about 6 frames in, so the exception cuts these 10
        // frames short.
        var e = Record.Exception(() => f.Step(10));
        Assert.Equal("volley broke", Assert.IsType<InvalidOperationException>(e).Message);
        Assert.Equal(1, f.Context.ComponentErrorCount);
        // Read after the exception, since the number of frames finished before it is not fixed
        // here.
        int before = good!.Updates;
        f.Step(5);
        Assert.Equal(5, good.Updates - before);
    }
}

/// <summary>One finger that goes down and up within a single frame.</summary>
internal sealed class TapInput : Vorn.Engine.Input.IInputSource
{
    private Vector2? pending;
    private int nextId = 1;

    /// <summary>
    /// Holds a single tap: a second call before the next sample replaces the first.
    /// </summary>
    public void Tap(Vector2 at) => pending = at;

    public void Sample(Vorn.Engine.Input.InputFrame frame)
    {
        if (pending is not { } p) return;
        // Cleared so that one tap is delivered in one frame only.
        pending = null;
        int id = nextId++;
        // Both phases carry the same finger id, began before ended, so they read as one finger's
        // touch; the next tap gets a new id.
        frame.Touches.Add(new Vorn.Engine.Input.Touch { fingerId = id, position = p, phase = Vorn.Engine.Input.TouchPhase.Began });
        frame.Touches.Add(new Vorn.Engine.Input.Touch { fingerId = id, position = p, phase = Vorn.Engine.Input.TouchPhase.Ended });
    }
}
