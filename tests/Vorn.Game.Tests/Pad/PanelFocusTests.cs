/*
 * Checks the pad focus on the game's panels: where it starts, which controls it can reach, and
 * what A and B do there. Tests open panels by name through the shared opener and read the focus
 * object of the game's UI, which holds the current scope, the focused control and the list of
 * selectable ones. One table gives the expected scope, start and order for each panel, and a walk
 * with the d-pad proves that the listed controls can be reached. Others compare B with the back
 * key by running the game twice, or follow the focus from panel to panel.
 */
using Vorn.Engine.Input;
using Vorn.Engine.UI;

namespace Vorn.Game.Tests.Pad;

/// <summary>The focus over every panel and popup, and B on each of them.</summary>
public class PanelFocusTests
{
    private static readonly PadButton[] Directions = [PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight];

    /// <summary>
    /// The last column is compared as one string joined by single spaces, so names, order and
    /// spacing must match exactly. A scope may stand in two rows with different controls or order,
    /// as the shop and more lives popups do, because the menu and the level each have their own
    /// layout.
    /// </summary>
    public static TheoryData<string, string, string, string> Orders => new()
    {
        // panel, its scope, the control the focus starts on, the selectable controls in reading order
        { "main", "MainMenu", "Menu_Play", "Gold_Plus Menu_Play Menu_Shop shop_newItem Menu_Settings PopupMenu_GPG Menu_Quit Menu_MoreGames" },
        { "levels", "PopupMenu_LevelChoose", "ChooseLevel_Tut", "PopupMenu_Return_Button LevelChoose_Heart ChooseLevel_Tut ChooseLevel_1 ChooseLevel_2 ChooseLevel_3 ChooseLevel_4 ChooseLevel_5" },
        { "vault", "PopupMenu_Vault", "Vault_Begin", "Vault_Begin Vault_Vault" },
        { "weapons", "PopupMenu_Weapons", "Weapon_BuyPlay", "Weapons_Back Weapon_Tab_Gun Weapon_Tab_Rifle Weapon_Tab_Shotgun Weapon_Tab_Minigun Weapon_Tab_Howitzer Weapon_BuyPlay" },
        { "shop", "PopupMenu_Shop", "Shop_Tab_Gold", "Shop_Close Shop_Tab_Gold Shop_Tab_Others Shop_Tab_Uniforms Gold_Video" },
        { "settings", "PopupMenu_Settings", "Settings_Good", "Settings_Privacy Settings_Close Settings_Fastest Settings_Good Settings_Beautiful MuteButton Settings_GhostOn Settings_TutorialReset" },
        { "privacy", "PopupMenu_Privacy", "PP_Close", "PP_Close pp_ads_checked pp_anal_checked PP_Policy PP_PolicyAds" },
        { "quit", "PopupMenu_Quit", "Quit_No", "Quit_Yes Quit_No" },
        { "more lives", "PopupMenu_MoreLives", "MoreLives_Renew", "MoreLives_Close MoreLives_Renew MoreLives_Wait MoreLives_Video" },
        { "game services", "PopupMenu_GPG_OFF", "GPG_SignIn", "GPG_Close GPG_Achievements GPG_Leaderboards GPG_SignIn" },
        { "consent", "Panel_GDPR", "GDPR_Accept", "GDPR_Privacy GDPR_PrivacyAds GDPR_PrivacyAnalytics GDPR_Accept" },
        { "daily", "PopupMenu_DailyReward", "DailyReward_Collect", "DailyReward_Collect" },
        { "rate", "Panel_Rate", "Rate_Star_5", "Rate_Star_1 Rate_Star_2 Rate_Star_3 Rate_Star_4 Rate_Star_5 Rate_NotNow" },
        { "1000 gold", "Popup_1000Gold", "Gold1000_Close", "Gold1000_Close" },
        { "rewarded video", "Ad_Rewarded", "Ad_RewardedClose", "Ad_RewardedClose" },
        { "leaderboards", "GameService_Leaderboards", "GameService_Leaderboards_Close", "GameService_Leaderboards_Close" },
        { "pause", "PopupMenu", "PopupMenu_Resume", "PopupMenu_Resume PopupMenu_MainMenu" },
        { "death", "PopupMenu_VornDead", "DeadVorn_Continue", "DeadVorn_Continue DeadVorn_Exit" },
        { "level more lives", "PopupMenu_MoreLives", "MoreLives_Renew", "MoreLives_Renew MoreLives_Wait MoreLives_Video MoreLives_Close" },
        { "level failed", "PopupMenu_Retry", "Retry_Menu", "Retry_MoreLives Retry_Menu" },
        { "level gold shop", "PopupMenu_Shop", "Shop_VideoGold", "Shop_VideoGold Shop_Close" },
        { "end", "Popup_EndLab", "EndButton_Next", "EndButton_Menu EndButton_Replay EndButton_Next" },
        { "story", "ZezediInfo", "Continue", "Continue" },
        { "level 5 speech", "Lvl5_InfoSpeech", "Speech_Continue", "Speech_Continue" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_panel_starts_on_its_main_control_and_the_d_pad_reaches_each_of_its_controls(string panel, string scope, string main, string order)
    {
        using var h = PadPanels.Open(panel);
        var focus = h.Context.UI.Focus;
        Assert.Equal(scope, focus.Scope?.name);
        Assert.Equal(main, focus.Focused?.name);
        Assert.Equal(order, string.Join(' ', focus.Selectable.Select(b => b.name)));
        // On a panel the pad buttons take their panel meaning: B, which stops the hero during
        // play, acts as the back key here.
        Assert.True(h.Context.Input.PanelContext);

        // Walk the panel with the d-pad from the main control, as a player would.
        var seen = new HashSet<string> { main };
        // A breadth-first search: the queue holds controls that were reached but not yet tried in
        // the four directions. On the pause popup it starts with Resume, finds the main menu
        // button to its right, tries that one too, and ends when nothing new turns up.
        var todo = new Queue<Button>([focus.Focused!]);
        var buttons = focus.Selectable.ToArray();
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var d in Directions)
            {
                // The press before this one may have moved the focus, so it is put back for each
                // direction; otherwise the presses would chain and not all start from the same
                // control.
                Assert.True(h.Read(() => focus.FocusOn(from)), $"{from.name} is no longer selectable");
                h.PadPress(d);
                var at = focus.Focused!;
                // Adding to the set succeeds only the first time, so each control is queued once
                // and the walk ends even though moves lead back and forth.
                if (seen.Add(at.name)) todo.Enqueue(at);
            }
        }
        // Both sides are sorted because the walk finds controls in another order than reading
        // order. A control that cannot be reached is missing on the right, and one outside the
        // list is extra there.
        Assert.Equal(buttons.Select(b => b.name).Order(), seen.Order());
        Assert.Equal(scope, focus.Scope?.name); // moving the focus pressed nothing
        Assert.True(focus.RingShown);
    }

