using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Game.Combat;

/// <summary>
/// A trigger on the route that switches sleeping enemies' perception on when the hero walks in.
/// A Zuzira starts running at the hero in its first active frame, so it sleeps until then.
/// </summary>
public sealed class EnemyWakeZone : Component
{
    public List<EnemySight> sights = new();
    public bool woken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (woken || !other.CompareTag("Player")) return;
        woken = true;
        foreach (var s in sights) if (s.Alive()) s.enabled = true;
    }
}
