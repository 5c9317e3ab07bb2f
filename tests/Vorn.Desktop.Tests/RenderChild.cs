using System.Globalization;
using Vorn.Engine.Hosting;

namespace Vorn.Desktop.Tests;

/// <summary>
/// Entry point of this assembly when the render smoke test starts it as a child process: one
/// window per process, away from the test host. <c>render [--filter F] [--frames N] [--screenshot P] [--quality L] [--static merged|separate] [--far cheap|full|ground|meshes] [--fixed-step on|off] [--graph on|off] [--window WxH]</c>
/// runs <see cref="SmokeScene"/> hidden and muted and writes the screenshot.
/// </summary>
public static class RenderChild
{
    /// <summary>Printed once the first frame is on the screen.</summary>
    public const string FirstFrameLine = "first frame drawn";

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "render")
        {
            Console.Error.WriteLine("usage: render [--filter none|grayscale|oldtv] [--frames N] [--screenshot PATH] [--quality 0-5] [--static merged|separate] [--far cheap|full|ground|meshes] [--fixed-step on|off] [--graph on|off] [--sky clipped|full] [--ramps vertex|pixel]");
            return 2;
        }
        string filter = "none", shot = "smoke.png";
        int frames = 120;
        int? quality = null;
        bool separate = false, fixedStep = false, graph = false;
        string far = "cheap";
        int width = 1280, height = 720;
        bool fullSky = false;
        bool pixelRamps = false;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--filter": filter = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[i + 1]; break;
                case "--quality": quality = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--static": separate = args[i + 1] == "separate"; break;
                case "--far": far = args[i + 1]; break;
                case "--fixed-step": fixedStep = args[i + 1] == "on"; break;
                case "--graph": graph = args[i + 1] == "on"; break;
                case "--window":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--sky": fullSky = args[i + 1] == "full"; break;
                case "--ramps": pixelRamps = args[i + 1] == "pixel"; break;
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
        if (filter.StartsWith("hud-", StringComparison.Ordinal) && HudShots.Names.Contains(filter[4..])) return HudShots.Render(filter[4..], frames, shot, width, height);
        if (filter.StartsWith("story-", StringComparison.Ordinal) && StoryShots.Names.Contains(filter[6..])) return StoryShots.Render(filter[6..], frames, shot);
        if (filter is "fallen" or "fallen-unseen") return FallenHero(shot, frames, drawHero: filter == "fallen");
        if (filter == "quick-click") return QuickClick(frames);
        // "--filter level1" draws the game's own level 1 instead of the smoke scene; "level5-opening"
        // level 5 as a first visit opens it, under the intro's first camera.
        bool level1 = filter == "level1", level5 = filter == "level5-opening";
        var ctx = level1
            ? Vorn.Game.VornGame.CreateContext(Intros.Seen(), new Vorn.Engine.Core.EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 })
            : level5
                ? Vorn.Game.VornGame.CreateContext(new Vorn.Engine.Storage.MemoryKeyValueStore(), new Vorn.Engine.Core.EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 })
                : SmokeScene.CreateContext(filter, 1280, 720);
        if (quality is int q) ctx.Quality.Level = q;
        var host = new GameHost(ctx);
        host.Boot(level1 ? "level1" : level5 ? "level5" : SmokeScene.Name);
        int rc = WindowApp.Run(host, new WindowOptions
        {
            Frames = frames,
            ScreenshotPath = shot,
            Mute = true,
            Hidden = true,
            KeepStaticSeparate = separate,
            // "ground" and "meshes" keep only that one of the two far savings
            KeepFarGroundDetailed = far is "full" or "meshes",
            KeepFullMeshes = far is "full" or "ground",
            ShowFrameGraph = graph,
            KeepFullSky = fullSky,
            PixelRamps = pixelRamps,
            OnFirstFrame = () => Console.WriteLine(FirstFrameLine),
            FixedDelta = fixedStep ? 1f / 60f : null,
            OnLastStats = s => Console.WriteLine($"drawn {s.DrawCalls} draws, {s.Merged} static renderers merged into {s.Batches} pieces, {s.FarChunks} far ground chunks, {s.LowDetail} low-detail meshes, sky over {s.SkyShare.ToString("0.000", CultureInfo.InvariantCulture)} of the picture"),
        });
        Console.WriteLine($"screen {ctx.Screen.Width}x{ctx.Screen.Height}");
        return rc;
    }

    /// <summary>
    /// Level 1 with the hero shot down (twelve hits, then the ground hit the death sequence calls),
    /// in fixed steps so two runs give the same frames. "fallen-unseen" draws the same moment with
    /// the hero's renderers off, so the test can find him in the picture by difference. Prints the
    /// screen height in pixels that a standing hero would have at his place.
    /// </summary>
    private static int FallenHero(string shot, int frames, bool drawHero)
    {
        var ctx = Vorn.Game.VornGame.CreateContext(Intros.Seen(),
            new Vorn.Engine.Core.EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = _ => { } });
        var host = new GameHost(ctx);
        host.Boot("level1");
        host.Frame(1f / 60f);
        Vorn.Engine.Core.GameObject hero;
        using (ctx.Enter())
        {
            var model = ctx.Scenes.ActiveScene.Objects.First(o => o.GetComponent<Vorn.Game.Hero.animationsVorn>() != null);
            for (int i = 0; i < 12; i++) model.SendMessage("Vorn_Hit");
            model.SendMessage("Vorn_Hit_Ground");
            hero = ctx.Scenes.ActiveScene.Find("Vorn")!;
            if (!drawHero)
                foreach (var r in hero.GetComponentsInChildren<Vorn.Engine.Rendering.MeshRenderer>()) r.enabled = false;
        }
        int rc = WindowApp.Run(host, new WindowOptions { Frames = frames, ScreenshotPath = shot, Mute = true, Hidden = true, FixedDelta = 1f / 60f });
        using (ctx.Enter())
        {
            var cam = Vorn.Engine.Rendering.Camera.main!;
            var feet = cam.WorldToScreenPoint(hero.transform.position);
            var head = cam.WorldToScreenPoint(hero.transform.position + new System.Numerics.Vector3(0, 1.8f, 0));
            var helm = hero.transform.FindDeep("vorn_helm")!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"standing-height-px {MathF.Abs(head.Y - feet.Y):0.0} helm-above-feet {helm.position.Y - hero.transform.position.Y:0.00}"));
        }
        return rc;
    }

    /// <summary>
    /// The menu in a visible window at 4 frames a second. Prints "ready X Y" (PLAY's centre in
    /// window pixels from the top left) for the parent to click there, waits for the parent's line
    /// on standard input that the click is made, then runs until PLAY was clicked or the frames run
    /// out, and prints what it saw.
    /// </summary>
    private static int QuickClick(int frames)
    {
        var store = Intros.Seen();
        store.SetString(Vorn.Game.Shell.StoredKeys.GdprAccept, "gacc"); // consent given: the menu is free
        var ctx = Vorn.Game.VornGame.CreateContext(store,
            new Vorn.Engine.Core.EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = l => { if (l.StartsWith("input:", StringComparison.Ordinal)) Console.Error.WriteLine(l); } });
        var host = new GameHost(ctx);
        host.Boot("menu");
        bool announced = false, queue = false;
        int quick = -1;
        Vorn.Engine.Core.GameObject Find(string name) =>
            ctx.Scenes.ActiveScene.FindIncludingInactive(name) ?? ctx.Scenes.PersistentScene.FindIncludingInactive(name)!;
        int clicks = 0;
        Find("Menu_Play").GetComponent<Vorn.Engine.UI.Button>()!.AddClick(() => clicks++);
        bool Open() => clicks > 0;
        int rc = WindowApp.Run(host, new WindowOptions
        {
            Frames = frames,
            Mute = true,
            StopWhen = () =>
            {
                ctx.Time.TargetFrameRate = 4; // a quarter of a second per frame: a click falls inside one
                if (!announced)
                {
                    using (ctx.Enter())
                    {
                        var rt = Find("Menu_Play").GetComponent<Vorn.Engine.UI.RectTransform>()!;
                        var p0 = Vorn.Engine.UI.EventSystem.CanvasOf(rt)!.CanvasToScreen(rt.DrawnRect.center);
                        // Announced once PLAY is shown and takes the pointer (the menu fades in).
                        if (ctx.UI.HitHandler(ctx, p0)?.name == "Menu_Play")
                        {
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {p0.X:0} {ctx.Screen.Height - p0.Y:0}"));
                            Console.Out.Flush();
                            announced = true;
                            // No frame (and so no read of the window's events) until the parent has
                            // clicked: the press and the release are both waiting at the next frame.
                            // A click tool that is slow between the two, as on a busy machine, would
                            // otherwise split them over two frames.
                            Console.In.ReadLine();
                        }
                    }
                }
                queue = Vorn.Desktop.Input.GlfwMouseQueue.Active;
                quick = (ctx.Input.Source as Vorn.Desktop.Input.DesktopInput)?.QuickClicks ?? -1;
                return Open();
            },
        });
        Console.WriteLine($"queue {queue} quick-clicks {quick} play-clicks {clicks}");
        return rc;
    }
}
