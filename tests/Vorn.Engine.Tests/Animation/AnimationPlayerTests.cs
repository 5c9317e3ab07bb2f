/*
 * Plays small clips on a test rig and compares weights, times, events and bone poses with values
 * worked out by hand. AnimationRig.WithClips gives a rig and its player with a fixed frame length,
 * and rig.Step runs one or more such frames, so the frame count times that length is the time that
 * has passed. Clips.Hold keeps the arm in one pose and so shows the mixing; Clips.Turn moves it,
 * and Clips.TurnAt gives the pose expected at a time. Most frames are 1/16 s, which floats hold
 * exactly, so clip ends and events can fall precisely on a frame.
 */
namespace Vorn.Engine.Tests.Animation;

using Vorn.Engine.Animation;
using Vorn.Engine.Mathx;

/// <summary>The named-clip player, driven through a headless game frame by frame.</summary>
public class AnimationPlayerTests
{
    /// <summary>
    /// Two turns about different axes, so a mix of them differs from both and shows how far it
    /// leans to either.
    /// </summary>
    private static readonly Quaternion QA = Rot.Euler(0f, 80f, 0f);
    private static readonly Quaternion QB = Rot.Euler(80f, 0f, 0f);

    // ---- mixing -------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.25f, 0.75f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 3f, 0.75f)]   // above 1 in sum: normalised, as a hit blended to 3 over a run
    [InlineData(2f, 2f, 0.5f)]
    public void Two_clips_on_one_bone_mix_by_their_normalised_weights(float wa, float wb, float towardB)
    {
        // The share of b is wb / (wa + wb) once the sum reaches 1: weights 1 and 3 give 3 / 4 =
        // 0.75.
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Hold("a", QA), Clips.Hold("b", QB));
        anim.Play("a");
        // A fade time of 0 puts the weight in place at once.
        anim.Blend("b", wb, 0f);
        // Set after Play, because Play itself puts the weight to 1.
        anim["a"]!.weight = wa;
        rig.Step();

