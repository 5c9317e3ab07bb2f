using System.Numerics;
using Vorn.Engine.Input;

namespace Vorn.Desktop.Input;

/// <summary>
/// Turns mouse state into touches, frame by frame. The left button is finger 0 (press began,
/// drag moved, held still stationary, release ended); holding the right button drags finger 0
/// without a press (it pans the map and presses no button); a wheel step is a one-frame pinch of
/// two fingers (ids 10 and 11) whose distance changes by <see cref="PinchPixelsPerStep"/> per step.
/// Positions are in screen pixels with the origin at the bottom left.
/// </summary>
internal sealed class PointerTouches
{
    public const int PinchFingerA = 10, PinchFingerB = 11;
    public const float PinchPixelsPerStep = 40f;
    private const float PinchBaseDistance = 200f;

    private bool leftWasDown, rightWasDown;
    private Vector2 lastPosition;

    /// <param name="quickClick">a left press and release that both came since the last frame (the
    /// button is up again): where each happened. It becomes a touch that begins and ends in this frame.</param>
    public void Sample(bool leftDown, bool rightDown, Vector2 position, float wheel, List<Touch> into, (Vector2 Down, Vector2 Up)? quickClick = null)
    {
        var delta = position - lastPosition;
        if (quickClick is { } q && !leftDown && !leftWasDown)
        {
            Add(into, 0, q.Down, Vector2.Zero, TouchPhase.Began);
            Add(into, 0, q.Up, q.Up - q.Down, TouchPhase.Ended);
        }
        else if (leftDown && !leftWasDown) Add(into, 0, position, Vector2.Zero, TouchPhase.Began);
        else if (leftDown) Add(into, 0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        else if (leftWasDown) Add(into, 0, position, delta, TouchPhase.Ended);
        else if (rightDown && rightWasDown && delta != Vector2.Zero) Add(into, 0, position, delta, TouchPhase.Moved);
        else if (rightDown) Add(into, 0, position, Vector2.Zero, TouchPhase.Stationary);

        if (wheel != 0f && !leftDown && !leftWasDown)
        {
            // Two fingers either side of the pointer that were PinchBaseDistance apart a frame ago.
            float before = PinchBaseDistance;
            float after = MathF.Max(1f, before + wheel * PinchPixelsPerStep);
            var half0 = new Vector2(before * 0.5f, 0f);
            var half1 = new Vector2(after * 0.5f, 0f);
            Add(into, PinchFingerA, position - half1, -(half1 - half0), TouchPhase.Moved);
            Add(into, PinchFingerB, position + half1, half1 - half0, TouchPhase.Moved);
        }

        leftWasDown = leftDown;
        rightWasDown = rightDown && !leftDown;
        lastPosition = position;
    }

    private static void Add(List<Touch> into, int id, Vector2 pos, Vector2 delta, TouchPhase phase)
        => into.Add(new Touch { fingerId = id, position = pos, deltaPosition = delta, phase = phase });
}
