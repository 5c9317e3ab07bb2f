using System.Diagnostics;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;

namespace Vorn.Bench;

/// <summary>Level 1 with the bot, headless: frame cost, allocation per frame, and the scene build time.</summary>
public static class HeadlessBench
{
    public static void Run(bool probeAllocations = false)
    {
        // scene build: a fresh level for every attempt, so this is paid on every restart
        var builds = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var ctx = VornGame.CreateContext(new MemoryKeyValueStore());
            var sw = Stopwatch.StartNew();
            using (ctx.Enter()) ctx.Scenes.LoadScene("level1");
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        builds.Sort();
        Console.WriteLine($"build level1 median {builds[builds.Count / 2]:0.0} ms (first {builds.Max():0.0} ms, cold)");

        // The first run warms what is built once per process (message tables, content, the JIT);
        // the second is the one a player's every later attempt looks like.
        BotRun(probe: null, out _, out _);
        using var probe = probeAllocations ? new AllocProbe() : null;
        var times = BotRun(probe, out long allocated, out int frames);
        if (probe != null)
            foreach (var (type, n) in probe.ByType.OrderByDescending(x => x.Value).Take(12)) Console.WriteLine($"  alloc sample {n,4} × {type}");
        times.Sort();
        Console.WriteLine($"headless level1 bot frame median {times[times.Count / 2]:0.0} us, p99 {times[(int)(times.Count * 0.99)]:0.0} us over {frames} frames");
        Console.WriteLine($"headless level1 bot allocated {(double)allocated / Math.Max(1, frames):0.0} bytes per frame (second run)");
    }

    /// <summary>Only the level-1 bot's allocation per frame (second run), for the fight figures.</summary>
    public static void AllocationOnly()
    {
        BotRun(probe: null, out _, out _);
        BotRun(probe: null, out long allocated, out int frames);
        Console.WriteLine($"headless level1 bot allocated {(double)allocated / Math.Max(1, frames):0.0} bytes per frame (second run)");
    }

    private static List<double> BotRun(AllocProbe? probe, out long allocated, out int frames)
    {
        var context = VornGame.CreateContext(new MemoryKeyValueStore());
        bool finished = false;
        VornGame.EnableAutoplay(context, (_, _) => finished = true);
        var host = new HeadlessHost(context);
        host.Boot("level1");
        for (int i = 0; i < 300; i++) host.Frame(host.FrameTime); // warm-up: first hooks

        var times = new List<double>(60 * 60 * 5);
        allocated = 0;
        frames = 0;
        while (!finished && frames < 60 * 60 * 5)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(host.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            frames++;
        }
        return times;
    }
}
