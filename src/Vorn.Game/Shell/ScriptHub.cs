using Vorn.Engine.Core;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>The death panel's three controls: the save-life video, the gold continue and the restart.</summary>
public sealed class ScriptHub : Component
{
    /// <summary>The video: the restart button shows at once (the idle restart is swallowed once while the request is pending).</summary>
    public void Hub_Panel_DeadVorn_RV_button()
    {
        var restarter = LevelRestarterAfterTimeOut.Instance;
        if (restarter != null && restarter.exitButton != null) restarter.exitButton.SetActive(true);
        GUIscript2.Instance?.ShowRewardedAd_SaveLife();
    }

    public void Hub_Panel_DeadVorn_SaveLife() => GUIscript2.Instance?.ContinueOrShopButton();

    /// <summary>The restart: never swallowed, whatever request is pending.</summary>
    public void Hub_Panel_DeadVorn_ExitButton()
    {
        var gui = GUIscript2.Instance;
        if (gui == null) return;
        gui.stopRestartTimer = false;
        gui.RestartLevel();
    }
}
