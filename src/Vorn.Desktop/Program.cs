using System.CommandLine;
using System.CommandLine.Parsing;
using Vorn.Desktop;

return Cli.Run(args);

namespace Vorn.Desktop
{
    using Microsoft.Extensions.Logging;
    using Vorn.Engine.Core;
    using Vorn.Engine.Device;
    using Vorn.Engine.Hosting;
    using Vorn.Engine.Storage;
    using Vorn.Game;
    using Vorn.Game.Level;

    /// <summary>
    /// The command line: run the game (window or headless) or look inside the store. Every mistake
    /// in the arguments is one line on standard error and exit code 2; the options and their checks
    /// live in <see cref="GameOptions"/>, the store commands in <see cref="StoreCommands"/>.
    /// </summary>
    public static partial class Cli
    {
        public static int Run(string[] args)
        {
            var game = new GameOptions();
            var root = new RootCommand("Vorn: a third-person action game");
            game.AddTo(root);
            var services = new ServiceOptions();
            foreach (var o in services.All) root.Options.Add(o);
            root.SetAction(r => RunGame(game.Read(r) with { Services = services.Read(r) }));
            root.Subcommands.Add(StoreCommands.Build(game.DataDir));
            root.Subcommands.Add(ServicesCommands.Build(game.DataDir, services.Config));

            var parsed = root.Parse(args);
            if (parsed.Errors.Count > 0)
            {
                Console.Error.WriteLine($"vorn: {OneLine(MostTelling(parsed.Errors).Message).TrimEnd('.')} (see {HelpCommand(parsed)})");
                return 2;
            }
            try
            {
                return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"vorn: stopped by an internal error: {OneLine(e.Message)}");
                if (ConsoleLog.DebugStacks) Console.Error.WriteLine(e);
                return 70;
            }
        }

        /// <summary>
        /// The one error to show: a bad option value names what was wrong most precisely, then a
        /// word nobody knows; a missing subcommand or a clash between options comes last.
        /// </summary>
        private static ParseError MostTelling(IReadOnlyList<ParseError> errors) =>
            errors.OrderBy(e => e.SymbolResult is OptionResult or ArgumentResult ? 0
                : e.Message.StartsWith("Unrecognized", StringComparison.Ordinal) ? 1 : 2).First();

        /// <summary>"vorn --help", or "vorn store set --help" for a mistake inside a subcommand.</summary>
        private static string HelpCommand(ParseResult parsed)
        {
            var words = new List<string>();
            for (SymbolResult? r = parsed.CommandResult; r is CommandResult c; r = c.Parent)
                if (c.Parent != null) words.Insert(0, c.Command.Name);
            return string.Join(' ', ["vorn", .. words, "--help"]);
        }

        internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

