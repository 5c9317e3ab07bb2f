/*
 * Checks what a tap does with each weapon it covers: the model's animation, the muzzle flash, the
 * lockout and the moment the wound counts. Each test starts from Engaged, which returns a fight
 * the Boss has already joined, and then taps the Boss's body. The minigun and the howitzer wound
 * later than the tap, so their tests let time pass before reading HitEnemyNumber.
 */
using Vorn.Engine.Animation;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class WeaponTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it. The Boss takes two minigun or four
    /// howitzer hits, so it outlives the first shot.
    /// </summary>
    private static CombatFixture Engaged(string key)
    {
        var f = new CombatFixture(p => new[] { Enemies.Boss(p, CombatFixture.Ahead(10f), 180f, 24f) }, key);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        return f;
    }

    [Theory]
    [InlineData(StoredKeys.WeaponGunPlay, "weapon_gun", animGun.ShootState)]
    [InlineData(StoredKeys.WeaponRiflePlay, "weapon_rifle", animRifle.ShootState)]
    [InlineData(StoredKeys.WeaponHowitzerPlay, "weapon_howitzer", animHowitzer.ShootState)]
    public void A_shot_plays_the_weapon_model_s_shoot_state_and_flashes_its_muzzle(string key, string model, string state)
    {
        using var f = Engaged(key);
        var animator = f.Do(() => f.Parts.Hero!.transform.FindDeep(model)!.gameObject.GetComponent<Animator>()!);
        f.TapBody(f.Rig, 0);
        Assert.Equal(state, animator.GetCurrentStateName());
        if (key != StoredKeys.WeaponHowitzerPlay)
        {
            // The gun has a muzzle object of its own, while the rifle uses the general one. The
            // howitzer is checked by its shell instead.
            var own = key == StoredKeys.WeaponGunPlay ? f.Rig.Shooter.fireMuzzle_Gun! : f.Rig.Shooter.fireMuzzle!;
            Assert.True(f.Do(() => own.activeSelf));
            f.Seconds(0.6f);
            Assert.False(f.Do(() => own.activeSelf));
        }
        else Assert.NotNull(f.Rig.Shooter.shot);
    }

    [Fact]
    public void Minigun_burst_spins_for_3_s_and_locks_taps_out_for_3_3_s()
    {
        using var f = Engaged(StoredKeys.WeaponMinigunPlay);
        var anim = f.Do(() => f.Parts.Hero!.transform.FindDeep("weapon_minigun")!.gameObject.GetComponent<Animation>()!);
        f.TapBody(f.Rig, 0);
        Assert.True(anim.IsPlaying("shot"));
        Assert.Equal(1, f.Rig.Shooter.countTaps);
        f.Seconds(1f);
        f.TapBody(f.Rig, 0);
        Assert.Equal(1, f.Rig.Shooter.countTaps);
        Assert.Equal(1, f.Rig.Behaviour.HitEnemyNumber); // counted 0.3 s after the tap
        // About 3.5 s after the first tap both the 3 s spin and the 3.3 s lockout are over, so the
        // next tap counts.
        f.Seconds(2.5f);
        Assert.False(anim.isPlaying);
        f.TapBody(f.Rig, 0);
        Assert.True(f.Rig.Shooter.enemyKilled); // the Boss's second minigun tap kills
    }

    [Fact]
    public void Howitzer_shell_flies_as_a_rigid_body_and_wounds_on_arrival()
    {
        using var f = Engaged(StoredKeys.WeaponHowitzerPlay);
        f.TapBody(f.Rig, 0);
        var shell = f.Rig.Shooter.shot!;
        Assert.Equal(Enemies.ShellTag, shell.gameObject.tag);
        Assert.Equal(0, f.Rig.Behaviour.HitEnemyNumber);
        f.Frames(3);
        Assert.True(shell.velocity.Length() > 5f, "the shell was not pushed");
        Assert.True(f.Until(() => f.Rig.Behaviour.HitEnemyNumber == 1, 120), "the shell never arrived");
        Assert.True(shell.IsDestroyed || shell.gameObject.IsDestroyed);
        Assert.False(f.Rig.Shooter.enemyKilled);
        // countTaps is not a plain number of taps here: one shell leaves it at 20, while
        // HitEnemyNumber is 1.
        Assert.Equal(20, f.Rig.Shooter.countTaps);
    }
}
