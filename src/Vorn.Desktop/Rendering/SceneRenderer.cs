using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using EColor = Vorn.Engine.Rendering.Color;
using EMesh = Vorn.Engine.Rendering.Mesh;
using Material = Vorn.Engine.Rendering.Material;

namespace Vorn.Desktop.Rendering;

/// <summary>The screen filters switched on this frame.</summary>
internal struct FilterState
{
    public float Gray;
    public bool Shake;
    public float ShakeMagnitude;
    public float ShakeFrequency;
    public bool Tv;
    public float Scanlines;
    public float Noise;
    public float Vignette;
    public EColor TvTint;

    public readonly bool Any => Gray > 0f || Shake || Tv;
}

/// <summary>Counts of the last drawn frame.</summary>
internal struct RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int Renderers;
    public int Culled;
    public int TerrainChunks;
    public int Lights;
    public int Blobs;
}

/// <summary>One sub-mesh piece of one renderer, ready to draw.</summary>
internal struct DrawItem
{
    public GpuPiece Piece;
    public Material Material;
    public Matrix4x4 Model;
    public Matrix4x4 NormalMatrix;
    public Vector4 Tint;
    public uint TextureId;
    /// <summary>Which of the frame's lights reach this item (bit per light).</summary>
    public int LightMask;
    public Bounds Bounds;
}

