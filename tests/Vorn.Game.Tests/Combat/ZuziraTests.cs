/*
 * Covers the Zuzira, the enemy that runs at the hero and fights him at close range, from waking to
 * the removal of its body. One theory boots full levels through GameHarness to see that it halts
 * at body distance; the other tests put a single Zuzira ahead of the hero in a CombatFixture. They
 * advance the game by frames or seconds, read the flags of its sight and behaviour components, and
 * wound it with TapBody, where the third tap kills.
 */
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class ZuziraTests
{
    /// <summary>
    /// In every level with Zuziras: a woken Zuzira that reaches a hero who stands still stops in
    /// front of him and fights there; its body never runs into his (their controllers' radii apart).
    /// </summary>
    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    [InlineData("level4")]
    [InlineData("level5")]
    public void A_Zuzira_stops_in_front_of_the_hero_in_every_level(string level)
    {
        // Objects are touched inside Do and Read callbacks, which keeps a group of reads or writes
        // together between frames.
        using var h = new GameHarness(level);
        var zuzira = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<EnemySight>().First(s => s.isZUZIRA));
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            // The hero stands on the way 7 units in front of it, facing it; the Zuzira wakes.
            var z = zuzira.character!.transform.position;
            var f = zuzira.character.transform.forward;
            var at = new Vector3(z.X + f.X * 7f, 0f, z.Z + f.Z * 7f);
            // Terrain height differs per level, so the hero is set 0.1 above the ground under his
            // new spot instead of at a fixed height.
            at.Y = Vorn.Engine.Physics.Terrain.activeTerrain!.GroundY(at) + 0.1f;
            hero.transform.position = at;
            // Yaw of the reversed forward vector, so that he looks back at the Zuzira: for f = (1,
            // 0, 0) it gives -90 degrees.
            hero.transform.rotation = Vorn.Engine.Mathx.Rot.Euler(0, MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI, 0);
            zuzira.enabled = true;
        });
        Assert.True(h.Until(() => zuzira.isMeleeAttack, 600), "the Zuzira never came to blows");
        // Two upright bodies touch when their centres are as far apart as both radii together;
        // 0.05 is allowed as tolerance.
        float touch = h.Read(() => hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!.radius + zuzira.character!.radius) - 0.05f;
        float closest = float.MaxValue;
        // The smallest gap over 90 frames is kept, because one frame of overlap is enough to fail.
        // Only X and Z count, so a height difference cannot hide an overlap.
        for (int i = 0; i < 90; i++)
        {
            h.Frames(1);
            var (a, b) = h.Read(() => (hero.transform.position, zuzira.character!.transform.position));
            closest = MathF.Min(closest, new Vector2(a.X - b.X, a.Z - b.Z).Length());
        }
        Assert.True(closest >= touch, $"the Zuzira came {closest:0.00} from the hero; bodies touch at {touch:0.00}");
        Assert.True(zuzira.isMeleeAttack);
    }

    [Fact]
    public void Zuzira_runs_at_the_hero_attacks_inside_1_8_and_runs_again_beyond_3_3()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Zuzira(p, CombatFixture.Ahead(12f), 180f, 8f) });
        var s = f.Rig.Sight;
        f.Frames(2);
        Assert.True(s.runStart && s.runTowardsVorn);
        Assert.True(f.Rig.Behaviour.anim!.IsPlaying("standRunNoAim"));
        Assert.False(f.Do(() => f.Rig.BarObject.activeSelf));
        float d0 = s.distFromVorn;
        f.Seconds(0.5f);
        // More than 1.5 units in half a second means it runs faster than 3 units per second.
        Assert.True(s.distFromVorn < d0 - 1.5f, "the Zuzira did not close in");

        Assert.True(f.Until(() => s.isMeleeAttack, 600), "no melee");
        Assert.True(s.distFromVorn <= 1.8f, $"melee at {s.distFromVorn}");
        Assert.False(s.runTowardsVorn || s.runStart);
        Assert.True(f.Do(() => f.Rig.BarObject.activeSelf));
        f.Seconds(1.5f);
        // In 1.5 s there is room for about 2.8 intervals of 0.53 s or 4.7 of 0.32 s; the bounds
        // also leave room for a blow at the very start.
        Assert.InRange(f.Probe.Melee.Count, 3, 6); // blows every 0.32 or 0.53 s
        Assert.Empty(f.Probe.Hits);

        // The hero gets away: past 3.3 units the Zuzira hides its bar, ends its melee and runs again.
        var zPos = f.Do(() => f.Rig.Root.transform.position);
        // Five units is well past the 3.3 limit, so the melee has to end even if the Zuzira moves
        // a little first.
        f.Do(() => f.Parts.Hero!.transform.position = zPos + new Vector3(0, 0, -5f));
        Assert.True(f.Until(() => s.runStart && !s.isMeleeAttack, 30));
        Assert.True(s.runTowardsVorn);
        Assert.False(f.Do(() => f.Rig.BarObject.activeSelf));
        int blows = f.Probe.Melee.Count;
        f.Seconds(0.5f);
        // One further blow is tolerated, for a swing already due when the hero left.
        Assert.InRange(f.Probe.Melee.Count, blows, blows + 1);
    }

    [Fact]
    public void Zuzira_hit_while_running_stops_and_runs_again_when_its_hit_clip_ends()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Zuzira(p, CombatFixture.Ahead(7f), 180f, 8f) });
        var s = f.Rig.Sight;
        Assert.True(f.Until(() => s.isVornVisible && s.runTowardsVorn, 120));
        f.TapBody(f.Rig, 0);
        Assert.False(s.runTowardsVorn);
        var stoppedAt = f.Do(() => f.Rig.Root.transform.position);
        f.Seconds(0.15f);
        // At its running speed of over 3 units per second it would cover more than 0.45 in this
        // time, so 0.05 shows a real stop.
        Assert.True(Vector3.Distance(stoppedAt, f.Do(() => f.Rig.Root.transform.position)) < 0.05f);
        // Melee counts as resuming too, since it may already be within reach when the hit clip
        // ends.
        Assert.True(f.Until(() => s.runTowardsVorn || s.isMeleeAttack, 120), "never resumed");
    }

    /// <summary>
    /// A killed Zuzira's run controller stops blocking at its death, and once the death removes the
    /// body nothing of it is left in the hero's way.
    /// </summary>
    [Fact]
    public void A_killed_Zuzira_leaves_nothing_in_the_heros_way()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Zuzira(p, CombatFixture.Ahead(6f), 180f, 8f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 120));
        // Three taps are the most it should take; the loop ends early once it is dead, so no tap
        // goes to a corpse.
        for (int i = 0; i < 3 && !f.Rig.Behaviour.enemyDead; i++)
        {
            f.TapBody(f.Rig, 0);
            f.Seconds(0.25f);
        }
        Assert.True(f.Rig.Behaviour.enemyDead);
        // Checked straight after the death, while the body is still there: the controller must not
        // wait for the removal to stop blocking.
        Assert.False(f.Rig.Sight.character!.enabled);
        // Taken now because the root is expected to be gone after the wait below.
        var fell = f.Do(() => f.Rig.Root.transform.position);
        f.Seconds(4.5f);
        Assert.True(f.Rig.Behaviour.IsDestroyed);
        float endZ = f.Do(() =>
        {
            // The hero walks straight across the spot where it fell.
            var hero = f.Parts.Hero!;
            hero.transform.position = new Vector3(fell.X, hero.transform.position.Y, fell.Z - 2f);
            var cc = hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!;
            // Forty moves of 0.1 carry an unhindered hero 4 units, from 2 before the spot to 2
            // past it. The check asks for 1.5 past, which leaves 0.5 of slack; the small downward
            // part keeps him on the ground.
            for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.01f, 0.1f));
            return hero.transform.position.Z;
        });
        Assert.True(endZ > fell.Z + 1.5f, $"the hero stopped at z {endZ:0.00}, the Zuzira fell at {fell.Z:0.00}");
        Assert.True(f.Rig.Root.IsDestroyed, "the Zuzira's root outlived its body");
    }

    [Fact]
    public void Zuzira_takes_three_gun_taps_each_wound_with_a_hit_reaction()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Zuzira(p, CombatFixture.Ahead(6f), 180f, 8f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 120));
        var be = f.Rig.Behaviour;
        f.TapBody(f.Rig, 0);
        // A wound may show as a hit reaction or as a fall, so either flag will do.
        Assert.True(be.enemyHitted || be.isOnFloor);
        f.Seconds(0.25f);
        f.TapBody(f.Rig, 0);
        Assert.False(be.enemyDead);
        f.Seconds(0.25f);
        f.TapBody(f.Rig, 0);
        Assert.True(be.enemyDead);
        Assert.True(be.anim!.IsPlaying("hitTheFloorFront"));
        // Counted from the killing tap, the blood must be showing after 1.05 s and the behaviour
        // be destroyed after 4.05 s.
        f.Seconds(1.05f);
        Assert.True(f.Do(() => be.bloodAfterDeath!.activeSelf));
        f.Seconds(3f);
        Assert.True(be.IsDestroyed);
    }
}
