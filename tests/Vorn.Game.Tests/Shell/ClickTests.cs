namespace Vorn.Game.Tests.Shell;

/// <summary>Clicks as a player makes them: quick ones, double ones.</summary>
public class ClickTests
{
    [Fact]
    public void A_double_click_on_PLAY_opens_the_level_choice_and_not_the_level_under_it()
    {
        using var h = ShellFixture.Start("menu");
        // The upper part of PLAY, where the level choice's LEVEL 1 button appears.
        var play = h.ScreenPoint("Menu_Play") + new System.Numerics.Vector2(0, 35);
        Assert.Equal("Menu_Play", h.Read(() => h.Context.UI.HitHandler(h.Context, play)?.name));
        h.Input.QuickTap(play); // press and release within one frame: still a click
        h.Frames(1);
        Assert.True(h.Obj("PopupMenu_LevelChoose").activeSelf);
        h.Frames(5);
        h.Input.QuickTap(play); // the second click of the double click, 0.1 s later
        h.Frames(1);
        h.Seconds(2f);
        Assert.Equal("menu", h.Scene.name);
        Assert.True(h.Obj("PopupMenu_LevelChoose").activeSelf);

        // A click of its own on the same spot is meant for the level choice: it opens the level under it.
        h.Input.QuickTap(play);
        Assert.True(h.Until(() => h.Scene.name != "menu", 600));
    }
}
