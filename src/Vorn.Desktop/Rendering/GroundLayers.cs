using System.Numerics;
using Raylib_cs;
using ETexture = Vorn.Engine.Rendering.Texture;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// The four ground layers (grass, dirt, rock, sand) packed for one texture fetch per pixel:
/// each layer becomes one channel of a detail texture (its brightness pattern, stretched to
/// 0..1), plus the dark and light colours at the ends of that pattern, fitted to the layer's
/// colours. The ground shader turns a channel back into colour with one mix. Software GL pays
/// dearly for every texture fetch, and this keeps the ground to a single one.
/// </summary>
internal sealed class GroundLayers
{
    public const int MaxSize = 512;

    // Colours that stand in for missing layers: grass, dirt, rock, sand.
    private static readonly Vector3[] Fallback =
    {
        new(0.36f, 0.52f, 0.22f), new(0.45f, 0.36f, 0.24f), new(0.50f, 0.49f, 0.47f), new(0.76f, 0.70f, 0.52f),
    };

    private readonly ETexture?[] source;

    private GroundLayers(ETexture?[] source, Texture2D detail, Vector4[] dark, Vector4[] light, Vector4 detailMean)
    {
        this.source = source;
        Detail = detail;
        Dark = dark;
        Light = light;
        DetailMean = detailMean;
        Delta = new Vector4[4];
        for (int i = 0; i < 4; i++) Delta[i] = light[i] - dark[i];
    }

    public Texture2D Detail { get; private set; }
    public Vector4[] Dark { get; }
    public Vector4[] Light { get; }
    /// <summary>Each channel's mean pattern value (0..1): what the detail texture averages to far away.</summary>
    public Vector4 DetailMean { get; }
    /// <summary>Each layer's step from its dark to its light colour (light − dark).</summary>
    public Vector4[] Delta { get; }

    /// <summary>Whether this pack was made from exactly these layer textures.</summary>
    public bool IsFor(ETexture[] layers)
    {
        for (int i = 0; i < 4; i++)
        {
            var t = i < layers.Length ? layers[i] : null;
            if (!ReferenceEquals(t, source[i])) return false;
        }
        return true;
    }

    /// <summary>One layer's brightness pattern and the colours at its dark and light ends.</summary>
    internal readonly record struct LayerFit(Vector3 Dark, Vector3 Light, byte[] Detail);

    /// <summary>
    /// Fits a layer: its colours regressed on brightness give the colour line; the 2nd and 98th
    /// brightness percentiles become the dark and light ends (0 and 255 in the detail channel).
    /// A missing or flat layer gets one colour and a flat pattern.
    /// </summary>
    internal static LayerFit Fit(ETexture? t, int size, Vector3 fallback)
    {
        int n = size * size;
        var detail = new byte[n];
        if (t == null || t.Width == 0 || t.Height == 0)
        {
            Array.Fill(detail, (byte)128);
            return new LayerFit(fallback, fallback, detail);
        }
        var lum = new float[n];
        var rgb = new Vector3[n];
        double sumL = 0;
        var sumC = Vector3.Zero;
        for (int y = 0; y < size; y++)
        {
            // resample to the common size (nearest; the layers usually share one size)
            int sy = y * t.Height / size;
            for (int x = 0; x < size; x++)
            {
                int sx = x * t.Width / size;
                int si = (sy * t.Width + sx) * 4;
                var c = new Vector3(t.Pixels[si], t.Pixels[si + 1], t.Pixels[si + 2]) / 255f;
                float l = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
                rgb[y * size + x] = c;
                lum[y * size + x] = l;
                sumL += l;
                sumC += c;
            }
        }
        float meanL = (float)(sumL / n);
        var meanC = sumC / n;
        double varL = 0;
        var cov = Vector3.Zero;
        for (int p = 0; p < n; p++)
        {
            float dl = lum[p] - meanL;
            varL += dl * dl;
            cov += (rgb[p] - meanC) * dl;
        }
        var sorted = (float[])lum.Clone();
        Array.Sort(sorted);
        float lo = sorted[(int)(n * 0.02f)], hi = sorted[Math.Min(n - 1, (int)(n * 0.98f))];
        if (hi - lo < 1e-4f || varL < 1e-9)
        {
            Array.Fill(detail, (byte)128);
            return new LayerFit(meanC, meanC, detail);
        }
        var slope = cov / (float)varL;
        var dark = Vector3.Clamp(meanC + slope * (lo - meanL), Vector3.Zero, Vector3.One);
        var light = Vector3.Clamp(meanC + slope * (hi - meanL), Vector3.Zero, Vector3.One);
        float inv = 1f / (hi - lo);
        for (int p = 0; p < n; p++)
            detail[p] = (byte)Math.Clamp((int)((lum[p] - lo) * inv * 255f + 0.5f), 0, 255);
        return new LayerFit(dark, light, detail);
    }

    /// <summary>The size the layers are packed at: the largest layer, a power of two, at most <see cref="MaxSize"/>.</summary>
    internal static int PackSize(ETexture[] layers)
    {
        int size = 1;
        for (int i = 0; i < 4 && i < layers.Length; i++)
            if (layers[i] is { } t) size = Math.Max(size, Math.Max(t.Width, t.Height));
        return Math.Min(MaxSize, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, size)));
    }

    public static unsafe GroundLayers Build(ETexture[] layers)
    {
        var src = new ETexture?[4];
        for (int i = 0; i < 4; i++) src[i] = i < layers.Length ? layers[i] : null;
        int size = PackSize(layers);
        var packed = new byte[size * size * 4];
        var dark = new Vector4[4];
        var light = new Vector4[4];
        Span<float> mean = stackalloc float[4];
        for (int layer = 0; layer < 4; layer++)
        {
            var fit = Fit(src[layer], size, Fallback[layer]);
            dark[layer] = new Vector4(fit.Dark, 1f);
            light[layer] = new Vector4(fit.Light, 1f);
            long sum = 0;
            for (int p = 0; p < fit.Detail.Length; p++)
            {
                packed[p * 4 + layer] = fit.Detail[p];
                sum += fit.Detail[p];
            }
            mean[layer] = sum / (255f * fit.Detail.Length);
        }
        Texture2D tex;
        fixed (byte* px = packed)
        {
            var img = new Image { Data = px, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return new GroundLayers(src, tex, dark, light, new Vector4(mean[0], mean[1], mean[2], mean[3]));
    }

    public void Unload()
    {
        if (Detail.Id != 0) Raylib.UnloadTexture(Detail);
        Detail = default;
    }
}
