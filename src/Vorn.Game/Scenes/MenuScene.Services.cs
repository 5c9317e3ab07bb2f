/*
 * Builds the part of the menu that deals with game services, consent, privacy and rating.
 * BuildServices is the entry: it makes one object carrying the components behind the panels, then
 * runs the four panel builders. Each builder leaves its panel in a field of the shared GUIscript2,
 * and the buttons call that controller or GPautentication. Three of the panels are modal boxes
 * from ModalBox, which start hidden. GameServicesStatus polls the sign-in state and keeps the
 * game-services panel's line and sign-in button in step with it.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The menu's game-services side: the game-services button and panel (achievements and
/// leaderboards), the more-games link, the consent panel of the first start, the privacy settings
/// opened from the settings panel, the rate panel, and the components behind them.
/// </summary>
public static partial class MenuScene
{
    /// <summary>The rate panel's stars, one to five; one to three is a low rating.</summary>
    public static readonly string[] RateStars = { "Rate_Star_1", "Rate_Star_2", "Rate_Star_3", "Rate_Star_4", "Rate_Star_5" };

    private static readonly Color LinkColor = new(0.18f, 0.3f, 0.62f, 0.95f);
    private static readonly Color OffColor = new(0.32f, 0.33f, 0.35f, 0.95f);
    // Opaque: a question over a panel hides the panel's words under it.
    private static readonly Color ModalBoxColor = new(0.07f, 0.09f, 0.11f, 1f);

    /// <summary>
    /// Runs after the main menu is built, because BuildGameServicesPanel reads gui.MenuOnScreenGUI
    /// without a null check. SettingsContent and PopupMenu_Quit are checked, so if either is still
    /// null, the privacy button or the reordering of the quit question is silently left out.
    /// </summary>
    private static void BuildServices(Transform root, GUIscript2 gui)
    {
        var services = new GameObject("GameServices");
        var gp = services.AddComponent<GPautentication>();
        services.AddComponent<backend_init_bfr>();
        services.AddComponent<timeInGame>();
        services.AddComponent<GameLauncherCounter>();
        services.AddComponent<RateRequester>().gui = gui;
        gui._GPautenticationWeapons = services;

        BuildGameServicesPanel(root, gui, gp);
        BuildPrivacyPanel(root, gui);
        BuildRatePanel(root, gui);
        BuildConsentPanel(root, gui);

        // The quit question stays above everything, the consent panel included.
        if (gui.PopupMenu_Quit is { } quit)
        {
            // Detaching and attaching again makes the quit question the last child, and later
            // children lie over earlier ones. The parent is read first because detaching clears
            // it.
            var parent = quit.transform.parent;
            quit.transform.SetParent(null, false);
            quit.transform.SetParent(parent, false);
        }
    }

    /// <summary>A full-window dimmer that takes every touch and key under it, with a box on it.</summary>
    private static (GameObject Dim, Transform Box) ModalBox(Transform root, string name, string title, float w, float h, float y)
    {
        // The dimmer is the box's parent, so one SetActive on it shows or hides the whole
        // question. Callers keep Dim for that and put their content on Box.
        var dim = Ui.Panel(name, root, DimColor, sliced: false);
        dim.Rect().Stretch();
        // PLAY on the main menu and ACCEPT on the consent panel both use Enter; without this flag
        // the key could reach the menu under the box.
        dim.GetComponent<Image>()!.modal = true;
        var box = Ui.Panel(name + "_Box", dim.transform, ModalBoxColor).At(0.5f, 0.5f, 0, y, w, h);
        Ui.Label(name + "_Title", box.transform, title, 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -42, w - 60, 56);
        dim.SetActive(false);
        return (dim, box.transform);
    }

    private static Text Paragraph(string name, Transform box, string text, float y, float w, float h, float size = 21f)
    {
        var t = Ui.Label(name, box, text, size, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 1f, 0, y, w, h);
        // The consent text is far longer than one line of its 800 units, so it has to break within
        // w.
        t.wrap = true;
        return t;
    }

    // ---- game services: the button on the main menu and its panel ----

    private static void BuildGameServicesPanel(Transform root, GUIscript2 gui, GPautentication gp)
    {
        var main = gui.MenuOnScreenGUI!.transform;
        // MORE GAMES is 64 high at 24 and this button sits at 104, which leaves 16 between them
        // (104 - 24 - 64).
        var open = Ui.Button("PopupMenu_GPG", main, "GAME SERVICES", Ui.ButtonColor, Key.G, 22f).At(1f, 0f, -24, 104, 280, 64);
        var more = Ui.Button("Menu_MoreGames", main, "MORE GAMES", LinkColor, Key.None, 22f).At(1f, 0f, -24, 24, 280, 64);
        more.AddClick(gui.OurGamesGA);
        gui.PopupMenu_GPG = open.gameObject;

        // The container is what gets switched on, while the panel and its content are kept for the
        // click handler below, which tweens them separately. The close action receives gui.imInGPG
        // as a lambda, so its value can be read at the tap and not just at build time.
        var (container, panel, content) = PanelShell(root, "PopupMenu_GPG_OFF", "GAME SERVICES", 640, 430, new Vector2(0, -110), ("GPG_Close", BackWhile(gui, () => gui.imInGPG)));
        gui.PopupMenu_GPG_OFF = container;
        var box = content.transform;
        var status = Ui.Label("GPG_Status", box, "", 22f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -100, 560, 36);
        var achv = Ui.Button("GPG_Achievements", box, "ACHIEVEMENTS", Ui.ButtonColor, Key.A, 28f).At(0.5f, 1f, 0, -170, 460, 74);
        achv.AddClick(gp.ShowAchievements);
        gui.AchvButton = achv.gameObject.AddComponent<UITween>();
        // The two buttons slide in from opposite sides, this one from 60 units to the left and
        // LEADERBOARDS from 60 to the right.
        gui.AchvButton.slideFrom = new Vector2(-60, 0);
        var lead = Ui.Button("GPG_Leaderboards", box, "LEADERBOARDS", Ui.ButtonColor, Key.L, 28f).At(0.5f, 1f, 0, -258, 460, 74);
        lead.AddClick(gp.ShowLeaderboards);
        gui.LeadButton = lead.gameObject.AddComponent<UITween>();
        gui.LeadButton.slideFrom = new Vector2(60, 0);
        var signIn = Ui.Button("GPG_SignIn", box, "SIGN IN", LinkColor, Key.None, 24f).At(0.5f, 0f, 0, 30, 300, 62);
        signIn.AddClick(gp.HighScoresButton);
        var shows = container.AddComponent<GameServicesStatus>();
        shows.gp = gp;
        shows.status = status;
        shows.signIn = signIn.gameObject;
        // Both start hidden. GameServicesStatus switches only the sign-in button, so showing these
        // two is left to code that reaches them, for instance through gui.AchvButton and
        // gui.LeadButton.
        achv.gameObject.SetActive(false);
        lead.gameObject.SetActive(false);
        _ = panel;

        // Outside the main menu a tap or the G key does nothing. The container is switched on
        // before the tweens start, and HighScoresButton, the SIGN IN button's own action, runs
        // last, so opening the panel makes the same request without a second tap.
        open.AddClick(() =>
        {
            if (!gui.imInMainMenu) return;
            gui.Audio_Menu_Tick();
            gui.PopupMenu_GPG?.SetActive(false);
            gui.PopupMenu_GPG_OFF?.SetActive(true);
            panel.TweenIn();
            content.TweenIn();
            gui.AchvButton?.TweenIn();
            gui.LeadButton?.TweenIn();
            gui.ImInGPG();
            gp.HighScoresButton();
        });
    }

    // ---- consent on the first start ----

    private static void BuildConsentPanel(Transform root, GUIscript2 gui)
    {
        var (dim, box) = ModalBox(root, "Panel_GDPR", "YOUR PRIVACY", 900, 500, -70);
        Paragraph("GDPR_Text", box, "Vorn shows ads and counts how the game is played, to keep it free and make it better. "
            + "With your consent the ads can match your interests, and anonymous play statistics are collected. "
            + "You can change both choices at any time under SETTINGS, PRIVACY.", -128, 800, 120);
        // The three links are 260 wide and 280 apart, so 20 is left between them and the row takes
        // 820 of the box's 900.
        Ui.Button("GDPR_Privacy", box, "PRIVACY POLICY", LinkColor, Key.None, 20f).At(0.5f, 1f, -280, -262, 260, 56).AddClick(gui.PP_GDPR);
        Ui.Button("GDPR_PrivacyAds", box, "ADS PRIVACY", LinkColor, Key.None, 20f).At(0.5f, 1f, 0, -262, 260, 56).AddClick(gui.PP_GDPR_ADS);
        Ui.Button("GDPR_PrivacyAnalytics", box, "ANALYTICS PRIVACY", LinkColor, Key.None, 20f).At(0.5f, 1f, 280, -262, 260, 56).AddClick(gui.PP_GDPR_ADS_ANALYTICS);
        Ui.Button("GDPR_Accept", box, "ACCEPT", Ui.ButtonColor, Key.Enter, 34f).At(0.5f, 0f, 0, 36, 360, 86).AddClick(gui.Accept_GDPR);
        gui.GDPR_Panel = dim;
    }

    // ---- privacy settings, from the settings panel ----

    private static void BuildPrivacyPanel(Transform root, GUIscript2 gui)
    {
        // Without settings content there is no button, but the panel is still built, so the
        // controller's ppPanel and switch fields are set either way.
        if (gui.SettingsContent != null)
            Ui.Button("Settings_Privacy", gui.SettingsContent.transform, "PRIVACY", LinkColor, Key.None, 20f).At(0f, 1f, 24, -24, 150, 52)
                .AddClick(() =>
                {
                    if (gui.imInSettings) gui.Open_PP_Panel();
                });

        var (dim, box) = ModalBox(root, "PopupMenu_Privacy", "PRIVACY", 760, 470, -90);
        CloseButton("PP_Close", box, gui.Exit_PP_Panel);
        (GameObject On, GameObject Off) Switch(string name, string caption, string hint, float y, Action disable, Action enable)
        {
            Ui.Label(name + "_Caption", box, caption, 24f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 1f, 48, y, 380, 36);
            Ui.Label(name + "_Hint", box, hint, 17f, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.7f)).At(0f, 1f, 48, y - 32, 440, 28);
            // ON and OFF share one place. The caption tells the present state and a tap asks for
            // the opposite, so ON calls disable and OFF calls enable. Neither click swaps the
            // buttons here; both objects go back to the controller's fields for that.
            var on = Ui.Button(name + "_checked", box, "ON", Ui.ButtonColor, Key.None, 24f).At(1f, 1f, -48, y + 4, 170, 60);
            on.AddClick(disable);
            var off = Ui.Button(name + "_unchecked", box, "OFF", OffColor, Key.None, 24f).At(1f, 1f, -48, y + 4, 170, 60);
            off.AddClick(enable);
            // The pair starts as ON. No stored choice is read here, so this is only the look at
            // build time.
            off.gameObject.SetActive(false);
            return (on.gameObject, off.gameObject);
        }
        (gui.pp_ads_checked, gui.pp_ads_unchecked) = Switch("pp_ads", "PERSONALISED ADS", "Ads that match your interests", -120, gui.PP_Ads_Disable, gui.PP_Ads_Enable);
        (gui.pp_anal_checked, gui.pp_anal_unchecked) = Switch("pp_anal", "ANALYTICS", "Anonymous play statistics and crash reports", -220, gui.PP_Anal_Disable, gui.PP_Anal_Enable);
        Ui.Button("PP_Policy", box, "PRIVACY POLICY", LinkColor, Key.None, 20f).At(0.5f, 0f, -150, 40, 260, 56).AddClick(gui.Open_PP_Tavlin);
        Ui.Button("PP_PolicyAds", box, "ADS PRIVACY", LinkColor, Key.None, 20f).At(0.5f, 0f, 150, 40, 260, 56).AddClick(gui.PP_GDPR_ADS);
        gui.ppPanel = dim;
    }

    // ---- rating ----

    private static void BuildRatePanel(Transform root, GUIscript2 gui)
    {
        var (dim, box) = ModalBox(root, "Panel_Rate", "ENJOYING VORN?", 720, 420, -90);
        Paragraph("Rate_Text", box, "Tell us how you like it: tap the stars.", -110, 640, 40, 22f);
        for (int s = 0; s < RateStars.Length; s++)
        {
            // Star s = 2 sits in the middle and the others 110 apart, so s = 0 gives -220 and s =
            // 4 gives 220. At 96 wide they leave 14 between them.
            var star = Ui.Button(RateStars[s], box, "", new Color(0.1f, 0.12f, 0.14f, 0.9f), Key.None, 20f, Content.Sprites.Star).At(0.5f, 1f, (s - 2) * 110f, -200, 96, 96);
            if (star.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } icon) icon.color = Ui.GoldColor;
            // s counts from zero: 0, 1 and 2 are one to three stars and go to the low rating, 3
            // and 4 are four and five stars and go to the high one.
            if (s < 3) star.AddClick(gui.Rate_openLowRate);
            else star.AddClick(gui.Rate_openHighRate);
        }
        Ui.Button("Rate_NotNow", box, "NOT NOW", Ui.ButtonAltColor, Key.None, 24f).At(0.5f, 0f, 0, 34, 260, 64).AddClick(gui.Exit_Rate);
        gui.Panel_Rate = dim;
    }
}

/// <summary>The game-services panel's line: signed in, signing in, or not, with the sign-in button when it can help.</summary>
public sealed class GameServicesStatus : Component
{
    public GPautentication? gp;
    public Text? status;
    public GameObject? signIn;

    /// <summary>
    /// Polls on each Update, so the sign-in code need not tell the panel about a change. Without gp
    /// or status it leaves the sign-in button alone too.
    /// </summary>
    protected override void Update()
    {
        if (gp == null || status == null) return;
        bool signedIn = EngineContext.Current.Services.GameService.IsSignedIn;
        // Being signed in wins over waiting: if mWaitingForAuth is still true once IsSignedIn is,
        // the line reads SIGNED IN.
        string s = signedIn ? "SIGNED IN" : gp.mWaitingForAuth ? "SIGNING IN..." : "NOT SIGNED IN";
        if (status.text != s) status.text = s;
        // The button is withdrawn while an attempt runs, so a second one can't be started from it.
        bool offer = !signedIn && !gp.mWaitingForAuth;
        if (signIn != null && signIn.activeSelf != offer) signIn.SetActive(offer);
    }
}
