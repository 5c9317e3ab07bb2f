namespace Vorn.Game.Tests.Shell;

/// <summary>Clicks as a player makes them: quick ones, double ones.</summary>
public class ClickTests
{
    [Fact]
    public void A_double_click_opens_one_panel_and_never_presses_what_appears_under_it()
    {
        using var h = ShellFixture.Start("menu");
        var play = h.ScreenPoint("Menu_Play");
        Assert.Equal("Menu_Play", h.Read(() => h.Context.UI.HitHandler(h.Context, play)?.name));
        h.Input.QuickTap(play); // press and release within one frame: still a click
        h.Frames(1);
        Assert.Equal("weapons", h.Gui().CurrentPanel);
        h.Frames(5);
        h.Input.QuickTap(play); // the second click of the double click, 0.1 s later
        h.Frames(1);
        h.Seconds(0.5f);
        Assert.Equal("weapons", h.Gui().CurrentPanel);

        // The weapons panel's PLAY opens the level choice; the second click is not taken as a level.
        var buy = h.ScreenPoint("Weapon_BuyPlay");
        h.Input.QuickTap(buy);
        h.Frames(1);
        Assert.True(h.Obj("PopupMenu_LevelChoose").activeSelf);
        h.Frames(5);
        h.Input.QuickTap(buy);
        h.Frames(1);
        h.Seconds(2f);
        Assert.Equal("menu", h.Scene.name);
        Assert.Equal("levels", h.Gui().CurrentPanel);

        // A click of its own on a level opens it.
        h.Input.QuickTap(h.ScreenPoint("ChooseLevel_Tut"));
        Assert.True(h.Until(() => h.Scene.name != "menu", 600));
    }
}
