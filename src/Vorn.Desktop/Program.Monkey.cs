using Microsoft.Extensions.Logging;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Level;
using Vorn.Game.Services;

namespace Vorn.Desktop;

public static partial class Cli
{
    /// <summary>Frames a monkey run plays without <c>--frames</c>: five minutes of game.</summary>
    public const int MonkeyDefaultFrames = 5 * 60 * 60;

    /// <summary>
    /// <c>--monkey</c>: random input on a headless game from the seed, then one summary line on
    /// stdout (problems found go to stderr first). The save is a fresh in-memory one unless
    /// <c>--data-dir</c> names one; the device clock is a fixed one and links are only recorded, so a
    /// seed repeats. Exit 0 when clean, 4 when it found errors, non-finite transforms or off-map frames.
    /// </summary>
    private static int RunMonkey(GameArgs a, string sceneName, VornConfig config)
    {
        using var loggers = ConsoleLog.Create(a.LogLevel);
        var monkeyLog = loggers.CreateLogger(LogCategories.Game);
        IKeyValueStore store;
        if (a.DataDir == null) store = new MemoryKeyValueStore();
        else if (TryOpenStore(a.DataDir, line => monkeyLog.LogWarning("{Line}", line), out var sqlite)) store = sqlite!;
        else return 1;
        using (store)
        {
            var report = MonkeyDriver.Run(sceneName, a.Seed, a.Frames ?? MonkeyDefaultFrames, store, createContext: (s, options) =>
            {
                var ctx = VornGame.CreateContext(s, new EngineOptions
                {
                    Seed = options.Seed,
                    RethrowComponentErrors = false,
                    Loggers = loggers,
                    StartMuted = true,
                }, config);
                ctx.Device.Offline = a.Services.Offline;
                return ctx;
            });
            foreach (var p in report.Problems) Console.Error.WriteLine("monkey: " + p);
            monkeyLog.LogInformation("monkey: frames by scene: {Scenes}", string.Join(", ", report.FramesByScene.Select(kv => $"{kv.Key} {kv.Value}")));
            Console.WriteLine(report.Summary);
            return report.Clean ? 0 : 4;
        }
    }
}
