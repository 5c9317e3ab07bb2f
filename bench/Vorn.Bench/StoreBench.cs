using System.Diagnostics;
using Vorn.Engine.Storage;

namespace Vorn.Bench;

/// <summary>
/// The save's writes under synchronous=NORMAL (survives a killed process) and FULL (survives a
/// power cut too: the log is synced before each write returns), on a directory of the temp
/// file system. The game writes only at moments of change, so what matters is one write's time.
/// </summary>
public static class StoreBench
{
    private const int Writes = 300;

    public static void Run()
    {
        Console.WriteLine($"store (SQLite WAL, {Writes} writes each, temp directory {Path.GetTempPath()}):");
        foreach (var sync in new[] { StoreSync.Normal, StoreSync.Full })
        {
            string dir = Path.Combine(Path.GetTempPath(), "vorn-store-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var open = Stopwatch.StartNew();
                using var store = SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch, StoreOpenOptions.Game with { Synchronous = sync });
                open.Stop();
                var single = Time(i => store.SetInt("SaveTotalScore", i));
                var group = Time(i => store.SetExclusive(i % 2 == 0 ? "Weapon_Rifle_Play" : "Weapon_Gun_Play", "w", ["Weapon_Gun_Play", "Weapon_Rifle_Play", "Weapon_Shotgun_Play", "Weapon_Minigun_Play", "Weapon_Howitzer_Play"]));
                string name = sync == StoreSync.Full ? "FULL  " : "NORMAL";
                Console.WriteLine($"  {name} open {open.Elapsed.TotalMilliseconds,6:0.0} ms | one write median {Ms(single, 0.5)} p99 {Ms(single, 0.99)} max {Ms(single, 1)} | group of 5 median {Ms(group, 0.5)} p99 {Ms(group, 0.99)}");
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static double[] Time(Action<int> write)
    {
        var t = new double[Writes];
        for (int i = 0; i < Writes; i++)
        {
            long start = Stopwatch.GetTimestamp();
            write(i);
            t[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(t);
        return t;
    }

    private static string Ms(double[] sorted, double q) =>
        $"{sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1)))],6:0.000} ms";
}
