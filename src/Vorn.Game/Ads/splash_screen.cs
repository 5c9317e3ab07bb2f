using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Ads;

/// <summary>
/// The splash: at the run's first menu a full-window picture covers the menu for 4.2 s of game
/// time, and at 4 s the splash ad is tried (only when "RCONF_SHOW_SPLASH_AD" is stored, no
/// "RCONF_NOINTERSTITIAL_ADS", not yet shown this run, and an interstitial is ready). A menu
/// loaded again hides the picture at once.
/// </summary>
public sealed class splash_screen : Component
{
    public const float OverlaySeconds = 4.2f;
    public const float SplashAdSeconds = 4f;

    /// <summary>The splash component created last.</summary>
    public static splash_screen? Instance => LatestOfKind<splash_screen>.Get();

    /// <summary>The splash overlay picture.</summary>
    public GameObject? fakeSplash;

    public static bool splashscreenShown { get => AdsRun.Current.SplashscreenShown; set => AdsRun.Current.SplashscreenShown = value; }
    public static bool wasShownThisSession { get => AdsRun.Current.WasShownThisSession; set => AdsRun.Current.WasShownThisSession = value; }
    /// <summary>The overlay's 4.2 s are over (for the rest of the run).</summary>
    public static bool normalSplashDone { get => AdsRun.Current.NormalSplashDone; set => AdsRun.Current.NormalSplashDone = value; }

    protected override void Awake() => LatestOfKind<splash_screen>.Set(this);

    protected override void Start()
    {
        if (!splashscreenShown)
        {
            splashscreenShown = true;
            fakeSplash?.SetActive(true);
            StartCoroutine(Overlay());
            StartCoroutine(SplashAd());
        }
        else fakeSplash?.SetActive(false);
    }

    private IEnumerator<Wait> Overlay()
    {
        yield return Wait.Seconds(OverlaySeconds);
        fakeSplash?.SetActive(false);
        normalSplashDone = true;
    }

    private static IEnumerator<Wait> SplashAd()
    {
        yield return Wait.Seconds(SplashAdSeconds);
        var ads = EngineContext.Current.Services.Ads;
        if (Prefs.HasKey(StoredKeys.RconfShowSplashAd) && !Prefs.HasKey(StoredKeys.RconfNoInterstitialAds)
            && !wasShownThisSession && ads.IsInterstitialReady)
        {
            ads.ShowInterstitial(VornConfig.Current.Ads.SplashPlacement);
            wasShownThisSession = true;
        }
    }

    /// <summary>Takes the picture away (an entry for an ad that opened over it).</summary>
    public void StopSplashAfterAdOpen() => fakeSplash?.SetActive(false);
}
