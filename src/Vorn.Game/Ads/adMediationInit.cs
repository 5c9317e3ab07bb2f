using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Ads;

/// <summary>
/// What the ads keep for one run of the game, in its context (so two games in one process never
/// share it): the one living copy of each ad component, the banner's first load, the splash's
/// flags and the rewarded video being shown.
/// </summary>
public sealed class AdsRun
{
    public adMediationInit? Init;
    public adMediation_Banner? Banner;
    public adMediation_Interstitial? Interstitial;
    public adMediation_Rewarded? Rewarded;
    /// <summary>The first banner load completed while the menu was active.</summary>
    public bool BannerFirstLoad;
    /// <summary>The splash sequence already started in this run.</summary>
    public bool SplashscreenShown;
    /// <summary>The splash ad was shown in this run.</summary>
    public bool WasShownThisSession;
    /// <summary>The splash overlay's 4.2 s are over.</summary>
    public bool NormalSplashDone;
    /// <summary>The rewarded video asked for and not yet closed: its kind, and the controller that asked.</summary>
    public RewardedShow? Pending;

    public static AdsRun Current => EngineContext.Current.RunState<AdsRun>();

    public static AdsRun Of(EngineContext context) => context.RunState<AdsRun>();

    /// <summary>
    /// Keeps one ad component of a kind for the whole run: the first one to wake is kept across scene
    /// loads and stored in <paramref name="slot"/>; a later copy (the menu built again) removes its own
    /// object. False for such a copy, which then does nothing more.
    /// </summary>
    public static bool KeepFirst<T>(ref T? slot, T me) where T : Component
    {
        if (slot != null && !slot.IsDestroyed)
        {
            GameObject.Destroy(me.gameObject);
            return false;
        }
        GameObject.DontDestroyOnLoad(me.gameObject);
        slot = me;
        return true;
    }
}

/// <summary>
/// One rewarded video from its request to its close. It pays at most once: the first "rewarded"
/// marks it paid, and a duplicate, or one that arrives after the close, finds nothing to pay.
/// </summary>
public sealed class RewardedShow
{
    public RewardedShow(string kind, GUIscript2 requester)
    {
        Kind = kind;
        Requester = requester;
    }

    public string Kind { get; }
    public GUIscript2 Requester { get; }
    public bool Paid { get; set; }
}

/// <summary>
/// The device on which ads are not started (a model whose ad service failed) unless a remote
/// switch of an earlier run allows it: the OS text holds "API-27", the model text "DRA-LX5", and
/// "RCONF_IS_INIT_HUAWEI_Y5LITE" is not stored. Plain, case-sensitive substring tests.
/// </summary>
public static class ExceptedDevice
{
    public const string ApiLevel_27 = "API-27";
    public const string DeviceModel_HuaweiY5Lite = "DRA-LX5";

    public static bool Applies(string apiLevel = ApiLevel_27, string model = DeviceModel_HuaweiY5Lite)
    {
        var device = EngineContext.Current.Device;
        return device.OperatingSystem.Contains(apiLevel, StringComparison.Ordinal)
            && device.DeviceModel.Contains(model, StringComparison.Ordinal)
            && !Prefs.HasKey(StoredKeys.RconfIsInitHuaweiY5Lite);
    }
}

/// <summary>
/// Starts the ad service once per run, when the menu's ad object is first created: with the
/// rewarded-video unit, then with the interstitial unit, both under the configured key. A copy in
/// a menu loaded again destroys its object (the first copy lives for the whole run).
/// </summary>
public sealed class adMediationInit : Component
{
    public static adMediationInit? Instance => AdsRun.Current.Init;

    /// <summary>The application key the ad service issued (configured).</summary>
    public string appkeyid = "";
    public string ApiLevel_27 = ExceptedDevice.ApiLevel_27;
    public string DeviceModel_HuaweiY5Lite = ExceptedDevice.DeviceModel_HuaweiY5Lite;

    protected override void Awake()
    {
        if (AdsRun.KeepFirst(ref AdsRun.Current.Init, this)) Initialize();
    }

    public void Initialize()
    {
        if (ExceptedDevice.Applies(ApiLevel_27, DeviceModel_HuaweiY5Lite)) return;
        var ads = EngineContext.Current.Services.Ads;
        ads.Init(appkeyid, AdUnit.RewardedVideo);
        ads.Init(appkeyid, AdUnit.Interstitial);
    }
}

/// <summary>A diagnostic: once before its first frame, asks the service to check its integration and turns on the adapters' debug logs.</summary>
public sealed class adMediation_integration_probe : Component
{
    protected override void Start()
    {
        var ads = EngineContext.Current.Services.Ads;
        ads.ValidateIntegration();
        ads.SetAdaptersDebug(true);
    }
}
