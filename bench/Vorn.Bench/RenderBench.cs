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
using Vorn.Game.Shell;
using EColor = Vorn.Engine.Rendering.Color;
using EMesh = Vorn.Engine.Rendering.Mesh;
using EMaterial = Vorn.Engine.Rendering.Material;

namespace Vorn.Bench;

/// <summary>
/// Rendered frames per second in the real window (1280×720; under Xvfb that is software GL)
/// against two peers that draw the same triangles (the pieces our renderer drew in one frame):
/// a bare raylib program (default shader: no lighting, fog, sky or UI), and a fair one with the
/// least shader that gives the same look (one directional light per vertex, fog, one texture).
/// The ratio to the bare peer is what the look and our renderer cost together; the ratio to the
/// fair peer is what our renderer adds beyond the look. The three alternate in rounds and the
/// medians are reported, so a busy machine hurts them alike. Also the CPU time per frame (all
/// threads, software GL included) and the managed bytes allocated per frame once warmed up.
/// </summary>
public static class RenderBench
{
    /// <param name="scene">"synthetic" (a level-like test scene built here) or a game scene such as "level1".</param>
    /// <param name="quality">the graphics level (0..5) our renderer draws at; null keeps the default.</param>
    /// <param name="autoplay">let the bot run the level (game scenes only); the peers still draw the first measured frame.</param>
    /// <param name="playSeconds">when set, the level is measured in play rather than at its opening: the intros count as seen, the bot runs the level, and the frame recorded for the peers is taken after this many seconds of play.</param>
    public static void Run(string scene = "level1", int? quality = null, int frames = 600, int rounds = 5, int width = 1280, int height = 720, bool autoplay = false, int? playSeconds = null)
    {
        using var run = playSeconds is int seconds
            ? Start(scene, quality, width, height, autoplay: true, store: IntrosSeen(), warmFrames: seconds * 60)
            : Start(scene, quality, width, height, autoplay);
        if (run == null) return;
        var (host, presenter) = (run.Host, run.Presenter);
        var stats = presenter.Scene.Stats;
        // The peers draw the frame ours drew last: taken again at the start of every round, as the
        // camera (the intro's flight, the bot's run) moves on and ours with it.
        (BarePeer, FairPeer) Peers(List<RecordedDraw> drawn) =>
            (new BarePeer(drawn, presenter.Scene.DrawnCamera!), new FairPeer(drawn, presenter.Scene.DrawnCamera!, host.Context.Scenes.ActiveScene.Render));
        var (bare, fair) = Peers(run.Drawn);

        // more rounds steady the medians on a busy machine: VORN_BENCH_ROUNDS=20
        if (int.TryParse(Environment.GetEnvironmentVariable("VORN_BENCH_ROUNDS"), out var asked) && asked > 0) { frames = frames / rounds * asked; rounds = asked; }
        int perRound = Math.Max(30, frames / rounds);
        var ours = new List<double>();
        var bareFps = new List<double>();
        var fairFps = new List<double>();
        var toBare = new List<double>();
        var toFair = new List<double>();
        var fairToBare = new List<double>();
        var cpuOurs = new List<double>();
        var cpuBare = new List<double>();
        var cpuFair = new List<double>();
        var mainOurs = new List<double>();
        long allocated = 0, renderAllocated = 0, largestDrawing = 0, pickupAllocated = 0;
        int allocatingFrames = 0, pickupFrames = 0;
        int measured = 0;
        // A gold bar taken writes the save: its new list text is new data, counted apart.
        bool collected = false;
        Action<Vorn.Game.Level.GemCounter> onCollected = _ => collected = true;
        Vorn.Game.Level.GemCounter.Collected += onCollected;
        for (int r = 0; r < rounds; r++)
        {
            if (r > 0)
            {
                bare.Dispose();
                fair.Dispose();
                (bare, fair) = Peers(RecordFrame(host, presenter));
            }
            var (o, co, mo) = MeasureWithMain(perRound, () =>
            {
                collected = false;
                // only the frame itself: the measuring around it allocates on its own
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                host.Frame(Dt);
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                allocated += frameBytes;
                measured++;
                if (collected) { pickupAllocated += frameBytes; pickupFrames++; }
                long bytes = presenter.LastFrameAllocatedBytes;
                renderAllocated += bytes;
                if (bytes > 0) allocatingFrames++;
                largestDrawing = Math.Max(largestDrawing, bytes);
            });
            var (b, cb) = Measure(perRound, bare.Frame);
            var (f, cf) = Measure(perRound, fair.Frame);
            ours.Add(o);
            bareFps.Add(b);
            fairFps.Add(f);
            toBare.Add(o / b);
            toFair.Add(o / f);
            fairToBare.Add(f / b);
            cpuOurs.Add(co);
            mainOurs.Add(mo);
            cpuBare.Add(cb);
            cpuFair.Add(cf);
        }
        Vorn.Game.Level.GemCounter.Collected -= onCollected;
        bare.Dispose();
        fair.Dispose();
        string at = $"{scene} q{host.Context.Quality.Level}";
        Console.WriteLine($"render {at} {Median(ours):0.0} fps vs bare {Median(bareFps):0.0} fps (ratio {Median(toBare):0.00}) vs fair {Median(fairFps):0.0} fps (ratio {Median(toFair):0.00})");
        // what the look alone costs against the bare peer: the fair peer draws the same triangles
        // with the least shader that gives the look, at the window's size, with no sky, UI or upscale
        Console.WriteLine($"render {at} the fair peer itself reads {Median(fairToBare):0.00} of the bare (rounds {Join(fairToBare)})");
        Console.WriteLine($"render {at} cpu {Median(cpuOurs):0.0} ms/frame (main thread {Median(mainOurs):0.0}) vs bare {Median(cpuBare):0.0} vs fair {Median(cpuFair):0.0}; "
            + $"rounds to bare {Join(toBare)}, to fair {Join(toFair)} (the peers' frame taken anew for each round)");
        Console.WriteLine($"render {at} {width}x{height} (3D at {presenter.Scene.TargetWidth}x{presenter.Scene.TargetHeight}): {stats.Triangles} triangles in {stats.DrawCalls} draws "
            + $"({stats.Renderers} renderers, {stats.Culled} culled, {stats.Merged} merged into {stats.Batches} batches, {stats.TerrainChunks} ground chunks, {stats.FarChunks} of them far, {stats.LowDetail} low-detail meshes); cpus {Environment.ProcessorCount}, load {LoadAverage()}");
        Console.WriteLine($"render {at} allocations {allocated / (double)measured:0.0} B/frame in all ({allocated} B in {measured} frames; {allocated - pickupAllocated} B outside the {pickupFrames} frames that took gold and wrote the save; "
            + $"{renderAllocated / (double)measured:0.0} B/frame drawing: {allocatingFrames} of {measured} frames allocated, the largest {largestDrawing} B)");
    }

