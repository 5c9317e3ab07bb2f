/*
 * Turns interstitial callbacks into analytics events: Awake claims the run's slot, then the base
 * class's Start checks Kept and HeldBack before calling Hook, and its OnDestroy unhooks.
 */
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
public sealed class adMediation_Interstitial : AdCallbacks
{
    public static adMediation_Interstitial? instance => AdsRun.Current.Interstitial;

    /// <summary>
    /// The result can be dropped because Kept compares the slot again in Start, so a later copy
    /// hooks nothing.
    /// </summary>
    protected override void Awake() => AdsRun.KeepFirst(ref AdsRun.Current.Interstitial, this);

    protected override bool Kept => AdsRun.Current.Interstitial == this;

    /// <summary>
    /// Read once, in Start: storing the key later leaves existing hooks in place.
    /// </summary>
    protected override bool HeldBack => Prefs.HasKey(StoredKeys.TempHideInterstitial);

    protected override void Hook(IAdMediation service, bool on)
    {
        if (on)
        {
            service.InterstitialLoadFailed += LoadFailed;
            service.InterstitialShowFailed += ShowFailed;
            service.InterstitialClicked += Clicked;
            service.InterstitialOpened += Opened;
        }
        else
        {
            // Must mirror the additions above, or a handler would keep logging after the object is
            // destroyed.
            service.InterstitialLoadFailed -= LoadFailed;
            service.InterstitialShowFailed -= ShowFailed;
            service.InterstitialClicked -= Clicked;
            service.InterstitialOpened -= Opened;
        }
    }

    private static void LoadFailed(AdError e) => Analytics.Log("ad_interstitialFailed");
    /// <summary>
    /// With the local service this also counts shows asked for before a load or while another card
    /// is up.
    /// </summary>
    private static void ShowFailed(AdError e) => Analytics.Log("ad_interstitialShowFailed");
    private static void Clicked() => Analytics.Log("ad_interstitialLeaving");
    private static void Opened() => Analytics.Log("ad_interstitialOpened");
}
