using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0). Positions in screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game listens to (the desktop maps its keyboard onto these).</summary>
public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, X, M, Escape, Enter, P, R, N, Tab, F1, F12,
    C, V, L, G,
    /// <summary>Fire at the engaged enemy (F on the keyboard, X on a pad).</summary>
    Fire,
}

/// <summary>What the host or a test feeds in each frame.</summary>
public interface IInputSource
{
    /// <summary>Fills this frame's touches and held keys.</summary>
    void Sample(InputFrame frame);
}

/// <summary>The raw input of one frame as a source reports it.</summary>
public sealed class InputFrame
{
    // Room for ten fingers from the start: the first touch of a game grows nothing.
    public readonly List<Touch> Touches = new(10);
    /// <summary>Keys held, before the mapping adds their aliases (<see cref="InputMap"/>).</summary>
    public readonly HashSet<Key> HeldKeys = new();
    public float AxisHorizontal;
    public float AxisVertical;
    /// <summary>A game pad is plugged in (the source polls for one every frame).</summary>
    public bool PadConnected;
    /// <summary>Pad buttons held (the stick's directions may be given here or as <see cref="LeftStick"/>).</summary>
    public readonly HashSet<PadButton> PadButtons = new();
    /// <summary>The left stick, -1 to 1 on each axis, x to the right and y up.</summary>
    public Vector2 LeftStick;
    /// <summary>The mouse moved since the last frame (without a button: no touch reports it).</summary>
    public bool PointerMoved;

    public void Clear()
    {
        Touches.Clear();
        HeldKeys.Clear();
        AxisHorizontal = 0;
        AxisVertical = 0;
        PadConnected = false;
        PadButtons.Clear();
        LeftStick = Vector2.Zero;
        PointerMoved = false;
    }
}

