using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>
/// Adds the minutes played in a level scene to the stored totals "Time_InGame" and
/// "Time_InGame_Rate". The scene's game time is sampled every second; its whole minutes (rounded,
/// halves to even) are credited when the scene ends, and also when the app goes to the background
/// or quits inside the level. Each credit adds only what the scene has not been credited yet, so
/// no stretch of play is counted twice. Game time stands still behind a frozen game.
/// </summary>
public sealed class timeInGame : Component
{
    private sealed class Run
    {
        public timeInGame? Instance;
    }

    public static timeInGame? Instance => EngineContext.Current.RunState<Run>().Instance;

    /// <summary>Seconds of game time since the scene loaded, at the last sample.</summary>
    public float startupTime;
    /// <summary>Whole minutes of this scene.</summary>
    public int timeInGameInt;
    public int sumTime, sumTime_rate;
    /// <summary>Minutes of this scene already added to the totals.</summary>
    public int creditedMinutes;

    private bool counting;
    private Action? onQuit;

    protected override void Awake() => EngineContext.Current.RunState<Run>().Instance = this;

    protected override void Start()
    {
        if (gameObject.scene.buildIndex == 0) return;
        counting = true;
        startupTime = Time.timeSinceLevelLoad;
        InvokeRepeating(nameof(SecondsTimer), 1f, 1f);
        onQuit = () =>
        {
            SecondsTimer();
            Credit();
        };
        EngineContext.Current.ApplicationQuitting += onQuit;
    }

    public void SecondsTimer() => startupTime = Time.timeSinceLevelLoad;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || !counting) return;
        SecondsTimer();
        Credit();
    }

    protected override void OnDestroy()
    {
        var ctx = EngineContext.Current;
        if (onQuit != null) ctx.ApplicationQuitting -= onQuit;
        if (counting) Credit();
        var run = ctx.RunState<Run>();
        if (run.Instance == this) run.Instance = null;
    }

    /// <summary>Adds the scene's minutes not yet credited to both stored totals, in one write.</summary>
    private void Credit()
    {
        timeInGameInt = (int)Math.Round(startupTime / 60.0, MidpointRounding.ToEven);
        int add = timeInGameInt - creditedMinutes;
        if (add <= 0) return;
        creditedMinutes = timeInGameInt;
        sumTime = Prefs.GetInt(StoredKeys.TimeInGame) + add;
        sumTime_rate = Prefs.GetInt(StoredKeys.TimeInGameRate) + add;
        Prefs.Write(new StoreBatch().SetInt(StoredKeys.TimeInGame, sumTime).SetInt(StoredKeys.TimeInGameRate, sumTime_rate));
    }
}

/// <summary>Counts app launches in "TimesLaunched": once a run, at the first scene that carries it.</summary>
public sealed class GameLauncherCounter : Component
{
    private sealed class Run
    {
        public GameLauncherCounter? Instance;
        public bool Counted;
    }

    public static GameLauncherCounter? Instance => EngineContext.Current.RunState<Run>().Instance;

    public int launchCount;

    protected override void Awake()
    {
        var run = EngineContext.Current.RunState<Run>();
        run.Instance ??= this;
    }

    protected override void Start()
    {
        var run = EngineContext.Current.RunState<Run>();
        if (run.Counted) return;
        run.Counted = true;
        launchCount = Prefs.GetInt(StoredKeys.TimesLaunched) + 1;
        Prefs.SetInt(StoredKeys.TimesLaunched, launchCount);
    }

    protected override void OnDestroy()
    {
        var run = EngineContext.Current.RunState<Run>();
        if (run.Instance == this) run.Instance = null;
    }
}

/// <summary>Counts the level starts of this run.</summary>
public sealed class playedGamesCounter : Component
{
    private sealed class Run
    {
        public int Count;
    }

    public static int played_games_count => EngineContext.Current.RunState<Run>().Count;

    protected override void Start() => EngineContext.Current.RunState<Run>().Count++;
}

/// <summary>
/// Opens the rate panel in the menu when a request is due: after the splash, with "ShowRateRequest"
/// set by a level end and more than <see cref="timeInGameCap"/> minutes played, unless the player
/// has already rated.
/// </summary>
public sealed class RateRequester : Component
{
    public int timeInGameCap = 4;
    public GUIscript2? gui;

    protected override void Start()
    {
        if (Prefs.HasKey(StoredKeys.NeverShowRateRequest)) return;
        var controller = gui ?? GUIscript2.Instance;
        if (controller == null) return;
        if (gameObject.scene.buildIndex == 0 && controller.SplashDone() && Prefs.HasKey(StoredKeys.ShowRateRequest)
            && Prefs.GetInt(StoredKeys.TimeInGame) > timeInGameCap)
            controller.Rate_Show_Reminder();
    }
}
