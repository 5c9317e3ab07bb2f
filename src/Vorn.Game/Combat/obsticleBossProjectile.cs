using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Game.Combat;

/// <summary>On cover: a Boss projectile that reaches it is stopped, with an effect and a boom.</summary>
public sealed class obsticleBossProjectile : Component
{
    public animEnemy? _animEnemyBossProjectile;
    public GameObject? obstacleHitParticle;
    public GameObject? _musicSwitcherBossProjectile;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(animEnemy.ProjectileTag)) return;
        vornProjectileHit.DestroyArrived(other, _animEnemyBossProjectile);
        obstacleHitParticle?.SetActive(true);
        _musicSwitcherBossProjectile?.SendMessage("AudioHowitzerBoom");
    }
}
