using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Input;
using Vorn.Engine.UI;

namespace Vorn.Desktop.Input;

/// <summary>
/// The desktop's input source: the mouse as touches (see <see cref="PointerTouches"/>), the
/// keyboard as held keys, the first game pad plugged in (polled every frame, so one plugged in or
/// pulled out mid-game is picked up or let go at once), and the mouse position as the UI's hover
/// point. The engine's <see cref="InputMap"/> turns the keys and pad buttons into game keys;
/// buttons whose shortcut matches a pressed key are pressed by the event system.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    internal static readonly (KeyboardKey Physical, Key Game)[] KeyMap =
    {
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.X, Key.X), (KeyboardKey.M, Key.M), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.N, Key.N), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F1, Key.F1), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.L, Key.L), (KeyboardKey.G, Key.G),
        (KeyboardKey.F, Key.Fire),
    };

    /// <summary>The pad's buttons in raylib's names (Xbox layout: A is the bottom face button).</summary>
    internal static readonly (GamepadButton Physical, PadButton Pad)[] PadMap =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
    };

    /// <summary>Pads raylib numbers; the first one available is played.</summary>
    private const int PadSlots = 4;

    private int padInUse = -1;
    private Vector2 lastMouse = new(float.NaN);
    private readonly Action<string>? log;

    /// <summary>Pad input played from the command line on top of the real devices (a pad that counts as plugged in).</summary>
    public ScriptedPad? Scripted { get; init; }

    private readonly EventSystem ui;
    private readonly List<GlfwMouseQueue.ButtonEvent> buttonEvents = new();

    /// <summary>Quick clicks seen through the event queue since the window opened.</summary>
    public int QuickClicks { get; private set; }

    /// <summary>A left press followed by its release, both since the last frame, from the event queue.</summary>
    private (Vector2, Vector2)? QuickClick()
    {
        GlfwMouseQueue.Drain(buttonEvents);
        Vector2? down = null;
        (Vector2, Vector2)? click = null;
        foreach (var e in buttonEvents)
        {
            if (e.Button != 0) continue;
            if (e.Pressed) down = e.Position;
            else if (down is { } d) { click = (d, e.Position); down = null; }
        }
        if (click != null && down == null && !Raylib.IsMouseButtonDown(MouseButton.Left)) QuickClicks++;
        return down == null ? click : null;
    }
    private readonly PointerTouches pointer = new();

    public DesktopInput(EventSystem ui, Action<string>? log = null)
    {
        this.ui = ui;
        this.log = log;
    }

    /// <summary>The first pad available this frame, or -1; a change is one log line.</summary>
    private int PollPad()
    {
        int found = -1;
        for (int i = 0; i < PadSlots && found < 0; i++)
            if (Raylib.IsGamepadAvailable(i)) found = i;
        if (found != padInUse)
        {
            if (found >= 0) log?.Invoke("pad connected: " + Raylib.GetGamepadName_(found));
            else log?.Invoke("pad disconnected");
            padInUse = found;
        }
        return found;
    }

    private void SamplePad(InputFrame frame)
    {
        int p = PollPad();
        if (p >= 0)
        {
            frame.PadConnected = true;
            foreach (var (physical, button) in PadMap)
                if (Raylib.IsGamepadButtonDown(p, physical)) frame.PadButtons.Add(button);
            // raylib's y runs down; the game's stick runs up.
            frame.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY));
        }
        Scripted?.Sample(frame);
    }

    public void Sample(InputFrame frame)
    {
        int h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        bool onScreen = Raylib.IsCursorOnScreen();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        (Vector2, Vector2)? quick = null;
        if (GlfwMouseQueue.Active) quick = QuickClick();
        // Without the event queue: a press that is still marked as new this frame counts as down
        // for it, so the game sees it go down and then up.
        else left |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        pointer.Sample(
            left,
            Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right),
            pos,
            onScreen ? Raylib.GetMouseWheelMove() : 0f,
            frame.Touches,
            quick);
        ui.HoverPosition = onScreen ? pos : null;

        foreach (var (physical, game) in KeyMap)
            if (Raylib.IsKeyDown(physical)) frame.HeldKeys.Add(game);
        // A key pressed and released again between two frames shows up only in the press queue:
        // count it as held for this frame, so the game sees it go down and, next frame, up.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (physical, game) in KeyMap)
                if ((int)physical == k) frame.HeldKeys.Add(game);
        frame.PointerMoved = onScreen && !float.IsNaN(lastMouse.X) && m != lastMouse;
        lastMouse = m;
        SamplePad(frame);
    }
}
