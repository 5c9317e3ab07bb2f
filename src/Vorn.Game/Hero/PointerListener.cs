using Vorn.Engine.Core;
using Vorn.Engine.UI;

namespace Vorn.Game.Hero;

public enum eMovementDirection { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>
/// Press-and-hold on a direction button: while held, it calls the hero's operation for its
/// direction every frame.
/// </summary>
public sealed class PointerListener : Component, IPointerDownHandler, IPointerUpHandler
{
    public eMovementDirection Direction;
    public CameraRelativeControl? CRC;
    public bool _pressed;

    public void OnPointerDown(PointerEvent e) => _pressed = true;

    public void OnPointerUp(PointerEvent e) => _pressed = false;

    /// <summary>Clears a press whose release will never arrive (the HUD was hidden under the finger).</summary>
    public void StopUnexpectedPressed() => _pressed = false;

    protected override void Update()
    {
        if (!_pressed || CRC == null) return;
        switch (Direction)
        {
            case eMovementDirection.Up: CRC.MoveUp(); break;
            case eMovementDirection.Down: CRC.MoveDown(); break;
            case eMovementDirection.Left: CRC.MoveLeft(); break;
            case eMovementDirection.Right: CRC.MoveRight(); break;
        }
    }
}
