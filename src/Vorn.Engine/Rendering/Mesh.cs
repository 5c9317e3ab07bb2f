using System.Numerics;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and one index list per sub-mesh
/// (one sub-mesh per material of the renderer). The renderer uploads it once.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[][] subMeshes)
    {
        this.name = name;
        Vertices = vertices;
        Normals = normals;
        UV = uv;
        SubMeshes = subMeshes;
        if (normals.Length != vertices.Length || uv.Length != vertices.Length) throw new ArgumentException("vertex arrays differ in length");
        Bounds = ComputeBounds(vertices);
    }

    public string name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UV { get; }
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? Colors { get; set; }
    public int[][] SubMeshes { get; }
    public Physics.Bounds Bounds { get; }
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in SubMeshes) n += s.Length / 3;
            return n;
        }
    }

    /// <summary>
    /// A simpler mesh of the same shape, size and sub-meshes that the renderer may draw in this
    /// one's place far away, where the difference is a pixel or two (none: always this one).
    /// </summary>
    public Mesh? lowDetail { get; set; }

    /// <summary>Free slot for the renderer's uploaded copy.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>
    /// One mesh made of placed copies of others: each part's triangles are moved by its transform
    /// and go into the sub-mesh numbered <c>Into</c> (one material each), so a prop built of several
    /// primitives draws as one renderer.
    /// </summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Transform, int Into)[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        int subCount = 0;
        foreach (var p in parts) subCount = Math.Max(subCount, p.Into + 1);
        var subs = new List<int>[subCount];
        for (int i = 0; i < subCount; i++) subs[i] = new List<int>();
        foreach (var (mesh, t, into) in parts)
        {
            int start = v.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], t));
                n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], t)));
                uv.Add(mesh.UV[i]);
            }
            foreach (var sub in mesh.SubMeshes)
                foreach (var i in sub) subs[into].Add(start + i);
        }
        return new Mesh(name, v.ToArray(), n.ToArray(), uv.ToArray(), Array.ConvertAll(subs, l => l.ToArray()));
    }

    private static Physics.Bounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return new Physics.Bounds(Vector3.Zero, Vector3.Zero);
        var mn = v[0];
        var mx = v[0];
        foreach (var p in v)
        {
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        return new Physics.Bounds((mn + mx) * 0.5f, mx - mn);
    }

    public override string ToString() => name;
}

/// <summary>A surface look: colour, optional texture with tiling, and how it takes light.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    public string name { get; set; }
    public Color color { get; set; }
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Self-lit surfaces (muzzle flashes, lamps, sky props) ignore the lights.</summary>
    public bool unlit { get; set; }
    /// <summary>Extra light the surface gives off, added after lighting.</summary>
    public Color emission { get; set; } = Color.Black;
    public float specular { get; set; } = 0.1f;
    /// <summary>Blended by alpha instead of drawn opaque.</summary>
    public bool transparent { get; set; }

    public override string ToString() => name;
}
