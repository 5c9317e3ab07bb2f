using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Content;

/// <summary>The start and finish gates' banners: a bold word across a cloth with a dark border.</summary>
public static partial class Textures
{
    public const int BannerWidth = 512, BannerHeight = 64;

    /// <summary>
    /// Stroke letters in a box one unit tall (y down), each a set of polylines and its advance.
    /// Only the letters the gates spell are drawn.
    /// </summary>
    private static readonly Dictionary<char, (Vector2[][] Strokes, float Advance)> s_glyphs = new()
    {
        ['F'] = ([[new(0.55f, 0f), new(0f, 0f), new(0f, 1f)], [new(0f, 0.48f), new(0.45f, 0.48f)]], 0.62f),
        ['I'] = ([[new(0f, 0f), new(0f, 1f)]], 0.1f),
        ['N'] = ([[new(0f, 1f), new(0f, 0f), new(0.58f, 1f), new(0.58f, 0f)]], 0.66f),
        ['S'] = ([[new(0.56f, 0.14f), new(0.44f, 0.02f), new(0.14f, 0.02f), new(0.02f, 0.13f), new(0.02f, 0.34f), new(0.14f, 0.45f),
            new(0.44f, 0.54f), new(0.56f, 0.65f), new(0.56f, 0.87f), new(0.44f, 0.98f), new(0.13f, 0.98f), new(0f, 0.86f)]], 0.58f),
        ['H'] = ([[new(0f, 0f), new(0f, 1f)], [new(0.56f, 0f), new(0.56f, 1f)], [new(0f, 0.5f), new(0.56f, 0.5f)]], 0.64f),
        ['T'] = ([[new(0f, 0f), new(0.62f, 0f)], [new(0.31f, 0f), new(0.31f, 1f)]], 0.64f),
        ['A'] = ([[new(0f, 1f), new(0.31f, 0f), new(0.62f, 1f)], [new(0.11f, 0.66f), new(0.51f, 0.66f)]], 0.64f),
        ['R'] = ([[new(0f, 1f), new(0f, 0f), new(0.38f, 0f), new(0.52f, 0.07f), new(0.56f, 0.24f), new(0.52f, 0.41f), new(0.38f, 0.48f), new(0f, 0.48f)],
            [new(0.3f, 0.48f), new(0.6f, 1f)]], 0.62f),
    };

    internal static Texture StartBannerTexture() => Banner(nameof(StartBanner), "START", Rgb(0xD23C2A), Rgb(0xFFFFFF), checkered: false);

    internal static Texture FinishBannerTexture() => Banner(nameof(FinishBanner), "FINISH", Rgb(0xF4F4F0), Rgb(0x16161A), checkered: true);

    /// <summary>
    /// The word centred on a cloth of <paramref name="cloth"/>, letters 40 pixels tall with strokes
    /// 7 pixels wide and a soft edge; the finish banner has a chequered band at either end.
    /// </summary>
    private static Texture Banner(string name, string word, Vector3 cloth, Vector3 ink, bool checkered)
    {
        const float letterHeight = 40f, stroke = 3.6f, gap = 0.3f;
        float width = 0f;
        foreach (char ch in word) width += s_glyphs[ch].Advance + gap;
        width -= gap;
        var origin = new Vector2((BannerWidth - width * letterHeight) / 2f, (BannerHeight - letterHeight) / 2f);
        var strokes = new List<Vector2[]>();
        float pen = 0f;
        foreach (char ch in word)
        {
            var (glyph, advance) = s_glyphs[ch];
            foreach (var line in glyph) strokes.Add(line.Select(p => origin + (p + new Vector2(pen, 0f)) * letterHeight).ToArray());
            pen += advance + gap;
        }
        var dark = Rgb(0x202024);
        return Paint(name, BannerWidth, BannerHeight, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var c = cloth * (0.94f + 0.06f * Grain(x >> 1, y >> 1, 71));
            if (checkered && (x < 48 || x >= BannerWidth - 48) && (((x / 12) + (y / 12)) & 1) == 1) c = dark;
            float d = float.MaxValue;
            foreach (var line in strokes) d = MathF.Min(d, Sdf.Polyline(p, stroke, line));
            c = Vector3.Lerp(c, ink, 1f - Smooth(-0.7f, 0.7f, d));
            // a dark hem round the cloth
            if (x < 3 || y < 3 || x >= BannerWidth - 3 || y >= BannerHeight - 3) c = dark;
            return c;
        });
    }
}
