using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.Services;
using Vorn.Engine.UI;
using Vorn.Game.Scenes;
using Vorn.Game.Services;

namespace Vorn.Game.Ads;

/// <summary>
/// The ad mediation service of a desktop without an ad network. It serves placeholder ads on the
/// overlay behind the same operations and callbacks as a real one:
/// <list type="bullet">
/// <item>an interstitial is a full-window card naming its placement, whose close button arms after
/// a short countdown;</item>
/// <item>a rewarded video is a card with a countdown on real time and a close button; it pays
/// (ended, rewarded) only when closed after the countdown, and closing it early pays nothing;</item>
/// <item>a banner is a strip at the top edge that never takes the pointer; once hidden it is loaded
/// again after a while, as a real service refreshes its banners.</item>
/// </list>
/// Readiness comes from the configured <see cref="AdsMode"/>: ready, never (every load fails, no
/// video is ever available) or fail (ads report ready but every show fails). Interstitials and
/// videos need their unit started first, as with a real service. While a card is up, the app-pause
/// hooks run (paused, then resumed at the close), and the overlay keeps every input from the game.
/// Every operation is recorded in <see cref="Calls"/>; every callback arrives through the game
/// thread's queue.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public const string InterstitialCardName = "Ad_Interstitial";
    public const string RewardedCardName = "Ad_Rewarded";
    public const string BannerName = "Ad_Banner";
    public const string InterstitialCloseName = "Ad_Close";
    public const string RewardedCloseName = "Ad_RewardedClose";

    /// <summary>
    /// The placement an interstitial shown without one is counted under, as ad networks keep a
    /// default placement for such shows.
    /// </summary>
    public const string DefaultInterstitialPlacement = "DefaultInterstitial";

    /// <summary>The banner strip's size in canvas units, centred on the top edge.</summary>
    public const float BannerWidth = 640f, BannerHeight = 56f;

    private readonly EngineContext context;
    private readonly GameThreadQueue queue;
    private readonly List<string> calls = new();
    private bool rewardedUnit, interstitialUnit, interstitialReady;
    private AdCards? cards;

    public LocalAdMediation(EngineContext context, LocalAdsConfig settings)
    {
        this.context = context;
        queue = context.Services.Queue;
        Settings = settings;
    }

    public LocalAdsConfig Settings { get; set; }

    /// <summary>Every operation asked of the service, oldest first ("ShowRewardedVideo Rewarded_gold").</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The card on screen: "interstitial", "rewarded" or null.</summary>
    public string? CardShown => cards?.Shown;

    /// <summary>The placement of the card on screen (<see cref="DefaultInterstitialPlacement"/> for an interstitial shown without one).</summary>
    public string? CardPlacement => cards?.Placement;

    /// <summary>The banner strip is on screen.</summary>
    public bool BannerShown => cards?.BannerShown ?? false;

    /// <summary>Whether the card's close button works now (an interstitial's arms after its countdown).</summary>
    public bool CanClose => cards?.CanClose ?? false;

    private bool Ready => Settings.Mode != AdsMode.Never;

    private void Record(string call) => calls.Add(call);

    private AdCards Cards => cards ??= new AdCards(this, context);

    public void Init(string appKey, AdUnit unit)
    {
        Record("Init " + appKey + " " + unit);
        if (unit == AdUnit.RewardedVideo && !rewardedUnit)
        {
            rewardedUnit = true;
            bool available = Ready;
            queue.Post(() => RewardedVideoAvailabilityChanged?.Invoke(available));
        }
        if (unit == AdUnit.Interstitial) interstitialUnit = true;
    }

    public void OnApplicationPause(bool paused) => Record("OnApplicationPause " + (paused ? "true" : "false"));

    // ---- banner --------------------------------------------------------------------------------

    public void LoadBanner()
    {
        Record("LoadBanner");
        if (Settings.Mode != AdsMode.Ready)
        {
            queue.Post(() => BannerLoadFailed?.Invoke(AdError.NotReady));
            return;
        }
        Cards.ShowBanner();
        queue.Post(() => BannerLoaded?.Invoke());
    }

    public void HideBanner()
    {
        Record("HideBanner");
        cards?.HideBanner();
    }

    /// <summary>The service's own reload of a hidden banner: shown again, and the loaded callback.</summary>
    internal void RefreshBanner()
    {
        Cards.ShowBanner();
        queue.Post(() => BannerLoaded?.Invoke());
    }

    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
