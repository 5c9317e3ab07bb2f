using System.Numerics;
using Vorn.Engine.Physics;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// The ground of one height field on the GPU: square chunks of <see cref="ChunkCells"/> cells,
/// each at four levels of detail (every sample, every 2nd, 4th, 8th). The renderer picks a level
/// per chunk by distance. Each chunk wears a skirt, a strip hanging down from its edges, so the
/// seams between chunks at different levels never open onto the sky.
/// </summary>
internal sealed class TerrainGpu
{
    public const int ChunkCells = 32;
    public static readonly int[] Steps = { 1, 2, 4, 8 };

    public TerrainGpu(int version, Chunk[] chunks, float lowest = 0f)
    {
        Version = version;
        Chunks = chunks;
        Lowest = lowest;
    }

    /// <summary>The lowest height of the field (terrain-local), which no part of the drawn ground lies under.</summary>
    public float Lowest { get; }

    /// <summary>The height field's version this was built from (rebuilt when it moves on).</summary>
    public int Version { get; }
    public Chunk[] Chunks { get; }

    /// <summary>One chunk: its box (terrain-local) and a piece per level of detail.</summary>
    public sealed class Chunk
    {
        public Chunk(Bounds bounds, GpuPiece[] levels)
        {
            Bounds = bounds;
            Levels = levels;
        }

        public Bounds Bounds { get; }
        public GpuPiece[] Levels { get; }
    }

    public void Unload()
    {
        foreach (var c in Chunks)
            foreach (var l in c.Levels) l.Unload();
    }

