using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Ads;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// The rewarded videos as the controller asks for them and pays them (eight kinds, each with its
/// placement and its completion), the interstitial shown when a level opens, and the app's pause
/// passed on to the ad service.
/// </summary>
public sealed partial class GUIscript2
{
    /// <summary>The kind of the rewarded video last asked for ("savelife", "gold", "daily", ...).</summary>
    public string myRewardIs = "";

    /// <summary>A reward was granted in this menu: no interstitial for the rest of this controller's life.</summary>
    public bool dontShowAd;

    // ---- requests ------------------------------------------------------------------------------

    /// <summary>The death panel's video: a pending save-life request swallows one idle restart.</summary>
    public void ShowRewardedAd_SaveLife()
    {
        stopRestartTimer = true;
        RequestRewardedVideo("savelife");
    }

    public void ShowRewardedAd_DailyDouble() => RequestRewardedVideo("daily");
    public void ShowRewardedAd_Gold() => RequestRewardedVideo("gold");
    public void ShowRewardedAd_Rifle() => RequestRewardedVideo("rifle");
    public void ShowRewardedAd_CamoGreen() => RequestRewardedVideo("camogreen");
    public void ShowRewardedAd_CamoCity() => RequestRewardedVideo("camocity");
    public void ShowRewardedAd_CamoDesert() => RequestRewardedVideo("camodesert");
    public void ShowRewardedAd_CamoPink() => RequestRewardedVideo("camopink");

    /// <summary>
    /// Plays a video for one kind when one is available (the kind is kept with this show, so the
    /// reward that comes back pays exactly it, once); otherwise the no-connection popup.
    /// </summary>
    private void RequestRewardedVideo(string kind)
    {
        myRewardIs = kind;
        var ads = EngineContext.Current.Services.Ads;
        if (!ads.IsRewardedVideoAvailable)
        {
            Show_No_Internet_Popup();
            return;
        }
        AdsRun.Current.Pending = new RewardedShow(kind, this);
        ads.ShowRewardedVideo(VornConfig.Current.Ads.RewardedPlacement(kind));
    }

    // ---- completions ---------------------------------------------------------------------------

    public void Watch_Video_DailyDouble_Completed() => WatchedVideAd_Reward();
    public void Watch_Video_SaveLife_Completed() => WatchedVideoAd();
    public void Watch_Video_Gold_Completed() => WatchedVideoAd_Gold();
    public void Watch_Video_Rifle_Completed() => WatchedVideoAd_Rifle();
    public void Watch_Video_CamoGreen_Completed() => WatchedVideoAd_GreenCamo();
    public void Watch_Video_CamoCity_Completed() => WatchedVideoAd_CityCamo();
    public void Watch_Video_CamoDesert_Completed() => WatchedVideoAd_DesertCamo();
    public void Watch_Video_CamoPink_Completed() => WatchedVideoAd_PinkCamo();

    /// <summary>The completion of one kind, in this controller's scene.</summary>
    public void CompleteRewardedVideo(string kind)
    {
        switch (kind)
        {
            case "daily": Watch_Video_DailyDouble_Completed(); break;
            case "savelife": Watch_Video_SaveLife_Completed(); break;
            case "gold": Watch_Video_Gold_Completed(); break;
            case "rifle": Watch_Video_Rifle_Completed(); break;
            case "camogreen": Watch_Video_CamoGreen_Completed(); break;
            case "camocity": Watch_Video_CamoCity_Completed(); break;
            case "camodesert": Watch_Video_CamoDesert_Completed(); break;
            case "camopink": Watch_Video_CamoPink_Completed(); break;
        }
    }

    /// <summary>
    /// A reward whose scene is gone: only what it stores (the gold, the lives, the unlock), never
    /// the panels or the continue of the scene that asked.
    /// </summary>
    public static void GrantStoredReward(string kind)
    {
        switch (kind)
        {
            case "daily": UpdateScoreDailyReward_10(); break;
            case "gold": UpdateScoreGoldAds(); break;
            case "savelife":
            {
                var batch = new StoreBatch();
                batch.SetInt(StoredKeys.LivesNumber, Math.Max(FullLives, StoredLives));
                batch.DeleteKey(StoredKeys.Timer25min);
                Prefs.Write(batch);
                break;
            }
            case "rifle": Prefs.SetString(StoredKeys.WeaponRiflePurchased, StoredKeys.WeaponRiflePurchasedText); break;
            default:
            {
                int u = kind switch { "camogreen" => 1, "camocity" => 2, "camodesert" => 3, "camopink" => 4, _ => 0 };
                if (u == 0) return;
                var e = UniformTable[u];
                Prefs.SetString(e.UnlockedKey!, e.UnlockedText!);
                Prefs.SetExclusive(e.WornKey, e.VideoText, StoredKeys.UniformGroup);
                break;
            }
        }
    }

    // ---- interstitials and the app's pause -----------------------------------------------------

    /// <summary>
    /// Shows an interstitial now, unless a reward was granted in this menu, interstitials are
    /// switched off remotely, or none is ready. Returns at once.
    /// </summary>
    public void ShowInterstitial()
    {
        if (dontShowAd || Prefs.HasKey(StoredKeys.RconfNoInterstitialAds)) return;
        var ads = EngineContext.Current.Services.Ads;
        if (!ads.IsInterstitialReady) return;
        ads.ShowInterstitial();
    }

    /// <summary>Each controller start asks for an interstitial when none is ready (the only place they are loaded).</summary>
    private static void LoadInterstitialIfNone()
    {
        var ads = EngineContext.Current.Services.Ads;
        if (!ads.IsInterstitialReady) ads.LoadInterstitial();
    }

    protected override void OnApplicationPause(bool paused) => EngineContext.Current.Services.Ads.OnApplicationPause(paused);

    /// <summary>Waits for the splash to end, then opens the daily-reward popup (a loop no flow starts; kept as an entry).</summary>
    public IEnumerator<Wait> Check_For_Splash_Done()
    {
        while (!splash_screen.normalSplashDone) yield return Wait.Seconds(0.5f);
        Open_DailyRewardPopup();
        yield return Wait.Seconds(0.5f);
    }
}
