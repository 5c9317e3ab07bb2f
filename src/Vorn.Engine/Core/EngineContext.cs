using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Vorn.Engine.Audio;
using Vorn.Engine.Device;
using Vorn.Engine.Input;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Core;

/// <summary>
/// Everything one running game owns: time, scenes, input, store, audio, screen, random and device
/// services. The host makes it current on its thread; the static facades (<see cref="Time"/>,
/// <see cref="Prefs"/>, <see cref="Input.Input"/>, <see cref="SceneManager"/>) read it. One context
/// per game thread, so several headless games can run side by side in one test process.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? current;

    public EngineContext(IKeyValueStore store, IReadOnlyList<SceneDefinition> buildList, EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Store = store;
        Options = options;
        Time = new TimeState();
        Random = new SimRandom(options.Seed);
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Audio = new AudioSystem(options.AudioDevice ?? new NullAudioDevice(), Time);
        Device = options.Device ?? new DeviceServices(options.Clock ?? new ManualDeviceClock());
        Loggers = options.Loggers ?? NullLoggerFactory.Instance;
        gameLog = Loggers.CreateLogger(LogCategories.Game);
        Log = options.Log ?? (line => gameLog.LogInformation("{Line}", line));
        Device.Log ??= LinesFor(LogCategories.Device, LogLevel.Warning);
        Scenes = new SceneLoader(this, buildList);
        Services = new Services.OutsideServices(this);
    }

    /// <summary>The context of the game running on this thread.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException("No game is running on this thread.");

    public static EngineContext? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public TimeState Time { get; }
    public SimRandom Random { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public AudioSystem Audio { get; }
    public DeviceServices Device { get; }
    public IKeyValueStore Store { get; set; }
    public SceneLoader Scenes { get; }
    /// <summary>Ads, game service, analytics backend, their callback queue and the overlay canvas.</summary>
    public Services.OutsideServices Services { get; }
    /// <summary>Turns touches and keys into UI events each frame.</summary>
    public UI.EventSystem UI { get; } = new();
    /// <summary>Plain lines for the game's log (category "game", information level).</summary>
    public Action<string> Log { get; }
    /// <summary>The graphics quality level and what it means to the renderer, kept across scene loads.</summary>
    public Rendering.GraphicsQuality Quality { get; } = new();
    /// <summary>Where every subsystem gets its logger (one category each, see <see cref="LogCategories"/>).</summary>
    public ILoggerFactory Loggers { get; }
    private readonly ILogger gameLog;

    /// <summary>
    /// A plain line sink for code that logs whole lines (the store, the audio device): the lines
    /// go to <paramref name="category"/> at <paramref name="level"/>, or to <see cref="EngineOptions.Log"/> when one was given.
    /// </summary>
    public Action<string> LinesFor(string category, LogLevel level)
    {
        if (Options.Log != null) return Options.Log;
        var logger = Loggers.CreateLogger(category);
        return line => logger.Log(level, "{Line}", line);
    }
    /// <summary>Whether physics queries hit trigger volumes unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// The app is closing (the window closed, a quit, the end of a headless run): raised once by
    /// <see cref="ApplicationQuit"/>, while the store is still open, so what must outlive the run
    /// can be written.
    /// </summary>
    public event Action? ApplicationQuitting;

    /// <summary>Tells the game the app is closing; a second call does nothing.</summary>
    public void ApplicationQuit()
    {
        var handlers = ApplicationQuitting;
        ApplicationQuitting = null;
        if (handlers == null) return;
        using var scope = Enter();
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { ReportError(e, "the quit hook"); }
        }
    }

    private readonly Dictionary<Type, object> runState = new();

    /// <summary>
    /// Run-scoped state of the layers above the engine (the game controller's instance, the gold
    /// balance, the finish events): one <typeparamref name="T"/> per running game, made on first
    /// use and kept until the game ends. Nothing run-scoped lives in a static.
    /// </summary>
    public T RunState<T>() where T : class, new()
    {
        if (runState.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = new T();
        runState.Add(typeof(T), made);
        return made;
    }

    private readonly HashSet<(Component, string, Type)> reportedErrors = new();
    private readonly List<string> componentErrors = new();
    private Exception? lastReported;

    /// <summary>How many times a component's code threw (hooks, sequences, timed calls, UI and trigger events).</summary>
    public int ComponentErrorCount { get; private set; }

    /// <summary>The error lines logged so far (each distinct fault once, at most 100 kept).</summary>
    public IReadOnlyList<string> ComponentErrors => componentErrors;

    /// <summary>
    /// A component's code threw. Tests want to see it at once (rethrown); a player's game logs it
    /// (once for each component, place and kind of fault) and goes on with the rest of the frame.
    /// </summary>
    /// <param name="where">the hook, sequence or timed call that threw ("sequence FireCycle").</param>
    public void ReportError(Exception e, Component c, string? where = null)
    {
        // The same exception reaching a second handler on its way out (a sequence's first step
        // runs inside the hook that started it) is one fault.
        if (!ReferenceEquals(e, lastReported))
        {
            lastReported = e;
            ComponentErrorCount++;
            if (reportedErrors.Add((c, where ?? "", e.GetType())))
            {
                string at = where == null ? "" : " (" + where + ")";
                string line = $"error in {c.GetType().Name} on '{c.gameObjectOrNull?.name}'{at}: {e.GetType().Name}: {e.Message}";
                if (componentErrors.Count < 100) componentErrors.Add(line);
                if (!Options.RethrowComponentErrors) LogFailure(e, line);
            }
        }
        if (Options.RethrowComponentErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    /// <summary>
    /// Code outside any component threw (a service callback): counted and logged like a
    /// component's fault (once per place and kind), rethrown in tests.
    /// </summary>
    public void ReportError(Exception e, string where)
    {
        if (!ReferenceEquals(e, lastReported))
        {
            lastReported = e;
            ComponentErrorCount++;
            if (reportedOtherErrors.Add((where, e.GetType())))
            {
                string line = $"error in {where}: {e.GetType().Name}: {e.Message}";
                if (componentErrors.Count < 100) componentErrors.Add(line);
                if (!Options.RethrowComponentErrors) LogFailure(e, line);
            }
        }
        if (Options.RethrowComponentErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    // A failure is an error of the game's category (its stack shown only at debug level).
    private void LogFailure(Exception e, string line)
    {
        if (Options.Log != null) Options.Log(line);
        else gameLog.LogError(e, "{Line}", line);
    }

    private readonly HashSet<(string, Type)> reportedOtherErrors = new();

    /// <summary>Makes this context current on the calling thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? previous;
        internal Scope(EngineContext? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudioDevice? AudioDevice { get; init; }
    public IDeviceClock? Clock { get; init; }
    public DeviceServices? Device { get; init; }
    /// <summary>Plain log lines (tests); when null the lines go to <see cref="Loggers"/>.</summary>
    public Action<string>? Log { get; init; }
    /// <summary>The loggers of the subsystems; null logs nothing.</summary>
    public ILoggerFactory? Loggers { get; init; }
    /// <summary>Most fixed physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;
    /// <summary>The run starts with the sound off, without that choice being stored (<c>--mute</c>).</summary>
    public bool StartMuted { get; init; }
    /// <summary>Rethrow exceptions from component hooks (tests) instead of logging them (players).</summary>
    public bool RethrowComponentErrors { get; init; } = true;
}

/// <summary>The virtual or real screen size in pixels. Screen points have their origin at the bottom left, y up.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Screen sleep timeout asked for by the game: -1 keeps the screen on, -2 the system's setting. The host reads it.</summary>
    public int SleepTimeout { get; set; } = -2;
}

/// <summary>Screen facade for game code.</summary>
public static class Screen
{
    public static int width => EngineContext.Current.Screen.Width;
    public static int height => EngineContext.Current.Screen.Height;
    /// <summary>Screen sleep timeout: -1 keeps the screen on. Recorded for the host.</summary>
    public static int sleepTimeout
    {
        get => EngineContext.Current.Screen.SleepTimeout;
        set => EngineContext.Current.Screen.SleepTimeout = value;
    }
}