    /// <summary>Where our frame's wall time goes, phase by phase: the game's update, preparing the scene, sending the 3D scene, the pass up to the window, the UI, presenting.</summary>
    public static void Phases(string scene = "level5", int? quality = null, int frames = 600, int? playSeconds = null, int width = 1280, int height = 720)
    {
        using var run = playSeconds is int seconds
            ? Start(scene, quality, width, height, autoplay: true, store: IntrosSeen(), warmFrames: seconds * 60)
            : Start(scene, quality, width, height, autoplay: false);
        if (run == null) return;
        var sums = new double[6];
        double tick = 1000.0 / Stopwatch.Frequency;
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            run.Host.Frame(Dt);
            long whole = Stopwatch.GetTimestamp() - f0;
            var p = run.Presenter.Phases;
            sums[0] += (whole - p.Prepare - p.Scene - p.Post - p.Ui - p.Present) * tick;
            sums[1] += p.Prepare * tick;
            sums[2] += p.Scene * tick;
            sums[3] += p.Post * tick;
            sums[4] += p.Ui * tick;
            sums[5] += p.Present * tick;
        }
        double fps = frames / all.Elapsed.TotalSeconds;
        string[] names = { "update", "prepare", "scene", "to window", "ui", "present" };
        Console.WriteLine($"render phases {scene} q{run.Host.Context.Quality.Level} {fps:0.0} fps: " + string.Join(", ", names.Select((n, i) => $"{n} {sums[i] / frames:0.00}")) + $" ms/frame; load {LoadAverage()}");
    }

    /// <summary>Where the frame goes: our frame with one part left out at a time, in alternating rounds.</summary>
    public static void Parts(string scene = "level1", int? quality = null, int frames = 300, int rounds = 3, int width = 1280, int height = 720, int? playSeconds = null)
    {
        using var run = playSeconds is int seconds
            ? Start(scene, quality, width, height, autoplay: true, store: IntrosSeen(), warmFrames: seconds * 60)
            : Start(scene, quality, width, height, autoplay: false);
        if (run == null) return;
        // the three last variants draw everything, with one of the savings turned off
        var variants = new (string Name, FrameParts Skip, bool FarDetailed, bool FullMeshes, bool RaylibUpscale, bool FullSky)[]
        {
            ("whole frame", FrameParts.None, false, false, false, false),
            ("full sky", FrameParts.None, false, false, false, true),
            ("without sky", FrameParts.Sky, false, false, false, false),
            ("without ground", FrameParts.Ground, false, false, false, false),
            ("without objects", FrameParts.Objects, false, false, false, false),
            ("without UI", FrameParts.Ui, false, false, false, false),
            ("without 3D", FrameParts.Sky | FrameParts.Ground | FrameParts.Objects, false, false, false, false),
            ("nothing drawn", FrameParts.Sky | FrameParts.Ground | FrameParts.Objects | FrameParts.Ui, false, false, false, false),
            ("far ground full", FrameParts.None, true, false, false, false),
            ("far meshes full", FrameParts.None, false, true, false, false),
            ("raylib upscale", FrameParts.None, false, false, true, false),
        };
        var fps = variants.Select(_ => new List<double>()).ToArray();
        var cpu = variants.Select(_ => new List<double>()).ToArray();
        int perRound = Math.Max(30, frames / rounds);
        var sceneRenderer = run.Presenter.Scene;
        for (int r = 0; r < rounds; r++)
            for (int v = 0; v < variants.Length; v++)
            {
                sceneRenderer.Skip = variants[v].Skip;
                sceneRenderer.KeepFarGroundDetailed = variants[v].FarDetailed;
                sceneRenderer.KeepFullMeshes = variants[v].FullMeshes;
                run.Presenter.Post.RaylibUpscale = variants[v].RaylibUpscale;
                sceneRenderer.KeepFullSky = variants[v].FullSky;
                var (f, c) = Measure(perRound, () => run.Host.Frame(Dt));
                fps[v].Add(f);
                cpu[v].Add(c);
            }
        sceneRenderer.Skip = FrameParts.None;
        sceneRenderer.KeepFarGroundDetailed = false;
        sceneRenderer.KeepFullMeshes = false;
        run.Presenter.Post.RaylibUpscale = false;
        sceneRenderer.KeepFullSky = false;
        run.Host.Frame(Dt);
        Console.WriteLine($"render parts {scene} q{run.Host.Context.Quality.Level} the sky pass shades the top {sceneRenderer.Stats.SkyShare:P0} of the picture");
        double whole = 1000.0 / Median(fps[0]);
        for (int v = 0; v < variants.Length; v++)
        {
            double ms = 1000.0 / Median(fps[v]);
            Console.WriteLine($"render parts {scene} q{run.Host.Context.Quality.Level} {variants[v].Name,-16} {Median(fps[v]),6:0.0} fps {ms,6:0.0} ms/frame ({ms - whole:+0.0;-0.0} ms) cpu {Median(cpu[v]),6:0.0} ms/frame");
        }
    }

    /// <summary>
    /// The default-preset decision: our frames on level 1 and level 5 at Good and at Fast,
    /// alternating in rounds within one window (so a changing load hurts both alike), with the
    /// machine's load average. Good stays the default when it keeps 60 fps on both levels; Fast
    /// is the answer when Good falls short and Fast does not.
    /// </summary>
    public static void Presets(int frames = 600, int rounds = 5)
    {
        int[] levels = { GraphicsQuality.Good, 1 };
        var worst = new double[levels.Length];
        Array.Fill(worst, double.MaxValue);
        foreach (var scene in new[] { "level1", "level5" })
        {
            using var run = Start(scene, levels[0], 1280, 720, autoplay: false);
            if (run == null) return;
            var fps = levels.Select(_ => new List<double>()).ToArray();
            var cpu = levels.Select(_ => new List<double>()).ToArray();
            int perRound = Math.Max(30, frames / rounds);
            for (int r = 0; r < rounds; r++)
                for (int l = 0; l < levels.Length; l++)
                {
                    run.Host.Context.Quality.Level = levels[l];
                    var (f, c) = Measure(perRound, () => run.Host.Frame(Dt));
                    fps[l].Add(f);
                    cpu[l].Add(c);
                }
            var parts = new List<string>();
            for (int l = 0; l < levels.Length; l++)
            {
                var p = GraphicsQuality.Presets[levels[l]];
                worst[l] = Math.Min(worst[l], Median(fps[l]));
                parts.Add($"{p.Name} (q{p.Level}) {Median(fps[l]):0.0} fps cpu {Median(cpu[l]):0.0} ms/frame");
            }
            Console.WriteLine($"render presets {scene}: {string.Join(", ", parts)}; load {LoadAverage()}, cpus {Environment.ProcessorCount}");
        }
        string verdict = worst[0] >= 60.0 ? "Good keeps 60 fps on both levels: keep Good as the default"
            : worst[1] >= 60.0 ? "Good falls short of 60 fps and Fast keeps it: Fast is the default this machine asks for"
            : "neither keeps 60 fps here (a busy machine, or one slower than the target): no change";
        Console.WriteLine($"render presets: {verdict}");
        if (double.TryParse(LoadAverage(), System.Globalization.CultureInfo.InvariantCulture, out var load) && load > 1.5)
            Console.WriteLine($"render presets: the machine was busy (load {load:0.0}): run again on a quiet one before changing the default");
    }

    /// <summary>The 1-minute load average (how busy the machine was while measuring).</summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>Only our frames, for a profiler to look at: <paramref name="frames"/> of them after the warm-up.</summary>
    public static void Loop(string scene = "level1", int? quality = null, int frames = 600)
    {
        using var run = Start(scene, quality, 1280, 720, autoplay: false);
        if (run == null) return;
        var (fps, cpu, main) = MeasureWithMain(frames, () => run.Host.Frame(Dt));
        Console.WriteLine($"render loop {scene} q{run.Host.Context.Quality.Level} {fps:0.0} fps cpu {cpu:0.0} ms/frame, main thread {main:0.0} ms/frame");
    }

    private const float Dt = 1f / 60f;

    internal sealed class BenchRun : IDisposable
    {
        public required GameHost Host;
        public required FramePresenter Presenter;
        public required IDisposable Window;
        public required List<RecordedDraw> Drawn;

        public void Dispose()
        {
            Presenter.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>The frame the bench measures, as a PNG (to see what the figures are of).</summary>
    public static void Shot(string scene, int? quality, string path, int? playSeconds = null)
    {
        using var run = playSeconds is int seconds
            ? Start(scene, quality, 1280, 720, autoplay: true, capture: path, store: IntrosSeen(), warmFrames: seconds * 60)
            : Start(scene, quality, 1280, 720, autoplay: false, capture: path);
        if (run != null) Console.WriteLine($"render shot {scene} q{run.Host.Context.Quality.Level}: {path}");
    }

    /// <summary>A fresh save on which the five levels' intros were already seen, so a level opens straight into play.</summary>
    internal static IKeyValueStore IntrosSeen()
    {
        var store = new MemoryKeyValueStore();
        for (int level = 1; level <= 5; level++) store.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
        return store;
    }

    internal static BenchRun? Start(string scene, int? quality, int width, int height, bool autoplay, string? capture = null, IKeyValueStore? store = null, int warmFrames = 120)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.WriteLine($"render {scene}: {DisplayCheck.NoDisplayMessage} (xvfb-run -a -s \"-screen 0 1280x720x24\" …)");
            return null;
        }
        var ctx = scene == "synthetic"
            ? new EngineContext(new MemoryKeyValueStore(), new[] { new SceneDefinition(0, "synthetic", BuildSynthetic) }, new EngineOptions { ScreenWidth = width, ScreenHeight = height })
            : VornGame.CreateContext(store ?? new MemoryKeyValueStore(), new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        if (quality is int q) ctx.Quality.Level = q;
        if (autoplay && scene != "synthetic") VornGame.EnableAutoplay(ctx, (_, _) => { });
        var host = new GameHost(ctx);
        host.Boot(scene);

        var window = DesktopWindow.Open(new WindowOptions { Width = width, Height = height, Unthrottled = true, Title = "Vorn render bench" });
        var presenter = new FramePresenter(ctx);
        presenter.Gpu.KeepCpuCopies = true;
        host.Render = presenter.Render;
        for (int i = 0; i < warmFrames; i++)
        {
            window.SyncScreen(ctx.Screen);
            host.Frame(Dt);
        }
        presenter.CapturePath = capture;
        var drawn = RecordFrame(host, presenter);
        return new BenchRun { Host = host, Presenter = presenter, Window = window, Drawn = drawn };
    }

    /// <summary>Runs one frame and returns the pieces our renderer drew in it (what the peers repeat).</summary>
    private static List<RecordedDraw> RecordFrame(GameHost host, FramePresenter presenter)
    {
        presenter.Scene.Record = new();
        host.Frame(Dt);
        var drawn = presenter.Scene.Record.ToList();
        presenter.Scene.Record = null;
        return drawn;
    }

    /// <summary>Frames per second and CPU milliseconds per frame (all threads) over <paramref name="frames"/> frames, after five to warm up.</summary>
    private static (double Fps, double CpuMs) Measure(int frames, Action frame)
    {
        var (fps, cpu, _) = MeasureWithMain(frames, frame);
        return (fps, cpu);
    }

    /// <summary>As <see cref="Measure"/>, plus the CPU milliseconds per frame of the calling thread alone (the game, our renderer and GL's vertex work: the part no core count shares out).</summary>
    internal static (double Fps, double CpuMs, double MainMs) MeasureWithMain(int frames, Action frame)
    {
        for (int i = 0; i < 5; i++) frame();
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var c0 = proc.TotalProcessorTime;
        double m0 = ThreadCpuMs();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        double fps = frames / sw.Elapsed.TotalSeconds;
        double m1 = ThreadCpuMs();
        proc.Refresh();
        return (fps, (proc.TotalProcessorTime - c0).TotalMilliseconds / frames, (m1 - m0) / frames);
    }

    /// <summary>This thread's user and system time so far, from /proc (clock ticks of 10 ms; NaN where there is no /proc).</summary>
    private static double ThreadCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // after the name: state is field 3, utime 14 and stime 15
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    private static string Join(List<double> values) => string.Join(" ", values.Select(x => x.ToString("0.00")));

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    /// <summary>A piece as raylib's own mesh: positions, normals and texture coordinates (scaled as the material tiles them).</summary>
    private static unsafe Raylib_cs.Mesh Upload(GpuPiece p, Vector2 uvScale)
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
            m.TexCoords[i * 2] = v[i].UV.X * uvScale.X;
            m.TexCoords[i * 2 + 1] = v[i].UV.Y * uvScale.Y;
        }
        for (int i = 0; i < idx.Length; i++) m.Indices[i] = idx[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>raylib's own right-handed camera: the same view, mirrored in z like the world.</summary>
    private static Camera3D PeerCamera(Vorn.Engine.Rendering.Camera cam)
    {
        var f = GlFrame.FlipZ;
        var t = cam.transform;
        return new Camera3D(Vector3.Transform(t.position, f), Vector3.Transform(t.position + t.forward, f), Vector3.TransformNormal(t.up, f),
            cam.fieldOfView, cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    /// <summary>raylib on its own: the same pieces uploaded with UploadMesh, drawn with DrawMesh and the default material.</summary>
    private sealed class BarePeer : IDisposable
    {
        private readonly List<Raylib_cs.Mesh> meshes = new();
        private readonly (Raylib_cs.Mesh Mesh, Matrix4x4 Transform)[] draws;
        private readonly Raylib_cs.Material material;
        private readonly Camera3D camera;

        public BarePeer(List<RecordedDraw> drawn, Vorn.Engine.Rendering.Camera cam)
        {
            var uploaded = new Dictionary<GpuPiece, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var d in drawn)
                if (!uploaded.ContainsKey(d.Piece))
                {
                    var m = Upload(d.Piece, Vector2.One);
                    uploaded[d.Piece] = m;
                    meshes.Add(m);
                }
            material = Raylib.LoadMaterialDefault();
            camera = PeerCamera(cam);
            draws = drawn.Select(d => (uploaded[d.Piece], Matrix4x4.Transpose(d.Model * GlFrame.FlipZ))).ToArray();
        }

        public void Frame()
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

    /// <summary>
    /// The same pieces with the least shader that gives our look: the sun per vertex, linear fog
    /// by view depth, one texture times a tint. One raylib material per texture and tint.
    /// </summary>
    private sealed unsafe class FairPeer : IDisposable
    {
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            uniform mat4 mvp;
            uniform mat4 matNormal;
            uniform vec3 sunDir;
            uniform vec3 sunColor;
            uniform vec3 ambient;
            uniform vec2 fogRange;
            out vec2 fragTexCoord;
            out vec4 lightFog;
            void main()
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
                float fog = clamp((gl_Position.w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                lightFog = vec4(ambient + sunColor * max(dot(n, -sunDir), 0.0), fog);
                fragTexCoord = vertexTexCoord;
            }
            """;

        private const string Fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 lightFog;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;
            uniform vec3 fogColor;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
                finalColor = vec4(mix(c.rgb * lightFog.rgb, fogColor, lightFog.a), c.a);
            }
            """;

        private readonly List<Raylib_cs.Mesh> meshes = new();
        private readonly List<Raylib_cs.Material> materials = new();
        private readonly (Raylib_cs.Mesh Mesh, Raylib_cs.Material Material, Matrix4x4 Transform)[] draws;
        private readonly Shader shader;
        private readonly Camera3D camera;
        private readonly Raylib_cs.Color clear;

        public FairPeer(List<RecordedDraw> drawn, Vorn.Engine.Rendering.Camera cam, RenderSettings rs)
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            var sun = rs.sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(rs.sunDirection) : -Vector3.UnitY;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunDir"), Vector3.TransformNormal(sun, GlFrame.FlipZ), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "sunColor"), new Vector3(rs.sunColor.r, rs.sunColor.g, rs.sunColor.b) * rs.sunIntensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), new Vector3(rs.ambientLight.r, rs.ambientLight.g, rs.ambientLight.b), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), rs.fog ? new Vector2(rs.fogStart, rs.fogEnd) : new Vector2(1e6f, 2e6f), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), new Vector3(rs.fogColor.r, rs.fogColor.g, rs.fogColor.b), ShaderUniformDataType.Vec3);
            clear = new Raylib_cs.Color((byte)(rs.skyHorizon.r * 255), (byte)(rs.skyHorizon.g * 255), (byte)(rs.skyHorizon.b * 255), (byte)255);

            // the texture tiles as ours does (the ground's tiling, a material's scale): a texture
            // stretched once across the ground would cost far less to sample than ours does
            var uploaded = new Dictionary<(GpuPiece, Vector2), Raylib_cs.Mesh>();
            var looks = new Dictionary<(uint, Vector4), Raylib_cs.Material>();
            draws = new (Raylib_cs.Mesh, Raylib_cs.Material, Matrix4x4)[drawn.Count];
            for (int i = 0; i < drawn.Count; i++)
            {
                var d = drawn[i];
                if (!uploaded.TryGetValue((d.Piece, d.UvScale), out var mesh))
                {
                    mesh = Upload(d.Piece, d.UvScale);
                    uploaded[(d.Piece, d.UvScale)] = mesh;
                    meshes.Add(mesh);
                }
                if (!looks.TryGetValue((d.TextureId, d.Tint), out var mat))
                {
                    mat = Raylib.LoadMaterialDefault();
                    mat.Shader = shader;
                    mat.Maps[0].Texture = new Texture2D { Id = d.TextureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    mat.Maps[0].Color = new Raylib_cs.Color((byte)(d.Tint.X * 255), (byte)(d.Tint.Y * 255), (byte)(d.Tint.Z * 255), (byte)(d.Tint.W * 255));
                    looks[(d.TextureId, d.Tint)] = mat;
                    materials.Add(mat);
                }
                draws[i] = (mesh, mat, Matrix4x4.Transpose(d.Model * GlFrame.FlipZ));
            }
            camera = PeerCamera(cam);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, material, transform) in draws) Raylib.DrawMesh(mesh, material, transform);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in meshes) Raylib.UnloadMesh(m);
            // the textures belong to our renderer: free only the material's own map array
            foreach (var m in materials) Raylib.MemFree(m.Maps);
            Raylib.UnloadShader(shader);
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
