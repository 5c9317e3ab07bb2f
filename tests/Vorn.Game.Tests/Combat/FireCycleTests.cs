/*
 * Runs enemies against a hero in a simulated fight and checks when their shots come and what stops
 * them. Each test builds a CombatFixture, waits until the enemy sees the hero or lands a first
 * hit, lets time pass, and then reads the hit times the probe collected or the enemy's own state.
 * That wait has to come first, because the time windows are counted from the moment of engagement.
 * BoomProbe adds a count of explosions for the cover test.
 */
namespace Vorn.Game.Tests.Combat;

public class FireCycleTests
{
    [Theory]
    [InlineData(EnemyKind.Tulsgorn, 1, 0.8f)]
    [InlineData(EnemyKind.Pirate, 3, 3.72f)]
    [InlineData(EnemyKind.PirateBoss, 2, 3.52f)]
    public void Engaged_enemy_fires_its_volley_every_cycle(EnemyKind kind, int perVolley, float cycle)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Build(p, Enemies.HeroCombat(p), kind, CombatFixture.Ahead(9f), 180f, 15f, false, false) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // Three cycles plus 0.5 s hold four volleys, begun at 0, 1, 2 and 3 cycles. A Pirate's
        // fourth starts near 11.16 s and its third shot follows about 0.4 s later, still inside
        // the 11.66 s window.
        f.Seconds(cycle * 3f + 0.5f);
        var hits = f.Probe.Hits;
        Assert.Equal(perVolley * 4, hits.Count);
        for (int v = 0; v < 4; v++)
        {
            // The hits lie in one flat list, so shot i of volley v is at v * perVolley + i. With
            // three shots, v = 1 and i = 1 compares hits[4] with hits[3]; a one-shot volley skips
            // this loop.
            for (int i = 1; i < perVolley; i++)
                Assert.InRange(hits[v * perVolley + i] - hits[v * perVolley + i - 1], 0.19f, 0.22f);
            if (v > 0) Assert.InRange(hits[v * perVolley] - hits[(v - 1) * perVolley], cycle - 0.02f, cycle + 0.04f);
        }
        Assert.Empty(f.Probe.Melee);
    }

    [Fact]
    public void Boss_fires_a_projectile_every_1_6_s_and_keeps_firing_while_it_is_hit()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Boss(p, CombatFixture.Ahead(12f), 180f, 24f) });
        var be = f.Rig.Behaviour;
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        var launches = new List<float>();
        object? last = null;
        float end = f.Now + 6.5f;
        float nextTap = f.Now;
        while (f.Now < end)
        {
            // Comparing by identity records a launch once, when shotBoss changes to another
            // projectile.
            if (!ReferenceEquals(be.shotBoss, last) && be.shotBoss != null) { launches.Add(f.Now); last = be.shotBoss; }
            // Taps come at least 0.3 s apart, so 6.5 s holds 22 at most, below the 24 gun hits
            // that kill the Boss.
            if (f.Now >= nextTap) { f.TapBody(f.Rig, 0); nextTap = f.Now + 0.3f; }
            else f.Frames(1);
        }
        Assert.True(f.Rig.Shooter.countTaps >= 15, "the Boss was not hit throughout");
        Assert.False(be.enemyDead);
        Assert.InRange(launches.Count, 4, 5);
        for (int i = 1; i < launches.Count; i++) Assert.InRange(launches[i] - launches[i - 1], 1.58f, 1.65f);
        // The projectiles reached the hero (no cover in between) as heavy hits.
        Assert.True(f.Probe.Boss.Count >= 3, $"only {f.Probe.Boss.Count} projectiles reached the hero");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cover_between_Boss_and_hero_stops_every_projectile(bool cover)
    {
        Vorn.Game.Combat.obsticleBossProjectile? wall = null;
        BoomProbe? booms = null;
        using var f = new CombatFixture(p =>
        {
            var boss = Enemies.Boss(p, CombatFixture.Ahead(14f), 180f, 24f);
            wall = Enemies.Cover(p, CombatFixture.Ahead(3f), 0f, boss.Behaviour, 6f, 4f);
            // The wall stays switched off while the Boss finds the hero. With cover false it is
            // never switched on, which shows that the projectiles do arrive without it.
            wall.transform.parent!.gameObject.SetActive(false);
            booms = p.SoundDirector!.AddComponent<BoomProbe>();
            return new[] { boss };
        });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // The hero is already engaged when the cover comes between them.
        if (cover) f.Do(() => wall!.transform.parent!.gameObject.SetActive(true));
        f.Seconds(5f);
        Assert.True(f.Rig.Behaviour.shotBoss != null);
        if (cover)
        {
            Assert.Empty(f.Probe.Boss);
            Assert.InRange(booms!.Booms, 2, 4);
        }
        else
        {
            Assert.InRange(f.Probe.Boss.Count, 2, 4);
            Assert.Equal(0, booms!.Booms);
        }
    }

    [Fact]
    public void A_Tulsgorn_whose_fire_cycle_was_cut_short_fires_again_after_its_next_hit()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Probe.Hits.Count > 0, 300));
        f.Seconds(0.3f); // in the middle of a cycle
        f.Do(() => f.Rig.Root.SetActive(false));
        f.Seconds(1f);   // the pending cycle ends with the switched-off enemy
        f.Do(() => f.Rig.Root.SetActive(true));
        // Before the tap the enemy must be back at rest, so that the shots counted below come from
        // the loop the hit starts.
        Assert.False(f.Rig.Behaviour.isEnemyShooting);
        Assert.False(f.Do(() => f.Rig.Behaviour.enemyMuzzle!.activeSelf));
        f.TapBody(f.Rig, 0);
        int before = f.Probe.Hits.Count;
        f.Seconds(3f);   // the hit clip, then the loop the hit reaction starts
        Assert.True(f.Probe.Hits.Count >= before + 2, $"fired {f.Probe.Hits.Count - before} times after the hit");
    }
}

public sealed class BoomProbe : Vorn.Engine.Core.Component
{
    public int Booms;
    public void AudioHowitzerBoom() => Booms++;
}
