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
        BotRun(probe: null, out _, out _, out _, out _);
        using var probe = probeAllocations ? new AllocProbe() : null;
        var times = BotRun(probe, out long allocated, out int frames, out long fightAllocated, out int fightFrames);
        if (probe != null)
            foreach (var (type, n) in probe.ByType.OrderByDescending(x => x.Value).Take(12)) Console.WriteLine($"  alloc sample {n,4} × {type}");
        times.Sort();
        Console.WriteLine($"headless level1 bot frame median {times[times.Count / 2]:0.0} us, p99 {times[(int)(times.Count * 0.99)]:0.0} us over {frames} frames");
        PrintAllocation(allocated, frames, fightAllocated, fightFrames);
    }

    private static void PrintAllocation(long allocated, int frames, long fightAllocated, int fightFrames)
    {
        Console.WriteLine($"headless level1 bot allocated {(double)allocated / Math.Max(1, frames):0.0} bytes per frame (second run, {allocated} B in {frames} frames)");
        Console.WriteLine($"headless level1 bot allocated {(double)fightAllocated / Math.Max(1, fightFrames):0.0} bytes per fight frame ({fightAllocated} B in {fightFrames} frames with an enemy engaged)");
    }

    /// <summary>Only the level-1 bot's allocation per frame (second run), for the fight figures.</summary>
    public static void AllocationOnly()
    {
        BotRun(probe: null, out _, out _, out _, out _);
        BotRun(probe: null, out long allocated, out int frames, out long fightAllocated, out int fightFrames);
        PrintAllocation(allocated, frames, fightAllocated, fightFrames);
    }

    /// <summary>
    /// One bot run of level 1. Fight frames are those that begin with an enemy's sight on the hero
    /// (the killing tap's frame among them): the figure the combat code answers for, apart from
    /// gold pickups and the finish, which write the save, and the removal of the dead.
    /// </summary>
    private static List<double> BotRun(AllocProbe? probe, out long allocated, out int frames, out long fightAllocated, out int fightFrames)
    {
        var context = VornGame.CreateContext(new MemoryKeyValueStore());
        bool finished = false;
        VornGame.EnableAutoplay(context, (_, _) => finished = true);
        var host = new HeadlessHost(context);
        host.Boot("level1");
        for (int i = 0; i < 300; i++) host.Frame(host.FrameTime); // warm-up: first hooks
        List<Vorn.Game.Combat.EnemySight> sights;
        using (context.Enter()) sights = GameObject.FindObjectsOfType<Vorn.Game.Combat.EnemySight>();
        bool Fighting()
        {
            foreach (var s in sights)
                if (!s.IsDestroyed && s.isVornVisible) return true;
            return false;
        }

        var times = new List<double>(60 * 60 * 5);
        allocated = 0;
        frames = 0;
        fightAllocated = 0;
        fightFrames = 0;
        while (!finished && frames < 60 * 60 * 5)
        {
            bool fight = Fighting();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(host.FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += a;
            if (fight) { fightAllocated += a; fightFrames++; }
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            frames++;
        }
        return times;
    }
}
