using Vorn.Game.Level;

namespace Vorn.Game.Tests.Combat;

public class PlacementTests
{
    [Fact]
    public void Level2_placement_puts_a_Pirate_and_a_PirateBoss_beside_the_route_facing_it()
    {
        var route = new RoutePoint[] { new(64f, 20f), new(64f, 80f), new(100f, 110f) };
        using var f = new CombatFixture(p => Enemies.PlaceLevel2(p, route));
        Assert.Equal(new[] { EnemyKind.Pirate, EnemyKind.PirateBoss }, f.Rigs.Select(r => r.Kind));
        foreach (var r in f.Rigs)
        {
            var pos = f.Do(() => r.Root.transform.position);
            Assert.InRange(LevelKit.DistanceToRoute(route, pos.X, pos.Z), 3f, 4f);
            Assert.Equal(Enemies.TapName(r.Kind), r.TapTarget.name);
            Assert.Equal(Enemies.EnemyTag, r.Body.tag);
            // Each bar lists the other one.
            Assert.Single(r.Bar.other_healthbars);
        }
    }

    [Fact]
    public void Level1_has_its_five_enemies_with_sleeping_Zuziras_and_clips_for_every_name()
    {
        using var h = new Harness.GameHarness("level1");
        var sights = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<Vorn.Game.Combat.EnemySight>());
        Assert.Equal(3, sights.Count(s => s.isTULSGORN));
        Assert.Equal(2, sights.Count(s => s.isZUZIRA));
        Assert.All(sights.Where(s => s.isZUZIRA), s => Assert.False(s.enabled));
        Assert.Single(sights, s => s.isHiding);
        Assert.Single(sights, s => s.isDodgeRight);
        Assert.Equal(5, h.Read(() => Vorn.Engine.Core.GameObject.FindGameObjectsWithTag(Enemies.EnemyTag)).Length);
        foreach (var s in sights)
        {
            var anim = s._animEnemy!.anim!;
            Assert.All(Vorn.Game.Combat.animEnemy.AllClips, c => Assert.NotNull(anim[c]));
            // Shooters see past their 13-unit firing range, so the range check decides when they open fire.
            if (s.isTULSGORN) Assert.InRange(s.col!.radius, 13.5f, 16f);
        }
    }
}
