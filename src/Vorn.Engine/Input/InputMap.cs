namespace Vorn.Engine.Input;

/// <summary>
/// The buttons of a game pad in the usual layout: four face buttons (A bottom, B right, X left,
/// Y top), Start and Back in the middle, the d-pad, and the left stick's four directions as
/// buttons (a stick direction is held while the stick leans past <see cref="InputMap.StickPress"/>).
/// </summary>
public enum PadButton
{
    None, A, B, X, Y, Start, Back, DPadUp, DPadDown, DPadLeft, DPadRight, StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>What the player used last: the keyboard and mouse, or a game pad.</summary>
public enum InputDevice { KeyboardMouse, Pad }

/// <summary>
/// One row of the mapping: a control (a key, or a pad button when <see cref="Pad"/> is set) and the
/// game key it also holds in play and while a panel has the focus (<see cref="Key.None"/>: nothing).
/// A key always holds itself; its row only adds the alias.
/// </summary>
public readonly record struct InputBinding(Key Key, PadButton Pad, Key Play, Key Panel)
{
    public static InputBinding FromKey(Key key, Key play, Key panel = Key.None) => new(key, PadButton.None, play, panel);
    public static InputBinding FromPad(PadButton pad, Key play, Key panel) => new(Key.None, pad, play, panel);
}

/// <summary>
/// The one table from the player's controls to the game's keys. Game code and on-screen buttons
/// listen to <see cref="Key"/>s only; every input source (the desktop window, the test harness)
/// reports raw keys and pad buttons, and <see cref="InputState"/> applies this table to them, so
/// a pad press reaches the game exactly as the key it stands for.
/// <para>
/// Two columns: in play the pad steers the hero through the keys its buttons name (RUN is W,
/// JUMP is Space, …); while a panel or popup has the focus, the d-pad and the arrow keys move the
/// focus, A is Enter (press the focused control) and B is Escape (the back key).
/// </para>
/// </summary>
public static class InputMap
{
    /// <summary>How far the stick must lean (of 1) to hold a direction, and how far back to let it go.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.35f;

    public static readonly InputBinding[] Default =
    [
        // The arrows also hold the letter keys the movement buttons name (RUN W, TURN S, < A, > D);
        // in a panel they only move the focus.
        InputBinding.FromKey(Key.Up, Key.W),
        InputBinding.FromKey(Key.Down, Key.S),
        InputBinding.FromKey(Key.Left, Key.A),
        InputBinding.FromKey(Key.Right, Key.D),
        InputBinding.FromPad(PadButton.DPadUp, Key.W, Key.Up),
        InputBinding.FromPad(PadButton.DPadDown, Key.S, Key.Down),
        InputBinding.FromPad(PadButton.DPadLeft, Key.A, Key.Left),
        InputBinding.FromPad(PadButton.DPadRight, Key.D, Key.Right),
        InputBinding.FromPad(PadButton.StickUp, Key.W, Key.Up),
        InputBinding.FromPad(PadButton.StickDown, Key.S, Key.Down),
        InputBinding.FromPad(PadButton.StickLeft, Key.A, Key.Left),
        InputBinding.FromPad(PadButton.StickRight, Key.D, Key.Right),
        InputBinding.FromPad(PadButton.A, Key.Space, Key.Enter),
        InputBinding.FromPad(PadButton.B, Key.X, Key.Escape),
        InputBinding.FromPad(PadButton.X, Key.Fire, Key.None),
        InputBinding.FromPad(PadButton.Y, Key.M, Key.None),
        // Start pauses; pressed again on the pause popup it is RESUME's key (the back key does nothing there).
        InputBinding.FromPad(PadButton.Start, Key.Escape, Key.P),
        // Back answers a lesson card over live play (its OK is Enter) while the stick keeps steering.
        InputBinding.FromPad(PadButton.Back, Key.Enter, Key.None),
    ];

    /// <summary>The game key a pad button holds in play or in a panel (<see cref="Key.None"/> when it holds none).</summary>
    public static Key KeyOf(PadButton pad, bool panel, IReadOnlyList<InputBinding>? table = null)
    {
        foreach (var b in table ?? Default)
            if (b.Pad == pad && pad != PadButton.None) return panel ? b.Panel : b.Play;
        return Key.None;
    }

    /// <summary>
    /// The pad button that holds a game key in play or in a panel, the d-pad before the stick, or
    /// <see cref="PadButton.None"/> (for the glyph a button shows beside its key).
    /// </summary>
    public static PadButton PadFor(Key key, bool panel, IReadOnlyList<InputBinding>? table = null)
    {
        if (key == Key.None) return PadButton.None;
        foreach (var b in table ?? Default)
            if (b.Pad != PadButton.None && (panel ? b.Panel : b.Play) == key) return b.Pad;
        return PadButton.None;
    }
}
