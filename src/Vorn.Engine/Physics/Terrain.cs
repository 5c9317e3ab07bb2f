using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// A square height field: <see cref="Resolution"/>² samples spaced evenly over <see cref="Size"/>
/// (x width, y maximum height, z length). Heights are stored in world units above the terrain's origin.
/// Sample (x, z) lives at index z × Resolution + x.
/// </summary>
public sealed class TerrainData
{
    public TerrainData(int resolution, Vector3 size)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        Resolution = resolution;
        Size = size;
        Heights = new float[resolution * resolution];
    }

    public int Resolution { get; }
    public Vector3 Size { get; }
    public float[] Heights { get; }
    public float CellX => Size.X / (Resolution - 1);
    public float CellZ => Size.Z / (Resolution - 1);

    /// <summary>Bumped when heights change, so collision and render meshes can rebuild.</summary>
    public int Version { get; private set; }

    public float GetHeight(int x, int z) => Heights[Math.Clamp(z, 0, Resolution - 1) * Resolution + Math.Clamp(x, 0, Resolution - 1)];

    public void SetHeight(int x, int z, float h) => Heights[z * Resolution + x] = h;

    public void MarkChanged() => Version++;

    /// <summary>Bilinear height at a point in terrain-local coordinates (clamped to the edges).</summary>
    public float SampleLocal(float lx, float lz)
    {
        float fx = Math.Clamp(lx / CellX, 0f, Resolution - 1.0001f);
        float fz = Math.Clamp(lz / CellZ, 0f, Resolution - 1.0001f);
        int x0 = (int)fx, z0 = (int)fz;
        float tx = fx - x0, tz = fz - z0;
        float h00 = GetHeight(x0, z0), h10 = GetHeight(x0 + 1, z0);
        float h01 = GetHeight(x0, z0 + 1), h11 = GetHeight(x0 + 1, z0 + 1);
        return (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
    }

    /// <summary>Surface normal from central differences of the bilinear field.</summary>
    public Vector3 NormalLocal(float lx, float lz)
    {
        float e = MathF.Min(CellX, CellZ) * 0.5f;
        float dx = SampleLocal(lx + e, lz) - SampleLocal(lx - e, lz);
        float dz = SampleLocal(lx, lz + e) - SampleLocal(lx, lz - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }
}

/// <summary>
/// The ground of a level. Physics samples its height; the renderer draws it with its ground
/// textures. The detail settings are what the graphics options change.
/// </summary>
public sealed class Terrain : Component
{
    private TerrainData? _terrainData;

    public TerrainData? terrainData
    {
        get => _terrainData;
        set
        {
            _terrainData = value;
            gameObjectOrNull?.scene.Physics.TerrainChanged(this);
        }
    }

    /// <summary>Ground texture layers for the renderer (grass, dirt, rock, sand), blended by height and slope.</summary>
    public Rendering.Texture[] layers { get; set; } = Array.Empty<Rendering.Texture>();
    /// <summary>Texture repeats across the whole terrain.</summary>
    public float textureTiling { get; set; } = 48f;
    /// <summary>A colour tint for the whole ground (the base map), which cutscenes may change.</summary>
    public Rendering.Color baseMapTint { get; set; } = Rendering.Color.White;

    public float basemapDistance { get; set; } = 1000f;
    public float detailObjectDistance { get; set; } = 80f;
    public float detailObjectDensity { get; set; } = 1f;
    public float treeDistance { get; set; } = 2000f;
    public float treeBillboardDistance { get; set; } = 50f;
    public int heightmapPixelError { get; set; } = 5;
    public bool drawTreesAndFoliage { get; set; } = true;

    public static Terrain? activeTerrain => EngineContext.Current.Scenes.ActiveScene.Physics.MainTerrain;

    /// <summary>Height of the ground under a world point, relative to the terrain's own height (as terrain APIs give it).</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (terrainData == null) return 0f;
        var o = transform.position;
        return terrainData.SampleLocal(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }

    /// <summary>World height of the ground under a point.</summary>
    public float GroundY(Vector3 worldPosition) => transform.position.Y + SampleHeight(worldPosition);

    public bool Covers(Vector3 worldPosition)
    {
        if (terrainData == null) return false;
        var o = transform.position;
        float lx = worldPosition.X - o.X, lz = worldPosition.Z - o.Z;
        return lx >= 0 && lz >= 0 && lx <= terrainData.Size.X && lz <= terrainData.Size.Z;
    }

    protected internal override void Awake()
    {
        gameObject.scene.Physics.RegisterTerrain(this);
    }

    protected internal override void OnDestroy()
    {
        gameObject.scene.Physics.UnregisterTerrain(this);
    }
}
