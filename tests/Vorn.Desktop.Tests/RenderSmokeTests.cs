using Vorn.Engine.Rendering;

namespace Vorn.Desktop.Tests;

[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>A theory that needs a display: DISPLAY (or WAYLAND_DISPLAY) set, or xvfb-run to make one.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay() && RenderRun.XvfbRun() == null)
            Skip = "no DISPLAY and no xvfb-run: the window smoke test needs a display (run under xvfb-run, or install xvfb)";
    }
}

/// <summary>Runs <see cref="RenderChild"/> in its own process (under xvfb-run when there is no display) and reads its screenshot.</summary>
public static class RenderRun
{
    public static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Where a rerun of a crashed child is reported: the running test's output. The window tests
    /// run one at a time (their collection is not parallel), and each sets this in its constructor.
    /// </summary>
    public static ITestOutputHelper? Log { get; set; }

    /// <summary>Runs after the first when a child died by a signal before it wrote its screenshot.</summary>
    public const int CrashReruns = 2;

    /// <summary>
    /// Runs the child; if it died by a signal (exit code 128 + signal: 134 abort, 139 segmentation
    /// fault) before it wrote its screenshot, runs it again, at most <see cref="CrashReruns"/> more
    /// times, and says so in the test output and at the head of the returned output. A child that
    /// failed in any other way, or crashed after writing its picture, is never run again.
    /// </summary>
    public static (int ExitCode, string Output, Picture? Shot) Render(string filter, int frames = 120, int? quality = null, params string[] more)
    {
        var run = RenderOnce(filter, frames, quality, more);
        var reruns = "";
        for (int again = 1; again <= CrashReruns && DiedBySignal(run.ExitCode) && run.Shot == null; again++)
        {
            string line = $"render child '{filter}' died by a signal (exit code {run.ExitCode}) before it wrote its screenshot; running it again ({again} of {CrashReruns})";
            Log?.WriteLine(line);
            reruns += $"({line})\n--- output of the crashed child ---\n{run.Output}\n---\n";
            run = RenderOnce(filter, frames, quality, more);
        }
        return (run.ExitCode, reruns + run.Output, run.Shot);
    }

    /// <summary>A process that ended by a signal reports 128 + the signal's number.</summary>
    public static bool DiedBySignal(int exitCode) => exitCode >= 128;

    private static (int ExitCode, string Output, Picture? Shot) RenderOnce(string filter, int frames, int? quality, string[] more)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, $"smoke-{filter}.png");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var dll = typeof(RenderChild).Assembly.Location;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!DisplayCheck.HasDisplay())
        {
            psi.FileName = XvfbRun()!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        foreach (var a in new[] { dll, "render", "--filter", filter, "--frames", frames.ToString(), "--screenshot", shot }) psi.ArgumentList.Add(a);
        if (quality is int q) foreach (var a in new[] { "--quality", q.ToString() }) psi.ArgumentList.Add(a);
        foreach (var a in more) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the render child did not finish in three minutes");
        }
        string output = stdout.Result + stderr.Result;
        var picture = File.Exists(shot) ? Picture.Load(shot) : null;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return (p.ExitCode, output, picture);
    }
}

/// <summary>
/// The real window under a (virtual) X screen: 120 frames of <see cref="SmokeScene"/>, then the
/// screenshot read back. It must look like a place: a sky above, ground below, the HUD text drawn
/// over it, and the screen filters doing what they say.
/// </summary>
[Collection("window")]
public sealed class RenderSmokeTests
{
    public RenderSmokeTests(ITestOutputHelper output) => RenderRun.Log = output;

    /// <summary>Level 1 itself, as the player first sees it: sky, ground, and the clock in the HUD.</summary>
    [WindowTheory]
    [InlineData("level1")]
    public void Level1_draws_sky_ground_and_the_hud_clock(string scene)
    {
        var (code, output, shot) = RenderRun.Render(scene);
        Assert.True(code == 0, $"render child exited with {code}:\n{output}");
        Assert.NotNull(shot);
        AssertLevel1Look(shot!, scene);
    }

