using Vorn.Engine.Core;

namespace Vorn.Game.Shell;

/// <summary>The advertising and consent hooks; the ad mediation service comes later, so no ad is ever ready.</summary>
public sealed partial class GUIscript2
{
    /// <summary>The death panel's "save a life by video" button.</summary>
    public GameObject? Button_Rewarded_SaveLife;
    /// <summary>The consent panel.</summary>
    public GameObject? GDPR_Panel;

    /// <summary>Whether the ad service has a rewarded video ready (none until the service exists).</summary>
    public bool RewardedVideoAvailable => false;

    /// <summary>May show an interstitial advertisement; returns at once.</summary>
    public void ShowInterstitial()
    {
    }

    public void Show_Button_Rewarded_SaveLife() => Button_Rewarded_SaveLife?.SetActive(true);

    public void Hide_Button_Rewarded_SaveLife() => Button_Rewarded_SaveLife?.SetActive(false);

    public void Open_GDPR_Panel() => GDPR_Panel?.SetActive(true);
}
