namespace Vorn.Desktop;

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
        host.Boot(sceneName);
        return WindowApp.Run(host, new WindowOptions
        {
            Width = a.Window.W,
            Height = a.Window.H,
            Fullscreen = a.Fullscreen,
            Frames = a.Frames,
            ScreenshotPath = a.Screenshot,
            // --mute starts the game muted (the sound button shows it) with the device open, so
            // the player can turn the sound on; under CI the device is not opened at all.
            Mute = Environment.GetEnvironmentVariable("CI") == "true",
            FixedDelta = a.FixedStep ? 1f / 60f : null,
        });
    }
}
