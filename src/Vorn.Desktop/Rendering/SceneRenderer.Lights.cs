/*
 * Chooses the lights for a frame and hands each draw the ones that can reach it. PickLights scores
 * the gathered lights and packs the winners into parallel arrays that share a slot number.
 * LightMask then tests a box against those slots and returns one bit per slot, and UploadLights
 * turns such a mask into uniforms. A mask is valid until PickLights runs again, because the slots
 * may then hold other lights.
 */
using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Desktop.Rendering;

/// <summary>Lights: the eight that matter most this frame, and which of them reach each thing drawn.</summary>
internal sealed partial class SceneRenderer
{
    private readonly List<Light> lights = new();
    private readonly Vector4[] lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly float[] lightScore = new float[ShaderSources.MaxLights];
    private readonly Vector4[] subsetPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] subsetColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] subsetDir = new Vector4[ShaderSources.MaxLights];
    private int lightCount;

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
            // The huge factor puts a directional light ahead of ordinary local ones: at intensity
            // 1 it scores 1,000,000, while a point light of intensity 2 and range 10 seen from 4
            // units away scores 2 * 10 / 5 = 4.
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
                // On a tie the light already in the slot stays.
                if (lightScore[slot] >= score) continue;
            }
            else lightCount++;
            lightScore[slot] = score;
            var c = l.color;
            float type = l.type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            lightPos[slot] = new Vector4(pos, MathF.Max(0.01f, l.range));
            lightColor[slot] = new Vector4(c.r * l.intensity, c.g * l.intensity, c.b * l.intensity, type);
            // W holds the cosine of half the cone angle: a 60 degree spot stores cos 30°, about
            // 0.866.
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
            // Offset from the light to the nearest point of the box, with extents as half sizes. A
            // light 5 units away along X from a box of extent 2 leaves 3, so a range of 4 reaches
            // it. Spot cones are not considered; a spot counts as a full sphere.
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
            // Closes the gaps: mask 101 in binary sends slots 0 and 2 to places 0 and 1.
            subsetPos[n] = lightPos[i];
            subsetColor[n] = lightColor[i];
            subsetDir[n] = lightDir[i];
            n++;
        }
        // Set even when it is 0, or the program would keep the count of the previous draw.
        GlProgram.Set(p.LightCount, n);
        if (n == 0) return;
        GlProgram.Set(p.LightPos, subsetPos.AsSpan(0, n));
        GlProgram.Set(p.LightColor, subsetColor.AsSpan(0, n));
        GlProgram.Set(p.LightDir, subsetDir.AsSpan(0, n));
    }
}
