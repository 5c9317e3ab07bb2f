using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>
/// Achievements and leaderboards with the game service. An achievement is earned in the save by
/// the component that earns it; this component reports it at once when the player is signed in,
/// and the game-services button re-reports everything the save holds after a sign-in, so what was
/// earned signed out arrives later. Present in the menu and in every level; only the menu signs in.
/// </summary>
public sealed class GPautentication : Component
{
    /// <summary>A sign-in request is pending.</summary>
    public bool mWaitingForAuth;
    /// <summary>The scene loaded when the component started ("menu", "level0" … "level5").</summary>
    public string currentLevelGP = "";
    /// <summary>The last best time reported at a level end, in milliseconds.</summary>
    public int scoreUpdate;

    private static IGameService Service => EngineContext.Current.Services.GameService;
    private static VornConfig Config => VornConfig.Current;

    protected override void Start()
    {
        currentLevelGP = gameObject.scene.name;
        if (currentLevelGP != "menu") return;
        Service.Activate();
        // A player who signed in once is signed in again quietly at every menu start.
        if (Prefs.HasKey(StoredKeys.GpgsOk) && !mWaitingForAuth && !Service.IsSignedIn)
        {
            mWaitingForAuth = true;
            Service.SignIn(_ => mWaitingForAuth = false);
        }
    }

    /// <summary>
    /// The game-services button: signed in, it re-reports every best time and every earned
    /// achievement; signed out, it signs in (whether or not the player ever did) and re-reports
    /// once that succeeds. The busy spinner shows while the sign-in is pending.
    /// </summary>
    public void HighScoresButton()
    {
        var device = EngineContext.Current.Device;
        if (Service.IsSignedIn)
        {
            LeaderboardsUpdate();
            AchievementsUpdate();
            return;
        }
        if (mWaitingForAuth) return;
        mWaitingForAuth = true;
        device.BusySpinner = true;
        Service.SignIn(ok =>
        {
            mWaitingForAuth = false;
            if (ok)
            {
                Prefs.SetString(StoredKeys.GpgsOk, StoredKeys.GpgsOkText);
                LeaderboardsUpdate();
                AchievementsUpdate();
            }
            device.BusySpinner = false;
        });
    }

    /// <summary>Sends the stored best time of every finished level to its board, in whole milliseconds.</summary>
    public void LeaderboardsUpdate()
    {
        for (int n = StoredKeys.FirstLevel; n <= StoredKeys.LastLevel; n++)
        {
            string key = StoredKeys.HScoreLevel(n);
            // An unfinished level has no time to post (it would read as a perfect 0 ms).
            if (!Prefs.HasKey(key)) continue;
            Service.ReportScore(Milliseconds(Prefs.GetFloat(key)), Config.GameService.Leaderboard(n));
        }
    }

    /// <summary>
    /// A best time in seconds as whole milliseconds, rounded down (83.4567 s is 83456). The float is
    /// taken at its printed precision, so 0.7 s is 700 ms, not the 699 its binary value would give.
    /// </summary>
    public static long Milliseconds(float seconds) => (long)Math.Floor((decimal)seconds * 1000m);

    /// <summary>Sends every achievement whose earned key the save holds, in table order.</summary>
    public void AchievementsUpdate()
    {
        foreach (var a in Achievements.All)
            if (Prefs.HasKey(a.EarnedKey)) Unlock(a);
    }

    /// <summary>At a level's finish: the level's stored best goes to its board (signed in only).</summary>
    public void UpdateLeaderboardsEndLevel()
    {
        int n = Level.EndTimer2.LevelNumber(currentLevelGP);
        if (n == 0 || !Service.IsSignedIn) return;
        string key = StoredKeys.HScoreLevelGP(n);
        if (!Prefs.HasKey(key)) return;
        scoreUpdate = Prefs.GetInt(key);
        Service.ReportScore(scoreUpdate, Config.GameService.Leaderboard(n));
    }

    /// <summary>At the finish of the tutorial or of levels 1 to 4: the level's achievement (signed in only).</summary>
    public void UpdateLevelAchievementsEndLevel()
    {
        if (!Service.IsSignedIn) return;
        if (Achievements.OfLevel(currentLevelGP) is { } a) Unlock(a);
    }

    public void Achievement_Rifle_Unlocked() => ReportNow(nameof(Achievement_Rifle_Unlocked));
    public void Achievement_Shotgun_Unlocked() => ReportNow(nameof(Achievement_Shotgun_Unlocked));
    public void Achievement_Minigun_Unlocked() => ReportNow(nameof(Achievement_Minigun_Unlocked));
    public void Achievement_Howitzer_Unlocked() => ReportNow(nameof(Achievement_Howitzer_Unlocked));
    public void Achievement_Secret1_Unlocked() => ReportNow(nameof(Achievement_Secret1_Unlocked));
    public void Achievement_Killed_Mercenary() => ReportNow(nameof(Achievement_Killed_Mercenary));
    public void Achievement_Love_Dynamites() => ReportNow(nameof(Achievement_Love_Dynamites));
    public void Achievement_Mechanic() => ReportNow(nameof(Achievement_Mechanic));
    public void Achievement_Mines() => ReportNow(nameof(Achievement_Mines));
    public void Achievement_GotTime() => ReportNow(nameof(Achievement_GotTime));
    public void Achievement_boom() => ReportNow(nameof(Achievement_boom));
    public void Achievement_gold() => ReportNow(nameof(Achievement_gold));
    public void Achievement_Secret2() => ReportNow(nameof(Achievement_Secret2));

    public void ShowLeaderboards() => Service.ShowLeaderboards();

    public void ShowAchievements() => Service.ShowAchievements();

    private static void ReportNow(string method)
    {
        if (Service.IsSignedIn) Unlock(Achievements.ReportedBy(method));
    }

    private static void Unlock(AchievementEntry a) => Service.ReportProgress(Config.GameService.Achievement(a.Name), 100.0);
}
