using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Engine.Physics;
using EMesh = Vorn.Engine.Rendering.Mesh;
using ETexture = Vorn.Engine.Rendering.Texture;

namespace Vorn.Desktop.Rendering;

/// <summary>One interleaved vertex as the GPU reads it (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    /// <summary>RGBA as floats (software GL fetches floats much faster than normalised bytes).</summary>
    public Vector4 Color;

    public const int Size = 48;

    public static Vector4 Pack(Engine.Rendering.Color c) => new(c.r, c.g, c.b, c.a);

    public static readonly Vector4 White = Vector4.One;
}

/// <summary>A vertex array on the GPU: one interleaved buffer and 16-bit indices.</summary>
internal sealed class GpuPiece
{
    private const int GlFloat = 0x1406;

    public uint Vao { get; private set; }
    private uint vbo, ebo;
    public int IndexCount { get; }
    public int VertexCount { get; }
    /// <summary>Box around the vertices, in the space they were given in.</summary>
    public Bounds LocalBounds { get; }
    /// <summary>Kept only when the resources were asked to (the render bench rebuilds them for its peer).</summary>
    public GpuVertex[]? CpuVertices { get; }
    public ushort[]? CpuIndices { get; }

    private unsafe GpuPiece(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, bool keepCpuCopy, bool dynamic = false)
    {
        IndexCount = indices.Length;
        VertexCount = vertices.Length;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            mn = Vector3.Min(mn, v.Position);
            mx = Vector3.Max(mx, v.Position);
        }
        LocalBounds = vertices.Length == 0 ? default : new Bounds((mn + mx) * 0.5f, mx - mn);
        if (keepCpuCopy)
        {
            CpuVertices = vertices.ToArray();
            CpuIndices = indices.ToArray();
        }

        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        fixed (GpuVertex* pv = vertices)
            vbo = Rlgl.LoadVertexBuffer(pv, vertices.Length * GpuVertex.Size, dynamic);
        // Locations as raylib binds them for every shader: position 0, texcoord 1, normal 2, colour 3.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, GpuVertex.Size, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, GpuVertex.Size, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, GpuVertex.Size, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, GpuVertex.Size, 32);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* pi = indices)
            ebo = Rlgl.LoadVertexBufferElement(pi, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    public static GpuPiece Upload(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, bool keepCpuCopy)
        => new(vertices, indices, keepCpuCopy);

    /// <summary>A piece whose vertices are rewritten often (<see cref="UpdateVertices"/>); the indices stay.</summary>
    public static GpuPiece UploadDynamic(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices)
        => new(vertices, indices, keepCpuCopy: false, dynamic: true);

    /// <summary>Rewrites the first vertices of the buffer (no more than it was made with).</summary>
    public unsafe void UpdateVertices(ReadOnlySpan<GpuVertex> vertices)
    {
        if (Vao == 0 || vertices.Length == 0) return;
        if (vertices.Length > VertexCount) throw new ArgumentException("more vertices than the buffer holds", nameof(vertices));
        fixed (GpuVertex* pv = vertices)
            Rlgl.UpdateVertexBuffer(vbo, pv, vertices.Length * GpuVertex.Size, 0);
    }

    public void Unload()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Vao = 0;
    }
}

/// <summary>An engine mesh on the GPU: for each sub-mesh, one or more pieces (16-bit indices).</summary>
internal sealed class GpuMesh
{
    public GpuMesh(GpuResources owner, GpuPiece[][] subMeshes)
    {
        Owner = owner;
        SubMeshes = subMeshes;
    }

    public GpuResources Owner { get; }
    public GpuPiece[][] SubMeshes { get; }
    public bool Unloaded { get; private set; }

    public void Unload()
    {
        foreach (var s in SubMeshes)
            foreach (var p in s) p.Unload();
        Unloaded = true;
    }
}

/// <summary>An engine texture on the GPU: a repeating, mipmapped copy for surfaces and a clamped one for the UI.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(GpuResources owner) => Owner = owner;
    public GpuResources Owner { get; }
    public Texture2D Surface;
    public Texture2D Ui;
    public bool Unloaded { get; private set; }

    public void Unload()
    {
        if (Surface.Id != 0) Raylib.UnloadTexture(Surface);
        if (Ui.Id != 0) Raylib.UnloadTexture(Ui);
        Surface = default;
        Ui = default;
        Unloaded = true;
    }
}

