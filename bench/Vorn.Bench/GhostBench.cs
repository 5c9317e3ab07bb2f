using System.Numerics;
using Vorn.Engine.Storage;
using Vorn.Game.Level;

namespace Vorn.Bench;

/// <summary>
/// What the ghost costs to draw: level 1 in the real window with and without a kept run whose
/// ghost stands on the start line in full view in front of the hero, in alternating runs; the
/// medians of frames per second and CPU per frame, and the ratio with to without.
/// </summary>
public static class GhostBench
{
    public static void Run(int? quality = null, int rounds = 3, int frames = 300)
    {
        var with = new List<(double Fps, double Cpu)>();
        var without = new List<(double Fps, double Cpu)>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool ghost in new[] { false, true })
            {
                using var run = RenderBench.Start("level1", quality, 1280, 720, autoplay: false, store: ghost ? StoreWithGhost() : null);
                if (run == null) return;
                using (run.Host.Context.Enter())
                {
                    bool shown = Vorn.Engine.Core.GameObject.FindObjectOfType<GhostRunner>()?.Model != null;
                    if (shown != ghost) throw new InvalidOperationException($"the ghost is {(shown ? "shown" : "missing")} in the run {(ghost ? "with" : "without")} it");
                }
                var (fps, cpu, _) = RenderBench.MeasureWithMain(frames, () => run.Host.Frame(1f / 60f));
                (ghost ? with : without).Add((fps, cpu));
            }
        }
        double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a[a.Length / 2]; }
        double fw = Median(with.Select(x => x.Fps)), fo = Median(without.Select(x => x.Fps));
        Console.WriteLine($"ghost level1 with {fw:0.0} fps cpu {Median(with.Select(x => x.Cpu)):0.0} ms/frame, without {fo:0.0} fps cpu {Median(without.Select(x => x.Cpu)):0.0} ms/frame, ratio {fw / fo:0.00}");
    }

    /// <summary>A save whose level-1 record has a ghost waiting on the start line, 6 m in front of the hero's spawn.</summary>
    private static MemoryKeyValueStore StoreWithGhost()
    {
        var store = new MemoryKeyValueStore();
        var spawn = SpawnOfLevel1();
        var poses = new GhostPose[GhostTrack.PoseCount(100, 10_000)];
        for (int i = 0; i < poses.Length; i++) poses[i] = new GhostPose(spawn.At + spawn.Forward * (6f + i * 0.5f), spawn.Heading, 1, i % 7 / 7f);
        store.SetInt("0HScoreLevel1GP", 10_000);
        store.Write(new StoreBatch().SetTrack("level1", new GhostTrack(100, 10_000, poses).Encode(out _)!));
        return store;
    }

    private static (Vector3 At, Vector3 Forward, float Heading) SpawnOfLevel1()
    {
        var ctx = Vorn.Game.VornGame.CreateContext(new MemoryKeyValueStore(), new Vorn.Engine.Core.EngineOptions());
        var host = new Vorn.Engine.Hosting.HeadlessHost(ctx);
        host.Boot("level1");
        using (ctx.Enter())
        {
            var hero = Vorn.Engine.Core.GameObject.Find("Vorn")!.transform;
            var f = hero.forward;
            return (hero.position, f, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        }
    }
}
