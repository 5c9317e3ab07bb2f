using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;

namespace Vorn.Game.Combat;

/// <summary>
/// A shooting-range target (with <see cref="ShootEnemyOneShot"/>): a shot knocks the board flat
/// on its hinge, and after a while it stands up again to be shot once more.
/// </summary>
public sealed class PracticeTarget : Component
{
    public Transform? board;
    public float fallSeconds = 0.3f;
    public float upAgainAfter = 3f;
    public bool down;

    public void FallAnimation()
    {
        if (down || board == null) return;
        down = true;
        StartCoroutine(Fall());
    }

    private IEnumerator<Wait> Fall()
    {
        for (float t = 0f; t < fallSeconds; t += Time.deltaTime)
        {
            board!.localRotation = Rot.Euler(85f * t / fallSeconds, 0, 0);
            yield return Wait.NextFrame;
        }
        board!.localRotation = Rot.Euler(85f, 0, 0);
        yield return Wait.Seconds(upAgainAfter);
        board.localRotation = Quaternion.Identity;
        down = false;
    }
}
