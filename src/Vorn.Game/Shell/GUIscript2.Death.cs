using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// The hero's death and every way back from it: the death sequence and its panel, the continue
/// for gold, more lives (renew, the save-life video, the end of the 25-minute wait), the
/// level-failed panel and the level's gold shop.
/// </summary>
public sealed partial class GUIscript2
{
    public const int ContinuePrice = 20;
    public const int RenewPrice = 60;
    public const int RenewLives = 4;
    public const int FullLives = 3;
    /// <summary>The lives after the last one is lost; the store never holds less.</summary>
    public const int SpentLives = -1;
    public const float DeathTimeScale = 0.4f;
    /// <summary>Game seconds of the slow-motion fall before the death panel.</summary>
    public const float DeathFallSeconds = 0.75f;

    /// <summary>The heart and lives label shown with the death panel.</summary>
    public GameObject? HeartNcounter;
    public GameObject? PopupMenu_VornDead;
    /// <summary>The death panel's fade; opaque from the start, so the panel shows the moment it opens.</summary>
    public CanvasGroup? fadeCanvasGroup_VornDead;
    public GameObject? PopupMenu_Retry;
    public GameObject? PopupMenu_Retry_Button;
    /// <summary>The level-failed panel's note that no lives are left (shown in place of the retry).</summary>
    public GameObject? PopupMenu_Retry_NoLives;
    /// <summary>The death panel's button for more lives, shown while the lives are spent.</summary>
    public GameObject? Button_MoreLives_Dead;
    /// <summary>The death panel's gold continue; it greys while the gold is short of the price.</summary>
    public Button? Button_Continue_Dead;
    /// <summary>The hero's animation object (receives "Vorn_Hit_Ground" and "Vorn_Continue_After_Death").</summary>
    public GameObject? vornAnimations;
    public countdownTimer25min? _countdownTimer25min;

    /// <summary>A death sequence is under way (the fall); a second six hits during it costs nothing more.</summary>
    public bool vornDying;

    private static int StoredLives => Prefs.GetInt(StoredKeys.LivesNumber);

    private void SetLives(int value, StoreBatch? batch = null)
    {
        livesNumber = Math.Max(SpentLives, value);
        livesNumberString = livesNumber.ToString(CultureInfo.InvariantCulture);
        if (batch != null) batch.SetInt(StoredKeys.LivesNumber, livesNumber);
        else Prefs.SetInt(StoredKeys.LivesNumber, livesNumber);
        HeartIndicator();
    }

    // ---- the death -----------------------------------------------------------------------------

    /// <summary>The death: slow motion, one life less, the fall and the grey picture, then the frozen game behind the death panel.</summary>
    public void VornDead()
    {
        if (IsMenu || vornDying || isVornDead) return;
        StartCoroutine(DeathSequence());
    }

    private IEnumerator<Wait> DeathSequence()
    {
        vornDying = true;
        Analytics.Log("game_dead_lvl_" + loadedLevelID.ToString(CultureInfo.InvariantCulture));
        Time.timeScale = DeathTimeScale;
        SetLives(StoredLives - 1);
        vornAnimations?.SendMessage("Vorn_Hit_Ground");
        if (CamF_grayscale != null) CamF_grayscale.enabled = true;
        Level.LevelEvents.Current.RaiseDied(whatLevelIsLoaded);
        yield return Wait.Seconds(DeathFallSeconds);

        vornDying = false;
        // The panel always comes, whatever the lives: a frozen grey game without it would be a dead end.
        HeartNcounter?.SetActive(true);
        PopupMenu_VornDead?.SetActive(true);
        Button_MoreLives_Dead?.SetActive(livesNumber <= SpentLives);
        if (Button_Continue_Dead != null) Button_Continue_Dead.interactable = score >= ContinuePrice;
        stopRestartTimer = false;
        HeartNcounterContent?.TweenIn();
        StartCoroutine(VornDead_OpenPopup());
        Time.timeScale = 0f;
        isVornDead = true;
    }

    /// <summary>Shows the death panel once its fade is fully opaque.</summary>
    public IEnumerator<Wait> VornDead_OpenPopup()
    {
        while (fadeCanvasGroup_VornDead != null && fadeCanvasGroup_VornDead.alpha < 1f) yield return Wait.NextFrame;
        Time.timeScale = 0f;
        PopupMenu_VornDead?.SetActive(true);
        stopRestartTimer = false;
    }

    /// <summary>Hides the death panel once its fade has gone.</summary>
    public IEnumerator<Wait> VornDead_ClosePopup()
    {
        while (fadeCanvasGroup_VornDead != null && fadeCanvasGroup_VornDead.alpha > 0f) yield return Wait.NextFrame;
        PopupMenu_VornDead?.SetActive(false);
    }

    public void VornDead_AlphaFadeIn(float speed) => StartCoroutine(FadeDeathPanel(speed));

    public void VornDead_AlphaFadeOut(float speed) => StartCoroutine(FadeDeathPanel(-speed));

