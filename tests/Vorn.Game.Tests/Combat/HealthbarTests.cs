/*
 * Checks the enemy health bars: which picture each hit shows, how a bar fades and is removed, and
 * how several bars share the screen. Most tests call Tulsgorn_Change_Healthbar directly, one call
 * per hit, so no aiming or weapon lockout gets in the way; one test goes through real taps. The
 * weapon key given to the fixture decides how many calls empty a bar. The call that reaches
 * picture 6 also starts the fade, and the bar is destroyed when the fade ends.
 */
using Vorn.Engine.UI;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class HealthbarTests
{
    /// <summary>
    /// The position in this array is the weapon number used in the data rows, 0 for the gun up to 4
    /// for the howitzer, so reordering it would pair the rows with the wrong weapons.
    /// </summary>
    private static readonly string[] Keys =
        { StoredKeys.WeaponGunPlay, StoredKeys.WeaponRiflePlay, StoredKeys.WeaponShotgunPlay, StoredKeys.WeaponMinigunPlay, StoredKeys.WeaponHowitzerPlay };

    /// <summary>The picture shown after each hit count 1, 2, … (0 = full) up to the killing hit.</summary>
    public static TheoryData<EnemyKind, int, string> Pictures() => new()
    {
        { EnemyKind.Zuzira, 0, "1 4 6" }, { EnemyKind.Zuzira, 1, "2 6" }, { EnemyKind.Zuzira, 2, "6" },
        { EnemyKind.Zuzira, 3, "6" }, { EnemyKind.Zuzira, 4, "6" },
        { EnemyKind.Tulsgorn, 0, "1 2 3 4 5 6" }, { EnemyKind.Tulsgorn, 1, "2 4 6" }, { EnemyKind.Tulsgorn, 2, "2 6" },
        { EnemyKind.Tulsgorn, 3, "6" }, { EnemyKind.Tulsgorn, 4, "6" },
        { EnemyKind.Pirate, 0, "1 1 2 2 3 3 4 4 5 5 5 6" }, { EnemyKind.Pirate, 1, "2 3 4 5 5 6" }, { EnemyKind.Pirate, 2, "3 4 5 6" },
        { EnemyKind.Pirate, 3, "6" }, { EnemyKind.Pirate, 4, "6" },
        { EnemyKind.PirateBoss, 0, "1 1 2 2 3 3 4 4 5 5 5 6" }, { EnemyKind.PirateBoss, 1, "2 3 4 5 5 6" }, { EnemyKind.PirateBoss, 2, "3 4 5 6" },
        { EnemyKind.PirateBoss, 3, "6" }, { EnemyKind.PirateBoss, 4, "6" },
        // The Boss's gun bar does not move from the 7th to the 14th shot, nor at 18 and 21–23.
        { EnemyKind.Boss, 0, "1 1 2 2 3 3 3 3 3 3 3 3 3 3 4 4 4 4 5 5 5 5 5 6" },
        { EnemyKind.Boss, 1, "2 3 3 3 3 4 4 5 5 5 5 6" }, { EnemyKind.Boss, 2, "1 2 3 3 3 4 5 6" },
        { EnemyKind.Boss, 3, "2 6" }, { EnemyKind.Boss, 4, "1 3 4 6" },
    };

    /// <summary>
    /// The expected string holds one picture number per hit, so its length is also the number of
    /// hits to the kill. For a Tulsgorn and weapon 1, "2 4 6" means three calls that show pictures
    /// 2, 4 and 6, with the fade starting at the third and not before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Bar_steps_through_its_pictures_and_empties_on_the_killing_count(EnemyKind kind, int weapon, string expected)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Build(p, Enemies.HeroCombat(p), kind, CombatFixture.Ahead(40f), 180f, 5f, false, false) }, Keys[weapon]);
        var bar = f.Rig.Bar;
        var shown = new List<int>();
        var want = expected.Split(' ').Select(int.Parse).ToList();
        for (int n = 1; n <= want.Count; n++)
        {
            f.Do(() => f.Rig.Behaviour.Tulsgorn_Change_Healthbar());
            shown.Add(bar.ShownStep);
            if (n < want.Count) Assert.False(bar.Fading, $"fading at count {n}");
        }
        Assert.Equal(expected, string.Join(' ', shown));
        Assert.True(bar.Fading);
        Assert.True(f.Do(() => f.Rig.BarObject.activeSelf));
        // The picture image really shows the step's picture.
        Assert.Same(bar.pictures[6], bar.healthbar_image!.sprite);
        // A count beyond the table changes nothing.
        f.Do(() => f.Rig.Behaviour.Tulsgorn_Change_Healthbar());
        Assert.Equal(6, bar.ShownStep);
    }

    [Theory]
    [InlineData(EnemyKind.Tulsgorn, 3, 3.3f)]   // minigun kill: speed 0.3
    [InlineData(EnemyKind.Pirate, 3, 3.3f)]
    [InlineData(EnemyKind.Tulsgorn, 0, 1f)]     // gun kill: speed 1
    [InlineData(EnemyKind.Boss, 3, 1f)]         // the Boss bar fades at speed 1 even for the minigun
    public void Killing_count_fades_the_bar_at_its_speed_then_removes_it(EnemyKind kind, int weapon, float seconds)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Build(p, Enemies.HeroCombat(p), kind, CombatFixture.Ahead(40f), 180f, 5f, false, false) }, Keys[weapon]);
        var bar = f.Rig.Bar;
        float start = 0f;
        // The hits and the clock reading share one Do call, so start is the time of the hit that
        // began the fade.
        f.Do(() =>
        {
            while (!bar.Fading) f.Rig.Behaviour.Tulsgorn_Change_Healthbar();
            start = Time.time;
        });
        // At 85% of the fade about 0.15 of the alpha should be left. At speed 0.3 that is 2.805 s,
        // with 0.84 faded and 0.16 remaining; the full fade takes 1 / 0.3, or about 3.33 s.
        f.Seconds(seconds * 0.85f);
        Assert.False(bar.IsDestroyed);
        Assert.InRange(bar.healthbar_fadeout!.alpha, 0.02f, 0.3f);
        Assert.True(f.Until(() => bar.IsDestroyed, 200));
        Assert.InRange(f.Now - start, seconds - 0.05f, seconds + 0.1f);
        Assert.True(f.Do(() => f.Rig.BarObject.IsDestroyed));
    }

    [Fact]
    public void Boss_bar_switches_the_finale_on_when_it_has_faded()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Boss(p, CombatFixture.Ahead(40f), 180f, 5f) }, StoredKeys.WeaponMinigunPlay);
        // Only the enabled flag of this component matters here. It is switched off first, so that
        // finding it on later proves the bar did it.
        var finale = f.Do(() => f.Parts.Hero!.AddComponent<HeroHitProbe>());
        f.Do(() => finale.enabled = false);
        var boss = (GUI_healthbar_boss)f.Rig.Bar;
        boss._finalScene = finale;
        // Two minigun hits empty the Boss's bar. Its fade lasts 1 s, so at 0.5 s the finale must
        // still be off.
        f.Do(() => { f.Rig.Behaviour.Tulsgorn_Change_Healthbar(); f.Rig.Behaviour.Tulsgorn_Change_Healthbar(); });
        f.Seconds(0.5f);
        Assert.False(finale.enabled);
        Assert.True(f.Until(() => boss.IsDestroyed, 120));
        Assert.True(finale.enabled);
    }

    [Fact]
    public void Updating_one_bar_hides_the_others_and_they_return_after_the_fade_while_an_enemy_fights()
    {
        using var f = new CombatFixture(p => Enemies.Place(p, new EnemyPlacement[]
        {
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X - 3f, CombatFixture.HeroAt.Z + 9f, 180f, 15f),
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X + 3f, CombatFixture.HeroAt.Z + 9f, 180f, 15f),
        }));
        var (a, b) = (f.Rigs[0], f.Rigs[1]);
        Assert.True(f.Until(() => a.Sight.isVornVisible && b.Sight.isVornVisible, 300));
        Assert.True(f.Do(() => a.BarObject.activeSelf && b.BarObject.activeSelf));
        // This first hit and the five in the loop below make the six gun hits a Tulsgorn takes.
        // The 0.25 s pauses let the gun's lockout pass, since a tap made during it would not count
        // and the enemy would survive.
        f.TapBody(a, 2);
        Assert.True(f.Do(() => a.BarObject.activeSelf));
        Assert.False(f.Do(() => b.BarObject.activeSelf));
        for (int i = 0; i < 5; i++) { f.Seconds(0.25f); f.TapBody(a, 1); }
        Assert.True(a.Behaviour.enemyDead);
        Assert.True(f.Until(() => a.Bar.IsDestroyed, 120));
        // The second Tulsgorn is alive and still fighting, so its bar returns once the first one
        // is gone.
        Assert.True(f.Do(() => b.BarObject.activeSelf));
    }

    [Fact]
    public void Bars_shown_at_once_sit_apart_and_a_bar_on_its_own_takes_the_first_place()
    {
        using var f = new CombatFixture(p => new[]
        {
            Enemies.Tulsgorn(p, CombatFixture.Ahead(9f, -3f), 180f),
            Enemies.Tulsgorn(p, CombatFixture.Ahead(9f, 3f), 180f),
        });
        var (a, b) = (f.Rigs[0], f.Rigs[1]);
        // These enemies are built one by one, so the test links their bars itself. Each bar has to
        // know the other to hide it or keep clear of it.
        a.Bar.other_healthbars = new GameObject?[] { b.BarObject };
        b.Bar.other_healthbars = new GameObject?[] { a.BarObject };
        Assert.True(f.Until(() => a.Sight.isVornVisible && b.Sight.isVornVisible, 300));
        f.Frames(1);
        Rect Drawn(EnemyRig r) => f.Do(() => r.BarObject.GetComponent<RectTransform>()!.DrawnRect);
        // The comparisons are strict, so bars that only touch do not overlap: spans 0 to 10 and 10
        // to 20 fail at 10 < 10.
        bool Overlap(Rect x, Rect y) => x.x < y.xMax && y.x < x.xMax && x.y < y.yMax && y.y < x.yMax;
        Assert.True(f.Do(() => a.BarObject.activeInHierarchy && b.BarObject.activeInHierarchy));
        var (ra, rb) = (Drawn(a), Drawn(b));
        Assert.False(Overlap(ra, rb), $"bars overlap: {ra} and {rb}");

        // a hit shows only the hit enemy's bar, in the first place
        f.Do(() => b.Behaviour.Tulsgorn_Change_Healthbar());
        f.Frames(1);
        Assert.False(f.Do(() => a.BarObject.activeSelf));
        // ra was measured while both bars were up, so the second bar must have moved from its own
        // place to the one the first bar held.
        Assert.Equal(ra, Drawn(b));
    }
}
