/*
 * Drives an Animator on a small rig and checks both the state it reports and the pose that state
 * gives the arm. Each test boots its own rig, sets up the states in the boot callback, then moves
 * the game on in whole frames of 1/16 s. The turning clips go evenly from 0 to 90 degrees, so the
 * arm's angle shows how far the current state has played.
 */
namespace Vorn.Engine.Tests.Animation;

using Vorn.Engine.Animation;
using Vorn.Engine.Mathx;

/// <summary>The state-machine animator: states played by name on the shared sampler.</summary>
public class AnimatorTests
{
    /// <summary>
    /// A power of two, so frame times add up without rounding: 8 frames are exactly the 0.5 s of a
    /// short clip.
    /// </summary>
    private const float Frame = 1f / 16f;

    /// <summary>
    /// Sets up idle, a 16-frame loop and the entry state, and shoot, an 8-frame single play that
    /// leads back to idle. The callback runs after both are added, so it can name them in its
    /// transitions.
    /// </summary>
    private static (AnimationRig rig, Animator animator) Gun(Action<Animator>? more = null)
        => AnimationRig.Boot<Animator>(Frame, a =>
        {
            a.AddState("idle", Clips.Turn("idle", 1f, WrapMode.Loop));
            a.AddState("shoot", Clips.Turn("shoot", 0.5f, WrapMode.Once), next: "idle");
            more?.Invoke(a);
        });

    [Fact]
    public void Play_restarts_a_state_from_its_beginning_and_a_state_with_a_next_hands_over_at_its_end()
    {
        var (rig, animator) = Gun();
        Assert.True(animator.IsInState("idle")); // the entry state, entered as the animator came on

        Assert.True(animator.Play("shoot"));
        rig.Step(4);
        Near.Value(0.5f, animator.GetCurrentStateNormalizedTime());

        Assert.True(animator.Play("shoot")); // again, mid-way: from the beginning
        Assert.Equal(0f, animator.GetCurrentStateNormalizedTime());
        // 7 frames are 0.4375 s of 0.5 s, hence 0.875. Without the restart, 4 + 7 frames would
        // have run past the end of the shot.
        rig.Step(7);
        Assert.Equal("shoot", animator.GetCurrentStateName());
        Near.Value(0.875f, animator.GetCurrentStateNormalizedTime());

        rig.Step(); // the shot's end: its last frame shows, then idle takes over from its start
        Near.Rotation(Clips.TurnAt(0.5f, 0.5f), rig.Arm.localRotation);
        Assert.True(animator.IsInState("idle"));
        rig.Step();
        // Idle has played one frame since the handover: 90 / 16 = 5.625 degrees.
        Near.Rotation(Clips.TurnAt(Frame), rig.Arm.localRotation);

        Assert.False(animator.Play("missing"));
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void A_state_without_a_next_holds_its_last_frame_until_played_again()
    {
        var (rig, animator) = AnimationRig.Boot<Animator>(Frame, a => a.AddState("Take 001", Clips.Turn("open", 0.5f, WrapMode.Once)));
        // One second is twice the clip's length, so the time must stop at the end.
        rig.Step(16);

        Assert.True(animator.IsInState("Take 001"));
        Assert.True(animator.isCurrentStateFinished);
        Assert.Equal(1f, animator.GetCurrentStateNormalizedTime());
        Near.Rotation(Clips.TurnAt(1f, 1f), rig.Arm.localRotation);

        Assert.True(animator.Play("Take 001", -1, 0f));
        Assert.False(animator.isCurrentStateFinished);
        rig.Step(2);
        Near.Rotation(Clips.TurnAt(0.125f, 0.5f), rig.Arm.localRotation);
        Assert.False(animator.Play("Take 001", 3, 0f)); // there is one layer
    }

    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(2f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f)]
    public void State_speed_and_animator_speed_multiply(float stateSpeed, float animatorSpeed, float expected)
    {
        var (rig, animator) = AnimationRig.Boot<Animator>(Frame, a =>
        {
            a.AddState("walk", Clips.Turn("walk", 1f, WrapMode.Loop), speed: stateSpeed);
            a.speed = animatorSpeed;
        });
        // 4 frames are 0.25 s, scaled by both speeds: 0.25 * 2 * 0.5 = 0.25 in the third case. The
        // clip lasts 1 s, so seconds and normalized time are the same number.
        rig.Step(4);

        Near.Value(expected, animator.GetCurrentStateNormalizedTime());
        Near.Rotation(Clips.TurnAt(expected), rig.Arm.localRotation);
    }

    [Fact]
    public void Play_with_a_cross_fade_blends_the_states_over_its_time()
    {
        var qa = Rot.Euler(0f, 80f, 0f);
        var qb = Rot.Euler(80f, 0f, 0f);
        var (rig, animator) = AnimationRig.Boot<Animator>(Frame, a =>
        {
            a.AddState("idle", Clips.Hold("idle", qa));
            a.AddState("aim", Clips.Hold("aim", qb));
        });
        rig.Step();
        animator.Play("aim", 0.25f);
        // The target is the current state at once, while the pose is still blending.
        Assert.True(animator.IsInState("aim"));

        // Half of the fade's 4 frames; the 3 frames after that carry it past its end.
        rig.Step(2);
        Near.Rotation(Quaternion.Slerp(qa, qb, 0.5f), rig.Arm.localRotation, 0.1f);
        rig.Step(3);
        Near.Rotation(qb, rig.Arm.localRotation);
    }

    [Fact]
    public void Triggers_are_used_up_and_bools_hold()
    {
        var (rig, animator) = Gun(a =>
        {
            a.AddState("run", Clips.Turn("run", 0.5f, WrapMode.Loop));
            a.AddTransition(Animator.AnyState, "shoot", "fire");
            a.AddTransition("idle", "run", "moving");
            a.AddTransition("run", "idle", "moving", whenTrue: false);
        });
        animator.SetTrigger("fire");
        rig.Step();
        Assert.True(animator.IsInState("shoot"));
        rig.Step(8);
        Assert.True(animator.IsInState("idle")); // back after the shot, and the trigger is spent
        // An unspent trigger would lead from any state into shoot again during these frames.
        rig.Step(4);
        Assert.True(animator.IsInState("idle"));

        animator.SetBool("moving", true);
        rig.Step();
        Assert.True(animator.IsInState("run"));
        // 10 frames outlast the 8-frame clip, so run must loop and stay while the bool is true.
        rig.Step(10);
        Assert.True(animator.IsInState("run"));
        animator.SetBool("moving", false);
        rig.Step();
        Assert.True(animator.IsInState("idle"));
    }
}
