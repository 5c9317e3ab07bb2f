/*
 * Runs one scene through play, hold and release at 60 frames a second, and compares counters,
 * clock, waits and sound at each stage. The scene holds an ordinary part with a sound source and a
 * player component marked to run on; a second part lives on an object kept across scenes. Every
 * wait is set to 1 s, so 30 frames before the hold and 30 after it must complete them exactly.
 */
using Vorn.Engine.Audio;
using Vorn.Engine.Core;

namespace Vorn.Engine.Tests.Core;

/// <summary>
/// A held world (the host's <see cref="SceneLoader.HoldWorld"/> says so) stands still in every
/// way the frame loop moves it, and resumes where it was; what acts for the player and the kept
/// objects run on.
/// </summary>
public class HeldWorldTests
{
    /// <summary>
    /// Counts each kind of frame callback and has one wait in real time and one in game time, since
    /// a hold must stop both.
    /// </summary>
    private sealed class Part : Component
    {
        public int Starts, Updates, LateUpdates, FixedUpdates, Calls;
        public bool RealDone, ScaledDone;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => LateUpdates++;
        protected internal override void FixedUpdate() => FixedUpdates++;
        public void Called() => Calls++;

        public IEnumerator<Wait> Real(float s)
        {
            yield return Wait.RealSeconds(s);
            RealDone = true;
        }

        public IEnumerator<Wait> Scaled(float s)
        {
            yield return Wait.Seconds(s);
            ScaledDone = true;
        }
    }

    /// <summary>
    /// The interface alone exempts it from the hold; it adds no member for it.
    /// </summary>
    private sealed class Player : Component, IRunsWhileWorldHeld
    {
        public int Starts, Updates;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_held_world_stands_still_and_resumes_where_it_was_while_the_player_side_and_the_kept_objects_run_on()
    {
        Part? part = null, kept = null;
        Player? player = null;
        AudioSource? source = null;
        bool held = false;
        var f = new EngineFixture(_ =>
        {
            part = new GameObject("part").AddComponent<Part>();
            player = new GameObject("player").AddComponent<Player>();
            source = part.gameObject.AddComponent<AudioSource>();
        });
        // Reads the local variable on each call, so changing held below starts or ends the hold
        // without another call to the engine.
        f.Context.Scenes.HoldWorld = _ => held;
        f.Do(() =>
        {
            var k = new GameObject("kept");
            GameObject.DontDestroyOnLoad(k);
            kept = k.AddComponent<Part>();
        });
        // Longer than the 1 s of play in this test, so the tune cannot end by itself.
        var clip = new AudioClip("tune", new float[44100 * 4]); // 4 s
        f.Do(() =>
        {
            part!.StartCoroutine(part.Real(1f));
            part.StartCoroutine(part.Scaled(1f));
            part.Invoke(nameof(Part.Called), 1f);
            source!.clip = clip;
            source.Play();
        });
        f.Step(30); // half a second of play

        // Taken as one tuple, so a single comparison proves that no counter moved and the clock
        // stood still.
        var before = (part!.Updates, part.LateUpdates, part.FixedUpdates, Time: f.Read(() => Time.time));
        float tune = f.Read(() => source!.time);
        int keptBefore = kept!.Updates, playerBefore = player!.Updates;
        held = true;
        Part? late = null;
        // One frame runs held before the late part is made, so it is created in a world already
        // standing still. With the 179 below this makes 180 frames, or 3 s.
        f.Step(1);
        f.Do(() => late = new GameObject("late").AddComponent<Part>()); // made while held: it waits to start
        f.Step(179); // three seconds held
        Assert.True(f.Scene.IsHeld);
        Assert.Equal(before, (part.Updates, part.LateUpdates, part.FixedUpdates, f.Read(() => Time.time)));
        Assert.Equal(tune, f.Read(() => source!.time), 4);
        // The 1 s waits would have ended long ago if held time counted, even the real-time one.
        Assert.False(part.RealDone || part.ScaledDone || part.Calls > 0, "a wait or timed call of the held world ended");
        Assert.Equal(0, late!.Starts);
        // A held voice still counts as playing, though its time does not move.
        Assert.True(f.Read(() => source!.isPlaying), "the held tune is still there to resume");
        Assert.True(f.Context.Audio.Voices.Single().Held);
        Assert.Equal(180, player.Updates - playerBefore);
        Assert.Equal(180, kept.Updates - keptBefore);

        // Released: the waits have half a second left, as when the hold began; the tune plays on from where it was.
        held = false;
        // 30 + 29 = 59 frames of play, one short of the 1 s that the waits need.
        f.Step(29);
        Assert.False(part.RealDone || part.ScaledDone || part.Calls > 0, "a wait ended early after the hold");
        Assert.Equal(1, late.Starts);
        Assert.False(f.Context.Audio.Voices.Single().Held);
        // The tune moved on by exactly the 29 released frames, with no jump for the 3 s held.
        Assert.Equal(tune + 29f / 60f, f.Read(() => source!.time), 4);
        // The 60th frame of play completes both waits and the timed call together.
        f.Step(1);
        Assert.True(part.RealDone && part.ScaledDone && part.Calls == 1, "the waits ended a second of play after they began");
    }
}
