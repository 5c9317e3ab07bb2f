using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>
/// The fire key (F on the keyboard, X on a pad): a shot at the engaged enemy whose health bar
/// shows, exactly as a click on the middle of its body would be: every enemy's tap test sees the
/// same screen point. Of two or more such enemies, the one nearest the hero is shot (the one
/// closing in is the danger); with none engaged the key does nothing.
/// </summary>
public sealed class PadFire : Component
{
    /// <summary>The hero, whose distance picks the target among several.</summary>
    public Transform? hero;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Fire)) return;
        var cam = Camera.main;
        var target = Target();
        if (cam == null || target?.AimPoint is not { } aim) return;
        var s = cam.WorldToScreenPoint(aim);
        if (s.Z <= 0f) return;
        var screen = new Vector2(s.X, s.Y);
        foreach (var enemy in GameObject.FindObjectsOfType<ShootEnemy>())
            if (enemy.isActiveAndEnabled) enemy.TapAt(cam, screen);
    }

    /// <summary>The enemy a press of the fire key shoots now, or null.</summary>
    public ShootEnemy? Target()
    {
        ShootEnemy? best = null;
        float bestDistance = float.MaxValue;
        var from = (hero ?? transform).position;
        foreach (var enemy in GameObject.FindObjectsOfType<ShootEnemy>())
        {
            if (!enemy.isActiveAndEnabled || enemy.enemyKilled || enemy.AimPoint is not { } aim) continue;
            var sight = enemy._EnemySightScript;
            if (sight == null || !sight.isVornVisible || !BarShown(sight)) continue;
            float d = Vector3.Distance(from, aim);
            if (d < bestDistance) { bestDistance = d; best = enemy; }
        }
        return best;
    }

    private static bool BarShown(EnemySight s)
        => Shown(s._GUI_healthbar_tulsgorn) || Shown(s._GUI_healthbar_zuzira) || Shown(s._GUI_healthbar_pirate)
        || Shown(s._GUI_healthbar_pirateboss) || Shown(s._GUI_healthbar_boss);

    private static bool Shown(EnemyHealthbar? bar) => bar.Alive() && bar!.healthbar_object != null && bar.healthbar_object.activeInHierarchy;
}
