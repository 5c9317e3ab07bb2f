/*
 * Drives the hero's movement controller by button, key and direct call, and checks the resulting
 * position, heading and messages. Start settles him on the ground and hangs a MessageProbe on his
 * character object, so each test can count how often run, stop and jump were announced. State
 * changes are followed by stepped frames wherever physics has to act. Speeds are worked out from
 * distance over a known number of frames at 60 per second.
 */
using Vorn.Engine.Physics;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Hero;

/// <summary>Counts the movement messages the hero's rig receives.</summary>
public sealed class MessageProbe : Component
{
    /// <summary>
    /// Counts instead of flags, because several tests depend on a message arriving exactly once or
    /// twice.
    /// </summary>
    public int Runs, Stops, Jumps;
    public void Move_Run() => Runs++;
    public void Move_Stop() => Stops++;
    public void Move_Jump() => Jumps++;
}

public class MovementTests
{
    private sealed class Rig
    {
        public required GameHarness H;
        public required CameraRelativeControl Crc;
        public required CharacterController Cc;
        public required MessageProbe Probe;
        public Transform T => Crc.transform;
        public float Yaw => H.Read(() => T.eulerAngles.Y);
        public Vector3 Pos => H.Read(() => T.position);
    }

    private static Rig Start()
    {
        var h = new GameHarness("level1");
        h.Frames(5); // settle on the ground
        var hero = h.Obj("Vorn");
        // The probe has to sit on the character object, where the controller's messages arrive;
        // its methods are found by name.
        var probe = h.Read(() => hero.transform.Find("Character")!.gameObject.AddComponent<MessageProbe>());
        return new Rig { H = h, Crc = hero.GetComponent<CameraRelativeControl>()!, Cc = hero.GetComponent<CharacterController>()!, Probe = probe };
    }

    [Theory]
    // held through: the on-screen button or its key; for how long; the turn expected (+ is right)
    [InlineData("Button_Right", 0.5f, 90f)]
    [InlineData("Button_Left", 0.25f, -45f)]
    [InlineData("A", 0.25f, -45f)]
    [InlineData("D", 0.5f, 90f)]
    public void A_held_turn_turns_at_180_degrees_per_second_by_finger_or_key(string held, float seconds, float degrees)
    {
        var r = Start();
        using var game = r.H;
        float before = r.Yaw;
        // "A" and "D" are names of keys, whereas "Button_Right" is not, so a failed parse means an
        // on-screen button.
        bool key = Enum.TryParse<Vorn.Engine.Input.Key>(held, out var k);
        if (key) r.H.Input.HoldKey(k); else r.H.Press(held);
        r.H.Seconds(seconds);
        if (key) r.H.Input.ReleaseKey(k); else r.H.Release(held);
        r.H.Frames(2);
        // Takes the shortest signed difference, so a turn across 0 or 360 degrees still reads
        // correctly.
        float turned = Vorn.Engine.Mathx.Mathf.DeltaAngle(before, r.Yaw);
        // Multiplying by the sign lets one range serve both directions: -45 expected gives a range
        // of 39 to 48. One frame at 180 degrees per second is 3 degrees.
        Assert.InRange(turned * MathF.Sign(degrees), MathF.Abs(degrees) - 6f, MathF.Abs(degrees) + 3f); // ± a frame of press latency
        Assert.False(r.Crc.moveForward);
        Assert.Equal(0, r.Probe.Runs);
    }

    [Fact]
    public void Stop_in_the_air_is_ignored_and_a_second_stop_after_landing_stops()
    {
        var r = Start();
        r.H.Tap("Button_Run");
        r.H.Frames(10);
        r.H.Do(r.Crc.MoveJump);
        r.H.Frames(3);
        Assert.False(r.Cc.isGrounded);
        r.H.Do(r.Crc.MoveStop);
        Assert.True(r.Crc.moveForward);
        Assert.True(r.H.Until(() => r.Cc.isGrounded, 120));
        r.H.Frames(2);
        // The stop asked for in the air is dropped, not kept for the landing, so he is still
        // running here.
        Assert.True(r.Crc.moveForward);
        r.H.Do(r.Crc.MoveStop);
        Assert.False(r.Crc.moveForward);
        Assert.Equal(1, r.Probe.Stops);
    }

