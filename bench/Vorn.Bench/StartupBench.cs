/*
 * Launches the game as a child process several times, picks two figures out of what it logs and
 * prints their medians. Run measures the binary beside the bench and, on request, a freshly
 * published one; for each, Measure has Times launch it repeatedly through Launch and match stderr
 * against one of the two generated patterns. Each pattern captures launch time first and build
 * time second, and that order is the field index Median is given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.Bench;

/// <summary>
/// Start-up as a player meets it: the built game binary launched afresh, five times each, and the
/// times it logs — launch to the menu's first frame in a window (needs a display), and launch to
/// the first level built (headless, the level built cold: content generation and JIT). With
/// <c>r2r</c> the same for a ReadyToRun publish of the game (made into a temporary directory).
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 5;

    public static void Run(string[] args)
    {
        string built = Path.Combine(AppContext.BaseDirectory, "vorn.dll");
        Measure("built binary", built);
        if (args.Contains("r2r"))
        {
            string dir = Path.Combine(Path.GetTempPath(), "vorn-r2r-bench");
            // Five steps up from an output directory such as
            // bench/Vorn.Bench/bin/Release/<framework> reach the repository root.
            string project = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Vorn.Desktop"));
            var publish = Launch("dotnet", ["publish", project, "-c", "Release", "-r", RuntimeId(), "--self-contained", "false",
                "-p:PublishReadyToRun=true", "-o", dir, "-v", "q"], out _);
            if (publish != 0) Console.WriteLine("  ReadyToRun publish failed");
            else Measure("ReadyToRun publish", Path.Combine(dir, "vorn.dll"));
        }
    }

    private static void Measure(string what, string dll)
    {
        Console.WriteLine($"start-up, {what} ({Runs} launches each, median; machine load {LoadAverage()}):");
        // A new name for each Measure call keeps saves of earlier benches out; the launches within
        // one call share the directory.
        string data = Path.Combine(Path.GetTempPath(), "vorn-startup-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var level = Times(dll, ["--headless", "--scene", "level1", "--frames", "1", "--log-level", "info", "--data-dir", data], LevelReady());
            Console.WriteLine($"  launch to level1 built (headless)  {Median(level, 0)} ms, of which the build {Median(level, 1)} ms");
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("  launch to the menu's first frame   (no display: run under xvfb-run)");
                return;
            }
            var menu = Times(dll, ["--scene", "menu", "--frames", "1", "--log-level", "info", "--data-dir", data], FirstFrame());
            Console.WriteLine($"  launch to the menu's first frame   {Median(menu, 0)} ms, of which the menu's build {Median(menu, 1)} ms");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A launch whose stderr has no matching line adds nothing, so the list can hold fewer than
    /// Runs entries or be empty. A line giving 840 ms after launch and 310 ms of build becomes
    /// [840, 310].
    /// </summary>
    private static List<double[]> Times(string dll, string[] args, Regex line)
    {
        var all = new List<double[]>();
        for (int i = 0; i < Runs; i++)
        {
            Launch("dotnet", [dll, .. args], out string err);
            var m = line.Match(err);
            if (m.Success)
                all.Add([double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)]);
        }
        return all;
    }

    /// <summary>
    /// Sorts one field on its own, so the two medians printed together may come from different
    /// launches. Five runs give index 2, the middle one; an even count gives the upper of the two
    /// middle values.
    /// </summary>
    private static string Median(List<double[]> runs, int field)
    {
        if (runs.Count == 0) return "?";
        var v = runs.Select(r => r[field]).Order().ToArray();
        return v[v.Length / 2].ToString("0", CultureInfo.InvariantCulture);
    }

    private static int Launch(string file, string[] args, out string stderr)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["CI"] = "true"; // no sound device: the figure is the game's, not the sound server's
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at once: if stdout were read to its end first, a child
        // blocked on a full stderr pipe would never exit.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        stderr = err.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// Builds the identifier that dotnet publish expects after -r, such as linux-x64 or osx-arm64.
    /// </summary>
    private static string RuntimeId() =>
        (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    private static string LoadAverage()
    {
        // The first field is the one-minute average. Where /proc is absent the read throws a kind
        // of IOException and a question mark is printed.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    [GeneratedRegex(@"scene: level1 ready (\d+) ms after launch \(built in (\d+) ms\)")]
    private static partial Regex LevelReady();

    [GeneratedRegex(@"window: first frame (\d+) ms after launch \(menu built in (\d+) ms\)")]
    private static partial Regex FirstFrame();
}
