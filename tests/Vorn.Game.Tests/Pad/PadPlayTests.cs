/*
 * Plays the first level with pad input and checks the hero, the map and the pause popup. A shared
 * start method boots the level, lets it settle for five frames and attaches a probe that counts
 * the run, jump and stop messages sent to the hero's character object. Tests then press or hold
 * pad controls and read the hero's control component, the probe's counters, the time scale and the
 * focus.
 */
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;
using Vorn.Game.Tests.Hero;
using Vorn.Game.Tests.Shell;

namespace Vorn.Game.Tests.Pad;

/// <summary>Playing a level with the pad: the same moves as the buttons and keys, through the same on-screen controls.</summary>
public class PadPlayTests
{
    /// <summary>
    /// The caller takes over the harness. It arrives inside a tuple, so each test binds it to a
    /// using variable of its own to have it disposed.
    /// </summary>
    private static (GameHarness H, CameraRelativeControl Crc, MessageProbe Probe) Start()
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var hero = h.Obj("Vorn");
        var probe = h.Read(() => hero.transform.Find("Character")!.gameObject.AddComponent<MessageProbe>());
        return (h, hero.GetComponent<CameraRelativeControl>()!, probe);
    }

    private static float Yaw(GameHarness h, CameraRelativeControl c) => h.Read(() => c.transform.eulerAngles.Y);

    /// <summary>
    /// The rows expect a steady 180 degrees a second: 0.25 s gives 45 and 0.5 s gives 90, negative
    /// to the left.
    /// </summary>
    [Theory]
    [InlineData(PadButton.DPadLeft, 0.25f, -45f)]
    [InlineData(PadButton.DPadRight, 0.5f, 90f)]
    [InlineData(PadButton.StickLeft, 0.5f, -90f)]
    public void A_held_d_pad_or_stick_turns_like_the_held_turn_button(PadButton held, float seconds, float degrees)
    {
        var (h, crc, _) = Start();
        using var game = h;
        float before = Yaw(h, crc);
        if (held == PadButton.StickLeft) h.Input.Stick = new Vector2(-0.9f, 0.1f);
        else h.Input.HoldPad(held);
        h.Seconds(seconds);
        // Both inputs are let go in every row, so the turn ends whichever of them was held.
        h.Input.Stick = Vector2.Zero;
        h.Input.ReleasePad(held);
        h.Frames(2);
        float turned = Mathf.DeltaAngle(before, Yaw(h, crc));
        // Multiplying by the expected sign makes a turn the right way positive, so one range
        // serves both sides. For -45, a turn of -43 becomes 43 and lies within 39 to 48, while a
        // turn to the right comes out negative and fails.
        Assert.InRange(turned * MathF.Sign(degrees), MathF.Abs(degrees) - 6f, MathF.Abs(degrees) + 3f);
    }

    [Fact]
    public void Up_runs_down_turns_around_A_jumps_B_stops()
    {
        var (h, crc, probe) = Start();
        using var game = h;
        var cc = h.Obj("Vorn").GetComponent<CharacterController>()!;
        h.PadPress(PadButton.DPadUp);
        Assert.True(crc.moveForward);
        Assert.Equal(1, probe.Runs);

        float y0 = Yaw(h, crc);
        h.PadPress(PadButton.DPadDown);
        // A half turn may be measured as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(y0, Yaw(h, crc))), 1f);
        Assert.Equal(2, probe.Runs);

        h.Frames(10);
        h.PadPress(PadButton.A);
        Assert.Equal(1, probe.Jumps);
        Assert.False(cc.isGrounded);
        // The landing is waited for, so that B is pressed with the hero on the ground.
        Assert.True(h.Until(() => cc.isGrounded, 120));
        h.Frames(2);

        h.PadPress(PadButton.B);
        Assert.False(crc.moveForward);
        Assert.Equal(1, probe.Stops);
    }

    [Fact]
    public void Y_opens_and_closes_the_map_and_Start_pauses_where_A_resumes()
    {
        var (h, _, _) = Start();
        using var game = h;
        var gui = h.Gui();
        h.PadPress(PadButton.Y);
        Assert.True(gui.MapOpen);
        h.PadPress(PadButton.Y);
        Assert.False(gui.MapOpen);

        h.PadPress(PadButton.Start);
        Assert.True(h.Obj("PopupMenu").activeSelf);
        h.Seconds(0.5f);
        Assert.Equal(0f, h.TimeScale());
        var focus = h.Context.UI.Focus;
        Assert.Equal("PopupMenu_Resume", focus.Focused?.name);
        Assert.True(focus.RingShown);
        h.PadPress(PadButton.A);
        Assert.Equal(1f, h.TimeScale());
        h.Seconds(0.5f);
        Assert.False(h.Obj("PopupMenu").activeSelf);
        Assert.Null(focus.Scope);

        // Start again on the pause popup resumes, wherever the focus stands
        h.PadPress(PadButton.Start);
        h.Seconds(0.5f);
        // The focus is moved to the main menu button on purpose: had Start pressed the focused
        // control, the level would be left, and the scene name checked at the end would differ.
        h.PadPress(PadButton.DPadRight);
        Assert.Equal("PopupMenu_MainMenu", focus.Focused?.name);
        h.PadPress(PadButton.Start);
        Assert.Equal(1f, h.TimeScale());
        Assert.Equal("level1", h.Scene.name);
    }
}
