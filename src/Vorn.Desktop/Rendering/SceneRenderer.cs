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
    /// <summary>Static renderers drawn through merged meshes, and the merged pieces drawn.</summary>
    public int Merged;
    public int Batches;
    /// <summary>Ground chunks drawn with the far-ground program, and renderers or merged groups drawn with their low-detail twins.</summary>
    public int FarChunks;
    public int LowDetail;
    /// <summary>The share of the picture's height, from the top, the sky pass shaded.</summary>
    public float SkyShare;
}

/// <summary>One draw of the last frame, as the render bench's peers repeat it.</summary>
internal readonly record struct RecordedDraw(GpuPiece Piece, Matrix4x4 Model, uint TextureId, Vector4 Tint, Vector2 UvScale);

/// <summary>Parts of the frame the render bench can leave out, to see what each costs.</summary>
[Flags]
internal enum FrameParts
{
    None = 0,
    Sky = 1,
    Ground = 2,
    Objects = 4,
    Ui = 8,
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
internal sealed partial class SceneRenderer : IDisposable
{
    private readonly GpuResources gpu;
    private readonly LitProgram lit;
    private readonly TerrainProgram groundSun;
    private readonly TerrainProgram groundLit;
    private readonly TerrainProgram groundFar;
    private readonly GlProgram sky;
    private readonly int skyResolution, skyRight, skyUp, skyForward, skyTan, skyTop, skyHorizon, skyGround, skySunDir, skySunColor;

    private DrawItem[] opaque = new DrawItem[256];
    private ulong[] opaqueKeys = new ulong[256];
    private int opaqueCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;

    private Camera? camera;
    private RenderSettings? settings;
    private Scene? lastActiveScene;
    private Matrix4x4 viewProj;
    private Frustum frustum;
    private Vector3 cameraPos;
    private Vector3 cameraForward;
    private float farGround;
    private float fogStart, fogEnd;
    private float lodScale = 1f;
    private float nearPlane, farPlane;
    private bool fogOn;
    private int width, height;
    private float aspect = 16f / 9f;
    private float propReach;
    private float lodReach;
    private QualityPreset quality = GraphicsQuality.Presets[GraphicsQuality.DefaultLevel];

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        lit = new LitProgram(ShaderSources.LitVertex, ShaderSources.LitFragment, "lit");
        groundSun = new TerrainProgram(colouredLight: false);
        groundLit = new TerrainProgram(colouredLight: true);
        groundFar = new TerrainProgram(colouredLight: false, far: true);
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
    /// <summary>The size of the picture the scene was last drawn into (smaller than the window at a render scale below 1).</summary>
    public int TargetWidth => width;
    public int TargetHeight => height;

    /// <summary>Every piece drawn in the last frame with its model matrix (for the render bench's peer).</summary>
    public List<RecordedDraw>? Record { get; set; }

    /// <summary>Parts left out of every frame (the render bench's breakdown; nothing else sets it).</summary>
    public FrameParts Skip { get; set; }

    // ---- gathering --------------------------------------------------------------------------

    /// <summary>
    /// Gathers the frame. <paramref name="targetWidth"/> × <paramref name="targetHeight"/> is the
    /// size of what the scene is drawn into (the window, or a smaller target at a render scale);
    /// <paramref name="aspect"/> is the window's, so a scaled picture keeps its shape exactly.
    /// </summary>
    public void Prepare(EngineContext ctx, int targetWidth, int targetHeight, float aspect)
    {
        width = targetWidth;
        height = targetHeight;
        this.aspect = aspect > 0f ? aspect : height > 0 ? (float)width / height : 16f / 9f;
        quality = ctx.Quality.Preset;
        opaqueCount = transparentCount = 0;
        lights.Clear();
        terrains.Clear();
        blobs.Clear();
        visibleChunks.Clear();
        chunkStarts.Clear();
        chunkDistances.Clear();
        chunkDepths.Clear();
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
        if (camera != null) SetUpCamera(camera, settings);

        Walk(scenes.ActiveScene);
        AddStatic(0, scenes.ActiveScene);
        if (scenes.PersistentScene != scenes.ActiveScene)
        {
            Walk(scenes.PersistentScene);
            AddStatic(1, scenes.PersistentScene);
        }
        if (camera == null) return;

        PickLights();
        PlaceBlobs();
        for (int i = 0; i < opaqueCount; i++) opaque[i].LightMask = LightMask(opaque[i].Bounds.center, opaque[i].Bounds.extents);
        for (int i = 0; i < transparentCount; i++) transparent[i].LightMask = LightMask(transparent[i].Bounds.center, transparent[i].Bounds.extents);
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
    }