/// <summary>
/// Uploads meshes and textures once and keeps the handles in the engine objects' device slots.
/// Objects the game has let go of are released when <see cref="Sweep"/> runs (on scene changes).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly List<(WeakReference<EMesh> Mesh, GpuMesh Gpu)> meshes = new();
    private readonly List<(WeakReference<ETexture> Texture, GpuTexture Gpu)> textures = new();
    private int[] remap = Array.Empty<int>();
    private readonly List<GpuVertex> vertexScratch = new();
    private readonly List<ushort> indexScratch = new();
    private readonly List<GpuPiece> pieceScratch = new();

    /// <summary>Keep a CPU copy of every piece (only the render bench wants this).</summary>
    public bool KeepCpuCopies { get; set; }

    public GpuMesh Mesh(EMesh mesh)
    {
        if (mesh.DeviceHandle is GpuMesh g && g.Owner == this && !g.Unloaded) return g;
        g = Upload(mesh);
        mesh.DeviceHandle = g;
        meshes.Add((new WeakReference<EMesh>(mesh), g));
        return g;
    }

    private GpuTexture Slot(ETexture texture)
    {
        if (texture.DeviceHandle is GpuTexture g && g.Owner == this && !g.Unloaded) return g;
        g = new GpuTexture(this);
        texture.DeviceHandle = g;
        textures.Add((new WeakReference<ETexture>(texture), g));
        return g;
    }

    /// <summary>The texture for surfaces: repeating, mipmapped, bilinear.</summary>
    public Texture2D SurfaceTexture(ETexture texture)
    {
        var g = Slot(texture);
        if (g.Surface.Id == 0)
        {
            g.Surface = Load(texture);
            Raylib.GenTextureMipmaps(ref g.Surface);
            Raylib.SetTextureFilter(g.Surface, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Surface, TextureWrap.Repeat);
        }
        return g.Surface;
    }

    /// <summary>The texture for the UI: clamped at the edges, bilinear.</summary>
    public Texture2D UiTexture(ETexture texture)
    {
        var g = Slot(texture);
        if (g.Ui.Id == 0)
        {
            g.Ui = Load(texture);
            Raylib.SetTextureFilter(g.Ui, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(g.Ui, TextureWrap.Clamp);
        }
        return g.Ui;
    }

    private static unsafe Texture2D Load(ETexture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    private GpuMesh Upload(EMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors != null && mesh.Colors.Length == v.Length ? mesh.Colors : null;
        if (remap.Length < v.Length) remap = new int[v.Length];
        Array.Fill(remap, -1, 0, v.Length);
        var subs = new GpuPiece[mesh.SubMeshes.Length][];
        var touched = new List<int>();
        for (int s = 0; s < subs.Length; s++)
        {
            var idx = mesh.SubMeshes[s];
            pieceScratch.Clear();
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                if (vertexScratch.Count + 3 > ushort.MaxValue) Flush(touched);
                var (x, y, z) = GlFrame.FrontFaceOrder(a, b, c);
                indexScratch.Add(Map(x));
                indexScratch.Add(Map(y));
                indexScratch.Add(Map(z));
            }
            Flush(touched);
            subs[s] = pieceScratch.ToArray();
        }
        return new GpuMesh(this, subs);

        ushort Map(int k)
        {
            if (remap[k] < 0)
            {
                remap[k] = vertexScratch.Count;
                touched.Add(k);
                vertexScratch.Add(new GpuVertex
                {
                    Position = v[k],
                    Normal = n[k],
                    UV = uv[k],
                    Color = colors != null ? GpuVertex.Pack(colors[k]) : GpuVertex.White,
                });
            }
            return (ushort)remap[k];
        }
    }

    private void Flush(List<int> touched)
    {
        if (indexScratch.Count > 0)
            pieceScratch.Add(GpuPiece.Upload(CollectionsMarshal.AsSpan(vertexScratch), CollectionsMarshal.AsSpan(indexScratch), KeepCpuCopies));
        foreach (var k in touched) remap[k] = -1;
        touched.Clear();
        vertexScratch.Clear();
        indexScratch.Clear();
    }

    /// <summary>Releases the GPU copies of meshes and textures the game no longer holds.</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Mesh.TryGetTarget(out _)) continue;
            meshes[i].Gpu.Unload();
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].Texture.TryGetTarget(out _)) continue;
            textures[i].Gpu.Unload();
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (w, g) in meshes)
        {
            g.Unload();
            if (w.TryGetTarget(out var m) && m.DeviceHandle == g) m.DeviceHandle = null;
        }
        foreach (var (w, g) in textures)
        {
            g.Unload();
            if (w.TryGetTarget(out var t) && t.DeviceHandle == g) t.DeviceHandle = null;
        }
        meshes.Clear();
        textures.Clear();
    }
}
