using Vorn.Desktop.Rendering;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;

namespace Vorn.Desktop.Tests;

/// <summary>The left-handed engine frame against GL's: projection, winding and culling.</summary>
public sealed class GeometryTests
{
    public static TheoryData<string> PrimitiveNames => new() { "cube", "sphere", "sphere-low", "cylinder", "cone", "capsule", "quad" };

    private static Mesh Primitive(string name) => name switch
    {
        "cube" => Primitives.Cube,
        "sphere" => Primitives.Sphere,
        "sphere-low" => Primitives.LowSphere,
        "cylinder" => Primitives.Cylinder,
        "cone" => Primitives.Cone,
        "capsule" => Primitives.Capsule,
        _ => Primitives.Quad,
    };

    /// <summary>Back faces are culled, so every primitive triangle must be wound the same way: front where its normals point.</summary>
    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Every_primitive_triangle_faces_along_its_normals(string name)
    {
        var m = Primitive(name);
        int faces = 0;
        foreach (var sub in m.SubMeshes)
            for (int i = 0; i < sub.Length; i += 3)
            {
                var (a, b, c) = (m.Vertices[sub[i]], m.Vertices[sub[i + 1]], m.Vertices[sub[i + 2]]);
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-10f) continue; // the poles of spheres
                var n = m.Normals[sub[i]] + m.Normals[sub[i + 1]] + m.Normals[sub[i + 2]];
                Assert.True(Vector3.Dot(cross, n) > 0f, $"{name}: triangle {i / 3} is wound backwards");
                faces++;
            }
        Assert.True(faces > 0);
    }

    private static (EngineContext Ctx, Camera Camera) CameraAt(Vector3 position, Vector3 lookAt, bool orthographic)
    {
        var ctx = new EngineContext(new MemoryKeyValueStore(), Array.Empty<SceneDefinition>(), new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var go = new GameObject("cam", ctx.Scenes.ActiveScene);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 12f;
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        return (ctx, cam);
    }

    private static Vector3 ToScreen(Matrix4x4 viewProj, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * 1280f, (ndc.Y * 0.5f + 0.5f) * 720f, ndc.Z);
    }

    /// <summary>What the GPU draws lands where the engine's own camera maths (rays, taps, labels) says it is.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_agrees_with_the_engine_camera(bool orthographic)
    {
        var (ctx, cam) = CameraAt(new Vector3(10f, 6f, -4f), new Vector3(14f, 1f, 20f), orthographic);
        using var scope = ctx.Enter();
        var vp = GlFrame.View(cam) * GlFrame.Projection(cam, 1280f / 720f, 0.3f, 500f);
        var points = new[] { new Vector3(14f, 1f, 20f), new Vector3(20f, 3f, 25f), new Vector3(6f, 0f, 12f), new Vector3(12f, 8f, 40f) };
        foreach (var p in points)
        {
            var engine = cam.WorldToScreenPoint(p);
            var gl = ToScreen(vp, p);
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), new Vector2(gl.X, gl.Y)) < 0.5f, $"{p}: engine {engine}, GL {gl}");
            Assert.InRange(gl.Z, -1f, 1f);
        }
    }

    /// <summary>
    /// The z flip mirrors the picture; after the index swap at upload, a face the engine sees from
    /// the front must be counter-clockwise on screen, which is what GL keeps.
    /// </summary>
    [Fact]
    public void Front_faces_reach_the_screen_counter_clockwise()
    {
        var (ctx, cam) = CameraAt(new Vector3(0f, 10f, -6f), Vector3.Zero, orthographic: false);
        using var scope = ctx.Enter();
        var vp = GlFrame.View(cam) * GlFrame.Projection(cam, 1280f / 720f, 0.3f, 100f);
        var quad = Primitives.Quad; // faces +y, seen from above
        var idx = quad.SubMeshes[0];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var (a, b, c) = GlFrame.FrontFaceOrder(idx[i], idx[i + 1], idx[i + 2]);
            var pa = ToScreen(vp, quad.Vertices[a]);
            var pb = ToScreen(vp, quad.Vertices[b]);
            var pc = ToScreen(vp, quad.Vertices[c]);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
            Assert.True(area > 0f, $"triangle {i / 3} is clockwise on screen ({area})");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 20f, true)]    // ahead
    [InlineData(0f, 0f, -20f, false)]  // behind
    [InlineData(60f, 0f, 20f, false)]  // far off to the right
    [InlineData(0f, 0f, 300f, false)]  // past the far plane
    [InlineData(9f, 0f, 20f, true)]    // near the right edge, its box pokes in
    public void Frustum_keeps_what_the_camera_sees(float x, float y, float z, bool visible)
    {
        var (ctx, cam) = CameraAt(Vector3.Zero, new Vector3(0f, 0f, 1f), orthographic: false);
        using var scope = ctx.Enter();
        var vp = GlFrame.View(cam) * GlFrame.Projection(cam, 1280f / 720f, 0.3f, 200f);
        var f = Frustum.FromViewProjection(vp);
        Assert.Equal(visible, f.Intersects(new Vector3(x, y, z), new Vector3(1f)));
    }

    /// <summary>The engine turns clockwise seen from above for positive yaw; so must the picture: +90° looks down +x, which is screen centre.</summary>
    [Fact]
    public void A_right_turn_looks_right()
    {
        var (ctx, cam) = CameraAt(Vector3.Zero, new Vector3(0f, 0f, 1f), orthographic: false);
        using var scope = ctx.Enter();
        cam.transform.rotation = Rot.Euler(0f, 90f, 0f);
        var vp = GlFrame.View(cam) * GlFrame.Projection(cam, 1280f / 720f, 0.3f, 200f);
        var s = ToScreen(vp, new Vector3(10f, 0f, 0f));
        Assert.InRange(s.X, 639f, 641f);
        Assert.InRange(s.Z, -1f, 1f);
        // and something a little to the +z side (now on the camera's left) is left of centre
        Assert.True(ToScreen(vp, new Vector3(10f, 0f, 2f)).X < 640f);
    }
}
