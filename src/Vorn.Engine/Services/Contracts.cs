using Vorn.Engine.Device;

namespace Vorn.Engine.Services;

// The outside services as the game sees them. Every callback and event of an implementation is
// posted to the game's GameThreadQueue, so the game only ever meets them on its own thread.

/// <summary>The ad kinds the mediation service is started with.</summary>
public enum AdUnit { RewardedVideo, Interstitial, Banner }

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError NotReady = new(509, "no ad ready");
}

/// <summary>The placement a rewarded video was shown for, with the reward the service names.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>
/// Ad mediation: banners, interstitials and rewarded videos, consent and metadata. Every
/// question answers at once; every outcome arrives later as an event on the game thread.
/// </summary>
public interface IAdMediation
{
    void Init(string appKey, AdUnit unit);
    void OnApplicationPause(bool paused);

    void LoadBanner();
    void HideBanner();
    event Action? BannerLoaded;
    event Action<AdError>? BannerLoadFailed;
    event Action? BannerClicked;
    event Action? BannerScreenPresented;
    event Action? BannerScreenDismissed;
    event Action? BannerLeftApplication;

    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    /// <summary>Shows the interstitial, with a placement name or none.</summary>
    void ShowInterstitial(string? placement = null);
    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo(string placement);
    event Action? RewardedVideoOpened;
    event Action? RewardedVideoClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoStarted;
    event Action? RewardedVideoEnded;
    event Action<AdPlacement>? RewardedVideoRewarded;
    event Action<AdError>? RewardedVideoShowFailed;
    event Action<AdPlacement>? RewardedVideoClicked;

    /// <summary>Personalised ads allowed (true) or not.</summary>
    void SetConsent(bool personalised);
    /// <summary>A metadata pair, such as "do_not_sell" = "true".</summary>
    void SetMetaData(string key, string value);
    void ValidateIntegration();
    void SetAdaptersDebug(bool on);
}

/// <summary>The game service: sign-in, scores, achievements and its own two screens.</summary>
public interface IGameService
{
    /// <summary>Makes this the game's social service.</summary>
    void Activate();
    bool IsSignedIn { get; }
    /// <summary>Starts a sign-in; <paramref name="done"/> receives success on the game thread.</summary>
    void SignIn(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool>? done = null);
    /// <summary>Progress 100.0 unlocks the achievement.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? done = null);
    void ShowLeaderboards();
    void ShowAchievements();
}

/// <summary>The backend's answer to its dependency check, in the backend's numbering.</summary>
public enum DependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableInvalid = 2, UnavailableMissing = 3, UnavailablePermission = 4, UnavailableUpdateRequired = 5, UnavailableUpdating = 6, UnavailableOther = 7 }

public enum FetchStatus { Success = 0, Failure = 1, Pending = 2 }

public enum FetchFailureReason { Invalid = 0, Throttled = 1, Error = 2 }

/// <summary>What the last remote-configuration fetch did; <paramref name="Problem"/> says why a failed one failed, when the backend knows.</summary>
public sealed record FetchInfo(FetchStatus Status, FetchFailureReason FailureReason, DateTime ThrottledUntil, DateTime FetchTime, string? Problem = null);

/// <summary>How a fetch call itself ended (its task), apart from what it fetched.</summary>
public enum FetchOutcome { Completed, Canceled, Faulted }

/// <summary>The analytics backend: events, collection switches and remote configuration.</summary>
public interface IAnalyticsBackend
{
    /// <summary>Checks the backend's dependencies; the answer arrives on the game thread.</summary>
    void CheckDependencies(Action<DependencyStatus> done);

    void LogEvent(string name);
    void SetCollectionEnabled(bool on);
    void SetCrashCollectionEnabled(bool on);

    void SetDefaults(IReadOnlyDictionary<string, bool> defaults);
    /// <summary>Fetches fresh remote values (cache expiry zero); the end arrives on the game thread.</summary>
    void Fetch(Action<FetchOutcome> done);
    FetchInfo LastFetch { get; }
    /// <summary>Makes the fetched values the ones <see cref="GetBool"/> reads.</summary>
    void Activate();
    bool GetBool(string name);
}

/// <summary>The device's network state, read without sending anything.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
