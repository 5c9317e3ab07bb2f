/*
 * Starts vorn.dll in child processes and checks what comes back: the exit code, stdout, stderr and
 * the files in the data directory. Run launches a child and waits for it; TempDir makes a new
 * directory, so that saves of different tests do not mix. Several tests launch more than once on
 * one directory, because they check what one run leaves for the next. The expected codes are 0 for
 * success, 1 when a well-formed command cannot be carried out, and 2 for a wrong command line or a
 * display that cannot be reached.
 */
namespace Vorn.Desktop.Tests;

/// <summary>The command line as a player meets it: the real executable in a child process.</summary>
public class CliTests
{
    /// <summary>
    /// Looked for beside the test assembly, so the build must put vorn.dll in the test output
    /// directory.
    /// </summary>
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "vorn.dll");

    /// <summary>
    /// With withDisplay false the child sees no desktop; display then names an X display to put
    /// back. A child that outlives timeoutMs is killed and the test fails with its arguments.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(string args, bool withDisplay = true, int timeoutMs = 120_000, string? display = null)
    {
        // args goes in as one raw string, so callers quote paths and empty values themselves.
        var psi = new ProcessStartInfo("dotnet", $"\"{Exe}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["CI"] = "true";
        if (!withDisplay)
        {
            // Environment starts as a copy of this process's variables, so the removals reach only
            // the child.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // Must come after the removal: withDisplay false with display ":987" leaves the child that
        // DISPLAY and no WAYLAND_DISPLAY.
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs. If reading waited for the exit, a child that
        // filled a pipe would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The argument true also ends processes the child has started.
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

    // Every mistake a player can make on the command line: one line on stderr naming the option,
    // exit 2, no stack trace and no .NET type name. {dir} is an empty scratch directory.
    [Theory]
    [InlineData("--headless --scene nowhere", "unknown scene 'nowhere'")]
    [InlineData("--window 12x", "--window wants WxH")]
    [InlineData("--headless --window 1280x720", "--window needs a window")]
    [InlineData("--headless --frames abc", "--frames wants a whole number of 0 or more (got 'abc')")]
    [InlineData("--headless --frames -5", "--frames wants a whole number of 0 or more")]
    [InlineData("--headless --frames 99999999999", "--frames wants a whole number")]
    [InlineData("--headless --seed 1.5", "--seed wants a whole number")]
    [InlineData("--headless --data-dir \"\"", "--data-dir wants a path")]
    [InlineData("--headless --log-level loud", "unknown log level 'loud' (known: error, warn, info, debug)")]
    [InlineData("--headless --screenshot {dir}/x.png", "--screenshot needs a window")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window")]
    [InlineData("--monkey --autoplay", "--monkey plays on its own")]
    [InlineData("--monkey --screenshot {dir}/x.png", "--screenshot needs a window; --monkey runs headless")]
    [InlineData("--screenshot {dir}/missing/x.png", "--screenshot: the directory")]
    [InlineData("--screenshot {dir}", "--screenshot writes a PNG")]
    [InlineData("--screenshot {dir}/x.jpg", "--screenshot writes a PNG")]
    [InlineData("--headless --data-dir {dir} --frames", "Required argument missing for option: '--frames'")]
    [InlineData("--headless --bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("store get", "Required argument missing")]
    [InlineData("store fetch x", "Unrecognized command or argument 'fetch'")]
    [InlineData("--headless --config \"\"", "--config wants a path")]
    [InlineData("--headless --config {dir}", "--config: '{dir}' is a directory")]
    [InlineData("--headless --clock-offset soon", "--clock-offset wants a duration")]
    [InlineData("--pad-script 60:q", "--pad-script: '60:q': unknown button 'q'")]
    [InlineData("--pad-script a", "--pad-script: 'a': write FRAME:BUTTON")]
    [InlineData("--pad-script 60:a*0", "--pad-script: '60:a*0': the length after * must be")]
    [InlineData("--headless --pad-script 60:a", "--pad-script needs a window")]
    [InlineData("--scene level1 --frames 1", "no display: run under a desktop session or xvfb-run")]
    public void Each_mistake_is_one_line_and_exit_2(string args, string message)
    {
        var dir = TempDir();
        // Both strings are filled in, since some messages quote the path back.
        args = args.Replace("{dir}", dir, StringComparison.Ordinal);
        message = message.Replace("{dir}", dir, StringComparison.Ordinal);
        // Rows without their own --data-dir get the scratch one, so the file check at the end
        // looks where the run would write. Rows that have it keep their value, such as the empty
        // path under test.
        if (!args.Contains("--data-dir", StringComparison.Ordinal)) args += $" --data-dir \"{dir}\"";
        // Without a display, a row such as --window 12x must still get its own message, so options
        // have to be judged before a display is sought. The last row has no such mistake and gets
        // the display message.
        var r = Run(args, withDisplay: false);
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        // Trim drops the final newline, which would otherwise count as a second, empty line.
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.StartsWith("vorn: ", r.Err);
        Assert.DoesNotContain("   at ", r.Err);
        Assert.DoesNotContain("System.", r.Err);
        Assert.Empty(Directory.GetFiles(dir)); // nothing was written
    }

    [Fact]
    public void A_display_with_no_x_server_behind_it_is_one_line_and_exit_2()
    {
        var r = Run("--scene menu --frames 1 --data-dir \"" + TempDir() + "\"", withDisplay: false, display: ":987");
        Assert.Equal(2, r.Code);
        Assert.Equal("vorn: no display: the X server at DISPLAY=:987 does not answer (run under a desktop session or xvfb-run)", r.Err.Trim());
    }

    [Fact]
    public void Unwritable_data_directory_and_second_instance_are_refused_with_a_message()
    {
        // A plain file stands where the directory should be. This fails for any user, while
        // permission bits would not stop root.
        var file = Path.Combine(TempDir(), "not-a-directory");
        File.WriteAllText(file, "x");
        var r = Run($"--headless --scene level1 --frames 1 --data-dir \"{file}\"");
        Assert.Equal(1, r.Code);
        Assert.StartsWith("vorn: ", r.Err);
        Assert.DoesNotContain("   at ", r.Err);

        var dir = TempDir();
        // The store stays open in this process while the child runs, so the child finds the
        // directory taken. The child has to start inside this block, before the store is disposed.
        using (Vorn.Engine.Storage.SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch))
        {
            var second = Run($"--headless --scene level1 --frames 1 --data-dir \"{dir}\"");
            Assert.Equal(1, second.Code);
            Assert.Contains("another Vorn is already using the data directory", second.Err);
        }
    }

    // A damaged save gives a warning (shown by default), a scene load an information line (not).
    [Theory]
    [InlineData("", true, false)]
    [InlineData("--log-level error", false, false)]
    [InlineData("--log-level info", true, true)]
    public void Log_level_filters_what_is_printed(string level, bool warning, bool info)
    {
        // One run can give both lines: the junk vorn.db causes the warning, loading level1 the
        // information line. The exit code is 0 at each level, so the option changes only what is
        // printed.
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "vorn.db"), "not a database");
        var r = Run($"--headless --scene level1 --frames 2 {level} --data-dir \"{dir}\"");
        Assert.Equal(0, r.Code);
        Assert.Equal(warning, r.Err.Contains("store: vorn.db was unreadable", StringComparison.Ordinal));
        Assert.Equal(info, r.Err.Contains("scene: level1 loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Corrupt_save_is_moved_aside_and_the_game_starts_fresh()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "vorn.db"), "this is not a database, it is a shopping list");
        var r = Run($"--headless --scene level1 --frames 5 --data-dir \"{dir}\"");
        Assert.Equal(0, r.Code);
        Assert.Contains("moved aside", r.Err);
        // Exactly one set-aside copy is expected; only the start of its name is fixed here.
        Assert.Single(Directory.GetFiles(dir, "vorn.db.corrupt-*"));
    }

    [Fact]
    public void A_weapon_set_from_outside_is_the_one_the_bot_plays_and_the_record_shows_in_the_store()
    {
        var dir = TempDir();
        // Written by one process and read by the next. The stored werp has to come out as "rifle"
        // in the finish line.
        Assert.Equal(0, Run($"store set Weapon_Rifle_Play string werp --data-dir \"{dir}\"").Code);
        var r = Run($"--headless --scene level1 --autoplay --data-dir \"{dir}\"");
        Assert.Equal(0, r.Code);
        var last = r.Out.Trim().Split('\n').Last();
        Assert.Matches(@"^finished level1 in \d:\d\d:\d\d \(\d+\.\d\d s\), rifle, \d+ hits?, 0 deaths, no videos$", last);
        var list = Run($"store list --data-dir \"{dir}\"");
        Assert.Equal(0, list.Code);
        Assert.Contains("0HScoreLevel1\tfloat\t", list.Out);
        Assert.Contains("0HScoreLevel1GP\tint\t", list.Out);
        Assert.Contains("0HScoreStringLevel1\tstring\t", list.Out); // its presence opens level 2
        Assert.Contains("Weapon_Rifle_Play\tstring\twerp\n", list.Out);
        // A key that is absent gives 1, whereas store get with no key at all is a command line
        // mistake and gives 2.
        Assert.Equal(1, Run($"store get NoSuchKey --data-dir \"{dir}\"").Code);
    }

    [Fact]
    public void The_bot_plays_the_whole_chain_again_on_a_save_where_everything_is_finished()
    {
        var dir = TempDir();
        // Fills the save, so that the second run on the same directory meets levels that are
        // already finished.
        var first = Run($"--headless --scene menu --autoplay --data-dir \"{dir}\"");
        Assert.Equal(0, first.Code);
        var second = Run($"--headless --scene menu --autoplay --data-dir \"{dir}\"");
        Assert.Equal(0, second.Code);
        // The second word of a line is the scene: "finished level1 in ..." gives level1. The
        // comparison is exact, so a missing, repeated or extra line fails.
        var levels = second.Out.Trim().Split('\n').Select(l => l.Split(' ')[1]).ToArray();
        Assert.Equal(["level1", "level2", "level3", "level4", "level5"], levels);
    }

    [Fact]
    public void Monkey_plays_headless_and_ends_with_one_summary_line_that_a_seed_repeats()
    {
        var r = Run("--monkey --scene level1 --frames 600 --seed 7", withDisplay: false);
        Assert.Equal(0, r.Code);
        // 600 frames are reported as 10.0 s, which is 60 to the second. The pattern leaves the
        // quits and links open; the repeat below ties them to the seed.
        Assert.Matches(@"^monkey level1 seed 7: 10\.0 s, 0 errors, 0 non-finite, 0 off-map frames, \d+ quits, \d+ links$", r.Out.Trim());
        Assert.Equal(r.Out, Run("--monkey --scene level1 --frames 600 --seed 7", withDisplay: false).Out); // a seed repeats
    }
}