    [Fact]
    public void First_turn_of_a_run_resends_the_run_message_once()
    {
        var r = Start();
        r.H.Do(r.Crc.MoveUp);
        Assert.Equal(1, r.Probe.Runs);
        // The first of the five turns sends the run message again and the other four do not: 1 + 1
        // = 2.
        for (int i = 0; i < 5; i++)
        {
            r.H.Do(r.Crc.MoveLeft);
            r.H.Frames(1);
        }
        Assert.Equal(2, r.Probe.Runs);
        r.H.Do(r.Crc.MoveStop);
        r.H.Do(r.Crc.MoveRight);
        Assert.Equal(2, r.Probe.Runs); // standing: a turn does not start the run
        Assert.False(r.Crc.moveForward);
    }

    [Fact]
    public void Turn_around_flips_180_degrees_on_every_call_and_runs()
    {
        var r = Start();
        float y0 = r.Yaw;
        r.H.Do(r.Crc.MoveDown);
        Assert.Equal(180f, MathF.Abs(Vorn.Engine.Mathx.Mathf.DeltaAngle(y0, r.Yaw)), 0.5f);
        r.H.Do(r.Crc.MoveDown);
        // Two half turns bring him back to the first heading, so the second call turns relative to
        // where he faces, not to a fixed direction.
        Assert.Equal(0f, Vorn.Engine.Mathx.Mathf.DeltaAngle(y0, r.Yaw), 0.5f);
        Assert.True(r.Crc.moveForward);
        Assert.Equal(2, r.Probe.Runs);
    }

    [Fact]
    public void Standing_jump_rises_straight_up_and_running_jump_carries_the_run()
    {
        var r = Start();
        var p0 = r.Pos;
        r.H.Do(r.Crc.MoveJump);
        // He still counts as grounded until a frame has processed the jump; without this step the
        // wait would end at once.
        r.H.Frames(1);
        Assert.True(r.H.Until(() => r.Cc.isGrounded, 120));
        var p1 = r.Pos;
        Assert.Equal(p0.X, p1.X, 0.01f);
        Assert.Equal(p0.Z, p1.Z, 0.01f);
        Assert.Equal(1, r.Probe.Jumps);

        r.H.Do(r.Crc.MoveUp);
        r.H.Frames(30);
        var a = r.Pos;
        r.H.Do(r.Crc.MoveJump);
        int airFrames = 0;
        r.H.Frames(1);
        while (!r.Cc.isGrounded && airFrames < 200) { r.H.Frames(1); airFrames++; }
        var b = r.Pos;
        // The extra one is the frame stepped before the loop.
        float air = (airFrames + 1) / 60f;
        // Measured on the ground plane only, so the rise and fall do not add to the distance. At a
        // run speed of 4.5 the accepted range is 8.1 to 9.9.
        float speed = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) / air;
        // run speed plus the take-off velocity, which is the run itself: twice the run speed
        Assert.InRange(speed, 2 * r.Crc.speed * 0.9f, 2 * r.Crc.speed * 1.1f);
    }

    [Fact]
    public void Speed_six_covers_six_units_a_second()
    {
        var r = Start();
        r.Crc.speed = 6f;
        r.H.Do(r.Crc.MoveUp);
        // Lets the run get going, so that the 60 measured frames cover one full second at speed.
        r.H.Frames(2);
        var a = r.Pos;
        r.H.Frames(60);
        var b = r.Pos;
        Assert.Equal(6f, Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)), 0.1f);
    }

    [Fact]
    public void Jump_speed_below_the_take_off_condition_never_leaves_the_ground()
    {
        var r = Start();
        // At 60 frames a second the jump needs more than 9.81 × (1 + 1/60) ≈ 9.97, which the 8 set
        // below does not reach.
        r.H.Do(() => r.H.Scene.Physics.Gravity = new Vector3(0, -9.81f, 0));
        r.Crc.jumpSpeed = 8f; // below |g| × (1 + dt)
        var y0 = r.Pos.Y;
        r.H.Do(r.Crc.MoveJump);
        r.H.Frames(1);
        Assert.True(r.Cc.isGrounded);
        Assert.Equal(y0, r.Pos.Y, 0.05f);
    }
}
