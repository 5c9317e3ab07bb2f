using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vorn.Desktop.Tests;

/// <summary>
/// A real click from the window system on PLAY, in a menu running at four frames a second: the
/// press and the release reach the game between two frames, and the click still counts. The child
/// waits between two frames while the click is made (see <c>RenderChild.QuickClick</c>), so the
/// press and the release cannot fall on either side of a frame however busy the machine is.
/// </summary>
[Collection("window")]
public class QuickClickTests
{
    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    public QuickClickTests(ITestOutputHelper output) => RenderRun.Log = output;

    private static (int Code, string Output) RunScript(string script)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (DisplayCheck.HasDisplay()) psi.FileName = "bash";
        else
        {
            psi.FileName = RenderRun.XvfbRun()!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the click run did not end in two minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowTheory]
    [InlineData(60)]
    public void A_click_shorter_than_a_frame_presses_the_button(int frames)
    {
        Assert.True(Xdotool() != null, "xdotool is needed to click in the window (it is in the README's install line)");
        // One shell under one virtual screen: the child window, then the click on it.
        var dll = typeof(RenderChild).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string script = $$"""
            coproc C { '{{dotnet}}' '{{dll}}' render --filter quick-click --frames {{frames}}; }
            pid=$C_PID
            # Copies of the child's pipes: bash closes the coproc's own as soon as the child ends,
            # which can be before its last lines are read.
            exec {out}<&"${C[0]}" {in}>&"${C[1]}"
            # no first line: the child ended before its window was up; its exit code is the shell's
            read -r line <&$out || { wait "$pid"; exit $?; }
            echo "$line"
            set -- $line
            wid=$(xdotool search --sync --name '^Vorn$' | head -1)
            xdotool mousemove --window "$wid" "$2" "$3" click 1
            # xdotool has synced with the X server: press and release are in the window's queue.
            # The child has run no frame since "ready", so both reach it between the same two frames.
            echo clicked >&$in
            cat <&$out
            wait
            """;
        var (code, output) = RunScript(script);
        // a child that died by a signal before it reported (inside window start-up) runs again
        for (int again = 1; again <= RenderRun.CrashReruns && RenderRun.DiedBySignal(code) && !output.Contains("quick-clicks"); again++)
        {
            RenderRun.Log?.WriteLine($"quick-click child died by a signal (exit code {code}) before its window was up; running it again ({again} of {RenderRun.CrashReruns})");
            (code, output) = RunScript(script);
        }
        var m = Regex.Match(output, @"queue (\w+) quick-clicks (-?\d+) play-clicks (\d+)");
        Assert.True(m.Success, output);
        Assert.Equal("True", m.Groups[1].Value); // the window's button events are queued
        Assert.Equal("1", m.Groups[2].Value);    // the press and release came within one frame
        Assert.Equal("1", m.Groups[3].Value);    // and PLAY was clicked once
    }
}
