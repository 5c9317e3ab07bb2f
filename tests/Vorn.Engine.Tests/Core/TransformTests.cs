/*
 * Checks transform and rotation maths through small scenes built by the fixture's callback and
 * then looked up by name. Expected poses are worked out by hand from a left-handed convention: +Z
 * is forward and positive yaw turns it towards +X. The second class reads a child's position
 * before turning its parent, so a stale cached world pose would show up as a wrong coordinate.
 */
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Positive_yaw_turns_right_clockwise_from_above()
    {
        var f = new EngineFixture(_ => new GameObject("hero"));
        var t = f.Scene.Find("hero")!.transform;
        f.Do(() => t.Rotate(0f, 90f, 0f, Space.World));
        Assert.Equal(1f, t.forward.X, 4);
        Assert.Equal(0f, t.forward.Z, 4);
        Assert.Equal(90f, t.eulerAngles.Y, 3);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-40f, 135f, 5f)]
    [InlineData(80f, 270f, -60f)]
    public void Euler_round_trips_and_look_rotation_points_forward(float x, float y, float z)
    {
        var q = Rot.Euler(x, y, z);
        var back = Rot.Euler(Rot.ToEuler(q));
        // The rotations are compared, not the angles, since different Euler triples can describe
        // one rotation (yaw 270 and -90).
        Assert.True(Rot.Angle(q, back) < 0.05f);
        // Adding 100 to z keeps it at 40 or more for these rows, so the direction is neither zero
        // nor straight up.
        var dir = Vector3.Normalize(new Vector3(x, y, z + 100f));
        Assert.True(Vector3.Distance(Rot.Forward(Rot.LookRotation(dir)), dir) < 1e-4f);
    }

    [Fact]
    public void Child_follows_parent_and_keeps_world_pose_when_reparented()
    {
        var f = new EngineFixture(_ =>
        {
            var p = GameObject.Create("parent", new Vector3(10, 0, 0), Rot.Euler(0, 90, 0));
            GameObject.Create("child", new Vector3(0, 0, 2), null, p.transform);
        });
        var parent = f.Scene.Find("parent")!.transform;
        var child = f.Scene.Find("child")!.transform;
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), so the child
        // sits at 10 + 2 = 12.
        Assert.True(Vector3.Distance(child.position, new Vector3(12, 0, 0)) < 1e-4f);
        child.SetParent(null);
        parent.position = Vector3.Zero;
        Assert.True(Vector3.Distance(child.position, new Vector3(12, 0, 0)) < 1e-4f);
    }
}

public class TransformCacheTests
{
    [Fact]
    public void Local_rotations_set_any_way_refresh_the_world_pose_of_children()
    {
        var f = new EngineFixture(_ =>
        {
            var p = GameObject.Create("p", System.Numerics.Vector3.Zero);
            GameObject.Create("c", new System.Numerics.Vector3(0, 0, 1), null, p.transform);
        });
        var p = f.Scene.Find("p")!.transform;
        var c = f.Scene.Find("c")!.transform;
        _ = c.position; // fill the cache
        p.Rotate(0, 90, 0);
        Assert.Equal(1f, c.position.X, 4);
        p.localEulerAngles = new System.Numerics.Vector3(0, 180, 0);
        Assert.Equal(-1f, c.position.Z, 4);
    }
}
