using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Ads;

/// <summary>
/// Listens to the interstitial's callbacks for the analytics events. Interstitials are loaded by
/// each controller's start and shown by <see cref="GUIscript2.ShowInterstitial"/> and the splash.
/// </summary>
public sealed class adMediation_Interstitial : Component
{
    public static adMediation_Interstitial? instance => AdsRun.Current.Interstitial;

    public string ApiLevel_27 = ExceptedDevice.ApiLevel_27;
    public string DeviceModel_HuaweiY5Lite = ExceptedDevice.DeviceModel_HuaweiY5Lite;

    private IAdMediation? ads;

    protected override void Awake() => AdsRun.KeepFirst(ref AdsRun.Current.Interstitial, this);

    protected override void Start()
    {
        if (AdsRun.Current.Interstitial != this) return;
        if (Prefs.HasKey(StoredKeys.TempHideInterstitial)) return;
        if (ExceptedDevice.Applies(ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        ads = EngineContext.Current.Services.Ads;
        ads.InterstitialLoadFailed += LoadFailed;
        ads.InterstitialShowFailed += ShowFailed;
        ads.InterstitialClicked += Clicked;
        ads.InterstitialOpened += Opened;
    }

    protected override void OnDestroy()
    {
        if (ads == null) return;
        ads.InterstitialLoadFailed -= LoadFailed;
        ads.InterstitialShowFailed -= ShowFailed;
        ads.InterstitialClicked -= Clicked;
        ads.InterstitialOpened -= Opened;
    }

    private static void LoadFailed(AdError e) => Analytics.Log("ad_interstitialFailed");
    private static void ShowFailed(AdError e) => Analytics.Log("ad_interstitialShowFailed");
    private static void Clicked() => Analytics.Log("ad_interstitialLeaving");
    private static void Opened() => Analytics.Log("ad_interstitialOpened");
}
