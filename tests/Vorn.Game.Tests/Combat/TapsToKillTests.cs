using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class TapsToKillTests
{
    private static readonly string[] Keys =
        { StoredKeys.WeaponGunPlay, StoredKeys.WeaponRiflePlay, StoredKeys.WeaponShotgunPlay, StoredKeys.WeaponMinigunPlay, StoredKeys.WeaponHowitzerPlay };

    public static TheoryData<EnemyKind, int, int> Table()
    {
        var d = new TheoryData<EnemyKind, int, int>();
        void Row(EnemyKind k, params int[] taps) { for (int w = 0; w < 5; w++) d.Add(k, w, taps[w]); }
        Row(EnemyKind.Tulsgorn, 6, 3, 2, 1, 1);
        Row(EnemyKind.Zuzira, 3, 2, 1, 1, 1);
        Row(EnemyKind.Pirate, 12, 6, 4, 1, 1);
        Row(EnemyKind.PirateBoss, 12, 6, 4, 1, 1);
        Row(EnemyKind.Boss, 24, 12, 8, 2, 4);
        return d;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_kind_dies_after_the_tabled_number_of_taps_on_its_body(EnemyKind kind, int weapon, int expectedTaps)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Build(p, Enemies.HeroCombat(p), kind, CombatFixture.Ahead(kind == EnemyKind.Zuzira ? 6f : 9f), 180f, 16f, false, false) }, Keys[weapon]);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 400), "never engaged");
        // Between taps: past the weapon's lockout, and for shells long enough for each to arrive.
        float gap = ShootEnemy.Delays[weapon] + (weapon == Weapons.Howitzer ? 0.6f : 0.05f);
        int taps = 0;
        while (!f.Rig.Shooter.enemyKilled && taps < 40)
        {
            f.TapBody(f.Rig, 0);
            taps++;
            f.Seconds(gap);
        }
        Assert.Equal(expectedTaps, taps);
        Assert.True(f.Until(() => f.Rig.Behaviour.enemyDead, 200), "the death never started");
        // The bar empties on the killing hit (the minigun counts its hit 0.3 s after the tap).
        Assert.Equal(6, f.Rig.Bar.ShownStep);
    }

    /// <summary>
    /// A hiding enemy's first wound lands while it climbs out of cover (a player fires as soon as
    /// it shows). The flinch and the fire cycle after it cut the climb clip short, and the enemy used
    /// to stay where it hid, sunk in the ground, where in a level no tap reaches it any more.
    /// </summary>
    [Theory]
    [InlineData(EnemyKind.Pirate, 12)]
    [InlineData(EnemyKind.PirateBoss, 12)]
    [InlineData(EnemyKind.Tulsgorn, 6)]
    public void A_hiding_enemy_wounded_during_its_climb_still_stands_on_the_ground_and_dies_to_taps(EnemyKind kind, int expectedTaps)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Build(p, Enemies.HeroCombat(p), kind, CombatFixture.Ahead(9f), 180f, 16f, true, false) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 400), "never engaged");
        Assert.True(f.Rig.Sight.isHiding);
        int taps = 0;
        while (!f.Rig.Shooter.enemyKilled && taps < 40)
        {
            f.TapBody(f.Rig, 0);
            taps++;
            f.Seconds(ShootEnemy.Delays[Weapons.Gun] + 0.05f);
            if (!f.Rig.Sight.isHiding)
            {
                // Out of cover: on its feet at ground level, and only the root carries the lift.
                Assert.Equal(CombatFixture.Ground, f.Do(() => f.Rig.Root.transform.position.Y), 0.02f);
                Assert.Equal(Vector3.Zero, f.Do(() => f.Rig.Body.transform.localPosition));
            }
        }
        Assert.False(f.Rig.Sight.isHiding, "still climbing after every tap");
        Assert.Equal(expectedTaps, taps);
        Assert.True(f.Until(() => f.Rig.Behaviour.enemyDead, 200), "the death never started");
    }
}
