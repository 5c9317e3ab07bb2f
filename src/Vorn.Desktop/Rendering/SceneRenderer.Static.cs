using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Material = Vorn.Engine.Rendering.Material;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// Static scenery merged: every opaque renderer on a static object (<see cref="GameObject.isStatic"/>
/// on it or a parent) goes into a few large meshes, one per ground cell, size class and
/// material, already in world space. The scene walk only checks that the set of static renderers
/// and where they stand is what the merged meshes were built from; when it is not (an object was
/// switched off, destroyed, moved or added), the merged meshes are built again.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Side of the ground squares that static meshes are merged by (world units).</summary>
    private const float StaticCell = 48f;

    /// <summary>Merging bounds size classes by the radius of their members, so that small things can vanish in the distance on their own.</summary>
    private static readonly float[] SizeClasses = { 1.5f, 4f, float.MaxValue };

    private readonly List<MeshRenderer> staticSeen = new();
    private readonly StaticBatch?[] staticBatches = new StaticBatch?[2];
    private long staticSignature;

    /// <summary>Turn merging off to draw every static renderer on its own (the merged-versus-separate picture test).</summary>
    public bool MergeStatic { get; set; } = true;

    /// <summary>A static renderer seen this frame: kept for the merge check, drawn through the merged meshes.</summary>
    private bool TakeStatic(MeshRenderer mr)
    {
        if (!MergeStatic || !mr.gameObject.isStaticInHierarchy) return false;
        var mesh = mr.mesh!;
        var mats = mr.materials;
        // transparent things keep their far-to-near order: they are drawn one by one
        for (int s = 0; s < mats.Length; s++)
            if (mats[s] is { } m && (m.transparent || m.color.a < 0.999f)) return false;
        staticSeen.Add(mr);
        var p = mr.transform.localToWorldMatrix;
        staticSignature = staticSignature * 1_000_003 + HashCode.Combine(RuntimeHelpers.GetHashCode(mr), RuntimeHelpers.GetHashCode(mesh), RuntimeHelpers.GetHashCode(mats), p.M41, p.M42, p.M43, p.M11 + p.M22 + p.M33);
        return true;
    }

    /// <summary>After the walk of one scene: (re)builds its merged meshes if needed and queues the visible ones.</summary>
    private void AddStatic(int slot, Scene scene)
    {
        if (camera == null)
        {
            // nothing is drawn this frame: keep the merged meshes as they are
            staticSeen.Clear();
            staticSignature = 0;
            return;
        }
        var batch = staticBatches[slot];
        if (batch == null || !ReferenceEquals(batch.Scene, scene) || batch.Signature != staticSignature || batch.Count != staticSeen.Count)
        {
            batch?.Unload();
            batch = staticSeen.Count == 0 ? null : StaticBatch.Build(scene, staticSeen, staticSignature, gpu);
            staticBatches[slot] = batch;
        }
        staticSeen.Clear();
        staticSignature = 0;
        if (batch == null) return;
        Stats.Merged += batch.Count;
        foreach (var g in batch.Groups)
        {
            if (!frustum.Intersects(g.Bounds)) continue;
            if (propReach > 0f)
            {
                // the nearest corner of the group's box against the reach of its largest member
                float limit = propReach * g.Radius + g.Radius;
                var d = Vector3.Max(Vector3.Abs(cameraPos - g.Bounds.center) - g.Bounds.extents, Vector3.Zero);
                if (d.LengthSquared() > limit * limit) continue;
            }
            var mat = g.Material;
            uint tex = mat.mainTexture != null ? gpu.SurfaceTexture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
            var tint = mat.color.ToVector4();
            var pieces = g.LowPieces != null && UsesLowDetail(g.Bounds.center, g.Bounds.extents, g.Radius) ? g.LowPieces : g.Pieces;
            foreach (var piece in pieces)
            {
                AddOpaque(new DrawItem { Piece = piece, Material = mat, Model = Matrix4x4.Identity, NormalMatrix = Matrix4x4.Identity, Tint = tint, TextureId = tex, Bounds = g.Bounds });
                Stats.Batches++;
            }
        }
    }

    private void DisposeStatic()
    {
        for (int i = 0; i < staticBatches.Length; i++)
        {
            staticBatches[i]?.Unload();
            staticBatches[i] = null;
        }
    }

    /// <summary>The merged meshes of one scene's static renderers.</summary>
    private sealed class StaticBatch
    {
        private StaticBatch(Scene scene, long signature, int count, List<Group> groups)
        {
            Scene = scene;
            Signature = signature;
            Count = count;
            Groups = groups;
        }

        public Scene Scene { get; }
        public long Signature { get; }
        public int Count { get; }
        public List<Group> Groups { get; }

        public sealed class Group
        {
            public required Material Material;
            public required GpuPiece[] Pieces;
            /// <summary>The same members built from their low-detail twins (null when none has one).</summary>
            public GpuPiece[]? LowPieces;
            public Bounds Bounds;
            /// <summary>Radius of the largest member.</summary>
            public float Radius;
        }

        public void Unload()
        {
            foreach (var g in Groups)
            {
                foreach (var p in g.Pieces) p.Unload();
                if (g.LowPieces != null)
                    foreach (var p in g.LowPieces) p.Unload();
            }
        }

        public static StaticBatch Build(Scene scene, List<MeshRenderer> renderers, long signature, GpuResources gpu)
        {
            var builders = new Dictionary<(int X, int Z, int Size, Material Material), Builder>();
            foreach (var mr in renderers)
            {
                var mesh = mr.mesh!;
                var model = mr.transform.localToWorldMatrix;
                var normal = NormalMatrix(model);
                var bounds = mr.WorldBounds;
                float radius = bounds.extents.Length();
                int size = 0;
                while (radius > SizeClasses[size]) size++;
                int cx = (int)MathF.Floor(bounds.center.X / StaticCell), cz = (int)MathF.Floor(bounds.center.Z / StaticCell);
                var mats = mr.materials;
                int subs = Math.Min(mesh.SubMeshes.Length, mats.Length);
                for (int s = 0; s < subs; s++)
                {
                    var mat = mats[s];
                    if (mat == null) continue;
                    var key = (cx, cz, size, mat);
                    if (!builders.TryGetValue(key, out var b)) builders[key] = b = new Builder(mat, gpu.KeepCpuCopies);
                    b.Add(mesh, s, model, normal, bounds, radius);
                }
            }
            var groups = new List<Group>(builders.Count);
            foreach (var b in builders.Values) groups.Add(b.Finish());
            return new StaticBatch(scene, signature, renderers.Count, groups);
        }

        /// <summary>Gathers the members of one group twice: as they are, and with the low-detail twins of the meshes that have one.</summary>
        private sealed class Builder
        {
            private readonly Material material;
            private readonly Pieces full, low;
            private Bounds bounds;
            private bool any, anyLow;
            private float radius;

            public Builder(Material material, bool keepCpuCopies)
            {
                this.material = material;
                full = new Pieces(keepCpuCopies);
                low = new Pieces(keepCpuCopies);
            }

            public void Add(Engine.Rendering.Mesh mesh, int subMesh, Matrix4x4 model, Matrix4x4 normal, Bounds worldBounds, float memberRadius)
            {
                if (!any) { bounds = worldBounds; any = true; }
                else
                {
                    bounds.Encapsulate(worldBounds.min);
                    bounds.Encapsulate(worldBounds.max);
                }
                radius = MathF.Max(radius, memberRadius);
                full.Add(mesh, subMesh, model, normal);
                var twin = mesh.lowDetail is { } l && l.SubMeshes.Length > subMesh ? l : mesh;
                anyLow |= !ReferenceEquals(twin, mesh);
                low.Add(twin, subMesh, model, normal);
            }

            public Group Finish()
            {
                var lowPieces = anyLow ? low.Finish() : null;
                return new Group { Material = material, Pieces = full.Finish(), LowPieces = lowPieces, Bounds = bounds, Radius = radius };
            }
        }

        /// <summary>World-space triangles of one material in pieces of at most 65,535 vertices.</summary>
        private sealed class Pieces
        {
            private readonly bool keepCpuCopies;
            private readonly List<GpuVertex> vertices = new();
            private readonly List<ushort> indices = new();
            private readonly List<GpuPiece> pieces = new();
            private readonly Dictionary<int, ushort> remap = new();

            public Pieces(bool keepCpuCopies) => this.keepCpuCopies = keepCpuCopies;

            public void Add(Engine.Rendering.Mesh mesh, int subMesh, Matrix4x4 model, Matrix4x4 normal)
            {
                var v = mesh.Vertices;
                var n = mesh.Normals;
                var uv = mesh.UV;
                var colors = mesh.Colors != null && mesh.Colors.Length == v.Length ? mesh.Colors : null;
                var idx = mesh.SubMeshes[subMesh];
                remap.Clear();
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                    if (vertices.Count + 3 > ushort.MaxValue)
                    {
                        Flush();
                        remap.Clear();
                    }
                    // the same corner order the separate mesh is uploaded in, so faces cull alike
                    var (x, y, z) = GlFrame.FrontFaceOrder(a, b, c);
                    indices.Add(Map(x));
                    indices.Add(Map(y));
                    indices.Add(Map(z));
                }

                ushort Map(int k)
                {
                    if (remap.TryGetValue(k, out var at)) return at;
                    at = (ushort)vertices.Count;
                    remap[k] = at;
                    vertices.Add(new GpuVertex
                    {
                        Position = Vector3.Transform(v[k], model),
                        Normal = Vector3.TransformNormal(n[k], normal),
                        UV = uv[k],
                        Color = colors != null ? GpuVertex.Pack(colors[k]) : GpuVertex.White,
                    });
                    return at;
                }
            }

            private void Flush()
            {
                if (indices.Count > 0)
                    pieces.Add(GpuPiece.Upload(CollectionsMarshal.AsSpan(vertices), CollectionsMarshal.AsSpan(indices), keepCpuCopies));
                vertices.Clear();
                indices.Clear();
            }

            public GpuPiece[] Finish()
            {
                Flush();
                return pieces.ToArray();
            }
        }
    }
}