    /// <summary>
    /// The three settings choices (quality levels 0, 3 and 5) draw level 1 at render scales 0.5,
    /// 0.75 and 1: each still shows sky, ground and a HUD; the HUD text stays as sharp at half
    /// scale as at full scale, while the 3D picture itself is visibly softer.
    /// </summary>
    [WindowTheory]
    [InlineData(0, 5)]
    public void Level1_at_each_settings_choice_keeps_the_look_and_a_sharp_hud(int low, int high)
    {
        var levels = new[] { low, GraphicsQuality.Good, high };
        // one window at a time: several GL contexts made at once on one virtual screen can fail to start
        var runs = levels.ToDictionary(q => q, q => RenderRun.Render("level1", quality: q));
        var clock = new Dictionary<int, int>();
        var scene = new Dictionary<int, int>();
        foreach (var q in levels)
        {
            var (code, output, shot) = runs[q];
            Assert.True(code == 0, $"quality {q}: render child exited with {code}:\n{output}");
            AssertLevel1Look(shot!, $"quality {q}");
            clock[q] = shot!.SharpEdges(540, 68, 740, 118, 60);
            // the fence, gate and trees left of the hero
            scene[q] = shot.SharpEdges(180, 250, 620, 480, 40);
        }
        Assert.True(clock[low] >= clock[high] * 0.85, $"the HUD clock blurs at render scale 0.5: {clock[low]} sharp edges against {clock[high]} at full scale");
        Assert.True(scene[low] < scene[high] * 0.8, $"the 3D picture at quality {low} ({scene[low]} sharp edges) is as sharp as at {high} ({scene[high]}): is the render scale applied?");
    }

    /// <summary>
    /// Level 1's static scenery (trees, rocks, huts, fences) drawn through the merged meshes
    /// makes the same picture as every prop drawn on its own: the same frame (fixed steps) at the
    /// full-resolution level, compared pixel by pixel.
    /// </summary>
    [WindowTheory]
    [InlineData(GraphicsQuality.Beautiful)]
    public void Merged_static_scenery_draws_the_same_picture_as_separate_props(int quality)
    {
        var merged = RenderRun.Render("level1", 90, quality, "--static", "merged", "--fixed-step", "on");
        var separate = RenderRun.Render("level1", 90, quality, "--static", "separate", "--fixed-step", "on");
        Assert.True(merged.ExitCode == 0, merged.Output);
        Assert.True(separate.ExitCode == 0, separate.Output);
        var m = System.Text.RegularExpressions.Regex.Match(merged.Output, @"drawn (\d+) draws, (\d+) static renderers merged into (\d+) pieces");
        var s = System.Text.RegularExpressions.Regex.Match(separate.Output, @"drawn (\d+) draws, (\d+) static");
        Assert.True(m.Success && s.Success, merged.Output + separate.Output);
        Assert.True(int.Parse(m.Groups[2].Value) > 50, $"only {m.Groups[2].Value} static renderers were merged");
        Assert.Equal("0", s.Groups[2].Value);
        Assert.True(int.Parse(m.Groups[3].Value) * 2 < int.Parse(m.Groups[2].Value), $"{m.Groups[2].Value} static renderers still take {m.Groups[3].Value} draws");
        Assert.True(int.Parse(m.Groups[1].Value) < int.Parse(s.Groups[1].Value), $"merging did not cut the draws: {m.Groups[1].Value} against {s.Groups[1].Value}");

        var (mean, off, offShare) = Difference(merged.Shot!, separate.Shot!);
        Assert.True(mean < 0.5 && offShare < 0.002, $"merged and separate pictures differ: mean {mean:F3} per pixel, {off} pixels ({offShare:P2}) by more than 24");
    }

    /// <summary>
    /// Each far saving draws the picture its full-detail form draws: the same frame at a settings
    /// choice, once with the one saving and once with neither. The far ground's program must
    /// give the very colours the detailed one fades to (no pixel off by more than a rounding
    /// step or two); low-detail meshes may only move a few silhouette pixels.
    /// </summary>
    [WindowTheory]
    [InlineData(GraphicsQuality.Fastest, "ground")]
    [InlineData(GraphicsQuality.Good, "ground")]
    [InlineData(GraphicsQuality.Fastest, "meshes")]
    public void Far_savings_draw_the_same_picture_as_full_detail(int quality, string saving)
    {
        var cheap = RenderRun.Render("level1", 90, quality, "--far", saving, "--fixed-step", "on");
        var full = RenderRun.Render("level1", 90, quality, "--far", "full", "--fixed-step", "on");
        Assert.True(cheap.ExitCode == 0, cheap.Output);
        Assert.True(full.ExitCode == 0, full.Output);
        var used = System.Text.RegularExpressions.Regex.Match(cheap.Output, @"(\d+) far ground chunks, (\d+) low-detail meshes");
        var none = System.Text.RegularExpressions.Regex.Match(full.Output, @"(\d+) far ground chunks, (\d+) low-detail meshes");
        Assert.True(used.Success && none.Success, cheap.Output + full.Output);
        // the saving was in the picture (and only it), and the full run had neither
        var (chunks, meshes) = (int.Parse(used.Groups[1].Value), int.Parse(used.Groups[2].Value));
        Assert.True(saving == "ground" ? chunks > 0 && meshes == 0 : chunks == 0 && meshes > 0, used.Value);
        Assert.Equal(("0", "0"), (none.Groups[1].Value, none.Groups[2].Value));

        if (saving == "ground")
        {
            var (_, off, share) = Difference(cheap.Shot!, full.Shot!, over: 3);
            Assert.True(share < 0.0001, $"the far ground's colours are not the detailed ground's: {off} pixels ({share:P3}) differ by more than 3");
        }
        else
        {
            var (mean, off, share) = Difference(cheap.Shot!, full.Shot!);
            Assert.True(mean < 0.5 && share < 0.002, $"low-detail meshes change the picture: mean {mean:F3} per pixel, {off} pixels ({share:P2}) by more than 24");
        }
    }

