using Vorn.Engine.Storage;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// The finish line: stops the clock, keeps the level's best time (one record slot), shows the
/// end panel with the time and the gold-bar count, stops the sounds, reports to the game
/// service and freezes the game.
/// </summary>
public sealed class EndTimer2 : Component
{
    public timer? script2;
    public float score;
    public string scoreHMS = "";
    public int scoreGP;
    public float newScore;
    public string newScoreHMS = "";
    public int newScoreGP;
    public float oldScore;
    public string oldScoreString = "";
    public float FirstScore;
    public string FirstScoreString = "";
    public string LevelName = "";
    public int i;
    public int goldbarsCountLoad;
    public string goldbarsCountString = "";
    public GameObject? Popup_EndLab;
    public Text? timeEndLab;
    public Text? golbarsEndLab;
    /// <summary>Says whether the run is a new best, and by how much.</summary>
    public Text? recordEndLab;
    /// <summary>The sound director's object (receives "StopAllAudio" and "FinishSound").</summary>
    public GameObject? _musicSwitcherEnd;
    public audioFootsteps? _audioFootsteps2;
    /// <summary>The game-services object (receives the leaderboard and achievement reports).</summary>
    public GameObject? _GPautentication;
    /// <summary>The recorder of this attempt's run, kept with a new best time (see <see cref="GhostRace"/>).</summary>
    public GhostRecorder? ghostRecorder;

    protected override void Start() => LevelName = gameObject.scene.name;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            ShowGoldCount();
            if (script2 != null)
            {
                script2.enabled = false;
                score = script2.guiTime;
                scoreHMS = script2.textTime;
                scoreGP = script2.guiTimeGP;
            }
            int level = LevelNumber(LevelName);
            bool hadBest = level > 0 && Prefs.HasKey(StoredKeys.HScoreLevel(level));
            float bestBefore = hadBest ? Prefs.GetFloat(StoredKeys.HScoreLevel(level)) : 0f;
            string bestBeforeText = hadBest ? Prefs.GetString(StoredKeys.HScoreStringLevel(level)) : "";
            AddScore(score, scoreHMS);
            if (recordEndLab != null) recordEndLab.text = level > 0 ? RecordLine(score, hadBest, bestBefore, bestBeforeText) : "";
            Popup_EndLab?.SetActive(true);
            if (timeEndLab != null) timeEndLab.text = scoreHMS;
            if (golbarsEndLab != null) golbarsEndLab.text = goldbarsCountString;
            _musicSwitcherEnd?.SendMessage("StopAllAudio");
            _musicSwitcherEnd?.SendMessage("FinishSound");
            if (_audioFootsteps2 != null) _audioFootsteps2.SendMessage("AudioFootstepsStop");
            _GPautentication?.SendMessage("UpdateLeaderboardsEndLevel");
            _GPautentication?.SendMessage("UpdateLevelAchievementsEndLevel");
            Time.timeScale = 0f;
            LevelEvents.Current.RaiseFinished(LevelName, score);
        }
        CheckRatePanelRequest();
    }

    /// <summary>
    /// The end panel's word on the record: a first finish, a new best and by how much, or the best
    /// that still stands and how far off this run was.
    /// </summary>
    public static string RecordLine(float time, bool hadBest, float bestBefore, string bestBeforeText)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!hadBest) return "FIRST FINISH: NEW BEST!";
        float d = bestBefore - time;
        if (d > 0f) return string.Format(inv, "NEW BEST! {0:0.00} S FASTER", d);
        if (d == 0f) return "EQUALS YOUR BEST " + bestBeforeText;
        return string.Format(inv, "BEST {0} STANDS ({1:0.00} S SLOWER)", bestBeforeText, time - bestBefore);
    }

    /// <summary>The level number of a scene name "level1".."level5", or 0.</summary>
    public static int LevelNumber(string sceneName)
        => sceneName.Length == 6 && sceneName.StartsWith("level", StringComparison.Ordinal) && sceneName[5] is >= '1' and <= '5' ? sceneName[5] - '0' : 0;

    /// <summary>Inserts a finishing time into the level's one-slot record list.</summary>
    public void AddScore(float score, string scoreHMS)
    {
        int n = LevelNumber(LevelName);
        if (n == 0) return;
        newScore = score;
        newScoreHMS = scoreHMS;
        newScoreGP = scoreGP;
        for (i = 0; i < 1; i++)
        {
            string timeKey = StoredKeys.HScoreLevel(n);
            if (Prefs.HasKey(timeKey))
            {
                float stored = Prefs.GetFloat(timeKey);
                if (stored > newScore)
                {
                    oldScore = stored;
                    oldScoreString = Prefs.GetString(StoredKeys.HScoreStringLevel(n));
                    WriteRecord(n, newScore, newScoreGP, newScoreHMS);
                    newScore = oldScore;
                    newScoreHMS = oldScoreString;
                }
            }
            else
            {
                WriteRecord(n, newScore, newScoreGP, newScoreHMS);
            }
        }
    }

    // The three keys are one fact (the text also unlocks the next level), and the run's ghost
    // belongs to it: one transaction, so a process killed during the write leaves the old record
    // with its ghost or the new one with its own, never a mix.
    private void WriteRecord(int n, float seconds, int milliseconds, string text)
    {
        byte[]? track = null;
        if (ghostRecorder != null)
        {
            track = ghostRecorder.Finish(milliseconds, out string? reason);
            if (track == null && ghostRecorder.Count > 0) GhostRace.Log($"the new best run of level{n} is kept without a ghost: {reason}");
        }
        var batch = new StoreBatch()
            .SetFloat(StoredKeys.HScoreLevel(n), seconds)
            .SetInt(StoredKeys.HScoreLevelGP(n), milliseconds)
            .SetString(StoredKeys.HScoreStringLevel(n), text);
        GhostRace.AddTo(batch, n, track);
        Prefs.Write(batch);
    }

    public void ShowGoldCount()
    {
        int n = LevelNumber(LevelName);
        if (n == 0)
        {
            goldbarsCountString = "";
            return;
        }
        goldbarsCountLoad = Prefs.GetInt(StoredKeys.GoldbarsSum(n + 1));
        goldbarsCountString = goldbarsCountLoad.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
            + Scenes.GoldBarTable.Total(n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The level-5 start position is an exclusive group: the vault mark replaces the beginning mark.
        if (n == 5) Prefs.SetExclusive(StoredKeys.VornPosVaultLvl5, StoredKeys.VornPosLvl5Text, StoredKeys.Level5StartGroup);
    }

    public void CheckRatePanelRequest()
    {
        bool all = true;
        for (int k = 1; k <= 5; k++) all &= Prefs.HasKey(StoredKeys.HScoreLevel(k));
        if (all) Prefs.SetString(StoredKeys.ShowRateRequest, StoredKeys.ShowRateRequestText);
        if (LevelName is "level1" or "level4") Prefs.SetString(StoredKeys.ShowRateRequest, StoredKeys.ShowRateRequestText);
    }

    public void UpdateHScore()
    {
        int n = LevelNumber(LevelName);
        if (n == 0) return;
        FirstScore = Prefs.GetFloat(StoredKeys.HScoreLevel(n));
        FirstScoreString = Prefs.GetString(StoredKeys.HScoreStringLevel(n));
    }

    public void UnPauseEndTimer() => Time.timeScale = 1f;
}
