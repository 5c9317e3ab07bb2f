using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Game.Combat;

/// <summary>On the hero: a Boss projectile that reaches him is a heavy hit.</summary>
public sealed class vornProjectileHit : Component
{
    /// <summary>The hero object; "Vorn_Hit_Boss" is broadcast to it for the hero's animation component.</summary>
    public GameObject? _animVornProjectile;
    public animEnemy? _animEnemyBossProjectileVorn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(animEnemy.ProjectileTag)) return;
        _animVornProjectile?.BroadcastMessage("Vorn_Hit_Boss");
        DestroyArrived(other, _animEnemyBossProjectileVorn);
    }

    /// <summary>
    /// Removes the projectile that arrived. The Boss's own record is only its last launch, which
    /// can be a newer projectile still in flight, so that one is left alone unless it is this one.
    /// </summary>
    internal static void DestroyArrived(Collider projectile, animEnemy? boss)
    {
        var go = projectile.attachedRigidbody?.gameObject ?? projectile.gameObject;
        if (boss != null && boss.shotBoss.Alive() && boss.shotBoss!.gameObject == go) boss.DestroyProjectileObstacle();
        else if (go.Alive()) GameObject.Destroy(go);
    }
}