        Near.Rotation(Quaternion.Slerp(QA, QB, towardB), rig.Arm.localRotation);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.1f)]
    public void Weights_below_one_take_the_rest_from_the_rest_pose(float w)
    {
        var target = new Vector3(2f, 0f, -1f);
        // Two equal keys hold the arm's position still, so the result depends on the weight alone
        // and not on the time.
        var clip = Clips.Hold("a", QA).Move("Arm", (0f, target), (1f, target));
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, clip);
        anim.Play("a");
        anim["a"]!.weight = w;
        rig.Step();

        // The rest pose is the rig as built, though the clip was added before the arm existed.
        Assert.True(anim.TryGetRestPose("Arm", out var restPos, out var restRot));
        Near.Position(AnimationRig.RestPosition, restPos);
        Near.Rotation(AnimationRig.RestRotation, restRot);
        // With weight 0.4 the clip gives 40% of the pose and the rest pose the other 60%, for
        // rotation and position alike.
        Near.Rotation(Quaternion.Slerp(AnimationRig.RestRotation, QA, w), rig.Arm.localRotation);
        Near.Position(AnimationRig.RestPosition * (1f - w) + target * w, rig.Arm.localPosition);
    }

    [Fact]
    public void A_bone_no_playing_clip_animates_keeps_its_pose()
    {
        // This clip moves the hand and is added to the player but never played; merely knowing the
        // clip must not reset the hand.
        var hand = new AnimationClip("wave", 1f, WrapMode.Loop).Rotate("Arm/Hand", (0f, QB), (1f, QB));
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Hold("a", QA), hand);
        // A pose that neither clip contains, so a write to the hand would show.
        rig.Hand.localRotation = Rot.Euler(0f, 0f, 33f);
        anim.Play("a");
        rig.Step(3);

        Near.Rotation(QA, rig.Arm.localRotation);
        Near.Rotation(Rot.Euler(0f, 0f, 33f), rig.Hand.localRotation);
    }

    // ---- play, cross-fade, blend --------------------------------------------------------------

    [Fact]
    public void CrossFade_moves_the_weights_over_its_time_and_then_stops_the_old_clip()
    {
        // With frames of 0.05 s the fade of 0.3 s takes six steps. The checks fall at three, five
        // and seven, which keeps them clear of the exact end, where rounding could decide.
        var (rig, anim) = AnimationRig.WithClips(0.05f, Clips.Hold("a", QA), Clips.Hold("b", QB));
        anim.Play("a");
        rig.Step();
        Assert.True(anim.CrossFade("b", 0.3f));
        var a = anim["a"]!;
        var b = anim["b"]!;

        rig.Step(3); // 0.15 s: half way
        Near.Value(0.5f, a.weight, 1e-3f);
        Near.Value(0.5f, b.weight, 1e-3f);
        Assert.True(anim.IsPlaying("a") && anim.IsPlaying("b"));
        Near.Rotation(Quaternion.Slerp(QA, QB, 0.5f), rig.Arm.localRotation, 0.2f);

        rig.Step(2); // 0.25 s: the old clip still fades
        Assert.True(anim.IsPlaying("a"));
        // After 0.25 s of 0.3 the old weight is 1 - 5/6 = 1/6.
        Near.Value(1f / 6f, a.weight, 1e-3f);

        rig.Step(2); // 0.35 s: done
        Assert.False(anim.IsPlaying("a"));
        Assert.True(anim.IsPlaying("b"));
        Assert.Equal(1f, b.weight);
        // The faded-out clip is stopped and rewound, not just left at weight 0.
        Assert.Equal(0f, a.time);
        Near.Rotation(QB, rig.Arm.localRotation);
    }

    [Fact]
    public void Play_stops_the_others_and_restarts_from_the_beginning()
    {
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Hold("a", QA), Clips.Turn("b", 2f));
        anim.Play("b");
        // Starts a beside b without stopping it, so the next Play has another clip to stop.
        anim.Blend("a", 1f, 0f);
        rig.Step(8);
        Near.Value(0.5f, anim["b"]!.time);

        // Playing a clip that already runs restarts it: its time goes from 0.5 back to 0.
        Assert.True(anim.Play("b"));
        Assert.False(anim.IsPlaying("a"));
        Assert.Equal(0f, anim["b"]!.time);
        Assert.Equal(1f, anim["b"]!.weight);

        // An unknown name returns false and leaves the current clip running.
        Assert.False(anim.Play("missing"));
        Assert.True(anim.IsPlaying("b"));
    }

    [Fact]
    public void Blend_fades_one_clip_without_touching_the_others()
    {
        // The hit lasts 2 s, so it cannot reach its end during the quarter second tested here.
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Hold("run", QA), Clips.Hold("hit", QB, 2f, WrapMode.Once));
        anim.Play("run");
        anim.Blend("hit", 3f, 0.25f);
        var hit = anim["hit"]!;
        Assert.Equal(0f, hit.weight); // a stopped clip blends in from nothing

        rig.Step(2);
        // Two of the four frames of the fade have passed, so the weight is half of its target of
        // 3.
        Near.Value(1.5f, hit.weight);
        rig.Step(2);
        Assert.Equal(3f, hit.weight);
        Assert.Equal(1f, anim["run"]!.weight);
        Assert.True(anim.IsPlaying("run"));
        // The weights are now 1 and 3, so the hit has 3 / 4 of the pose even though the run kept
        // its full weight.
        Near.Rotation(Quaternion.Slerp(QA, QB, 0.75f), rig.Arm.localRotation);
    }

    [Fact]
    public void The_default_clip_plays_by_itself_when_the_player_comes_on()
    {
        // The clip is assigned in the setup callback and Play is never called. The type name is
        // written in full because inside this namespace the plain word Animation means the
        // namespace.
        var (_, anim) = AnimationRig.Boot<Vorn.Engine.Animation.Animation>(1f / 16f, a => a.clip = Clips.Turn("idle"));
        Assert.True(anim.IsPlaying("idle"));
        Assert.Equal("idle", anim.clip!.name);
        Assert.Equal(1f, anim[anim.clip.name]!.length);
    }

    // ---- queue --------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f / 16f, 0.5f, 8, 0f)]     // the end falls on a frame
    [InlineData(0.1f, 0.25f, 3, 0.05f)]     // it falls inside one: the queued clip has run for the rest of it
    public void PlayQueued_starts_exactly_when_the_current_once_clip_ends(float frame, float shootLength, int framesToEnd, float expectedTime)
    {
        // In the first case 8 frames of 1/16 s end exactly at 0.5. In the second, the third frame
        // ends at 0.3 while the clip ended at 0.25, so the queued clip must already be 0.05 s in.
        var (rig, anim) = AnimationRig.WithClips(frame, Clips.Turn("shoot", shootLength, WrapMode.Once), Clips.Turn("idle", 1f, WrapMode.Loop));
        anim.Play("shoot");
        var queued = anim.PlayQueued("idle");
        // The result is the player's own state object for the clip, so changes to it take effect
        // when the clip starts.
        Assert.Same(anim["idle"], queued);
        Assert.False(anim.IsPlaying("idle"));

        // Stops one frame short of the end, to show that the queued clip does not start early.
        rig.Step(framesToEnd - 1);
        Assert.True(anim.IsPlaying("shoot"));
        Assert.False(anim.IsPlaying("idle"));

        rig.Step();
        Assert.False(anim.IsPlaying("shoot"));
        Assert.True(anim.IsPlaying("idle"));
        Near.Value(expectedTime, anim["idle"]!.time);
        // The pose belongs to the new clip in the same frame, so no frame is lost at the change.
        Near.Rotation(Clips.TurnAt(expectedTime), rig.Arm.localRotation);
    }

    [Fact]
    public void A_queued_clip_starts_at_once_when_nothing_plays_and_is_gone_after_Stop()
    {
        var (_, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("a", 1f, WrapMode.Once), Clips.Turn("b"));
        // With nothing playing there is no end to wait for, so the clip starts without a frame
        // being stepped.
        Assert.Same(anim["b"], anim.PlayQueued("b"));
        Assert.True(anim.IsPlaying("b"));
        Assert.Null(anim.PlayQueued("missing"));

        // Play stops b, which leaves a playing and lets b be queued behind it.
        anim.Play("a");
        anim.PlayQueued("b");
        Assert.Equal(1, anim.queuedCount);
        // Stop must empty the queue too, or b would start later on its own.
        anim.Stop();
        Assert.Equal(0, anim.queuedCount);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void CrossFadeQueued_behind_a_loop_fades_in_over_the_end_of_its_cycle()
    {
        // A loop has no end of its own, so the fade is timed to the end of its current cycle: it
        // opens at 1 - 0.2 = 0.8 s, between the checks at 0.75 and 0.85.
        var (rig, anim) = AnimationRig.WithClips(0.05f, Clips.Hold("idle", QA, 1f, WrapMode.Loop), Clips.Hold("aim", QB, 1f, WrapMode.Loop));
        anim.Play("idle");
        anim.CrossFadeQueued("aim", 0.2f);

        rig.Step(15); // 0.75 s into the cycle
        Assert.False(anim.IsPlaying("aim"));
        rig.Step(2);  // 0.85 s: inside the last 0.2 s
        Assert.True(anim.IsPlaying("aim"));
        Assert.True(anim.IsPlaying("idle"));
        rig.Step(5);  // 1.1 s: the cycle is over, so is the fade
        Assert.False(anim.IsPlaying("idle"));
        Assert.Equal(1f, anim["aim"]!.weight);
        Near.Rotation(QB, rig.Arm.localRotation);
    }

    // ---- time, speed, wrap --------------------------------------------------------------------

    [Theory]
    [InlineData(WrapMode.Loop, 0.25f, true)]
    [InlineData(WrapMode.PingPong, 0.75f, true)]
    [InlineData(WrapMode.ClampForever, 1f, true)]
    [InlineData(WrapMode.Once, 0f, false)]
    public void Wrap_modes_after_one_and_a_quarter_passes(WrapMode mode, float expectedTime, bool playing)
    {
        // After 1.25 s of a 1 s clip, a loop is at 0.25, ping-pong is on its way back at 0.75, and
        // ClampForever stays at 1 and still counts as playing.
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("t", 1f, mode));
        anim.Play("t");
        rig.Step(20); // 1.25 s

        var s = anim["t"]!;
        Assert.Equal(playing, s.enabled);
        Assert.Equal(playing, anim.isPlaying);
        Near.Value(expectedTime, s.time);
        // A once-clip stops (and rewinds) at its end, leaving the pose of its last frame.
        float poseTime = mode == WrapMode.Once ? 1f : expectedTime;
        // For the once-clip, time and pose differ: the time is back at 0 while the arm keeps the
        // last frame.
        Near.Rotation(Clips.TurnAt(poseTime), rig.Arm.localRotation);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 1.5f)] // backward: Play starts at the end
    public void Clip_speed_scales_its_time(float speed, float expectedTime)
    {
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("t", 2f, WrapMode.Once));
        // Set before Play, which chooses the starting end by the sign of the speed. At -1 it
        // starts at 2 and half a second later is at 1.5.
        anim["t"]!.speed = speed;
        anim.Play("t");
        rig.Step(8); // 0.5 s

        Near.Value(expectedTime, anim["t"]!.time);
        Near.Rotation(Clips.TurnAt(expectedTime, 2f), rig.Arm.localRotation);
    }

    [Fact]
    public void Backward_playback_of_a_once_clip_ends_at_its_start()
    {
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("fall", 1f, WrapMode.Once));
        var fall = anim["fall"]!;
        fall.speed = -1f;
        // The start is set by hand because this clip is started with Blend; time 0 would already
        // be the end of a backward run.
        fall.time = fall.length;
        anim.Blend("fall", 3f, 0.2f);

        // The clip needs 16 frames of 1/16 s to run back to 0, so it must still play after 15.
        rig.Step(15);
        Assert.True(anim.IsPlaying("fall"));
        rig.Step();
        Assert.False(anim.IsPlaying("fall"));
        Near.Rotation(Clips.TurnAt(0f), rig.Arm.localRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Time_scale_zero_freezes_playback_and_fades_unless_the_player_runs_on_unscaled_time(bool unscaled)
    {
        // The clip runs for 0.25 s, then a fade of 0.5 s begins and the time scale drops to 0. The
        // 8 frames that follow last 0.5 s of unscaled time, just enough to finish the fade.
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("a", 2f), Clips.Hold("b", QB));
        anim.unscaledTime = unscaled;
        anim.Play("a");
        rig.Step(4);
        anim.CrossFade("b", 0.5f);
        rig.Context.Time.TimeScale = 0f;
        // Taken after the fade was requested but before a frame was stepped, so it is the pose
        // that must stay.
        var pose = rig.Arm.localRotation;

        rig.Step(8);

        if (unscaled)
        {
            Near.Value(0.5f, anim["b"]!.time);
            Assert.Equal(1f, anim["b"]!.weight);
            Assert.False(anim.IsPlaying("a"));
            Near.Rotation(QB, rig.Arm.localRotation);
        }
        else
        {
            Near.Value(0.25f, anim["a"]!.time);
            Assert.Equal(0f, anim["b"]!.weight);
            // Compared exactly, without tolerance: a frozen player must not let the pose drift.
            Assert.Equal(pose, rig.Arm.localRotation);
        }
    }

    [Fact]
    public void A_switched_off_player_freezes_and_goes_on_from_there_when_switched_back_on()
    {
        // Of the 16 frames, 4 run before the switch-off and 4 after it, so the clip ends at 8/16 =
        // 0.5 s; the 8 between do not count.
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, Clips.Turn("a", 2f));
        anim.Play("a");
        rig.Step(4);
        anim.enabled = false;
        rig.Arm.localRotation = Rot.Euler(0f, 0f, 45f); // the game poses the arm itself meanwhile

        rig.Step(8);
        Near.Value(0.25f, anim["a"]!.time);
        // A switched-off player must not write to the bones, or the game's own pose would be lost.
        Near.Rotation(Rot.Euler(0f, 0f, 45f), rig.Arm.localRotation);
        // Being switched off is not being stopped: the clip still counts as playing, which is why
        // it can go on later.
        Assert.True(anim.IsPlaying("a"));

        // Switching on again continues from 0.25 instead of restarting.
        anim.enabled = true;
        rig.Step(4);
        Near.Value(0.5f, anim["a"]!.time);
        Near.Rotation(Clips.TurnAt(0.5f, 2f), rig.Arm.localRotation);
    }

    // ---- events -------------------------------------------------------------------------------

    // A 0.5 s clip played for 1.5 s.
    [Theory]
    [InlineData(WrapMode.Loop, 0.25f, 1f / 16f, 24, 3)]
    [InlineData(WrapMode.Loop, 0f, 1f / 16f, 24, 4)]       // 0, 0.5, 1 and the start of the fourth pass
    [InlineData(WrapMode.Loop, 0.25f, 1.5f, 1, 3)]         // one frame spanning three passes
    [InlineData(WrapMode.PingPong, 0.25f, 1f / 16f, 24, 3)] // forward, back, forward
    [InlineData(WrapMode.PingPong, 0f, 1f / 16f, 24, 2)]    // the wrap point is one moment
    [InlineData(WrapMode.PingPong, 0.5f, 1f / 16f, 24, 2)]  // so is the turn
    [InlineData(WrapMode.Once, 0.25f, 1f / 16f, 24, 1)]
    [InlineData(WrapMode.Once, 0.5f, 1f / 16f, 24, 1)]
    [InlineData(WrapMode.ClampForever, 0.5f, 1f / 16f, 24, 1)]
    public void An_event_fires_once_per_pass(WrapMode mode, float eventTime, float frame, int frames, int expected)
    {
        // In ping-pong the passes run forward, back and forward. An event at 0.25 is met at 0.25,
        // 0.75 and 1.25 s; one at 0 only at 0 and 1 s; one at 0.5 only at 0.5 and 1.5 s. A turning
        // point must not fire twice for touching two passes.
        var clip = Clips.Turn("walk", 0.5f, mode).Event(eventTime, "Mid");
        var (rig, anim) = AnimationRig.WithClips(frame, clip);
        anim.Play("walk");
        rig.Step(frames);

        Assert.Equal(expected, rig.Log.Count("Mid"));
    }

    [Fact]
    public void Events_at_the_ends_of_a_loop_fire_at_every_wrap_and_carry_their_argument()
    {
        // The events are added out of time order on purpose of the check below: they must fire by
        // time, not in the order they were added.
        var clip = Clips.Turn("walk", 0.5f, WrapMode.Loop)
            .Event(0f, "Begin")
            .Event(0.5f, "End")
            .Event(0.25f, "Tagged", "left");
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, clip);
        anim.Play("walk");
        rig.Step(16); // 1 s: two full passes, landing on the start of the third

        // At each wrap the end event comes before the start event of the next pass, and the final
        // Begin belongs to the third pass, which the last frame just reaches.
        Assert.Equal(new[] { "Begin", "Tagged:left", "End", "Begin", "Tagged:left", "End", "Begin" }, rig.Log.calls);
    }

    [Fact]
    public void An_event_receiver_may_change_the_playback_that_sent_it()
    {
        var shoot = Clips.Turn("shoot", 0.25f, WrapMode.Once).Event(0.25f, "End");
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, shoot, Clips.Hold("idle", QA));
        // The callback runs while the player is still handling the frame in which shoot ends, so
        // it changes the playing clips in the middle of that work.
        rig.Log.onCall = what => { if (what == "End") anim.CrossFade("idle", 0f); };
        anim.Play("shoot");
        rig.Step(4);

        Assert.Equal(1, rig.Log.Count("End"));
        // The player's own handling of the finished clip must not stop the one the callback has
        // just started.
        Assert.True(anim.IsPlaying("idle"));
        // The new clip's pose is checked after one more frame, since it was started during the
        // previous one.
        rig.Step();
        Near.Rotation(QA, rig.Arm.localRotation);
    }

    // ---- clips --------------------------------------------------------------------------------

    [Fact]
    public void Tracks_interpolate_between_keys_and_hold_outside_them()
    {
        // Position and rotation keys for "Arm" are given in separate calls but end up in one
        // track, which is sampled for both below.
        var clip = new AnimationClip("c", 1f)
            .Move("", (0.2f, Vector3.Zero), (0.6f, new Vector3(4f, 0f, 0f)))
            .Move("Arm", Curve.EaseInOut, (0f, Vector3.Zero), (1f, Vector3.UnitY))
            .Move("Arm/Hand", Curve.CatmullRom, (0f, Vector3.Zero), (0.5f, Vector3.UnitX), (1f, Vector3.Zero))
            .RotateEuler("Arm", (0f, new Vector3(0f, 0f, 0f)), (1f, new Vector3(0f, 60f, 0f)));
        var root = clip.FindTrack("")!;
        // Before the first key at 0.2 and after the last at 0.6 the nearest key's value holds. At
        // 0.4 the track is halfway, so x is 2.
        Near.Position(Vector3.Zero, root.SamplePosition(0f));
        Near.Position(new Vector3(2f, 0f, 0f), root.SamplePosition(0.4f));
        Near.Position(new Vector3(4f, 0f, 0f), root.SamplePosition(0.9f));
        // The ease is 3t² - 2t³: at t = 0.25 that is 0.1875 - 0.03125 = 0.15625.
        Near.Position(new Vector3(0f, 0.15625f, 0f), clip.FindTrack("Arm")!.SamplePosition(0.25f));
        var hand = clip.FindTrack("Arm/Hand")!;
        Near.Position(Vector3.UnitX, hand.SamplePosition(0.5f));
        // A straight line would give exactly 0.5 here, so a larger value shows that the curve is
        // used.
        Assert.True(hand.SamplePosition(0.25f).X > 0.5f, "the spline bows out toward the middle key");
        Near.Rotation(Rot.Euler(0f, 30f, 0f), clip.FindTrack("Arm")!.SampleRotation(0.5f));
    }

    [Fact]
    public void A_clip_held_by_a_player_no_longer_changes()
    {
        var clip = Clips.Turn("t");
        var (_, anim) = AnimationRig.WithClips(1f / 16f, clip);
        // Adding a clip to a player freezes it, so later edits throw instead of changing a clip in
        // use.
        Assert.True(clip.isFrozen);
        Assert.Throws<InvalidOperationException>(() => clip.Rotate("Arm", (0f, QA)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", -1f));
        // An event must lie within the clip: 2 is past the length of 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", 1f).Event(2f, "Late"));
        Assert.NotNull(anim["t"]);
    }

    [Fact]
    public void Stepping_a_blend_with_events_allocates_nothing_after_warm_up()
    {
        // Combines a loop with an event, a spline track, a held pose and a ping-pong clip, so the
        // measured frames pass through several sampling and wrapping paths.
        var walk = Clips.Turn("walk", 0.5f, WrapMode.Loop).Event(0.1f, "Mid").Move("Arm/Hand", Curve.CatmullRom, (0f, Vector3.Zero), (0.25f, Vector3.UnitX), (0.5f, Vector3.Zero));
        var (rig, anim) = AnimationRig.WithClips(1f / 16f, walk, Clips.Hold("aim", QA), Clips.Turn("wave", 0.3f, WrapMode.PingPong));
        // Room for the recorded events is made in advance; otherwise the growing list would be
        // counted as an allocation of the player.
        rig.Log.calls.Capacity = 1000;
        anim.Play("walk");
        anim.Blend("aim", 0.5f, 0.5f);
        anim.Blend("wave", 2f, 0.2f);
        // Advance is called directly, within the entered context, so the rest of the frame loop
        // does not add to the measurement.
        IAnimated player = anim;
        using (rig.Context.Enter())
        {
            // Warm-up of 1.25 s, longer than both fades, so the first-use work is done and the
            // weights are steady.
            for (int i = 0; i < 20; i++) player.Advance(1f / 16f);
            // The counter covers this thread alone, so work on other threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) player.Advance(1f / 16f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        // Shows that events really fired: 220 frames are 13.75 s, or about 27 passes of half a
        // second.
        Assert.True(rig.Log.Count("Mid") > 20);
    }
}
