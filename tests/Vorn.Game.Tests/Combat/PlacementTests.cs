/*
 * Checks where enemies are put and how they are set up, first for a small roster spread along a
 * route and then for the enemies of level1. The roster test turns route and roster into placements
 * with Enemies.FromRoute, has Enemies.Place build them, and measures the resulting objects. The
 * level test boots the level and inspects the sight components it finds there.
 */
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Combat;

public class PlacementTests
{
    [Fact]
    public void A_roster_along_the_route_stands_at_its_side_of_the_way_facing_back_along_it()
    {
        var route = new RoutePoint[] { new(64f, 20f), new(64f, 80f), new(100f, 110f) };
        var roster = new EnemyAlong[] { new(EnemyKind.Pirate, 0.3f, 3.5f), new(EnemyKind.PirateBoss, 0.8f, -3.5f) };
        using var f = new CombatFixture(p => Enemies.Place(p, Enemies.FromRoute(route, roster)));
        Assert.Equal(new[] { EnemyKind.Pirate, EnemyKind.PirateBoss }, f.Rigs.Select(r => r.Kind));
        var first = f.Do(() => f.Rigs[0].Root.transform.position);
        // The first leg runs north, so its right-hand side is east.
        Assert.True(first.X > 64f);
        foreach (var r in f.Rigs)
        {
            var (pos, fwd) = f.Do(() => (r.Root.transform.position, r.Root.transform.forward));
            // The distance has no sign, so offsets of 3.5 and -3.5 both land in this range. The
            // side is checked only for the first enemy, above.
            Assert.InRange(LevelKit.DistanceToRoute(route, pos.X, pos.Z), 3.3f, 3.7f);
            // Facing the way the hero comes: toward the start of the route more than away from it.
            var toStart = Vector3.Normalize(new Vector3(64f - pos.X, 0, 20f - pos.Z));
            Assert.True(Vector3.Dot(new Vector3(fwd.X, 0, fwd.Z), toStart) > 0.3f);
            Assert.Equal(Enemies.TapName(r.Kind), r.TapTarget.name);
            Assert.Equal(Enemies.EnemyTag, r.Body.tag);
            // With two enemies placed, each bar must list exactly the other one.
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
        // The sleeping Zuziras have their sight component disabled, yet they are still among the
        // objects found.
        Assert.All(sights.Where(s => s.isZUZIRA), s => Assert.False(s.enabled));
        Assert.Single(sights, s => s.isHiding);
        Assert.Single(sights, s => s.isDodgeRight);
        Assert.Equal(5, h.Read(() => Vorn.Engine.Core.GameObject.FindGameObjectsWithTag(Enemies.EnemyTag)).Length);
        foreach (var s in sights)
        {
            var anim = s._animEnemy!.anim!;
            // A missing clip would give null here, so each sight's enemy must have the complete
            // set of names, whatever its kind.
            Assert.All(Vorn.Game.Combat.animEnemy.AllClips, c => Assert.NotNull(anim[c]));
            // Shooters see past their 13-unit firing range, so the range check decides when they open fire.
            if (s.isTULSGORN) Assert.InRange(s.col!.radius, 13.5f, 16f);
        }
    }
}
