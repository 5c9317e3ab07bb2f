/*
 * Checks how the back key pauses a level and how the game resumes, following the popup's opacity,
 * the time scale and the logged events together. Pausing fades the popup in while the game still
 * runs and stops time once it is opaque; resuming restores time first and then fades the popup
 * out. Because the two overlap, one test resumes in the middle of the fade. Others cover frozen
 * panels that are already up, the menu, where back moves between panels, and a run without
 * analytics.
 */
namespace Vorn.Game.Tests.Shell;

public class PauseTests
{
    [Fact]
    public void Back_key_in_a_level_fades_the_popup_in_and_freezes_only_at_full_opacity()
    {
        using var h = ShellFixture.Start("level1");
        Assert.False(h.Obj("PopupMenu").activeSelf);
        h.BackKey();
        Assert.True(h.Obj("PopupMenu").activeSelf);
        Assert.Equal(1, h.Events().Count("game_pause"));
        int frames = 0;
        // Counts frames until the popup is opaque, and checks on each that the game still runs.
        // The limit of 60 ends the loop if the fade stalls.
        while (h.Alpha() < 1f && frames < 60)
        {
            Assert.Equal(1f, h.TimeScale());
            h.Frames(1);
            frames++;
        }
        // A quarter of a second is 15 frames; the range leaves some room on both sides.
        Assert.InRange(frames, 10, 17); // a quarter of a second at 60 frames per second
        // The freeze may land one frame after full opacity, so it is checked after a further step.
        h.Frames(1);
        Assert.Equal(0f, h.TimeScale());

        // Again while paused: the popup holds the frozen game, so the key does nothing.
        h.BackKey();
        h.Frames(5);
        Assert.True(h.Obj("PopupMenu").activeSelf);
        Assert.Equal(1f, h.Alpha());
        Assert.Equal(0f, h.TimeScale());
        Assert.Equal(1, h.Events().Count("game_pause"));
    }

    [Fact]
    public void Resume_unfreezes_at_once_and_closes_the_popup_when_transparent()
    {
        using var h = ShellFixture.Start("level1");
        h.BackKey();
        // Twice the length of the fade, so the game is frozen before the tap.
        h.Seconds(0.5f);
        Assert.Equal(0f, h.TimeScale());

        h.Tap("PopupMenu_Resume");
        Assert.Equal(1f, h.TimeScale());
        h.Frames(1); // the frame of the tap was still frozen; the fade moves from the next one
        Assert.InRange(h.Alpha(), 0.01f, 0.99f);
        Assert.True(h.Obj("PopupMenu").activeSelf);
        Assert.Equal(1, h.Events().Count("game_resume"));
        // Thirty frames are double the quarter-second fade.
        Assert.True(h.Until(() => !h.Obj("PopupMenu").activeSelf, 30));
        Assert.Equal(0f, h.Alpha());
        Assert.Equal(1f, h.TimeScale());
    }

    [Fact]
    public void Resume_during_the_fade_in_is_not_undone_by_the_pending_freeze()
    {
        using var h = ShellFixture.Start("level1");
        h.BackKey();
        // Three of about 15 frames leave the popup half faded and the freeze still to come.
        h.Frames(3);
        h.Do(h.Gui().ExitPauseGame);
        // Waits past the moment the freeze was due; had it survived the resume, time would stand
        // still here.
        h.Seconds(1f);
        Assert.Equal(1f, h.TimeScale());
        Assert.False(h.Obj("PopupMenu").activeSelf);
    }

    [Fact]
    public void Pause_popup_takes_the_taps_meant_for_the_movement_buttons_under_it()
    {
        using var h = ShellFixture.Start("level1");
        var hero = h.Find<Vorn.Game.Hero.CameraRelativeControl>();
        h.BackKey();
        h.Seconds(0.5f);
        // The tap falls where the run button lies, but the popup above must take it.
        h.Tap("Button_Run");
        Assert.False(hero.moveForward);
        // The key goes down while the time scale is 0, so this also shows that shortcuts do not
        // depend on game time.
        h.Input.HoldKey(Vorn.Engine.Input.Key.P); // the resume button's key
        h.Frames(1);
        h.Input.ReleaseKey(Vorn.Engine.Input.Key.P);
        h.Frames(1);
        Assert.Equal(1f, h.TimeScale());
        Assert.Equal(1, h.Events().Count("game_resume"));
    }

    [Theory]
    [InlineData(0f)]       // behind the end panel
    [InlineData(0.0001f)]  // the continue countdown
    public void Back_key_over_a_panel_that_holds_the_frozen_game_is_ignored_and_the_panel_keeps_its_clicks(float frozenScale)
    {
        using var h = ShellFixture.Start("level1");
        // Sets up the end panel and the stopped clock by hand. The scale of 0.0001 matters because
        // a test for exactly 0 would take the countdown for a running game and let the pause open.
        h.Do(() =>
        {
            h.Obj("Popup_EndLab").SetActive(true);
            Time.timeScale = frozenScale;
        });
        h.BackKey();
        h.Frames(30);
        Assert.False(h.Obj("PopupMenu").activeSelf);
        Assert.Equal(0, h.Events().Count("game_pause"));

        // Even a pause popup switched on but not yet faded in catches nothing: the panel's button under it works.
        h.Do(() => h.Obj("PopupMenu").SetActive(true));
        // At zero opacity the popup must let clicks through, although it is active and lies over
        // the panel.
        Assert.Equal(0f, h.Alpha());
        h.Tap("EndButton_Replay");
        Assert.Equal(1f, h.TimeScale()); // the replay started a fresh load of the level
    }

    [Fact]
    public void Back_key_in_the_menu_never_pauses_it_moves_between_panels()
    {
        using var h = ShellFixture.Start("menu");
        h.OpenLevelChoice();
        Assert.True(h.Obj("PopupMenu_LevelChoose").activeSelf);
        h.BackKey();
        // The first back returns from the level choice to the main menu, and only the second asks
        // about quitting.
        Assert.False(h.Obj("PopupMenu_LevelChoose").activeSelf);
        Assert.False(h.Obj("PopupMenu_Quit").activeSelf);
        h.BackKey();
        Assert.True(h.Obj("PopupMenu_Quit").activeSelf);
        // Half a second is enough for a pause fade and its freeze, had the key started one.
        h.Frames(30);
        Assert.Equal(1f, h.TimeScale());
        Assert.Equal(0, h.Events().Count("game_pause"));
    }

    [Fact]
    public void Nothing_is_logged_before_the_analytics_backend_is_ready()
    {
        // A pause and a resume would each log an event, so the empty list shows that both were
        // dropped.
        using var h = ShellFixture.Start("level1", analytics: false);
        h.BackKey();
        h.Seconds(0.5f);
        h.Do(h.Gui().ExitPauseGame);
        Assert.Empty(h.Events());
    }
}
