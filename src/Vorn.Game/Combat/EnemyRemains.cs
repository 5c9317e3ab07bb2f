using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Game.Combat;

/// <summary>
/// On a running enemy's root, which carries the character controller its run moves: once the
/// enemy is dead its controller no longer stands in the hero's way (he runs over the fallen body),
/// and when the death removes the body the root goes with it, so nothing invisible is left behind.
/// </summary>
public sealed class EnemyRemains : Component
{
    public animEnemy? body;
    public CharacterController? controller;

    protected override void Update()
    {
        if (body == null || body.IsDestroyed)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        if (body.enemyDead && controller != null && controller.enabled) controller.enabled = false;
    }
}
