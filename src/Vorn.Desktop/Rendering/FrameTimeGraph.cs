using System.Numerics;
using Raylib_cs;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// The frame-time graph (a debug overlay, switched on and off with F3): one bar per frame of the
/// last five seconds, its height the frame's length, green within 60 frames a second, amber
/// within 30, red beyond; lines mark 16.7 ms and 33.3 ms. Drawn over the UI at full resolution.
/// </summary>
internal sealed class FrameTimeGraph
{
    private const int Frames = 300;
    private const float Width = 420f, Height = 120f, Margin = 12f;
    /// <summary>The bar height of the top of the graph: 50 ms.</summary>
    private const float Top = 0.050f;

    private readonly FontSet fonts;
    private string? caption;
    private int captionKey;

    public FrameTimeGraph(FontSet fonts) => this.fonts = fonts;

    public bool Visible { get; set; }

    public void Draw(FramePacer pacer, int screenWidth, int screenHeight, float renderScale)
    {
        if (!Visible) return;
        // top left, under the lives and the health bar, clear of the buttons
        float x0 = Margin, y0 = MathF.Min(160f, MathF.Max(30f, screenHeight - Margin - Height));
        Raylib.DrawRectangle((int)x0 - 6, (int)y0 - 30, (int)Width + 12, (int)Height + 36, new Color(0, 0, 0, 170));
        float barW = Width / Frames;
        int n = Math.Min(Frames, pacer.Count);
        for (int i = 0; i < n; i++)
        {
            float t = pacer.Ago(i);
            float h = MathF.Min(1f, t / Top) * Height;
            var c = t <= 1f / 58f ? new Color(90, 220, 110, 230) : t <= 1f / 29f ? new Color(240, 190, 60, 230) : new Color(240, 80, 70, 240);
            float x = x0 + Width - (i + 1) * barW;
            Raylib.DrawRectangleRec(new Rectangle(x, y0 + Height - h, MathF.Max(1f, barW), h), c);
        }
        Line(1f / 60f);
        Line(1f / 30f);
        var (mean, max) = pacer.Summary(60);
        float fps = mean > 0f ? 1f / mean : 0f;
        string text = Caption((int)(fps * 10), (int)(mean * 10000), (int)(max * 10000), (int)(renderScale * 100));
        var font = fonts.Get(true, 18f);
        Raylib.DrawTextEx(font, text, new Vector2(x0, y0 - 24), 18f, 0f, Color.White);

        void Line(float seconds)
        {
            float y = y0 + Height - seconds / Top * Height;
            Raylib.DrawRectangleRec(new Rectangle(x0, y, Width, 1f), new Color(255, 255, 255, 150));
        }
    }

    /// <summary>The caption, made again only when one of its figures changed (the overlay allocates nothing from frame to frame otherwise).</summary>
    private string Caption(int fpsTenths, int meanTenthMs, int maxTenthMs, int scalePercent)
    {
        int key = HashCode.Combine(fpsTenths, meanTenthMs, maxTenthMs, scalePercent);
        if (caption != null && captionKey == key) return caption;
        captionKey = key;
        return caption = $"{fpsTenths / 10f:0.0} fps  mean {meanTenthMs / 10f:0.0} ms  max {maxTenthMs / 10f:0.0} ms  3D {scalePercent}%";
    }
}
