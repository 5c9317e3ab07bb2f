using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Level;
using Vorn.Game.Scenes;

namespace Vorn.Game.Shell;

/// <summary>
/// Which objects of the scenes are panels and popups the keyboard and pad focus walks, and the
/// control each one starts on. Marked once when a scene has loaded; the walking itself is the
/// UI's focus manager. The ads' and game service's cards on the overlay are marked by the overlay
/// itself. Lesson cards over live play are not panels: the stick keeps steering under them and
/// their OK is the pad's Back.
/// </summary>
public static class PanelFocus
{
    /// <summary>Panel object and its main control (null: the Enter button, else the first in reading order).</summary>
    public static readonly (string Panel, string? Main)[] Panels =
    [
        // the menu
        ("MainMenu", "Menu_Play"),
        ("PopupMenu_LevelChoose", null),
        ("PopupMenu_Vault", "Vault_Begin"),
        ("PopupMenu_Weapons", "Weapon_BuyPlay"),
        ("PopupMenu_MoreLives", "MoreLives_Renew"),
        ("PopupMenu_Shop", "Shop_Tab_Gold"),
        ("PopupMenu_Settings", "Settings_Good"),
        ("PopupMenu_Quit", "Quit_No"),
        ("PopupMenu_DailyReward", "DailyReward_Collect"),
        ("Popup_1000Gold", "Gold1000_Close"),
        ("PopupMenu_GPG_OFF", "GPG_SignIn"),
        ("PopupMenu_Privacy", "PP_Close"),
        ("Panel_Rate", "Rate_Star_5"),
        ("Panel_GDPR", "GDPR_Accept"),
        // every level
        ("PopupMenu", "PopupMenu_Resume"),
        ("PopupMenu_VornDead", "DeadVorn_Continue"),
        ("PopupMenu_Retry", "PopupMenu_Retry_Button"),
        ("Popup_EndLab", "EndButton_Next"),
        // level 5
        ("EndMenuPopup", "EndMenu_Menu"),
        ("Lvl5_InfoSpeech", "Speech_Continue"),
    ];

    /// <summary>
    /// Controls drawn beside a panel rather than inside it, walked with that panel: the gold "+"
    /// of the menu's top bar (it opens the shop from the main menu) and the level choice's BACK.
    /// </summary>
    public static readonly (string Panel, string Control)[] Also =
    [
        ("MainMenu", "Gold_Plus"),
        ("PopupMenu_LevelChoose", "PopupMenu_Return_Button"),
    ];

    /// <summary>Makes the scene's panels focus scopes (story panels by their kind, the rest by name).</summary>
    public static void Mark(Scene scene)
    {
        foreach (var (panel, main) in Panels)
        {
            var go = scene.FindIncludingInactive(panel);
            if (go == null || go.GetComponent<FocusScope>() != null) continue;
            var scope = go.AddComponent<FocusScope>();
            if (main != null) scope.first = scene.FindIncludingInactive(main)?.GetComponent<Button>();
            if (panel == "PopupMenu_LevelChoose") go.AddComponent<FocusOnNextLevel>().scope = scope;
            foreach (var (owner, control) in Also)
                if (owner == panel && scene.FindIncludingInactive(control)?.GetComponent<Button>() is { } b) scope.also.Add(b);
        }
        foreach (var go in scene.Objects)
        {
            if (go.GetComponent<StoryPanel>() is not { } story || go.GetComponent<FocusScope>() != null) continue;
            go.AddComponent<FocusScope>().first = story.continueButton;
        }
    }
}

/// <summary>
/// The level choice starts on the level to play next: the first open one not finished yet (the
/// tutorial on a fresh save), else the last open one.
/// </summary>
public sealed class FocusOnNextLevel : Component
{
    public FocusScope? scope;

    protected override void OnEnable()
    {
        if (scope == null) return;
        int next = -1;
        for (int k = 0; k < MenuScene.LevelButtons.Length; k++)
        {
            bool open = k <= 1 || Prefs.HasKey(StoredKeys.HScoreStringLevel(k - 1));
            if (!open) break;
            next = k;
            bool finished = Prefs.HasKey(k == 0 ? StoredKeys.HScoreStringLevel0 : StoredKeys.HScoreStringLevel(k));
            if (!finished) break;
        }
        if (next >= 0) scope.first = scope.gameObject.scene.FindIncludingInactive(MenuScene.LevelButtons[next])?.GetComponent<Button>();
    }
}
