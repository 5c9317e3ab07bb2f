/*
 * Follows the hero's jump from the button to the landing and checks which clip and which footstep
 * sound come out of it. Start brings him to a steady run or idle, JumpAndLand performs the jump
 * and reports whether the jump clip was seen, and the tests then compare the clip he ends in.
 * Footsteps are counted from the audio history, from a time noted before the jump.
 */
using Vorn.Engine.Audio;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Tests.Hero;

public class JumpAnimationTests
{
    private sealed class Rig
    {
        public required GameHarness H;
        public required CameraRelativeControl Crc;
        public required CharacterController Cc;
        public required Anim Player;
        public required AudioSource Steps;

        /// <summary>
        /// Compares against unscaled time, the same clock that Now reads.
        /// </summary>
        public int FootstepStartsSince(float t) => H.Context.Audio.History.Count(s => s.Clip == "FootstepsLoop" && s.UnscaledTime >= t);
        public float Now => H.Read(() => Vorn.Engine.Core.Time.unscaledTime);
    }

    private static Rig Start(bool running)
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var hero = h.Obj("Vorn");
        var r = new Rig
        {
            H = h,
            Crc = hero.GetComponent<CameraRelativeControl>()!,
            Cc = hero.GetComponent<CharacterController>()!,
            Player = h.Find<animationsVorn>().GetComponent<Anim>()!,
            Steps = hero.GetComponent<AudioSource>()!,
        };
        if (running) h.Do(r.Crc.MoveUp);
        // Half a second for the clip to take over. The assertion after it stops a test whose
        // starting state is already wrong.
        h.Frames(30);
        Assert.True(r.Player.IsPlaying(running ? "run" : "idle"));
        return r;
    }

    /// <summary>Jumps and steps until the landing has settled; reports whether the jump clip ever played.</summary>
    private static bool JumpAndLand(Rig r)
    {
        bool sawJump = false;
        r.H.Do(r.Crc.MoveJump);
        // Runs at least 40 frames even when he is grounded, because a blocked jump never leaves
        // the ground and a real one may not have taken off yet; after that it goes on until he
        // lands.
        for (int i = 0; i < 40 || !r.Cc.isGrounded; i++)
        {
            r.H.Frames(1);
            // Gathered over all frames, since the jump clip is over by the time he has landed.
            sawJump |= r.Player.IsPlaying("jump_vorn");
            Assert.True(i < 200, "never landed");
        }
        r.H.Seconds(0.3f); // past the landing fade
        return sawJump;
    }

    [Theory]
    [InlineData(true, "run")]
    [InlineData(false, "idle")]
    public void A_jump_plays_the_jump_clip_and_lands_in_the_clip_it_started_from(bool running, string landsIn)
    {
        var r = Start(running);
        // Noted after the run has begun, so the footsteps that started with the run are not
        // counted.
        float before = r.Now;
        Assert.True(JumpAndLand(r));
        Assert.True(r.Player.IsPlaying(landsIn));
        Assert.False(r.Player.IsPlaying("jump_vorn"));
        Assert.False(r.Player.IsPlaying(running ? "idle" : "run"));
        // the controller stops the footsteps at take-off; only the run-jump restarts them on landing
        Assert.Equal(running ? 1 : 0, r.FootstepStartsSince(before));
        Assert.Equal(running, r.H.Read(() => r.Steps.isPlaying));
    }

    [Theory]
    [InlineData(true, "run")]
    [InlineData(false, "idle")]
    public void A_blocked_jump_never_plays_the_jump_clip(bool running, string stays)
    {
        var r = Start(running);
        // too little jump speed for this gravity: the take-off never leaves the ground
        r.H.Do(() => r.H.Scene.Physics.Gravity = new Vector3(0, -9.81f, 0));
        // 8 is less than the gravity of 9.81 set above, so the upward speed cannot win.
        r.Crc.jumpSpeed = 8f;
        float before = r.Now;
        Assert.False(JumpAndLand(r));
        Assert.True(r.Player.IsPlaying(stays));
        // Even without a take-off the running hero's footsteps are restarted exactly once.
        Assert.Equal(running ? 1 : 0, r.FootstepStartsSince(before));
    }

    [Fact]
    public void Jump_during_the_fall_starts_no_sequence()
    {
        var r = Start(false);
        // Starts the fall directly on the animated model, without the hits that normally lead to
        // it. The jump comes half a second in and must not replace the fall clip.
        r.H.Do(() => r.Player.gameObject.SendMessage("Vorn_Hit_Ground"));
        r.H.Seconds(0.5f);
        Assert.False(JumpAndLand(r));
        Assert.True(r.Player.IsPlaying("hit_ground_vorn"));
    }
}
