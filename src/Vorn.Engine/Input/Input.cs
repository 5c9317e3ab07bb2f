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
    public readonly HashSet<Key> HeldKeys = new();
    public float AxisHorizontal;
    public float AxisVertical;

    public void Clear()
    {
        Touches.Clear();
        HeldKeys.Clear();
        AxisHorizontal = 0;
        AxisVertical = 0;
    }
}

/// <summary>The input state game code reads this frame: touches, keys pressed, held and released.</summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> previous = new();
    private readonly List<Touch> touches = new(10);
    private readonly HashSet<Key> swallowed = new();

    public IInputSource? Source { get; set; }
    public IReadOnlyList<Touch> Touches => touches;
    public float AxisHorizontal { get; private set; }
    public float AxisVertical { get; private set; }

    /// <summary>Frame step 1: read the source.</summary>
    internal void Sample()
    {
        frame.Clear();
        Source?.Sample(frame);
        touches.Clear();
        touches.AddRange(frame.Touches);
        previous.Clear();
        foreach (var k in held) previous.Add(k);
        held.Clear();
        foreach (var k in frame.HeldKeys) held.Add(k);
        AxisHorizontal = frame.AxisHorizontal;
        AxisVertical = frame.AxisVertical;
        // A swallowed press ends once its release has been seen.
        if (swallowed.Count > 0) swallowed.RemoveWhere(k => !held.Contains(k) && !previous.Contains(k));
    }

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
