using System.Numerics;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;

namespace Vorn.Game.Tests.Services;

/// <summary>
/// A harnessed game with the local game service (database in memory) and the local analytics
/// backend (files in a fresh temp folder) installed as the desktop installs them.
/// </summary>
internal sealed class ServicesGame : IDisposable
{
    public readonly GameHarness H;
    public readonly LocalGameService GameService;
    public readonly LocalAnalyticsBackend Backend;
    /// <summary>
    /// Made by a field initialiser, which runs ahead of the constructor body, so the object exists
    /// when the boot hook installs it.
    /// </summary>
    public readonly RecordingAds Ads = new();
    public readonly string Dir;

    /// <summary>
    /// setUp gets the game service before it is installed; beforeBoot runs last, with the services
    /// and consent in place, so it can still replace what was set here.
    /// </summary>
    public ServicesGame(string scene = "menu", IKeyValueStore? store = null, bool consent = true, Action<LocalGameService>? setUp = null,
        string? remoteConfig = null, Action<Vorn.Engine.Core.EngineContext>? beforeBoot = null)
    {
        // A new GUID for each instance keeps tests that run side by side out of each other's
        // files.
        Dir = Path.Combine(Path.GetTempPath(), "vorn-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // Null writes no file, while an empty string writes an empty one; the two are different
        // cases to the backend's tests.
        if (remoteConfig != null) File.WriteAllText(Path.Combine(Dir, LocalAnalyticsBackend.RemoteConfigFileName), remoteConfig);
        // The services need the context that exists only inside the hook, and a lambda may not
        // assign readonly fields, so locals carry them out.
        LocalGameService? gs = null;
        LocalAnalyticsBackend? backend = null;
        H = new GameHarness(scene, store, consent: consent, beforeBoot: ctx =>
        {
            // The clock is passed as a function, so the time is read from the game's device at
            // each call and not fixed at boot.
            gs = new LocalGameService(ctx.Services.Queue, ServicesDb.InMemory(), Achievements.Catalogue(VornConfig.Shipped), () => ctx.Device.Clock.Now, ctx.Log);
            setUp?.Invoke(gs);
            // Dir fills both folder arguments, which puts the configuration file and the events
            // file in the same place.
            backend = new LocalAnalyticsBackend(ctx.Services.Queue, Dir, Dir, () => ctx.Device.Clock.Now);
            ctx.Services.GameService = gs;
            ctx.Services.Analytics = backend;
            ctx.Services.Ads = Ads;
            // Comes after the ad service is set, so that consent calls made here end up in
            // Ads.Calls.
            Consent.PassStoredChoices(ctx);
            beforeBoot?.Invoke(ctx);
        });
        // Relies on the harness having run the hook inside its constructor; otherwise both fields
        // would be null despite the "!".
        GameService = gs!;
        Backend = backend!;
    }

    public string EventsFile => Path.Combine(Dir, LocalAnalyticsBackend.EventsFileName);

    /// <summary>The event names in analytics.jsonl, oldest first.</summary>
    public List<string> FileEvents()
    {
        // No file counts as no events, so a test may ask before anything was written.
        if (!File.Exists(EventsFile)) return new();
        // Each line is parsed as a JSON document of its own; a blank line or one without an
        // "event" property throws and fails the test.
        return File.ReadAllLines(EventsFile).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();
    }

    /// <summary>Achievement names the service accepted, in report order.</summary>
    public List<string> AcceptedAchievements() => GameService.Reports.Where(r => r.Kind == "achievement" && r.Accepted)
        .Select(r => Achievements.All.First(a => VornConfig.Shipped.GameService.Achievement(a.Name) == r.Id).Name).ToList();

    /// <summary>(level, milliseconds) the boards accepted, in report order.</summary>
    public List<(int Level, long Ms)> AcceptedScores() => GameService.Reports.Where(r => r.Kind == "score" && r.Accepted)
        .Select(r => (VornConfig.Shipped.GameService.Leaderboards.ToList().IndexOf(r.Id) + 1, r.Value)).ToList();

    /// <summary>
    /// The callback's answer is dropped; the two frames let the sign-in take effect before the test
    /// goes on.
    /// </summary>
    public void SignIn()
    {
        H.Do(() => Vorn.Engine.Core.EngineContext.Current.Services.GameService.SignIn(_ => { }));
        H.Frames(2);
    }

    /// <summary>
    /// The target lies 0.9 above the hero's origin: a target of (5, 2, 0) puts the transform at (5,
    /// 1.1, 0). The zero Move then runs the controller once from the new place without adding any
    /// travel.
    /// </summary>
    public void Teleport(Vector3 to)
    {
        var hero = H.Obj("Vorn");
        H.Do(() =>
        {
            var cc = hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!;
            hero.transform.position = to - new Vector3(0, 0.9f, 0);
            cc.Move(Vector3.Zero);
        });
    }

    /// <summary>
    /// The game goes first because it still holds the backend and the database, and the folder goes
    /// last, once they are closed. An IOException from the delete is swallowed so that a file still
    /// in use does not fail a test; other exceptions get through.
    /// </summary>
    public void Dispose()
    {
        H.Dispose();
        Backend.Dispose();
        GameService.Db.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>An ad service that is never ready and records the consent calls it gets.</summary>
internal sealed class RecordingAds : IAdMediation
{
#pragma warning disable CS0067
    /// <summary>
    /// Entries are in call order, such as "consent true" from SetConsent(true), or "key=value" from
    /// SetMetaData.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Init(string appKey, AdUnit unit) { }
    public void OnApplicationPause(bool paused) { }
    public void LoadBanner() { }
    public void HideBanner() { }
    /// <summary>
    /// The interface demands these events, but nothing in this class raises them, so game code
    /// waiting for an ad callback hears nothing.
    /// </summary>
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
    public bool IsInterstitialReady => false;
    public void LoadInterstitial() { }
    public void ShowInterstitial(string? placement = null) { }
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;
    public bool IsRewardedVideoAvailable => false;
    public void ShowRewardedVideo(string placement) { }
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public void SetConsent(bool personalised) => Calls.Add("consent " + (personalised ? "true" : "false"));
    public void SetMetaData(string key, string value) => Calls.Add(key + "=" + value);
    public void ValidateIntegration() { }
    public void SetAdaptersDebug(bool on) { }
#pragma warning restore CS0067
}
