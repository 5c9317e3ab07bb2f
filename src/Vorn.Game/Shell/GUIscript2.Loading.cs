using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;

namespace Vorn.Game.Shell;

/// <summary>Level opening and unlocking, the loading screen and its progress.</summary>
public sealed partial class GUIscript2
{
    public const float OpenLevelDelay = 0.15f;

    public int nextLevelIDToLoad;
    public SceneLoadOperation? async;
    public int loadProgress;
    public GameObject? LoadingScreen;
    public Text? LoadingScreen_Text;
    public GameObject? LoadingScreen_ProgressBar;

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

    public void ShowLoadingScreen()
    {
        LoadingScreen?.SetActive(true);
        if (LoadingScreen_Text != null) LoadingScreen_Text.text = "LOADING... ";
    }

    /// <summary>Opens a scene by build index if it is unlocked, behind the loading screen, after 0.15 s.</summary>
    public void Open_Level(int loadLvlID)
    {
        nextLevelIDToLoad = loadLvlID;
        if (!Check_For_Loading_Level()) return;
        ShowLoadingScreen();
        ShowInterstitial();
        Time.timeScale = 1f;
        Invoke(nameof(LoadScene), OpenLevelDelay);
    }

    /// <summary>May show an interstitial advertisement; returns at once.</summary>
    public void ShowInterstitial()
    {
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
            if (LoadingScreen_Text != null) LoadingScreen_Text.text = "LOADING " + loadProgress.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            if (LoadingScreen_ProgressBar != null)
            {
                var s = LoadingScreen_ProgressBar.transform.localScale;
                LoadingScreen_ProgressBar.transform.localScale = s with { X = async.progress };
            }
            yield return Wait.NextFrame;
        }
    }

    public void TimeScale0() => Time.timeScale = 0f;
    public void TimeScale1() => Time.timeScale = 1f;

    public void GoToMainMenu()
    {
        Time.timeScale = 1f;
        nextLevelIDToLoad = 0;
        LoadScene();
    }

    public void LoadTheSameLevel()
    {
        Time.timeScale = 1f;
        nextLevelIDToLoad = gameObject.scene.buildIndex;
        LoadScene();
    }
}
