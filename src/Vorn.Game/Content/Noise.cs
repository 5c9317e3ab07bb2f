using System.Runtime.CompilerServices;

namespace Vorn.Game.Content;

/// <summary>
/// Deterministic lattice noise for procedural textures. Every function takes a period in lattice
/// cells per axis: the lattice wraps at that period, so noise sampled over [0, period) tiles
/// seamlessly. A period of 0 or less means no wrapping. All results depend only on the inputs and seed.
/// </summary>
public static class Noise
{
    /// <summary>Integer hash of a lattice point (murmur-style finaliser).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }

    /// <summary>Hash of a lattice point as a float in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Wrap(int i, int period)
    {
        if (period <= 0 || (uint)i < (uint)period) return i;
        if (i == period) return 0;
        if (i == -1) return period - 1;
        int m = i % period;
        return m < 0 ? m + period : m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    /// <summary>Value noise in [0, 1]: random values at lattice points, smoothly interpolated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Fade(x - xi), fy = Fade(y - yi);
        int x0 = Wrap(xi, periodX), x1 = Wrap(xi + 1, periodX);
        int y0 = Wrap(yi, periodY), y1 = Wrap(yi + 1, periodY);
        float a = Hash01(x0, y0, seed), b = Hash01(x1, y0, seed);
        float c = Hash01(x0, y1, seed), d = Hash01(x1, y1, seed);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    private static readonly float[] s_cos = Enumerable.Range(0, 16).Select(i => MathF.Cos(i * MathF.PI / 8f)).ToArray();
    private static readonly float[] s_sin = Enumerable.Range(0, 16).Select(i => MathF.Sin(i * MathF.PI / 8f)).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float GradFast(int x, int y, int seed, float dx, float dy)
    {
        uint h = Hash(x, y, seed) >> 28;
        return s_cos[h] * dx + s_sin[h] * dy;
    }

    /// <summary>Gradient (Perlin) noise, roughly in [-1, 1], zero at lattice points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Perlin(float x, float y, int periodX, int periodY, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float dx = x - xi, dy = y - yi;
        int x0 = Wrap(xi, periodX), x1 = Wrap(xi + 1, periodX);
        int y0 = Wrap(yi, periodY), y1 = Wrap(yi + 1, periodY);
        float a = GradFast(x0, y0, seed, dx, dy);
        float b = GradFast(x1, y0, seed, dx - 1f, dy);
        float c = GradFast(x0, y1, seed, dx, dy - 1f);
        float d = GradFast(x1, y1, seed, dx - 1f, dy - 1f);
        float u = Fade(dx), v = Fade(dy);
        float top = a + (b - a) * u, bottom = c + (d - c) * u;
        return (top + (bottom - top) * v) * 1.41f;
    }

    /// <summary>
    /// Tiling fractal noise over the unit square: <paramref name="u"/>, <paramref name="v"/> in [0, 1)
    /// cover the tile once; the first octave has <paramref name="cellsX"/> × <paramref name="cellsY"/>
    /// cells and each further octave doubles them. Result roughly in [-1, 1].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float u, float v, int cellsX, int cellsY, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int cx = cellsX, cy = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Perlin(u * cx, v * cy, cx, cy, seed + o * 1013);
            norm += amp;
            amp *= gain;
            cx *= 2;
            cy *= 2;
        }
        return sum / norm;
    }

    /// <summary>Square-cell shorthand for <see cref="Fbm(float, float, int, int, int, int, float)"/>.</summary>
    public static float Fbm(float u, float v, int cells, int octaves, int seed, float gain = 0.5f) =>
        Fbm(u, v, cells, cells, octaves, seed, gain);

    /// <summary>Ridged fractal noise in [0, 1]: sharp crests where the noise crosses zero (cracks, veins, furrows).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ridged(float u, float v, int cellsX, int cellsY, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int cx = cellsX, cy = cellsY;
        for (int o = 0; o < octaves; o++)
        {
            float n = 1f - MathF.Abs(Perlin(u * cx, v * cy, cx, cy, seed + o * 977));
            sum += amp * n * n;
            norm += amp;
            amp *= gain;
            cx *= 2;
            cy *= 2;
        }
        return sum / norm;
    }

    /// <summary>Result of <see cref="Worley"/>: distances to the nearest and second-nearest feature point (in cells) and the nearest cell's id.</summary>
    public readonly record struct Cell(float F1, float F2, uint Id, float Dx, float Dy);

    /// <summary>
    /// Tiling cellular noise over the unit square with <paramref name="cells"/> × <paramref name="cells"/>
    /// cells, one jittered feature point per cell. <see cref="Cell.Dx"/>/<see cref="Cell.Dy"/> point
    /// from the nearest feature point to the sample, in cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Cell Worley(float u, float v, int cells, int seed, float jitter = 0.9f)
    {
        float x = u * cells, y = v * cells;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue, bdx = 0f, bdy = 0f;
        uint id = 0;
        for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int cx = xi + i, cy = yi + j;
            int wx = Wrap(cx, cells), wy = Wrap(cy, cells);
            uint h = Hash(wx, wy, seed);
            float px = cx + 0.5f + jitter * (((h & 0xFFFF) / 65535f) - 0.5f);
            float py = cy + 0.5f + jitter * (((h >> 16) / 65535f) - 0.5f);
            float dx = x - px, dy = y - py;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < f1) { f2 = f1; f1 = d; id = Hash(wx, wy, seed ^ 0x5A5A5A5A); bdx = dx; bdy = dy; }
            else if (d < f2) f2 = d;
        }
        return new Cell(f1, f2, id, bdx, bdy);
    }
}