        public static string DefaultDataDirectory()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "vorn");
        }

        private static bool TryOpenStore(string? dir, Action<string> log, out SqliteKeyValueStore? store)
        {
            store = null;
            dir ??= DefaultDataDirectory();
            try
            {
                store = SqliteKeyValueStore.Open(dir, log, () => new SystemDeviceClock().Now);
                return true;
            }
            catch (StoreUnavailableException e)
            {
                Console.Error.WriteLine("vorn: " + e.Message);
                return false;
            }
        }

        private static int RunGame(GameArgs a)
        {
            string sceneName = a.Scene ?? VornGame.BuildList[0].Name;
            if (a.Monkey)
            {
                var monkeyConfig = LoadConfig(a.Services);
                return monkeyConfig == null ? 2 : RunMonkey(a, sceneName, monkeyConfig);
            }
            if (!a.Headless && !DisplayCheck.HasDisplay(out string? why))
            {
                Console.Error.WriteLine("vorn: " + why);
                return 2;
            }

            var config = LoadConfig(a.Services);
            if (config == null) return 2;

            using var loggers = ConsoleLog.Create(a.LogLevel);
            ConsoleLog.DebugStacks = a.LogLevel == "debug";
            var storeLog = loggers.CreateLogger(LogCategories.Store);
            if (!TryOpenStore(a.DataDir, line => storeLog.LogWarning("{Line}", line), out var store)) return 1;
            using (store)
            {
                storeLog.LogInformation("saving to {Path}", store!.DatabasePath);
                var ctx = VornGame.CreateContext(store!, new EngineOptions
                {
                    Seed = a.Seed,
                    Loggers = loggers,
                    StartMuted = a.Mute,
                    RethrowComponentErrors = false,
                    Clock = DeviceClock(a.Services),
                    ScreenWidth = a.Window.W,
                    ScreenHeight = a.Window.H,
                }, config);
                SetUpDevice(ctx, a.Services, window: !a.Headless);
                InstallAds(ctx, config, a.Services);
                // Every outside service is installed before this line's end: it passes the player's stored
                // privacy choices to all of them (the ad service included) before any scene asks anything.
                using var services = InstallServices(ctx, Path.GetDirectoryName(store.DatabasePath)!, config, window: !a.Headless);
                var finishedLine = (string?)null;
                var lastFinished = (string?)null;
                // From the menu the bot plays the whole chain and the run ends with the last level.
                bool chain = sceneName == VornGame.BuildList[0].Name;
                if (a.Autoplay)
                {
                    VornGame.EnableAutoplay(ctx, (FinishReport report) =>
                    {
                        lastFinished = report.Level;
                        finishedLine = report.ToString();
                        Console.WriteLine(finishedLine);
                    }, chain);
                }
                // The last level goes on past its finish line into the finale: the run ends at its end menu
                // (a start at the vault has no finish line at all).
                var events = LevelEvents.Of(ctx);
                bool lastLevel = sceneName == VornGame.LastLevelScene;
                Func<bool> done = chain ? () => lastFinished == VornGame.LastLevelScene && events.FinaleDone
                    : lastLevel ? () => events.FinaleDone : () => finishedLine != null;
                int code = a.Headless ? RunHeadless(ctx, chain ? VornGame.LastLevelScene : sceneName, sceneName, a, done) : RunWindow(ctx, sceneName, a, done);
                // The app closes: what must outlive the run (the play minutes of a level left open) is written now.
                ctx.ApplicationQuit();
                return code;
            }
        }

        private static int RunHeadless(EngineContext ctx, string goalScene, string sceneName, GameArgs a, Func<bool> finished)
        {
            var host = new HeadlessHost(ctx);
            long boot = System.Diagnostics.Stopwatch.GetTimestamp();
            host.Boot(sceneName);
            ctx.Loggers.CreateLogger(LogCategories.Scene).LogInformation("{Scene} ready {Launch:0} ms after launch (built in {Build:0} ms)",
                sceneName, SinceLaunch().TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(boot).TotalMilliseconds);
            Vorn.Game.Content.Sounds.GenerateInBackground();
            var guard = new FrameGuard(host);
            // Without a frame count, a bot run ends at its finish (or after 30 minutes of play);
            // a plain headless run lasts ten seconds.
            int limit = a.Frames ?? (a.Autoplay ? 60 * 60 * 30 : 600);
            for (int i = 0; i < limit; i++)
            {
                if (!guard.Frame(host.FrameTime))
                {
                    Console.Error.WriteLine($"vorn: every frame failed for {FrameGuard.GiveUpAfter} frames; giving up (see the log)");
                    return 1;
                }
                if (ctx.Device.QuitRequested) break;
                if (a.Autoplay && a.Frames == null && finished()) break;
            }
            if (a.Autoplay && !finished())
            {
                Console.Error.WriteLine($"vorn: the bot did not reach the finish of {goalScene} within {limit} frames");
                return 3;
            }
            return 0;
        }

        private static partial int RunWindow(EngineContext ctx, string sceneName, GameArgs a, Func<bool> finished);
    }
}
