/*
 * Turns the gathered blob shadows into something drawable. PlaceBlobs runs first: over terrain it
 * has LayDecal write a small ground-hugging grid into a slot of decalVertices, and elsewhere it
 * queues a flat disc made by BuildDisc with the transparent items. DrawDecals later uploads the
 * filled slots and draws them in one call, creating its buffer and shader on first use. The two
 * share blobCount and decalVertices, so placing must come before drawing in a frame.
 */
using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using EColor = Vorn.Engine.Rendering.Color;
using EMesh = Vorn.Engine.Rendering.Mesh;
using Material = Vorn.Engine.Rendering.Material;

namespace Vorn.Desktop.Rendering;

/// <summary>Blob shadows: dark spots on the ground under characters, or a disc where there is no terrain.</summary>
internal sealed partial class SceneRenderer
{
    private readonly EMesh blobDisc;
    private readonly Material blobMaterial;
    private readonly List<BlobShadow> blobs = new();

    /// <summary>Vertices across one ground decal (a square patch that follows the ground).</summary>
    private const int DecalGrid = 7;
    /// <summary>
    /// 7 * 7 = 49 vertices and 6 * 6 * 6 = 216 indices per decal. Indices are 16-bit, so MaxBlobs *
    /// 49 must not exceed 65,536.
    /// </summary>
    private const int DecalVertices = DecalGrid * DecalGrid;
    private const int DecalIndices = (DecalGrid - 1) * (DecalGrid - 1) * 6;
    private readonly GpuVertex[] decalVertices = new GpuVertex[ShaderSources.MaxBlobs * DecalVertices];
    /// <summary>
    /// Camera distance of the decal in the same slot, used to find the farthest one when the slots
    /// are full.
    /// </summary>
    private readonly float[] decalDistance = new float[ShaderSources.MaxBlobs];
    private GlProgram? decalProgram;
    private int decalViewProj, decalFogDepth;
    private GpuPiece? decalPatches;
    private int blobCount;