    /// <summary>
    /// The sky pass stops where the ground covers every row below, and the picture stays the
    /// same: level 1 behind the hero (sky in the upper part only) and level 5 under its intro's
    /// first camera, which looks down at the ground (no sky at all), each against the sky shaded
    /// over the whole picture.
    /// </summary>
    [WindowTheory]
    [InlineData("level1", 0.05, 0.95)]
    [InlineData("level5-opening", 0.0, 0.0)]
    public void The_sky_pass_stops_where_the_ground_covers_the_picture(string scene, double leastShare, double mostShare)
    {
        var clipped = RenderRun.Render(scene, 90, GraphicsQuality.Good, "--sky", "clipped", "--fixed-step", "on");
        var full = RenderRun.Render(scene, 90, GraphicsQuality.Good, "--sky", "full", "--fixed-step", "on");
        Assert.True(clipped.ExitCode == 0, clipped.Output);
        Assert.True(full.ExitCode == 0, full.Output);
        var share = System.Text.RegularExpressions.Regex.Match(clipped.Output, @"sky over ([0-9.]+) of the picture");
        var whole = System.Text.RegularExpressions.Regex.Match(full.Output, @"sky over ([0-9.]+) of the picture");
        Assert.True(share.Success && whole.Success, clipped.Output + full.Output);
        double s = double.Parse(share.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(s, leastShare, mostShare);
        Assert.Equal("1.000", whole.Groups[1].Value);

        var (_, off, offShare) = Difference(clipped.Shot!, full.Shot!, over: 3);
        Assert.True(offShare < 0.0001, $"the sky pass left out pixels the sky shows in: {off} pixels ({offShare:P3}) differ by more than 3");
    }

    /// <summary>
    /// The ground's fog and detail fade, worked out per vertex and folded into the light and the
    /// layer shares, give the picture the ramps give worked out per pixel: the smoke scene behind
    /// the hero (fog from 50 to 220 units, a lamp's coloured light on the ground), the same under
    /// an orthographic camera (the ramps then read the window depth), and level 5 under its
    /// intro's first camera (ground all over, much of it where the detail fades).
    /// </summary>
    [WindowTheory]
    [InlineData("none")]
    [InlineData("ortho")]
    [InlineData("level5-opening")]
    public void The_ground_ramps_worked_per_vertex_give_the_per_pixel_picture(string scene)
    {
        var vertex = RenderRun.Render(scene, 60, GraphicsQuality.Good, "--ramps", "vertex", "--fixed-step", "on");
        var pixel = RenderRun.Render(scene, 60, GraphicsQuality.Good, "--ramps", "pixel", "--fixed-step", "on");
        Assert.True(vertex.ExitCode == 0, vertex.Output);
        Assert.True(pixel.ExitCode == 0, pixel.Output);
        var (mean, off, share) = Difference(vertex.Shot!, pixel.Shot!, over: 3);
        Assert.True(mean < 0.3 && share < 0.001, $"the ground's ramps per vertex change the picture: mean {mean:F3} per pixel, {off} pixels ({share:P3}) differ by more than 3");
    }

    /// <summary>Mean per-pixel difference (largest channel) and the pixels that differ by more than <paramref name="over"/>.</summary>
    private static (double Mean, int Off, double OffShare) Difference(Picture a, Picture b, int over = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        int off = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                sum += d;
                if (d > over) off++;
            }
        double n = a.Width * (double)a.Height;
        return (sum / n, off, off / n);
    }

