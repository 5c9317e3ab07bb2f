/*
 * Turns the command line of a game run into a GameArgs record. AddTo registers the options on a
 * command, and parsing then runs two layers of checks: the parser or validator of a single option,
 * and one command validator for combinations that contradict each other. Read comes last, on the
 * parse result of that same command, and fills in the defaults of options left out. The option
 * objects are the keys for looking up values, so AddTo and Read must be called on the same
 * instance.
 */
using System.CommandLine;
using System.Globalization;
using Vorn.Game;

namespace Vorn.Desktop;

/// <summary>
/// The options of a game run, each with the validator that turns a mistake into one line. To add
/// an option: declare it here, list it in <see cref="All"/>, read it in <see cref="Read"/> into a
/// property of <see cref="GameArgs"/>.
/// </summary>
internal sealed class GameOptions
{
    /// <summary>
    /// ConsoleLog.Parse names the other three words and takes "warn" through its default arm, so a
    /// word added only here would act as "warn".
    /// </summary>
    public static readonly string[] LogLevels = ["error", "warn", "info", "debug"];

    /// <summary>
    /// Recursive lets subcommands below the command that holds it accept the option too.
    /// </summary>
    public readonly Option<string?> DataDir = OptionKinds.Path("--data-dir", "where the save lives (default $XDG_DATA_HOME/vorn)", "DIR", recursive: true);
    /// <summary>
    /// The allowed names come from the game's build list, so help and validation follow that list.
    /// </summary>
    public readonly Option<string?> Scene = OptionKinds.OneOf("--scene", "scene to start in", "scene", VornGame.BuildList.Select(d => d.Name).ToArray());
    public readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
    public readonly Option<bool> Autoplay = new("--autoplay") { Description = "let the bot play" };
    public readonly Option<int?> Frames = OptionKinds.WholeNumber("--frames", "quit after N frames", min: 0);
    public readonly Option<string?> Screenshot = ScreenshotOption();
    public readonly Option<bool> Mute = new("--mute") { Description = "no sound" };
    public readonly Option<int?> Seed = OptionKinds.WholeNumber("--seed", "seed of the simulation random (default 1)");
    public readonly Option<string?> LogLevel = OptionKinds.OneOf("--log-level", "log detail (default warn)", "log level", LogLevels);
    public readonly Option<WindowSize?> Window = WindowOption();
    public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "full screen" };
    public readonly Option<bool> FixedStep = new("--fixed-step") { Description = "advance 1/60 s per frame whatever the frame took (repeatable screenshots)" };
    public readonly Option<bool> Monkey = new("--monkey") { Description = "play random input headlessly from --seed for --frames (default 5 minutes) and print one summary line" };
    public readonly Option<Input.ScriptedPad?> PadScript = PadScriptOption();

    /// <summary>
    /// AddTo registers just what is listed here; an option left out would be unknown to the parser.
    /// </summary>
    public IEnumerable<Option> All =>
    [
        DataDir, Scene, Headless, Autoplay, Frames, Screenshot, Mute, Seed, LogLevel, Window, Fullscreen, FixedStep, Monkey,
        PadScript,
    ];

    /// <summary>Options that only mean something with a window.</summary>
    private IEnumerable<Option> WindowOnly => [Screenshot, Window, Fullscreen, PadScript];

    /// <summary>Adds the options and the checks that span several of them.</summary>
    public void AddTo(Command command)
    {
        foreach (var option in All) command.Options.Add(option);
        command.Validators.Add(r =>
        {
            // GetResult is null when the option has no result, and the value is checked as well so
            // that "--monkey false" counts as off.
            bool monkey = r.GetResult(Monkey) is not null && r.GetValue(Monkey);
            if (monkey && r.GetResult(Autoplay) is not null && r.GetValue(Autoplay))
            {
                r.AddError("--monkey plays on its own; leave out --autoplay");
                return;
            }
            // Neither --monkey nor --headless is on, so there is a window and the window options
            // are allowed.
            if (!monkey && (r.GetResult(Headless) is null || !r.GetValue(Headless))) return;
            foreach (var option in WindowOnly)
            {
                // Implicit is false only for an option the user typed; a result made from a
                // default value must not count as a conflict. The first conflict found ends the
                // check, so one line is printed.
                if (r.GetResult(option) is { Implicit: false })
                {
                    r.AddError(monkey ? $"{option.Name} needs a window; --monkey runs headless" : $"{option.Name} needs a window; leave out --headless");
                    return;
                }
            }
        });
    }

    /// <summary>
    /// Meant for a parse without errors, since a parser that failed has returned null and would
    /// look like an option left out. Seed, LogLevel and Window get their defaults here; the other
    /// nullable ones stay null. Services is not an option of this class and keeps its initial None.
    /// </summary>
    public GameArgs Read(ParseResult r) => new()
    {
        DataDir = r.GetValue(DataDir),
        Scene = r.GetValue(Scene),
        Headless = r.GetValue(Headless),
        Autoplay = r.GetValue(Autoplay),
        Frames = r.GetValue(Frames),
        Screenshot = r.GetValue(Screenshot),
        Mute = r.GetValue(Mute),
        Seed = r.GetValue(Seed) ?? 1,
        LogLevel = r.GetValue(LogLevel) ?? "warn",
        Window = r.GetValue(Window) ?? WindowSize.Default,
        Fullscreen = r.GetValue(Fullscreen),
        FixedStep = r.GetValue(FixedStep),
        Monkey = r.GetValue(Monkey),
        PadScript = r.GetValue(PadScript),
    };

    private static Option<Input.ScriptedPad?> PadScriptOption() => new("--pad-script")
    {
        Description = "play pad presses by frame in the window, as if a pad were plugged in: FRAME:BUTTON[*FRAMES],… (buttons a b x y start back up down left right stickup stickdown stickleft stickright)",
        HelpName = "SCRIPT",
        CustomParser = r =>
        {
            string text = OptionKinds.Single(r);
            if (Input.ScriptedPad.TryParse(text, out var pad, out var error)) return pad;
            // The added error is what fails the parse; the null after it is only there to return
            // something.
            r.AddError("--pad-script: " + error);
            return null;
        },
    };

    private static Option<string?> ScreenshotOption()
    {
        var option = OptionKinds.Path("--screenshot", "write a PNG of the window after the last frame", "FILE.png");
        // Runs in addition to the validator that OptionKinds.Path has already attached, so a bad
        // target is reported before the game starts and not after the last frame.
        option.Validators.Add(r =>
        {
            string text = OptionKinds.Single(r);
            // GetFullPath would throw on an empty text or a NUL, so this return must stay ahead of
            // it.
            if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) return; // already reported
            if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot writes a PNG: give a file name ending in .png (got '{text}')");
                return;
            }
            // The full path gives a bare name a directory to check: "a.png" run from /tmp gives
            // /tmp.
            string full = System.IO.Path.GetFullPath(text);
            string dir = System.IO.Path.GetDirectoryName(full) ?? ".";
            if (Directory.Exists(full)) r.AddError($"--screenshot: '{text}' is a directory");
            else if (!Directory.Exists(dir)) r.AddError($"--screenshot: the directory {dir} does not exist");
            else if (!CanWriteIn(dir)) r.AddError($"--screenshot: cannot write in {dir}");
        });
        return option;
    }

    /// <summary>
    /// Finds out by creating a file, which takes permissions and read-only file systems into
    /// account alike.
    /// </summary>
    private static bool CanWriteIn(string dir)
    {
        try
        {
            // The process id keeps the probes of two simultaneous runs apart.
            string probe = System.IO.Path.Combine(dir, ".vorn-write-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            // CreateNew never opens an existing file, and DeleteOnClose removes the probe as the
            // using block ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Option<WindowSize?> WindowOption() => new("--window")
    {
        Description = "window size (default 1280x720)",
        HelpName = "WxH",
        CustomParser = r =>
        {
            string text = OptionKinds.Single(r);
            if (WindowSize.TryParse(text, out var size)) return size;
            r.AddError($"--window wants WxH from 320x240 to 7680x4320, for example 1280x720 (got '{text}')");
            return null;
        },
    };
}

/// <summary>A window size in pixels.</summary>
internal readonly record struct WindowSize(int W, int H)
{
    public static readonly WindowSize Default = new(1280, 720);

    /// <summary>
    /// Reads "1280x720" or "1280X720". On failure size is 0x0, not Default, so callers must look at
    /// the result.
    /// </summary>
    public static bool TryParse(string s, out WindowSize size)
    {
        size = default;
        var p = s.ToLowerInvariant().Split('x');
        // NumberStyles.None accepts digits only, so "+1280x720" and "1280 x 720" fail, as does
        // "1x2x3" with its three parts.
        if (p.Length != 2
            || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // The limits are inclusive and checked per side, so 320x4320 passes. The error text in
        // WindowOption repeats them and must change with them.
        if (w < 320 || h < 240 || w > 7680 || h > 4320) return false;
        size = new WindowSize(w, h);
        return true;
    }
}

/// <summary>What a game run was asked to do, read from the command line.</summary>
internal sealed record GameArgs
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null means not given, which differs from 0, a value --frames accepts.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// The initial values here repeat the fallbacks in Read, for a record built without it; keep
    /// the two in step.
    /// </summary>
    public int Seed { get; init; } = 1;
    public string LogLevel { get; init; } = "warn";
    public WindowSize Window { get; init; } = WindowSize.Default;
    public bool Fullscreen { get; init; }
    public bool FixedStep { get; init; }
    public bool Monkey { get; init; }
    public Input.ScriptedPad? PadScript { get; init; }
    public Cli.ServiceArgs Services { get; init; } = Cli.ServiceArgs.None;
}
