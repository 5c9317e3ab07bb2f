using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Input;
using Vorn.Engine.UI;

namespace Vorn.Desktop.Input;

/// <summary>
/// The desktop's input source: the mouse as touches (see <see cref="PointerTouches"/>), the
/// keyboard as held keys and two axes (WASD or the arrows), and the mouse position as the UI's
/// hover point. Buttons whose shortcut matches a pressed key are pressed by the event system.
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
        // the arrows also press the buttons that name the letter keys (RUN W, TURN S, < A, > D)
        (KeyboardKey.Up, Key.W), (KeyboardKey.Down, Key.S), (KeyboardKey.Left, Key.A), (KeyboardKey.Right, Key.D),
    };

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

    public DesktopInput(EventSystem ui) => this.ui = ui;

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
        var held = frame.HeldKeys;
        frame.AxisHorizontal = (held.Contains(Key.D) || held.Contains(Key.Right) ? 1f : 0f) - (held.Contains(Key.A) || held.Contains(Key.Left) ? 1f : 0f);
        frame.AxisVertical = (held.Contains(Key.W) || held.Contains(Key.Up) ? 1f : 0f) - (held.Contains(Key.S) || held.Contains(Key.Down) ? 1f : 0f);
    }
}
