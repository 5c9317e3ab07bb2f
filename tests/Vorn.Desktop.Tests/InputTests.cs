/*
 * Checks how desktop devices become game input: mouse state into touches, keyboard and pad tables
 * into game keys and buttons, and a text script into pad presses. The pointer tests feed one
 * PointerTouches a sequence of samples, one per frame, and the phase of each touch depends on the
 * samples before it, so their order matters. The table tests instead walk whole enums, and the
 * script test samples ten frames in a row.
 */
using Vorn.Desktop.Input;
using Vorn.Engine.Input;

namespace Vorn.Desktop.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Plays one frame and returns only that frame's touches, because the list is new each time;
    /// the state between frames lives in p.
    /// </summary>
    private static List<Touch> Step(PointerTouches p, bool left, bool right, float x, float y, float wheel = 0f)
    {
        var list = new List<Touch>();
        p.Sample(left, right, new Vector2(x, y), wheel, list);
        return list;
    }

    [Fact]
    public void Left_button_is_finger_zero_through_its_phases()
    {
        var p = new PointerTouches();
        Assert.Empty(Step(p, false, false, 100, 100));
        var began = Assert.Single(Step(p, true, false, 100, 100));
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 100)), (began.fingerId, began.phase, began.position));
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Step(p, true, false, 100, 100)).phase);
        var moved = Assert.Single(Step(p, true, false, 130, 90));
        // The delta is measured from the previous frame's position: 130 - 100 = 30 and 90 - 100 =
        // -10.
        Assert.Equal((TouchPhase.Moved, new Vector2(30, -10)), (moved.phase, moved.deltaPosition));
        var ended = Assert.Single(Step(p, false, false, 130, 90));
        Assert.Equal((0, TouchPhase.Ended), (ended.fingerId, ended.phase));
        Assert.Empty(Step(p, false, false, 130, 90));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_touch_that_begins_and_ends_in_one()
    {
        var p = new PointerTouches();
        Step(p, false, false, 100, 100);
        var list = new List<Touch>();
        // Both buttons read as up here, so the touch comes solely from the press and release pair.
        // It ends at the release point, x 103, not at the pointer's current x 104.
        p.Sample(false, false, new Vector2(104, 100), 0f, list, (new Vector2(100, 100), new Vector2(103, 100)));
        Assert.Equal([(0, TouchPhase.Began, new Vector2(100, 100)), (0, TouchPhase.Ended, new Vector2(103, 100))],
            list.Select(t => (t.fingerId, t.phase, t.position)));
        Assert.Empty(Step(p, false, false, 104, 100)); // nothing left over for the next frame
    }

    [Fact]
    public void Right_drag_moves_finger_zero_without_pressing()
    {
        var p = new PointerTouches();
        Step(p, false, false, 50, 50);
        // Unlike a left press, the first frame gives Stationary rather than Began, and letting go
        // gives no Ended, so nothing is seen as pressed.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Step(p, false, true, 50, 50)).phase);
        var moved = Assert.Single(Step(p, false, true, 70, 50));
        Assert.Equal((0, TouchPhase.Moved, new Vector2(20, 0)), (moved.fingerId, moved.phase, moved.deltaPosition));
        Assert.Empty(Step(p, false, false, 70, 50));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void Wheel_is_a_one_frame_pinch_of_two_fingers(float wheel)
    {
        var p = new PointerTouches();
        Step(p, false, false, 400, 300);
        var t = Step(p, false, false, 400, 300, wheel);
        Assert.Equal(2, t.Count);
        Assert.Equal(new[] { PointerTouches.PinchFingerA, PointerTouches.PinchFingerB }, t.Select(x => x.fingerId));
        Assert.All(t, x => Assert.Equal(TouchPhase.Moved, x.phase));
        float now = Vector2.Distance(t[0].position, t[1].position);
        // Subtracting each finger's delta gives where it was before, so one frame is enough to
        // measure the pinch.
        float before = Vector2.Distance(t[0].position - t[0].deltaPosition, t[1].position - t[1].deltaPosition);
        // The sign carries the direction: wheel 1 moves the fingers apart by one step's pixels,
        // wheel -2 brings them together by two steps' worth.
        Assert.Equal(wheel * PointerTouches.PinchPixelsPerStep, now - before, 3);
        Assert.Equal(new Vector2(400, 300), (t[0].position + t[1].position) / 2);
        // The pinch fingers vanish without an Ended touch in the next frame.
        Assert.Empty(Step(p, false, false, 400, 300));
    }

    /// <summary>
    /// The button is already down from Prime, so the single touch is the held finger; a pinch would
    /// add two more.
    /// </summary>
    [Fact]
    public void Wheel_while_pressing_does_not_pinch()
        => Assert.Single(Step(Prime(new PointerTouches()), true, false, 10, 10, 1f));

    private static PointerTouches Prime(PointerTouches p)
    {
        Step(p, true, false, 10, 10);
        return p;
    }

    /// <summary>Every key the game listens to has a key on the keyboard.</summary>
    [Fact]
    public void Every_game_key_is_mapped()
    {
        var mapped = DesktopInput.KeyMap.Select(k => k.Game).ToHashSet();
        // Walks the enum itself, so a key added to it without a keyboard mapping fails here.
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None)) Assert.Contains(k, mapped);
    }

    /// <summary>
    /// The arrows press the same HUD buttons as the letters (the buttons name the letters): the
    /// window reports the arrow, and the engine's mapping holds the letter with it in play.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Up, Key.Up, Key.W)]
    [InlineData(Raylib_cs.KeyboardKey.Down, Key.Down, Key.S)]
    [InlineData(Raylib_cs.KeyboardKey.Left, Key.Left, Key.A)]
    [InlineData(Raylib_cs.KeyboardKey.Right, Key.Right, Key.D)]
    public void Arrows_press_the_letter_buttons(Raylib_cs.KeyboardKey arrow, Key reported, Key letter)
    {
        // Both links are needed: the window's table turns the arrow key into the game's arrow,
        // then the default input map pairs that with the letter for play.
        Assert.Contains((arrow, reported), DesktopInput.KeyMap);
        Assert.Contains(InputMap.Default, b => b.Key == reported && b.Play == letter);
    }

    /// <summary>Every pad button the game knows is read from the pad (the stick's directions come from its axes).</summary>
    [Fact]
    public void Every_pad_button_is_read_from_the_pad()
    {
        var read = DesktopInput.PadMap.Select(p => p.Pad).ToHashSet();
        // These four are left out of the check below because no button in the pad table has to
        // supply them.
        var fromStick = new[] { PadButton.StickUp, PadButton.StickDown, PadButton.StickLeft, PadButton.StickRight };
        foreach (var b in Enum.GetValues<PadButton>().Where(b => b != PadButton.None && !fromStick.Contains(b))) Assert.Contains(b, read);
    }

    /// <summary>
    /// An entry is a start frame, a button and an optional length after the star: 3:stickup*4 holds
    /// frames 3 to 6. Without a length the button is held for two frames, so 1:a covers 1 and 2.
    /// Letter case and spaces around entries don't matter.
    /// </summary>
    [Theory]
    [InlineData("1:a", 1, 2, PadButton.A)]
    [InlineData("3:stickup*4", 3, 6, PadButton.StickUp)]
    [InlineData(" 2:Start , 9:b", 2, 3, PadButton.Start)]
    public void A_pad_script_presses_its_buttons_for_their_frames(string script, int first, int last, PadButton button)
    {
        Assert.True(ScriptedPad.TryParse(script, out var pad, out var error), error);
        var held = new List<int>();
        // Frames count from 1, one Sample call each, and run past the last expected frame so that
        // a button held too long is noticed.
        for (int frame = 1; frame <= 10; frame++)
        {
            // A new frame each time keeps buttons from an earlier sample out of the result.
            var f = new InputFrame();
            pad!.Sample(f);
            Assert.True(f.PadConnected);
            if (f.PadButtons.Contains(button)) held.Add(frame);
        }
        Assert.Equal(Enumerable.Range(first, last - first + 1), held);
    }
}
