using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Ads;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

public static partial class MenuScene
{
    /// <summary>Above the menu's panels, under the services' overlay.</summary>
    public const int SplashSortingOrder = 900;

    /// <summary>
    /// The ad object (service start-up, banner, interstitial and rewarded callbacks; kept for the
    /// whole run, later copies destroy themselves) and the splash that covers the run's first menu.
    /// </summary>
    private static void BuildAds(GUIscript2 gui)
    {
        var ad = new GameObject("AdMediation");
        var init = ad.AddComponent<adMediationInit>();
        init.appkeyid = VornConfig.Current.Ads.AppKey;
        ad.AddComponent<adMediation_Banner>();
        ad.AddComponent<adMediation_Interstitial>();
        ad.AddComponent<adMediation_Rewarded>();

        var canvas = Ui.Canvas("SplashCanvas", SplashSortingOrder);
        var picture = Ui.Panel("FakeSplash", canvas.transform, new Color(0.06f, 0.09f, 0.07f, 1f), sliced: false);
        picture.Rect().Stretch();
        // The splash covers the menu: nothing under it can be pressed.
        var img = picture.GetComponent<Image>()!;
        img.raycastTarget = true;
        img.modal = true;
        Ui.Picture("FakeSplash_Gold", picture.transform, Content.Sprites.GoldBarIcon, Color.White).At(0.5f, 0.5f, 0, 120, 150, 150).preserveAspect = true;
        Ui.Label("FakeSplash_Title", picture.transform, "VORN", 120f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0.5f, 0, -20, 900, 150);
        Ui.Label("FakeSplash_Line", picture.transform, "RUN  -  FIGHT  -  TAKE THE GOLD", 30f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0.5f, 0, -120, 900, 50);
        var splash = canvas.gameObject.AddComponent<splash_screen>();
        splash.fakeSplash = picture;
        gui.SplashDone = () => splash_screen.normalSplashDone;
    }
}
