using System.Numerics;
using Vorn.Desktop;
using Vorn.Desktop.Rendering;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Combat;
using Vorn.Game.Shell;

namespace Vorn.Bench;

/// <summary>
/// A look at one place of a level in the real window: the hero set down at (x, z) facing yaw,
/// a screenshot after the camera settled. With "fight" the bot plays from there and the shot is
/// taken a little after the first enemy has engaged him (after=N: N frames after). With "rifle"
/// the rifle is in play. With "seen" the levels' intros count as already seen.
/// <c>shot SCENE X Z YAW OUT.png [fight] [rifle] [seen] [after=N]</c>
/// </summary>
public static class ShotTool
{
    public static void Run(string[] a)
    {
        string scene = a[1];
        float x = float.Parse(a[2]), z = float.Parse(a[3]), yaw = float.Parse(a[4]);
        string output = a[5];
        bool fight = a.Contains("fight");
        int after = a.FirstOrDefault(x => x.StartsWith("after=", StringComparison.Ordinal)) is { } n ? int.Parse(n[6..], System.Globalization.CultureInfo.InvariantCulture) : 75;
        var store = new MemoryKeyValueStore();
        if (a.Contains("rifle")) store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
        if (a.Contains("seen"))
            for (int level = 1; level <= 5; level++) store.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
        var ctx = VornGame.CreateContext(store, new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        if (fight) VornGame.EnableAutoplay(ctx, (_, _) => { });
        var host = new GameHost(ctx);
        host.Boot(scene);
        using var window = DesktopWindow.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Vorn shot" });
        using var presenter = new FramePresenter(ctx);
        host.Render = presenter.Render;
        const float dt = 1f / 60f;
        void Step()
        {
            window.SyncScreen(ctx.Screen);
            host.Frame(dt);
        }
        for (int i = 0; i < 5; i++) Step();
        using (ctx.Enter())
        {
            var hero = GameObject.FindWithTag("Player")!;
            var t = Terrain.activeTerrain!;
            hero.transform.position = new Vector3(x, t.GroundY(new Vector3(x, 0, z)) + 0.1f, z);
            hero.transform.rotation = Rot.Euler(0, yaw, 0);
            // The bot runs on from the route point after the nearest one, not back to the start.
            var bot = GameObject.FindObjectOfType<Vorn.Game.Level.AutoplayBot>();
            var route = GameObject.FindObjectOfType<Vorn.Game.Level.LevelRoute>();
            if (bot != null && route != null)
            {
                int near = Enumerable.Range(0, route.points.Length).MinBy(i => Vector2.Distance(new Vector2(route.points[i].X, route.points[i].Z), new Vector2(x, z)));
                bot.nextPoint = Math.Min(route.points.Length - 1, near + 1);
            }
            var pivot = GameObject.Find("CameraPivot");
            if (pivot != null) pivot.transform.position = hero.transform.position - hero.transform.forward * 6f + new Vector3(0, 1.7f, 0);
        }
        int engagedFor = 0;
        for (int i = 0; i < 60 * 40; i++)
        {
            Step();
            if (!fight && i > 90) break;
            if (fight)
            {
                bool engaged;
                using (ctx.Enter()) engaged = GameObject.FindObjectsOfType<EnemySight>().Any(s => s.isVornVisible);
                if (engaged && ++engagedFor > after) break;
            }
        }
        presenter.CapturePath = output;
        Step();
        Console.WriteLine($"shot {scene} at ({x}, {z}) → {output}");
    }
}