    public static TerrainGpu Build(TerrainData data, bool keepCpuCopies)
    {
        float minH = float.MaxValue, maxH = float.MinValue;
        foreach (var h in data.Heights)
        {
            minH = MathF.Min(minH, h);
            maxH = MathF.Max(maxH, h);
        }
        if (minH > maxH) minH = maxH = 0f;
        int cells = data.Resolution - 1;
        var chunks = new List<Chunk>();
        var vertices = new List<GpuVertex>((ChunkCells + 1) * (ChunkCells + 5));
        var indices = new List<ushort>(ChunkCells * ChunkCells * 6 + ChunkCells * 24);
        for (int z0 = 0; z0 < cells; z0 += ChunkCells)
        {
            for (int x0 = 0; x0 < cells; x0 += ChunkCells)
            {
                int x1 = Math.Min(cells, x0 + ChunkCells), z1 = Math.Min(cells, z0 + ChunkCells);
                var levels = new GpuPiece[Steps.Length];
                Bounds bounds = default;
                for (int l = 0; l < Steps.Length; l++)
                {
                    vertices.Clear();
                    indices.Clear();
                    BuildLevel(data, x0, z0, x1, z1, Steps[l], minH, maxH, vertices, indices);
                    var piece = GpuPiece.Upload(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), keepCpuCopies);
                    levels[l] = piece;
                    if (l == 0) bounds = piece.LocalBounds;
                }
                chunks.Add(new Chunk(bounds, levels));
            }
        }
        return new TerrainGpu(data.Version, chunks.ToArray(), minH);
    }

    private static void BuildLevel(TerrainData data, int x0, int z0, int x1, int z1, int step, float minH, float maxH, List<GpuVertex> vertices, List<ushort> indices)
    {
        int cells = data.Resolution - 1;
        float cx = data.CellX, cz = data.CellZ;
        float invU = 1f / cells;
        // sample columns and rows of this level; the last one always lands on the chunk's edge
        var xs = Samples(x0, x1, step);
        var zs = Samples(z0, z1, step);
        int w = xs.Count;
        foreach (int gz in zs)
            foreach (int gx in xs)
                vertices.Add(Vertex(gx, gz, 0f));
        for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                int v00 = j * w + i, v10 = v00 + 1, v01 = v00 + w, v11 = v01 + 1;
                // engine winding, front seen from above
                Tri(v00, v11, v10);
                Tri(v00, v01, v11);
            }

        // Skirts: each edge copied a little lower, walls facing out of the chunk.
        float drop = 1f + step * MathF.Max(cx, cz) * 0.75f;
        Skirt(xs, i => (xs[i], zs[0]), outward: new Vector3(0, 0, -1));
        Skirt(xs, i => (xs[i], zs[^1]), outward: new Vector3(0, 0, 1));
        Skirt(zs, i => (xs[0], zs[i]), outward: new Vector3(-1, 0, 0));
        Skirt(zs, i => (xs[^1], zs[i]), outward: new Vector3(1, 0, 0));

        void Skirt(List<int> along, Func<int, (int X, int Z)> at, Vector3 outward)
        {
            int top = vertices.Count;
            for (int i = 0; i < along.Count; i++)
            {
                var (gx, gz) = at(i);
                vertices.Add(Vertex(gx, gz, 0f));
                vertices.Add(Vertex(gx, gz, drop));
            }
            for (int i = 0; i + 1 < along.Count; i++)
            {
                int a = top + i * 2, b = a + 2; // upper corners; a + 1, b + 1 below them
                var pa = vertices[a].Position;
                var pb = vertices[b].Position;
                var pDown = vertices[a + 1].Position;
                // wind so the wall's front faces outward
                var n = Vector3.Cross(pb - pa, pDown - pa);
                if (Vector3.Dot(n, outward) > 0f)
                {
                    Tri(a, b, a + 1);
                    Tri(b, b + 1, a + 1);
                }
                else
                {
                    Tri(a, a + 1, b);
                    Tri(b, a + 1, b + 1);
                }
            }
        }

        GpuVertex Vertex(int gx, int gz, float below)
        {
            float h = data.GetHeight(gx, gz);
            float dx = (data.GetHeight(gx + 1, gz) - data.GetHeight(gx - 1, gz)) / ((Math.Min(gx + 1, cells) - Math.Max(gx - 1, 0)) * cx);
            float dz = (data.GetHeight(gx, gz + 1) - data.GetHeight(gx, gz - 1)) / ((Math.Min(gz + 1, cells) - Math.Max(gz - 1, 0)) * cz);
            var normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
            return new GpuVertex
            {
                Position = new Vector3(gx * cx, h - below, gz * cz),
                Normal = normal,
                UV = new Vector2(gx * invU, gz * invU),
                Color = LayerWeights(gx * cx, gz * cz, (h - minH) / MathF.Max(maxH - minH, 1e-3f), maxH - minH >= 1f, normal.Y),
            };
        }

        void Tri(int a, int b, int c)
        {
            var (p, q, r) = GlFrame.FrontFaceOrder(a, b, c);
            indices.Add((ushort)p);
            indices.Add((ushort)q);
            indices.Add((ushort)r);
        }
    }

    /// <summary>
    /// How much dirt, rock and sand cover the grass at a point (red, green, blue): sand on the
    /// lowest ground, dirt a little above it, rock where the slope is steep; a gentle wobble keeps
    /// the borders from running straight.
    /// </summary>
    internal static Vector4 LayerWeights(float x, float z, float height01, bool hasRelief, float normalY)
    {
        float wob = (MathF.Sin(x * 0.13f) * MathF.Sin(z * 0.11f) + MathF.Sin(x * 0.037f + z * 0.029f)) * 0.25f;
        float slope = 1f - normalY;
        float sand = hasRelief ? 1f - SmoothStep(0.015f, 0.04f, height01 + wob * 0.03f) : 0f;
        float dirt = hasRelief ? 1f - SmoothStep(0.05f, 0.10f, height01 + wob * 0.06f) : 0f;
        float rock = SmoothStep(0.20f, 0.34f, slope + wob * 0.06f);
        return GpuVertex.Pack(new Engine.Rendering.Color(dirt, rock, sand, 1f));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static List<int> Samples(int from, int to, int step)
    {
        var list = new List<int>();
        for (int v = from; v < to; v += step) list.Add(v);
        list.Add(to);
        return list;
    }
}
