/*
 * Checks raycasts and sphere overlaps against colliders and terrain whose hit points can be worked
 * out by hand. A test fills its scene in the callback given to EngineFixture, then acts and
 * asserts inside f.Do or f.Read, with f.Step running the simulation in between. Four tests share
 * the line of colliders built by Row; the terrain, overlap and rotated-box tests build scenes of
 * their own. Locals such as the terrain or the box are assigned by that callback, so they are read
 * from f.Do afterwards.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Tests.Core;
using PhysicsApi = Vorn.Engine.Physics.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>Along +x from the origin: a trigger at 3, a box on layer 9 at 5, a sphere at 8, a capsule at 11.</summary>
    private static EngineFixture Row()
        => new(s =>
        {
            // With size 1 and radius 0.5 the near faces lie at x = 2.5, 4.5, 7.5 and 10.5. The
            // distances asserted by the tests that use this row come from those numbers, so moving
            // or resizing anything here changes them.
            Kit.Box("Trigger", new Vector3(3f, 0f, 0f), new Vector3(1f), trigger: true);
            var box = Kit.Box("Box", new Vector3(5f, 0f, 0f), new Vector3(1f));
            box.gameObject.layer = 9;
            var sphere = GameObject.Create("Sphere", new Vector3(8f, 0f, 0f)).AddComponent<SphereCollider>();
            sphere.radius = 0.5f;
            var cap = GameObject.Create("Capsule", new Vector3(11f, 0f, 0f)).AddComponent<CapsuleCollider>();
            cap.radius = 0.5f;
        });

    /// <summary>
    /// The mask ~(1 &lt;&lt; 9) clears the bit of layer 9 alone, so the ray goes on through the box
    /// to the sphere at 8 - 0.5 = 7.5. An infinite length is accepted, and a mask of 0 hits nothing
    /// even with triggers included.
    /// </summary>
    [Theory]
    [InlineData(100f, LayerMask.DefaultRaycastLayers, false, "Box", 4.5f)]
    [InlineData(4.4f, LayerMask.DefaultRaycastLayers, false, null, 0f)] // just short of the box
    [InlineData(100f, LayerMask.DefaultRaycastLayers, true, "Trigger", 2.5f)]
    [InlineData(100f, ~(1 << 9), false, "Sphere", 7.5f)] // the box's layer masked out
    [InlineData(float.PositiveInfinity, 1 << 9, false, "Box", 4.5f)]
    [InlineData(100f, 0, true, null, 0f)]
    public void A_ray_reports_the_first_collider_within_its_length_and_mask(float length, int mask, bool triggers, string? expected, float distance)
    {
        var f = Row();
        f.Do(() =>
        {
            bool any = f.Scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), length, mask, triggers, out var hit);
            Assert.Equal(expected != null, any);
            // On a miss there is no collider to look at, so the hit is examined only when a name
            // is expected.
            if (expected == null) return;
            Assert.Equal(expected, hit.collider.name);
            Assert.Equal(distance, hit.distance, 3);
            Assert.Equal(new Vector3(distance, 0f, 0f), hit.point);
            // The ray travels along +x and meets the faces that look back at it, hence a normal of
            // -1 on x.
            Assert.Equal(-1f, hit.normal.X, 3);
        });
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_sees_past_it()
    {
        var f = Row();
        f.Do(() =>
        {
            // The origin is the centre of the box, which is therefore skipped, and the next
            // surface along +x is the sphere's.
            Assert.True(PhysicsApi.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitX, out var hit));
            Assert.Equal("Sphere", hit.collider.name);
            // and towards the capsule's side: normals follow the surface
            Assert.True(PhysicsApi.Raycast(new Vector3(11f, 5f, 0f), -Vector3.UnitY, out hit));
            Assert.Equal("Capsule", hit.collider.name);
            // The ray drops from y = 5 and stops after 4, at y = 1. The capsule thus stands along
            // y and reaches 1 above its centre although its radius is 0.5; only the radius is set
            // in Row, so this also depends on the default height.
            Assert.Equal(4f, hit.distance, 3);
            Assert.Equal(1f, hit.normal.Y, 3);
        });
    }

    [Fact]
    public void Switching_a_collider_off_removes_it_from_queries_until_switched_back_on()
    {
        var f = Row();
        GameObject box = null!;
        f.Do(() => box = f.Scene.Find("Box")!);
        // Names the nearest collider on the +x line from the origin, or "none". It casts afresh on
        // each call, so the asserts below see the state left by the change just before them.
        string First() => f.Read(() => PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var h) ? h.collider.name : "none");

        Assert.Equal("Box", First());
        // No step runs before the next query: switching off takes effect at once. The two steps
        // after it check that simulating does not bring the box back.
        f.Do(() => box.SetActive(false));
        Assert.Equal("Sphere", First());
        f.Step(2);
        Assert.Equal("Sphere", First());
        f.Do(() => box.SetActive(true));
        f.Step(1);
        Assert.Equal("Box", First());
        // Toggling the collider alone is tested without any step, in both directions.
        f.Do(() => box.GetComponent<BoxCollider>()!.enabled = false);
        Assert.Equal("Sphere", First());
        f.Do(() => box.GetComponent<BoxCollider>()!.enabled = true);
        Assert.Equal("Box", First());
        // a bigger box reaches further
        f.Do(() => box.GetComponent<BoxCollider>()!.size = new Vector3(3f));
        // Half of size 3 is 1.5, so the near face moves to 5 - 1.5 = 3.5. The trigger's face at
        // 2.5 is nearer, which shows that this overload leaves triggers out by default.
        f.Do(() => Assert.Equal(3.5f, PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var h) ? h.distance : -1f, 3));
        // moved by game code: queries see it after the next physics step
        f.Do(() => box.transform.position = new Vector3(5f, 10f, 0f));
        f.Step(1);
        Assert.Equal("Sphere", First());
        // The box was lifted to y = 10, where the ray misses it anyway. Putting the destroyed
        // object back on the line is what makes the last assert meaningful: its collider must stay
        // gone.
        f.Do(() => GameObject.Destroy(box));
        f.Do(() => box.transform.position = new Vector3(5f, 0f, 0f));
        f.Step(1);
        Assert.Equal("Sphere", First());
    }

    [Fact]
    public void Raycast_on_one_collider_ignores_the_others()
    {
        var f = Row();
        f.Do(() =>
        {
            var cap = f.Scene.Find("Capsule")!.GetComponent<CapsuleCollider>()!;
            // The box and the sphere stand between the origin and the capsule, yet the distance is
            // the capsule's own, 11 - 0.5 = 10.5. A limit of 10 then falls short of it, and a ray
            // along -x points away from it.
            Assert.True(cap.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var hit, 20f));
            Assert.Equal(10.5f, hit.distance, 3);
            Assert.Same(cap, hit.collider);
            Assert.False(cap.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _, 10f));
            Assert.False(cap.Raycast(new Ray(Vector3.Zero, -Vector3.UnitX), out _, 100f));
        });
    }

    [Fact]
    public void Vertical_rays_through_every_grid_vertex_hit_the_terrain_at_its_height()
    {
        Terrain t = null!;
        // Heights stay between 2 - 1.5 - 1 = -0.5 and 4.5, so rays that start at y = 20 and are 30
        // long begin above the ground and end below it.
        var f = new EngineFixture(_ => t = Kit.Terrain(32f, (x, z) => 2f + MathF.Sin(x * 0.7f) * 1.5f + MathF.Cos(z * 1.3f)));
        f.Do(() =>
        {
            var data = t.terrainData!;
            int misses = 0;
            float worst = 0f;
            // Indices run from 0 to Resolution - 1, border samples included. Triangles meet at
            // these points, so a gap between neighbours would show up as a miss.
            for (int z = 0; z < data.Resolution; z++)
            {
                for (int x = 0; x < data.Resolution; x++)
                {
                    var top = new Vector3(x * data.CellX, 20f, z * data.CellZ);
                    // Misses are counted rather than asserted on the spot, so the whole grid is
                    // scanned before the test reports.
                    if (!PhysicsApi.Raycast(top, -Vector3.UnitY, out var hit, 30f)) { misses++; continue; }
                    Assert.IsType<TerrainCollider>(hit.collider);
                    worst = MathF.Max(worst, MathF.Abs(hit.point.Y - data.GetHeight(x, z)));
                }
            }
            Assert.Equal(0, misses);
            Assert.True(worst < 1e-3f, $"off by {worst}");
        });
    }

    [Fact]
    public void Terrain_rays_agree_with_the_surface_from_any_direction_and_are_one_sided()
    {
        Terrain t = null!;
        var f = new EngineFixture(_ => t = Kit.Terrain(64f, (x, z) => 3f + MathF.Sin(x * 0.4f) * 2f * MathF.Cos(z * 0.3f)));
        f.Do(() =>
        {
            // The fixed seed repeats the same rays on each run. Heights lie between 1 and 5 and
            // origins between 8 and 12, so rays start above the ground, and the y part of the
            // direction is below zero before normalising, so they head down.
            var rng = new Random(7);
            int hits = 0;
            for (int i = 0; i < 2000; i++)
            {
                var o = new Vector3(8f + (float)rng.NextDouble() * 48f, 8f + (float)rng.NextDouble() * 4f, 8f + (float)rng.NextDouble() * 48f);
                var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.2f - (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f));
                // A shallow ray may leave the 64-unit terrain before it reaches the ground, so a
                // miss is allowed here.
                if (!PhysicsApi.Raycast(o, d, out var hit, 40f)) continue;
                hits++;
                // on the surface: within the gap between triangulated and bilinear heights
                Assert.InRange(hit.point.Y - t.GroundY(hit.point), -0.15f, 0.15f);
                // and nothing before it: the point half way is above ground
                var mid = o + d * (hit.distance * 0.5f);
                Assert.True(mid.Y > t.GroundY(mid) - 0.15f);
            }
            // Guards against the loop passing because nearly all rays were skipped as misses.
            Assert.True(hits > 1500);
            // from below the ground a ray passes out through the surface
            Assert.False(PhysicsApi.Raycast(new Vector3(30f, -5f, 30f), Vector3.UnitY, out _, 50f));
        });
    }

    [Fact]
    public void OverlapSphere_finds_every_touching_collider_including_triggers_and_terrain()
    {
        var f = new EngineFixture(_ =>
        {
            Kit.Terrain(32f, (_, _) => 0f);
            Kit.Box("Near", new Vector3(10f, 1f, 10f), new Vector3(1f));
            Kit.Box("Far", new Vector3(14f, 1f, 10f), new Vector3(1f));
            Kit.Box("Zone", new Vector3(10f, 1f, 12.4f), new Vector3(1f), trigger: true);
            var onLayer = Kit.Box("Masked", new Vector3(8f, 1f, 10f), new Vector3(1f));
            onLayer.gameObject.layer = 9;
        });
        f.Do(() =>
        {
            // Distances from the centre: the terrain is 1 below, Masked 1.5 away, Zone 1.9, and
            // Far 3.5, which is out of the radius of 2. Triggers count by default here, unlike in
            // Raycast. Names are sorted so that the order of results does not matter.
            var names = PhysicsApi.OverlapSphere(new Vector3(10f, 1f, 10f), 2f).Select(c => c.name).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "Masked", "Near", "Terrain", "Zone" }, names);
            // From y = 3 the top of Near is 1.5 below, inside the radius of 1.6, while the terrain
            // is 3 below and Zone about 2.4 away.
            names = PhysicsApi.OverlapSphere(new Vector3(10f, 3f, 10f), 1.6f, ~(1 << 9)).Select(c => c.name).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "Near" }, names);
            var list = new List<Collider>();
            Assert.Equal(0, PhysicsApi.OverlapSphereNonAlloc(new Vector3(20f, 10f, 20f), 1f, list));
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the same box as a child collider of a body, offset and turned inside its compound
    public void Rotated_scaled_and_offset_colliders_are_hit_where_they_are(bool onBody)
    {
        BoxCollider box = null!;
        var f = new EngineFixture(_ =>
        {
            var root = GameObject.Create("Root", new Vector3(10f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f));
            // Without a body the box sits on the root itself. With one it sits on a child placed
            // and turned relative to the root, so two transforms add up.
            var holder = onBody ? GameObject.Create("Part", new Vector3(1f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), root.transform) : root;
            if (onBody)
            {
                // The sphere gives the root a collider of its own, which makes the body a
                // compound. Kinematic and without gravity, it stays where it was built.
                Kit.Body(root.AddComponent<SphereCollider>(), gravity: false).isKinematic = true;
                root.GetComponent<SphereCollider>()!.radius = 0.2f;
            }
            holder.transform.localScale = new Vector3(2f, 1f, 0.5f);
            box = holder.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 2f, 3f);
            box.center = new Vector3(0.25f, 0.5f, -0.5f);
        });
        f.Do(() =>
        {
            // expected: the box's own transform turns its local faces into world planes
            var t = box.transform;
            var rng = new Random(5);
            for (int i = 0; i < 200; i++)
            {
                // Offsets stay inside the half sizes 0.5, 1 and 1.5 (at most 0.45, 0.95 and 1.45),
                // so the target is strictly within the box and a ray towards it has to hit.
                var target = t.TransformPoint(box.center + new Vector3(((float)rng.NextDouble() - 0.5f) * 0.9f, ((float)rng.NextDouble() - 0.5f) * 1.9f, ((float)rng.NextDouble() - 0.5f) * 2.9f));
                // In world units the scaled box measures 2 by 2 by 1.5, a diagonal of about 3.2,
                // so a start 8 away from an inner point is outside it.
                var from = target + Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f)) * 8f;
                Assert.True(box.Raycast(new Ray(from, target - from), out var hit, 20f), $"missed from {from}");
                // the hit lies on the box's surface: in box space one coordinate sits on a face
                var local = t.InverseTransformPoint(hit.point) - box.center;
                var h = box.size * 0.5f;
                // Takes the smallest distance to a face. The factors 2, 1 and 0.5 are the holder's
                // scale and turn box-space gaps into world units, so the tolerance means the same
                // on all three axes.
                float onFace = MathF.Min(MathF.Abs(MathF.Abs(local.X) - h.X) * 2f, MathF.Min(MathF.Abs(MathF.Abs(local.Y) - h.Y), MathF.Abs(MathF.Abs(local.Z) - h.Z) * 0.5f));
                Assert.True(onFace < 2e-3f, $"hit {hit.point} is off the surface (local {local})");
                // Being level with a face is not enough, since its plane goes on past the edges;
                // this keeps the point within the box on all axes.
                Assert.True(MathF.Abs(local.X) <= h.X + 1e-3f && MathF.Abs(local.Y) <= h.Y + 1e-3f && MathF.Abs(local.Z) <= h.Z + 1e-3f);
            }
        });
    }
}
