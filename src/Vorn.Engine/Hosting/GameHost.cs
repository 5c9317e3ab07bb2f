using Vorn.Engine.Core;

namespace Vorn.Engine.Hosting;

/// <summary>
/// The frame loop of one game. Each <see cref="Frame"/> runs, in this order:
/// 1 input (touches and keys become UI events), then the callbacks of the outside services
/// queued since the last frame (<see cref="Services.GameThreadQueue"/>), oldest first; 2 fixed physics steps of 0.02 s of scaled time (physics-step hooks, simulation,
/// trigger events); 3 first-frame hooks, then frame hooks; 4 sequences waiting for a frame or
/// seconds, timed calls, delayed destroys; 5 animation; 6 after-update hooks; 7 render; 8
/// sequences waiting for the end of the frame; 9 removal of destroyed objects and scene replacement.
/// </summary>
public class GameHost
{
    public GameHost(EngineContext context) => Context = context;

    public EngineContext Context { get; }

    /// <summary>Called at step 7 with the context current; the desktop draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Called right after input sampling (step 1): the UI turns touches into button events.</summary>
    public Action? AfterInput { get; set; }

    /// <summary>Called at step 5 to advance animation players.</summary>
    public Action? Animate { get; set; }

    public void Frame(float unscaledDelta)
    {
        var ctx = Context;
        using var scope = ctx.Enter();
        var time = ctx.Time;
        var scenes = ctx.Scenes;

        time.FrameCount++;
        time.UnscaledDeltaTime = unscaledDelta;
        time.UnscaledTime += unscaledDelta;
        time.DeltaTime = unscaledDelta * time.TimeScale;
        time.GameTime += time.DeltaTime;

        // 1. input
        ctx.Input.Sample();
        ctx.UI.Process(ctx);
        AfterInput?.Invoke();

        // 1b. callbacks of the outside services: the one point of the frame where they run
        ctx.Services.Queue.Deliver(e => ctx.ReportError(e, "a service callback"));

        var active = scenes.ActiveScene;
        var persistent = scenes.PersistentScene;

        // 2. physics
        time.FixedAccumulator += time.DeltaTime;
        int steps = 0;
        while (time.FixedAccumulator >= TimeState.FixedDelta - 1e-6f)
        {
            if (steps >= ctx.Options.MaxFixedStepsPerFrame)
            {
                time.FixedAccumulator = 0f;
                break;
            }
            time.FixedAccumulator -= TimeState.FixedDelta;
            time.FixedTime += TimeState.FixedDelta;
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
        if (time.FixedTime > time.GameTime + TimeState.FixedDelta) time.FixedTime = time.GameTime;

        // 3. first-frame hooks, then frame hooks
        persistent.RunStarts();
        active.RunStarts();
        persistent.RunUpdates();
        active.RunUpdates();

        // 4. sequences, timed calls, delayed destroys
        persistent.Scheduler.RunFrame();
        active.Scheduler.RunFrame();

        // 5. animation
        Animate?.Invoke();
        active.RunAnimation(time.DeltaTime);
        persistent.RunAnimation(time.DeltaTime);

        // 6. after-update hooks
        persistent.RunLateUpdates();
        active.RunLateUpdates();

        // 7. render
        ctx.Audio.Update();
        Render?.Invoke();

        // 8. end of frame
        persistent.Scheduler.RunEndOfFrame();
        active.Scheduler.RunEndOfFrame();

        // 9. removals and scene replacement
        persistent.RemoveDestroyed();
        active.RemoveDestroyed();
        scenes.EndOfFrame();
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void ApplicationPause(bool paused)
    {
        using var scope = Context.Enter();
        Context.Scenes.PersistentScene.RunAppPause(paused);
        Context.Scenes.ActiveScene.RunAppPause(paused);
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
    public HeadlessHost(EngineContext context, float frameTime = 1f / 60f) : base(context) => FrameTime = frameTime;

    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(FrameTime);
    }

    /// <summary>Runs frames until the given unscaled seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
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
