using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorn.Engine.Physics;

/// <summary>
/// A terrain's collision surface as one entry of the broad phase: the heightmap read in place,
/// each grid cell split into two triangles along its (0,0)–(1,1) diagonal. Rays step cell by cell,
/// sweeps test only the triangles under the swept box, and contacts for dynamic bodies are built
/// here against the triangles under each body (with the triangle's face normal, so bodies sliding
/// across the grid do not trip on its edges). Building it costs one pass over the heights.
/// </summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    private const float BarycentricTolerance = 1e-5f;

    private readonly float[] heights;
    private readonly int res;
    private readonly float cellX, cellZ, invCellX, invCellZ;
    private readonly JVector origin;
    private readonly ulong firstTriangleId;
    private float minHeight, maxHeight;

    public HeightFieldProxy(TerrainCollider owner, float[] heights, int resolution, float cellX, float cellZ, JVector origin, RigidBody anchor)
    {
        Owner = owner;
        this.heights = heights;
        res = resolution;
        this.cellX = cellX;
        this.cellZ = cellZ;
        invCellX = 1f / cellX;
        invCellZ = 1f / cellZ;
        this.origin = origin;
        Anchor = anchor;
        int cells = (res - 1) * (res - 1);
        (firstTriangleId, _) = World.RequestId(Math.Max(1, cells * 2));
        Refresh();
    }

    /// <summary>The collider this surface belongs to.</summary>
    public TerrainCollider Owner { get; }

    /// <summary>A static body without shapes that carries the contacts of bodies touching the terrain.</summary>
    public RigidBody Anchor { get; }

    public JVector Origin => origin;
    public float MaxHeight => maxHeight;
    public int Version { get; set; }

    // ---- broad-phase entry ------------------------------------------------------------------

    public int NodePtr { get; set; } = -1;
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>Re-reads the height range (after the heights changed in place).</summary>
    public void Refresh()
    {
        float mn = float.PositiveInfinity, mx = float.NegativeInfinity;
        var h = heights;
        for (int i = 0; i < h.Length; i++)
        {
            float v = h[i];
            if (v < mn) mn = v;
            if (v > mx) mx = v;
        }
        minHeight = mn;
        maxHeight = mx;
        var min = new JVector(origin.X, origin.Y + mn - 0.01f, origin.Z);
        var max = new JVector(origin.X + cellX * (res - 1), origin.Y + mx + 0.01f, origin.Z + cellZ * (res - 1));
        WorldBoundingBox = new JBoundingBox(min, max);
    }

    // ---- geometry -----------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float H(int x, int z) => heights[z * res + x];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private JVector Vertex(int x, int z) => new(origin.X + x * cellX, origin.Y + heights[z * res + x], origin.Z + z * cellZ);

    /// <summary>The three corners of triangle k (0 or 1) of cell (x, z), wound so the normal points up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Triangle(int x, int z, int k, out JVector a, out JVector b, out JVector c)
    {
        a = Vertex(x, z);
        if (k == 0)
        {
            b = Vertex(x + 1, z + 1);
            c = Vertex(x + 1, z);
        }
        else
        {
            b = Vertex(x, z + 1);
            c = Vertex(x + 1, z + 1);
        }
    }

    /// <summary>Unit face normal of triangle k of cell (x, z) (always pointing up).</summary>
    private JVector FaceNormal(int x, int z, int k)
    {
        float h00 = H(x, z);
        JVector n;
        if (k == 0)
        {
            float h10 = H(x + 1, z), h11 = H(x + 1, z + 1);
            n = new JVector(-cellZ * (h10 - h00), cellX * cellZ, cellX * (h10 - h11));
        }
        else
        {
            float h01 = H(x, z + 1), h11 = H(x + 1, z + 1);
            n = new JVector(cellZ * (h01 - h11), cellX * cellZ, -cellX * (h01 - h00));
        }
        return JVector.Normalize(n);
    }

    /// <summary>The face normal of a triangle by its index (as returned by the queries).</summary>
    public JVector FaceNormal(int triangle)
    {
        int cell = triangle >> 1;
        return FaceNormal(cell % (res - 1), cell / (res - 1), triangle & 1);
    }

    /// <summary>Height of the triangulated surface at a world point (clamped to the edges).</summary>
    public float SurfaceY(float wx, float wz)
    {
        float fx = Math.Clamp((wx - origin.X) * invCellX, 0f, res - 1);
        float fz = Math.Clamp((wz - origin.Z) * invCellZ, 0f, res - 1);
        int x = Math.Min((int)fx, res - 2), z = Math.Min((int)fz, res - 2);
        float tx = fx - x, tz = fz - z;
        float h00 = H(x, z), h11 = H(x + 1, z + 1);
        float h = tx >= tz
            ? h00 + tx * (H(x + 1, z) - h00) + tz * (h11 - H(x + 1, z))
            : h00 + tz * (H(x, z + 1) - h00) + tx * (h11 - H(x, z + 1));
        return origin.Y + h;
    }

    public bool Covers(float wx, float wz)
    {
        float lx = wx - origin.X, lz = wz - origin.Z;
        return lx >= 0f && lz >= 0f && lx <= cellX * (res - 1) && lz <= cellZ * (res - 1);
    }

    private float CellMaxY(int x, int z)
        => origin.Y + MathF.Max(MathF.Max(H(x, z), H(x + 1, z)), MathF.Max(H(x, z + 1), H(x + 1, z + 1)));

    /// <summary>
    /// The one walk over the grid that every box query shares: the triangles of the cells under
    /// <paramref name="box"/> whose highest corner reaches the box's bottom, row by row, each with
    /// its corners, face normal and index.
    /// </summary>
    private CellWalk TrianglesUnder(in JBoundingBox box) => new(this, box);

    /// <summary>One triangle of the walk: corners wound so the normal points up, and its index.</summary>
    private struct CellTriangle
    {
        public JVector A, B, C, Normal;
        public int Index;
    }

    private ref struct CellWalk
    {
        private readonly HeightFieldProxy field;
        private readonly float minY;
        private readonly int x0, x1, z1;
        private readonly bool empty;
        private int x, z, k;
        private CellTriangle current;

        public CellWalk(HeightFieldProxy field, in JBoundingBox box)
        {
            this.field = field;
            minY = box.Min.Y;
            var o = field.origin;
            x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - o.X) * field.invCellX));
            int z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - o.Z) * field.invCellZ));
            x1 = Math.Min(field.res - 2, (int)MathF.Floor((box.Max.X - o.X) * field.invCellX));
            z1 = Math.Min(field.res - 2, (int)MathF.Floor((box.Max.Z - o.Z) * field.invCellZ));
            // Wholly above the highest point, or off the grid: nothing to walk.
            empty = minY > o.Y + field.maxHeight || x0 > x1 || z0 > z1;
            x = x0 - 1;
            z = z0;
            k = 1;
        }

        public readonly CellWalk GetEnumerator() => this;

        public readonly CellTriangle Current => current;

        public bool MoveNext()
        {
            if (empty) return false;
            if (k == 0)
            {
                k = 1;
            }
            else
            {
                // the next cell that reaches up to the box
                do
                {
                    if (++x > x1)
                    {
                        x = x0;
                        if (++z > z1) return false;
                    }
                }
                while (field.CellMaxY(x, z) < minY);
                k = 0;
            }
            field.Triangle(x, z, k, out current.A, out current.B, out current.C);
            current.Normal = field.FaceNormal(x, z, k);
            current.Index = ((z * (field.res - 1) + x) << 1) | k;
            return true;
        }
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>Broad-phase form: unbounded ray.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        => RayCast(origin, direction, float.MaxValue, out normal, out lambda, out _);

    /// <summary>
    /// First crossing of the surface from above within <paramref name="maxLambda"/> (in units of
    /// <paramref name="dir"/>). The surface is one-sided: a ray starting below it passes through.
    /// </summary>
    public bool RayCast(in JVector o, in JVector dir, float maxLambda, out JVector normal, out float lambda, out int triangle)
    {
        normal = JVector.Zero;
        lambda = 0f;
        triangle = -1;
        var box = WorldBoundingBox;
        float t0 = 0f, t1 = maxLambda;
        if (!Clip(o.X, dir.X, box.Min.X, box.Max.X, ref t0, ref t1)) return false;
        if (!Clip(o.Y, dir.Y, box.Min.Y, box.Max.Y, ref t0, ref t1)) return false;
        if (!Clip(o.Z, dir.Z, box.Min.Z, box.Max.Z, ref t0, ref t1)) return false;

        // grid coordinates of the entry point
        float gx = (o.X + dir.X * t0 - origin.X) * invCellX;
        float gz = (o.Z + dir.Z * t0 - origin.Z) * invCellZ;
        int x = Math.Clamp((int)MathF.Floor(gx), 0, res - 2);
        int z = Math.Clamp((int)MathF.Floor(gz), 0, res - 2);

        float ddx = dir.X * invCellX, ddz = dir.Z * invCellZ;
        int sx = ddx > 0 ? 1 : ddx < 0 ? -1 : 0;
        int sz = ddz > 0 ? 1 : ddz < 0 ? -1 : 0;
        float tDeltaX = sx != 0 ? 1f / MathF.Abs(ddx) : float.PositiveInfinity;
        float tDeltaZ = sz != 0 ? 1f / MathF.Abs(ddz) : float.PositiveInfinity;
        float tMaxX = sx > 0 ? t0 + (x + 1 - gx) * tDeltaX : sx < 0 ? t0 + (gx - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? t0 + (z + 1 - gz) * tDeltaZ : sz < 0 ? t0 + (gz - z) * tDeltaZ : float.PositiveInfinity;

        float tEnter = t0;
        while (true)
        {
            float tExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            float yLow = o.Y + dir.Y * (dir.Y < 0 ? tExit : tEnter);
            if (yLow <= CellMaxY(x, z) + 1e-4f)
            {
                float best = float.PositiveInfinity;
                for (int k = 0; k < 2; k++)
                {
                    Triangle(x, z, k, out var a, out var b, out var c);
                    if (RayTriangle(o, dir, a, b, c, out float t) && t <= maxLambda && t < best)
                    {
                        best = t;
                        triangle = ((z * (res - 1) + x) << 1) | k;
                    }
                }
                if (triangle >= 0)
                {
                    lambda = MathF.Max(0f, best);
                    normal = FaceNormal(triangle);
                    return true;
                }
            }
            if (tExit >= t1) return false;
            tEnter = tExit;
            if (tMaxX < tMaxZ)
            {
                x += sx;
                if (x < 0 || x > res - 2) return false;
                tMaxX += tDeltaX;
            }
            else
            {
                z += sz;
                if (z < 0 || z > res - 2) return false;
                tMaxZ += tDeltaZ;
            }
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Front-face ray–triangle test with a small tolerance so shared edges and vertices never leak.</summary>
    private static bool RayTriangle(in JVector o, in JVector d, in JVector a, in JVector b, in JVector c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var n = e1 % e2;
        float dn = d * n;
        if (dn >= 0f) return false; // parallel or from below
        var p = d % e2;
        float det = e1 * p;
        float inv = 1f / det;
        var s = o - a;
        float u = (s * p) * inv;
        if (u < -BarycentricTolerance || u > 1f + BarycentricTolerance) return false;
        var q = s % e1;
        float v = (d * q) * inv;
        if (v < -BarycentricTolerance || u + v > 1f + BarycentricTolerance) return false;
        t = (e2 * q) * inv;
        return t >= -1e-5f;
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>Broad-phase form: unbounded along <paramref name="sweep"/> (as far as the terrain reaches).</summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        var box = WorldBoundingBox;
        float reach = (box.Max - box.Min).Length() + (position - box.Center).Length();
        float max = reach / MathF.Max(sweep.Length(), 1e-6f);
        return Sweep(in support, orientation, position, sweep, max, out pointA, out pointB, out normal, out lambda, out _);
    }

    /// <summary>
    /// First contact of a convex shape moved from <paramref name="position"/> along <paramref name="dir"/>
    /// for up to <paramref name="maxLambda"/> (in units of dir). The normal points from the shape to the
    /// surface; an initial overlap gives lambda 0 and a zero normal. Triangles the shape stays above,
    /// or starts wholly beneath, are skipped.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector dir, float maxLambda,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda, out int triangle) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        triangle = -1;
        var box = ShapeBox(in support, orientation, position);
        var end = dir * maxLambda;
        var swept = box;
        swept.Min = JVector.Min(box.Min, box.Min + end);
        swept.Max = JVector.Max(box.Max, box.Max + end);

        float best = float.PositiveInfinity;
        var tri = new TriangleSupport();
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in TrianglesUnder(swept))
        {
            var n = t.Normal;
            tri.A = t.A;
            tri.B = t.B;
            tri.C = t.C;
            float planeD = n * tri.A;
            float below = n * SupportWorld(in support, orientation, position, -n) - planeD;
            float travel = (n * dir) * maxLambda;
            if (below > 1e-5f && below + travel > 1e-5f) continue; // stays above this face
            float above = n * SupportWorld(in support, orientation, position, n) - planeD;
            if (above < 0f) continue; // starts beneath the surface: one-sided
            if (!NarrowPhase.Sweep(in support, in tri, orientation, identity, position, zero, dir, zero,
                    out var pa, out var pb, out var nn, out float l)) continue;
            if (l > maxLambda || l >= best) continue;
            if (l <= 0f && nn == JVector.Zero)
            {
                // already touching this face: only motion into it is blocked
                if (n * dir >= 0f) continue;
                nn = -n;
            }
            best = l;
            pointA = pa;
            pointB = pb;
            normal = nn;
            triangle = t.Index;
        }
        if (triangle < 0) return false;
        lambda = best;
        return true;
    }

    /// <summary>
    /// First contact of an upright capsule (centre, radius, half length of its straight part) moved
    /// along a unit direction for up to <paramref name="maxT"/>, by the closed-form capsule–triangle
    /// sweep. The normal points from the surface to the capsule; touching at the start blocks only
    /// motion into the surface. Triangles the capsule stays above, or starts wholly beneath, are skipped.
    /// </summary>
    public bool SweepCapsule(Vector3 center, float radius, float half, Vector3 dir, float maxT,
        out float toi, out Vector3 normal, out int triangle)
    {
        toi = 0f;
        normal = Vector3.Zero;
        triangle = -1;
        var ext = new Vector3(radius, half + radius, radius);
        var end = center + dir * maxT;
        var swept = new JBoundingBox(Vector3.Min(center, end) - ext, Vector3.Max(center, end) + ext);

        var a = center - new Vector3(0f, half, 0f);
        var b = center + new Vector3(0f, half, 0f);
        float best = maxT;
        foreach (var face in TrianglesUnder(swept))
        {
            Vector3 n = face.Normal;
            Vector3 v0 = face.A;
            // lowest and highest points of the upright capsule along the face normal
            float low = Vector3.Dot(n, a - v0) - radius;
            float travel = Vector3.Dot(n, dir) * best;
            if (low > 1e-5f && low + travel > 1e-5f) continue; // stays above this face
            float high = Vector3.Dot(n, b - v0) + radius;
            if (high < 0f) continue; // starts beneath the surface: one-sided
            if (!CapsuleTriangleSweep.Sweep(a, b, radius, dir, best, v0, face.B, face.C, n, out float t, out var tn)) continue;
            if (triangle >= 0 && t >= best) continue;
            best = t;
            normal = tn;
            triangle = face.Index;
        }
        if (triangle < 0) return false;
        toi = best;
        return true;
    }

    /// <summary>
    /// Overlap of a convex shape with the surface: the vertical lift (≥ 0) that clears the deepest
    /// triangle under it, or 0 when it touches nothing.
    /// </summary>
    public float Penetration<T>(in T support, in JQuaternion orientation, in JVector position, out JVector faceNormal) where T : ISupportMappable
    {
        faceNormal = JVector.UnitY;
        var box = ShapeBox(in support, orientation, position);
        float lift = 0f;
        var tri = new TriangleSupport();
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in TrianglesUnder(box))
        {
            var n = t.Normal;
            tri.A = t.A;
            tri.B = t.B;
            tri.C = t.C;
            float planeD = n * tri.A;
            if (n * SupportWorld(in support, orientation, position, -n) - planeD > 0f) continue;
            if (!NarrowPhase.MprEpa(in support, in tri, orientation, identity, position, zero,
                    out var pa, out var pb, out _, out _)) continue;
            // depth below the face along its normal, turned into a vertical lift
            float depth = (pb - pa) * n;
            if (depth <= 0f) continue;
            float l = depth / MathF.Max(n.Y, 0.2f);
            if (l > lift)
            {
                lift = l;
                faceNormal = n;
            }
        }
        return lift;
    }

    /// <summary>Shortest distance from a point to the surface within <paramref name="radius"/>, or false.</summary>
    public bool WithinDistance(in JVector p, float radius)
    {
        if (Covers(p.X, p.Z) && p.Y <= SurfaceY(p.X, p.Z)) return true;
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        float r2 = radius * radius;
        foreach (var t in TrianglesUnder(box))
        {
            var q = new JTriangle(t.A, t.B, t.C).ClosestPoint(p);
            if ((q - p).LengthSquared() <= r2) return true;
        }
        return false;
    }

    // ---- contacts for dynamic bodies --------------------------------------------------------

    /// <summary>
    /// Registers contacts between a dynamic body's shape and the triangles under it (and under the
    /// path it will travel this step, as speculative contacts, so fast bodies do not pass through).
    /// </summary>
    public void GenerateContacts(World world, RigidBodyShape shape, float dt)
    {
        var body = shape.RigidBody;
        var box = shape.WorldBoundingBox;
        var v = body.Velocity;
        var travel = v * dt;
        const float margin = 0.02f;
        var swept = box;
        swept.Min = JVector.Min(box.Min, box.Min + travel) - new JVector(margin);
        swept.Max = JVector.Max(box.Max, box.Max + travel) + new JVector(margin);

        var ori = body.Orientation;
        var pos = body.Position;
        var tri = new TriangleSupport();
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var t in TrianglesUnder(swept))
        {
            var n = t.Normal;
            tri.A = t.A;
            tri.B = t.B;
            tri.C = t.C;
            float planeD = n * tri.A;
            float gap = n * SupportWorld(in shape, ori, pos, -n) - planeD;
            float approach = MathF.Max(0f, -(v * n)) * dt;
            if (gap > approach + margin) continue; // too far above to touch this step
            float top = n * SupportWorld(in shape, ori, pos, n) - planeD;
            if (top < -0.5f) continue; // wholly and deeply beneath: not this face's business

            if (!NarrowPhase.Collision(in shape, in tri, ori, identity, pos, zero,
                    out var pa, out var pb, out _, out float pen)) continue;
            var down = -n; // from the body towards the ground
            float depth = (pa - pb) * down;
            ulong triId = firstTriangleId + (ulong)t.Index;
            if (pen > 0f && depth > 0f)
            {
                var manifold = new CollisionManifold();
                manifold.BuildManifold(shape, tri, ori, identity, pos, zero, pa, pb, down);
                world.RegisterContact(shape.ShapeId, triId, body, Anchor, down, ref manifold);
            }
            else if (approach > 0f && depth > -(approach + margin))
            {
                world.RegisterContact(shape.ShapeId, triId, body, Anchor, pa, pb, down);
            }
        }
    }

    // ---- support helpers ----------------------------------------------------------------------

    private static JVector SupportWorld<T>(in T support, in JQuaternion ori, in JVector pos, in JVector dir) where T : ISupportMappable
    {
        var local = JVector.ConjugatedTransform(dir, ori);
        support.SupportMap(local, out var s);
        return JVector.Transform(s, ori) + pos;
    }

    private static JBoundingBox ShapeBox<T>(in T support, in JQuaternion ori, in JVector pos) where T : ISupportMappable
    {
        float maxX = SupportWorld(in support, ori, pos, JVector.UnitX).X;
        float minX = SupportWorld(in support, ori, pos, -JVector.UnitX).X;
        float maxY = SupportWorld(in support, ori, pos, JVector.UnitY).Y;
        float minY = SupportWorld(in support, ori, pos, -JVector.UnitY).Y;
        float maxZ = SupportWorld(in support, ori, pos, JVector.UnitZ).Z;
        float minZ = SupportWorld(in support, ori, pos, -JVector.UnitZ).Z;
        return new JBoundingBox(new JVector(minX, minY, minZ), new JVector(maxX, maxY, maxZ));
    }

    /// <summary>A world-space triangle as a support-mapped shape.</summary>
    private struct TriangleSupport : ISupportMappable
    {
        public JVector A, B, C;

        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            float a = A * direction, b = B * direction, c = C * direction;
            result = a >= b ? (a >= c ? A : C) : (b >= c ? B : C);
        }

        public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
    }
}
