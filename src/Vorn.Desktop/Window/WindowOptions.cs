namespace Vorn.Desktop;

/// <summary>How the desktop window runs a game.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>A PNG of the whole window (UI included) written after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>No sound: the audio device is not even opened.</summary>
    public bool Mute { get; init; }
    /// <summary>An invisible window (tests).</summary>
    public bool Hidden { get; init; }
    public string Title { get; init; } = "Vorn";
    /// <summary>Checked after each frame; true ends the run (for example when the bot reached the finish).</summary>
    public Func<bool>? StopWhen { get; init; }
    /// <summary>
    /// Advance the game by this many seconds per frame instead of the measured frame time, so a
    /// run gives the same frames every time (screenshots of a chosen moment).
    /// </summary>
    public float? FixedDelta { get; init; }
    /// <summary>Called once the first frame is on the screen.</summary>
    public Action? OnFirstFrame { get; init; }
    /// <summary>Frame cap and vsync off: draw as fast as possible (benchmarks).</summary>
    public bool Unthrottled { get; init; }
    /// <summary>Start with the frame-time graph shown (F3 switches it).</summary>
    public bool ShowFrameGraph { get; init; }
    /// <summary>Draw every static renderer on its own instead of through the merged meshes (to compare the two pictures).</summary>
    internal bool KeepStaticSeparate { get; init; }
    /// <summary>The far ground drawn with the detailed ground programs (the far-ground picture test).</summary>
    internal bool KeepFarGroundDetailed { get; init; }
    /// <summary>Shade the sky over the whole picture every frame (the sky's picture test).</summary>
    internal bool KeepFullSky { get; init; }
    /// <summary>The ground's fog and detail fade worked out per pixel (the ground ramps' picture test).</summary>
    internal bool PixelRamps { get; init; }
    /// <summary>Meshes never swapped for their low-detail twins (the low-detail picture test).</summary>
    internal bool KeepFullMeshes { get; init; }
    /// <summary>Pad presses played by frame on top of the real devices (<c>--pad-script</c>).</summary>
    public Input.ScriptedPad? Pad { get; init; }
    /// <summary>Called with the counts of the last frame drawn, when the run ends.</summary>
    internal Action<Rendering.RenderStats>? OnLastStats { get; init; }
}
