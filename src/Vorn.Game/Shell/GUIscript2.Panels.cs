using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// The menu's stack of panels: which one is current, what the back key does in each, the panel
/// tweens, the menu sounds and the idle menu's decoration.
/// </summary>
public sealed partial class GUIscript2
{
    /// <summary>Seconds of game time before the weapons panel comes back after the shop closes.</summary>
    public const float WeaponsReturnDelay = 0.2f;

    // Which panel is current; exactly one is set while the menu runs.
    public bool imInMainMenu = true;
    public bool imInChooseLevel;
    public bool imInWeapons;
    public bool imInShop;
    public bool imInMoreLives;
    public bool imInMoreLivesShop;
    public bool imInSettings;
    public bool imInGPG;
    /// <summary>The gold shop was opened from the weapons panel (for lack of gold).</summary>
    public bool wasInWeaponShop;
    /// <summary>The gold shop was opened from the main menu.</summary>
    public bool wasInMainShop;

    // Panel tweens: each brings its object in and takes it out.
    public UITween? ShopPanel, ShopContent;
    public UITween? WeaponsPanel, WeaponsContent;
    public UITween? SettingsPanel, SettingsContent;
    public UITween? MoreLivesPanel, MoreLivesContent;
    public UITween? AchvButton, LeadButton;
    public UITween? GoldBackgroundTween;
    public UITween? HeartNcounterContent;
    public UITween? menuButtonsTween;

    public GameObject? PopupMenu_Quit;
    public GameObject? PopupMenu_LevelChoose;
    public GameObject? PopupMenu_Return_Button;
    public GameObject? PopupMenu_Weapons;
    public GameObject? PopupMenu_Shop;
    public GameObject? PopupMenu_MoreLives;
    public GameObject? PopupMenu_Settings;
    public GameObject? PopupMenu_GPG;
    public GameObject? PopupMenu_GPG_OFF;
    public GameObject? Gold_Indicator;
    /// <summary>The main menu's buttons.</summary>
    public GameObject? MenuOnScreenGUI;
    /// <summary>Decoration of the idle main menu.</summary>
    public GameObject? Menu_Effects;
    /// <summary>Active while the main menu is showing.</summary>
    public GameObject? Main_Menu_Active_Indicator;
    /// <summary>The daily-reward popup, when the scene has one (the decoration waits while it shows).</summary>
    public GameObject? PopupMenu_DailyReward;
    public menuSounds? _menuSounds;

    /// <summary>Whether the splash overlay has finished; a scene without one has nothing to wait for.</summary>
    public Func<bool> SplashDone = () => true;

    // ---- making a panel current ----

    private void SetPanel(ref bool flag)
    {
        imInMainMenu = imInChooseLevel = imInWeapons = imInShop = imInMoreLives = imInMoreLivesShop = imInSettings = imInGPG = false;
        flag = true;
    }

    public void ImInMainMenu() => SetPanel(ref imInMainMenu);

    public void ImInChooseLevel() => SetPanel(ref imInChooseLevel);

    public void ImInShop()
    {
        SetPanel(ref imInShop);
        Analytics.Log("game_panel_shop");
    }

    public void ImInWeapons()
    {
        SetPanel(ref imInWeapons);
        Analytics.Log("game_panel_wapons");
    }

    public void ImInMoreLives()
    {
        SetPanel(ref imInMoreLives);
        Analytics.Log("game_panel_morelives");
    }

    public void ImInMoreLivesShop()
    {
        SetPanel(ref imInMoreLivesShop);
        Analytics.Log("game_panel_shoplives");
    }

    public void ImInSettings()
    {
        SetPanel(ref imInSettings);
        Analytics.Log("game_panel_settings");
    }

    public void ImInGPG()
    {
        SetPanel(ref imInGPG);
        Analytics.Log("game_panel_gpg");
    }

    /// <summary>Which panel is current, by name (for the bot, tests and logs).</summary>
    public string CurrentPanel =>
        imInMainMenu ? "main" : imInChooseLevel ? "levels" : imInShop ? "shop" : imInSettings ? "settings" : imInGPG ? "gpg"
        : imInWeapons ? "weapons" : imInMoreLives ? "morelives" : imInMoreLivesShop ? "morelivesshop" : "none";

    // ---- the back key in the menu ----

    /// <summary>The back key in the menu: walks back one panel; in the main menu it asks to quit.</summary>
    public void WhereIam()
    {
        // A question over the menu is answered first: the rate panel closes without a rating.
        if (RateShowing)
        {
            Exit_Rate();
            return;
        }
        if (imInMainMenu)
        {
            // A second back on the open quit question answers "no", as players expect.
            if (PopupMenu_Quit != null && PopupMenu_Quit.activeSelf) PopupMenu_Quit.SetActive(false);
            else PopupMenu_Quit?.SetActive(true);
        }
        else if (imInChooseLevel)
        {
            PopupMenu_LevelChoose?.SetActive(false);
            PopupMenu_Return_Button?.SetActive(false);
            ImInMainMenu();
        }
        else if (imInShop) Weapon_Close_Shop();
        else if (imInSettings)
        {
            if (PrivacyShowing) Exit_PP_Panel();
            else
            {
                setSettingsDismiss();
                ImInMainMenu();
            }
        }
        else if (imInGPG)
        {
            PopupMenu_GPG?.SetActive(true);
            PopupMenu_GPG_OFF?.SetActive(false);
            setGPGDismiss();
            ImInMainMenu();
        }
        else if (imInWeapons)
        {
            Weapon_Close_Shop();
            setWeaponsDismiss();
            setGoldBackgroundTweenDismiss();
            ImInMainMenu();
        }
        else if (imInMoreLives)
        {
            setMoreLivesDismiss();
            setGoldBackgroundTweenDismiss();
            ImInChooseLevel();
        }
        else if (imInMoreLivesShop)
        {
            setShopDismiss();
            ImInMoreLives();
        }
    }

