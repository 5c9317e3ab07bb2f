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

public static partial class MenuScene
{
    /// <summary>
    /// The shop's offline check: the tab panels move under one content node (laid out as before),
    /// an offline text waits in their place, and the checker sits on the menu's always-active
    /// canvas so its re-checks run whether or not the shop is open.
    /// </summary>
    private static void BuildShopOfflineCheck(GUIscript2 gui)
    {
        if (gui.ShopContent == null || gui.shop_gold_menu == null) return;
        var box = gui.ShopContent.transform;
        var content = Ui.Node("offline_shop_content", box);
        content.Rect().Stretch();
        foreach (var panel in new[] { gui.shop_gold_menu, gui.shop_others_menu, gui.shop_uniforms_menu })
            panel?.transform.SetParent(content.transform, false);
        var text = Ui.Label("offline_shop_text", box, "NO CONNECTION\nThe shop needs the internet. Checking again every few seconds...", 30f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0.5f, 0, -20, 760, 200);
        text.wrap = true;
        text.gameObject.SetActive(false);
        var checker = gui.gameObject.AddComponent<InternetChecker>();
        checker.offline_shop_text = text.gameObject;
        checker.offline_shop_content = content;
        checker.offline_shop_gold = box.Find("Shop_Tab_Gold")?.gameObject;
        checker.offline_shop_others = box.Find("Shop_Tab_Others")?.gameObject;
        checker.offline_shop_uniforms = box.Find("Shop_Tab_Uniforms")?.gameObject;
    }
}
