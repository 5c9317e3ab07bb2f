using System.Globalization;
using Microsoft.Extensions.Logging;
using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>
/// Starts the analytics backend at every menu start: once its dependencies are available it
/// opens the analytics gate for the rest of the run and fetches the two remote switches, which it
/// mirrors into the save, where the ad components read them. A failed fetch leaves the stored
/// copies as they were.
/// </summary>
public sealed class backend_init_bfr : Component
{
    public const string NoInterstitialSwitch = "rconf_nointerstitial_global";
    public const string HuaweiY5LiteSwitch = "rconf_is_init_huawei_y5lite";

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isBackendInitialized;

    private static IAnalyticsBackend Backend => EngineContext.Current.Services.Analytics;

    /// <summary>The backend is ready for this run (the analytics gate).</summary>
    public static bool isBackendInit => Analytics.isBackendInit;

    protected override void Start()
    {
        Backend.CheckDependencies(status =>
        {
            if (IsDestroyed) return;
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeBackend();
            else Info("Could not resolve all analytics backend dependencies: " + status);
        });
    }

    public void InitializeBackend()
    {
        Backend.SetDefaults(new Dictionary<string, bool> { [NoInterstitialSwitch] = false, [HuaweiY5LiteSwitch] = false });
        isBackendInitialized = true;
        Analytics.isBackendInit = true;
        FetchDataAsync();
    }

    public void FetchDataAsync() => Backend.Fetch(FetchComplete);

    /// <summary>Starts a fetch; nothing calls it.</summary>
    public void FetachData() => FetchDataAsync();

    public void FetchComplete(FetchOutcome outcome)
    {
        if (outcome == FetchOutcome.Canceled) Info("Fetch canceled.");
        else if (outcome == FetchOutcome.Faulted) Info("Fetch encountered an error.");
        var info = Backend.LastFetch;
        switch (info.Status)
        {
            case FetchStatus.Pending:
                Info("Latest Fetch call still pending.");
                break;
            case FetchStatus.Failure:
                if (info.FailureReason == FetchFailureReason.Throttled)
                    Info("Fetch throttled until " + info.ThrottledUntil.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                else if (info.FailureReason == FetchFailureReason.Error)
                {
                    // The backend names what went wrong when it knows; that is the one line.
                    // A missing file is the usual case and no fault; a damaged one is worth a warning.
                    if (info.Problem != null)
                    {
                        string line = "remote configuration not loaded: " + info.Problem + "; the stored switches stay as they were";
                        if (info.Problem.EndsWith(Local.LocalAnalyticsBackend.NoSuchFile, StringComparison.Ordinal)) Info(line);
                        else Warn(line);
                    }
                    else Info("Fetch failed for unknown reason");
                }
                break;
            default:
                Backend.Activate();
                RC_Disable_Interstitial();
                RC_Enable_Ads_Init_HuaweiY5Lite();
                Info("Remote data loaded and ready (last fetch time " + info.FetchTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + ").");
                break;
        }
    }

    public void RC_Disable_Interstitial() => Mirror(NoInterstitialSwitch, StoredKeys.RconfNoInterstitialAds, StoredKeys.RconfNoInterstitialAdsText);

    public void RC_Enable_Ads_Init_HuaweiY5Lite() => Mirror(HuaweiY5LiteSwitch, StoredKeys.RconfIsInitHuaweiY5Lite, StoredKeys.RconfIsInitHuaweiY5LiteText);

    /// <summary>Runs both mirror steps; nothing calls it.</summary>
    public void Set_Remote_Config_Settings()
    {
        RC_Disable_Interstitial();
        RC_Enable_Ads_Init_HuaweiY5Lite();
    }

    private static void Mirror(string remote, string key, string text)
    {
        if (Backend.GetBool(remote)) Prefs.SetString(key, text);
        else Prefs.DeleteKey(key);
    }

    private static void Info(string line) => EngineContext.Current.LinesFor(LogCategories.Services, LogLevel.Information)(line);

    private static void Warn(string line) => EngineContext.Current.LinesFor(LogCategories.Services, LogLevel.Warning)(line);
}
