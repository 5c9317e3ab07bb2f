/*
 * Drives the main menu's panels and checks which one is current, what is on screen and where the
 * back key leads. Reach brings a fresh menu to a named panel, by taps where it can and by direct
 * GUI calls elsewhere, and the tests then press back, measure rectangles or count logged events.
 * The GUI keeps its state in one flag per panel, summed up by CurrentPanel, while the visible
 * objects are switched separately, so tests look at both. Panels open and close over time, which
 * is why waits stand between an action and its check.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

public class MenuPanelTests
{
    /// <summary>How a test reaches each panel, through the menu's own controls where it has them.</summary>
    private static void Reach(GameHarness h, string panel)
    {
        var gui = h.Gui();
        switch (panel)
        {
            case "main": break;
            case "levels": h.OpenLevelChoice(); break;
            case "weapons": h.Tap("Menu_Play"); break;
            case "shop": h.Tap("Menu_Shop"); break;
            // Choosing buy on the shotgun tab leads to the shop, so the shop is entered with the
            // weapons panel as its origin.
            case "shop from weapons":
                h.Tap("Menu_Play");
                h.Tap("Weapon_Tab_Shotgun");
                h.Tap("Weapon_BuyPlay");
                break;
            case "settings": h.Tap("Menu_Settings"); break;
            case "more lives":
                // The lives count is written before the level choice opens, and the tap on the
                // heart then leads to the more lives panel.
                h.Store.SetInt(StoredKeys.LivesNumber, -1);
                h.OpenLevelChoice();
                h.Tap("LevelChoose_Heart");
                break;
            case "more lives shop":
                // Recurses to get the more lives panel up first, because that is the panel the
                // back key must return to.
                Reach(h, "more lives");
                h.Do(() =>
                {
                    // This call sets the current panel and logs it; the two lines after it put the
                    // shop on the screen, so both parts are needed here.
                    gui.ImInMoreLivesShop();
                    gui.PopupMenu_Shop!.SetActive(true);
                    gui.setShopTween();
                });
                h.Frames(2);
                break;
            // Makes the panel current without a visible object to check, hence the two nulls in
            // its row of the back key test.
            case "game services": h.Do(gui.ImInGPG); break;
            case "none":
                // Clears the one flag that is set at the start, so CurrentPanel reads "none".
                h.Do(() => gui.imInMainMenu = false);
                break;
        }
        // Lets the opening movement finish, so callers find the panel at rest.
        h.Seconds(0.5f);
    }

    [Theory]
    [InlineData("main", "main", "PopupMenu_Quit", null)]
    [InlineData("levels", "main", null, "PopupMenu_LevelChoose")]
    [InlineData("weapons", "main", null, "WeaponsContent")]
    [InlineData("shop", "main", null, "PopupMenu_Shop_Box")]
    [InlineData("shop from weapons", "weapons", "WeaponsContent", "PopupMenu_Shop_Box")]
    [InlineData("settings", "main", null, "PopupMenu_Settings_Box")]
    [InlineData("game services", "main", null, null)]
    [InlineData("more lives", "levels", "PopupMenu_LevelChoose", "PopupMenu_MoreLives_Box")]
    [InlineData("more lives shop", "morelives", "PopupMenu_MoreLives_Box", "PopupMenu_Shop_Box")]
    [InlineData("none", "none", null, "PopupMenu_Quit")]
    public void Back_key_walks_back_one_panel(string from, string to, string? shownAfter, string? hiddenAfter)
    {
        using var h = ShellFixture.Start("menu");
        Reach(h, from);
        // The "none" row is exempt because the quit popup is not up beforehand; that row checks
        // that the back key does not bring it up.
        if (hiddenAfter != null) Assert.True(h.Obj(hiddenAfter).activeInHierarchy || from == "none", hiddenAfter + " should show before the back key");
        h.BackKey();
        // Half a second covers the 0.2 s delay after which the weapons panel returns from the
        // shop.
        h.Seconds(0.5f);
        Assert.Equal(to, h.Gui().CurrentPanel);
        if (shownAfter != null) Assert.True(h.Obj(shownAfter).activeInHierarchy, shownAfter + " should show");
        if (hiddenAfter != null) Assert.False(h.Obj(hiddenAfter).activeInHierarchy, hiddenAfter + " should be gone");
        // Moving between panels must leave game time running.
        Assert.Equal(1f, h.TimeScale());
    }

    /// <summary>The weapons panel's header spans the window, so its BACK is on the screen and clear of the title at any shape.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_weapons_header_keeps_BACK_on_the_screen(int width, int height)
    {
        using var h = ShellFixture.Start("menu");
        // The window size is changed before the panel opens, and the waits that follow give the
        // layout frames to adapt.
        h.Do(() => { h.Context.Screen.Width = width; h.Context.Screen.Height = height; });
        Reach(h, "weapons");
        h.Seconds(0.5f);
        // Turns a drawn rectangle into window pixels by multiplying it by its canvas's scale
        // factor, so it can be compared with width and height. With a factor of 1.5, an x of 10
        // becomes 15.
        Vorn.Engine.UI.Rect OnScreen(string name) => h.Read(() =>
        {
            var rt = h.Obj(name).GetComponent<Vorn.Engine.UI.RectTransform>()!;
            var r = rt.DrawnRect;
            float k = Vorn.Engine.UI.EventSystem.CanvasOf(rt)!.ScaleFactor;
            return new Vorn.Engine.UI.Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        });
        var back = OnScreen("Weapons_Back");
        var title = OnScreen("Weapons_Title");
        // A button that touches the window's edge still counts as on the screen.
        Assert.True(back.x >= 0 && back.xMax <= width && back.y >= 0 && back.yMax <= height, $"BACK {back} is off the screen");
        // Two rectangles overlap only when they cross on both axes, so BACK may share the title's
        // row if it ends before the title begins.
        Assert.False(back.x < title.xMax && title.x < back.xMax && back.y < title.yMax && title.y < back.yMax, $"BACK {back} and the title {title} overlap");
        // A real tap at the button's place shows that it can be reached, not just that its
        // rectangle fits.
        h.Tap("Weapons_Back");
        h.Seconds(0.5f);
        Assert.True(h.Gui().imInMainMenu);
    }

    /// <summary>The pieces laid straight on a panel's box (labels, pictures, buttons) each keep a place of their own.</summary>
    [Theory]
    [InlineData("more lives", "PopupMenu_MoreLives_Box")]
    [InlineData("settings", "PopupMenu_Settings_Box")]
    [InlineData("shop", "PopupMenu_Shop_Box")]
    public void Nothing_on_a_panel_covers_another_piece_of_it(string panel, string boxName)
    {
        using var h = ShellFixture.Start("menu");
        Reach(h, panel);
        var box = h.Obj(boxName);
        Assert.True(box.activeInHierarchy);
        // Takes the box's direct children that are switched on and draw something. Groups without
        // a graphic, and whatever lies deeper, are not compared.
        var pieces = h.Read(() => box.transform.Children
            .Where(c => c.gameObject.activeSelf && c.gameObject.GetComponent<Vorn.Engine.UI.Graphic>() != null)
            .Select(c => (c.gameObject.name, Rect: c.gameObject.GetComponent<Vorn.Engine.UI.RectTransform>()!.rect))
            .ToArray());
        // The box and its pieces are compared through the same rect property, with no canvas
        // scale, since only their relation counts.
        var boxRect = h.Read(() => box.GetComponent<Vorn.Engine.UI.RectTransform>()!.rect);
        foreach (var (name, r) in pieces)
            Assert.True(r.x >= boxRect.x && r.xMax <= boxRect.xMax && r.y >= boxRect.y && r.yMax <= boxRect.yMax, $"{name} {r} sticks out of the box {boxRect}");
        // Starting j after i compares each pair once and no piece with itself; four pieces give
        // six pairs.
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
            {
                var (a, b) = (pieces[i].Rect, pieces[j].Rect);
                // The comparisons are strict, so neighbours may touch: a piece that ends at 50 and
                // one that starts at 50 do not overlap.
                bool overlap = a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
                Assert.False(overlap, $"{pieces[i].name} {a} and {pieces[j].name} {b} overlap");
            }
    }

    [Fact]
    public void Back_key_walks_from_the_shop_over_the_weapons_panel_to_the_quit_question()
    {
        using var h = ShellFixture.Start("menu");
        Reach(h, "shop from weapons");
        Assert.Equal("shop", h.Gui().CurrentPanel);
        // The shop replaces the weapons panel instead of lying over it, so going back has to
        // switch that panel on again.
        Assert.False(h.Obj("PopupMenu_Weapons").activeSelf);

        h.BackKey();
        // The weapons panel comes back 0.2 s after the shop closes, not at once.
        Assert.False(h.Obj("PopupMenu_Weapons").activeSelf);
        // Just over the 0.2 s delay, so the panel must be back by now.
        h.Seconds(0.25f);
        Assert.True(h.Obj("PopupMenu_Weapons").activeSelf);
        Assert.Equal(2, h.Events().Count("game_panel_wapons")); // opened, then returned to
        // The mark of the shop's origin has to be dropped on return; the next back key then leads
        // to the main menu.
        Assert.False(h.Gui().wasInWeaponShop);

        h.BackKey();
        h.Seconds(0.5f);
        Assert.Equal("main", h.Gui().CurrentPanel);
        Assert.True(h.Obj("MenuButtons").activeInHierarchy);
        Assert.False(h.Obj("PopupMenu_Quit").activeSelf);
        h.BackKey();
        Assert.True(h.Obj("PopupMenu_Quit").activeSelf);
        // A second back answers the quit question with no.
        h.BackKey();
        Assert.False(h.Obj("PopupMenu_Quit").activeSelf);
        Assert.False(h.Context.Device.QuitRequested);
    }

    [Fact]
    public void Each_panel_operation_makes_exactly_one_panel_current_and_logs_its_event()
    {
        using var h = ShellFixture.Start("menu");
        var gui = h.Gui();
        (Action op, string panel, string? ev)[] table =
        {
            (gui.ImInChooseLevel, "levels", null), (gui.ImInShop, "shop", "game_panel_shop"), (gui.ImInWeapons, "weapons", "game_panel_wapons"),
            (gui.ImInMoreLives, "morelives", "game_panel_morelives"), (gui.ImInMoreLivesShop, "morelivesshop", "game_panel_shoplives"),
            (gui.ImInSettings, "settings", "game_panel_settings"), (gui.ImInGPG, "gpg", "game_panel_gpg"), (gui.ImInMainMenu, "main", null),
        };
        // The operations run one after another on the same GUI, so each must also clear the flag
        // its forerunner set. Main comes last because the menu starts there, and a check at the
        // start would pass without any change.
        foreach (var (op, panel, ev) in table)
        {
            // The event list grows through the whole test, so the count is taken before the call
            // and must rise by exactly one.
            int before = ev == null ? 0 : h.Events().Count(ev);
            h.Do(op);
            Assert.Equal(panel, gui.CurrentPanel);
            // A new panel flag must be added here too, or the count below will not notice it
            // staying set.
            bool[] flags = { gui.imInMainMenu, gui.imInChooseLevel, gui.imInWeapons, gui.imInShop, gui.imInMoreLives, gui.imInMoreLivesShop, gui.imInSettings, gui.imInGPG };
            Assert.Equal(1, flags.Count(f => f));
            if (ev != null) Assert.Equal(before + 1, h.Events().Count(ev));
        }
    }

    [Fact]
    public void A_shop_opened_without_a_known_origin_still_closes_to_the_main_menu()
    {
        using var h = ShellFixture.Start("menu");
        var gui = h.Gui();
        h.Do(() =>
        {
            // Puts the shop up by hand, passing through neither the weapons nor the more lives
            // panel, so no origin is recorded for the close button to return to.
            gui.PopupMenu_Shop!.SetActive(true);
            gui.setShopTween();
            gui.ImInShop();
        });
        // The shop gets two frames to appear before its close button is tapped.
        h.Frames(2);
        h.Tap("Shop_Close");
        h.Seconds(0.5f);
        Assert.Equal("main", gui.CurrentPanel);
        Assert.False(h.Obj("PopupMenu_Shop_Box").activeInHierarchy);
    }

    [Fact]
    public void Menu_decoration_stays_hidden_while_the_menu_is_busy_and_shows_once_it_stands_idle()
    {
        using var h = ShellFixture.Start("menu");
        var gui = h.Gui();
        // The idle menu at start switched it on at once.
        Assert.True(h.Obj("Menu_Effects").activeSelf);

        bool splashDone = false;
        // The delegate captures the local variable, so the test can end the splash later by
        // setting it to true. Starting the loop hides the decoration at once, as the next check
        // shows.
        h.Do(() =>
        {
            gui.SplashDone = () => splashDone;
            gui.StartCoroutine(gui.Loop_Menu_Effects());
        });
        Assert.False(h.Obj("Menu_Effects").activeSelf);
        splashDone = true;
        // With the splash done, the open settings panel is the one thing left that keeps the menu
        // busy.
        h.Tap("Menu_Settings");
        h.Seconds(2f);
        Assert.False(h.Obj("Menu_Effects").activeSelf);
        h.BackKey();
        // The decoration comes back after the menu has stood idle for a while, within this second.
        h.Seconds(1f);
        Assert.True(h.Obj("Menu_Effects").activeSelf);
    }
}
