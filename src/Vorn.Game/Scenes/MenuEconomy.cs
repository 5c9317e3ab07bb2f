/*
 * Sets up the menu's timed rewards: one Timers object carries three countdown components, and two
 * hidden popups hang under root. The lives and ads timers are linked with gui in both directions,
 * so either side can reach the other. Both popups are built active and switched off at the end, so
 * they stay out of view until something activates them. The daily popup is handed to gui, the gold
 * popup to its own Gold1000end component.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The menu's share of the economy: the three cooldown timers (the daily period lives only
/// here), the daily-reward popup, and the one-time 1000-gold popup (the social-page button sits in the shop).
/// </summary>
public static class MenuEconomy
{
    public static void Build(Transform root, GUIscript2 gui)
    {
        var timers = new GameObject("Timers");
        // Gets no reference to gui and is not stored in it, unlike the two timers added after it.
        timers.AddComponent<countdownTimer24h>();
        var lives = timers.AddComponent<countdownTimer25min>();
        lives._GUIscript3 = gui;
        gui._countdownTimer25min = lives;
        var ads = timers.AddComponent<countdownTimerAds>();
        ads._GUIscript3Ads = gui;
        gui._countdownTimerAds = ads;

        BuildDailyPopup(root, gui);
        Build1000GoldPopup(root);
    }

    private static void BuildDailyPopup(Transform root, GUIscript2 gui)
    {
        var popup = Ui.Panel("PopupMenu_DailyReward", root, new Color(0f, 0f, 0f, 0.6f), sliced: false);
        popup.Rect().Stretch();
        var box = Ui.Panel("DailyReward_Box", popup.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 560, 380);
        Ui.Label("DailyReward_Title", box.transform, "DAILY REWARD", 44f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -26, 520, 60);
        var icon = Ui.Picture("DailyReward_Icon", box.transform, Content.Sprites.GoldBarIcon, Color.White).At(0.5f, 0.5f, -60, 30, 96, 96);
        icon.preserveAspect = true;
        Ui.Label("DailyReward_Amount", box.transform, "+" + GUIscript2.DailyReward, 56f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0.5f, 0.5f, 60, 30, 140, 80);
        var collect = Ui.Button("DailyReward_Collect", box.transform, "COLLECT", Ui.ButtonColor, Key.Enter, 28f).At(0.5f, 0f, 0, 34, 240, 84);
        collect.AddClick(gui.Collect_DailyReward);
        var video = Ui.Button("Daily_RV_Button", box.transform, "x2 VIDEO", new Color(0.18f, 0.3f, 0.62f, 0.95f), Key.V, 22f).At(0.5f, 0.5f, 190, 30, 140, 70);
        video.AddClick(gui.ShowRewardedAd_DailyDouble);
        gui.PopupMenu_DailyReward = popup;
        // Stored as a GameObject, so gui can switch the video button on or off apart from the
        // popup around it.
        gui.Daily_RV_Button = video.gameObject;
        popup.SetActive(false);
    }

    private static void Build1000GoldPopup(Transform root)
    {
        var popup = Ui.Panel("Popup_1000Gold", root, new Color(0f, 0f, 0f, 0.6f), sliced: false);
        popup.Rect().Stretch();
        var box = Ui.Panel("Gold1000_Box", popup.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 620, 360);
        Ui.Label("Gold1000_Title", box.transform, "THE GOLD IS YOURS", 42f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -28, 580, 60);
        Ui.Label("Gold1000_Text", box.transform, "For finishing the game you got " + GUIscript2.EndGameGold + " gold.", 24f).At(0.5f, 0.5f, 0, 20, 580, 80);
        // The keeper lives on its own object, not inside the popup. Hiding the popup therefore
        // leaves the keeper active; as a child it would be switched off together with it.
        var keeper = new GameObject("Gold1000end").AddComponent<Gold1000end>();
        keeper.popup_1000gold = popup;
        var ok = Ui.Button("Gold1000_Close", box.transform, "GREAT", Ui.ButtonColor, Key.Enter, 28f).At(0.5f, 0f, 0, 34, 210, 84);
        ok.AddClick(keeper.Close_1000GoldPopup);
        popup.SetActive(false);
    }
}