#pragma warning disable CS0067 // the placeholder banner cannot be clicked
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
#pragma warning restore CS0067

    // ---- interstitial --------------------------------------------------------------------------

    public bool IsInterstitialReady => interstitialReady;

    public void LoadInterstitial()
    {
        Record("LoadInterstitial");
        if (!interstitialUnit || !Ready)
        {
            queue.Post(() => InterstitialLoadFailed?.Invoke(AdError.NotReady));
            return;
        }
        queue.Post(() =>
        {
            interstitialReady = true;
            InterstitialReady?.Invoke();
        });
    }

    public void ShowInterstitial(string? placement = null)
    {
        Record(placement == null ? "ShowInterstitial" : "ShowInterstitial " + placement);
        if (!interstitialReady || Settings.Mode == AdsMode.Fail || cards?.Shown != null)
        {
            queue.Post(() => InterstitialShowFailed?.Invoke(AdError.NotReady));
            return;
        }
        interstitialReady = false;
        Cards.ShowInterstitial(placement ?? DefaultInterstitialPlacement, Settings.InterstitialCloseSeconds);
        queue.Post(() =>
        {
            context.Scenes.ApplicationPause(true);
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
        });
    }

    internal void InterstitialCardClosed() => queue.Post(() =>
    {
        InterstitialClosed?.Invoke();
        context.Scenes.ApplicationPause(false);
    });

    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
#pragma warning disable CS0067 // the placeholder cannot be clicked through
    public event Action? InterstitialClicked;
#pragma warning restore CS0067
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    // ---- rewarded video ------------------------------------------------------------------------

    public bool IsRewardedVideoAvailable => rewardedUnit && Ready;

    public void ShowRewardedVideo(string placement)
    {
        Record("ShowRewardedVideo " + placement);
        if (!IsRewardedVideoAvailable || Settings.Mode == AdsMode.Fail || cards?.Shown != null)
        {
            queue.Post(() => RewardedVideoShowFailed?.Invoke(AdError.NotReady));
            return;
        }
        Cards.ShowRewarded(placement, Settings.RewardedSeconds);
        queue.Post(() =>
        {
            context.Scenes.ApplicationPause(true);
            RewardedVideoOpened?.Invoke();
            RewardedVideoStarted?.Invoke();
        });
    }

    /// <summary>The video's card closed: after its countdown it pays first (ended, rewarded), then it closes.</summary>
    internal void RewardedCardClosed(string placement, bool completed) => queue.Post(() =>
    {
        if (completed)
        {
            RewardedVideoEnded?.Invoke();
            RewardedVideoRewarded?.Invoke(new AdPlacement(placement, "reward", 1));
        }
        RewardedVideoClosed?.Invoke();
        context.Scenes.ApplicationPause(false);
    });

    /// <summary>Sends a "rewarded" callback by itself, as a faulty service might (a duplicate, or one that comes late).</summary>
    public void SendRewardedAgain(string placement) => queue.Post(() => RewardedVideoRewarded?.Invoke(new AdPlacement(placement, "reward", 1)));

    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
#pragma warning disable CS0067 // the placeholder cannot be clicked through
    public event Action<AdPlacement>? RewardedVideoClicked;
#pragma warning restore CS0067

    // ---- consent and diagnostics ---------------------------------------------------------------

    public void SetConsent(bool personalised) => Record("SetConsent " + (personalised ? "true" : "false"));
    public void SetMetaData(string key, string value) => Record("SetMetaData " + key + "=" + value);
    public void ValidateIntegration() => Record("ValidateIntegration");
    public void SetAdaptersDebug(bool on) => Record("SetAdaptersDebug " + (on ? "true" : "false"));

    /// <summary>The card's countdown is over: closing it now pays a rewarded video.</summary>
    public bool CardFinished => cards?.Finished ?? false;

    /// <summary>Presses the card's close button, as a player would (it does nothing while not armed).</summary>
    public void Close() => cards?.Close();
}

