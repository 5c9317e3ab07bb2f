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
public sealed class adMediation_Banner : Component
{
    public const float SecondHideDelay = 0.25f;

    public static adMediation_Banner? instance => AdsRun.Current.Banner;

    /// <summary>The first banner load completed while the menu was active (for the whole run).</summary>
    public static bool firstLoad { get => AdsRun.Current.BannerFirstLoad; set => AdsRun.Current.BannerFirstLoad = value; }

    public string ApiLevel_27 = ExceptedDevice.ApiLevel_27;
    public string DeviceModel_HuaweiY5Lite = ExceptedDevice.DeviceModel_HuaweiY5Lite;

    private IAdMediation? ads;

    protected override void Awake() => AdsRun.KeepFirst(ref AdsRun.Current.Banner, this);

    protected override void Start()
    {
        if (AdsRun.Current.Banner != this || ExceptedDevice.Applies(ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        ads = EngineContext.Current.Services.Ads;
        LoadBanner();
        ads.BannerLoaded += BannerLoaded;
        ads.BannerLoadFailed += BannerLoadFailed;
        ads.BannerClicked += BannerClicked;
    }

    protected override void OnDestroy()
    {
        if (ads == null) return;
        ads.BannerLoaded -= BannerLoaded;
        ads.BannerLoadFailed -= BannerLoadFailed;
        ads.BannerClicked -= BannerClicked;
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
