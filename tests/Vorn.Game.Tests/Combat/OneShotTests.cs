/*
 * Checks a target that falls to a single tap, using a scene without enemies. The test builds the
 * target by hand with a collider, the shooting component, a FallProbe and a muzzle object, then
 * taps it three times: once fresh, once within the lockout and once after it. The tap count, the
 * number of falls and the muzzle's active state show which taps were accepted.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public sealed class FallProbe : Component
{
    public int Falls;
    public void FallAnimation() => Falls++;
}

public class OneShotTests
{
    [Fact]
    public void One_shot_target_falls_to_a_tap_and_ignores_taps_for_half_a_second()
    {
        using var f = new CombatFixture(_ => Array.Empty<Vorn.Game.Scenes.EnemyRig>());
        ShootEnemyOneShot one = null!;
        FallProbe probe = null!;
        GameObject muzzle = null!;
        var target = f.Do(() =>
        {
            var t = GameObject.Create(ShootEnemyOneShot.TargetName, CombatFixture.Ahead(8f) + new Vector3(0, 1f, 0));
            t.AddComponent<BoxCollider>().size = new Vector3(1.5f, 2f, 0.5f);
            one = t.AddComponent<ShootEnemyOneShot>();
            probe = t.AddComponent<FallProbe>();
            muzzle = new GameObject("OneShotMuzzle");
            // The muzzle starts switched off, so finding it active after the tap proves that the
            // shot lit it.
            muzzle.SetActive(false);
            one.fireMuzzle = muzzle;
            return t;
        });
        f.Frames(2);
        Vector2 At() => f.Do(() => { var s = Camera.main!.WorldToScreenPoint(target.transform.position); return new Vector2(s.X, s.Y); });
        int id = f.Input.Down(At());
        f.Frames(1);
        f.Input.Up(id);
        Assert.Equal(1, one.countTaps);
        Assert.Equal(1, probe.Falls);
        Assert.True(muzzle.activeSelf);
        f.Frames(2);
        // Only a few frames have passed since the first tap, so this one falls within the half
        // second and the count stays at 1.
        id = f.Input.Down(At());
        f.Frames(1);
        f.Input.Up(id);
        Assert.Equal(1, one.countTaps);
        f.Seconds(0.6f);
        Assert.False(muzzle.activeSelf);
        Assert.False(one.shootDelayBool);
        id = f.Input.Down(At());
        f.Frames(1);
        f.Input.Up(id);
        Assert.Equal(2, one.countTaps);
    }
}
