using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Desktop;
using Vorn.Desktop.Rendering;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game;
using EColor = Vorn.Engine.Rendering.Color;
using EMesh = Vorn.Engine.Rendering.Mesh;
using EMaterial = Vorn.Engine.Rendering.Material;

namespace Vorn.Bench;

/// <summary>
/// Rendered frames per second in the real window (1280×720; under Xvfb that is software GL),
/// against a bare raylib peer that draws the same triangles (the pieces our renderer drew in one
/// frame) as plain uploaded meshes with raylib's default shader: no lighting, fog, sky or UI.
/// The two alternate in rounds and the medians are reported, so a busy machine hurts both alike.
/// Also the managed bytes allocated per frame once warmed up.
/// </summary>
public static class RenderBench
{
    /// <param name="scene">"synthetic" (a level-like test scene built here) or a game scene such as "level1".</param>
    /// <param name="autoplay">let the bot run the level (game scenes only); the peer still draws the first measured frame.</param>
    public static void Run(string scene = "level1", int frames = 600, int rounds = 5, int width = 1280, int height = 720, bool autoplay = false)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.WriteLine($"render {scene}: {DisplayCheck.NoDisplayMessage} (xvfb-run -a -s \"-screen 0 1280x720x24\" …)");
            return;
        }
        var ctx = scene == "synthetic"
            ? new EngineContext(new MemoryKeyValueStore(), new[] { new SceneDefinition(0, "synthetic", BuildSynthetic) }, new EngineOptions { ScreenWidth = width, ScreenHeight = height })
            : VornGame.CreateContext(new MemoryKeyValueStore(), new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        if (autoplay && scene != "synthetic") VornGame.EnableAutoplay(ctx, (_, _) => { });
        var host = new GameHost(ctx);
        host.Boot(scene);

        using var window = DesktopWindow.Open(new WindowOptions { Width = width, Height = height, Unthrottled = true, Title = "Vorn render bench" });
        using var presenter = new FramePresenter(ctx);
        presenter.Gpu.KeepCpuCopies = true;
        host.Render = presenter.Render;
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++)
        {
            window.SyncScreen(ctx.Screen);
            host.Frame(dt);
        }

        presenter.Scene.Record = new();
        host.Frame(dt);
        var drawn = presenter.Scene.Record.ToList();
        presenter.Scene.Record = null;
        var stats = presenter.Scene.Stats;
        using var peer = new BarePeer(drawn, presenter.Scene.DrawnCamera!);

        int perRound = Math.Max(30, frames / rounds);
        var ours = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var cpuOurs = new List<double>();
        var cpuBare = new List<double>();
        long allocated = 0, renderAllocated = 0;
        int measured = 0;
        var proc = Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
        {
            proc.Refresh();
            var c0 = proc.TotalProcessorTime;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < perRound; i++)
            {
                host.Frame(dt);
                renderAllocated += presenter.LastFrameAllocatedBytes;
            }
            double o = perRound / sw.Elapsed.TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            measured += perRound;
            proc.Refresh();
            var c1 = proc.TotalProcessorTime;
            double b = peer.Run(perRound);
            proc.Refresh();
            var c2 = proc.TotalProcessorTime;
            ours.Add(o);
            bare.Add(b);
            ratios.Add(o / b);
            cpuOurs.Add((c1 - c0).TotalMilliseconds / perRound);
            cpuBare.Add((c2 - c1).TotalMilliseconds / perRound);
        }
        double ratio = Median(ratios);
        Console.WriteLine($"render {scene} {Median(ours):0.0} fps vs bare {Median(bare):0.0} fps (ratio {ratio:0.00})");
        Console.WriteLine($"render {scene} {width}x{height}: {stats.Triangles} triangles in {stats.DrawCalls} draws ({stats.Renderers} renderers, {stats.Culled} culled, {stats.TerrainChunks} ground chunks); "
            + $"cpu {Median(cpuOurs):0.0} ms/frame vs bare {Median(cpuBare):0.0} ms/frame; rounds {string.Join(" ", ratios.Select(x => x.ToString("0.00")))}");
        Console.WriteLine($"render {scene} allocations {allocated / (double)measured:0.0} B/frame in all ({renderAllocated / (double)measured:0.0} B/frame drawing)");
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>raylib on its own: the same pieces uploaded with UploadMesh, drawn with DrawMesh and the default material.</summary>
    private sealed unsafe class BarePeer : IDisposable
    {
        private readonly List<Raylib_cs.Mesh> meshes = new();
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Transform)[] draws;
        private readonly Raylib_cs.Material material;
        private readonly Camera3D camera;

        public BarePeer(List<(GpuPiece Piece, Matrix4x4 Model)> drawn, Vorn.Engine.Rendering.Camera cam)
        {
            var uploaded = new Dictionary<GpuPiece, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var (piece, _) in drawn)
                if (!uploaded.ContainsKey(piece))
                {
                    var m = Upload(piece);
                    uploaded[piece] = m;
                    meshes.Add(m);
                }
            material = Raylib.LoadMaterialDefault();
            // raylib's own right-handed camera: the same view, mirrored in z like the world
            var f = GlFrame.FlipZ;
            var t = cam.transform;
            camera = new Camera3D(Vector3.Transform(t.position, f), Vector3.Transform(t.position + t.forward, f), Vector3.TransformNormal(t.up, f),
                cam.fieldOfView, cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
            draws = drawn.Select(d => (uploaded[d.Piece], Matrix4x4.Transpose(d.Model * f))).ToArray();
        }

        private static Raylib_cs.Mesh Upload(GpuPiece p)
        {
            var v = p.CpuVertices!;
            var idx = p.CpuIndices!;
            var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = idx.Length / 3 };
            m.Vertices = (float*)NativeMemory.Alloc((nuint)(v.Length * 12));
            m.Normals = (float*)NativeMemory.Alloc((nuint)(v.Length * 12));
            m.TexCoords = (float*)NativeMemory.Alloc((nuint)(v.Length * 8));
            m.Indices = (ushort*)NativeMemory.Alloc((nuint)(idx.Length * 2));
            for (int i = 0; i < v.Length; i++)
            {
                m.Vertices[i * 3] = v[i].Position.X;
                m.Vertices[i * 3 + 1] = v[i].Position.Y;
                m.Vertices[i * 3 + 2] = v[i].Position.Z;
                m.Normals[i * 3] = v[i].Normal.X;
                m.Normals[i * 3 + 1] = v[i].Normal.Y;
                m.Normals[i * 3 + 2] = v[i].Normal.Z;
                m.TexCoords[i * 2] = v[i].UV.X;
                m.TexCoords[i * 2 + 1] = v[i].UV.Y;
            }
            for (int i = 0; i < idx.Length; i++) m.Indices[i] = idx[i];
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        public double Run(int frames)
        {
            for (int i = 0; i < 5; i++) Frame();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            return frames / sw.Elapsed.TotalSeconds;
        }

        private void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, transform) in draws) Raylib.DrawMesh(mesh, material, transform);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m); // frees the CPU arrays too (malloc'd above)
        }
    }

    /// <summary>Level-like: a 256×256-unit valley at 1-unit cells with its four ground layers, ~150 mesh renderers, a soldier with a shadow, a lamp and a HUD.</summary>
    private static IEnumerable<float> BuildSynthetic(Scene scene)
    {
        var rs = scene.Render;
        rs.fogStart = 50f;
        rs.fogEnd = 220f;
        const float size = 256f;
        var data = new TerrainData(257, new Vector3(size, 40f, size));
        for (int z = 0; z < data.Resolution; z++)
            for (int x = 0; x < data.Resolution; x++)
            {
                float wx = x * data.CellX, wz = z * data.CellZ;
                float h = MathF.Pow(MathF.Abs(wx - 128f) / 128f, 1.6f) * 22f + (MathF.Sin(wx * 0.045f) * MathF.Cos(wz * 0.038f) + 1f) * 3f;
                data.SetHeight(x, z, h);
            }
        data.MarkChanged();
        var ground = new GameObject("Terrain");
        var terrain = ground.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.layers = new[] { Noise("grass", 0x2A4D16, 0x4F7A24), Noise("dirt", 0x5E4632, 0x7E6346), Noise("rock", 0x605C58, 0x948F88), Noise("sand", 0xBFA474, 0xDCC596) };
        yield return 0.3f;

        var tree = Tree();
        var bark = new EMaterial("bark", EColor.FromHex(0x6b4a2b));
        var leaves = new EMaterial("leaves", EColor.FromHex(0x2f6b2a));
        var rock = new EMaterial("rock", EColor.FromHex(0x8a8580));
        var crate = new EMaterial("crate", EColor.White, Noise("crate", 0x8a6a3a, 0xb08a50));
        var gold = new EMaterial("gold", EColor.FromHex(0xe8b830)) { emission = new EColor(0.25f, 0.18f, 0.02f) };
        var random = new SimRandom(7);
        for (int i = 0; i < 150; i++)
        {
            float x = 20f + random.Value() * (size - 40f), z = 20f + random.Value() * (size - 40f);
            var go = new GameObject("Prop");
            var mr = go.AddComponent<MeshRenderer>();
            float y = data.SampleLocal(x, z);
            switch (i % 5)
            {
                case 0 or 1:
                    mr.mesh = tree;
                    mr.materials = new[] { bark, leaves };
                    go.transform.localScale = new Vector3(2.6f, 3.5f, 2.6f);
                    break;
                case 2:
                    mr.mesh = Primitives.LowSphere;
                    mr.material = rock;
                    go.transform.localScale = new Vector3(2f, 1.2f, 1.6f);
                    break;
                case 3:
                    mr.mesh = Primitives.Cube;
                    mr.material = crate;
                    y += 0.5f;
                    break;
                default:
                    mr.mesh = Primitives.Cube;
                    mr.material = gold;
                    go.transform.localScale = new Vector3(0.8f, 0.3f, 0.4f);
                    y += 0.6f;
                    break;
            }
            go.transform.position = new Vector3(x, y, z);
            go.transform.rotation = Rot.Euler(0f, random.Value() * 360f, 0f);
        }
        var hero = new GameObject("Hero");
        var heroMr = hero.AddComponent<MeshRenderer>();
        heroMr.mesh = Primitives.Capsule;
        heroMr.material = new EMaterial("uniform", EColor.FromHex(0x4a5a32));
        hero.transform.position = new Vector3(128f, data.SampleLocal(128f, 40f) + 1f, 40f);
        hero.AddComponent<BlobShadow>();
        var lamp = new GameObject("Lamp");
        lamp.AddComponent<Light>().range = 7f;
        lamp.transform.position = new Vector3(126f, data.SampleLocal(126f, 44f) + 2f, 44f);
        var cam = new GameObject("Main Camera") { tag = Vorn.Engine.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Vorn.Engine.Rendering.Camera>().fieldOfView = 55f;
        cam.transform.position = new Vector3(128f, data.SampleLocal(128f, 33f) + 4.5f, 33f);
        cam.transform.LookAt(new Vector3(128f, data.SampleLocal(128f, 70f) + 1f, 70f));

        var canvas = new GameObject("HUD");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 6; i++)
        {
            var panel = new GameObject("Button" + i);
            panel.transform.SetParent(canvas.transform, false);
            panel.AddComponent<RectTransform>().Anchor(1f, 0f, -24f - i * 150f, 24f, 130f, 90f);
            panel.AddComponent<Vorn.Engine.UI.Image>().color = new EColor(0.16f, 0.36f, 0.22f, 0.92f);
            var label = new GameObject("Caption");
            label.transform.SetParent(panel.transform, false);
            label.AddComponent<RectTransform>().Stretch();
            var t = label.AddComponent<Text>();
            t.text = "BUTTON " + i;
            t.fontSize = 24f;
            t.bold = true;
        }
        var timer = new GameObject("Timer");
        timer.transform.SetParent(canvas.transform, false);
        timer.AddComponent<RectTransform>().Anchor(0.5f, 1f, 0f, -16f, 240f, 56f);
        timer.AddComponent<Text>().text = "0:00:00";
        yield return 1f;
    }

    private static EMesh Tree() => EMesh.Combine("tree",
        (Primitives.Cylinder, Matrix4x4.CreateScale(0.18f, 0.5f, 0.18f) * Matrix4x4.CreateTranslation(0, 0.25f, 0), 0),
        (Primitives.Cone, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(0, 0.85f, 0), 1));

    private static Texture Noise(string name, uint dark, uint light)
    {
        const int s = 128;
        var t = new Texture(name, s, s);
        var a = EColor.FromHex(dark);
        var b = EColor.FromHex(light);
        var random = new SimRandom(name.Length * 31 + s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                var c = EColor.Lerp(a, b, random.Value());
                t.SetPixel(x, y, (byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));
            }
        return t;
    }
}
