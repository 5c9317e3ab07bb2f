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
    private readonly Vector4[] blobData = new Vector4[ShaderSources.MaxBlobs];
    private readonly Vector4[] chunkBlobs = new Vector4[ShaderSources.MaxBlobs];
    private int blobCount;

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
}
