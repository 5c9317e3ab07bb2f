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

    private GroundLayers(ETexture?[] source, Texture2D detail, Vector4[] dark, Vector4[] light)
    {
        this.source = source;
        Detail = detail;
        Dark = dark;
        Light = light;
    }

    public Texture2D Detail { get; private set; }
    public Vector4[] Dark { get; }
    public Vector4[] Light { get; }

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

    public static unsafe GroundLayers Build(ETexture[] layers)
    {
        var src = new ETexture?[4];
        int size = 1;
        for (int i = 0; i < 4; i++)
        {
            src[i] = i < layers.Length ? layers[i] : null;
            if (src[i] is { } t) size = Math.Max(size, Math.Max(t.Width, t.Height));
        }
        size = Math.Min(MaxSize, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, size)));
        var packed = new byte[size * size * 4];
        var dark = new Vector4[4];
        var light = new Vector4[4];
        var lum = new float[size * size];
        var rgb = new Vector3[size * size];
        for (int layer = 0; layer < 4; layer++)
        {
            var t = src[layer];
            if (t == null || t.Width == 0 || t.Height == 0)
            {
                dark[layer] = light[layer] = new Vector4(Fallback[layer], 1f);
                for (int p = 0; p < size * size; p++) packed[p * 4 + layer] = 128;
                continue;
            }
            // resample to the common size (nearest; the layers usually share one size)
            double sumL = 0;
            var sumC = Vector3.Zero;
            for (int y = 0; y < size; y++)
            {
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
            int n = size * size;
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
            // the ends of the brightness range (2nd and 98th percentile) become 0 and 1
            var sorted = (float[])lum.Clone();
            Array.Sort(sorted);
            float lo = sorted[(int)(n * 0.02f)], hi = sorted[Math.Min(n - 1, (int)(n * 0.98f))];
            var slope = varL > 1e-9 ? cov / (float)varL : Vector3.Zero;
            if (hi - lo < 1e-4f)
            {
                dark[layer] = light[layer] = new Vector4(meanC, 1f);
                for (int p = 0; p < n; p++) packed[p * 4 + layer] = 128;
                continue;
            }
            dark[layer] = new Vector4(Vector3.Clamp(meanC + slope * (lo - meanL), Vector3.Zero, Vector3.One), 1f);
            light[layer] = new Vector4(Vector3.Clamp(meanC + slope * (hi - meanL), Vector3.Zero, Vector3.One), 1f);
            float inv = 1f / (hi - lo);
            for (int p = 0; p < n; p++)
                packed[p * 4 + layer] = (byte)Math.Clamp((int)((lum[p] - lo) * inv * 255f + 0.5f), 0, 255);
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
        return new GroundLayers(src, tex, dark, light);
    }

    public void Unload()
    {
        if (Detail.Id != 0) Raylib.UnloadTexture(Detail);
        Detail = default;
    }
}