    private static void AssertLevel1Look(Picture shot, string what)
    {
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.LumaStdDev() > 12, $"{what}: the picture is nearly flat: nothing was drawn");
        // the open sky right of the top-centre clock box (the clock hangs below the banner's strip)
        var sky = shot.Mean(0.62, 0.03, 0.84, 0.12);
        var ground = shot.Mean(0.30, 0.62, 0.62, 0.72);
        var hud = shot.Mean(0.42, 0.10, 0.58, 0.16);
        double skyVsGround = Math.Abs(sky.R - ground.R) + Math.Abs(sky.G - ground.G) + Math.Abs(sky.B - ground.B);
        double hudVsSky = Math.Abs(sky.R - hud.R) + Math.Abs(sky.G - hud.G) + Math.Abs(sky.B - hud.B);
        Assert.True(skyVsGround > 45, $"{what}: sky {sky} and ground {ground} look alike");
        Assert.True(hudVsSky > 45, $"{what}: the HUD box {hud} looks like the sky {sky}");
        Assert.True(sky.B > sky.R + 20, $"{what}: the sky {sky} is not blue");
        // the time label "0:00:00" in the top-centre box: crisp letter edges
        int edges = shot.SharpEdges(540, 68, 740, 118, 60);
        Assert.True(edges > 100, $"{what}: only {edges} sharp edges where the clock should be");
    }

    [WindowTheory]
    [InlineData("none")]
    [InlineData("grayscale")]
    [InlineData("oldtv")]
    public void The_window_draws_sky_ground_and_hud(string filter)
    {
        var (code, output, shot) = RenderRun.Render(filter);
        Assert.True(code == 0, $"render child exited with {code}:\n{output}");
        Assert.NotNull(shot);
        Assert.Equal((1280, 720), (shot!.Width, shot.Height));
        Assert.Contains("screen 1280x720", output);

        Assert.True(shot.LumaStdDev() > 12, "the picture is nearly flat: nothing was drawn");

        // sky: a band below the top edge, away from the HUD; ground: the lower middle beside the soldier
        var sky = shot.Mean(0.45, 0.08, 0.85, 0.25);
        var ground = shot.Mean(0.15, 0.62, 0.42, 0.75);
        if (filter != "oldtv") // the old-TV look washes both out towards one tint
        {
            double apart = Math.Abs(sky.R - ground.R) + Math.Abs(sky.G - ground.G) + Math.Abs(sky.B - ground.B);
            Assert.True(apart > 45, $"sky {sky} and ground {ground} look alike");
            Assert.True(Picture.Luma(((int)sky.R, (int)sky.G, (int)sky.B)) > Picture.Luma(((int)ground.R, (int)ground.G, (int)ground.B)),
                $"the sky {sky} should be brighter than the ground {ground} (is the picture upside down?)");
        }

        // the HUD label (24 px from the top left, 520×56 at this size) has crisp letter edges
        int edges = shot.SharpEdges(24, 24, 544, 80, 60);
        Assert.True(edges > 150, $"only {edges} sharp edges where the HUD text should be");

        switch (filter)
        {
            case "none":
                Assert.True(sky.B > sky.R + 20, $"the sky {sky} is not blue");
                Assert.True(ground.G > ground.R && ground.G > ground.B, $"the grass {ground} is not green");
                break;
            case "grayscale":
                int coloured = shot.Box(0.1, 0.55, 0.9, 0.75).Count(p =>
                {
                    var c = shot.At(p.X, p.Y);
                    return Math.Max(Math.Abs(c.R - c.G), Math.Abs(c.G - c.B)) > 4;
                });
                Assert.True(coloured == 0, $"{coloured} coloured pixels in a grey scene");
                // the HUD is drawn after the filter and keeps its colour (cream letters)
                Assert.Contains(shot.Box(24 / 1280.0, 24 / 720.0, 544 / 1280.0, 80 / 720.0), p => { var c = shot.At(p.X, p.Y); return c.R - c.B > 25; });
                break;
            case "oldtv":
                // every third row (counted from the bottom) is a darker scanline
                double dark = 0, other = 0;
                int nd = 0, no = 0;
                for (int y = 100; y < 200; y++)
                    for (int x = 640; x < 1200; x += 3)
                    {
                        double l = Picture.Luma(shot.At(x, y));
                        if ((719 - y) % 3 == 2) { dark += l; nd++; } else { other += l; no++; }
                    }
                Assert.True(dark / nd < other / no * 0.85, $"no scanlines: {dark / nd:F1} vs {other / no:F1}");
                break;
        }
    }
}
