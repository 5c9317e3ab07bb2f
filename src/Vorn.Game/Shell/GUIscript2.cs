using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;

namespace Vorn.Game.Shell;

/// <summary>
/// The one game controller of every scene. This file holds its identity, the start-up sequence
/// and the frame step; its concerns (loading, pause, lives, settings, ads) live in the partial
/// files beside it.
/// </summary>
public sealed partial class GUIscript2 : Component
{
    /// <summary>
    /// What outlives a scene without being stored: the gold balance and its text, and whether the
    /// once-per-run lives refill has happened. Kept per running game, so two games in one process
    /// (tests) never share it.
    /// </summary>
    private sealed class RunState
    {
        public GUIscript2? Instance;
        public int Score;
        public string DisplayRedGemPoints = "";
        public bool Set3LivesOnce;
        public string TimerLivesLabel = "";
        public string TimerAdsLabel = "";
        public string Timer24hLabel = "";
    }

    // Read outside a running game this throws: there is no game whose balance it could be.
    private static RunState Run => EngineContext.Current.RunState<RunState>();

    /// <summary>The controller of the most recently created scene of the running game.</summary>
    public static GUIscript2? Instance { get => Run.Instance; private set => Run.Instance = value; }

    /// <summary>The gold balance.</summary>
    public static int score { get => Run.Score; set => Run.Score = value; }
    /// <summary>The gold balance as decimal text, shown by <see cref="DisplayCounter"/>.</summary>
    public static string displayRedGemPoints { get => Run.DisplayRedGemPoints; set => Run.DisplayRedGemPoints = value; }
    /// <summary>The once-per-run lives refill has happened.</summary>
    public static bool set3livesOnce { get => Run.Set3LivesOnce; set => Run.Set3LivesOnce = value; }
    /// <summary>The shared label of the 25-minute lives wait (written by its timer).</summary>
    public static string TimerLivesLabel { get => Run.TimerLivesLabel; set => Run.TimerLivesLabel = value; }
    /// <summary>The shared label of the gold-video cooldown (written by its timer).</summary>
    public static string TimerAdsLabel { get => Run.TimerAdsLabel; set => Run.TimerAdsLabel = value; }
    /// <summary>The shared label of the daily-reward period (shown nowhere).</summary>
    public static string Timer24hLabel { get => Run.Timer24hLabel; set => Run.Timer24hLabel = value; }

    public string whatLevelIsLoaded = "";
    public int loadedLevelID;

    public Text? DisplayCounter;
    public Text? LivesCounter;
    public Text? TimerLivesCounter;
    public Text? TimerAds;
    /// <summary>The shop's new-item marker.</summary>
    public GameObject? shop_newItem;

    private bool IsMenu => loadedLevelID == 0;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        whatLevelIsLoaded = gameObject.scene.name;
        loadedLevelID = gameObject.scene.buildIndex;
        LoadInterstitialIfNone();

        if (!Prefs.HasKey(StoredKeys.GdprAccept)) Open_GDPR_Panel();
        // Without a consent panel in the scene nothing is waiting for an answer.
        if ((Prefs.HasKey(StoredKeys.GdprAccept) || GDPR_Panel == null) && Menu_Effects != null) StartCoroutine(Loop_Menu_Effects());

        // The first menu start of every run refills the lives.
        if (!set3livesOnce && loadedLevelID == 0)
        {
            set3livesOnce = true;
            if (Prefs.GetInt(StoredKeys.LivesNumber) <= 2) Prefs.SetInt(StoredKeys.LivesNumber, 3);
        }

        score = Prefs.GetInt(StoredKeys.SaveTotalScore);
        if (!Prefs.HasKey(StoredKeys.LivesNumber))
        {
            livesNumber = 3;
            Prefs.SetInt(StoredKeys.LivesNumber, 3);
        }
        livesNumber = Prefs.GetInt(StoredKeys.LivesNumber);
        livesNumberString = livesNumber.ToString(CultureInfo.InvariantCulture);
        HeartIndicator();
        displayRedGemPoints = string.Format(CultureInfo.InvariantCulture, "{0}", score);

        if (Prefs.HasKey(StoredKeys.Mute)) MuteSound(); else if (MutedForThisRun) ShowSoundOffForThisRun(); else UnMuteSound();
        // The desktop keeps the player's graphics choice between runs: the stored one is the engine's.
        if (StoredQualityKnown()) QualitySettings.SetQualityLevel(QualityPresetLevels[StoredQualityChoice()], false);

        Time.timeScale = 1f;
        Application.targetFrameRate = 60;

        if (IsMenu)
        {
            if (Prefs.HasKey(StoredKeys.Give10ForFBlike) && fb_icon != null) GameObject.Destroy(fb_icon);
            if (!Prefs.HasKey(StoredKeys.CheckedNewsInShop)) shop_newItem?.SetActive(true);
            Settings_Version_Updater();
            Settings_Button_Selector();
            return;
        }

        if (Prefs.HasKey(StoredKeys.QualityFastest)) Terrain_Fastest();
        else if (Prefs.HasKey(StoredKeys.QualityGood)) Terrain_Good();
        else if (Prefs.HasKey(StoredKeys.QualityBeautiful)) Terrain_Beautiful();
        else Prefs.SetString(StoredKeys.QualityGood, StoredKeys.QualityGoodText);

        if (RewardedVideoAvailable) Show_Button_Rewarded_SaveLife(); else Hide_Button_Rewarded_SaveLife();
    }

    protected override void Update()
    {
        if (whatLevelIsLoaded != "menu" && LivesCounter != null)
            LivesCounter.text = livesNumberString == "-1" ? "0" : livesNumberString;
        if (DisplayCounter != null) DisplayCounter.text = displayRedGemPoints;
        if (TimerLivesCounter != null) TimerLivesCounter.text = TimerLivesLabel;
        if (TimerAds != null) TimerAds.text = TimerAdsLabel;

        if (WarmUpSystem) WarmUpStep();
        if (!WarmUpSystem) WarmUpTimer = 0f;

        if (IsMenu) SyncMainMenu();
        if (Input.GetKeyUp(Key.Escape)) Return_Android();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
