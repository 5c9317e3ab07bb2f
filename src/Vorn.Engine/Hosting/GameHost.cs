using Vorn.Engine.Core;

namespace Vorn.Engine.Hosting;

/// <summary>
/// The frame loop of one game. Each <see cref="Frame"/> runs, in this order:
/// 1 input (touches and keys become UI events), then the callbacks of the outside services
/// queued since the last frame (<see cref="Services.GameThreadQueue"/>), oldest first; 2 fixed physics steps of 0.02 s of scaled time (physics-step hooks, simulation,
/// trigger events); 3 first-frame hooks, then frame hooks; 4 sequences waiting for a frame or
/// seconds, timed calls, delayed destroys; 5 animation; 6 after-update hooks; 7 render; 8
/// sequences waiting for the end of the frame; 9 removal of destroyed objects and scene replacement.
/// Before all of it the host asks whether the running scene's world is held this frame
/// (<see cref="SceneLoader.HoldWorld"/>): then no game time passes, no physics step runs, and of
/// that scene only the components that act for the player get their hooks; its real-time waits
/// and its sounds wait with it. The kept objects (the overlay and its cards) run as always, on
/// real time, and a pending scene load still goes on.
/// </summary>
public class GameHost
{
    private readonly Action<Exception> serviceCallbackFailed;

    public GameHost(EngineContext context)
    {
        Context = context;
        serviceCallbackFailed = e => context.ReportError(e, "a service callback");
    }

    public EngineContext Context { get; }

    /// <summary>Called at step 7 with the context current; the desktop draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Called right after input sampling (step 1): the UI turns touches into button events.</summary>
    public Action? AfterInput { get; set; }

    /// <summary>Called at step 5 to advance animation players.</summary>
    public Action? Animate { get; set; }

    public void Frame(double unscaledDelta)
    {
        var ctx = Context;
        using var scope = ctx.Enter();
        var time = ctx.Time;
        var scenes = ctx.Scenes;

        var active = scenes.ActiveScene;
        var persistent = scenes.PersistentScene;
        bool held = scenes.HoldWorld is { } hold && hold(active);
        active.IsHeld = held;

        time.FrameCount++;
        double scaledDelta = held ? 0.0 : unscaledDelta * time.TimeScale;
        time.UnscaledDeltaTime = (float)unscaledDelta;
        time.UnscaledTime += unscaledDelta;
        time.DeltaTime = (float)scaledDelta;
        time.GameTime += scaledDelta;

        // 1. input
        ctx.Input.Sample();
        ctx.UI.Process(ctx);
        AfterInput?.Invoke();

        // 1b. callbacks of the outside services: the one point of the frame where they run
        ctx.Services.AfterInput();
        ctx.Services.Queue.Deliver(serviceCallbackFailed);

        // 2. physics
        time.FixedAccumulator += scaledDelta;
        int steps = 0;
        while (TimeState.Reached(time.FixedAccumulator, TimeState.FixedStep))
        {
            if (steps >= ctx.Options.MaxFixedStepsPerFrame)
            {
                time.FixedAccumulator = 0;
                break;
            }
            time.FixedAccumulator -= TimeState.FixedStep;
            time.FixedTime += TimeState.FixedStep;
            time.InFixedStep = true;
            try
            {
                persistent.RunFixedUpdates();
                active.RunFixedUpdates();
                persistent.Scheduler.RunFixedStep();
                active.Scheduler.RunFixedStep();
                active.Physics.Step(TimeState.FixedDelta);
            }
            finally
            {
                time.InFixedStep = false;
            }
            steps++;
        }
        if (time.FixedTime > time.GameTime + TimeState.FixedStep) time.FixedTime = time.GameTime;

        // 3. first-frame hooks, then frame hooks
        persistent.RunStarts();
        active.RunStarts();
        persistent.RunUpdates();
        active.RunUpdates();

        // 4. sequences, timed calls, delayed destroys
        persistent.Scheduler.RunFrame();
        if (held) active.Scheduler.PostponeRealTime(unscaledDelta);
        else active.Scheduler.RunFrame();

        // 5. animation
        Animate?.Invoke();
        if (!held) active.RunAnimation(time.DeltaTime);
        persistent.RunAnimation(time.DeltaTime);

        // 6. after-update hooks
        persistent.RunLateUpdates();
        active.RunLateUpdates();

        // 7. render
        ctx.Audio.Update(held ? active : null);
        Render?.Invoke();

        // 8. end of frame
        persistent.Scheduler.RunEndOfFrame();
        if (!held) active.Scheduler.RunEndOfFrame();

        // 9. removals and scene replacement
        persistent.RemoveDestroyed();
        active.RemoveDestroyed();
        scenes.EndOfFrame();
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void ApplicationPause(bool paused)
    {
        using var scope = Context.Enter();
        Context.Scenes.ApplicationPause(paused);
    }

    /// <summary>Loads the first scene (sync) and runs the frame that makes it live.</summary>
    public void Boot(int buildIndex)
    {
        using (Context.Enter()) Context.Scenes.LoadScene(buildIndex);
        Frame(0f);
    }

    public void Boot(string sceneName)
    {
        using (Context.Enter()) Context.Scenes.LoadScene(sceneName);
        Frame(0f);
    }
}

/// <summary>
/// A game without a window: a fixed frame time on a manual clock, the null audio device and no
/// renderer. Tests and the headless command line drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(EngineContext context, double frameTime = 1.0 / 60.0) : base(context) => FrameTime = frameTime;

    /// <summary>Unscaled seconds per frame (1/60 unless given).</summary>
    public double FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(FrameTime);
    }

    /// <summary>Runs frames until the given unscaled seconds have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds or the frame limit is hit; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            using (Context.Enter())
                if (condition()) return true;
            Frame(FrameTime);
        }
        using (Context.Enter()) return condition();
    }
}

/// <summary>
/// Keeps a player's frame loop alive: component faults are already caught inside the frame, and
/// anything else that escapes one (a renderer reading a broken object, say) is logged once and
/// the next frame runs. Only a game whose every frame fails for <see cref="GiveUpAfter"/> frames
/// in a row is given up.
/// </summary>
public sealed class FrameGuard
{
    private readonly GameHost host;
    private int failingInARow;
    private readonly HashSet<string> logged = new();

    public FrameGuard(GameHost host) => this.host = host;

    public const int GiveUpAfter = 600;

    /// <summary>Frames that ended early so far.</summary>
    public int FailedFrames { get; private set; }

    /// <summary>Runs one frame; false when the game has failed every frame for too long to go on.</summary>
    public bool Frame(double unscaledDelta)
    {
        if (host.Context.Options.RethrowComponentErrors)
        {
            host.Frame(unscaledDelta);
            return true;
        }
        try
        {
            host.Frame(unscaledDelta);
            failingInARow = 0;
            return true;
        }
        catch (Exception e)
        {
            FailedFrames++;
            string line = $"error: a frame ended early: {e.GetType().Name}: {e.Message}";
            if (logged.Count < 100 && logged.Add(line)) host.Context.Log(line + Environment.NewLine + e.StackTrace);
            return ++failingInARow < GiveUpAfter;
        }
    }
}
