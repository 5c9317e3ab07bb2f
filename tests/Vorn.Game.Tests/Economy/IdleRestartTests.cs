using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class IdleRestartTests
{
    /// <summary>
    /// Offline with no gold: the continue is greyed, the video button is hidden, a video request shows the no-connection popup and
    /// swallows one idle restart; the countdown and the restart button run on real time behind the
    /// frozen game, and the second countdown restarts the level with the spent lives stored as 0.
    /// </summary>
    [Fact]
    public void An_offline_death_without_gold_ends_in_the_idle_restart()
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, 0));
        h.Context.Device.Offline = true;
        var gui = h.Gui();
        h.Die();
        Assert.Equal(0f, h.TimeScale());
        Assert.False(h.Get<Button>("DeadVorn_Continue").interactable);
        h.Do(() => h.Get<Button>("DeadVorn_Continue").Click());
        Assert.True(gui.isVornDead);

        Assert.False(h.Shown("DeadVorn_Exit"));
        h.Frames(55);
        Assert.False(h.Shown("DeadVorn_Exit"));
        h.Frames(10); // a second of real time
        Assert.True(h.Shown("DeadVorn_Exit"));
        Assert.Equal("9", h.Label("DeadVorn_CountdownText"));

        // Offline no video is available, so its button is hidden; a request that still comes (from
        // the panel's hub) answers with the popup.
        Assert.False(h.Shown("DeadVorn_Video"));
        h.Do(() => h.Get<ScriptHub>("PopupMenu_VornDead").Hub_Panel_DeadVorn_RV_button());
        Assert.True(gui.stopRestartTimer);
        Assert.True(h.Obj(NoInternetPopup.Name).activeInHierarchy);
        h.Seconds(2.1f);
        Assert.False(h.Obj(NoInternetPopup.Name).activeInHierarchy);
        Assert.Equal(1, h.Count("panel_noInternet"));

        // The first countdown's end is swallowed by the pending video request.
        var level = h.Scene;
        Assert.True(h.Until(() => h.Count("game_restart_after_timeout") == 1, 60 * 10));
        Assert.False(gui.stopRestartTimer);
        Assert.False(h.Obj("LoadingScreen").activeSelf);
        Assert.True(h.Shown("PopupMenu_VornDead"));
        Assert.Equal("10", h.Read(() => { h.Frames(1); return h.Label("DeadVorn_CountdownText"); }));

        // The next one restarts.
        Assert.True(h.Until(() => h.Count("game_restart_after_timeout") == 2, 60 * 11));
        Assert.True(h.Obj("LoadingScreen").activeSelf);
        Assert.Equal(0, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.True(h.Until(() => h.Scene != level, 400));
        Assert.Equal("level1", h.Scene.name);
        Assert.Equal(1, h.Count("game_restart_timeout"));
    }
}
