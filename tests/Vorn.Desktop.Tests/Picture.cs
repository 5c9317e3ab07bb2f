using Raylib_cs;

namespace Vorn.Desktop.Tests;

/// <summary>An RGBA picture read back from a PNG, with the statistics the smoke test looks at.</summary>
public sealed class Picture
{
    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static unsafe Picture Load(string path)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"could not read {path}");
        try
        {
            var colours = Raylib.LoadImageColors(img);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(colours, bytes.Length).CopyTo(bytes);
            Raylib.UnloadImageColors(colours);
            return new Picture(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public static double Luma((int R, int G, int B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    /// <summary>Mean colour of a box given in fractions of the picture (x0, y0 from the top left).</summary>
    public (double R, double G, double B) Mean(double x0, double y0, double x1, double y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        foreach (var (x, y) in Box(x0, y0, x1, y1))
        {
            var c = At(x, y);
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    public double LumaStdDev()
    {
        double sum = 0, sq = 0;
        int n = Width * Height;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                double l = Luma(At(x, y));
                sum += l;
                sq += l * l;
            }
        double mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    /// <summary>Pixels (in a pixel box) whose brightness jumps by more than <paramref name="step"/> to the next pixel on the right.</summary>
    public int SharpEdges(int x0, int y0, int x1, int y1, double step)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1 - 1; x++)
                if (Math.Abs(Luma(At(x, y)) - Luma(At(x + 1, y))) > step) count++;
        return count;
    }

    public IEnumerable<(int X, int Y)> Box(double x0, double y0, double x1, double y1)
    {
        int ax = (int)(x0 * Width), bx = (int)(x1 * Width), ay = (int)(y0 * Height), by = (int)(y1 * Height);
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
                yield return (x, y);
    }
}
