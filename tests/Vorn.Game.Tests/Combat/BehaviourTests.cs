/*
 * Plays single enemies against the hero in a CombatFixture and checks how they enter, dodge, fall
 * and die. Most tests wait until the enemy sees the hero, act on it with taps or direct hits, then
 * move time on and read its behaviour, its sight and the hits that the probe has collected. An
 * unchanged hit list means that the enemy is holding fire.
 */
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class BehaviourTests
{
    [Fact]
    public void Hiding_Tulsgorn_climbs_up_when_engaged_and_holds_fire_until_hit_once()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f, hiding: true) });
        var rootY0 = f.Do(() => f.Rig.Root.transform.position.Y);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        Assert.True(f.Rig.Behaviour.anim!.IsPlaying("climbPullUp"));
        f.Seconds(1.4f);
        Assert.False(f.Rig.Sight.isHiding);
        Assert.InRange(f.Do(() => f.Rig.Root.transform.position.Y) - rootY0, Enemies.HidingDepth - 0.01f, Enemies.HidingDepth + 0.01f);
        // The climb ends up in the root, which rises by HidingDepth, while the body sits at zero
        // beneath it; a body left offset would add to the height a second time.
        Assert.Equal(Vector3.Zero, f.Do(() => f.Rig.Body.transform.localPosition));
        f.Seconds(1.5f);
        Assert.Empty(f.Probe.Hits);
        f.TapBody(f.Rig, 0);
        f.Seconds(1f);
        Assert.NotEmpty(f.Probe.Hits);
    }

    [Fact]
    public void Dodging_Tulsgorn_slides_to_its_mark_then_opens_fire()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f, dodgeRight: true) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        Assert.True(f.Rig.Behaviour.isDodgedRight);
        Assert.True(f.Rig.Behaviour.anim!.IsPlaying("dodgeRight"));
        Assert.Empty(f.Probe.Hits);
        Assert.True(f.Until(() => !f.Rig.Behaviour.isDodgedRight, 120));
        var mark = f.Do(() => f.Rig.Behaviour.EnemyTargetPosition!.position);
        var body = f.Do(() => f.Rig.Body.transform.position);
        // Where the slide ends is compared with the target's position, to within 0.2 units, once
        // isDodgedRight has gone false.
        Assert.True(Vector3.Distance(mark, body) < 0.2f, "did not reach the dodge mark");
        Assert.False(f.Rig.Sight.isDodgeRight);
        // The limit of 10 is far below the 120 allowed for the slide, so the enemy must fire
        // almost as soon as it arrives.
        Assert.True(f.Until(() => f.Probe.Hits.Count > 0, 10));
    }

    [Theory]
    [InlineData(false, 4f)]
    [InlineData(false, -5f)]
    [InlineData(true, -3f)]
    public void When_his_shot_lands_the_hero_turns_to_face_the_enemy(bool dodger, float side)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f, side), 180f, dodgeRight: dodger) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // The dodger must have stopped, or the hero would be measured against a body that is still
        // moving.
        if (dodger) Assert.True(f.Until(() => !f.Rig.Behaviour.isDodgedRight, 120));
        f.TapBody(f.Rig, 0);
        f.Seconds(0.6f);
        var (forward, toBody) = f.Do(() =>
        {
            var hero = f.Parts.Hero!.transform;
            var d = f.Rig.Body.transform.position - hero.position;
            return (hero.forward, Vector3.Normalize(new Vector3(d.X, 0, d.Z)));
        });
        // Both directions are flattened to the ground, so a height difference does not count as
        // being off. The clamp matters because rounding can push the dot product of two unit
        // vectors just above 1, where Acos gives NaN and the check would fail. A dot of about
        // 0.9986 is the 3 degree limit.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), toBody), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off < 3f, $"the hero ends {off:0.0} degrees off the enemy");
    }

    [Fact]
    public void Killed_Pirate_goes_limp_at_once_and_is_removed_3_s_later()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Pirate(p, CombatFixture.Ahead(9f), 180f) }, Vorn.Game.Shell.StoredKeys.WeaponShotgunPlay);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // Up to 0.25 s can pass between the kill and the end of this loop. For a kill right on the
        // tap, the later checks fall at 0.25 + 2.6 = 2.85 s, still there, and at 3.15 s, gone.
        while (!f.Rig.Shooter.enemyKilled) { f.TapBody(f.Rig, 0); f.Seconds(0.25f); }
        var be = f.Rig.Behaviour;
        Assert.True(be.enemyDead);
        Assert.False(be.anim!.enabled);
        Assert.Single(be.ragdollBodies);
        // No longer kinematic, so physics moves the body now that its animation is off.
        Assert.False(be.ragdollBodies[0].isKinematic);
        Assert.False(f.Rig.Sight.isVornVisible);
        f.Seconds(2.6f);
        Assert.False(be.IsDestroyed);
        f.Seconds(0.3f);
        Assert.True(be.IsDestroyed);
    }

    [Fact]
    public void Tulsgorn_knocked_to_the_floor_ignores_hits_until_it_has_recovered()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        var be = f.Rig.Behaviour;
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // A hit does not always knock him down, so hits repeat up to 40 times, 0.7 s apart. No
        // time is added after the one that does, which keeps the 0.3 s below measured from the
        // fall.
        for (int i = 0; i < 40 && !be.isOnFloor; i++)
        {
            f.Do(() => be.Enemy_Hitted());
            if (!be.isOnFloor) f.Seconds(0.7f);
        }
        Assert.True(be.isOnFloor, "never drew the floor clip");
        f.Seconds(0.3f);
        f.Do(() => be.Enemy_Hitted());
        Assert.True(be.isOnFloor);
        Assert.True(be.anim!.IsPlaying("hitTheFloorFront") || be.anim.IsPlaying("recoverFront"));
        // Counted while he is down: the number must hold for a second on the floor and grow only
        // after he has got up.
        int shots = f.Probe.Hits.Count;
        f.Seconds(1f);
        Assert.Equal(shots, f.Probe.Hits.Count);
        Assert.True(f.Until(() => !be.isOnFloor, 200));
        Assert.True(f.Until(() => f.Probe.Hits.Count > shots, 120), "did not return to the fight");
    }
}
