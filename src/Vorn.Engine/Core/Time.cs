namespace Vorn.Engine.Core;

/// <summary>Game time of one running game. Scaled time stands still at time scale 0.</summary>
public sealed class TimeState
{
    public const float FixedDelta = 0.02f;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled game time in seconds.</summary>
    public float GameTime { get; internal set; }
    /// <summary>Unscaled time since the game started, seconds (host frame clock, not the wall clock).</summary>
    public float UnscaledTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float SceneLoadTime { get; internal set; }
    public float FixedTime { get; internal set; }
    internal bool InFixedStep { get; set; }
    internal float FixedAccumulator { get; set; }
    /// <summary>The frame rate the game asks for (-1: the platform default).</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>Time facade for game code.</summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.Time;

    /// <summary>Scaled game time; inside a physics step, the fixed-step time.</summary>
    public static float time => S.InFixedStep ? S.FixedTime : S.GameTime;
    public static float deltaTime => S.InFixedStep ? TimeState.FixedDelta : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float unscaledTime => S.UnscaledTime;
    public static float realtimeSinceStartup => S.UnscaledTime;
    public static float fixedDeltaTime => TimeState.FixedDelta;
    public static float timeSinceLevelLoad => S.GameTime - S.SceneLoadTime;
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
