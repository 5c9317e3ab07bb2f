/*
 * Builds the basic shapes in code on first use and keeps them in one dictionary by name. A
 * property looks up its key; on a miss, a Build method fills a Builder with vertices and indexes
 * and turns it into a Mesh with one sub-mesh. The round shapes also get a coarser twin through
 * WithLow. Triangles are wound so that (v1 - v0) x (v2 - v0) points outwards, and a new shape must
 * keep that order.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Unit primitive meshes (built once and shared): a cube of side 1, a sphere and a cylinder of
/// diameter 1 and height 1 (cylinder and cone stand on y from -0.5 to 0.5), a capsule of height 2,
/// a quad facing +y. Scale them through the transform.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Callers share the stored Mesh, so a change to its arrays or settable properties shows
    /// wherever that shape is used. Two threads that miss together may both run the factory, but
    /// both get the one stored result.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Mesh> cache = new();

    public static Mesh Cube => cache.GetOrAdd("cube", _ => BuildCube());
    // The round ones carry a low-detail twin with fewer sides for the distance.
    public static Mesh Sphere => cache.GetOrAdd("sphere", _ => WithLow(BuildSphere(16, 12), LowSphere));
    /// <summary>
    /// Has its own key because it is both a shape in itself and the twin of Sphere: 8 x 6 x 2 = 96
    /// triangles against 16 x 12 x 2 = 384.
    /// </summary>
    public static Mesh LowSphere => cache.GetOrAdd("sphere-low", _ => BuildSphere(8, 6));
    public static Mesh Cylinder => cache.GetOrAdd("cylinder", _ => WithLow(BuildCylinder(16, 0.5f, 0.5f), BuildCylinder(6, 0.5f, 0.5f)));
    /// <summary>
    /// The top radius lies below the 0.001 limit in BuildCylinder, so the shape gets no top cap and
    /// is named "cone".
    /// </summary>
    public static Mesh Cone => cache.GetOrAdd("cone", _ => WithLow(BuildCylinder(16, 0.5f, 0.0001f), BuildCylinder(8, 0.5f, 0.0001f)));
    public static Mesh Capsule => cache.GetOrAdd("capsule", _ => WithLow(BuildCapsule(16, 8), BuildCapsule(8, 4)));

    private static Mesh WithLow(Mesh full, Mesh low)
    {
        full.lowDetail = low;
        return full;
    }
    public static Mesh Quad => cache.GetOrAdd("quad", _ => BuildQuad());

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v); N.Add(n); U.Add(uv);
            return V.Count - 1;
        }

        public Mesh Build(string name) => new(name, V.ToArray(), N.ToArray(), U.ToArray(), new[] { I.ToArray() });
    }

    private static Mesh BuildCube()
    {
        var b = new Builder();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product would be zero. As it
            // is perpendicular to n, up comes out equal to u: for n = +X, side is +Z and up is +Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var side = Vector3.Cross(n, u);
            var up = Vector3.Cross(side, n);
            int s = b.V.Count;
            for (int k = 0; k < 4; k++)
            {
                // k walks round the face: (-,-), (+,-), (+,+), (-,+) in side and up. Each face has
                // its own four corners, 24 in all, so its normals stay flat.
                float sx = k == 0 || k == 3 ? -0.5f : 0.5f;
                float sy = k < 2 ? -0.5f : 0.5f;
                b.Add(n * 0.5f + side * sx + up * sy, n, new Vector2(sx + 0.5f, 0.5f - sy));
            }
            // winding: clockwise seen from outside in this left-handed frame is handled by the renderer's z flip
            b.I.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
        }
        return b.Build("cube");
    }

    private static Mesh BuildSphere(int seg, int rings)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI;
            // Runs to seg inclusive: the last column repeats the first position with u = 1 instead
            // of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= seg; s++)
            {
                float u = s / (float)seg;
                float th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                // A row holds seg + 1 vertices, so c lies directly below a: with seg 16, r 1 and s
                // 2, a is 19 and c is 36. At the poles a whole row shares one point, so one
                // triangle of each pair there has practically no area.
                int a = r * (seg + 1) + s, c = a + seg + 1;
                b.I.AddRange(new[] { a, a + 1, c, a + 1, c + 1, c });
            }
        return b.Build("sphere");
    }

    private static Mesh BuildCylinder(int seg, float rBottom, float rTop)
    {
        var b = new Builder();
        float slope = rBottom - rTop;
        for (int s = 0; s <= seg; s++)
        {
            float u = s / (float)seg;
            float th = u * MathF.Tau;
            var dir = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            // The height is 1, so the radius difference is also the slope of the wall: 0 gives
            // level normals for a cylinder, about 0.5 tilts those of a cone upwards.
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            b.Add(dir * rBottom + new Vector3(0, -0.5f, 0), n, new Vector2(u, 1));
            b.Add(dir * rTop + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
        }
        for (int s = 0; s < seg; s++)
        {
            // Wall vertices alternate bottom (even) and top (odd), so each side starts two further
            // on.
            int a = s * 2;
            b.I.AddRange(new[] { a, a + 1, a + 2, a + 1, a + 3, a + 2 });
        }
        foreach (var (y, r, ny) in new[] { (0.5f, rTop, 1f), (-0.5f, rBottom, -1f) })
        {
            if (r < 0.001f) continue;
            // Caps get their own centre and rim vertices, because their normals point along y and
            // not outwards like the wall's.
            int c = b.Add(new Vector3(0, y, 0), new Vector3(0, ny, 0), new Vector2(0.5f, 0.5f));
            int start = b.V.Count;
            for (int s = 0; s <= seg; s++)
            {
                float th = s / (float)seg * MathF.Tau;
                b.Add(new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r), new Vector3(0, ny, 0), new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int s = 0; s < seg; s++)
            {
                if (ny > 0) b.I.AddRange(new[] { c, start + s + 1, start + s });
                else b.I.AddRange(new[] { c, start + s, start + s + 1 });
            }
        }
        return b.Build(rTop < 0.001f ? "cone" : "cylinder");
    }

    private static Mesh BuildCapsule(int seg, int halfRings)
    {
        // radius 0.5, total height 2 (cylinder part 1)
        var b = new Builder();
        // The equator ring is made twice, once per half. With halfRings 8, rings 8 and 9 both have
        // phi at 90 degrees but lie at y 0.5 and -0.5, and the strip between them is the straight
        // wall.
        int rings = halfRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi;
            float yOff;
            if (r <= halfRings) { phi = r / (float)halfRings * MathF.PI / 2; yOff = 0.5f; }
            else { phi = MathF.PI / 2 + (r - halfRings - 1) / (float)halfRings * MathF.PI / 2; yOff = -0.5f; }
            for (int s = 0; s <= seg; s++)
            {
                float u = s / (float)seg;
                float th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Add(n * 0.5f + new Vector3(0, yOff, 0), n, new Vector2(u, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = r * (seg + 1) + s, c = a + seg + 1;
                b.I.AddRange(new[] { a, a + 1, c, a + 1, c + 1, c });
            }
        return b.Build("capsule");
    }

    private static Mesh BuildQuad()
    {
        var b = new Builder();
        b.Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(0, 1));
        b.Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(1, 1));
        b.Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(1, 0));
        b.Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(0, 0));
        b.I.AddRange(new[] { 0, 2, 1, 0, 3, 2 });
        return b.Build("quad");
    }
}
