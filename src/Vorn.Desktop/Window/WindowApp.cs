using Microsoft.Extensions.Logging;
using Raylib_cs;
using Vorn.Desktop.Audio;
using Vorn.Desktop.Input;
using Vorn.Desktop.Rendering;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;

namespace Vorn.Desktop;

/// <summary>
/// Runs a booted game in a desktop window: raylib's window and GL context, the renderer on the
/// host's render step, the mouse and keyboard as the input source and raylib's audio device.
/// </summary>
public static class WindowApp
{
    /// <summary>
    /// Opens the window and runs frames until the window closes, the game asks to quit, the frame
    /// count is reached or <see cref="WindowOptions.StopWhen"/> says so. Returns the exit code
    /// (0, or 2 when there is no display). The host should already be booted into its first scene.
    /// </summary>
    public static int Run(GameHost host, WindowOptions options)
    {
        if (!DisplayCheck.HasDisplay(out string? problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var ctx = host.Context;
        NativeLogs.Install(ctx.Loggers);
        using var window = DesktopWindow.Open(options);
        var audio = ctx.Audio;
        var previousDevice = audio.Device;
        var previousSource = ctx.Input.Source;
        var previousRender = host.Render;
        RaylibAudioDevice? device = null;
        FramePresenter? presenter = null;
        try
        {
            if (options.Mute) audio.MasterVolume = 0f;
            else
            {
                // The device logs its own one line when there is no sound card; raylib's warning about it is noise then.
                using (NativeLogs.Quiet()) device = RaylibAudioDevice.Open(ctx.LinesFor(LogCategories.Audio, LogLevel.Warning));
                audio.Device = device;
            }
            GlfwMouseQueue.Install(ctx.Log);
            ctx.Input.Source = new DesktopInput(ctx.UI, ctx.LinesFor(LogCategories.Device, LogLevel.Information)) { Scripted = options.Pad };
            presenter = new FramePresenter(ctx, ctx.LinesFor(LogCategories.Render, LogLevel.Warning));
            presenter.Scene.MergeStatic = !options.KeepStaticSeparate;
            presenter.Scene.KeepFarGroundDetailed = options.KeepFarGroundDetailed;
            presenter.Scene.KeepFullSky = options.KeepFullSky;
            presenter.Scene.PixelRamps = options.PixelRamps;
            presenter.Scene.KeepFullMeshes = options.KeepFullMeshes;
            var pacer = new FramePacer(ctx.Options.MaxFixedStepsPerFrame);
            presenter.Pacer = pacer;
            presenter.Graph.Visible = options.ShowFrameGraph;
            host.Render = presenter.Render;
            int frames = 0;
            var guard = new FrameGuard(host);
            while (!Raylib.WindowShouldClose())
            {
                if (options.Frames is int n && frames >= n) break;
                window.SyncScreen(ctx.Screen);
                window.ApplyFrameRate(ctx.Time.TargetFrameRate);
                if (options.ScreenshotPath != null && options.Frames is int last && frames == last - 1)
                    presenter.CapturePath = options.ScreenshotPath;
                // F3: the frame-time graph
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) presenter.Graph.Visible = !presenter.Graph.Visible;
                float measured = Raylib.GetFrameTime();
                float paced = pacer.Next(measured);
                float dt = options.FixedDelta ?? paced;
                if (!guard.Frame(dt))
                {
                    Console.Error.WriteLine($"vorn: every frame failed for {FrameGuard.GiveUpAfter} frames; giving up (see the log)");
                    return 1;
                }
                frames++;
                if (frames == 1) options.OnFirstFrame?.Invoke();
                if (ctx.Device.QuitRequested) break;
                if (options.StopWhen != null && options.StopWhen()) break;
            }
            if (options.ScreenshotPath != null && !presenter.Captured)
            {
                // The run ended some other way: draw the final state once more for the picture.
                presenter.CapturePath = options.ScreenshotPath;
                using (ctx.Enter()) presenter.Render();
            }
            options.OnLastStats?.Invoke(presenter.Scene.Stats);
            return 0;
        }
        finally
        {
            GlfwMouseQueue.Reset();
            host.Render = previousRender;
            ctx.Input.Source = previousSource;
            audio.StopEverythingOnDevice();
            audio.Device = previousDevice;
            device?.Dispose();
            presenter?.Dispose();
        }
    }

    private static void StopEverythingOnDevice(this AudioSystem audio)
    {
        var voices = audio.Voices;
        for (int i = voices.Count - 1; i >= 0; i--) audio.Device.Stop(voices[i]);
    }
}

/// <summary>The raylib window: flags, size, frame rate; closes on dispose.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private int appliedFps = int.MinValue;
    private readonly bool unthrottled;

    private DesktopWindow(bool unthrottled) => this.unthrottled = unthrottled;

    public static DesktopWindow Open(WindowOptions o)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!o.Unthrottled) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        if (!NativeLogs.Installed) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepLargeBlocks();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), o.Title);
        Raylib.SetWindowMinSize(320, 240);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new DesktopWindow(o.Unthrottled);
        w.ApplyFrameRate(-1);
        return w;
    }

    /// <summary>Keeps the engine's screen size equal to the window's.</summary>
    public void SyncScreen(Engine.Core.ScreenInfo screen)
    {
        screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>The game's target frame rate (-1 asks for the default, 60).</summary>
    public void ApplyFrameRate(int target)
    {
        int fps = unthrottled ? 0 : target <= 0 ? 60 : target;
        if (fps == appliedFps) return;
        appliedFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void Dispose() => Raylib.CloseWindow();
}