/// <summary>The overlay's ad cards and banner strip, built on first use.</summary>
internal sealed class AdCards
{
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.96f);
    private static readonly Color Stage = new(0.11f, 0.16f, 0.28f, 1f);
    private static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);

    private readonly LocalAdMediation service;
    private readonly GameObject banner;
    private readonly GameObject interstitial, rewarded;
    private readonly Text interstitialPlacement, rewardedPlacement, rewardedCountdown;
    private readonly Button interstitialClose, rewardedClose;
    private readonly Text interstitialCloseCaption, rewardedCloseCaption;
    private readonly RectTransform progress;
    private readonly AdCardClock clock;

    public AdCards(LocalAdMediation service, EngineContext context)
    {
        this.service = service;
        var overlay = context.Services.Overlay;
        // The banner goes first under the cards' node, so every card covers it.
        banner = Ui.Panel(LocalAdMediation.BannerName, overlay.Cards.transform, new Color(0.98f, 0.98f, 0.96f, 0.97f)).At(0.5f, 1f, 0, 0, LocalAdMediation.BannerWidth, LocalAdMediation.BannerHeight);
        banner.GetComponent<Image>()!.raycastTarget = false;
        var tag = Ui.Panel("Ad_Banner_Tag", banner.transform, Accent).At(0f, 0.5f, 8, 0, 52, 30);
        tag.GetComponent<Image>()!.raycastTarget = false;
        Ui.Label("Ad_Banner_TagText", tag.transform, "AD", 18f, TextAnchor.MiddleCenter, Color.White, true).gameObject.Rect().Stretch();
        Ui.Label("Ad_Banner_Text", banner.transform, "BANNER  -  your advert could be here", 22f, TextAnchor.MiddleCenter, new Color(0.1f, 0.12f, 0.16f), true).At(0.5f, 0.5f, 30, 0, 560, 50);
        banner.SetActive(false);

        interstitial = overlay.AddCard(LocalAdMediation.InterstitialCardName, Backdrop);
        var iStage = Ui.Panel("Ad_Interstitial_Stage", interstitial.transform, Stage).At(0.5f, 0.5f, 0, 30, 900, 480);
        Ui.Label("Ad_Interstitial_Kind", iStage.transform, "ADVERTISEMENT", 52f, TextAnchor.MiddleCenter, Accent, true).At(0.5f, 1f, 0, -70, 860, 80);
        Ui.Label("Ad_Interstitial_Note", iStage.transform, "A placeholder ad: this desktop has no ad network.", 24f).At(0.5f, 0.5f, 0, 10, 860, 40);
        interstitialPlacement = Ui.Label("Ad_Interstitial_Placement", iStage.transform, "", 28f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0f, 0, 90, 860, 50);
        interstitialClose = Ui.Button(LocalAdMediation.InterstitialCloseName, interstitial.transform, "", Ui.ButtonAltColor, Key.Escape, 24f).At(1f, 1f, -110, -50, 190, 64);
        interstitialCloseCaption = Ui.Label("Ad_Close_Caption", interstitialClose.transform, "", 24f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        interstitialCloseCaption.gameObject.Rect().Stretch(4f);
        interstitialClose.AddClick(Close);
        interstitial.SetActive(false);

        rewarded = overlay.AddCard(LocalAdMediation.RewardedCardName, Backdrop);
        var rStage = Ui.Panel("Ad_Rewarded_Stage", rewarded.transform, Stage).At(0.5f, 0.5f, 0, 30, 900, 480);
        Ui.Label("Ad_Rewarded_Kind", rStage.transform, "REWARDED VIDEO", 52f, TextAnchor.MiddleCenter, Accent, true).At(0.5f, 1f, 0, -70, 860, 80);
        rewardedPlacement = Ui.Label("Ad_Rewarded_Placement", rStage.transform, "", 28f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0.5f, 0, 40, 860, 50);
        var track = Ui.Panel("Ad_Rewarded_Track", rStage.transform, new Color(0.05f, 0.07f, 0.1f, 1f), sliced: false).At(0.5f, 0f, 0, 150, 760, 26);
        var fill = Ui.Panel("Ad_Rewarded_Progress", track.transform, Accent, sliced: false);
        progress = fill.Rect();
        progress.Anchor(0f, 0.5f, 0, 0, 0, 26);
        progress.pivot = new System.Numerics.Vector2(0f, 0.5f);
        rewardedCountdown = Ui.Label("Ad_Rewarded_Countdown", rStage.transform, "", 26f).At(0.5f, 0f, 0, 80, 860, 44);
        rewardedClose = Ui.Button(LocalAdMediation.RewardedCloseName, rewarded.transform, "", Ui.ButtonAltColor, Key.Escape, 22f).At(1f, 1f, -140, -50, 250, 64);
        rewardedCloseCaption = Ui.Label("Ad_RewardedClose_Caption", rewardedClose.transform, "", 22f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        rewardedCloseCaption.gameObject.Rect().Stretch(4f);
        rewardedClose.AddClick(Close);
        rewarded.SetActive(false);

        clock = overlay.Root.AddComponent<AdCardClock>();
        clock.cards = this;
    }

    public string? Shown { get; private set; }
    public string? Placement { get; private set; }
    public bool BannerShown => banner.activeSelf;
    public bool CanClose => Shown != null && (Shown == "rewarded" || left <= 0f);
    public bool Finished => Shown != null && left <= 0f;

    private float length, left, bannerHiddenFor;
    private bool bannerHidden;

    public void ShowBanner()
    {
        banner.SetActive(true);
        bannerHidden = false;
    }

    public void HideBanner()
    {
        banner.SetActive(false);
        bannerHidden = true;
        bannerHiddenFor = 0f;
    }

    public void ShowInterstitial(string placement, float closeSeconds)
    {
        Shown = "interstitial";
        Placement = placement;
        interstitialPlacement.text = "placement: " + placement;
        left = length = closeSeconds;
        interstitial.SetActive(true);
        Refresh();
    }

    public void ShowRewarded(string placement, float seconds)
    {
        Shown = "rewarded";
        Placement = placement;
        rewardedPlacement.text = "placement: " + placement;
        left = length = seconds;
        rewarded.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        if (Shown == null || !CanClose) return;
        string was = Shown;
        string placement = Placement ?? "";
        bool completed = left <= 0f;
        Shown = null;
        Placement = null;
        interstitial.SetActive(false);
        rewarded.SetActive(false);
        if (was == "interstitial") service.InterstitialCardClosed();
        else service.RewardedCardClosed(placement, completed);
    }

    /// <summary>Real time passes: the countdowns, and the banner's reload after a hide.</summary>
    public void Tick(float dt)
    {
        if (bannerHidden && service.Settings.Mode == AdsMode.Ready && (bannerHiddenFor += dt) >= service.Settings.BannerRefreshSeconds)
            service.RefreshBanner();
        if (Shown == null) return;
        if (left > 0f) left = MathF.Max(0f, left - dt);
        Refresh();
    }

    private void Refresh()
    {
        string secs = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        if (Shown == "interstitial")
        {
            interstitialClose.interactable = left <= 0f;
            interstitialCloseCaption.text = left <= 0f ? "CLOSE  X" : "CLOSE IN " + secs;
            return;
        }
        float done = length <= 0f ? 1f : 1f - left / length;
        progress.sizeDelta = new System.Numerics.Vector2(760f * done, 26f);
        rewardedCountdown.text = left <= 0f ? "REWARD EARNED - CLOSE TO COLLECT" : "REWARD IN " + secs + " S";
        rewardedCloseCaption.text = left <= 0f ? "CLOSE  X" : "CLOSE (NO REWARD)";
    }
}

/// <summary>Drives the ad cards on real time, so they count down behind a frozen game.</summary>
internal sealed class AdCardClock : Component
{
    internal AdCards? cards;

    protected override void Update() => cards?.Tick(Time.unscaledDeltaTime);
}
