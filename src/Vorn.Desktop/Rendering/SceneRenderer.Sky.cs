using System.Numerics;
using Vorn.Engine.Physics;

namespace Vorn.Desktop.Rendering;

/// <summary>A height field as the sky's cover test sees it: its world rectangle and its lowest point.</summary>
internal readonly record struct GroundCover(float MinX, float MinZ, float MaxX, float MaxZ, float LowestY);

/// <summary>
/// How much of the picture the sky pass must shade. The sky is a full-picture pass that only
/// colours what nothing else covered, yet every pixel of it still pays for the depth test; when
/// the camera looks down at the ground much of the picture cannot show sky at all. Below the
/// rows worked out here every view ray meets the ground before the far plane, so the pass
/// stops there.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Bands the picture's height is tested in (the sky pass ends at a band's edge).</summary>
    public const int SkyBands = 32;

    /// <summary>Draw the sky over the whole picture every frame (the bench's and the picture test's comparison).</summary>
    public bool KeepFullSky { get; set; }

    private readonly List<GroundCover> covers = new();

    /// <summary>The share of the picture, from its top edge down, in which sky may show this frame (1 when nothing is known).</summary>
    private float SkyRows(Engine.Rendering.Camera cam)
    {
        if (KeepFullSky || cam.orthographic || (Skip & FrameParts.Ground) != 0) return 1f;
        covers.Clear();
        var t = cam.transform;
        var eye = t.position;
        for (int i = 0; i < terrains.Count; i++)
        {
            var (terrain, gpu) = terrains[i];
            var data = terrain.terrainData;
            var tt = terrain.transform;
            // only a ground that is placed, not turned or scaled, is a plain rectangle in the world
            if (data == null || tt.rotation != Quaternion.Identity || tt.lossyScale != Vector3.One) continue;
            var o = tt.position;
            float lowest = gpu.Lowest;
            // the eye must stand above the ground it looks at, well inside its edges
            float inset = MathF.Max(data.CellX, data.CellZ);
            var cover = new GroundCover(o.X + inset, o.Z + inset, o.X + data.Size.X - inset, o.Z + data.Size.Z - inset, o.Y + lowest);
            if (eye.X <= cover.MinX || eye.X >= cover.MaxX || eye.Z <= cover.MinZ || eye.Z >= cover.MaxZ) continue;
            if (eye.Y <= o.Y + HighestCorner(data, eye.X - o.X, eye.Z - o.Z) + 0.05f) continue;
            covers.Add(cover);
        }
        if (covers.Count == 0) return 1f;
        float tan = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return SkyShareOf(eye, t.right, t.up, t.forward, tan * aspect, tan, farPlane, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers));
    }

    /// <summary>
    /// The highest corner of the cell under a point: the drawn ground in that cell lies below it
    /// (the ground under the eye is at full detail unless the eye is above the whole chunk).
    /// </summary>
    private static float HighestCorner(TerrainData data, float lx, float lz)
    {
        int x = (int)MathF.Floor(lx / data.CellX), z = (int)MathF.Floor(lz / data.CellZ);
        return MathF.Max(MathF.Max(data.GetHeight(x, z), data.GetHeight(x + 1, z)), MathF.Max(data.GetHeight(x, z + 1), data.GetHeight(x + 1, z + 1)));
    }

    /// <summary>
    /// The share of the picture's height, from the top, in which a view ray may miss the ground.
    /// A band of rows is covered when its four corner rays all fall to one ground's lowest level
    /// inside its rectangle and before the far plane: the rays between them fall inside the same
    /// convex patch, and a ray that starts above a ground and ends below its lowest point has met
    /// it on the way. Bands are tested from the bottom up; the first uncovered band and all above
    /// it are sky. <paramref name="right"/>, <paramref name="up"/> and <paramref name="forward"/>
    /// are the camera's unit axes; <paramref name="tanX"/> and <paramref name="tanY"/> the
    /// tangents of half its field of view across and up.
    /// </summary>
    public static float SkyShareOf(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, float far, ReadOnlySpan<GroundCover> grounds)
    {
        int covered = 0;
        for (int band = 0; band < SkyBands; band++)
        {
            float y0 = -1f + 2f * band / SkyBands, y1 = -1f + 2f * (band + 1) / SkyBands;
            bool any = false;
            foreach (var g in grounds)
                if (Falls(g, -1f, y0) && Falls(g, 1f, y0) && Falls(g, -1f, y1) && Falls(g, 1f, y1))
                {
                    any = true;
                    break;
                }
            if (!any) break;
            covered++;
        }
        return 1f - (float)covered / SkyBands;

        bool Falls(in GroundCover g, float x, float y)
        {
            // the ray through the picture point (x, y) in -1..1, one unit ahead per unit of depth
            var d = forward + right * (x * tanX) + up * (y * tanY);
            if (d.Y >= -1e-4f || eye.Y <= g.LowestY) return false;
            float depth = (g.LowestY - eye.Y) / d.Y;
            if (depth >= far * 0.98f) return false;
            var p = eye + d * depth;
            return p.X > g.MinX && p.X < g.MaxX && p.Z > g.MinZ && p.Z < g.MaxZ;
        }
    }
}