/// <summary>
/// The input state game code reads this frame: touches, keys pressed, held and released. The
/// source's raw keys and pad buttons become game keys through <see cref="Bindings"/>: in play or,
/// while <see cref="PanelContext"/> is set, in a panel. A control keeps the meaning it had when it
/// went down until it is let go, so a panel that opens under a held button does not see it pressed.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly List<Touch> touches = new(10);
    private readonly HashSet<Key> swallowed = new();
    private readonly HashSet<Key> rawKeys = new();
    private readonly HashSet<Key> rawPrevious = new();
    private readonly HashSet<PadButton> pad = new();
    private readonly HashSet<PadButton> padPrevious = new();
    private readonly HashSet<PadButton> stick = new();
    private readonly Dictionary<Key, Key> keyMeaning = new();
    private readonly Dictionary<PadButton, Key> padMeaning = new();
    private readonly List<Key> dropKeys = new();
    private readonly List<PadButton> dropPad = new();
    private bool panelContext;
    // Made once: keys are swallowed on every frame an overlay card or the loading screen is up.
    private Predicate<Key>? letGo;

    public IInputSource? Source { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public float AxisHorizontal { get; private set; }
    public float AxisVertical { get; private set; }

    /// <summary>The mapping from keys and pad buttons to game keys (<see cref="InputMap.Default"/>).</summary>
    public IReadOnlyList<InputBinding> Bindings { get; set; } = InputMap.Default;

    /// <summary>A game pad is plugged in this frame.</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The left stick this frame (x right, y up).</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>What the player pressed or moved last; it goes back to the keyboard when the pad is unplugged.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>
    /// A panel or popup has the focus: controls pressed from now on take the table's panel column.
    /// The UI sets it each frame before it hands out key presses; a change re-reads this frame's new presses.
    /// </summary>
    public bool PanelContext
    {
        get => panelContext;
        set
        {
            if (panelContext == value) return;
            panelContext = value;
            // What went down this frame follows the new context; what was held before keeps its meaning.
            foreach (var k in rawKeys) if (!rawPrevious.Contains(k)) keyMeaning.Remove(k);
            foreach (var b in pad) if (!padPrevious.Contains(b)) padMeaning.Remove(b);
            Map();
        }
    }

    /// <summary>Frame step 1: read the source.</summary>
    internal void Sample()
    {
        frame.Clear();
        Source?.Sample(frame);
        touches.Clear();
        touches.AddRange(frame.Touches);
        previous.Clear();
        foreach (var k in held) previous.Add(k);

        rawPrevious.Clear();
        foreach (var k in rawKeys) rawPrevious.Add(k);
        rawKeys.Clear();
        foreach (var k in frame.HeldKeys) rawKeys.Add(k);
        padPrevious.Clear();
        foreach (var b in pad) padPrevious.Add(b);
        pad.Clear();
        PadConnected = frame.PadConnected;
        LeftStick = PadConnected ? frame.LeftStick : Vector2.Zero;
        if (PadConnected)
        {
            foreach (var b in frame.PadButtons) pad.Add(b);
            StickDirections(LeftStick);
            foreach (var b in stick) pad.Add(b);
        }
        else stick.Clear();
        Map();
        NoteDevice();

        // A swallowed press ends once its release has been seen.
        if (swallowed.Count > 0) swallowed.RemoveWhere(letGo ??= k => !held.Contains(k) && !previous.Contains(k));
    }

    /// <summary>The stick's directions as buttons, with a gap between press and release so a lean at the edge does not flicker.</summary>
    private void StickDirections(Vector2 s)
    {
        Lean(PadButton.StickRight, s.X);
        Lean(PadButton.StickLeft, -s.X);
        Lean(PadButton.StickUp, s.Y);
        Lean(PadButton.StickDown, -s.Y);
    }

    private void Lean(PadButton direction, float amount)
    {
        if (stick.Contains(direction) ? amount < InputMap.StickRelease : amount < InputMap.StickPress) stick.Remove(direction);
        else stick.Add(direction);
    }

    /// <summary>Held game keys: the raw keys, and what the table's rows add for the controls held.</summary>
    private void Map()
    {
        held.Clear();
        foreach (var k in rawKeys) held.Add(k);
        var table = Bindings;
        for (int i = 0; i < table.Count; i++)
        {
            var row = table[i];
            Key meaning;
            if (row.Pad != PadButton.None)
            {
                if (!pad.Contains(row.Pad)) continue;
                meaning = Meaning(padMeaning, row.Pad, row);
            }
            else
            {
                if (!rawKeys.Contains(row.Key)) continue;
                meaning = Meaning(keyMeaning, row.Key, row);
            }
            if (meaning != Key.None) held.Add(meaning);
        }
        // A control let go forgets its meaning; its next press takes the context of then.
        dropKeys.Clear();
        foreach (var k in keyMeaning.Keys) if (!rawKeys.Contains(k)) dropKeys.Add(k);
        foreach (var k in dropKeys) keyMeaning.Remove(k);
        dropPad.Clear();
        foreach (var b in padMeaning.Keys) if (!pad.Contains(b)) dropPad.Add(b);
        foreach (var b in dropPad) padMeaning.Remove(b);

        float h = frame.AxisHorizontal + (held.Contains(Key.D) || held.Contains(Key.Right) ? 1f : 0f) - (held.Contains(Key.A) || held.Contains(Key.Left) ? 1f : 0f);
        float v = frame.AxisVertical + (held.Contains(Key.W) || held.Contains(Key.Up) ? 1f : 0f) - (held.Contains(Key.S) || held.Contains(Key.Down) ? 1f : 0f);
        // The stick is analogue: while it leans, its own amount is the axis.
        if (MathF.Abs(LeftStick.X) >= InputMap.StickRelease) h = LeftStick.X;
        if (MathF.Abs(LeftStick.Y) >= InputMap.StickRelease) v = LeftStick.Y;
        AxisHorizontal = Math.Clamp(h, -1f, 1f);
        AxisVertical = Math.Clamp(v, -1f, 1f);
    }

    private Key Meaning<T>(Dictionary<T, Key> meanings, T control, InputBinding row) where T : notnull
    {
        if (!meanings.TryGetValue(control, out var k))
        {
            k = panelContext ? row.Panel : row.Play;
            meanings[control] = k;
        }
        return k;
    }

    private void NoteDevice()
    {
        bool padUsed = false;
        foreach (var b in pad) if (!padPrevious.Contains(b)) { padUsed = true; break; }
        bool pointer = frame.PointerMoved;
        foreach (var t in touches) if (t.phase is TouchPhase.Began or TouchPhase.Moved) { pointer = true; break; }
        PointerUsed = pointer;
        bool keysUsed = pointer;
        foreach (var k in rawKeys) if (!rawPrevious.Contains(k)) { keysUsed = true; break; }
        if (padUsed) LastDevice = InputDevice.Pad;
        else if (keysUsed || !PadConnected) LastDevice = InputDevice.KeyboardMouse;
    }

    /// <summary>The mouse moved or a touch began or moved this frame.</summary>
    public bool PointerUsed { get; private set; }

    /// <summary>A pad button (or stick direction) is held this frame.</summary>
    public bool GetPad(PadButton b) => pad.Contains(b);

    /// <summary>A pad button (or stick direction) went down this frame.</summary>
    public bool GetPadDown(PadButton b) => pad.Contains(b) && !padPrevious.Contains(b);

    public bool GetKey(Key k) => held.Contains(k) && !swallowed.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !previous.Contains(k) && !swallowed.Contains(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && previous.Contains(k) && !swallowed.Contains(k);

    /// <summary>
    /// Game code does not see this press of the key, from now until the frame after its release
    /// (a modal card above the game took it; the UI has had it already).
    /// </summary>
    public void Swallow(Key k)
    {
        if (held.Contains(k) || previous.Contains(k)) swallowed.Add(k);
    }

    /// <summary>Game code sees no key held or let go now, each until the frame after its release.</summary>
    public void SwallowAll()
    {
        foreach (var k in held) swallowed.Add(k);
        foreach (var k in previous) swallowed.Add(k);
    }

    /// <summary>Keys that went down this frame (for mapping keys onto buttons).</summary>
    public void KeysDown(List<Key> into)
    {
        into.Clear();
        foreach (var k in held) if (!previous.Contains(k)) into.Add(k);
    }

    public void KeysUp(List<Key> into)
    {
        into.Clear();
        foreach (var k in previous) if (!held.Contains(k)) into.Add(k);
    }
}

/// <summary>Input facade for game code.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    /// <summary>Touches this frame, including one that ended in it (reported once with phase Ended).</summary>
    public static int touchCount => S.Touches.Count;

    public static Touch GetTouch(int index) => S.Touches[index];
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);

    /// <summary>The device back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackKeyDown => S.GetKeyDown(Key.Escape);

    public static float GetAxis(string name) => name == "Horizontal" ? S.AxisHorizontal : name == "Vertical" ? S.AxisVertical : 0f;
}
