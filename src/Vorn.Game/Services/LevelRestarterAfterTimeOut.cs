using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>
/// The death panel's idle restart: while the panel is shown a countdown runs on real time (the
/// game behind it is frozen), the restart button appears after a second, and when the countdown
/// ends the level restarts. A pending save-life request swallows one such restart; the countdown
/// then starts over, so an idle player is never left on the panel.
/// </summary>
public sealed class LevelRestarterAfterTimeOut : Component
{
    /// <summary>Real seconds of the countdown.</summary>
    public const float CountdownSeconds = 10f;
    /// <summary>Real seconds before the restart button shows.</summary>
    public const float ExitButtonDelay = 1f;

    /// <summary>The restarter created last in the running game.</summary>
    public static LevelRestarterAfterTimeOut? Instance => LatestOfKind<LevelRestarterAfterTimeOut>.Get();

    /// <summary>The death panel's restart button.</summary>
    public GameObject? exitButton;
    /// <summary>The countdown's label (whole seconds left).</summary>
    public Text? countdownText;
    public bool countdownRunning;
    public float remaining;

    protected override void Awake() => LatestOfKind<LevelRestarterAfterTimeOut>.Set(this);

    protected override void OnEnable()
    {
        exitButton?.SetActive(false);
        Start_Healthbar_Timout_Animator();
        ShowButtonExit();
    }

    protected override void OnDisable() => countdownRunning = false;

    protected override void OnDestroy() => LatestOfKind<LevelRestarterAfterTimeOut>.Forget(this);

    /// <summary>Starts the countdown from the top.</summary>
    public void Start_Healthbar_Timout_Animator()
    {
        remaining = CountdownSeconds;
        countdownRunning = true;
        ShowRemaining();
    }

    public void Stop_Healthbar_Timout_Animator()
    {
    }

    public void ShowButtonExit() => StartCoroutine(ShowExitAfterDelay());

    private IEnumerator<Wait> ShowExitAfterDelay()
    {
        yield return Wait.RealSeconds(ExitButtonDelay);
        exitButton?.SetActive(true);
    }

    public void Restart_level_after_timeout()
    {
        GUIscript2.Instance?.RestartLevel();
        Analytics.Log("game_restart_after_timeout");
    }

    protected override void Update()
    {
        if (!countdownRunning) return;
        remaining -= Time.unscaledDeltaTime;
        ShowRemaining();
        if (remaining > 0f) return;
        countdownRunning = false;
        Restart_level_after_timeout();
        // Swallowed by a pending video request: count down again.
        var gui = GUIscript2.Instance;
        if (gui != null && !gui.restartingLevel && isActiveAndEnabled) Start_Healthbar_Timout_Animator();
    }

    private void ShowRemaining()
    {
        if (countdownText != null) countdownText.text = ((int)MathF.Ceiling(MathF.Max(0f, remaining))).ToString(CultureInfo.InvariantCulture);
    }
}
