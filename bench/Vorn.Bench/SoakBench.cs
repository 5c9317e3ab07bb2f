using System.Diagnostics;
using System.Globalization;
using Vorn.Game;
using Vorn.Game.Level;

namespace Vorn.Bench;

/// <summary>
/// The monkey on every scene over several seeds: minutes of random input each, the same counts
/// as <c>--monkey</c> prints, and the frame cost while it plays.
/// </summary>
public static class SoakBench
{
    /// <summary><c>soak [minutes per run] [seeds] [fps]</c>: two minutes and three seeds at 60 frames a second by default; a low fps plays long frames.</summary>
    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 2.0;
        int seeds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        double fps = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 60.0;
        int frames = (int)Math.Round(minutes * 60 * fps);
        int errors = 0, nonFinite = 0, offMap = 0, quits = 0, links = 0, runs = 0;
        double seconds = 0;
        foreach (var scene in VornGame.BuildList.Select(d => d.Name))
            for (int seed = 1; seed <= seeds; seed++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var r = MonkeyDriver.Run(scene, seed, frames, frameTime: (float)(1.0 / fps));
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.Summary} ({ms * 1000 / frames:0} µs per frame)"));
                foreach (var p in r.Problems) Console.WriteLine("  " + p);
                errors += r.Errors; nonFinite += r.NonFinite; offMap += r.OffMapFrames; quits += r.Quits; links += r.Links;
                seconds += r.Seconds;
                runs++;
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak {runs} runs: {seconds:0.0} s, {errors} errors, {nonFinite} non-finite, {offMap} off-map frames, {quits} quits, {links} links"));
        return errors + nonFinite + offMap == 0 ? 0 : 4;
    }
}
