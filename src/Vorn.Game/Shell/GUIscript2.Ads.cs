using Vorn.Engine.Core;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>The advertising and consent hooks: the video buttons, the consent panel, the no-connection popup.</summary>
public sealed partial class GUIscript2
{
    /// <summary>The death panel's "save a life by video" button.</summary>
    public GameObject? Button_Rewarded_SaveLife;
    /// <summary>The consent panel.</summary>
    public GameObject? GDPR_Panel;

    /// <summary>Whether the ad service has a rewarded video ready (never with the null service or off-line).</summary>
    public bool RewardedVideoAvailable => EngineContext.Current.Services.Ads.IsRewardedVideoAvailable;

    public void Show_Button_Rewarded_SaveLife() => Button_Rewarded_SaveLife?.SetActive(true);

    public void Hide_Button_Rewarded_SaveLife() => Button_Rewarded_SaveLife?.SetActive(false);

    public void Open_GDPR_Panel() => GDPR_Panel?.SetActive(true);

    /// <summary>The shared "not available" popup; the overlay's own one unless a scene sets another.</summary>
    public GameObject? Popup_No_internet;

    /// <summary>
    /// Shows the no-connection popup for 2 s of real time (so it also ends behind a frozen game),
    /// then logs "panel_noInternet". The answer of every request that cannot be served.
    /// </summary>
    public void Show_No_Internet_Popup() => Show_No_Internet_Popup(NoInternetPopup.Message);

    /// <summary>The same popup and sequence with another line (the thanks after a low rating).</summary>
    public void Show_No_Internet_Popup(string message)
    {
        Popup_No_internet ??= NoInternetPopup.Get();
        NoInternetPopup.SetText(Popup_No_internet, message);
        StartCoroutine(NoInternetPopupSequence(Popup_No_internet));
    }

    private static IEnumerator<Wait> NoInternetPopupSequence(GameObject popup)
    {
        if (popup.Alive())
        {
            var notice = popup.GetComponent<RealTimeNotice>();
            if (notice != null) notice.Show(2f);
            else popup.SetActive(true);
            yield return Wait.RealSeconds(2f);
            // A later request may have restarted the notice's span; it then hides itself.
            if (notice == null && popup.Alive()) popup.SetActive(false);
        }
        Analytics.Log("panel_noInternet");
    }
}
