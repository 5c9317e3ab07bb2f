using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Ads;

/// <summary>
/// The banner at the top of the screen: loaded once, at the first menu of the run. Its first load
/// in the menu is hidden at once and again a quarter second later; with "RCONF_NOBANNER_ADS"
/// stored every load is hidden.
/// </summary>
public sealed class adMediation_Banner : AdCallbacks
{
    public const float SecondHideDelay = 0.25f;

    public static adMediation_Banner? instance => AdsRun.Current.Banner;

    /// <summary>The first banner load completed while the menu was active (for the whole run).</summary>
    public static bool firstLoad { get => AdsRun.Current.BannerFirstLoad; set => AdsRun.Current.BannerFirstLoad = value; }

    protected override void Awake() => AdsRun.KeepFirst(ref AdsRun.Current.Banner, this);

    protected override bool Kept => AdsRun.Current.Banner == this;

    protected override void Started(IAdMediation service) => LoadBanner();

    protected override void Hook(IAdMediation service, bool on)
    {
        if (on)
        {
            service.BannerLoaded += BannerLoaded;
            service.BannerLoadFailed += BannerLoadFailed;
            service.BannerClicked += BannerClicked;
        }
        else
        {
            service.BannerLoaded -= BannerLoaded;
            service.BannerLoadFailed -= BannerLoadFailed;
            service.BannerClicked -= BannerClicked;
        }
    }

    /// <summary>Asks for a banner of the standard size at the top of the screen.</summary>
    public void LoadBanner() => EngineContext.Current.Services.Ads.LoadBanner();

    /// <summary>The same, unless banners are switched off remotely.</summary>
    public void LoadBannerAgain()
    {
        if (!Prefs.HasKey(StoredKeys.RconfNoBannerAds)) LoadBanner();
    }

    private void BannerLoaded()
    {
        var services = EngineContext.Current.Services;
        if (!firstLoad && SceneManager.GetActiveScene().buildIndex == 0)
        {
            firstLoad = true;
            services.Ads.HideBanner();
            StartCoroutine(HideAgain());
        }
        if (Prefs.HasKey(StoredKeys.RconfNoBannerAds)) services.Ads.HideBanner();
        Analytics.Log("ad_bannerOpened");
    }

    private static IEnumerator<Wait> HideAgain()
    {
        yield return Wait.Seconds(SecondHideDelay);
        EngineContext.Current.Services.Ads.HideBanner();
    }

    private static void BannerLoadFailed(AdError e) => Analytics.Log("ad_bannerFailed");

    private static void BannerClicked() => Analytics.Log("ad_bannerLeaving");
}
