/*
 * Turns the collected list of UI graphics into immediate raylib draw calls, so Draw has to run
 * inside an open raylib drawing pass, after whatever the UI should cover. For each graphic, Draw
 * works out a pixel rectangle and a final colour, then hands both to DrawImage or DrawText; list
 * order decides what ends up on top. Images go out as a flat, fitted, filled, nine-sliced or
 * turned quad. Text goes through a layout cached per Text object and rebuilt only when its inputs
 * change. Layouts move between that cache and a spare stack, with a periodic sweep returning those
 * of destroyed texts.
 */
using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using EColor = Vorn.Engine.Rendering.Color;
using EImage = Vorn.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// Draws every canvas over the scene, in the event system's drawing order. Canvas units become
/// pixels through the canvas scale factor, and y flips (canvas origin bottom left, screen top left).
/// Colours are the graphic's colour times its button-state tint, with the canvas-group opacity.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private readonly FontSet fonts;
    private readonly List<Graphic> drawList = new();
    // Sized up front, with layouts to hand out (room for a few lines of speech each), so a text
    // seen for the first time in the middle of play (a panel opening, a line typing out)
    // allocates nothing while drawing.
    private readonly Dictionary<Text, TextLayout> layouts = new(256, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// DrawText pops from here and ForgetDestroyedTexts pushes back, keeping any buffers that have
    /// grown. Once it is empty, DrawText allocates a new layout.
    /// </summary>
    private readonly Stack<TextLayout> spareLayouts = new(Enumerable.Range(0, 128).Select(_ => new TextLayout { Codepoints = new int[256], Lines = new TextLine[8] }));
    private readonly List<Text> staleScratch = new();
    /// <summary>
    /// Counts Draw calls, only to time the sweep for destroyed texts.
    /// </summary>
    private int frame;

    public UiRenderer(GpuResources gpu, FontSet fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    /// <summary>
    /// Restarts at zero in each Draw. It counts graphics handed to DrawImage or DrawText, even if
    /// those return without drawing, as for an empty string.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    public void Draw(EngineContext ctx, int screenHeight)
    {
        EventSystem.CollectDrawList(ctx, drawList);
        GraphicsDrawn = 0;
        Canvas? lastCanvas = null;
        float scale = 1f;
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            var canvas = EventSystem.CanvasOf(g);
            if (canvas == null) continue;
            // The scale is read again only when the canvas differs from the previous graphic's, so
            // graphics of different canvases may alternate in the list.
            if (canvas != lastCanvas)
            {
                lastCanvas = canvas;
                scale = canvas.ScaleFactor;
            }
            var tint = g.color * g.StateTint;
            float alpha = tint.a * g.GroupAlpha;
            // Just above this limit the alpha byte is already 1 (0.002 * 255 + 0.5 is about 1.01),
            // so what is skipped would be practically invisible.
            if (alpha <= 0.002f) continue;
            var rt = g.rectTransform;
            var r = rt.DrawnRect;
            if (r.width <= 0f || r.height <= 0f) continue;
            // The rectangle's top edge, r.y + r.height, becomes the screen y. With a screen height
            // of 1080, scale 2, y 10 and height 20, the top is 1080 - 60 = 1020 and the height 40,
            // leaving 20 pixels below it.
            var dst = new Rectangle(r.x * scale, screenHeight - (r.y + r.height) * scale, r.width * scale, r.height * scale);
            var colour = ToRaylib(tint, alpha);
            if (g is EImage img) DrawImage(img, dst, colour, scale);
            else if (g is Text text)
            {
                var plain = rt.rect;
                // Text follows the drawn rectangle's height relative to the plain one: font size
                // 20 at scale 2, drawn 30 high instead of 40, gives 30 pixels. A plain height of
                // zero would divide by zero, so it counts as unscaled.
                float shrink = plain.height > 0f ? r.height / plain.height : 1f;
                DrawText(text, dst, colour, text.fontSize * scale * shrink);
            }
            else continue;
            GraphicsDrawn++;
        }
        if (++frame % 300 == 0) ForgetDestroyedTexts();
    }

    /// <summary>
    /// Takes the opacity from alpha and ignores c.a, since the caller has already multiplied that
    /// in. Channels round to the nearest byte and clamp, so 0.5 gives 128 and anything above 1
    /// gives 255.
    /// </summary>
    public static RColor ToRaylib(EColor c, float alpha)
    {
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(alpha));
    }

    private void DrawImage(EImage img, Rectangle dst, RColor colour, float scale)
    {
        var sprite = img.sprite;
        // Rotation is tested first, so a turned image skips the aspect fit, the fill and the
        // slicing below.
        if (TurnedOnScreen(img, out float turn))
        {
            DrawTurned(img, sprite, dst, colour, turn);
            return;
        }
        if (sprite == null)
        {
            if (img.type == ImageType.Filled) dst.Width *= Math.Clamp(img.fillAmount, 0f, 1f);
            if (dst.Width > 0f) Raylib.DrawRectangleRec(dst, colour);
            return;
        }
        var tex = gpu.UiTexture(sprite);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // The smaller ratio fits the whole texture inside: 100 by 50 in a 200 by 200 box gives
            // s = 2, so 200 by 100, centred with 50 pixels free above and below.
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            float w = tex.Width * s, h = tex.Height * s;
            dst = new Rectangle(dst.X + (dst.Width - w) * 0.5f, dst.Y + (dst.Height - h) * 0.5f, w, h);
        }
        switch (img.type)
        {
            case ImageType.Filled:
                {
                    float f = Math.Clamp(img.fillAmount, 0f, 1f);
                    if (f <= 0f) return;
                    // Source and target are cut by the same fraction, so the picture is revealed
                    // from the left rather than squeezed.
                    src.Width *= f;
                    dst.Width *= f;
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, colour);
                    break;
                }
            case ImageType.Sliced:
                NineSlice(tex, dst, img.sliceBorder, img.sliceBorder * scale, colour);
                break;
            default:
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, colour);
                break;
        }
    }

    /// <summary>Whether the image is turned about the screen's normal, and by how many degrees counter-clockwise.</summary>
    private static bool TurnedOnScreen(EImage img, out float degrees)
    {
        degrees = 0f;
        var q = img.transform.rotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return false;
        // The angle is that of the rotated x axis as seen in the screen plane; a turn about x
        // alone leaves that axis in place and counts as not turned.
        var right = Vector3.Transform(Vector3.UnitX, q);
        degrees = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        return MathF.Abs(degrees) > 0.01f;
    }

    /// <summary>A turned image: plain (no slicing), turned about its pivot.</summary>
    private void DrawTurned(EImage img, Vorn.Engine.Rendering.Texture? sprite, Rectangle dst, RColor colour, float ccwDegrees)
    {
        var pivot = img.rectTransform.pivot;
        // The pivot's y runs up from the bottom, while raylib measures the origin from the top
        // left. Raylib puts the origin point at the rectangle's position, so adding it to dst
        // keeps the image in place at angle zero.
        var origin = new Vector2(dst.Width * pivot.X, dst.Height * (1f - pivot.Y));
        var at = new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height);
        // Screen y runs down, so raylib turns clockwise for a positive angle.
        if (sprite == null)
        {
            Raylib.DrawRectanglePro(at, origin, -ccwDegrees, colour);
            return;
        }
        var tex = gpu.UiTexture(sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), at, origin, -ccwDegrees, colour);
    }

    /// <summary>Corners keep their size, edges stretch one way, the middle both ways.</summary>
    private static void NineSlice(Texture2D tex, Rectangle dst, float borderTexels, float borderPixels, RColor colour)
    {
        // Each border is capped at half the shorter side so opposite corners can't overlap. A 16
        // pixel border on a target 20 high becomes 10, leaving a middle row of no height, which
        // Part skips.
        float bs = MathF.Max(0f, MathF.Min(borderTexels, MathF.Min(tex.Width, tex.Height) * 0.5f));
        float bd = MathF.Max(0f, MathF.Min(borderPixels, MathF.Min(dst.Width, dst.Height) * 0.5f));
        float tw = tex.Width, th = tex.Height;
        float x0 = dst.X, x1 = dst.X + bd, x2 = dst.X + dst.Width - bd, x3 = dst.X + dst.Width;
        float y0 = dst.Y, y1 = dst.Y + bd, y2 = dst.Y + dst.Height - bd, y3 = dst.Y + dst.Height;
        float u1 = bs, u2 = tw - bs, v1 = bs, v2 = th - bs;
        Part(0, 0, u1, v1, x0, y0, x1, y1);
        Part(u1, 0, u2, v1, x1, y0, x2, y1);
        Part(u2, 0, tw, v1, x2, y0, x3, y1);
        Part(0, v1, u1, v2, x0, y1, x1, y2);
        Part(u1, v1, u2, v2, x1, y1, x2, y2);
        Part(u2, v1, tw, v2, x2, y1, x3, y2);
        Part(0, v2, u1, th, x0, y2, x1, y3);
        Part(u1, v2, u2, th, x1, y2, x2, y3);
        Part(u2, v2, tw, th, x2, y2, x3, y3);

        void Part(float su0, float sv0, float su1, float sv1, float dx0, float dy0, float dx1, float dy1)
        {
            if (dx1 - dx0 <= 0.01f || dy1 - dy0 <= 0.01f || su1 - su0 <= 0f || sv1 - sv0 <= 0f) return;
            Raylib.DrawTexturePro(tex, new Rectangle(su0, sv0, su1 - su0, sv1 - sv0), new Rectangle(dx0, dy0, dx1 - dx0, dy1 - dy0), Vector2.Zero, 0f, colour);
        }
    }

    private void DrawText(Text text, Rectangle dst, RColor colour, float pixels)
    {
        var s = text.text;
        if (string.IsNullOrEmpty(s) || pixels < 1f) return;
        var font = fonts.Get(text.bold, pixels);
        float wrapWidth = text.wrap ? dst.Width : 0f;
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = spareLayouts.TryPop(out var spare) ? spare : new TextLayout();
            layouts[text] = layout;
        }
        // Size and wrap width are part of the match, so a text whose rectangle is being scaled is
        // laid out again whenever either changes.
        if (!layout.Matches(s, pixels, wrapWidth, text.bold))
            layout.Build(s, fonts.MetricsFor(font, pixels, 0f), pixels, wrapWidth, text.bold);

        float lineHeight = pixels * 1.18f;
        // The last line counts its font size without the extra spacing: three lines at 20 pixels
        // take 20 + 2 * 23.6 = 67.2.
        float blockHeight = pixels + (layout.LineCount - 1) * lineHeight;
        float top = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => dst.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => dst.Y + dst.Height - blockHeight,
            _ => dst.Y + (dst.Height - blockHeight) * 0.5f,
        };
        // Relies on TextAnchor listing left, centre and right in that order within each row: 0 is
        // left, 1 centre, 2 right.
        int column = (int)text.alignment % 3;
        float shadowOffset = MathF.Max(1f, MathF.Round(pixels / 18f));
        var shadowColour = new RColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 0.6f));
        // Raylib reads the codepoints through a raw pointer, so the array is pinned for the loop.
        // Build may replace the array and therefore has to come before this.
        fixed (int* cps = layout.Codepoints)
        {
            for (int l = 0; l < layout.LineCount; l++)
            {
                ref var line = ref layout.Lines[l];
                if (line.Count == 0) continue;
                float x = column switch
                {
                    0 => dst.X,
                    2 => dst.X + dst.Width - line.Width,
                    _ => dst.X + (dst.Width - line.Width) * 0.5f,
                };
                var pos = new Vector2(MathF.Round(x), MathF.Round(top + l * lineHeight));
                // The shadow goes first so the text's own glyphs cover it.
                if (text.shadow)
                    Raylib.DrawTextCodepoints(font, cps + line.Start, line.Count, pos + new Vector2(shadowOffset, shadowOffset), pixels, 0f, shadowColour);
                Raylib.DrawTextCodepoints(font, cps + line.Start, line.Count, pos, pixels, 0f, colour);
            }
        }
    }

    private void ForgetDestroyedTexts()
    {
        staleScratch.Clear();
        foreach (var kv in layouts)
            if (kv.Key.IsDestroyed) staleScratch.Add(kv.Key);
        foreach (var t in staleScratch)
            if (layouts.Remove(t, out var layout))
            {
                // A null source matches no text, which forces a Build for the next owner, and it
                // lets go of the old string.
                layout.Source = null;
                spareLayouts.Push(layout);
            }
    }

    /// <summary>
    /// Only the cached layouts are dropped; gpu and fonts came in through the constructor and are
    /// not disposed here.
    /// </summary>
    public void Dispose() => layouts.Clear();
}
