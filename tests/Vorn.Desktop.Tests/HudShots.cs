using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Game;
using Vorn.Game.Shell;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The level HUD in the real window at any window size, brought about as in play: "banner" (the
/// run starts at the menu, so the banner shows over the level), "death" (twelve bullets, then the
/// death sequence), "fight" (the bot plays level 1), "fightmap" (the same, then the map opens) and
/// "levels" (the level choice after the tutorial and level 1, reached through PLAY and the gun);
/// "menu" taps the buttons named in HUD_SHOT_TAPS (comma separated) from the main menu.
/// HUD_SHOT_AT (seconds of play before the
/// drawn frames) picks the moment.
/// </summary>
public static class HudShots
{
    public static readonly string[] Names = { "banner", "death", "fight", "fightmap", "levels", "menu" };

    public static int Render(string which, int frames, string shot, int width, int height)
    {
        float at = float.TryParse(Environment.GetEnvironmentVariable("HUD_SHOT_AT"), CultureInfo.InvariantCulture, out var s) ? s : -1f;
        var store = Intros.Seen();
        store.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText);
        var ctx = VornGame.CreateContext(store, new EngineOptions { ScreenWidth = width, ScreenHeight = height, Log = _ => { } });
        ctx.Services.Ads = new Vorn.Game.Ads.LocalAdMediation(ctx, new Vorn.Game.Services.LocalAdsConfig(Vorn.Game.Services.AdsMode.Ready, 0f, 0f, 30f));
        if (which is "fight" or "fightmap") VornGame.EnableAutoplay(ctx, (_, _) => { });
        var ads = Vorn.Game.Ads.AdsRun.Of(ctx);
        ads.SplashscreenShown = ads.NormalSplashDone = true;
        var host = new GameHost(ctx);
        void Step(float seconds) { for (int i = 0; i < (int)(seconds * 60f); i++) host.Frame(1f / 60f); }
        void Do(Action a) { using (ctx.Enter()) a(); }
        if (which is "levels" or "menu")
        {
            store.SetString(StoredKeys.HScoreStringLevel0, "0:01:28");
            store.SetString(StoredKeys.HScoreStringLevel(1), "0:01:33");
            host.Boot("menu");
            Step(0.5f);
            var taps = which == "levels" ? new[] { "Menu_Play", "Weapon_Tab_Gun", "Weapon_BuyPlay" }
                : (Environment.GetEnvironmentVariable("HUD_SHOT_TAPS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            foreach (var tap in taps)
            {
                Do(() => ctx.Scenes.ActiveScene.Find(tap)?.GetComponent<Vorn.Engine.UI.Button>()?.Click());
                Step(0.7f);
            }
        }
        else if (which == "banner")
        {
            host.Boot("menu");
            Step(0.5f);
            Do(() => SceneManager.LoadScene("level1"));
            Step(0.2f);
            Do(() => ctx.Services.Ads.LoadBanner());
            Step(at >= 0 ? at : 1f);
        }
        else
        {
            host.Boot("level1");
            Step(0.2f);
            if (which == "death")
                Do(() =>
                {
                    var hero = ctx.Scenes.ActiveScene.Find("Vorn")!;
                    for (int i = 0; i < 12; i++) hero.BroadcastMessage("Vorn_Hit");
                });
            Step(at >= 0 ? at : which == "death" ? 3f : 20f);
            if (which == "fightmap")
            {
                Do(() => GUIscript2.Instance!.MapFunction());
                Step(0.2f);
            }
        }
        return WindowApp.Run(host, new WindowOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = shot, Mute = true, Hidden = true, FixedDelta = 1f / 60f });
    }
}
