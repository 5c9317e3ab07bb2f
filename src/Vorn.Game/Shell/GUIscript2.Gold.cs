using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// The gold balance: every amount that changes it (each written to the store at once), the
/// daily-reward popup, the gold video's button and cooldown, and the one-time social-page reward.
/// </summary>
public sealed partial class GUIscript2
{
    public const int GoldBarValue = 1;
    public const int HiddenGoldValue = 10;
    public const int EndGameGold = 1000;
    public const int DailyReward = 5;
    public const int DailyRewardDoubled = 10;
    public const int GoldVideoReward = 50;
    /// <summary>Game seconds between opening the social page and crediting its reward.</summary>
    public const float LikeRewardDelay = 2f;
    public static readonly Color VideoButtonGrey = new(0.32f, 0.32f, 0.32f, 1f);

    /// <summary>The daily popup's video button, which doubles the reward.</summary>
    public GameObject? Daily_RV_Button;
    public Image? button_shop_videoad;
    public Image? button_shop_videoad_tv;
    public countdownTimerAds? _countdownTimerAds;
    /// <summary>The social-page button of the menu (removed once its reward was given).</summary>
    public GameObject? fb_icon;

    // ---- amounts -------------------------------------------------------------------------------

    /// <summary>A collected gold bar: +1.</summary>
    public static void UpdateScore() => ChangeScore(GoldBarValue);

    /// <summary>A collected hidden gold piece, or the social-page reward: +10.</summary>
    public static void UpdateScoreHiddenGold() => ChangeScore(HiddenGoldValue);

    /// <summary>The end of the finale (once per installation): +1000.</summary>
    public static void UpdateScoreEndGame() => ChangeScore(EndGameGold);

    /// <summary>The daily reward: +5.</summary>
    public static void UpdateScoreDailyReward_5()
    {
        ChangeScore(DailyReward);
        Analytics.Log("game_daily_collected");
    }

    /// <summary>The doubled daily reward: +10.</summary>
    public static void UpdateScoreDailyReward_10()
    {
        ChangeScore(DailyRewardDoubled);
        Analytics.Log("game_daily_double");
    }

    /// <summary>A completed gold video: +50.</summary>
    public static void UpdateScoreGoldAds() => ChangeScore(GoldVideoReward);

    /// <summary>Spends gold. No floor: every caller checks the price first.</summary>
    public static void SubtractScore(int subtractValue) => ChangeScore(-subtractValue);

    public void UpdateScoreDailyReward_5_static() => UpdateScoreDailyReward_5();
    public void UpdateScoreDailyReward_10_static() => UpdateScoreDailyReward_10();
    public void UpdateScoreGoldAds_static() => UpdateScoreGoldAds();

    /// <summary>Refreshes the balance text and stores the balance.</summary>
    public static void ScoreChanged()
    {
        displayRedGemPoints = FormatScore(score);
        Prefs.SetInt(StoredKeys.SaveTotalScore, score);
    }

    /// <summary>
    /// Changes the balance as part of a larger fact: the text follows at once, the new balance
    /// goes into <paramref name="batch"/>, which the caller writes together with the rest.
    /// </summary>
    public static void ChangeScore(int delta, StoreBatch batch)
    {
        score += delta;
        displayRedGemPoints = FormatScore(score);
        batch.SetInt(StoredKeys.SaveTotalScore, score);
    }

    private static void ChangeScore(int delta)
    {
        score += delta;
        ScoreChanged();
    }

    private static string FormatScore(int s) => s.ToString(CultureInfo.InvariantCulture);

    // ---- daily reward --------------------------------------------------------------------------

    /// <summary>Opens the daily popup; its video button shows only while a video is ready.</summary>
    public void Open_DailyRewardPopup()
    {
        PopupMenu_DailyReward?.SetActive(true);
        if (RewardedVideoAvailable) Show_Daily_Reward_Button(); else Hide_Daily_Reward_Button();
    }

    public void Exit_DailyRewardPopup() => PopupMenu_DailyReward?.SetActive(false);

    /// <summary>
    /// The popup's collect control: the 5 gold once, and the popup closes, so a second press can
    /// never pay again.
    /// </summary>
    public void Collect_DailyReward()
    {
        if (PopupMenu_DailyReward == null || !PopupMenu_DailyReward.activeSelf) return;
        Exit_DailyRewardPopup();
        UpdateScoreDailyReward_5();
    }

    /// <summary>The completed daily video: the popup closes and 10 gold are paid in place of the 5.</summary>
    public void WatchedVideAd_Reward()
    {
        Exit_DailyRewardPopup();
        UpdateScoreDailyReward_10();
        PurchaseSound();
    }

    public void Show_Daily_Reward_Button() => Daily_RV_Button?.SetActive(true);
    public void Hide_Daily_Reward_Button() => Daily_RV_Button?.SetActive(false);

    // ---- gold video ----------------------------------------------------------------------------

    /// <summary>The gold-video button: ignored while the cooldown runs.</summary>
    public void Button_WatchVideoGold()
    {
        if (_countdownTimerAds != null && _countdownTimerAds.startCAds) return;
        ShowRewardedAd_Gold();
    }

    /// <summary>The completed gold video: +50, the button greys and the 10-minute cooldown runs.</summary>
    public void WatchedVideoAd_Gold()
    {
        UpdateScoreGoldAds();
        ColorFadeVideoAdGold();
        if (isVornDead) Time.timeScale = WarmUpTimeScale;
        if (_countdownTimerAds == null) return;
        if (Prefs.HasKey(StoredKeys.AdsTimer)) _countdownTimerAds.ReadCounter();
        else _countdownTimerAds.StartCounter();
    }

    public void ColorFadeVideoAdGold() => TintVideoButton(VideoButtonGrey);

    public void RestoreVideoAdGold() => TintVideoButton(Color.White);

    private void TintVideoButton(Color c)
    {
        if (button_shop_videoad != null) button_shop_videoad.color = c;
        if (button_shop_videoad_tv != null) button_shop_videoad_tv.color = c;
    }

    // ---- social page ---------------------------------------------------------------------------

    /// <summary>
    /// The social-page button: opens the configured page once per installation. The 10 gold and
    /// the mark are written together at the press, so a quit in the moment after it neither loses
    /// the reward nor pays it twice; the button goes 2 s of game time later.
    /// </summary>
    public void Give10ForLike()
    {
        if (Prefs.HasKey(StoredKeys.Give10ForFBlike)) return;
        // Only the configured page; a link that cannot be opened gives nothing (the press can be tried again).
        if (!EngineContext.Current.Device.OpenUrl(Services.VornConfig.Current.Links.Social)) return;
        var batch = new StoreBatch();
        batch.SetString(StoredKeys.Give10ForFBlike, StoredKeys.Give10ForFBlikeText);
        ChangeScore(HiddenGoldValue, batch);
        Prefs.Write(batch);
        StartCoroutine(RemoveLikeButton());
    }

    private IEnumerator<Wait> RemoveLikeButton()
    {
        yield return Wait.Seconds(LikeRewardDelay);
        if (fb_icon != null) GameObject.Destroy(fb_icon);
        Analytics.Log("game_openFB_like");
    }
}