    private IEnumerator<Wait> FadeDeathPanel(float speed)
    {
        var g = fadeCanvasGroup_VornDead;
        if (g == null) yield break;
        while (speed > 0f ? g.alpha < 1f : g.alpha > 0f)
        {
            g.alpha = Math.Clamp(g.alpha + speed * Time.deltaTime, 0f, 1f);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Back to the death panel (from the level-failed panel).</summary>
    public void GetMoreLives()
    {
        PopupMenu_Retry?.SetActive(false);
        HeartNcounter?.SetActive(true);
        Button_MoreLives_Dead?.SetActive(livesNumber <= SpentLives);
        StartCoroutine(VornDead_OpenPopup());
    }

    /// <summary>The death panel's more-lives button: the level's more-lives panel in its place.</summary>
    public void OpenMoreLivesDead()
    {
        // The heart belongs to the death panel's box; the more-lives panel says the lives itself.
        HeartNcounter?.SetActive(false);
        PopupMenu_VornDead?.SetActive(false);
        PopupMenu_MoreLives?.SetActive(true);
    }

    /// <summary>The level's more-lives panel closed without new lives: the level-failed panel, with retry only while lives remain.</summary>
    public void CloseMoreLivesDead()
    {
        PopupMenu_MoreLives?.SetActive(false);
        if (livesNumber <= SpentLives) LevelFailedNoLives();
        else LevelFailedRetry();
    }

    // ---- continues -----------------------------------------------------------------------------

    /// <summary>
    /// Every continue ends here: the panels of the death go (death, heart, level-failed, more lives,
    /// gold shop), the bar is full again, the hero gets up and the countdown runs.
    /// </summary>
    private void ResumeAfterDeath()
    {
        PopupMenu_VornDead?.SetActive(false);
        HeartNcounter?.SetActive(false);
        PopupMenu_Retry?.SetActive(false);
        PopupMenu_MoreLives?.SetActive(false);
        PopupMenu_Shop?.SetActive(false);
        Healthbar(0);
        vornAnimations?.SendMessage("Vorn_Continue_After_Death");
        WarmUpBeforeContinue();
        isVornDead = false;
    }

    /// <summary>The death panel's gold continue: 20 gold for the life just lost.</summary>
    public void ContinueOrShopButton()
    {
        if (score < ContinuePrice || !isVornDead) return;
        stopRestartTimer = true;
        var batch = new StoreBatch();
        ChangeScore(-ContinuePrice, batch);
        SetLives(StoredLives + 1, batch);
        Prefs.Write(batch);
        ResumeAfterDeath();
        Analytics.Log("game_savelife_for_gold");
    }

    /// <summary>Four more lives for 60 gold; with less the gold shop opens.</summary>
    public void RenewLife()
    {
        if (score < RenewPrice)
        {
            PopupMenu_Shop?.SetActive(true);
            if (IsMenu)
            {
                ImInMoreLivesShop();
                setShopTween();
            }
            return;
        }
        if (IsMenu) PurchaseSound();
        var batch = new StoreBatch();
        ChangeScore(-RenewPrice, batch);
        SetLives(StoredLives + RenewLives, batch);
        CancelLivesWait(batch);
        Prefs.Write(batch);
        if (IsMenu) DismissMoreLivesPanel();
        else if (isVornDead) ResumeAfterDeath();
        else
        {
            PopupMenu_MoreLives?.SetActive(false);
            PopupMenu_Retry?.SetActive(false);
            HeartNcounter?.SetActive(false);
        }
    }

    /// <summary>The completed save-life video: three lives (more are kept), and in a level the hero continues.</summary>
    public void WatchedVideoAd()
    {
        var batch = new StoreBatch();
        SetLives(Math.Max(FullLives, StoredLives), batch);
        CancelLivesWait(batch);
        Prefs.Write(batch);
        if (IsMenu) DismissMoreLivesPanel();
        else if (isVornDead) ResumeAfterDeath();
    }

    /// <summary>
    /// The end of the 25-minute wait: four more lives unless the player already holds more than
    /// three. A dead hero continues; a hero still playing only gets the lives.
    /// </summary>
    public void AddLiveAfterWait()
    {
        if (livesNumber <= FullLives) livesNumber = StoredLives + RenewLives;
        SetLives(livesNumber);
        if (IsMenu)
        {
            // The menu's panel goes the way its own close does, so the panel stack stays right.
            if (imInMoreLives) DismissMoreLivesPanel();
            return;
        }
        PopupMenu_MoreLives?.SetActive(false);
        if (isVornDead) ResumeAfterDeath();
    }

    private void DismissMoreLivesPanel()
    {
        MoreLivesPanel?.Dismiss();
        MoreLivesContent?.Dismiss();
        GoldBackgroundTween?.Dismiss();
    }

    private void CancelLivesWait(StoreBatch batch)
    {
        if (_countdownTimer25min != null) _countdownTimer25min.startC = false;
        batch.DeleteKey(StoredKeys.Timer25min);
    }

    /// <summary>Starts the 25-minute wait for new lives (the more-lives panel's wait control).</summary>
    public void StartLivesWait() => _countdownTimer25min?.StartCounter();

    // ---- level failed --------------------------------------------------------------------------

    public void LevelFailedRetry()
    {
        HeartNcounter?.SetActive(false);
        PopupMenu_Shop?.SetActive(false);
        PopupMenu_VornDead?.SetActive(false);
        PopupMenu_Retry?.SetActive(true);
        PopupMenu_Retry_Button?.SetActive(true);
        PopupMenu_Retry_NoLives?.SetActive(false);
    }

    public void LevelFailedNoLives()
    {
        PopupMenu_VornDead?.SetActive(false);
        HeartNcounter?.SetActive(false);
        PopupMenu_Shop?.SetActive(false);
        PopupMenu_Retry?.SetActive(true);
        PopupMenu_Retry_Button?.SetActive(false);
        PopupMenu_Retry_NoLives?.SetActive(true);
    }

    /// <summary>Loads the level again at once: no loading screen, no interstitial, no unlock check.</summary>
    public void LevelFailedLoadAgainRetry() => SceneManager.LoadScene(whatLevelIsLoaded);

    public void ExitFromShopDead() => PopupMenu_Shop?.SetActive(false);

    /// <summary>The purchase sound of the menu (played by the menu's sound component when there is one).</summary>
    private void PurchaseSound() => GameObject.FindObjectOfType<Hero.menuSounds>()?.Audio_Purchased();
}
