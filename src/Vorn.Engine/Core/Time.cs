namespace Vorn.Engine.Core;

/// <summary>
/// Game time of one running game. Scaled time stands still at time scale 0. The clocks are kept in
/// double precision, so a wait of n frames' worth of seconds ends on frame n however long the game
/// has run; game code reads them as floats through <see cref="Time"/>.
/// </summary>
public sealed class TimeState
{
    public const float FixedDelta = 0.02f;
    /// <summary>The fixed step as the clocks count it.</summary>
    public const double FixedStep = 0.02;

    /// <summary>
    /// How close a clock must come to a due moment to count as there. Frame times and wait lengths
    /// arrive as floats, whose rounding can leave a clock a few nanoseconds short of a moment it
    /// has reached in fact (six frames of 1/60 s against 0.1 s); no frame is this short.
    /// </summary>
    public const double DueTolerance = 1e-5;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled game time in seconds.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Unscaled time since the game started, seconds (host frame clock, not the wall clock).</summary>
    public double UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public double SceneLoadTime { get; internal set; }
    public double FixedTime { get; internal set; }
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }
    /// <summary>The frame rate the game asks for (-1: the platform default).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled time as game code sees it: inside a physics step, the step's time.</summary>
    internal double Now => InFixedStep ? FixedTime : GameTime;

    /// <summary>Whether <paramref name="clock"/> has reached <paramref name="dueAt"/>.</summary>
    public static bool Reached(double clock, double dueAt) => clock >= dueAt - DueTolerance;
}

/// <summary>Time facade for game code.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled game time; inside a physics step, the fixed-step time.</summary>
    public static float time => (float)S.Now;
    public static float deltaTime => S.InFixedStep ? TimeState.FixedDelta : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float realtimeSinceStartup => (float)S.UnscaledTime;
    public static float fixedDeltaTime => TimeState.FixedDelta;
    public static float timeSinceLevelLoad => (float)(S.GameTime - S.SceneLoadTime);
    public static int frameCount => S.FrameCount;

    public static float timeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }
}

/// <summary>Target frame rate facade.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => EngineContext.Current.Time.TargetFrameRate;
        set => EngineContext.Current.Time.TargetFrameRate = value;
    }

    public static string version => EngineContext.Current.Device.Version;

    public static void Quit() => EngineContext.Current.Device.RequestQuit();

    public static void OpenURL(string url) => EngineContext.Current.Device.OpenUrl(url);
}
