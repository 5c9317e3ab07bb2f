using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Content;

/// <summary>Signed distance functions in pixel units (negative inside) for anti-aliased sprite shapes.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Ring of the given centre-line radius and half-thickness.</summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>Box of half-extents (hw, hh) with corner radius r.</summary>
    public static float RoundBox(Vector2 p, Vector2 c, float hw, float hh, float r)
    {
        float qx = MathF.Abs(p.X - c.X) - hw + r, qy = MathF.Abs(p.Y - c.Y) - hh + r;
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>Capsule: distance to the segment a–b minus a radius.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A thick polyline through the points.</summary>
    public static float Polyline(Vector2 p, float r, params Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Capsule(p, pts[i], pts[i + 1], r));
        return d;
    }

    /// <summary>Exact signed distance to a simple polygon (any winding, convex or not).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>Heart with its tip at <paramref name="tip"/>, pointing down the screen, <paramref name="scale"/> px per unit (about 1.1 units tall).</summary>
    public static float Heart(Vector2 p, Vector2 tip, float scale)
    {
        float x = MathF.Abs(p.X - tip.X) / scale, y = (tip.Y - p.Y) / scale;
        float d;
        if (y + x > 1f)
        {
            float dx = x - 0.25f, dy = y - 0.75f;
            d = MathF.Sqrt(dx * dx + dy * dy) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            float ax = x, ay = y - 1f;
            float m = 0.5f * MathF.Max(x + y, 0f);
            float bx = x - m, by = y - m;
            d = MathF.Sqrt(MathF.Min(ax * ax + ay * ay, bx * bx + by * by)) * MathF.Sign(x - y);
        }
        return d * scale;
    }
}

/// <summary>
/// A small float RGBA canvas with straight alpha. Shapes are given as signed distance functions
/// and composited "over" with one-pixel anti-aliased edges (coverage = 0.5 − distance).
/// </summary>
internal sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    private readonly Vector4[] _px = new Vector4[width * height]; // rgb in 0..1, alpha in 0..1

    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private void Over(int i, Vector3 rgb, float a)
    {
        if (a <= 0f) return;
        Vector4 dst = _px[i];
        float outA = a + dst.W * (1f - a);
        Vector3 c = (rgb * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
        _px[i] = new Vector4(c, outA);
    }

    private static Vector3 Rgb(Color c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f));

    /// <summary>Fills a shape with a solid colour; <paramref name="opacity"/> scales its alpha.</summary>
    public Canvas Fill(Func<Vector2, float> sdf, Color color, float opacity = 1f)
    {
        Vector3 rgb = Rgb(color);
        float alpha = Math.Clamp(color.a, 0f, 1f) * opacity;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            Over(y * Width + x, rgb, Coverage(sdf(new Vector2(x + 0.5f, y + 0.5f))) * alpha);
        return this;
    }

    /// <summary>Fills a shape with a colour that varies across it (gradients, highlights).</summary>
    public Canvas Fill(Func<Vector2, float> sdf, Func<Vector2, Color> colorAt)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float cov = Coverage(sdf(p));
            if (cov <= 0f) continue;
            Color c = colorAt(p);
            Over(y * Width + x, Rgb(c), cov * Math.Clamp(c.a, 0f, 1f));
        }
        return this;
    }

    /// <summary>Paints an alpha field (0..1 per pixel centre) in one colour, for soft glows.</summary>
    public Canvas Glow(Func<Vector2, float> alphaAt, Color color)
    {
        Vector3 rgb = Rgb(color);
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            Over(y * Width + x, rgb, Math.Clamp(alphaAt(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f) * Math.Clamp(color.a, 0f, 1f));
        return this;
    }

    /// <summary>Cuts a shape out (makes it transparent), anti-aliased.</summary>
    public Canvas Erase(Func<Vector2, float> sdf)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            int i = y * Width + x;
            float cov = Coverage(sdf(new Vector2(x + 0.5f, y + 0.5f)));
            _px[i].W *= 1f - cov;
        }
        return this;
    }

    /// <summary>
    /// Converts to a texture. Fully transparent pixels take the colour of the nearest painted
    /// pixels, so bilinear filtering at shape edges blends towards the shape's colour instead of
    /// darkening into black fringes.
    /// </summary>
    public Texture ToTexture(string name)
    {
        var rgb = new Vector3[_px.Length];
        var known = new bool[_px.Length];
        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < _px.Length; i++)
        {
            if (_px[i].W <= 0f) continue;
            rgb[i] = new Vector3(_px[i].X, _px[i].Y, _px[i].Z);
            known[i] = true;
            sum += rgb[i];
            count++;
        }
        for (int pass = 0; pass < 4; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = y * Width + x;
                if (known[i]) continue;
                Vector3 acc = Vector3.Zero;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                    int j = ny * Width + nx;
                    if (known[j]) { acc += rgb[j]; n++; }
                }
                if (n > 0) { rgb[i] = acc / n; next[i] = true; }
            }
            known = next;
        }
        Vector3 fallback = count > 0 ? sum / count : Vector3.One;
        var tex = new Texture(name, Width, Height);
        var bytes = tex.Pixels;
        for (int i = 0; i < _px.Length; i++)
        {
            Vector3 c = known[i] ? rgb[i] : fallback;
            bytes[i * 4] = B(c.X);
            bytes[i * 4 + 1] = B(c.Y);
            bytes[i * 4 + 2] = B(c.Z);
            bytes[i * 4 + 3] = B(_px[i].W);
        }
        return tex;
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
