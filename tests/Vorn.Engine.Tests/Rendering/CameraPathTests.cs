/*
 * Flies a CameraPath in a fixture that steps by 0.05 s and checks positions, operation calls and
 * end reasons. World builds the scene and returns the fixture, the path, a Listener whose Log
 * records the operations called on it by name, and a list filled from the Ended event. Tests
 * advance time with Step and reach engine objects inside Do. The two lists are plain objects, so
 * they stay readable after the camera or its scene is gone.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Rendering;

/// <summary>Camera flights: where the camera stands, when the operations are called, and that every flight's end is announced.</summary>
public class CameraPathTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Log = new();
        public void Shout() => Log.Add("Shout@" + Time.time.ToString("0.00"));
        /// <summary>
        /// Stops game time from inside the flight's own callback, which the frozen-time test needs.
        /// </summary>
        public void Freeze() { Log.Add("Freeze"); Time.timeScale = 0f; }
        public void Done() => Log.Add("Done");
    }

    /// <summary>A path over 2 s: (0,0,0) → (10,0,0) at 1 s (calls Shout) → (10,0,10) at 2 s, looking ahead, ending with Done.</summary>
    private static (EngineFixture F, CameraPath P, Listener L, List<CameraPathEnd> Ends) World(bool startOn = true, string? midOp = "Shout")
    {
        CameraPath? p = null;
        Listener? l = null;
        var ends = new List<CameraPathEnd>();
        var f = new EngineFixture(_ =>
        {
            l = new GameObject("story").AddComponent<Listener>();
            var cam = new GameObject("cutsceneCam");
            cam.AddComponent<Camera>();
            // Switching the object on starts the flight, so it stays off until the points, the
            // receiver and the Ended handler are in place.
            cam.SetActive(false);
            p = cam.AddComponent<CameraPath>();
            p.receiver = l.gameObject;
            p.endOperation = "Done";
            p.Add(0f, new Vector3(0, 0, 0), new Vector3(0, 0, 50));
            p.Add(1f, new Vector3(10, 0, 0), new Vector3(10, 0, 50), midOp, PathEase.Linear);
            p.Add(2f, new Vector3(10, 0, 10), new Vector3(10, 0, 60));
            p.Ended += (_, why) => ends.Add(why);
            if (startOn) cam.SetActive(true);
        }, 0.05);
        return (f, p!, l!, ends);
    }

    [Fact]
    public void Flight_passes_its_points_at_their_times_eases_and_calls_operations_in_order()
    {
        var (f, p, l, ends) = World();
        f.Do(() => Assert.Equal(Vector3.Zero, p.transform.position));
        f.Step(10); // 0.5 s
        f.Do(() =>
        {
            var pos = p.transform.position;
            // Halfway to the point at 1 s a linear flight is near x = 5; the range leaves room for
            // small offsets in timing.
            Assert.InRange(pos.X, 3f, 7f);
            Assert.True(Vector3.Dot(p.transform.forward, Vector3.UnitZ) > 0.99f, "looks ahead along +z");
            Assert.Empty(l.Log);
            // the eased last segment starts slow: a quarter in, the camera is less than a quarter along
            var (q, _) = p.Sample(1.25f);
            Assert.InRange(q.Z, 0.5f, 2.5f);
            Assert.Equal(10f, p.Sample(1f).position.X, 3);
        });
        f.Step(10);
        f.Do(() => Assert.Equal(new[] { "Shout@1.00" }, l.Log));
        // Twenty steps have reached 1 s; thirty more reach 2.5 s, past the end at 2 s.
        f.Step(30);
        f.Do(() =>
        {
            Assert.Equal(new[] { "Shout@1.00", "Done" }, l.Log);
            Assert.Equal(new Vector3(10, 0, 10), p.transform.position);
            Assert.False(p.isPlaying);
        });
        Assert.Equal(new[] { CameraPathEnd.Completed }, ends);
    }

    [Fact]
    public void Frozen_time_holds_the_flight_and_an_operation_may_freeze_it()
    {
        var (f, p, l, ends) = World(midOp: "Freeze");
        // A hundred steps are 5 s, more than twice the path's length, yet the flight waits at its
        // 1 s point because Freeze stopped time there.
        f.Step(100);
        f.Do(() =>
        {
            Assert.Equal(new[] { "Freeze" }, l.Log);
            Assert.True(p.isPlaying);
            Assert.Equal(10f, p.transform.position.X, 2);
            Time.timeScale = 1f;
        });
        // These 1.5 s are enough for the one second left. Freeze must not be called again on
        // resuming.
        f.Step(30);
        f.Do(() => Assert.Equal(new[] { "Freeze", "Done" }, l.Log));
        Assert.Equal(new[] { CameraPathEnd.Completed }, ends);
    }

    public enum Cut { Skip, SwitchOff, Destroy, SceneChange }

    /// <summary>
    /// Skip calls the pending operation at once, at 5 × 0.05 = 0.25 s, and then the end operation.
    /// Switching off or destroying drops Shout but still calls Done. A scene change calls neither,
    /// and only the Ended event reports it.
    /// </summary>
    [Theory]
    [InlineData(Cut.Skip, CameraPathEnd.Skipped, "Shout@0.25,Done")]
    [InlineData(Cut.SwitchOff, CameraPathEnd.Stopped, "Done")]
    [InlineData(Cut.Destroy, CameraPathEnd.Stopped, "Done")]
    [InlineData(Cut.SceneChange, CameraPathEnd.SceneEnded, "")]
    public void A_flight_cut_short_still_ends_once(Cut cut, CameraPathEnd expected, string log)
    {
        var (f, p, l, ends) = World();
        f.Step(5);
        f.Do(() =>
        {
            switch (cut)
            {
                case Cut.Skip: p.Skip(); break;
                case Cut.SwitchOff: p.gameObject.SetActive(false); break;
                case Cut.Destroy: GameObject.Destroy(p.gameObject); break;
                case Cut.SceneChange: SceneManager.LoadScene(1); break;
            }
        });
        // Three seconds outlast the whole path, so a second end or a late operation would show up
        // in the lists.
        f.Step(60);
        Assert.Equal(new[] { expected }, ends);
        Assert.Equal(log, string.Join(",", l.Log));
        if (cut == Cut.Skip) f.Do(() => Assert.Equal(new Vector3(10, 0, 10), p.transform.position));
    }

    [Fact]
    public void Switching_the_object_on_again_replays_from_the_start()
    {
        var (f, p, l, ends) = World(startOn: false);
        f.Step(5);
        f.Do(() => Assert.False(p.isPlaying));
        f.Do(() => p.gameObject.SetActive(true));
        f.Step(60);
        // The flight is already over, so switching off must not add a Stopped end.
        f.Do(() => p.gameObject.SetActive(false));
        f.Do(() => p.gameObject.SetActive(true));
        f.Step(60);
        Assert.Equal(new[] { CameraPathEnd.Completed, CameraPathEnd.Completed }, ends);
        // Two flights, with Shout and Done in each.
        Assert.Equal(4, l.Log.Count);
    }
}