    /// <summary>
    /// Closes the gold shop back to where it was opened from: the weapons panel (after 0.2 s), the
    /// main menu, or the more-lives panel. Exactly one of these happens; a shop opened some other
    /// way closes to the main menu, so it can always be closed.
    /// </summary>
    public void Weapon_Close_Shop()
    {
        if (wasInWeaponShop)
        {
            Gold_Indicator?.SetActive(true);
            WaitBeforeWeapons();
            setShopDismiss();
            wasInWeaponShop = false;
            Audio_Menu_Tick();
            ImInWeapons();
        }
        else if (wasInMainShop)
        {
            setGoldBackgroundTweenDismiss();
            setShopDismiss();
            wasInMainShop = false;
            Audio_Menu_Tick();
            ImInMainMenu();
        }
        else if (imInMoreLivesShop)
        {
            setShopDismiss();
            Audio_Menu_Tick();
            ImInMoreLives();
        }
        else if (imInShop)
        {
            setGoldBackgroundTweenDismiss();
            setShopDismiss();
            Audio_Menu_Tick();
            ImInMainMenu();
        }
    }

    /// <summary>Records that the gold shop was opened from the main menu.</summary>
    public void wasInShop() => wasInMainShop = true;

    /// <summary>Shows the weapons panel after a short delay of game time.</summary>
    public void WaitBeforeWeapons() => StartCoroutine(ShowWeaponsLater());

    private IEnumerator<Wait> ShowWeaponsLater()
    {
        yield return Wait.Seconds(WeaponsReturnDelay);
        PopupMenu_Weapons?.SetActive(true);
    }

    public void MenuReturnButton() => MenuOnScreenGUI?.SetActive(true);

    // ---- tweens ----

    private static void In(UITween? t) => t?.TweenIn();
    private static void Out(UITween? t) => t?.Dismiss();

    public void setShopTween() { In(ShopPanel); In(ShopContent); }
    public void setShopDismiss() { Out(ShopPanel); Out(ShopContent); }
    public void setWeaponsDismiss() { Out(WeaponsPanel); Out(WeaponsContent); }
    public void setSettingsDismiss() { Out(SettingsPanel); Out(SettingsContent); }
    public void setGPGDismiss() { Out(AchvButton); Out(LeadButton); }
    public void setMoreLivesTween() { In(MoreLivesPanel); In(MoreLivesContent); }
    public void setMoreLivesDismiss() { Out(MoreLivesPanel); Out(MoreLivesContent); }
    public void setHeartNcounterTween() => In(HeartNcounterContent);
    public void setHeartNcounterDismiss() => Out(HeartNcounterContent);
    public void setGoldBackgroundTween() => In(GoldBackgroundTween);
    public void setGoldBackgroundTweenDismiss() => Out(GoldBackgroundTween);
    public void setMenuTween() => In(menuButtonsTween);

    // ---- sounds ----

    public void Audio_Menu_Tick() => _menuSounds?.Audio_Button_Tick();

    public void Audio_Menu_Purchase() => _menuSounds?.Audio_Purchased();

    // ---- the idle menu's decoration ----

    /// <summary>
    /// Hides the decoration while the splash, the daily popup or another panel is showing, checked
    /// twice a second; the first time the main menu stands idle it switches the decoration on and ends.
    /// </summary>
    public IEnumerator<Wait> Loop_Menu_Effects()
    {
        while (true)
        {
            bool idle = SplashDone() && !(PopupMenu_DailyReward != null && PopupMenu_DailyReward.activeSelf)
                && Main_Menu_Active_Indicator != null && Main_Menu_Active_Indicator.activeInHierarchy;
            if (idle)
            {
                Menu_Effects?.SetActive(!Menu_Effects.activeSelf);
                yield return Wait.Seconds(3f);
                yield break;
            }
            Menu_Effects?.SetActive(false);
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>Keeps the main menu's buttons and its indicator showing exactly while the main menu is current.</summary>
    private void SyncMainMenu()
    {
        if (MenuOnScreenGUI != null && MenuOnScreenGUI.activeSelf != imInMainMenu) MenuOnScreenGUI.SetActive(imInMainMenu);
        if (Main_Menu_Active_Indicator != null && Main_Menu_Active_Indicator.activeSelf != imInMainMenu) Main_Menu_Active_Indicator.SetActive(imInMainMenu);
    }
}
