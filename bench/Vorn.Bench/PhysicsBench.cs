using System.Diagnostics;
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;

namespace Vorn.Bench;

/// <summary>
/// Physics timings on a level-sized scene: building a 512×512 terrain's collision, ray casts,
/// character moves over hills, and a fixed step with 20 trigger volumes, a walking character and
/// a few resting bodies. Prints one line per figure.
/// </summary>
public static class PhysicsBench
{
    private const int Size = 512;

    private static float Hills(float x, float z)
        => 6f + 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.043f) + 1.2f * MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.23f) + 0.4f * MathF.Sin(x * 0.77f + z * 0.41f);

    public static void Run()
    {
        Console.WriteLine("physics (Jitter2, single-threaded):");
        var data = BuildHeights();

        TerrainCollider? terrainCollider = null;
        CharacterController cc = null!;
        var defs = new[]
        {
            new SceneDefinition(0, "bench", _ =>
            {
                terrainCollider = AddTerrain(data);
                // props: 200 crates and trees scattered, 20 trigger zones along the route, 5 loose crates
                var rng = new Random(3);
                for (int i = 0; i < 200; i++)
                {
                    float x = 20f + (float)rng.NextDouble() * 470f, z = 20f + (float)rng.NextDouble() * 470f;
                    var go = GameObject.Create("Prop", new Vector3(x, Hills(x, z), z));
                    if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vector3(1.5f);
                    else
                    {
                        var cap = go.AddComponent<CapsuleCollider>();
                        cap.radius = 0.4f;
                        cap.height = 5f;
                    }
                }
                for (int i = 0; i < 20; i++)
                {
                    float x = 40f + i * 20f;
                    var go = GameObject.Create("Zone", new Vector3(x, Hills(x, 256f) + 1f, 256f));
                    var b = go.AddComponent<BoxCollider>();
                    b.size = new Vector3(4f, 3f, 4f);
                    b.isTrigger = true;
                }
                for (int i = 0; i < 5; i++)
                {
                    float x = 30f + i * 3f;
                    var go = GameObject.Create("Loose", new Vector3(x, Hills(x, 250f) + 1f, 250f));
                    go.AddComponent<BoxCollider>().size = new Vector3(1f);
                    go.AddComponent<Rigidbody>().mass = 10f;
                }
                var hero = GameObject.Create("Hero", new Vector3(20f, Hills(20f, 256f) + 0.05f, 256f));
                hero.tag = "Player";
                cc = hero.AddComponent<CharacterController>();
                cc.height = 1.8f;
                cc.radius = 0.4f;
                cc.center = new Vector3(0f, 0.9f, 0f);
                return Array.Empty<float>();
            }),
        };
        // a level is rebuilt for every attempt: time the physics build of a fresh copy after a first (cold) one
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var again = new EngineContext(new MemoryKeyValueStore(), defs);
            new HeadlessHost(again, TimeState.FixedDelta).Boot(0);
            using (again.Enter())
            {
                var sw = Stopwatch.StartNew();
                Physics.Raycast(new Vector3(1f, 100f, 1f), -Vector3.UnitY, 200f); // builds the world and every body
                if (attempt == 1) Report("scene physics build, warm (world, 512x512 terrain, 226 colliders)", sw.Elapsed.TotalMilliseconds, "ms");
            }
        }

        var ctx = new EngineContext(new MemoryKeyValueStore(), defs);
        var host = new HeadlessHost(ctx, TimeState.FixedDelta);
        host.Boot(0);

        using (ctx.Enter())
        {
            var world = ctx.Scenes.ActiveScene.Physics;
            world.Gravity = new Vector3(0f, -20f, 0f);
            Physics.Raycast(new Vector3(1f, 100f, 1f), -Vector3.UnitY, 200f); // builds the world and the scene's bodies

            // 1. terrain collision build (what every level attempt pays)
            var times = new List<double>();
            for (int i = 0; i < 15; i++)
            {
                var sw = Stopwatch.StartNew();
                terrainCollider!.enabled = false;
                Physics.Raycast(new Vector3(1f, 100f, 1f), -Vector3.UnitY, 200f);
                terrainCollider.enabled = true;
                Physics.Raycast(new Vector3(1f, 100f, 1f), -Vector3.UnitY, 200f); // rebuilds the field
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            Report($"terrain {Size}x{Size} collision build", Median(times), "ms");

            // 2. rays: long tap-like rays from above, and short sight rays near the ground
            var rng = new Random(11);
            var rays = new (Vector3 O, Vector3 D, float L)[4000];
            for (int i = 0; i < rays.Length; i++)
            {
                float x = 30f + (float)rng.NextDouble() * 450f, z = 30f + (float)rng.NextDouble() * 450f;
                if (i % 2 == 0)
                {
                    var o = new Vector3(x, Hills(x, z) + 25f, z);
                    var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -0.6f, (float)rng.NextDouble() - 0.5f));
                    rays[i] = (o, d, 200f);
                }
                else
                {
                    var o = new Vector3(x, Hills(x, z) + 1.2f, z);
                    var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f));
                    rays[i] = (o, d, 12f);
                }
            }
            int hits = 0;
            // warm up past the JIT's first tiers before timing anything
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 400)
                for (int i = 0; i < rays.Length; i++) if (Physics.Raycast(rays[i].O, rays[i].D, rays[i].L)) hits++;
            var rs = Stopwatch.StartNew();
            const int rounds = 5;
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < rays.Length; i++)
                    if (Physics.Raycast(rays[i].O, rays[i].D, rays[i].L)) hits++;
            Report("ray cast (terrain + 200 props, half long, half short)", rs.Elapsed.TotalMilliseconds * 1000.0 / (rounds * rays.Length), "µs");
        }

        // 3 and 4: the hero walks to and fro along the zones; a move per frame, one fixed step per frame
        // the machine may be busy: time three blocks after the warm-up and keep the quietest
        var moveTimes = new List<double>();
        var stepTimes = new List<double>();
        double bestMove = double.MaxValue, bestMoveP99 = 0, bestStep = double.MaxValue, bestStepP99 = 0;
        float vy = 0f;
        const int warmFrames = 2400, block = 800;
        for (int frame = 0; frame < warmFrames + 3 * block; frame++)
        {
            if (frame >= warmFrames && (frame - warmFrames) % block == 0)
            {
                Keep(moveTimes, ref bestMove, ref bestMoveP99);
                Keep(stepTimes, ref bestStep, ref bestStepP99);
            }
            using (ctx.Enter())
            {
                var g = ctx.Scenes.ActiveScene.Physics.Gravity;
                float dt = Time.deltaTime;
                vy += g.Y * dt;
                // back and forth along the zones: 1200 frames (192 units) each way
                float dir = (frame / 1200) % 2 == 0 ? 1f : -1f;
                var motion = (new Vector3(8f * dir, vy, 0f) + g) * dt;
                var sw = Stopwatch.StartNew();
                cc.Move(motion);
                moveTimes.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
                if (cc.isGrounded) vy = 0f;
            }
            var st = Stopwatch.StartNew();
            host.Step(1);
            stepTimes.Add(st.Elapsed.TotalMilliseconds * 1000.0);
        }
        Keep(moveTimes, ref bestMove, ref bestMoveP99);
        Keep(stepTimes, ref bestStep, ref bestStepP99);
        using (ctx.Enter())
            Console.WriteLine($"  (hero walked to and fro, now at x={cc.transform.position.X:F1}, grounded={cc.isGrounded})");
        Report("character Move over hills", bestMove, "µs", bestMoveP99);
        Report("frame with one fixed step (20 triggers, hero, 5 bodies, 226 colliders)", bestStep, "µs", bestStepP99);
    }

    /// <summary>Keeps the block with the lowest median, then starts a new block.</summary>
    private static void Keep(List<double> times, ref double bestMedian, ref double bestP99)
    {
        if (times.Count == 0) return;
        double m = Median(times);
        // the warm-up block never counts: it is cleared before the first timed block
        if (m < bestMedian && times.Count <= 800)
        {
            bestMedian = m;
            bestP99 = Percentile(times, 0.99);
        }
        times.Clear();
    }

    private static TerrainData BuildHeights()
    {
        var data = new TerrainData(Size + 1, new Vector3(Size, 40f, Size));
        for (int z = 0; z <= Size; z++)
            for (int x = 0; x <= Size; x++)
                data.SetHeight(x, z, Hills(x, z));
        data.MarkChanged();
        return data;
    }

    private static TerrainCollider AddTerrain(TerrainData data)
    {
        var go = new GameObject("Terrain");
        go.AddComponent<Terrain>().terrainData = data;
        return go.AddComponent<TerrainCollider>();
    }

    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var a = values.OrderBy(v => v).ToArray();
        return a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(p * a.Length))];
    }

    private static void Report(string what, double value, string unit, double? p99 = null)
        => Console.WriteLine(p99.HasValue ? $"  {what}: {value:F2} {unit} (p99 {p99.Value:F2})" : $"  {what}: {value:F2} {unit}");
}
