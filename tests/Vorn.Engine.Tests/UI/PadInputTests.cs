/*
 * Feeds scripted keys, pad buttons and stick positions into the input state and checks which game
 * keys come out. HeldInput is the source: tests change its fields between frames, and Sample
 * copies them into the frame. Rig runs the engine with a panel that is shown or hidden, which
 * selects between the play and the panel meaning of a button. From there the tests follow a press
 * from down to up, through a panel opening halfway, and through changes of the last used device.
 * The glyph test needs no engine and asks InputMap directly.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Tests.Core;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Keys and pad buttons as a source reports them, held until let go.</summary>
internal sealed class HeldInput : IInputSource
{
    public readonly HashSet<Key> Keys = new();
    public readonly HashSet<PadButton> Pad = new();
    /// <summary>
    /// Starts true, so tests that never mention the connection can use the pad. While false, Sample
    /// reports neither buttons nor stick, whatever Pad and Stick still hold.
    /// </summary>
    public bool PadConnected = true;
    public Vector2 Stick;
    public bool MouseMoved;
    public Vector2? Tap;

    /// <summary>
    /// Keys, buttons and stick are levels, reported in each frame until the test changes them;
    /// MouseMoved and Tap are events and are cleared once reported.
    /// </summary>
    public void Sample(InputFrame frame)
    {
        foreach (var k in Keys) frame.HeldKeys.Add(k);
        frame.PadConnected = PadConnected;
        if (PadConnected)
        {
            foreach (var b in Pad) frame.PadButtons.Add(b);
            frame.LeftStick = Stick;
        }
        frame.PointerMoved = MouseMoved;
        MouseMoved = false;
        if (Tap is { } p)
        {
            // Both phases go into one frame, the shortest possible tap, which the UI still has to
            // turn into a click.
            frame.Touches.Add(new Touch { fingerId = 1, position = p, phase = TouchPhase.Began });
            frame.Touches.Add(new Touch { fingerId = 1, position = p, phase = TouchPhase.Ended });
            Tap = null;
        }
    }
}

/// <summary>The mapping table applied by the input state: pad buttons and keys become game keys, in play and in a panel.</summary>
public class PadInputTests
{
    private sealed class Rig
    {
        public readonly EngineFixture F;
        public readonly HeldInput In = new();
        public GameObject? Panel;
        public readonly List<string> Clicks = new();

        /// <param name="panel">a shown panel (a focus scope with one button) puts the input in its panel column</param>
        public Rig(bool panel)
        {
            F = new EngineFixture(_ =>
            {
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                Panel = new GameObject("Panel");
                Panel.transform.SetParent(canvas.transform);
                Panel.AddComponent<RectTransform>().Stretch();
                Panel.AddComponent<FocusScope>();
                var b = new GameObject("OK");
                b.transform.SetParent(Panel.transform);
                b.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 80);
                b.AddComponent<Image>();
                b.AddComponent<Button>().AddClick(() => Clicks.Add("OK"));
                // The panel is built in either case and merely switched, so a test can begin in
                // play and open it midway.
                Panel.SetActive(panel);
            });
            F.Context.Input.Source = In;
            // One frame runs before a test acts, so that a shown panel already sets the context
            // when the first button goes down.
            F.Step();
        }

        public InputState State => F.Context.Input;

        /// <summary>The game keys held this frame.</summary>
        public Key[] Held() => Enum.GetValues<Key>().Where(k => k != Key.None && State.GetKey(k)).ToArray();
    }

    /// <summary>
    /// Each row gives a button, whether the panel is shown and the keys it should hold. X holds
    /// nothing in a panel, so its list is empty; the Assert.All checks then pass trivially and Held
    /// does the work.
    /// </summary>
    [Theory]
    [InlineData(PadButton.A, false, new[] { Key.Space })]
    [InlineData(PadButton.A, true, new[] { Key.Enter })]
    [InlineData(PadButton.B, false, new[] { Key.X })]
    [InlineData(PadButton.B, true, new[] { Key.Escape })]
    [InlineData(PadButton.X, false, new[] { Key.Fire })]
    [InlineData(PadButton.X, true, new Key[0])]
    [InlineData(PadButton.Y, false, new[] { Key.M })]
    [InlineData(PadButton.Start, false, new[] { Key.Escape })]
    [InlineData(PadButton.Start, true, new[] { Key.P })]
    [InlineData(PadButton.Back, false, new[] { Key.Enter })]
    [InlineData(PadButton.DPadUp, false, new[] { Key.W })]
    [InlineData(PadButton.DPadUp, true, new[] { Key.Up })]
    [InlineData(PadButton.DPadDown, false, new[] { Key.S })]
    [InlineData(PadButton.DPadLeft, false, new[] { Key.A })]
    [InlineData(PadButton.DPadRight, true, new[] { Key.Right })]
    public void A_pad_button_holds_the_game_key_of_its_context(PadButton button, bool panel, Key[] expected)
    {
        var r = new Rig(panel);
        r.In.Pad.Add(button);
        r.F.Step();
        // Comparing the whole list also catches a second key held by mistake. Order does not
        // matter here, as no row expects more than one key.
        Assert.Equal(expected, r.Held());
        Assert.All(expected, k => Assert.True(r.State.GetKeyDown(k)));
        // The release frame must show nothing held and the same key going up, so that the down and
        // up edges stay paired.
        r.In.Pad.Remove(button);
        r.F.Step();
        Assert.Empty(r.Held());
        Assert.All(expected, k => Assert.True(r.State.GetKeyUp(k)));
    }

    /// <summary>
    /// In play an arrow holds itself and its letter, in a panel only itself. A letter typed in a
    /// panel passes through unchanged: W stays W.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, false, new[] { Key.W, Key.Up })]
    [InlineData(Key.Up, true, new[] { Key.Up })]
    [InlineData(Key.Left, false, new[] { Key.A, Key.Left })]
    [InlineData(Key.W, true, new[] { Key.W })]
    public void The_arrows_hold_the_letter_keys_in_play_only(Key key, bool panel, Key[] expected)
    {
        var r = new Rig(panel);
        r.In.Keys.Add(key);
        r.F.Step();
        // Held lists keys by enum value, which need not match the order in the row, so both sides
        // are sorted.
        Assert.Equal(expected.Order(), r.Held().Order());
    }

    /// <summary>
    /// Up is positive y. A lean of 0.7 on both axes passes the press point twice and holds two
    /// keys, while 0.45 falls short and holds none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, new[] { Key.W })]
    [InlineData(0f, -0.8f, new[] { Key.S })]
    [InlineData(-0.9f, 0f, new[] { Key.A })]
    [InlineData(0.7f, 0.7f, new[] { Key.W, Key.D })]
    [InlineData(0.45f, 0f, new Key[0])]
    public void The_stick_leans_into_the_d_pads_keys(float x, float y, Key[] expected)
    {
        var r = new Rig(panel: false);
        r.In.Stick = new Vector2(x, y);
        r.F.Step();
        Assert.Equal(expected.Order(), r.Held().Order());
        // The axes report the lean itself, also below the press point: the 0.45 row holds no key
        // but still reads 0.45 here.
        Assert.Equal(x, r.State.AxisHorizontal, 3);
        Assert.Equal(y, r.State.AxisVertical, 3);
    }

    [Fact]
    public void A_stick_direction_lets_go_only_well_inside_its_press_point()
    {
        var r = new Rig(panel: false);
        // The press point lies between 0.45 and 0.55, the release point between 0.3 and 0.36. So
        // 0.4 and 0.36 keep W held after 0.55, 0.3 drops it, and the last 0.45 does not press it
        // again although smaller leans held it before. With a single threshold, a stick trembling
        // around it would press and release over and over.
        float[] lean = [0.45f, 0.55f, 0.4f, 0.36f, 0.3f, 0.45f];
        bool[] held = [false, true, true, true, false, false];
        for (int i = 0; i < lean.Length; i++)
        {
            r.In.Stick = new Vector2(0f, lean[i]);
            r.F.Step();
            // The message gives the step as well, because 0.45 occurs twice with different
            // neighbours.
            Assert.True(held[i] == r.State.GetKey(Key.W), $"lean {lean[i]} (step {i})");
        }
    }

    [Fact]
    public void A_button_held_while_a_panel_opens_keeps_its_play_meaning_until_let_go()
    {
        var r = new Rig(panel: false);
        r.In.Pad.Add(PadButton.A);
        r.F.Step();
        Assert.True(r.State.GetKeyDown(Key.Space));

        // The panel opens with A still down. Turning the held button into Enter now would let a
        // press meant for the game click the panel's button.
        r.F.Do(() => r.Panel!.SetActive(true));
        r.F.Step();
        Assert.True(r.State.PanelContext);
        Assert.Equal([Key.Space], r.Held());
        Assert.False(r.State.GetKeyDown(Key.Enter));

        r.In.Pad.Remove(PadButton.A);
        r.F.Step();
        Assert.True(r.State.GetKeyUp(Key.Space));
        // The release belonged to Space, so the focused OK button got nothing to click on.
        Assert.Empty(r.Clicks);

        // A fresh press in the panel is its Enter: it presses the focused button.
        r.In.Pad.Add(PadButton.A);
        r.F.Step();
        Assert.True(r.State.GetKeyDown(Key.Enter));
        r.In.Pad.Remove(PadButton.A);
        r.F.Step();
        Assert.Equal(["OK"], r.Clicks);
    }

    [Fact]
    public void The_last_device_follows_what_the_player_touched_and_falls_back_when_the_pad_is_pulled_out()
    {
        var r = new Rig(panel: false);
        // The pad is connected from the start but unused, so it does not count yet.
        Assert.Equal(InputDevice.KeyboardMouse, r.State.LastDevice);
        r.In.Pad.Add(PadButton.A);
        r.F.Step();
        Assert.Equal(InputDevice.Pad, r.State.LastDevice);
        r.In.Pad.Clear();
        r.F.Step(5);
        Assert.Equal(InputDevice.Pad, r.State.LastDevice); // letting go is no change of device

        r.In.MouseMoved = true;
        r.F.Step();
        Assert.Equal(InputDevice.KeyboardMouse, r.State.LastDevice);

        r.In.Stick = new Vector2(0.9f, 0f);
        r.F.Step();
        Assert.Equal(InputDevice.Pad, r.State.LastDevice);
        // The stick is still leaning from the step before; a lean that merely continues does not
        // take the device back from a new key.
        r.In.Keys.Add(Key.M);
        r.F.Step();
        Assert.Equal(InputDevice.KeyboardMouse, r.State.LastDevice);

        r.In.Keys.Clear();
        r.In.Pad.Add(PadButton.B);
        r.F.Step();
        Assert.Equal(InputDevice.Pad, r.State.LastDevice);
        // Pulled out with B held: B lets go (its key goes up) and the keys are the device again.
        r.In.PadConnected = false;
        // The source still holds B and the lean, but Sample no longer passes them on, so the input
        // state sees the button vanish and has to release its key.
        r.F.Step();
        Assert.False(r.State.PadConnected);
        Assert.True(r.State.GetKeyUp(Key.X));
        Assert.Equal(InputDevice.KeyboardMouse, r.State.LastDevice);
        // Plugged in again with nothing pressed, it counts once it is used.
        r.In.Pad.Clear();
        // Buttons and stick are emptied before the pad returns, since anything still set could
        // count as use.
        r.In.Stick = Vector2.Zero;
        r.In.PadConnected = true;
        r.F.Step();
        Assert.Equal(InputDevice.KeyboardMouse, r.State.LastDevice);
    }

    /// <summary>
    /// The lookup runs the other way, from a game key to a button. W is held by both the d-pad and
    /// the stick, and the d-pad is named. Escape depends on the context: B in a panel, Start in
    /// play. None is the answer where no button holds the key, as for M in a panel or R in play.
    /// </summary>
    [Theory]
    [InlineData(Key.W, false, PadButton.DPadUp)]
    [InlineData(Key.Space, false, PadButton.A)]
    [InlineData(Key.X, false, PadButton.B)]
    [InlineData(Key.M, false, PadButton.Y)]
    [InlineData(Key.Fire, false, PadButton.X)]
    [InlineData(Key.Escape, true, PadButton.B)]
    [InlineData(Key.Escape, false, PadButton.Start)]
    [InlineData(Key.P, true, PadButton.Start)]
    [InlineData(Key.M, true, PadButton.None)]
    [InlineData(Key.R, false, PadButton.None)]
    public void The_glyph_of_a_key_is_the_pad_button_that_holds_it_the_d_pad_before_the_stick(Key key, bool panel, PadButton expected)
        => Assert.Equal(expected, InputMap.PadFor(key, panel));
}
