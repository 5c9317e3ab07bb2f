using Raylib_cs;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// DejaVu Sans (regular and bold) from the system font folders, rasterised at a ladder of pixel
/// sizes on first use; text is drawn from the nearest atlas at or above its size, so it is only
/// ever scaled down a little (bilinear) and stays crisp. Without the fonts, raylib's built-in
/// pixel font stands in.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = { 12, 16, 20, 26, 34, 44, 58, 76, 100 };
    private static readonly string[] Dirs =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/truetype",
        "/usr/local/share/fonts",
    };

    private readonly string? regularPath;
    private readonly string? boldPath;
    private readonly Font?[] regular = new Font?[Sizes.Length];
    private readonly Font?[] bold = new Font?[Sizes.Length];
    private readonly int[] codepoints;
    // the paths as C strings, made once: loading a size in the middle of play allocates nothing here
    private readonly byte[]? regularPathC, boldPathC;
    private readonly Metrics metrics = new();

    public FontSet(Action<string>? log = null)
    {
        regularPath = Find("DejaVuSans.ttf");
        boldPath = Find("DejaVuSans-Bold.ttf") ?? regularPath;
        if (regularPath == null) log?.Invoke("ui: DejaVu Sans not found, using the built-in pixel font");
        codepoints = BuildCodepoints();
        if (regularPath != null) regularPathC = System.Text.Encoding.UTF8.GetBytes(regularPath + "\0");
        if (boldPath != null) boldPathC = System.Text.Encoding.UTF8.GetBytes(boldPath + "\0");
    }

    public bool HasTrueType => regularPath != null;

    private static string? Find(string file)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        foreach (var d in Dirs.Append(Path.Combine(home, ".local/share/fonts")).Append(Path.Combine(home, ".fonts")))
        {
            var p = Path.Combine(d, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2715, 0x2716, 0xFFFD,
        });
        return list.ToArray();
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Get(bool isBold, float pixels)
    {
        var path = isBold ? boldPathC : regularPathC;
        if (path == null) return Raylib.GetFontDefault();
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels * 0.95f) i++;
        var slots = isBold ? bold : regular;
        if (slots[i] is Font f) return f;
        fixed (int* cps = codepoints)
        {
            fixed (byte* p = path) f = Raylib.LoadFontEx((sbyte*)p, Sizes[i], cps, codepoints.Length);
        }
        if (f.Texture.Id == 0 || f.GlyphCount == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        slots[i] = f;
        return f;
    }

    /// <summary>Advance widths of one font drawn at one size (reused; not thread-safe).</summary>
    public IGlyphMetrics MetricsFor(Font font, float pixels, float spacing)
    {
        metrics.Font = font;
        metrics.Scale = pixels / Math.Max(1, font.BaseSize);
        metrics.Spacing = spacing;
        return metrics;
    }

    private sealed class Metrics : IGlyphMetrics
    {
        public Font Font;
        public float Scale;
        public float Spacing;

        public float Advance(int codepoint)
        {
            int idx = Raylib.GetGlyphIndex(Font, codepoint);
            int adv = Font.Glyphs[idx].AdvanceX;
            float w = adv == 0 ? Font.Recs[idx].Width : adv;
            return w * Scale + Spacing;
        }
    }

    public void Dispose()
    {
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var slots in new[] { regular, bold })
        {
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i] is Font f && f.Texture.Id != def) Raylib.UnloadFont(f);
                slots[i] = null;
            }
        }
    }
}
