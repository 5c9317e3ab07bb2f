/*
 * Follows one Tulsgorn through a whole fight, from seeing the hero through its firing rhythm to
 * its death by taps and the removal of its body.
 */
namespace Vorn.Game.Tests.Combat;

public class TulsgornFightTests
{
    [Fact]
    public void Tulsgorn_sees_the_hero_fires_every_0_8_s_and_dies_to_six_gun_taps()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300), "the Tulsgorn never saw the hero");
        f.Seconds(3.3f);
        var hits = f.Probe.Hits;
        // Shots 0.8 s apart fall at 0, 0.8, 1.6, 2.4 and 3.2 s, so 3.3 s holds five, or four if
        // the first comes later.
        Assert.InRange(hits.Count, 4, 5);
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], 0.78f, 0.84f);

        for (int i = 0; i < 5; i++)
        {
            f.TapBody(f.Rig, 14);
            Assert.Equal(i + 1, f.Rig.Shooter.countTaps);
            Assert.Equal(i + 1, f.Rig.Bar.ShownStep);
            Assert.False(f.Rig.Behaviour.enemyDead);
        }
        f.TapBody(f.Rig, 2);
        Assert.True(f.Rig.Behaviour.enemyDead);
        Assert.Equal(6, f.Rig.Bar.ShownStep);
        f.Seconds(4.2f);
        Assert.True(f.Rig.Body.IsDestroyed);
    }
}
