using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Ads;

namespace Vorn.Game.Level;

/// <summary>How the bots answer an ad card, as most players do: wait for the countdown, then close it.</summary>
public static class AdBot
{
    /// <summary>Whether an ad card holds the screen (the bot then does nothing else); closes it once its countdown is over.</summary>
    public static bool AnswerCard()
    {
        var services = EngineContext.Current.Services;
        if (!services.Overlay.IsBlocking) return false;
        if (services.Ads is LocalAdMediation ads && ads.CardShown != null)
        {
            if (!ads.CardFinished) return true;
            string name = ads.CardShown == "rewarded" ? LocalAdMediation.RewardedCloseName : LocalAdMediation.InterstitialCloseName;
            var b = GameObject.Find(name)?.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.interactable) b.Click();
        }
        return true;
    }
}
