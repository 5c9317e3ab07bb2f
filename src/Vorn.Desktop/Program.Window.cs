namespace Vorn.Desktop;

using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;

public static partial class Cli
{
    /// <summary>
    /// The game in a window. The bot may play in it too, so a person can watch; the window then
    /// stays open on the end panel until it is closed (or the frame count is reached).
    /// </summary>
    private static partial int RunWindow(EngineContext ctx, string sceneName, GameArgs a, Func<bool> finished)
    {
        var host = new GameHost(ctx);
        var startup = ctx.Loggers.CreateLogger(LogCategories.Window);
        long boot = Stopwatch.GetTimestamp();
        host.Boot(sceneName);
        var built = Stopwatch.GetElapsedTime(boot);
        // The first scene is built; its sounds are made while the window opens.
        Vorn.Game.Content.Sounds.GenerateInBackground();
        return WindowApp.Run(host, new WindowOptions
        {
            OnFirstFrame = () => startup.LogInformation("first frame {Launch:0} ms after launch ({Scene} built in {Build:0} ms)",
                SinceLaunch().TotalMilliseconds, sceneName, built.TotalMilliseconds),
            Width = a.Window.W,
            Height = a.Window.H,
            Fullscreen = a.Fullscreen,
            Frames = a.Frames,
            ScreenshotPath = a.Screenshot,
            // --mute starts the game muted (the sound button shows it) with the device open, so
            // the player can turn the sound on; under CI the device is not opened at all.
            Mute = Environment.GetEnvironmentVariable("CI") == "true",
            FixedDelta = a.FixedStep ? 1f / 60f : null,
            Pad = a.PadScript,
        });
    }

    /// <summary>Time since the process started (the runtime's own start-up included).</summary>
    internal static TimeSpan SinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
