using System.Diagnostics;
using Raylib_cs;
using Vorn.Engine.Core;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// Draws one frame of a game into the open window: the 3D scene (through the filters when any
/// is on), then the UI, then an optional screenshot, all between BeginDrawing and EndDrawing.
/// </summary>
internal sealed class FramePresenter : IDisposable
{
    private readonly EngineContext ctx;

    public FramePresenter(EngineContext ctx, Action<string>? log = null)
    {
        this.ctx = ctx;
        Gpu = new GpuResources();
        Fonts = new FontSet(log);
        Scene = new SceneRenderer(Gpu);
        Post = new PostEffects();
        Ui = new UiRenderer(Gpu, Fonts);
        Graph = new FrameTimeGraph(Fonts);
    }

    public GpuResources Gpu { get; }
    public FontSet Fonts { get; }
    public SceneRenderer Scene { get; }
    public PostEffects Post { get; }
    public UiRenderer Ui { get; }
    /// <summary>The frame-time graph overlay (off until shown).</summary>
    public FrameTimeGraph Graph { get; }
    /// <summary>Where the graph reads the frame times from (the window loop's pacer).</summary>
    public FramePacer? Pacer { get; set; }

    /// <summary>Where to write a PNG of the next frame drawn (then cleared).</summary>
    public string? CapturePath { get; set; }
    public bool Captured { get; private set; }
    /// <summary>Managed bytes the last frame's drawing allocated on this thread.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    /// <summary>The frame: call with the context current (the host's render step does that).</summary>
    public void Render()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (sw, sh) = ScaledSize(w, h, ctx.Quality.Preset.RenderScale);
        Raylib.BeginDrawing();
        Scene.Prepare(ctx, sw, sh, h > 0 ? (float)w / h : 0f);
        long t1 = Stopwatch.GetTimestamp();
        var filters = Scene.Filters;
        // The 3D picture goes through the one post pass when it is filtered or drawn smaller
        // than the window; the UI is drawn afterwards straight into the window, at full size.
        bool post = Scene.HasCamera && (filters.Any || sw != w || sh != h);
        if (post) Post.Begin(sw, sh);
        Scene.Draw();
        long t2 = Stopwatch.GetTimestamp();
        if (post) Post.End(filters, (float)ctx.Time.UnscaledTime, w, h);
        long t3 = Stopwatch.GetTimestamp();
        if ((Scene.Skip & FrameParts.Ui) == 0) Ui.Draw(ctx, h);
        long t4 = Stopwatch.GetTimestamp();
        if (Pacer != null) Graph.Draw(Pacer, w, h, (float)sw / Math.Max(1, w));
        if (CapturePath != null)
        {
            Screenshot.Save(CapturePath);
            CapturePath = null;
            Captured = true;
        }
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Raylib.EndDrawing();
        long t5 = Stopwatch.GetTimestamp();
        Phases = new FramePhases(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4);
    }

    /// <summary>Where the last frame's drawing went, in stopwatch ticks (the render bench prints them).</summary>
    public FramePhases Phases { get; private set; }

    /// <summary>The 3D picture's size at a render scale (at least one pixel; a scale near 1 is the window's size).</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        scale = Math.Clamp(scale, 0.25f, 1f);
        if (scale > 0.995f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    public void Dispose()
    {
        Ui.Dispose();
        Post.Dispose();
        Scene.Dispose();
        Fonts.Dispose();
        Gpu.Dispose();
    }
}

internal static class Screenshot
{
    /// <summary>Writes what has been drawn so far this frame (UI included) as a PNG; call before EndDrawing.</summary>
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) throw new IOException($"could not write the screenshot {full}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

/// <summary>Wall time of one frame's drawing by phase, in stopwatch ticks: preparing the scene (culling, lists), sending the 3D scene, the pass up to the window, the UI, and presenting (where software GL finishes its work).</summary>
internal readonly record struct FramePhases(long Prepare, long Scene, long Post, long Ui, long Present);
