/*
 * Stand in for the ad, game, analytics and network services when there are none, so game code can
 * call them without null checks. Questions are answered at once with "no" or "not ready". Requests
 * that report an outcome post a failure to the GameThreadQueue given to the constructor, so the
 * caller hears of it when the queue is next delivered and not inside its own call. Other calls do
 * nothing.
 */
using Vorn.Engine.Device;

namespace Vorn.Engine.Services;

#pragma warning disable CS0067 // a service that is never ready raises only its failure events

/// <summary>No ads: nothing is ever ready, and every show fails at once (on the game thread).</summary>
public sealed class NullAdMediation : IAdMediation
{
    /// <summary>
    /// Must be a queue that the host delivers, or no outcome arrives. A handler that asks again
    /// from within a failure event is answered in the following delivery, so a retry loop cannot
    /// block a frame.
    /// </summary>
    private readonly GameThreadQueue queue;
    public NullAdMediation(GameThreadQueue queue) => this.queue = queue;

    public void Init(string appKey, AdUnit unit) { }
    public void OnApplicationPause(bool paused) { }

    /// <summary>
    /// The event is read when the callback runs, so a handler added after this call but before the
    /// delivery is still told; with no handler nothing happens.
    /// </summary>
    public void LoadBanner() => queue.Post(() => BannerLoadFailed?.Invoke(AdError.NotReady));
    public void HideBanner() { }
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    public bool IsInterstitialReady => false;
    public void LoadInterstitial() => queue.Post(() => InterstitialLoadFailed?.Invoke(AdError.NotReady));
    public void ShowInterstitial(string? placement = null) => queue.Post(() => InterstitialShowFailed?.Invoke(AdError.NotReady));
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    public bool IsRewardedVideoAvailable => false;
    /// <summary>
    /// Neither the closed nor the rewarded event follows, so a flow that waits for the video to end
    /// must also listen for this failure.
    /// </summary>
    public void ShowRewardedVideo(string placement) => queue.Post(() => RewardedVideoShowFailed?.Invoke(AdError.NotReady));
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacement>? RewardedVideoClicked;

    public void SetConsent(bool personalised) { }
    public void SetMetaData(string key, string value) { }
    public void ValidateIntegration() { }
    public void SetAdaptersDebug(bool on) { }
}

/// <summary>No game service: never signed in; sign-in and reports fail at once (on the game thread).</summary>
public sealed class NullGameService : IGameService
{
    private readonly GameThreadQueue queue;
    public NullGameService(GameThreadQueue queue) => this.queue = queue;

    public void Activate() { }
    public bool IsSignedIn => false;
    /// <summary>
    /// The callback is required here, while the two reports below accept null and then queue
    /// nothing.
    /// </summary>
    public void SignIn(Action<bool> done) => queue.Post(() => done(false));
    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null) { if (done != null) queue.Post(() => done(false)); }
    public void ReportProgress(string achievementId, double progress, Action<bool>? done = null) { if (done != null) queue.Post(() => done(false)); }
    public void ShowLeaderboards() { }
    public void ShowAchievements() { }
}

/// <summary>No backend: its dependencies are unavailable, events go nowhere and every fetch fails.</summary>
public sealed class NullAnalyticsBackend : IAnalyticsBackend
{
    private readonly GameThreadQueue queue;
    public NullAnalyticsBackend(GameThreadQueue queue) => this.queue = queue;

    public void CheckDependencies(Action<DependencyStatus> done) => queue.Post(() => done(DependencyStatus.UnavailableOther));
    public void LogEvent(string name) { }
    public void SetCollectionEnabled(bool on) { }
    public void SetCrashCollectionEnabled(bool on) { }
    public void SetDefaults(IReadOnlyDictionary<string, bool> defaults) { }

    public void Fetch(Action<FetchOutcome> done)
    {
        // Set before the callback is posted, so the callback, and code that reads LastFetch right
        // after Fetch, sees the failure. The with expression keeps both times at
        // DateTime.MinValue.
        LastFetch = LastFetch with { Status = FetchStatus.Failure, FailureReason = FetchFailureReason.Error };
        queue.Post(() => done(FetchOutcome.Faulted));
    }

    /// <summary>
    /// Before the first Fetch the reason is Invalid, afterwards Error, which tells "not tried" from
    /// "tried and failed".
    /// </summary>
    public FetchInfo LastFetch { get; private set; } = new(FetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
    public void Activate() { }
    /// <summary>
    /// Does not depend on SetDefaults, which keeps nothing: a default of true still reads as false
    /// here.
    /// </summary>
    public bool GetBool(string name) => false;
}

/// <summary>No network.</summary>
public sealed class NullReachability : IReachability
{
    /// <summary>
    /// Holds no state and reports through no callback, so it needs no queue and one instance can be
    /// shared.
    /// </summary>
    public static readonly NullReachability Instance = new();
    public NetworkReachability Current => NetworkReachability.NotReachable;
}
