/*
 * Builds a running game for the ad tests and gives them short ways to drive it. Start fills the
 * store, swaps in LocalAdMediation before boot and runs one frame, so a test begins with the
 * start's ad requests answered. The extension methods then act on that harness: they load scenes,
 * close cards, kill the hero and count recorded analytics events and ad calls. Load and Die throw
 * when the game doesn't reach the expected state, so a broken setup stops there rather than in a
 * later assertion.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Storage;
using Vorn.Game.Ads;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Ads;

/// <summary>A game with the local ad service installed, started at the menu as every run is.</summary>
internal static class AdsFixture
{
    /// <summary>
    /// With videoSeconds left at 0 a rewarded video counts as watched as soon as it is up, so a
    /// test that needs an early close has to pass a length.
    /// </summary>
    public static GameHarness Start(Action<IKeyValueStore>? seed = null, AdsMode mode = AdsMode.Ready, float videoSeconds = 0f,
        float closeSeconds = 0f, bool splash = false, Action<DeviceServices>? device = null, IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        // Written before seed runs, so a test's seed can still overwrite the consent answer.
        store.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText);
        seed?.Invoke(store);
        var h = new GameHarness("menu", store, clock: new ManualDeviceClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local)), splash: splash, beforeBoot: ctx =>
        {
            using (ctx.Enter()) Analytics.isBackendInit = true;
            ctx.Services.Ads = new LocalAdMediation(ctx, new LocalAdsConfig(mode, videoSeconds, closeSeconds, 30f));
            device?.Invoke(ctx.Device);
        });
        h.Frames(1); // the answers to the start's requests have arrived
        return h;
    }

    public static LocalAdMediation Ads(this GameHarness h) => (LocalAdMediation)h.Context.Services.Ads;

    public static GUIscript2 Gui(this GameHarness h) => h.Read(() => GUIscript2.Instance!);

    /// <summary>
    /// Matches the whole name: "ad_rewardedReward" does not count "ad_rewardedReward_savelife".
    /// </summary>
    public static int Count(this GameHarness h, string analyticsEvent) => h.Read(() => Analytics.Events.Count(e => e == analyticsEvent));

    public static int Calls(this GameHarness h, string call) => h.Ads().Calls.Count(c => c == call);

    /// <summary>Loads a scene and runs until its controller has started.</summary>
    public static void Load(this GameHarness h, string scene)
    {
        h.Do(() => SceneManager.LoadScene(scene));
        h.Frames(2);
        if (h.Scene.name != scene) throw new InvalidOperationException("the scene did not load");
    }

    /// <summary>Closes the ad card through its button, as a player does.</summary>
    public static void CloseCard(this GameHarness h, bool rewarded = true)
    {
        h.Tap(rewarded ? LocalAdMediation.RewardedCloseName : LocalAdMediation.InterstitialCloseName);
        h.Frames(1);
    }

    public static void Die(this GameHarness h)
    {
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            // The hits go out in one step with no frames between them; the death is then awaited,
            // since isVornDead may turn true only some frames later.
            for (int i = 0; i < 12; i++) hero.BroadcastMessage("Vorn_Hit");
        });
        if (!h.Until(() => h.Gui().isVornDead, 300)) throw new InvalidOperationException("the hero did not die");
    }
}
