using System.CommandLine;
using System.Globalization;
using Vorn.Desktop;

return Cli.Run(args);

namespace Vorn.Desktop
{
    using Vorn.Engine.Core;
    using Vorn.Engine.Device;
    using Vorn.Engine.Hosting;
    using Vorn.Engine.Storage;
    using Vorn.Game;
    using Vorn.Game.Level;

    /// <summary>The command line: run the game (window or headless) or look inside the store.</summary>
    public static partial class Cli
    {
        public static int Run(string[] args)
        {
            var dataDir = new Option<string?>("--data-dir") { Description = "where the save lives (default $XDG_DATA_HOME/vorn)", Recursive = true };
            var scene = new Option<string?>("--scene") { Description = "scene to start in (menu, level0, level1 … level5)" };
            var headless = new Option<bool>("--headless") { Description = "run without a window" };
            var autoplay = new Option<bool>("--autoplay") { Description = "let the bot play" };
            var frames = new Option<int?>("--frames") { Description = "quit after N frames" };
            var screenshot = new Option<string?>("--screenshot") { Description = "write a PNG of the window after the last frame" };
            var mute = new Option<bool>("--mute") { Description = "no sound" };
            var seed = new Option<int>("--seed") { Description = "seed of the simulation random", DefaultValueFactory = _ => 1 };
            var logLevel = new Option<string>("--log-level") { Description = "error, warn, info or debug", DefaultValueFactory = _ => "info" };
            var window = new Option<string?>("--window") { Description = "window size WxH (default 1280x720)" };
            var fullscreen = new Option<bool>("--fullscreen") { Description = "full screen" };
            var fixedStep = new Option<bool>("--fixed-step") { Description = "advance 1/60 s per frame whatever the frame took (repeatable screenshots)" };

            var root = new RootCommand("Vorn: a third-person action game")
            {
                dataDir, scene, headless, autoplay, frames, screenshot, mute, seed, logLevel, window, fullscreen, fixedStep,
            };
            var services = new ServiceOptions();
            foreach (var o in services.All) root.Options.Add(o);
            root.SetAction(r => RunGame(new GameArgs(
                r.GetValue(dataDir), r.GetValue(scene), r.GetValue(headless), r.GetValue(autoplay), r.GetValue(frames),
                r.GetValue(screenshot), r.GetValue(mute), r.GetValue(seed), r.GetValue(logLevel) ?? "info", r.GetValue(window), r.GetValue(fullscreen), r.GetValue(fixedStep))
            { Services = services.Read(r) }));

            var store = new Command("store", "look inside the save");
            var list = new Command("list", "one line per key: key, type, value");
            list.SetAction(r => RunStore(r.GetValue(dataDir), new[] { "list" }));
            var key = new Argument<string>("key");
            var get = new Command("get", "print one value (exit 1 if absent)") { key };
            get.SetAction(r => RunStore(r.GetValue(dataDir), new[] { "get", r.GetValue(key)! }));
            store.Subcommands.Add(list);
            store.Subcommands.Add(get);
            root.Subcommands.Add(store);

            return root.Parse(args).Invoke();
        }

        internal sealed record GameArgs(string? DataDir, string? Scene, bool Headless, bool Autoplay, int? Frames, string? Screenshot,
            bool Mute, int Seed, string LogLevel, string? Window, bool Fullscreen, bool FixedStep)
        {
            public ServiceArgs Services { get; init; } = ServiceArgs.None;
        }

        public static string DefaultDataDirectory()
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "vorn");
        }

        private static int RunStore(string? dir, string[] words)
        {
            if (!TryOpenStore(dir, _ => { }, out var store)) return 1;
            using (store) return StoreCli.Run(store!, words, Console.Out, Console.Error);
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

        private static Action<string> Logger(string level)
        {
            bool quiet = level is "error" or "warn";
            return line =>
            {
                if (quiet && !line.StartsWith("error", StringComparison.Ordinal)) return;
                Console.Error.WriteLine(line);
            };
        }

        private static int RunGame(GameArgs a)
        {
            string sceneName = a.Scene ?? "menu";
            if (VornGame.BuildList.All(d => d.Name != sceneName))
            {
                if (a.Scene == null) sceneName = VornGame.BuildList[0].Name;
                else
                {
                    Console.Error.WriteLine($"vorn: unknown scene '{a.Scene}' (known: {string.Join(", ", VornGame.BuildList.Select(d => d.Name))})");
                    return 2;
                }
            }
            if (a.Frames is < 0)
            {
                Console.Error.WriteLine("vorn: --frames must be 0 or more");
                return 2;
            }
            (int W, int H) size = (1280, 720);
            if (a.Window != null && !TryParseSize(a.Window, out size))
            {
                Console.Error.WriteLine($"vorn: --window wants WxH, for example 1280x720 (got '{a.Window}')");
                return 2;
            }
            if (!a.Headless && !DisplayCheck.HasDisplay())
            {
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
                return 2;
            }

            var config = LoadConfig(a.Services);
            if (config == null) return 2;

            var log = Logger(a.LogLevel);
            if (!TryOpenStore(a.DataDir, log, out var store)) return 1;
            using (store)
            {
                var ctx = VornGame.CreateContext(store!, new EngineOptions
                {
                    Seed = a.Seed,
                    Log = log,
                    RethrowComponentErrors = false,
                    Clock = DeviceClock(a.Services),
                    ScreenWidth = size.W,
                    ScreenHeight = size.H,
                }, config);
                SetUpDevice(ctx, a.Services, window: !a.Headless);
                var finishedLine = (string?)null;
                var lastFinished = (string?)null;
                // From the menu the bot plays the whole chain and the run ends with the last level.
                bool chain = sceneName == VornGame.BuildList[0].Name;
                if (a.Autoplay)
                {
                    VornGame.EnableAutoplay(ctx, (level, seconds) =>
                    {
                        lastFinished = level;
                        finishedLine = string.Create(CultureInfo.InvariantCulture, $"finished {level} in {timer.FormatSeconds(seconds)} ({seconds:0.00} s)");
                        Console.WriteLine(finishedLine);
                    }, chain);
                }
                Func<bool> done = chain ? () => lastFinished == VornGame.LastLevelScene : () => finishedLine != null;
                if (a.Headless) return RunHeadless(ctx, chain ? VornGame.LastLevelScene : sceneName, sceneName, a, done);
                return RunWindow(ctx, sceneName, a, size, done);
            }
        }

        private static int RunHeadless(EngineContext ctx, string goalScene, string sceneName, GameArgs a, Func<bool> finished)
        {
            var host = new HeadlessHost(ctx);
            host.Boot(sceneName);
            // Without a frame count, a bot run ends at its finish (or after 30 minutes of play);
            // a plain headless run lasts ten seconds.
            int limit = a.Frames ?? (a.Autoplay ? 60 * 60 * 30 : 600);
            for (int i = 0; i < limit; i++)
            {
                host.Frame(host.FrameTime);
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

        private static bool TryParseSize(string s, out (int W, int H) size)
        {
            size = default;
            var p = s.ToLowerInvariant().Split('x');
            if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
            if (w < 320 || h < 240 || w > 7680 || h > 4320) return false;
            size = (w, h);
            return true;
        }

        private static partial int RunWindow(EngineContext ctx, string sceneName, GameArgs a, (int W, int H) size, Func<bool> finished);
    }
}
