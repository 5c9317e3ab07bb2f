using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;

namespace Vorn.Desktop.Rendering;

/// <summary>The ground pass: one GPU copy per height field, chunks picked by frustum and distance, drawn with the sun-only or the coloured-light ground program.</summary>
internal sealed partial class SceneRenderer
{
    private readonly Dictionary<TerrainData, TerrainGpu> terrainMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Terrain, GroundLayers> groundLayers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Terrain> groundScratch = new();
    private readonly List<TerrainData> terrainScratch = new();
    private readonly List<(Terrain Terrain, TerrainGpu Gpu)> terrains = new();
    private readonly List<GpuPiece> visibleChunks = new();
    private readonly List<int> chunkStarts = new();
    private readonly List<float> chunkDistances = new();
    /// <summary>Per visible chunk: its nearest view depth (how far ahead of the camera its closest corner lies).</summary>
    private readonly List<float> chunkDepths = new();
    private uint groundTexture;

    /// <summary>Draw every ground chunk with the detailed programs (the far-versus-near picture test).</summary>
    public bool KeepFarGroundDetailed { get; set; }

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
        int first = visibleChunks.Count;
        chunkStarts.Add(first);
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
            // near to far, so the nearer ground hides what lies behind it before that is shaded
            int at = visibleChunks.Count;
            visibleChunks.Add(chunk.Levels[Math.Min(level, chunk.Levels.Length - 1)]);
            chunkDistances.Add(d);
            var f = cameraForward;
            chunkDepths.Add(Vector3.Dot(centre - cameraPos, f) - (MathF.Abs(f.X) * b.extents.X + MathF.Abs(f.Y) * b.extents.Y + MathF.Abs(f.Z) * b.extents.Z));
            while (at > first && chunkDistances[at - 1] > d)
            {
                (visibleChunks[at - 1], visibleChunks[at]) = (visibleChunks[at], visibleChunks[at - 1]);
                (chunkDistances[at - 1], chunkDistances[at]) = (chunkDistances[at], chunkDistances[at - 1]);
                (chunkDepths[at - 1], chunkDepths[at]) = (chunkDepths[at], chunkDepths[at - 1]);
                at--;
            }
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

    private void DrawTerrains()
    {
        for (int i = 0; i < terrains.Count; i++)
        {
            int start = chunkStarts[i], end = i + 1 < chunkStarts.Count ? chunkStarts[i + 1] : visibleChunks.Count;
            if (end <= start) continue;
            // Chunks only the sun reaches take the cheaper program; those wholly beyond the
            // far-ground distance the cheapest (drawn last: the nearer ground hides much of them).
            DrawTerrainPass(i, start, end, GroundProgram(lights: false), withLights: false);
            DrawTerrainPass(i, start, end, GroundProgram(lights: true), withLights: true);
            if (farGround > 0f) DrawTerrainPass(i, start, end, groundFar, withLights: false);
        }
    }

    /// <summary>
    /// Work the ground's fog and detail fade out per pixel, as the ramps read, rather than per
    /// vertex (the picture test's reference for the game's programs; made on first use).
    /// </summary>
    public bool PixelRamps { get; set; }

    private TerrainProgram? groundSunPixel, groundLitPixel;

    private TerrainProgram GroundProgram(bool lights) => !PixelRamps
        ? lights ? groundLit : groundSun
        : lights
            ? groundLitPixel ??= new TerrainProgram(colouredLight: true, pixelRamps: true)
            : groundSunPixel ??= new TerrainProgram(colouredLight: false, pixelRamps: true);

    /// <summary>Whether a chunk lies wholly beyond the far-ground distance: every pixel of it would show the detail's mean anyway.</summary>
    private bool IsFarChunk(int c) => farGround > 0f && !KeepFarGroundDetailed && chunkDepths[c] >= farGround;

    private unsafe void DrawTerrainPass(int index, int start, int end, TerrainProgram program, bool withLights)
    {
        var (t, _) = terrains[index];
        var p = program.Lit;
        var origin = t.transform.position;
        bool bound = false;
        int lastMask = -1;
        var model = t.transform.localToWorldMatrix;
        for (int c = start; c < end; c++)
        {
            var piece = visibleChunks[c];
            var b = piece.LocalBounds;
            var centre = b.center + origin;
            int mask = LightMask(centre, b.extents);
            if ((mask != 0) != withLights) continue;
            if (!withLights && IsFarChunk(c) != program.Far) continue;
            if (!bound)
            {
                bound = true;
                p.Bind();
                SetFrameUniforms(p);
                BindLayers(t, program);
                float tiling = MathF.Max(1e-3f, t.textureTiling);
                GlProgram.Set(p.Model, model);
                GlProgram.Set(p.UvScale, new Vector2(tiling, tiling));
                GlProgram.Set(p.Tint, t.baseMapTint.ToVector4());
            }
            if (withLights && mask != lastMask)
            {
                UploadLights(p, mask);
                lastMask = mask;
            }
            Rlgl.EnableVertexArray(piece.Vao);
            Rlgl.DrawVertexArrayElements(0, piece.IndexCount, null);
            Stats.DrawCalls++;
            Stats.Triangles += piece.IndexCount / 3;
            Stats.TerrainChunks++;
            if (program.Far) Stats.FarChunks++;
            Record?.Add(new RecordedDraw(piece, model, groundTexture, t.baseMapTint.ToVector4(), new Vector2(MathF.Max(1e-3f, t.textureTiling))));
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
        GlProgram.Set(program.LayerDelta, pack.Delta);
        GlProgram.Set(program.DetailMean, pack.DetailMean);
        // the detail fades to its mean over the last third before the far-ground distance
        GlProgram.Set(program.DetailFade, farGround > 0f ? DepthRamp(farGround * (2f / 3f), farGround) : Vector3.Zero);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(pack.Detail.Id);
        groundTexture = pack.Detail.Id;
    }
}
