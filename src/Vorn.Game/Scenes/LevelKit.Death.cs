/*
 * Builds the UI a level shows when the hero is down and hands it to the level's controller.
 * BuildDeathPanels makes the timers first, then adds the dimmed panels and the heart counter under
 * one shared root. Each panel builder follows the same path: create the objects, attach the click
 * handlers, store references in GUIscript2 fields, then switch the result off until it is needed.
 * Clicks go to controller methods, to a ScriptHub on the death panel, or to a small local handler.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The panels of a death, on the overlay above the HUD: the death panel with its heart, its three
/// controls and the idle-restart countdown; the more-lives panel with the lives wait; the
/// level-failed panel; the level's gold shop with the gold video and its cooldown; and the timers
/// of the lives wait and the gold-video cooldown.
/// </summary>
public static partial class LevelKit
{
    /// <summary>
    /// Alpha 0.62 keeps the level faintly visible behind a panel; every Dimmer backdrop shares this
    /// colour.
    /// </summary>
    private static readonly Color DimColor = new(0.02f, 0.02f, 0.03f, 0.62f);
    private static readonly Color DeathRed = new(0.93f, 0.32f, 0.26f);

    /// <summary>
    /// Needs parts.Controller and at least one of Overlay and Hud. The "!" marks check nothing at
    /// run time, so a missing one ends in a null reference here. BuildShell sets all three before
    /// it calls this.
    /// </summary>
    public static void BuildDeathPanels(LevelParts parts)
    {
        var gui = parts.Controller!;
        var root = (parts.Overlay ?? parts.Hud)!.transform;
        BuildTimers(gui);
        // The order of these calls is the stacking order, since all of them add children to the
        // same root. The heart counter must follow the death panel to lie over its box, and the
        // shop must follow the more-lives panel to open over it.
        BuildDeathPanel(gui, root);
        BuildHeartCounter(gui, root);
        BuildMoreLivesPanel(gui, root);
        BuildLevelFailedPanel(gui, root);
        BuildLevelGoldShop(gui, root);
    }

    /// <summary>The lives wait and the gold-video cooldown, both talking to the controller.</summary>
    public static void BuildTimers(GUIscript2 gui)
    {
        // Each timer and the controller hold a reference to the other, so either side can call
        // across. The object stands outside the panels, so hiding a panel does not deactivate the
        // timers.
        var go = new GameObject("Timers");
        var lives = go.AddComponent<countdownTimer25min>();
        lives._GUIscript3 = gui;
        gui._countdownTimer25min = lives;
        var ads = go.AddComponent<countdownTimerAds>();
        ads._GUIscript3Ads = gui;
        gui._countdownTimerAds = ads;
    }

    /// <summary>
    /// Makes a panel's backdrop, stretched over the whole root. It comes back active: the caller
    /// fills it and then hides it.
    /// </summary>
    private static GameObject Dimmer(string name, Transform root)
    {
        var go = Ui.Panel(name, root, DimColor, sliced: false);
        go.Rect().Stretch();
        return go;
    }

    private static void BuildDeathPanel(GUIscript2 gui, Transform root)
    {
        var panel = Dimmer("PopupMenu_VornDead", root);
        var fade = panel.AddComponent<CanvasGroup>();
        // Starts at full strength, unlike the pause popup's group, which starts at 0: activating
        // the panel is enough to show it unless the alpha is lowered through the controller's
        // reference.
        fade.alpha = 1f;
        // CONTINUE, SAVE LIFE and RESTART report to this hub, while MORE LIVES calls the
        // controller directly. A change to one of those clicks therefore starts in a different
        // class.
        var hub = panel.AddComponent<ScriptHub>();
        // The box hangs below the clock and the first enemy bar's place; the heart and lives
        // counter (built on its own, over the panel) fills the row under the title.
        var box = Ui.Panel("DeadVorn_Box", panel.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, DeathBoxY, 700, DeathBoxHeight);
        Ui.Label("DeadVorn_Title", box.transform, "YOU ARE DOWN", 48f, TextAnchor.MiddleCenter, DeathRed, true).At(0.5f, 1f, 0, -22, 660, 64);

        // Three buttons 200 wide at -220, 0 and 220 leave gaps of 20 and reach 320 from the
        // centre, inside the box's half width of 350.
        var cont = Ui.Button("DeadVorn_Continue", box.transform, "CONTINUE", Ui.ButtonColor, Key.C, 26f).At(0.5f, 0.5f, -220, -30, 200, 110);
        // The price is a child label stretched to 10 units inside the button with its text at the
        // lower edge, so it reads as a second line under the caption. It is built from the
        // constant and follows any change to it.
        Ui.Label("DeadVorn_Price", cont.transform, GUIscript2.ContinuePrice + " GOLD", 20f, TextAnchor.LowerCenter, Ui.GoldColor, true).gameObject.Rect().Stretch(10f);
        cont.AddClick(hub.Hub_Panel_DeadVorn_SaveLife);
        var video = Ui.Button("DeadVorn_Video", box.transform, "SAVE LIFE", Ui.ButtonColor, Key.V, 26f).At(0.5f, 0.5f, 0, -30, 200, 110);
        Ui.Label("DeadVorn_VideoNote", video.transform, "WATCH VIDEO", 18f, TextAnchor.LowerCenter, Ui.TextColor).gameObject.Rect().Stretch(10f);
        video.AddClick(hub.Hub_Panel_DeadVorn_RV_button);
        var exit = Ui.Button("DeadVorn_Exit", box.transform, "RESTART", Ui.ButtonAltColor, Key.R, 26f).At(0.5f, 0.5f, 220, -30, 200, 110);
        exit.AddClick(hub.Hub_Panel_DeadVorn_ExitButton);
        var more = Ui.Button("DeadVorn_MoreLives", box.transform, "MORE LIVES", Ui.ButtonColor, Key.L, 22f).At(0.5f, 0f, -200, 22, 220, 64);
        more.AddClick(gui.OpenMoreLivesDead);

        var countdown = Ui.Node("DeadVorn_Countdown", box.transform).At(0.5f, 0f, 170, 22, 300, 64);
        // "RESTART IN 10": the caption ends where the seconds begin.
        Ui.Label("DeadVorn_CountdownCaption", countdown.transform, "RESTART IN", 22f, TextAnchor.MiddleRight).At(0f, 0.5f, 10, 0, 190, 50);
        var number = Ui.Label("DeadVorn_CountdownText", countdown.transform, "10", 34f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0f, 0.5f, 210, 0, 80, 56);
        // The restarter sits on a node inside the panel, so it is inactive while the panel is
        // hidden. The "10" above is just the label's starting text.
        var restarter = countdown.AddComponent<LevelRestarterAfterTimeOut>();
        restarter.exitButton = exit.gameObject;
        restarter.countdownText = number;

        gui.PopupMenu_VornDead = panel;
        gui.fadeCanvasGroup_VornDead = fade;
        gui.Button_MoreLives_Dead = more.gameObject;
        gui.Button_Continue_Dead = cont;
        // The video button shows while a rewarded video is available.
        gui.Button_Rewarded_SaveLife = video.gameObject;
        // RESTART is hidden separately from the panel, so showing the panel does not bring it up.
        // It must be activated by itself, and the reference stored for that is
        // restarter.exitButton.
        exit.gameObject.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Where the death panel's box stands (its centre below the screen's) and how tall it is.</summary>
    public const float DeathBoxY = -85f, DeathBoxHeight = 420f;

    /// <summary>
    /// The heart and the lives left, in the death box's row under its title: it grows in there
    /// with the panel and covers nothing of the HUD (the clock, the bars) or of the panel.
    /// </summary>
    private static void BuildHeartCounter(GUIscript2 gui, Transform root)
    {
        // The holder is a child of the root, not of the death panel, so hiding the panel leaves
        // the heart up: gui.HeartNcounter has to be switched along with it.
        var holder = Ui.Node("HeartNcounter", root);
        holder.Rect().Stretch();
        // The box's top edge is at -85 + 210 = 125, and the row's centre lies 136 below it, at
        // -11. At 80 high the row spans 29 to -51, between the title's lower edge at 39 and the
        // buttons' upper edge at -60. Moving the title or the buttons means changing the 136 too.
        float rowY = DeathBoxY + DeathBoxHeight * 0.5f - 136f;
        var content = Ui.Panel("HeartNcounterContent", holder.transform, new Color(1f, 1f, 1f, 0.06f)).At(0.5f, 0.5f, 0, rowY, 240, 80);
        var heart = Ui.Picture("HeartNcounter_Heart", content.transform, Content.Sprites.Heart3, Color.White).At(0f, 0.5f, 56, 0, 66, 66);
        heart.preserveAspect = true;
        var label = Ui.Label("HeartNcounter_Lives", content.transform, "3", 44f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 0.5f, 168, 0, 100, 70);
        gui.HeartNcounter = holder;
        gui.HeartNcounterContent = content.AddComponent<UITween>();
        gui.heartDead = heart;
        gui.LivesCounterDead = label;
        holder.SetActive(false);
    }

    private static void BuildMoreLivesPanel(GUIscript2 gui, Transform root)
    {
        var panel = Dimmer("PopupMenu_MoreLives", root);
        var box = Ui.Panel("MoreLives_Box", panel.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 720, 400);
        Ui.Label("MoreLives_Title", box.transform, "NO LIVES LEFT", 44f, TextAnchor.MiddleCenter, DeathRed, true).At(0.5f, 1f, 0, -22, 680, 60);
        // The numbers of lives and the 25 minutes are fixed text in this panel, while the price
        // reads GUIscript2.RenewPrice. If the amounts granted or the wait change, these captions
        // must be edited by hand.
        Ui.Label("MoreLives_Note", box.transform, "Get four lives for gold, or wait and they come back.", 22f).At(0.5f, 1f, 0, -84, 680, 36);

        var renew = Ui.Button("MoreLives_Renew", box.transform, "4 LIVES", Ui.ButtonColor, Key.N, 26f).At(0.5f, 0.5f, -225, -10, 200, 120);
        Ui.Label("MoreLives_RenewPrice", renew.transform, GUIscript2.RenewPrice + " GOLD", 20f, TextAnchor.LowerCenter, Ui.GoldColor, true).gameObject.Rect().Stretch(10f);
        renew.AddClick(gui.RenewLife);
        var wait = Ui.Button("MoreLives_Wait", box.transform, "WAIT 25 MIN", Ui.ButtonColor, Key.G, 22f).At(0.5f, 0.5f, 0, -10, 200, 120);
        // Starts empty, so the button shows only its caption until text is written through
        // gui.TimerLivesCounter.
        gui.TimerLivesCounter = Ui.Label("TimerLivesCounter", wait.transform, "", 22f, TextAnchor.LowerCenter, Ui.GoldColor, true);
        gui.TimerLivesCounter.gameObject.Rect().Stretch(10f);
        wait.AddClick(gui.StartLivesWait);
        var video = Ui.Button("MoreLives_Video", box.transform, "3 LIVES", Ui.ButtonColor, Key.V, 26f).At(0.5f, 0.5f, 225, -10, 200, 120);
        Ui.Label("MoreLives_VideoNote", video.transform, "WATCH VIDEO", 18f, TextAnchor.LowerCenter).gameObject.Rect().Stretch(10f);
        video.AddClick(gui.ShowRewardedAd_SaveLife);
        var close = Ui.Button("MoreLives_Close", box.transform, "CLOSE", Ui.ButtonAltColor, Key.X, 24f).At(0.5f, 0f, 0, 22, 200, 64);
        close.AddClick(gui.CloseMoreLivesDead);
        gui.PopupMenu_MoreLives = panel;
        panel.SetActive(false);
    }

    private static void BuildLevelFailedPanel(GUIscript2 gui, Transform root)
    {
        var panel = Dimmer("PopupMenu_Retry", root);
        var box = Ui.Panel("Retry_Box", panel.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 700, 300);
        Ui.Label("Retry_Title", box.transform, "LEVEL FAILED", 48f, TextAnchor.MiddleCenter, DeathRed, true).At(0.5f, 1f, 0, -26, 660, 64);
        var note = Ui.Label("Retry_NoLivesNote", box.transform, "No lives left: get more lives, or go back to the menu.", 22f).At(0.5f, 1f, 0, -92, 660, 36);
        // The note and the RETRY button are stored apart from the panel, so each can be switched
        // without closing it.
        gui.PopupMenu_Retry_NoLives = note.gameObject;
        var retry = Ui.Button("PopupMenu_Retry_Button", box.transform, "RETRY", Ui.ButtonColor, Key.R, 28f).At(0.5f, 0f, -220, 40, 200, 90);
        retry.AddClick(gui.LevelFailedLoadAgainRetry);
        var more = Ui.Button("Retry_MoreLives", box.transform, "MORE LIVES", Ui.ButtonColor, Key.L, 24f).At(0.5f, 0f, 0, 40, 200, 90);
        // This panel is built after the more-lives panel and would cover it, so it hides itself
        // before opening the other.
        more.AddClick(() =>
        {
            panel.SetActive(false);
            gui.OpenMoreLivesDead();
        });
        var menu = Ui.Button("Retry_Menu", box.transform, "MENU", Ui.ButtonAltColor, Key.Enter, 28f).At(0.5f, 0f, 220, 40, 200, 90);
        menu.AddClick(gui.GoToMainMenu);
        gui.PopupMenu_Retry = panel;
        gui.PopupMenu_Retry_Button = retry.gameObject;
        panel.SetActive(false);
    }

    /// <summary>The level's gold shop: the gold video with its cooldown, over the more-lives panel.</summary>
    private static void BuildLevelGoldShop(GUIscript2 gui, Transform root)
    {
        var panel = Dimmer("PopupMenu_Shop", root);
        var box = Ui.Panel("Shop_Box", panel.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 560, 360);
        Ui.Label("Shop_Title", box.transform, "NOT ENOUGH GOLD", 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -24, 520, 56);
        Ui.Label("Shop_Note", box.transform, "Watch a video for " + GUIscript2.GoldVideoReward + " gold.", 22f).At(0.5f, 1f, 0, -80, 520, 36);
        // The button has no caption of its own: the icon, the arrow, the amount and the timer line
        // are children laid over it. The icon takes 50 to 110 from the left edge and the arrow 110
        // to 150.
        var video = Ui.Button("Shop_VideoGold", box.transform, "", Ui.ButtonColor, Key.V, 24f).At(0.5f, 0.5f, 0, -10, 280, 110);
        var icon = Ui.Picture("Shop_VideoGold_Icon", video.transform, Content.Sprites.GoldBarIcon, Color.White).At(0f, 0.5f, 50, 10, 60, 60);
        icon.preserveAspect = true;
        var tv = Ui.Picture("Shop_VideoGold_Play", video.transform, Content.Sprites.ArrowRight, Color.White).At(0f, 0.5f, 110, 10, 40, 40);
        tv.preserveAspect = true;
        Ui.Label("Shop_VideoGold_Amount", video.transform, "+" + GUIscript2.GoldVideoReward, 34f, TextAnchor.MiddleRight, Ui.GoldColor, true).At(1f, 0.5f, -65, 12, 110, 50);
        // Starts with the timer class's own ready text, so the wording is kept in one place.
        gui.TimerAds = Ui.Label("TimerAds", video.transform, countdownTimerAds.ReadyText, 20f, TextAnchor.LowerCenter, Ui.TextColor, true);
        gui.TimerAds.gameObject.Rect().Stretch(8f);
        video.AddClick(gui.Button_WatchVideoGold);
        var close = Ui.Button("Shop_Close", box.transform, "CLOSE", Ui.ButtonAltColor, Key.X, 24f).At(0.5f, 0f, 0, 22, 200, 64);
        close.AddClick(gui.ExitFromShopDead);
        gui.button_shop_videoad = icon;
        gui.button_shop_videoad_tv = tv;
        gui.PopupMenu_Shop = panel;
        panel.SetActive(false);
    }
}
