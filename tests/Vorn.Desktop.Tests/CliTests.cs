using System.Diagnostics;

namespace Vorn.Desktop.Tests;

/// <summary>The command line as a player meets it: the real executable in a child process.</summary>
public class CliTests
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "vorn.dll");

    internal static (int Code, string Out, string Err) Run(string args, bool withDisplay = true, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Exe}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["CI"] = "true";
        if (!withDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException("vorn did not exit: " + args);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vorn-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Theory]
    [InlineData("--headless --scene nowhere", 2, "unknown scene 'nowhere'")]
    [InlineData("--headless --window 12x", 2, "--window wants WxH")]
    [InlineData("--scene level1 --frames 1", 2, "no display: run under a desktop session or xvfb-run")]
    public void Bad_input_gives_one_clear_line_and_a_non_zero_exit(string args, int code, string message)
    {
        var dir = TempDir();
        var r = Run(args + $" --data-dir \"{dir}\"", withDisplay: false);
        Assert.Equal(code, r.Code);
        Assert.Contains(message, r.Err);
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Fact]
    public void Unwritable_data_directory_and_second_instance_are_refused_with_a_message()
    {
        var file = Path.Combine(TempDir(), "not-a-directory");
        File.WriteAllText(file, "x");
        var r = Run($"--headless --scene level1 --frames 1 --data-dir \"{file}\"");
        Assert.Equal(1, r.Code);
        Assert.StartsWith("vorn: ", r.Err);
        Assert.DoesNotContain("   at ", r.Err);

        var dir = TempDir();
        using (Vorn.Engine.Storage.SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch))
        {
            var second = Run($"--headless --scene level1 --frames 1 --data-dir \"{dir}\"");
            Assert.Equal(1, second.Code);
            Assert.Contains("another Vorn is already using the data directory", second.Err);
        }
    }

    [Fact]
    public void Corrupt_save_is_moved_aside_and_the_game_starts_fresh()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "vorn.db"), "this is not a database, it is a shopping list");
        var r = Run($"--headless --scene level1 --frames 5 --data-dir \"{dir}\"");
        Assert.Equal(0, r.Code);
        Assert.Contains("moved aside", r.Err);
        Assert.Single(Directory.GetFiles(dir, "vorn.db.corrupt-*"));
    }

    [Fact]
    public void Bot_finishes_level1_headless_and_the_store_shows_the_record()
    {
        var dir = TempDir();
        var r = Run($"--headless --scene level1 --autoplay --data-dir \"{dir}\"");
        Assert.Equal(0, r.Code);
        var last = r.Out.Trim().Split('\n').Last();
        Assert.Matches(@"^finished level1 in \d:\d\d:\d\d \(\d+\.\d\d s\)$", last);
        var list = Run($"store list --data-dir \"{dir}\"");
        Assert.Equal(0, list.Code);
        Assert.Contains("0HScoreLevel1\tfloat\t", list.Out);
        Assert.Contains("0HScoreLevel1GP\tint\t", list.Out);
        Assert.Contains("0HScoreStringLevel1\tstring\t", list.Out); // its presence opens level 2
        Assert.Equal(1, Run($"store get NoSuchKey --data-dir \"{dir}\"").Code);
    }
}