    /// <summary>
    /// Blob shadows on the terrain become decals: a patch laid on the ground under each one (at
    /// most <see cref="ShaderSources.MaxBlobs"/>, the nearest to the camera), drawn after the
    /// ground. Off any terrain, a disc is drawn with the transparent things.
    /// </summary>
    private void PlaceBlobs()
    {
        blobCount = 0;
        for (int i = 0; i < blobs.Count; i++)
        {
            var b = blobs[i];
            var pos = b.transform.position;
            Terrain? under = null;
            // Where terrains overlap, the first one in the list that covers the position wins.
            for (int k = 0; k < terrains.Count; k++)
                if (terrains[k].Terrain.Covers(pos)) { under = terrains[k].Terrain; break; }
            float radius = MathF.Max(0.05f, b.radius);
            if (under != null)
            {
                float above = pos.Y - under.GroundY(pos);
                // Full strength up to 1.6 above the ground, gone at 6: at 3.8 the step is halfway,
                // so the fade is 0.5. A blob below the ground gives a negative height, which
                // clamps to full strength.
                float fade = 1f - SmoothStep(1.6f, 6f, above);
                var ground = new Vector3(pos.X, pos.Y - above, pos.Z);
                if (fade <= 0.01f || !frustum.Intersects(ground, new Vector3(radius, 0.5f, radius))) continue;
                float distance = Vector3.Distance(ground, cameraPos);
                int slot = blobCount;
                if (blobCount == ShaderSources.MaxBlobs)
                {
                    // keep the nearest to the camera
                    slot = 0;
                    for (int k = 1; k < blobCount; k++) if (decalDistance[k] > decalDistance[slot]) slot = k;
                    // LayDecal rewrites the whole slot, so nothing of the replaced blob remains.
                    if (decalDistance[slot] <= distance) continue;
                }
                else blobCount++;
                decalDistance[slot] = distance;
                LayDecal(slot, under, pos, radius, Math.Clamp(b.opacity, 0f, 1f) * fade, distance);
            }
            else
            {
                var centre = pos + new Vector3(0f, 0.03f, 0f);
                if (!frustum.Intersects(centre, new Vector3(radius, 0.1f, radius))) continue;
                // The disc mesh has a radius of 0.5, hence the doubling: a blob radius of 0.6
                // scales by 1.2 and gives a disc of radius 0.6. Scale comes first because vectors
                // multiply from the left.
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
        // Counts decals; discs take no slot and are not limited by MaxBlobs.
        Stats.Blobs = blobCount;
    }

    /// <summary>
    /// Writes one decal's vertices: a grid over the blob's square, each point on the ground and
    /// lifted a little (more further away, where the ground's coarser levels of detail stand
    /// further off the height field) so the ground never shows through.
    /// </summary>
    private void LayDecal(int slot, Terrain under, Vector3 centre, float radius, float opacity, float distance)
    {
        // At distance 50 the lift is 0.04 + 0.2 = 0.24.
        float lift = 0.04f + 0.004f * distance;
        int o = slot * DecalVertices;
        for (int j = 0; j < DecalGrid; j++)
            for (int i = 0; i < DecalGrid; i++)
            {
                // Runs from -1 to 1 across the patch: i = 0, 3 and 6 give -1, 0 and 1. The same
                // pair serves as UV, so (0, 0) lies at the blob's centre.
                float u = i * 2f / (DecalGrid - 1) - 1f, v = j * 2f / (DecalGrid - 1) - 1f;
                var p = new Vector3(centre.X + u * radius, 0f, centre.Z + v * radius);
                p.Y = under.GroundY(p) + lift;
                decalVertices[o + j * DecalGrid + i] = new GpuVertex { Position = p, Normal = Vector3.UnitY, UV = new Vector2(u, v), Color = new Vector4(0f, 0f, 0f, opacity) };
            }
    }

    /// <summary>The decals of this frame, over the ground: depth-tested, not written, each pixel darkened by its shadow.</summary>
    private unsafe void DrawDecals()
    {
        if (blobCount == 0) return;
        if (decalPatches == null)
        {
            // Indices for all slots are built once and stay fixed; a frame with fewer decals draws
            // a shorter run from the start.
            var indices = new ushort[ShaderSources.MaxBlobs * DecalIndices];
            int n = 0;
            for (int b = 0; b < ShaderSources.MaxBlobs; b++)
                for (int j = 0; j + 1 < DecalGrid; j++)
                    for (int i = 0; i + 1 < DecalGrid; i++)
                    {
                        // Corners of one grid cell; the first cell of slot 1 uses vertices 49, 50,
                        // 56 and 57.
                        int v00 = b * DecalVertices + j * DecalGrid + i, v10 = v00 + 1, v01 = v00 + DecalGrid, v11 = v01 + 1;
                        // engine winding, front seen from above
                        foreach (var (x, y, z) in new[] { GlFrame.FrontFaceOrder(v00, v11, v10), GlFrame.FrontFaceOrder(v00, v01, v11) })
                        {
                            indices[n++] = (ushort)x;
                            indices[n++] = (ushort)y;
                            indices[n++] = (ushort)z;
                        }
                    }
            // Uploading the full array sets the buffer's capacity to the maximum, so later updates
            // of any number of slots fit.
            decalPatches = GpuPiece.UploadDynamic(decalVertices, indices);
            decalProgram = new GlProgram(ShaderSources.BlobVertex, ShaderSources.BlobFragment, "blob shadow");
            decalViewProj = decalProgram.Loc("viewProj");
            decalFogDepth = decalProgram.Loc("fogDepth");
        }
        decalPatches.UpdateVertices(decalVertices.AsSpan(0, blobCount * DecalVertices));
        Rlgl.DisableVertexArray();
        // Decals sit just above the ground, so writing their depth could hide overlapping decals
        // or things drawn later close to the ground.
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Multiplied);
        // Must come before the uniform setters, which act on the bound program.
        decalProgram!.Bind();
        GlProgram.Set(decalViewProj, viewProj);
        GlProgram.Set(decalFogDepth, FogDepth());
        Rlgl.EnableVertexArray(decalPatches.Vao);
        Rlgl.DrawVertexArrayElements(0, blobCount * DecalIndices, null);
        Stats.DrawCalls++;
        Stats.Triangles += blobCount * DecalIndices / 3;
        Rlgl.DisableVertexArray();
        // Puts back alpha mode, blending off and depth writes on; with the depth mask left off,
        // later draws would not record their depth.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableColorBlend();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Both fields are still null if no decal was ever drawn. They are not cleared here, so
    /// DrawDecals would not rebuild them: call this when the renderer is finished.
    /// </summary>
    private void DisposeDecals()
    {
        decalPatches?.Unload();
        decalProgram?.Dispose();
    }

    private static float SmoothStep(float a, float b, float x)
    {
        // Needs a and b to differ. With a = 1.6, b = 6 and x = 2.7, t is 0.25 and the result
        // 0.0625 * 2.5, about 0.16.
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Builds a fan in the XZ plane: vertex 0 is the centre, 1 to segments lie on the rim.
    /// </summary>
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
            // The modulo closes the ring: with 16 segments, i = 15 gives (16 % 16) + 1 = 1, the
            // first rim vertex.
            idx[i * 3 + 1] = (i + 1) % segments + 1;
            idx[i * 3 + 2] = i + 1;
        }
        var m = new EMesh("blob-shadow-disc", v, n, uv, new[] { idx });
        var colors = new EColor[v.Length];
        colors[0] = EColor.White;
        // Zero alpha on the rim against the centre's white makes the disc fade outwards through
        // interpolation.
        for (int i = 1; i < colors.Length; i++) colors[i] = EColor.White.WithAlpha(0f);
        m.Colors = colors;
        return m;
    }
}
