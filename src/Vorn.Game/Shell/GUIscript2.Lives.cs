using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>Lives, the lives heart, the continue countdown and the restart after a death.</summary>
public sealed partial class GUIscript2
{
    /// <summary>Time scale of the almost frozen countdown.</summary>
    public const float WarmUpTimeScale = 0.0001f;

    public int livesNumber = 3;
    public string livesNumberString = "";
    public bool isVornDead;
    public bool stopRestartTimer;
    /// <summary>A restart of the level has been asked for and is under way.</summary>
    public bool restartingLevel;

    public Image? heart;
    public Texture? heart3, heart2, heart1, heart0, heart_death;
    /// <summary>The big heart and lives label over the death panel, following the HUD's.</summary>
    public Image? heartDead;
    public Text? LivesCounterDead;

    public bool WarmUpSystem;
    public float WarmUpTimer;
    public string textTimeWarmUp = "";
    public Text? WarmUpTimerText;
    public GameObject? WarmUpTimerTextObject;
    public GrayscaleFilter? CamF_grayscale;

    /// <summary>Shows the heart that matches <see cref="livesNumberString"/> (levels only; other texts keep the heart).</summary>
    public void HeartIndicator()
    {
        if (loadedLevelID == 0) return;
        if (LivesCounterDead != null) LivesCounterDead.text = livesNumberString == "-1" ? "0" : livesNumberString;
        var sprite = livesNumberString switch
        {
            "3" => heart3,
            "2" => heart2,
            "1" => heart1,
            "0" => heart0,
            "-1" => heart_death,
            _ => null,
        };
        if (sprite == null) return;
        if (heart != null) heart.sprite = sprite;
        if (heartDead != null) heartDead.sprite = sprite;
    }

    /// <summary>Starts the frozen "3", "2", "1", "FIGHT!" countdown that ends every continue.</summary>
    public void WarmUpBeforeContinue()
    {
        WarmUpSystem = true;
        WarmUpTimerTextObject?.SetActive(true);
        stopRestartTimer = false;
    }

    /// <summary>One frame of the countdown: about 125 frames from "3" to the end, the world almost frozen.</summary>
    private void WarmUpStep()
    {
        Time.timeScale = WarmUpTimeScale;
        WarmUpTimer += 200f * Time.timeScale;
        float v = 3f - (WarmUpTimer % 60f);
        textTimeWarmUp = string.Format(CultureInfo.InvariantCulture, "{0:0}", v);
        if (WarmUpTimerText != null) WarmUpTimerText.text = textTimeWarmUp;
        Time.timeScale = WarmUpTimeScale;
        if (v <= 1f)
        {
            textTimeWarmUp = "FIGHT!";
            if (WarmUpTimerText != null) WarmUpTimerText.text = textTimeWarmUp;
        }
        if (v <= 0.5f)
        {
            WarmUpSystem = false;
            Time.timeScale = 1f;
            WarmUpTimerTextObject?.SetActive(false);
            if (CamF_grayscale != null) CamF_grayscale.enabled = false;
        }
    }

    /// <summary>Reloads the level after a death, behind the loading screen, once the countdown has run.</summary>
    public void RestartLevel()
    {
        if (!stopRestartTimer)
        {
            int build = gameObject.scene.buildIndex;
            restartingLevel = true;
            WarmUpSystem = true;
            ShowLoadingScreen();
            if (livesNumberString == "-1")
            {
                livesNumberString = "0";
                Prefs.SetInt(StoredKeys.LivesNumber, 0);
            }
            HeartIndicator();
            Open_Level(build);
            isVornDead = false;
            Analytics.Log("game_restart_timeout");
        }
        stopRestartTimer = false;
    }
}
