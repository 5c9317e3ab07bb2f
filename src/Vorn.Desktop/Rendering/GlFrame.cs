using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed frame (y up, x right, z forward) meets OpenGL's
/// right-handed eye space (camera looking down -z). The view matrix flips z after the engine's
/// world-to-camera transform; everything else (model matrices, lights, fog) stays in engine
/// world space. Matrices are System.Numerics row-vector matrices throughout: the shaders multiply
/// <c>vec4 * mat4</c>, which reads an uploaded Numerics matrix exactly as Numerics does.
/// </summary>
/// <remarks>
/// The flip mirrors the picture, so a triangle the engine sees from its front (clockwise seen
/// from outside, as the primitives are wound) reaches the screen clockwise, which GL culls as a
/// back face. <see cref="FrontFaceOrder"/> swaps two corners of every triangle at upload so that
/// GL's default counter-clockwise front faces match the engine's.
/// </remarks>
internal static class GlFrame
{
    public static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Engine world to GL eye space.</summary>
    public static Matrix4x4 View(Camera camera) => camera.WorldToCamera * FlipZ;

    /// <summary>GL eye space to clip space, right-handed, depth in [-1, 1] (row-vector form).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect, float near, float far)
    {
        if (camera.orthographic)
        {
            float hh = MathF.Max(1e-4f, camera.orthographicSize), hw = hh * aspect;
            var m = new Matrix4x4
            {
                M11 = 1f / hw,
                M22 = 1f / hh,
                M33 = -2f / (far - near),
                M43 = -(far + near) / (far - near),
                M44 = 1f,
            };
            return m;
        }
        float f = 1f / MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
    }

    /// <summary>The index order to upload for the engine triangle (a, b, c).</summary>
    public static (int, int, int) FrontFaceOrder(int a, int b, int c) => (a, c, b);
}
