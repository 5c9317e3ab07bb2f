/*
 * Runs whole level scenes and checks where two follow cameras end up. The SmoothFollow tests start
 * the glide between the running and the fight anchor through a coroutine, step game time past
 * chosen moments and read the flags, the target and the anchors; which object owns the coroutine
 * decides whether the glide ever finishes. The rim test puts the hero against the level edge and
 * compares the camera with the terrain. The bumper tests share one helper that builds a target and
 * a camera by hand and hands them back once the camera has settled.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Hero;

/// <summary>Stands in for the enemy component that starts the camera switch on itself.</summary>
public sealed class SwitchCaller : Component { }

public class FollowCameraTests
{
    [Fact]
    public void SwitchCameras_twice_within_the_glide_switches_once_and_repeats_the_end_state()
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var follow = h.Find<SmoothFollow>();
        var run = follow.targetDefault!;
        var fight = follow.targetForFight!;
        // Taken before any switch, because the glide moves the running anchor itself. Each
        // finished sequence has to put it back here, or later running framing would start from the
        // fight position.
        var runLocal = h.Read(() => run.localPosition);
        var caller = h.Read(() => new GameObject("EnemyStandIn").AddComponent<SwitchCaller>());

        h.Do(() => caller.StartCoroutine(follow.SwitchCameras()));
        h.Seconds(0.4f);
        // Starts a second sequence 0.4 s into the first, while the anchor is still under way.
        h.Do(() => caller.StartCoroutine(follow.SwitchCameras()));
        Assert.True(follow.changePosSmoothlyToFight);
        Assert.Same(run, follow.target);
        // the running anchor glides onto the fight anchor and the pivot keeps following it
        float gap = h.Read(() => Vector3.Distance(run.position, fight.position));
        // By 0.4 s the gap must be under 60% of the full way between the anchors: with 3 units to
        // cover, less than 1.8. The full way comes from local positions, because the running
        // anchor has already left its starting place.
        Assert.True(gap < Vector3.Distance(runLocal, follow.defaultPosTargetForFight) * 0.6f, $"gap {gap}");

        // 0.4 + 0.55 = 0.95 s after the first call but only 0.55 s after the second, so the second
        // sequence is still open while these checks run.
        h.Seconds(0.55f); // the first sequence is done
        Assert.False(follow.changePosSmoothlyToFight);
        Assert.Same(fight, follow.target);
        Assert.Equal(runLocal, h.Read(() => run.localPosition));

        h.Seconds(0.45f); // the second one ends on the same state
        Assert.False(follow.changePosSmoothlyToFight);
        Assert.False(follow.changePosSmoothly);
        Assert.Same(fight, follow.target);
        Assert.Equal(runLocal, h.Read(() => run.localPosition));
        // the pivot sits the follow distance behind the fight anchor and looks at it
        var pivot = h.Read(() => follow.transform.position);
        var anchor = h.Read(() => fight.position);
        Assert.Equal(follow.distance, Vector3.Distance(pivot, anchor), 0.01f);
        // A dot product above 0.999 allows roughly 2.5 degrees between the view direction and the
        // line to the anchor.
        Assert.True(Vector3.Dot(h.Read(() => follow.transform.forward), Vector3.Normalize(anchor - pivot)) > 0.999f);
    }

    [Fact]
    public void A_switch_whose_caller_is_removed_leaves_the_glide_running()
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var follow = h.Find<SmoothFollow>();
        var caller = h.Read(() => new GameObject("EnemyStandIn").AddComponent<SwitchCaller>());
        // The coroutine belongs to the caller, not to the camera, so destroying the caller also
        // drops the step that would clear the flag.
        h.Do(() => caller.StartCoroutine(follow.SwitchCamerasDefault()));
        h.Seconds(0.3f);
        h.Do(() => GameObject.Destroy(caller.gameObject));
        // 1.8 s in total, twice the length of an undisturbed glide, so a flag that is still set
        // means the sequence was cut off and not merely slow.
        h.Seconds(1.5f);
        Assert.True(follow.changePosSmoothly);
        Assert.Same(follow.targetDefault, follow.target);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemys_camera_switch_runs_on_that_enemy_and_ends_with_it(bool enemyRemoved)
    {
        var h = new GameHarness("level1");
        h.Frames(5);
        var follow = h.Find<SmoothFollow>();
        var sight = h.Find<Vorn.Game.Combat.EnemySight>();
        // A precondition: if the enemy drove some other camera, the flag checks below would say
        // nothing about it.
        Assert.Same(follow, sight._CameraPivotScript);
        h.Do(sight.StopShooting); // the fight ends: back to the running framing
        // Checked before any time is stepped, so the flag has to go up within the StopShooting
        // call.
        Assert.True(follow.changePosSmoothly);
        h.Seconds(0.3f);
        if (enemyRemoved) h.Do(() => GameObject.Destroy(sight.gameObject));
        h.Seconds(1.2f);
        // left alone the glide ends after 0.9 s; removed with its enemy it never ends
        Assert.Equal(enemyRemoved, follow.changePosSmoothly);
    }

    [Theory]
    [InlineData("level2", 60f, 0f)]
    [InlineData("level2", 60f, 40f)]
    [InlineData("level2", 60f, -50f)]
    [InlineData("level3", 120f, 10f)]
    [InlineData("level4", 200f, -30f)]
    [InlineData("level5", 100f, 20f)]
    public void Backed_against_the_rim_the_camera_comes_in_over_the_slope_instead_of_into_it(string scene, float x, float yaw)
    {
        var h = new GameHarness(scene);
        var hero = h.Obj("Vorn").transform;
        var bounds = h.Get<Vorn.Game.Level.LevelBounds>("LevelBounds");
        var terrain = h.Read(() => Terrain.activeTerrain!);
        // at the south wall, facing into the level: the point behind him is up the rim
        h.Do(() =>
        {
            // The bounds are two-dimensional: their Y is the world's Z. Half a unit inside the
            // south edge leaves no level ground behind the hero for the camera.
            var at = new Vector3(x, 0, bounds.min.Y + 0.5f);
            hero.position = at + new Vector3(0, terrain.GroundY(at) + 0.1f, 0);
            hero.rotation = Vorn.Engine.Mathx.Rot.Euler(0, yaw, 0);
        });
        // Lets the camera finish reacting to the sudden move; a reading taken earlier would catch
        // it on its way.
        h.Seconds(2f);
        var cam = h.Read(() => Camera.main!.transform.position);
        float ground = h.Read(() => terrain.GroundY(cam));
        Assert.True(cam.Y >= ground + 0.3f, $"camera at {cam.Y:0.00}, ground there {ground:0.00}");
        // still behind him looking his way, and near him rather than high above
        var follow = h.Find<SmoothFollow>();
        var anchor = h.Read(() => follow.target!.position);
        var toAnchor = Vector3.Normalize(anchor - h.Read(() => follow.transform.position));
        Assert.True(Vector3.Dot(h.Read(() => follow.transform.forward), toAnchor) > 0.999f);
        // At the widest yaw here, -50 degrees, a level view has a Z of cos 50 ≈ 0.64, so 0.5
        // leaves room for the camera's downward tilt.
        Assert.True(h.Read(() => Camera.main!.transform.forward).Z > 0.5f, "the camera does not look into the level");
        Assert.InRange(Vector3.Distance(cam, anchor), 1f, follow.distance + 1f);
    }

    /// <summary>
    /// The scenery is created before the camera, so an obstacle is there from the camera's first
    /// frame on. The returned camera transform is a child of the target, and its local position
    /// therefore reads as side, height and distance in the target's own frame, whatever the yaw.
    /// </summary>
    private static (GameHarness h, Transform target, Transform cam) Bumper(Vector3 at, float yaw, Action? scenery = null)
    {
        var h = new GameHarness("level1");
        h.Frames(2);
        Transform target = null!, cam = null!;
        h.Do(() =>
        {
            scenery?.Invoke();
            target = GameObject.Create("BumperTarget", at, Vorn.Engine.Mathx.Rot.Euler(0, yaw, 0)).transform;
            var go = new GameObject("BumperCamera");
            // Inactive while it is put together, so the follow component does not start up before
            // its target is assigned.
            go.SetActive(false);
            // A start in front of the target and off to one side, so that ending up behind it can
            // only come from the follow code.
            go.transform.position = at + new Vector3(5f, 1f, 5f);
            go.AddComponent<Camera>();
            go.AddComponent<SmoothFollowWithCameraBumper>().target = target;
            go.SetActive(true); // created with its target set, as scene data would be
            cam = go.transform;
        });
        Assert.Same(target, cam.parent);
        // Long enough for the smoothing to die out; the callers compare the result to within 0.01
        // or 0.02.
        h.Seconds(6f);
        return (h, target, cam);
    }

    [Fact]
    public void Bumper_camera_settles_behind_and_above_the_target_looking_at_it()
    {
        var at = new Vector3(100f, 80f, 100f); // high in the air: no wall behind
        var (h, target, cam) = Bumper(at, 35f);
        var local = h.Read(() => cam.localPosition);
        // These offsets hold at a yaw of 35 degrees just as at 0, because they are measured in the
        // target's frame.
        Assert.Equal(0f, local.X, 0.01f);
        Assert.Equal(3.36f, local.Y, 0.01f);
        Assert.Equal(-4.35f, local.Z, 0.01f);
        var toTarget = Vector3.Normalize(at - h.Read(() => cam.position));
        Assert.True(Vector3.Dot(h.Read(() => cam.forward), toTarget) > 0.999f);
    }

    [Fact]
    public void Bumper_camera_comes_in_front_of_a_wall_behind_the_target()
    {
        var at = new Vector3(100f, 80f, 100f);
        var (h, _, cam) = Bumper(at, 0f, () =>
        {
            var wall = GameObject.Create("Wall", at + new Vector3(0f, 0f, -2f));
            // The wall's centre is 2 behind the target and its half depth is 0.25, so the near
            // face lies at -2 + 0.25 = -1.75, well inside the 4.35 the camera keeps when nothing
            // is in the way.
            wall.AddComponent<BoxCollider>().size = new Vector3(6f, 6f, 0.5f);
        });
        var local = h.Read(() => cam.localPosition);
        Assert.Equal(0f, local.X, 0.02f);
        Assert.Equal(-1.75f, local.Z, 0.02f); // at the wall's near face
        Assert.InRange(local.Y, 1f, 1.2f);    // kept just above the hit point
    }
}
