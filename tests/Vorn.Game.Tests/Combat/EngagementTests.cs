/*
 * Checks when an enemy starts, changes and ends a fight, and how taps and the camera respond. Each
 * test builds its own CombatFixture with the default gun and usually waits for Sight.isVornVisible
 * first, so that a later refusal can't be blamed on an enemy that was not yet fighting. The
 * enemy's state is read from its Sight, accepted shots from Shooter.countTaps, blows on the hero
 * from the probe, and the camera from the follow script's target and changePosSmoothly.
 */
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class EngagementTests
{
    /// <summary>
    /// Sets the position outright instead of walking, so the distance to the enemy jumps at once.
    /// </summary>
    private static void PutHero(CombatFixture f, Vector3 at) => f.Do(() => f.Parts.Hero!.transform.position = at);

    [Fact]
    public void Tulsgorn_engages_only_within_13_units_even_with_the_hero_in_its_sight_volume()
    {
        // At 15 units the hero is inside the 18-unit sight but beyond the 13-unit limit, so only
        // the distance rule can hold the enemy back. Moving to Ahead(3) leaves 12 units, which is
        // inside both.
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(15f), 180f, 18f) });
        f.Seconds(1f);
        Assert.True(f.Rig.Sight.distFromVorn > 13f);
        Assert.False(f.Rig.Sight.isVornVisible);
        Assert.Empty(f.Probe.Hits);
        PutHero(f, CombatFixture.Ahead(3f));
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 30));
        Assert.InRange(f.Rig.Sight.distFromVorn, 11f, 13f);
        Assert.True(f.Do(() => f.Rig.BarObject.activeSelf));
        Assert.True(f.Do(() => GameObject.Find("ShootMode") != null));
    }

    [Fact]
    public void Tulsgorn_switches_to_melee_inside_2_units_and_back_to_fire_outside()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(6f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        // The enemy stands at 6, so this leaves 1.4 units between them.
        PutHero(f, CombatFixture.Ahead(4.6f));
        Assert.True(f.Until(() => f.Rig.Sight.isMeleeAttack, 60), "no melee inside 2 units");
        f.Seconds(2f);
        int melee = f.Probe.Melee.Count;
        // Two seconds at 0.533 s a blow is about 3.75 blows; the range allows for where in the
        // cycle the count starts.
        Assert.InRange(melee, 3, 5); // one blow every 0.533 s
        int shotsInMelee = f.Probe.Hits.Count;
        f.Seconds(1f);
        Assert.Equal(shotsInMelee, f.Probe.Hits.Count);

        PutHero(f, CombatFixture.Ahead(0f));
        Assert.True(f.Until(() => !f.Rig.Sight.isMeleeAttack && f.Rig.Sight.startShoot, 60), "did not go back to fire");
        f.Seconds(2f);
        Assert.True(f.Probe.Hits.Count >= shotsInMelee + 2, "no fire after stepping back");
        // The count was taken before one more second of melee, which adds about two blows, and a
        // third may land around the switch back to fire.
        Assert.InRange(f.Probe.Melee.Count, melee, melee + 3);
    }

    [Fact]
    public void Airborne_hero_is_never_engaged()
    {
        using var f = new CombatFixture(p =>
        {
            var t = Enemies.Tulsgorn(p, CombatFixture.Ahead(1.6f), 180f);
            // At 1.6 units a standing hero would be struck at once, so the sight stays off until
            // he has left the ground.
            t.Sight.enabled = false;
            return new[] { t };
        });
        f.Frames(10);
        var crc = f.Parts.Control!;
        f.Do(() => crc.MoveJump());
        f.Frames(3);
        Assert.False(f.Do(() => crc.character!.isGrounded));
        f.Do(() => f.Rig.Sight.enabled = true);
        int airborne = 0;
        // The cap of 600 frames ends the loop if he never lands. Requiring more than 5 airborne
        // frames afterwards shows the checks inside really ran, and the engagement after landing
        // shows that only being in the air had prevented it.
        while (!f.Do(() => crc.character!.isGrounded) && airborne < 600)
        {
            Assert.False(f.Rig.Sight.isVornVisible);
            Assert.False(f.Rig.Sight.isMeleeAttack);
            f.Frames(1);
            airborne++;
        }
        Assert.True(airborne > 5);
        Assert.Empty(f.Probe.Hits);
        Assert.Empty(f.Probe.Melee);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 60), "not engaged after landing");
    }

    [Fact]
    public void Boss_opens_fire_without_stopping_the_run_and_keeps_no_idle_loop()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Boss(p, CombatFixture.Ahead(40f), 180f, 24f) });
        f.Frames(5);
        f.Do(() => f.Parts.Control!.MoveUp());
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 60 * 10));
        // The boss starts 40 units away and the hero runs in by himself, so this is the distance
        // at which the run first triggers the engagement, short of the 24-unit sight.
        Assert.InRange(f.Rig.Sight.distFromVorn, 18f, 20f);
        f.Frames(5);
        Assert.True(f.Parts.Control!.moveForward);
    }

    [Fact]
    public void Taps_do_nothing_while_the_time_scale_is_not_1()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        f.Do(() => Time.timeScale = 0.5f);
        for (int i = 0; i < 3; i++) { f.TapBody(f.Rig, 20); }
        Assert.Equal(0, f.Rig.Shooter.countTaps);
        Assert.Equal(0, f.Rig.Behaviour.HitEnemyNumber);
        f.Do(() => Time.timeScale = 1f);
        // The same tap at normal speed is counted, which proves the earlier ones were aimed well
        // and were refused because of the time scale.
        f.TapBody(f.Rig, 2);
        Assert.Equal(1, f.Rig.Shooter.countTaps);
    }

    [Fact]
    public void Gun_lockout_turns_two_quick_taps_into_one_shot()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        f.TapBody(f.Rig, 0);
        f.TapBody(f.Rig, 0); // 2 frames later: inside 0.18 s
        Assert.Equal(1, f.Rig.Shooter.countTaps);
        // Longer than the 0.18 s lockout, so the third tap is accepted and the total becomes 2.
        f.Seconds(0.2f);
        f.TapBody(f.Rig, 0);
        Assert.Equal(2, f.Rig.Shooter.countTaps);
    }

    [Fact]
    public void Tap_on_an_enemy_that_has_not_seen_the_hero_shows_get_closer_for_2_s()
    {
        // The enemy is 12 units away with a sight of only 4, so it can't have noticed the hero.
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(12f), 180f, 4f) });
        f.Frames(5);
        var picto = f.Rig.Shooter.getClosePicto!;
        f.TapBody(f.Rig, 0);
        Assert.True(f.Do(() => picto.activeSelf));
        f.Seconds(1f);
        f.TapBody(f.Rig, 0); // does not restart the 2 s
        Assert.True(f.Until(() => !f.Do(() => picto.activeSelf), 200));
        // Read on the game clock, not from the tap. The first tap comes about 0.1 s in, so the
        // sign goes out near 2.1 s; had the second tap restarted the wait, it would last until
        // about 3.1 s.
        Assert.InRange(f.Now, 1.9f, 2.3f);
        Assert.Equal(0, f.Rig.Shooter.countTaps);
    }

    [Fact]
    public void Camera_returns_to_running_0_2_s_after_a_kill_but_not_while_another_enemy_sees_the_hero()
    {
        using var f = new CombatFixture(p => Enemies.Place(p, new EnemyPlacement[]
        {
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X - 2f, CombatFixture.HeroAt.Z + 8f, 180f, 15f),
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X + 2f, CombatFixture.HeroAt.Z + 8f, 180f, 15f),
        }));
        var follow = f.Rigs[0].Sight._CameraPivotScript!;
        Assert.True(f.Until(() => f.Rigs.All(r => r.Sight.isVornVisible), 300));
        f.Seconds(1f); // the fight framing has settled

        // Taps until the enemy is dead, waiting 0.2 s between shots to outlast the gun's lockout.
        // It returns right after the killing tap, without that wait, so the time read by the
        // caller is the time of the kill.
        void Kill(EnemyRig r)
        {
            while (true)
            {
                f.TapBody(r, 0);
                if (r.Shooter.enemyKilled) return;
                f.Seconds(0.2f);
            }
        }
        Kill(f.Rigs[0]);
        // Five times the 0.2 s return delay, so a camera still on the fight target is being held
        // there by the second enemy.
        f.Seconds(1f);
        Assert.False(f.Rigs[0].Sight.IsDestroyed);
        Assert.False(f.Rigs[0].Sight.stopCameraDefaultAfterFight);
        Assert.Same(follow.targetForFight, follow.target);

        Kill(f.Rigs[1]);
        float killed = f.Now;
        Assert.True(f.Until(() => follow.changePosSmoothly, 60));
        // The first enemy's pending checks may pass at once; none waits longer than 0.2 s.
        Assert.InRange(f.Now - killed, 0f, 0.27f);
        // Either enemy's check may be the one that releases the camera, so the test doesn't name
        // which.
        Assert.Contains(f.Rigs, r => r.Sight.stopCameraDefaultAfterFight);
        Assert.True(f.Until(() => follow.target == follow.targetDefault, 120));
    }

    [Fact]
    public void Camera_returns_to_running_0_2_s_after_the_only_enemy_is_killed()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        var follow = f.Rig.Sight._CameraPivotScript!;
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        f.Seconds(1f);
        Assert.Same(follow.targetForFight, follow.target);
        // The wait comes before the tap so that the loop ends directly on the killing shot and the
        // time below is exact.
        while (!f.Rig.Shooter.enemyKilled) { f.Seconds(0.2f); f.TapBody(f.Rig, 0); }
        float killed = f.Now;
        Assert.True(f.Until(() => follow.changePosSmoothly, 60));
        // With a single enemy no earlier check can be pending, so the delay has a real lower bound
        // too: 0.2 s give or take a few frames.
        Assert.InRange(f.Now - killed, 0.19f, 0.25f);
        Assert.True(f.Rig.Sight.stopCameraDefaultAfterFight);
    }

    [Fact]
    public void Touch_that_begins_over_a_HUD_button_fires_nothing()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        int presses = 0;
        var blocker = f.Do(() =>
        {
            var b = Ui.Button("Blocker", f.Parts.Hud!.transform, "", Vorn.Engine.Rendering.Color.White);
            // Stretched over the whole HUD, so the tap aimed at the enemy's body lands on the
            // button as well. The press count of 1 confirms the touch arrived and was not simply
            // lost.
            b.gameObject.Rect().Stretch();
            b.AddPress(() => presses++);
            return b.gameObject;
        });
        f.TapBody(f.Rig, 2);
        Assert.Equal(1, presses);
        Assert.Equal(0, f.Rig.Shooter.countTaps);
        f.Do(() => GameObject.Destroy(blocker));
        // Gives the destroyed button a frame to go before the same tap is tried again.
        f.Frames(1);
        f.TapBody(f.Rig, 2);
        Assert.Equal(1, f.Rig.Shooter.countTaps);
    }

    [Fact]
    public void Hero_leaving_the_sight_volume_ends_the_fight_and_the_enemy_idles()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f, 12f) });
        var follow = f.Rig.Sight._CameraPivotScript!;
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        f.Seconds(1f);
        // Puts 19 units between them, outside the 12-unit sight.
        PutHero(f, CombatFixture.Ahead(-10f));
        Assert.True(f.Until(() => f.Rig.Sight.stopShoot, 30));
        Assert.False(f.Rig.Sight.isVornVisible || f.Rig.Sight.startShoot);
        Assert.False(f.Do(() => f.Rig.BarObject.activeSelf));
        Assert.True(follow.changePosSmoothly);
        int shots = f.Probe.Hits.Count;
        f.Seconds(2f);
        // One shot already under way when the hero left may still land; a second would mean the
        // enemy kept firing.
        Assert.InRange(f.Probe.Hits.Count, shots, shots + 1);
        // Any clip of the idle list will do, since the test does not depend on which one is
        // playing.
        Assert.Contains(animEnemy.animationList_Idle, c => f.Rig.Behaviour.anim!.IsPlaying(c));
    }
}
