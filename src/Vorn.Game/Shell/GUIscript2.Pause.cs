using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>The back key, the pause popup and its fades.</summary>
public sealed partial class GUIscript2
{
    public const float PauseFadeSpeed = 4f;

    public GameObject? PopupMenu;
    public CanvasGroup? fadeCanvasGroup;
    public CameraRelativeControl? _CRCGUI;

    private Sequence? fadeIn, pauseAfterFade, fadeOut, closeAfterFade;

    /// <summary>
    /// The back key: panel navigation in the menu, the pause popup in a level. While a panel holds
    /// the frozen game (pause, death, end, the continue countdown) the key does nothing: that panel
    /// has its own ways out, and a pause popup opened over it could never fade in.
    /// </summary>
    public void Return_Android()
    {
        if (loadedLevelID == 0)
        {
            WhereIam();
            return;
        }
        if (GameIsFrozen) return;
        // The fall in slow motion holds the game too: a pause would only break the death's timing.
        if (vornDying || isVornDead) return;
        if (MapOpen)
        {
            MapFunctionOff();
            return;
        }
        PopupMenu?.SetActive(true);
        PauseGame();
    }

    public void PauseGame()
    {
        // A resume still fading out would fight the fade-in and later close the popup under the player.
        StopCoroutine(fadeOut);
        StopCoroutine(closeAfterFade);
        StopCoroutine(fadeIn);
        StopCoroutine(pauseAfterFade);
        fadeIn = StartCoroutine(FadeIn(PauseFadeSpeed));
        pauseAfterFade = StartCoroutine(PauseAfterFade());
        _CRCGUI?.MoveStop();
        Analytics.Log("game_pause");
    }

    public void ExitPauseGame()
    {
        // A pause still fading in would freeze the game again after the resume.
        StopCoroutine(fadeIn);
        StopCoroutine(pauseAfterFade);
        StopCoroutine(fadeOut);
        StopCoroutine(closeAfterFade);
        Time.timeScale = 1f;
        fadeOut = StartCoroutine(FadeOut(PauseFadeSpeed));
        closeAfterFade = StartCoroutine(CloseAfterFade());
        Analytics.Log("game_resume");
    }

    private float Opacity => fadeCanvasGroup?.alpha ?? 1f;

    /// <summary>The time scale is the freeze switch: 0 behind a panel, 0.0001 during the continue countdown.</summary>
    public static bool GameIsFrozen => Time.timeScale <= WarmUpTimeScale;

    // The fades run on real time, like everything shown over a frozen game.
    private IEnumerator<Wait> FadeIn(float speed)
    {
        if (fadeCanvasGroup == null) yield break;
        while (fadeCanvasGroup.alpha < 1f)
        {
            fadeCanvasGroup.alpha = MathF.Min(1f, fadeCanvasGroup.alpha + speed * Time.unscaledDeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> FadeOut(float speed)
    {
        if (fadeCanvasGroup == null) yield break;
        while (fadeCanvasGroup.alpha > 0f)
        {
            fadeCanvasGroup.alpha = MathF.Max(0f, fadeCanvasGroup.alpha - speed * Time.unscaledDeltaTime);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> PauseAfterFade()
    {
        while (Opacity < 1f) yield return Wait.NextFrame;
        Time.timeScale = 0f;
    }

    private IEnumerator<Wait> CloseAfterFade()
    {
        while (fadeCanvasGroup != null && fadeCanvasGroup.alpha > 0f) yield return Wait.NextFrame;
        PopupMenu?.SetActive(false);
    }
}