/// <summary>
/// Draws the active and persistent scenes as they stand: sky, terrain, mesh renderers, blob
/// shadows, seen by the drawn camera. <see cref="Prepare"/> walks the scene graph once (culling,
/// lights, filters); <see cref="Draw"/> issues the GL work with as few state changes as sorting
/// by texture, material and mesh allows. Nothing here allocates once the buffers have grown.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private readonly LitProgram lit;
    private readonly TerrainProgram groundSun;
    private readonly TerrainProgram groundLit;
    private readonly GlProgram sky;
    private readonly int skyResolution, skyRight, skyUp, skyForward, skyTan, skyTop, skyHorizon, skyGround, skySunDir, skySunColor;
    private readonly Dictionary<TerrainData, TerrainGpu> terrainMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Terrain, GroundLayers> groundLayers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Terrain> groundScratch = new();
    private readonly List<TerrainData> terrainScratch = new();
    private readonly EMesh blobDisc;
    private readonly Material blobMaterial;

    private DrawItem[] opaque = new DrawItem[256];
    private ulong[] opaqueKeys = new ulong[256];
    private int opaqueCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;

    private readonly List<Light> lights = new();
    private readonly List<(Terrain Terrain, TerrainGpu Gpu)> terrains = new();
    private readonly List<GpuPiece> visibleChunks = new();
    private readonly List<int> chunkStarts = new();
    private readonly List<BlobShadow> blobs = new();
    private readonly Vector4[] lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] blobData = new Vector4[ShaderSources.MaxBlobs];
    private readonly Vector4[] chunkBlobs = new Vector4[ShaderSources.MaxBlobs];
    private readonly float[] lightScore = new float[ShaderSources.MaxLights];
    private readonly Vector4[] subsetPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] subsetColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] subsetDir = new Vector4[ShaderSources.MaxLights];
    private int lightCount;
    private int blobCount;

    private Camera? camera;
    private RenderSettings? settings;
    private Scene? lastActiveScene;
    private Matrix4x4 viewProj;
    private Frustum frustum;
    private Vector3 cameraPos;
    private float fogStart, fogEnd;
    private float lodScale = 1f;
    private float nearPlane, farPlane;
    private bool fogOn;
    private int width, height;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        lit = new LitProgram(ShaderSources.LitVertex, ShaderSources.LitFragment, "lit");
        groundSun = new TerrainProgram(colouredLight: false);
        groundLit = new TerrainProgram(colouredLight: true);
        sky = new GlProgram(ShaderSources.SkyVertex, ShaderSources.SkyFragment, "sky");
        skyResolution = sky.Loc("resolution");
        skyRight = sky.Loc("camRight");
        skyUp = sky.Loc("camUp");
        skyForward = sky.Loc("camForward");
        skyTan = sky.Loc("tanHalf");
        skyTop = sky.Loc("skyTop");
        skyHorizon = sky.Loc("skyHorizon");
        skyGround = sky.Loc("groundColor");
        skySunDir = sky.Loc("sunDir");
        skySunColor = sky.Loc("sunColor");
        blobDisc = BuildDisc(24);
        blobMaterial = new Material("blob shadow", EColor.Black) { unlit = true, transparent = true };
    }

    public FilterState Filters;
    public RenderStats Stats;
    public bool HasCamera => camera != null;
    public Camera? DrawnCamera => camera;
    public Matrix4x4 ViewProjection => viewProj;

    /// <summary>Every piece drawn in the last frame with its model matrix (for the render bench's peer).</summary>
    public List<(GpuPiece Piece, Matrix4x4 Model)>? Record { get; set; }

    // ---- gathering --------------------------------------------------------------------------

    public void Prepare(EngineContext ctx, int screenWidth, int screenHeight)
    {
        width = screenWidth;
        height = screenHeight;
        opaqueCount = transparentCount = 0;
        lights.Clear();
        terrains.Clear();
        blobs.Clear();
        visibleChunks.Clear();
        chunkStarts.Clear();
        Filters = default;
        Stats = default;

        var scenes = ctx.Scenes;
        if (scenes.ActiveScene != lastActiveScene)
        {
            lastActiveScene = scenes.ActiveScene;
            gpu.Sweep();
            SweepTerrains(scenes);
        }
        settings = scenes.ActiveScene.Render;
        camera = Camera.Current;
        if (camera != null) SetUpCamera(camera, settings, ctx.QualityLevel);

        Walk(scenes.ActiveScene);
        if (scenes.PersistentScene != scenes.ActiveScene) Walk(scenes.PersistentScene);
        if (camera == null) return;

        PickLights();
        PlaceBlobs();
        for (int i = 0; i < opaqueCount; i++) opaque[i].LightMask = LightMask(opaque[i].Bounds.center, opaque[i].Bounds.extents);
        for (int i = 0; i < transparentCount; i++) transparent[i].LightMask = LightMask(transparent[i].Bounds.center, transparent[i].Bounds.extents);
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
    }

    private void SetUpCamera(Camera cam, RenderSettings rs, int quality)
    {
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.1f, cam.farClipPlane);
        fogOn = rs.fog && rs.fogEnd > rs.fogStart;
        fogStart = rs.fogStart;
        fogEnd = rs.fogEnd;
        if (quality <= 0)
        {
            // The fastest level sees less far: the fog closes in and takes the far plane with it.
            fogStart *= 0.7f;
            fogEnd *= 0.7f;
            if (!fogOn) far = MathF.Min(far, 250f);
        }
        if (fogOn) far = MathF.Min(far, MathF.Max(near + 1f, fogEnd * 1.02f));
        lodScale = quality <= 0 ? 0.6f : quality >= 2 ? 1.5f : 1f;
        nearPlane = near;
        farPlane = far;
        var view = GlFrame.View(cam);
        viewProj = view * GlFrame.Projection(cam, aspect, near, far);
        frustum = Frustum.FromViewProjection(viewProj);
        cameraPos = cam.transform.position;
    }

    private void Walk(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case MeshRenderer mr:
                        AddRenderer(mr);
                        break;
                    case Terrain t:
                        AddTerrain(t);
                        break;
                    case BlobShadow b:
                        blobs.Add(b);
                        break;
                    case Light l:
                        lights.Add(l);
                        break;
                    case GrayscaleFilter g:
                        Filters.Gray = MathF.Max(Filters.Gray, Math.Clamp(g.amount, 0f, 1f));
                        break;
                    case ScreenShakeFilter s:
                        Filters.Shake = true;
                        Filters.ShakeMagnitude = MathF.Max(Filters.ShakeMagnitude, s.magnitude);
                        Filters.ShakeFrequency = s.frequency;
                        break;
                    case OldTvFilter tv:
                        Filters.Tv = true;
                        Filters.Scanlines = tv.scanlines;
                        Filters.Noise = tv.noise;
                        Filters.Vignette = tv.vignette;
                        Filters.TvTint = tv.tint;
                        break;
                }
            }
        }
    }

    private void AddRenderer(MeshRenderer mr)
    {
        var mesh = mr.mesh;
        var mats = mr.materials;
        if (camera == null || mesh == null || mats.Length == 0 || mesh.Vertices.Length == 0)
        {
            mr.isVisible = false;
            return;
        }
        var bounds = mr.WorldBounds;
        bool visible = frustum.Intersects(bounds);
        mr.isVisible = visible;
        if (!visible)
        {
            Stats.Culled++;
            return;
        }
        Stats.Renderers++;
        var g = gpu.Mesh(mesh);
        var model = mr.transform.localToWorldMatrix;
        var normal = NormalMatrix(model);
        int subs = Math.Min(g.SubMeshes.Length, mats.Length);
        for (int s = 0; s < subs; s++)
        {
            var mat = mats[s];
            if (mat == null) continue;
            var pieces = g.SubMeshes[s];
            uint tex = mat.mainTexture != null ? gpu.SurfaceTexture(mat.mainTexture).Id : Rlgl.GetTextureIdDefault();
            var tint = mat.color.ToVector4();
            bool blend = mat.transparent || tint.W < 0.999f;
            for (int p = 0; p < pieces.Length; p++)
            {
                var item = new DrawItem { Piece = pieces[p], Material = mat, Model = model, NormalMatrix = normal, Tint = tint, TextureId = tex, Bounds = bounds };
                if (blend) AddTransparent(item, Vector3.DistanceSquared(bounds.center, cameraPos));
                else AddOpaque(item);
            }
        }
    }

    private void AddOpaque(in DrawItem item)
    {
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        ulong matKey = (uint)RuntimeHelpers.GetHashCode(item.Material) & 0xFFFFFFu;
        opaqueKeys[opaqueCount] = ((ulong)(item.TextureId & 0xFFFFu) << 48) | (matKey << 24) | (item.Piece.Vao & 0xFFFFFFu);
        opaque[opaqueCount++] = item;
    }

    private void AddTransparent(in DrawItem item, float distanceSquared)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
        }
        transparentKeys[transparentCount] = -distanceSquared; // far to near
        transparent[transparentCount++] = item;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out var inv)) return model;
        var n = Matrix4x4.Transpose(inv);
        n.M14 = n.M24 = n.M34 = 0f;
        n.M41 = n.M42 = n.M43 = 0f;
        n.M44 = 1f;
        return n;
    }

    private void AddTerrain(Terrain t)
    {
        var data = t.terrainData;
        if (camera == null || data == null) return;
        if (!terrainMeshes.TryGetValue(data, out var tg) || tg.Version != data.Version)
        {
            tg?.Unload();
            tg = TerrainGpu.Build(data, gpu.KeepCpuCopies);
            terrainMeshes[data] = tg;
        }
        var origin = t.transform.position;
        chunkStarts.Add(visibleChunks.Count);
        float cell = MathF.Max(data.CellX, data.CellZ);
        float reach = lodScale * cell;
        foreach (var chunk in tg.Chunks)
        {
            var b = chunk.Bounds;
            var centre = b.center + origin;
            if (!frustum.Intersects(centre, b.extents)) continue;
            // distance from the camera to the chunk's box picks the level of detail
            var d = Vector3.Max(Vector3.Abs(cameraPos - centre) - b.extents, Vector3.Zero).Length() / reach;
            int level = d < 40f ? 0 : d < 90f ? 1 : d < 170f ? 2 : 3;
            visibleChunks.Add(chunk.Levels[Math.Min(level, chunk.Levels.Length - 1)]);
        }
        terrains.Add((t, tg));
    }

    private void SweepTerrains(SceneLoader scenes)
    {
        terrainScratch.Clear();
        foreach (var data in terrainMeshes.Keys)
            if (!Uses(scenes.ActiveScene, data) && !Uses(scenes.PersistentScene, data)) terrainScratch.Add(data);
        foreach (var data in terrainScratch)
        {
            terrainMeshes[data].Unload();
            terrainMeshes.Remove(data);
        }
        groundScratch.Clear();
        foreach (var t in groundLayers.Keys)
            if (t.IsDestroyed) groundScratch.Add(t);
        foreach (var t in groundScratch)
        {
            groundLayers[t].Unload();
            groundLayers.Remove(t);
        }

        static bool Uses(Scene s, TerrainData d)
        {
            foreach (var go in s.Objects)
                foreach (var c in go.Components)
                    if (c is Terrain t && t.terrainData == d && !t.IsDestroyed) return true;
            return false;
        }
    }

    /// <summary>Up to eight lights, the ones that matter most to what the camera sees.</summary>
    private void PickLights()
    {
        lightCount = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.intensity <= 0f) continue;
            var pos = l.transform.position;
            float score;
            if (l.type == LightType.Directional) score = 1e6f * l.intensity;
            else
            {
                if (!frustum.Intersects(pos, new Vector3(l.range))) continue;
                score = l.intensity * l.range / (1f + Vector3.Distance(pos, cameraPos));
            }
            int slot = lightCount;
            if (lightCount == ShaderSources.MaxLights)
            {
                // replace the weakest if this one beats it
                slot = 0;
                for (int k = 1; k < lightCount; k++) if (lightScore[k] < lightScore[slot]) slot = k;
                if (lightScore[slot] >= score) continue;
            }
            else lightCount++;
            lightScore[slot] = score;
            var c = l.color;
            float type = l.type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            lightPos[slot] = new Vector4(pos, MathF.Max(0.01f, l.range));
            lightColor[slot] = new Vector4(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, type);
            lightDir[slot] = new Vector4(l.transform.forward, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f));
        }
        Stats.Lights = lightCount;
    }

    /// <summary>The lights whose reach overlaps a box (directional lights reach everything).</summary>
    private int LightMask(Vector3 centre, Vector3 extents)
    {
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if (lightColor[i].W < 0.5f) { mask |= 1 << i; continue; }
            var lp = lightPos[i];
            var d = Vector3.Max(Vector3.Abs(new Vector3(lp.X, lp.Y, lp.Z) - centre) - extents, Vector3.Zero);
            if (d.LengthSquared() <= lp.W * lp.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Uploads the lights of a mask to the bound program (most things get none but the sun).</summary>
    private void UploadLights(LitProgram p, int mask)
    {
        int n = 0;
        for (int i = 0; i < lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            subsetPos[n] = lightPos[i];
            subsetColor[n] = lightColor[i];
            subsetDir[n] = lightDir[i];
            n++;
        }
        GlProgram.Set(p.LightCount, n);
        if (n == 0) return;
        GlProgram.Set(p.LightPos, subsetPos.AsSpan(0, n));
        GlProgram.Set(p.LightColor, subsetColor.AsSpan(0, n));
        GlProgram.Set(p.LightDir, subsetDir.AsSpan(0, n));
    }

    /// <summary>Blob shadows fall on the terrain under their object (in the ground shader); off any terrain, a disc is drawn.</summary>
    private void PlaceBlobs()
    {
        blobCount = 0;
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            var pos = b.transform.position;
            Terrain? under = null;
            for (int k = 0; k < terrains.Count; k++)
                if (terrains[k].Terrain.Covers(pos)) { under = terrains[k].Terrain; break; }
            float radius = MathF.Max(0.05f, b.radius);
            if (under != null)
            {
                float above = pos.Y - under.GroundY(pos);
                float fade = 1f - SmoothStep(1.6f, 6f, above);
                if (fade <= 0.01f || !frustum.Intersects(new Vector3(pos.X, pos.Y - above, pos.Z), new Vector3(radius, 0.5f, radius))) continue;
                var data = new Vector4(pos.X, pos.Z, radius, Math.Clamp(b.opacity, 0f, 1f) * fade);
                if (blobCount < ShaderSources.MaxBlobs) blobData[blobCount++] = data;
                else
                {
                    // keep the nearest to the camera
                    int far = 0;
                    float farD = -1f;
                    for (int k = 0; k < blobCount; k++)
                    {
                        float d = Vector2.DistanceSquared(new Vector2(blobData[k].X, blobData[k].Y), new Vector2(cameraPos.X, cameraPos.Z));
                        if (d > farD) { farD = d; far = k; }
                    }
                    if (Vector2.DistanceSquared(new Vector2(pos.X, pos.Z), new Vector2(cameraPos.X, cameraPos.Z)) < farD) blobData[far] = data;
                }
            }
            else
            {
                var centre = pos + new Vector3(0f, 0.03f, 0f);
                if (!frustum.Intersects(centre, new Vector3(radius, 0.1f, radius))) continue;
                var model = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(centre);
                var piece = gpu.Mesh(blobDisc).SubMeshes[0][0];
                AddTransparent(new DrawItem
                {
                    Piece = piece,
                    Material = blobMaterial,
                    Model = model,
                    NormalMatrix = Matrix4x4.Identity,
                    Tint = new Vector4(0f, 0f, 0f, Math.Clamp(b.opacity, 0f, 1f)),
                    TextureId = Rlgl.GetTextureIdDefault(),
                    Bounds = new Bounds(centre, new Vector3(radius * 2f, 0.1f, radius * 2f)),
                }, Vector3.DistanceSquared(centre, cameraPos) + 1e4f);
            }
        }
        Stats.Blobs = blobCount;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static EMesh BuildDisc(int segments)
    {
        var v = new Vector3[segments + 1];
        var n = new Vector3[segments + 1];
        var uv = new Vector2[segments + 1];
        var idx = new int[segments * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i <= segments; i++) n[i] = Vector3.UnitY;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * 0.5f, 0f, MathF.Sin(a) * 0.5f);
            uv[i + 1] = new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f);
        }
        for (int i = 0; i < segments; i++)
        {
            // front seen from above in the engine's winding
            idx[i * 3] = 0;
            idx[i * 3 + 1] = (i + 1) % segments + 1;
            idx[i * 3 + 2] = i + 1;
        }
        var m = new EMesh("blob-shadow-disc", v, n, uv, new[] { idx });
        var colors = new EColor[v.Length];
        colors[0] = EColor.White;
        for (int i = 1; i < colors.Length; i++) colors[i] = EColor.White.WithAlpha(0f);
        m.Colors = colors;
        return m;
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Clears and draws the sky and the 3D scene into the current target.</summary>
    public void Draw()
    {
        Record?.Clear();
        if (camera == null || settings == null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();

        // Objects before the ground: what they cover of it then fails the depth test before
        // it is shaded (the ground is the most expensive thing on screen).
        lit.Bind();
        SetFrameUniforms(lit);
        DrawItems(opaque, opaqueCount);
        DrawTerrains();

        // The sky last among the opaque things: it is pushed to the far plane and only shades
        // the pixels nothing else covered.
        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthMask();
        DrawSky(camera, settings);
        if (transparentCount > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            lit.Bind();
            DrawItems(transparent, transparentCount);
        }
        Rlgl.EnableDepthMask();

        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
    }

    private void DrawSky(Camera cam, RenderSettings rs)
    {
        Rlgl.DrawRenderBatchActive();
        var t = cam.transform;
        float tan = cam.orthographic ? 0f : MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        sky.Bind();
        GlProgram.Set(skyResolution, new Vector2(width, height));
        GlProgram.Set(skyRight, t.right);
        GlProgram.Set(skyUp, t.up);
        GlProgram.Set(skyForward, t.forward);
        GlProgram.Set(skyTan, new Vector2(tan * aspect, tan));
        GlProgram.Set(skyTop, Rgb(rs.skyTop));
        GlProgram.Set(skyHorizon, Rgb(rs.skyHorizon));
        GlProgram.Set(skyGround, Rgb(fogOn ? rs.fogColor : rs.skyHorizon));
        GlProgram.Set(skySunDir, SunDirection(rs));
        GlProgram.Set(skySunColor, Rgb(rs.sunColor) * rs.sunIntensity);
        Raylib.BeginShaderMode(sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private static Vector3 SunDirection(RenderSettings rs)
    {
        var d = rs.sunDirection;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    private void SetFrameUniforms(LitProgram p)
    {
        var rs = settings!;
        GlProgram.Set(p.ViewProj, viewProj);
        GlProgram.Set(p.CameraPos, cameraPos);
        GlProgram.Set(p.SunDir, SunDirection(rs));
        GlProgram.Set(p.SunColor, Rgb(rs.sunColor) * rs.sunIntensity);
        GlProgram.Set(p.Ambient, Rgb(rs.ambientLight));
        GlProgram.Set(p.FogColor, Rgb(rs.fogColor));
        GlProgram.Set(p.FogParams, new Vector3(fogStart, fogEnd, fogOn ? 1f : 0f));
        GlProgram.Set(p.DepthParams, new Vector3(nearPlane, farPlane, camera!.orthographic ? 1f : 0f));
        GlProgram.Set(p.LightCount, 0);
    }

    private void DrawTerrains()
    {
        for (int i = 0; i < terrains.Count; i++)
        {
            int start = chunkStarts[i], end = i + 1 < chunkStarts.Count ? chunkStarts[i + 1] : visibleChunks.Count;
            if (end <= start) continue;
            // chunks only the sun reaches take the cheaper program
            DrawTerrainPass(i, start, end, groundSun, withLights: false);
            DrawTerrainPass(i, start, end, groundLit, withLights: true);
        }
    }

    private unsafe void DrawTerrainPass(int index, int start, int end, TerrainProgram program, bool withLights)
    {
        var (t, _) = terrains[index];
        var p = program.Lit;
        var origin = t.transform.position;
        bool bound = false;
        int lastBlobs = -1, lastMask = -1;
        var model = t.transform.localToWorldMatrix;
        for (int c = start; c < end; c++)
        {
            var piece = visibleChunks[c];
            var b = piece.LocalBounds;
            var centre = b.center + origin;
            int mask = LightMask(centre, b.extents);
            if ((mask != 0) != withLights) continue;
            if (!bound)
            {
                bound = true;
                p.Bind();
                SetFrameUniforms(p);
                BindLayers(t, program);
                var size = t.terrainData!.Size;
                float tiling = MathF.Max(1e-3f, t.textureTiling);
                GlProgram.Set(p.Model, model);
                GlProgram.Set(p.UvScale, new Vector2(tiling, tiling));
                GlProgram.Set(p.Tint, t.baseMapTint.ToVector4());
                GlProgram.Set(program.GroundMap, new Vector4(size.X / tiling, size.Z / tiling, origin.X, origin.Z));
            }
            if (withLights && mask != lastMask)
            {
                UploadLights(p, mask);
                lastMask = mask;
            }
            // only the shadows that fall on this chunk
            int n = 0;
            for (int k = 0; k < blobCount; k++)
            {
                var bd = blobData[k];
                if (MathF.Abs(bd.X - centre.X) <= b.extents.X + bd.Z && MathF.Abs(bd.Y - centre.Z) <= b.extents.Z + bd.Z) chunkBlobs[n++] = bd;
            }
            if (n > 0 || lastBlobs != 0)
            {
                GlProgram.Set(program.BlobCount, n);
                if (n > 0) GlProgram.Set(program.Blobs, chunkBlobs.AsSpan(0, n));
                lastBlobs = n;
            }
            Rlgl.EnableVertexArray(piece.Vao);
            Rlgl.DrawVertexArrayElements(0, piece.IndexCount, null);
            Stats.DrawCalls++;
            Stats.Triangles += piece.IndexCount / 3;
            Stats.TerrainChunks++;
            Record?.Add((piece, model));
        }
    }

    private void BindLayers(Terrain t, TerrainProgram program)
    {
        var layers = t.layers;
        if (!groundLayers.TryGetValue(t, out var pack) || !pack.IsFor(layers))
        {
            pack?.Unload();
            pack = GroundLayers.Build(layers);
            groundLayers[t] = pack;
        }
        GlProgram.Set(program.LayerDark, pack.Dark);
        GlProgram.Set(program.LayerLight, pack.Light);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(pack.Detail.Id);
    }

    private unsafe void DrawItems(DrawItem[] items, int count)
    {
        Material? lastMaterial = null;
        uint lastTexture = uint.MaxValue, lastVao = 0;
        Vector4 lastTint = new(-1f);
        int lastMask = -1;
        Rlgl.ActiveTextureSlot(0);
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            var m = it.Material;
            if (!ReferenceEquals(m, lastMaterial))
            {
                lastMaterial = m;
                GlProgram.Set(lit.UvScale, m.mainTextureScale);
                GlProgram.Set(lit.Emission, Rgb(m.emission));
                GlProgram.Set(lit.Unlit, m.unlit ? 1f : 0f);
                GlProgram.Set(lit.Specular, m.specular);
            }
            if (it.Tint != lastTint)
            {
                lastTint = it.Tint;
                GlProgram.Set(lit.Tint, it.Tint);
            }
            if (it.TextureId != lastTexture)
            {
                lastTexture = it.TextureId;
                Rlgl.EnableTexture(it.TextureId);
            }
            if (it.Piece.Vao != lastVao)
            {
                lastVao = it.Piece.Vao;
                Rlgl.EnableVertexArray(lastVao);
            }
            if (it.LightMask != lastMask)
            {
                lastMask = it.LightMask;
                UploadLights(lit, lastMask);
            }
            GlProgram.Set(lit.Model, it.Model);
            GlProgram.Set(lit.NormalMatrix, it.NormalMatrix);
            Rlgl.DrawVertexArrayElements(0, it.Piece.IndexCount, null);
            Stats.DrawCalls++;
            Stats.Triangles += it.Piece.IndexCount / 3;
            Record?.Add((it.Piece, it.Model));
        }
    }

    public void Dispose()
    {
        foreach (var tg in terrainMeshes.Values) tg.Unload();
        terrainMeshes.Clear();
        foreach (var g in groundLayers.Values) g.Unload();
        groundLayers.Clear();
        lit.Dispose();
        groundSun.Lit.Dispose();
        groundLit.Lit.Dispose();
        sky.Dispose();
    }
}
