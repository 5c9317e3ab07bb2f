/*
 * Runs one crowded fight in a headless host and prints the median and 99th percentile frame time
 * and the bytes allocated per frame. Run hands Build to the engine as the only scene, boots it,
 * plays 1500 frames unmeasured, then measures 3600. Build lays the ground, the shell, the hero and
 * the enemies listed in Six. Scene objects are looked up only with the context entered.
 */
using System.Diagnostics;
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Combat;
using Vorn.Game.Scenes;

namespace Vorn.Bench;

/// <summary>
/// The busiest fight: six enemies of four kinds engaging the standing hero at once, headless.
/// Frame cost and allocation per frame after warm-up.
/// </summary>
public static class FightBench
{
    private static readonly EnemyPlacement[] Six =
    {
        new(EnemyKind.Tulsgorn, 58f, 40f, 180f),
        new(EnemyKind.Tulsgorn, 70f, 40f, 180f),
        new(EnemyKind.Pirate, 54f, 36f, 150f),
        new(EnemyKind.Pirate, 74f, 36f, 210f),
        new(EnemyKind.PirateBoss, 64f, 42f, 180f),
        new(EnemyKind.Zuzira, 64f, 39f, 180f),
    };

    public static void Run(bool probeAllocations = false)
    {
        var scenes = new[] { new SceneDefinition(0, "fight", Build) };
        var ctx = new EngineContext(new MemoryKeyValueStore(), scenes, new EngineOptions { Seed = 5 });
        var host = new HeadlessHost(ctx);
        host.Boot("fight");
        for (int i = 0; i < 1500; i++) host.Frame(host.FrameTime); // warm-up: everyone engages, the JIT settles
        int engaged;
        // Counted once, before the measuring starts, so the printed figure is the number in sight
        // of the hero when the warm-up ended.
        using (ctx.Enter()) engaged = GameObject.FindObjectsOfType<EnemySight>().Count(s => s.isVornVisible);

        var times = new List<double>(3600);
        // Created after the warm-up, so start-up garbage stays out of the samples; with null, the
        // using disposes nothing.
        using var probe = probeAllocations ? new AllocProbe() : null;
        long allocated = 0;
        for (int i = 0; i < 3600; i++)
        {
            // The byte counter is read outside both timestamps, which keeps its own cost out of
            // the frame time.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(host.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }
        if (probe != null)
            foreach (var (type, n) in probe.ByType.OrderByDescending(x => x.Value).Take(12)) Console.WriteLine($"  alloc sample {n,4} × {type}");
        // The figures below are picked by rank, so the list must be sorted first: of 3600 times,
        // index 1800 is the median and index 3564 the p99.
        times.Sort();
        Console.WriteLine($"fight of six ({engaged} engaged) frame median {times[times.Count / 2]:0.0} us, p99 {times[(int)(times.Count * 0.99)]:0.0} us, allocated {allocated / 3600.0:0.0} bytes per frame ({allocated} B in 3600 frames)");
    }

    private static IEnumerable<float> Build(Scene scene)
    {
        LevelKit.Sky(scene, Color.White, Color.White, Color.White, 100f, 300f);
        var terrain = LevelKit.BuildTerrain(128f, (_, _) => 2f);
        var parts = new LevelParts { Terrain = terrain };
        LevelKit.BuildShell(parts);
        LevelKit.BuildHero(parts, new Vector3(64f, 2f, 30f), 0f);
        LevelKit.BuildMovementButtons(parts);
        Enemies.Place(parts, Six);
        yield return 1f;
    }
}
