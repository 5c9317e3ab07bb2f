using Vorn.Engine.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Shell;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The economy's panels in the real window, each brought about the way a player meets it: the
/// death panel after twelve bullets, the level-failed panel after the last life, the daily popup
/// at the start of a new day.
/// </summary>
public static class EconomyShots
{
    public static readonly string[] Names = { "death", "failed", "daily", "morelives" };

    public static int Render(string which, int frames, string shot)
    {
        var store = Intros.Seen();
        var clock = new ManualDeviceClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local));
        if (which is "failed" or "morelives") store.SetInt(StoredKeys.LivesNumber, 0);
        if (which == "daily") store.SetString(StoredKeys.Timer24h, StoredMoment.Encode(clock.Now.AddDays(-1).AddMinutes(-1)));
        store.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText);
        store.SetInt(StoredKeys.SaveTotalScore, 35);
        var ctx = VornGame.CreateContext(store, new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Clock = clock, Log = _ => { } });
        var host = new GameHost(ctx);
        // The popup as after the run's splash.
        var ads = Vorn.Game.Ads.AdsRun.Of(ctx);
        ads.SplashscreenShown = ads.NormalSplashDone = true;
        // The lives were spent after this run's first menu, which refilled them.
        if (which == "morelives")
            using (ctx.Enter()) GUIscript2.set3livesOnce = true;
        bool menu = which is "daily" or "morelives";
        host.Boot(menu ? "menu" : "level1");
        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        if (which == "morelives")
        {
            // PLAY, the gun, then the heart in the level choice, as a player taps them.
            foreach (var tap in new[] { "Menu_Play", "Weapon_Tab_Gun", "Weapon_BuyPlay", "LevelChoose_Heart" })
            {
                using (ctx.Enter()) ctx.Scenes.ActiveScene.Find(tap)?.GetComponent<Vorn.Engine.UI.Button>()?.Click();
                for (int i = 0; i < 40; i++) host.Frame(1f / 60f);
            }
        }
        if (!menu)
        {
            using (ctx.Enter())
            {
                var hero = ctx.Scenes.ActiveScene.Find("Vorn")!;
                for (int i = 0; i < 12; i++) hero.BroadcastMessage("Vorn_Hit");
            }
            for (int i = 0; i < 180; i++) host.Frame(1f / 60f);
            if (which == "failed")
                using (ctx.Enter())
                {
                    var gui = GUIscript2.Instance!;
                    gui.OpenMoreLivesDead();
                    gui.CloseMoreLivesDead();
                }
        }
        return WindowApp.Run(host, new WindowOptions { Frames = frames, ScreenshotPath = shot, Mute = true, Hidden = true, FixedDelta = 1f / 60f });
    }
}