    /// <summary>
    /// Takes its rows from the opener's own list, so a panel added there gets the B check without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Panels => new(PadPanels.All);

    [Theory]
    [MemberData(nameof(Panels))]
    public void B_on_every_panel_goes_where_the_back_key_goes(string panel)
    {
        // Each call opens the panel in a new game, because going back changes the screen and a
        // second press in the same game would start from somewhere else.
        string Back(bool pad)
        {
            using var h = PadPanels.Open(panel);
            if (pad) h.PadPress(PadButton.B);
            else h.KeyPress(Key.Escape);
            h.Seconds(0.6f);
            return PadPanels.State(h);
        }
        // The keyboard run gives the expected value, so the test holds B to whatever the back key
        // does and doesn't spell out a target for each panel.
        Assert.Equal(Back(pad: false), Back(pad: true));
    }

    /// <summary>
    /// The number is how many levels, counted from the tutorial, already have a time stored. With 3
    /// the loop writes the tutorial and levels 1 and 2, so level 3 is next. With 6 everything
    /// through level 5 is finished and the focus stays on the last level.
    /// </summary>
    [Theory]
    [InlineData(0, "ChooseLevel_Tut")]
    [InlineData(1, "ChooseLevel_1")]
    [InlineData(3, "ChooseLevel_3")]
    [InlineData(6, "ChooseLevel_5")]
    public void The_level_choice_starts_on_the_level_to_play_next(int finished, string expected)
    {
        using var h = PadPanels.Open("levels", store =>
        {
            // The tutorial's time has a key of its own, so index 0 can't go through the numbered
            // one.
            for (int k = 0; k < finished; k++)
                store.SetString(k == 0 ? StoredKeys.HScoreStringLevel0 : StoredKeys.HScoreStringLevel(k), "0:01:00");
        });
        Assert.Equal(expected, h.Context.UI.Focus.Focused?.name);
    }

    [Fact]
    public void The_pad_walks_from_the_main_menu_into_level_one()
    {
        using var h = PadPanels.Open("main");
        h.PadPress(PadButton.A); // PLAY
        h.Seconds(0.5f);
        Assert.Equal("Weapon_BuyPlay", h.Context.UI.Focus.Focused?.name);
        h.PadPress(PadButton.A); // the gun is owned: play it
        h.Seconds(0.5f);
        Assert.Equal("ChooseLevel_Tut", h.Context.UI.Focus.Focused?.name); // a fresh save starts here
        h.PadPress(PadButton.DPadRight);
        Assert.Equal("ChooseLevel_1", h.Context.UI.Focus.Focused?.name);
        h.PadPress(PadButton.A);
        // The scene changes some time after the press, so its name is waited for and not read at
        // once.
        Assert.True(h.Until(() => h.Scene.name == "level1", 600));
    }

    [Theory]
    [InlineData("main", "Menu_Play", "Gold_Plus", "PopupMenu_Shop")]
    [InlineData("levels", "ChooseLevel_Tut", "PopupMenu_Return_Button", "MainMenu")]
    public void The_corner_button_beside_a_panel_is_reached_with_up_and_pressed_with_A(string panel, string from, string corner, string opens)
    {
        using var h = PadPanels.Open(panel);
        var focus = h.Context.UI.Focus;
        // The focus is set explicitly, so the test doesn't depend on which control the panel
        // starts on.
        Assert.True(h.Read(() => focus.FocusOn(h.Get<Button>(from))));
        h.PadPress(PadButton.DPadUp);
        Assert.Equal(corner, focus.Focused?.name);
        h.PadPress(PadButton.A);
        h.Seconds(0.6f);
        // The scope's name proves that the corner button was really pressed: up alone moves the
        // focus but leaves the scope as it was.
        Assert.Equal(opens, focus.Scope?.name);
    }
}
