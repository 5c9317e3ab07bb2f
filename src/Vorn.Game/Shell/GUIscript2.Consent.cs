using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// Consent, the privacy settings, the rate request and the more-games link. The player's choices
/// are stored and passed to the ad service and the analytics backend at the moment they are made
/// (and once at start, see <see cref="Consent.PassStoredChoices"/>).
/// </summary>
public sealed partial class GUIscript2
{
    /// <summary>The privacy settings panel and its two check boxes, each a checked and an unchecked picture.</summary>
    public GameObject? ppPanel;
    public GameObject? pp_ads_checked, pp_ads_unchecked;
    public GameObject? pp_anal_checked, pp_anal_unchecked;
    /// <summary>The rate panel.</summary>
    public GameObject? Panel_Rate;

    /// <summary>Shown after a low rating, in the no-connection popup's place.</summary>
    public const string ThanksForRatingText = "THANK YOU FOR YOUR RATING";

    private static LinkConfig Links => VornConfig.Current.Links;

    // ---- consent ----

    /// <summary>
    /// The player accepts the privacy terms: both choices are stored as allowed, in one write, and
    /// take effect at once: personalised ads on, and analytics collection switched on.
    /// </summary>
    public void Accept_GDPR()
    {
        GDPR_Panel?.SetActive(false);
        Prefs.Write(new StoreBatch()
            .SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText)
            .SetInt(StoredKeys.GdprPersonalAds, 1)
            .SetInt(StoredKeys.GdprAnalytics, 1));
        Consent.Ads(true);
        Consent.Collection(true);
        Menu_Effects?.SetActive(true);
    }

    /// <summary>Consent is being asked and not yet given.</summary>
    public bool ConsentShowing => GDPR_Panel != null && GDPR_Panel.activeSelf;

    public void PP_GDPR()
    {
        EngineContext.Current.Device.OpenUrl(Links.Privacy);
        Analytics.Log("gdpr_privacypolicy");
    }

    /// <summary>The privacy policy from the settings: opened and remembered; nothing is logged.</summary>
    public void Open_PP_Tavlin()
    {
        EngineContext.Current.Device.OpenUrl(Links.Privacy);
        Prefs.SetString(StoredKeys.PP, StoredKeys.PPText);
    }

    public void PP_GDPR_ADS()
    {
        EngineContext.Current.Device.OpenUrl(Links.PrivacyAds);
        Analytics.Log("gdpr_privacypolicy_ads");
    }

    public void PP_GDPR_ADS_ANALYTICS()
    {
        EngineContext.Current.Device.OpenUrl(Links.PrivacyAnalytics);
        Analytics.Log("gdpr_privacypolicy_analytics");
    }

    // ---- the privacy settings panel ----

    public void Open_PP_Panel()
    {
        ppPanel?.SetActive(true);
        Analytics.Log("panel_pr");
        ShowBox(pp_ads_checked, pp_ads_unchecked, Prefs.GetInt(StoredKeys.GdprPersonalAds) == 1);
        ShowBox(pp_anal_checked, pp_anal_unchecked, Prefs.GetInt(StoredKeys.GdprAnalytics) == 1);
        Analytics.Log("panel_settings");
    }

    public void Exit_PP_Panel() => ppPanel?.SetActive(false);

    /// <summary>The privacy panel is open over the settings.</summary>
    public bool PrivacyShowing => ppPanel != null && ppPanel.activeSelf;

    public void PP_Ads_Disable()
    {
        Analytics.Log("gdpr_ads_disabled");
        ShowBox(pp_ads_checked, pp_ads_unchecked, false);
        Prefs.SetInt(StoredKeys.GdprPersonalAds, 0);
        Consent.Ads(false);
    }

    public void PP_Ads_Enable()
    {
        ShowBox(pp_ads_checked, pp_ads_unchecked, true);
        Prefs.SetInt(StoredKeys.GdprPersonalAds, 1);
        Consent.Ads(true);
        Analytics.Log("gdpr_ads_enabled");
    }

    /// <summary>Analytics off: the event goes first, while collection is still on, so it is the last one kept.</summary>
    public void PP_Anal_Disable()
    {
        Analytics.Log("gdpr_analytics_disabled");
        ShowBox(pp_anal_checked, pp_anal_unchecked, false);
        Prefs.SetInt(StoredKeys.GdprAnalytics, 0);
        Consent.Collection(false);
    }

    public void PP_Anal_Enable()
    {
        ShowBox(pp_anal_checked, pp_anal_unchecked, true);
        Prefs.SetInt(StoredKeys.GdprAnalytics, 1);
        Consent.Collection(true);
        Analytics.Log("gdpr_analytics_enabled");
    }

    private static void ShowBox(GameObject? isChecked, GameObject? unchecked_, bool on)
    {
        isChecked?.SetActive(on);
        unchecked_?.SetActive(!on);
    }

    // ---- rating ----

    /// <summary>The reminder: the request is used up and the rate panel opens.</summary>
    public void Rate_Show_Reminder()
    {
        Prefs.DeleteKey(StoredKeys.ShowRateRequest);
        Open_Rate();
        Analytics.Log("rate_reminder");
    }

    public void Open_Rate()
    {
        Panel_Rate?.SetActive(true);
        Analytics.Log("panel_rate");
    }

    /// <summary>The rate panel is open.</summary>
    public bool RateShowing => Panel_Rate != null && Panel_Rate.activeSelf;

    public void Rate_openHighRate()
    {
        Open_Rate_URL();
        Analytics.Log("rate_highRateGiven");
    }

    /// <summary>Opens the store page; the requests end for good.</summary>
    public void Open_Rate_URL()
    {
        if (Prefs.HasKey(StoredKeys.NeverShowRateRequest)) Analytics.Log("rate_highRateGivenAfterLowRate");
        EngineContext.Current.Device.OpenUrl(Links.Store);
        Analytics.Log("rate_openurl");
        Prefs.SetInt(StoredKeys.NeverShowRateRequest, 1);
        Panel_Rate?.SetActive(false);
    }

    /// <summary>A low rating: a short thank-you (the first time), and the requests end for good.</summary>
    public void Rate_openLowRate()
    {
        if (!Prefs.HasKey(StoredKeys.NeverShowRateRequest)) Show_No_Internet_Popup(ThanksForRatingText);
        Prefs.SetInt(StoredKeys.NeverShowRateRequest, 0);
        Panel_Rate?.SetActive(false);
        Analytics.Log("rate_lowRateGiven");
    }

    /// <summary>Closed without rating: asked again after a later level end.</summary>
    public void Exit_Rate()
    {
        Panel_Rate?.SetActive(false);
        if (Prefs.HasKey(StoredKeys.ShowRateRequest)) Prefs.DeleteKey(StoredKeys.ShowRateRequest);
        Analytics.Log("rate_notGivenThisTime");
    }

    public void Rate_preparePanel()
    {
    }

    /// <summary>The maker's other games in the app store.</summary>
    public void OurGamesGA()
    {
        EngineContext.Current.Device.OpenUrl(Links.Developer);
        Analytics.Log("game_url_moregames");
    }
}
