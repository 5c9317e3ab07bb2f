using System.Globalization;
using Vorn.Engine.Hosting;

namespace Vorn.Desktop.Tests;

/// <summary>
/// Entry point of this assembly when the render smoke test starts it as a child process: one
/// window per process, away from the test host. <c>render [--filter F] [--frames N] [--screenshot P] [--quality L]</c>
/// runs <see cref="SmokeScene"/> hidden and muted and writes the screenshot.
/// </summary>
public static class RenderChild
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "render")
        {
            Console.Error.WriteLine("usage: render [--filter none|grayscale|oldtv] [--frames N] [--screenshot PATH] [--quality 0-5]");
            return 2;
        }
        string filter = "none", shot = "smoke.png";
        int frames = 120;
        int? quality = null;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--filter": filter = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[i + 1]; break;
                case "--quality": quality = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        if (EconomyShots.Names.Contains(filter)) return EconomyShots.Render(filter, frames, shot);
        // "--filter level1" draws the game's own level 1 instead of the smoke scene.
        bool level1 = filter == "level1";
        var ctx = level1
            ? Vorn.Game.VornGame.CreateContext(new Vorn.Engine.Storage.MemoryKeyValueStore(), new Vorn.Engine.Core.EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 })
            : SmokeScene.CreateContext(filter, 1280, 720);
        if (quality is int q) ctx.Quality.Level = q;
        var host = new GameHost(ctx);
        host.Boot(level1 ? "level1" : SmokeScene.Name);
        int rc = WindowApp.Run(host, new WindowOptions { Frames = frames, ScreenshotPath = shot, Mute = true, Hidden = true });
        Console.WriteLine($"screen {ctx.Screen.Width}x{ctx.Screen.Height}");
        return rc;
    }
}