    private void SetUpCamera(Camera cam, RenderSettings rs)
    {
        float near = MathF.Max(0.01f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.1f, cam.farClipPlane);
        fogOn = rs.fog && rs.fogEnd > rs.fogStart;
        fogStart = rs.fogStart;
        fogEnd = rs.fogEnd;
        float reach = Math.Clamp(quality.DrawDistance, 0.1f, 1f);
        if (reach < 1f)
        {
            // A lower level sees less far: the fog closes in and takes the far plane with it.
            fogStart *= reach;
            fogEnd *= reach;
            if (!fogOn) far = MathF.Min(far, MathF.Max(near + 1f, 350f * reach));
        }
        if (fogOn) far = MathF.Min(far, MathF.Max(near + 1f, fogEnd * 1.02f));
        lodScale = MathF.Max(0.1f, quality.TerrainDetail);
        propReach = quality.PropReach;
        lodReach = quality.LodReach;
        nearPlane = near;
        farPlane = far;
        var view = GlFrame.View(cam);
        viewProj = view * GlFrame.Projection(cam, aspect, near, far);
        frustum = Frustum.FromViewProjection(viewProj);
        cameraPos = cam.transform.position;
        cameraForward = cam.transform.forward;
        // the far ground never starts beyond the fog's end, where nothing of it shows
        farGround = quality.FarGround > 0f ? MathF.Min(quality.FarGround, fogOn ? MathF.Max(fogEnd, 1f) : far) : 0f;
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
                        if (quality.BlobShadows) blobs.Add(b);
                        break;
                    case Light l:
                        if (quality.ExtraLights || l.type == LightType.Directional) lights.Add(l);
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
        if (TakeStatic(mr))
        {
            mr.isVisible = true;
            return;
        }
        var bounds = mr.WorldBounds;
        bool visible = frustum.Intersects(bounds) && (propReach <= 0f || !mr.gameObject.isStaticInHierarchy || WithinReach(bounds));
        mr.isVisible = visible;
        if (!visible)
        {
            Stats.Culled++;
            return;
        }
        Stats.Renderers++;
        var g = gpu.Mesh(mesh.lowDetail is { } low && UsesLowDetail(bounds.center, bounds.extents, bounds.extents.Length()) ? low : mesh);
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

    /// <summary>Small scenery far away is not drawn: a static prop is seen out to the quality level's reach times its size.</summary>
    private bool WithinReach(in Bounds b)
    {
        float radius = b.extents.Length();
        float limit = propReach * radius + radius;
        return Vector3.DistanceSquared(b.center, cameraPos) <= limit * limit;
    }

    /// <summary>
    /// Whether a mesh with a low-detail twin is far enough to be drawn with it: its box's nearest
    /// point lies beyond the quality level's reach times its size.
    /// </summary>
    private bool UsesLowDetail(Vector3 centre, Vector3 extents, float radius)
    {
        if (lodReach <= 0f || KeepFullMeshes) return false;
        float limit = lodReach * radius;
        var d = Vector3.Max(Vector3.Abs(cameraPos - centre) - extents, Vector3.Zero);
        if (d.LengthSquared() <= limit * limit) return false;
        Stats.LowDetail++;
        return true;
    }

    /// <summary>Always draw the full meshes, never their low-detail twins (the near-versus-far picture test).</summary>
    public bool KeepFullMeshes { get; set; }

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
        if ((Skip & FrameParts.Objects) == 0) DrawItems(opaque, opaqueCount);
        if ((Skip & FrameParts.Ground) == 0)
        {
            DrawTerrains();
            DrawDecals();
        }

        // The sky last among the opaque things: it is pushed to the far plane and only shades
        // the pixels nothing else covered.
        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthMask();
        if ((Skip & FrameParts.Sky) == 0) DrawSky(camera, settings);
        if (transparentCount > 0 && (Skip & FrameParts.Objects) == 0)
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
        float share = Stats.SkyShare = SkyRows(cam);
        if (share <= 0f) return;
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
        // from the top edge down to where the ground covers every row (a row to spare)
        int rows = share >= 1f ? height : Math.Min(height, (int)MathF.Ceiling(share * height) + 1);
        Raylib.DrawRectangle(0, 0, width, rows, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    private static Vector3 SunDirection(RenderSettings rs)
    {
        var d = rs.sunDirection;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : -Vector3.UnitY;
    }

    /// <summary>
    /// The fog in the form the shaders take it: fog = x × view depth + y × window depth + z. A
    /// perspective pixel knows its view depth (1 / gl_FragCoord.w); an orthographic one's view
    /// depth is near + window depth × (far − near).
    /// </summary>
    private Vector3 FogDepth() => fogOn ? DepthRamp(fogStart, fogEnd) : Vector3.Zero;

    /// <summary>A ramp from 0 at view depth <paramref name="start"/> to 1 at <paramref name="end"/>, in the form the shaders take it (see <see cref="FogDepth"/>).</summary>
    private Vector3 DepthRamp(float start, float end)
    {
        float span = MathF.Max(end - start, 1e-3f);
        if (camera!.orthographic) return new Vector3(0f, (farPlane - nearPlane) / span, (nearPlane - start) / span);
        return new Vector3(1f / span, 0f, -start / span);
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
        GlProgram.Set(p.FogDepth, FogDepth());
        GlProgram.Set(p.LightCount, 0);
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
            Record?.Add(new RecordedDraw(it.Piece, it.Model, it.TextureId, it.Tint, m.mainTextureScale));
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
        groundFar.Lit.Dispose();
        groundSunPixel?.Lit.Dispose();
        groundLitPixel?.Lit.Dispose();
        sky.Dispose();
        DisposeDecals();
        DisposeStatic();
    }
}
