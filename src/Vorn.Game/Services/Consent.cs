using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>How the player's privacy choices reach the ad service and the analytics backend.</summary>
public static class Consent
{
    /// <summary>Personalised ads allowed or not: the ad service's consent and its "do_not_sell" mark.</summary>
    public static void Ads(bool personalised)
    {
        var ads = EngineContext.Current.Services.Ads;
        ads.SetConsent(personalised);
        ads.SetMetaData("do_not_sell", personalised ? "false" : "true");
    }

    /// <summary>Analytics and crash reports collected or not.</summary>
    public static void Collection(bool on)
    {
        var backend = EngineContext.Current.Services.Analytics;
        backend.SetCollectionEnabled(on);
        backend.SetCrashCollectionEnabled(on);
    }

    /// <summary>
    /// Gives the services the stored choices ("GDPR_PersonalAds", "GDPR_Analytics"; absent means
    /// not allowed) before they are asked for anything: call it once a run, after the services are
    /// installed and before the first scene loads. Until the player answers, nothing is collected.
    /// </summary>
    public static void PassStoredChoices(EngineContext context)
    {
        using var scope = context.Enter();
        Ads(Prefs.GetInt(StoredKeys.GdprPersonalAds) == 1);
        Collection(Prefs.GetInt(StoredKeys.GdprAnalytics) == 1);
    }
}
