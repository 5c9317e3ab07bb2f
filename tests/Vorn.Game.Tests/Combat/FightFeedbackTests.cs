/*
 * Checks visible results in the scene rather than fight counters: a falling body, the red screen
 * edges, the dust of a miss, the camera kept out of a hut, and a practice board that falls and
 * rises. The fight and camera tests place what they need on CombatFixture's flat field, while the
 * board test boots level1, where the board stands. Each one triggers the event, lets game time
 * pass, then reads transforms or active flags.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Scenes;

namespace Vorn.Game.Tests.Combat;

/// <summary>What the player sees of a fight beyond the bars: the body falling with its limbs, the red flash, the miss.</summary>
public class FightFeedbackTests
{
    [Fact]
    public void A_killed_Pirate_falls_with_its_limbs_swinging_after_the_body()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Pirate(p, CombatFixture.Ahead(9f), 180f) }, Vorn.Game.Shell.StoredKeys.WeaponShotgunPlay);
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        while (!f.Rig.Shooter.enemyKilled) { f.TapBody(f.Rig, 0); f.Seconds(0.25f); }
        var arm = f.Do(() => f.Rig.Body.transform.FindDeep("armL")!);
        var hips = f.Do(() => f.Rig.Body.transform.FindDeep("hips")!);
        // Taken a quarter of a second after the killing tap, because the loop waits after each
        // shot.
        var armAtDeath = f.Do(() => arm.localRotation);
        f.Seconds(1.5f);
        // Below, the absolute dot product is used because q and -q are the same rotation. It
        // equals the cosine of half the angle between the poses, so under 0.995 means the arm has
        // turned by more than about 11 degrees.
        var (armUp, hipsUp, armNow) = f.Do(() => (arm.up, hips.up, arm.localRotation));
        // The arm has moved on its joint, and hangs (its length points down) whatever the body does.
        Assert.True(MathF.Abs(Quaternion.Dot(armAtDeath, armNow)) < 0.995f, "the arm kept its pose");
        Assert.True(armUp.Y > 0.8f, $"arm up axis {armUp}");
        // The body itself has toppled.
        Assert.True(hipsUp.Y < 0.5f, $"hips up axis {hipsUp}");
        // More than about 26 degrees between the two axes, so the arm is not just carried along
        // stiffly with the body.
        Assert.True(Vector3.Dot(armUp, hipsUp) < 0.9f);
    }

    [Fact]
    public void Each_blow_on_the_hero_flashes_the_screen_edges_red_for_a_moment()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        // The edges start inactive, so the HUD's children are searched when Find returns nothing.
        var edges = f.Do(() => GameObject.Find("HitFlashEdges") ?? f.Parts.Hud!.transform.FindDeep("HitFlashEdges")!.gameObject);
        Assert.False(edges.activeSelf);
        Assert.True(f.Until(() => f.Probe.Hits.Count > 0, 600));
        f.Frames(1);
        Assert.True(edges.activeSelf);
        f.Seconds(0.5f);
        // A further hit within the half second may have lit the edges again, so they may be on
        // only if one was recorded.
        Assert.True(!edges.activeSelf || f.Probe.Hits.Count > 1);
    }

    [Fact]
    public void A_click_beside_the_engaged_enemy_puffs_dust_where_the_shot_struck()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        var puff = f.Do(() => GameObject.Find("MissMarker")!.transform.Find("MissPuff")!.gameObject);
        // A point on the ground in front of the hero, well below the enemy.
        var p = f.Do(() => Camera.main!.WorldToScreenPoint(CombatFixture.Ahead(4f, -2f)));
        f.Input.QuickTap(new Vector2(p.X, p.Y));
        f.Frames(2);
        Assert.True(puff.activeSelf);
        var at = f.Do(() => puff.transform.position);
        Assert.InRange(Vector3.Distance(at, CombatFixture.Ahead(4f, -2f)), 0f, 1f);
        // The miss raises its puff but is not counted as a shot on the enemy.
        Assert.Equal(0, f.Rig.Shooter.countTaps);
    }
}

public class CameraBumperTests
{
    [Fact]
    public void A_hut_right_behind_the_hero_brings_the_camera_in_front_of_it_instead_of_inside()
    {
        using var f = new CombatFixture(p =>
        {
            Props.Hut(p.Terrain, "Hut", 64f, 25f, 0f);
            return Array.Empty<EnemyRig>();
        });
        f.Seconds(1f);
        var cam = f.Do(() => Camera.main!.transform.position);
        // The hut's walls span z 23..27 (x 61.5..66.5); the hero stands at z 30.
        Assert.True(cam.Z > 27.2f, $"camera at {cam}");
        // The hero faces +Z, so a smaller Z means the camera is still behind him and was not
        // pushed past.
        Assert.True(cam.Z < CombatFixture.HeroAt.Z);
    }
}

public class PracticeTargetTests
{
    [Fact]
    public void A_click_on_the_range_board_by_level1s_start_knocks_it_flat_and_it_stands_up_again()
    {
        using var h = new Vorn.Game.Tests.Harness.GameHarness("level1");
        var target = h.Obj(Vorn.Game.Combat.ShootEnemyOneShot.TargetName);
        var board = h.Read(() => target.transform.Find("Hinge")!);
        // Aims 1.2 units up the board from its hinge, in the board's own space.
        var p = h.Read(() => Camera.main!.WorldToScreenPoint(board.TransformPoint(new Vector3(0, 1.2f, 0))));
        Assert.True(p.Z > 0f && p.X > 0f && p.X < 1280f, $"board at {p}");
        h.TapScreen(new Vector2(p.X, p.Y));
        h.Seconds(0.6f);
        Assert.True(h.Read(() => target.GetComponent<Vorn.Game.Combat.PracticeTarget>()!.down));
        // The dot product is the cosine of the tilt: below 0.3 is more than 72 degrees from
        // upright, and above 0.99 is within about 8.
        Assert.True(h.Read(() => Vector3.Dot(board.up, Vector3.UnitY)) < 0.3f);
        h.Seconds(3.5f);
        Assert.True(h.Read(() => Vector3.Dot(board.up, Vector3.UnitY)) > 0.99f);
    }
}
