using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>Level opening and unlocking, the loading screen and its progress, the level choice.</summary>
public sealed partial class GUIscript2
{
    public const float OpenLevelDelay = 0.15f;

    public int nextLevelIDToLoad;
    public SceneLoadOperation? async;
    public int loadProgress;
    public GameObject? LoadingScreen;
    public Text? LoadingScreen_Text;
    public GameObject? LoadingScreen_ProgressBar;

    // The level choice (menu scene only).
    public Image? ChooseLevel_Gray_1;
    public Image? ChooseLevel_Gray_2;
    public Image? ChooseLevel_Gray_3;
    public Image? ChooseLevel_Gray_4;
    public Image? ChooseLevel_Gray_5;
    public Image? ChooseLevel_Gray_Tut;
    public Image? ChooseLevel_Gray_V;
    public GameObject? ChooseLevel_V_unhide;
    /// <summary>The picture of an unlocked level button.</summary>
    public Vorn.Engine.Rendering.Texture? ChooseLevel_Red;
    /// <summary>
    /// The tint an unlocked level button gets together with <see cref="ChooseLevel_Red"/>: the green
    /// of the tutorial's button and of every control that can be pressed, so an open level reads as
    /// playable beside the grey, padlocked ones (red is kept for quitting, restarting and warnings).
    /// </summary>
    public Vorn.Engine.Rendering.Color ChooseLevel_RedColor = Scenes.Ui.ButtonColor;

    /// <summary>Whether the scene <see cref="nextLevelIDToLoad"/> may be opened: the menu, the tutorial and level 1 always; level k+1 once level k has a best time.</summary>
    public bool Check_For_Loading_Level()
    {
        int n = nextLevelIDToLoad;
        return n switch
        {
            0 or 1 or 2 => true,
            >= 3 and <= 6 => Prefs.HasKey(StoredKeys.HScoreStringLevel(n - 2)),
            _ => false,
        };
    }

    /// <summary>
    /// The running scene's loading screen is up: the player's keys are its alone, so none reaches
    /// the game under it, nor, held on, the scene that comes next (the UI asks once a frame).
    /// </summary>
    public static bool LoadingScreenShown()
    {
        var gui = Instance;
        return gui != null && !gui.IsDestroyed && gui.LoadingScreen is { } screen && !screen.IsDestroyed && screen.activeInHierarchy;
    }

    public void ShowLoadingScreen()
    {
        LoadingScreen?.SetActive(true);
        if (LoadingScreen_Text != null) LoadingScreen_Text.text = "LOADING... ";
    }

    /// <summary>Opens a scene by build index if it is unlocked, behind the loading screen, after 0.15 s of game time.</summary>
    public void Open_Level(int loadLvlID)
    {
        nextLevelIDToLoad = loadLvlID;
        if (!Check_For_Loading_Level()) return;
        ShowLoadingScreen();
        ShowInterstitial();
        Time.timeScale = 1f;
        Invoke(nameof(LoadScene), OpenLevelDelay);
    }

    public void LoadScene()
    {
        async = SceneManager.LoadSceneAsync(nextLevelIDToLoad);
        StartCoroutine(LoadProgress());
    }

    private IEnumerator<Wait> LoadProgress()
    {
        while (async != null && !async.isDone)
        {
            loadProgress = (int)(async.progress * 100f);
            if (LoadingScreen_Text != null) LoadingScreen_Text.text = "LOADING " + loadProgress.ToString(CultureInfo.InvariantCulture) + "%";
            SetBar(async.progress);
            yield return Wait.NextFrame;
        }
    }

    private void SetBar(float x)
    {
        if (LoadingScreen_ProgressBar == null) return;
        var s = LoadingScreen_ProgressBar.transform.localScale;
        LoadingScreen_ProgressBar.transform.localScale = s with { X = x };
    }

    public void TimeScale0() => Time.timeScale = 0f;
    public void TimeScale1() => Time.timeScale = 1f;

    /// <summary>Loads the menu at once behind the loading screen: no interstitial, no unlock check.</summary>
    public void GoToMainMenu() => LoadMenu();

    private void LoadMenu()
    {
        LoadingScreen?.SetActive(true);
        if (LoadingScreen_Text != null) LoadingScreen_Text.text = "LOADING " + loadProgress.ToString(CultureInfo.InvariantCulture) + "%";
        SetBar(loadProgress);
        Time.timeScale = 1f;
        async = SceneManager.LoadSceneAsync(0);
        StartCoroutine(LoadProgress());
    }

    public void LoadTheSameLevel()
    {
        Open_Level(gameObject.scene.buildIndex);
        Analytics.Log("game_reload_lvl_" + whatLevelIsLoaded);
    }

    /// <summary>Opens a scene for the player; spent lives are first raised to one.</summary>
    public void Loadtestlevel(int levelID)
    {
        if (Prefs.GetInt(StoredKeys.LivesNumber) < 0) Prefs.SetInt(StoredKeys.LivesNumber, 1);
        if (levelID != 0) Open_Level(levelID);
        else LoadMenu();
        Analytics.Log("game_load_lvl_" + levelID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Colours the level-choice buttons of the opened levels and shows the vault entry after level 5.</summary>
    public void SetUnlockedLevels()
    {
        MarkUnlocked(ChooseLevel_Gray_1);
        Image?[] next = { ChooseLevel_Gray_2, ChooseLevel_Gray_3, ChooseLevel_Gray_4, ChooseLevel_Gray_5 };
        for (int k = 1; k <= 4; k++)
            if (Prefs.HasKey(StoredKeys.HScoreStringLevel(k))) MarkUnlocked(next[k - 1]);
        if (Prefs.HasKey(StoredKeys.HScoreStringLevel(5)))
        {
            ChooseLevel_V_unhide?.SetActive(true);
            MarkUnlocked(ChooseLevel_Gray_V);
        }
    }

    private void MarkUnlocked(Image? button)
    {
        if (button == null) return;
        if (ChooseLevel_Red != null) button.sprite = ChooseLevel_Red;
        button.color = ChooseLevel_RedColor;
    }

    public void VornPosVault_LVL5() => Prefs.SetExclusive(StoredKeys.VornPosVaultLvl5, StoredKeys.VornPosLvl5Text, StoredKeys.Level5StartGroup);

    public void VornPosBeginning_LVL5() => Prefs.SetExclusive(StoredKeys.VornPosBeginLvl5, StoredKeys.VornPosLvl5Text, StoredKeys.Level5StartGroup);
}
