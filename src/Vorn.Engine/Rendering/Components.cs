using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }
    public Material[] materials { get; set; } = Array.Empty<Material>();
    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value == null ? Array.Empty<Material>() : new[] { value };
    }
    public bool castShadows { get; set; }

    /// <summary>Set by the renderer each drawn frame: whether a camera saw this object.</summary>
    public bool isVisible { get; set; } = true;

    public Bounds WorldBounds
    {
        get
        {
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            var m = transform.localToWorldMatrix;
            var b = mesh.Bounds;
            var c = Vector3.Transform(b.center, m);
            var ax = new Vector3(m.M11, m.M12, m.M13) * b.extents.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * b.extents.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * b.extents.Z;
            return new Bounds(c, (Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az)) * 2f);
        }
    }
}

/// <summary>A dark disc drawn on the ground under a character.</summary>
public sealed class BlobShadow : Component
{
    public float radius { get; set; } = 0.6f;
    public float opacity { get; set; } = 0.45f;
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    /// <summary>Full cone angle in degrees for spot lights.</summary>
    public float spotAngle { get; set; } = 30f;
}

/// <summary>
/// A camera. The one drawn is the enabled camera on an active object with the highest depth.
/// Screen points have their origin at the bottom left, y up, in pixels of the screen size.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public Color backgroundColor { get; set; } = new(0.45f, 0.62f, 0.85f);
    /// <summary>Cameras tagged this way answer <see cref="main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The enabled camera tagged "MainCamera", or the drawn camera when none is tagged.</summary>
    public static Camera? main
    {
        get
        {
            var scenes = EngineContext.Current.Scenes;
            Camera? best = null;
            Pick(scenes.ActiveScene.Cameras, true, ref best);
            Pick(scenes.PersistentScene.Cameras, true, ref best);
            return best ?? Current;
        }
    }

    /// <summary>The camera that is drawn: highest depth among enabled cameras on active objects.</summary>
    public static Camera? Current
    {
        get
        {
            var scenes = EngineContext.Current.Scenes;
            Camera? best = null;
            Pick(scenes.ActiveScene.Cameras, false, ref best);
            Pick(scenes.PersistentScene.Cameras, false, ref best);
            return best;
        }
    }

    private static void Pick(IReadOnlyList<Camera> list, bool mainOnly, ref Camera? best)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || (mainOnly && !c.CompareTag(MainCameraTag))) continue;
            if (best == null || c.depth >= best.depth) best = c;
        }
    }

    public float Aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;

    /// <summary>World to view: camera at the origin looking along +z, y up, x right.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>A ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float w = Screen.width, h = Screen.height;
        float nx = screenPoint.X / w * 2f - 1f;
        float ny = screenPoint.Y / h * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            float hh = orthographicSize, hw = orthographicSize * Aspect;
            var origin = t.position + t.right * (nx * hw) + t.up * (ny * hh);
            return new Ray(origin, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var dir = t.forward + t.right * (nx * tan * Aspect) + t.up * (ny * tan);
        return new Ray(t.position, dir);
    }

    /// <summary>Screen point (pixels, origin bottom left) and depth along the view of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        float w = Screen.width, h = Screen.height;
        if (orthographic)
        {
            float hh = orthographicSize, hw = orthographicSize * Aspect;
            return new Vector3((v.X / hw * 0.5f + 0.5f) * w, (v.Y / hh * 0.5f + 0.5f) * h, v.Z);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float nx = v.X / (z * tan * Aspect), ny = v.Y / (z * tan);
        return new Vector3((nx * 0.5f + 0.5f) * w, (ny * 0.5f + 0.5f) * h, v.Z);
    }
}

/// <summary>Per-scene look: sun, ambient light, fog and the sky gradient.</summary>
public sealed class RenderSettings
{
    public Vector3 sunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    public Color sunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float sunIntensity { get; set; } = 1f;
    public Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool fog { get; set; } = true;
    public Color fogColor { get; set; } = new(0.70f, 0.78f, 0.86f);
    public float fogStart { get; set; } = 60f;
    public float fogEnd { get; set; } = 260f;
    public Color skyTop { get; set; } = new(0.28f, 0.48f, 0.80f);
    public Color skyHorizon { get; set; } = new(0.74f, 0.82f, 0.90f);
    public float lodBias { get; set; } = 1f;
}

/// <summary>Full-screen grey filter while enabled.</summary>
public sealed class GrayscaleFilter : Component
{
    public float amount { get; set; } = 1f;
}

/// <summary>Shakes the picture while enabled.</summary>
public sealed class ScreenShakeFilter : Component
{
    /// <summary>Largest offset as a fraction of the screen height.</summary>
    public float magnitude { get; set; } = 0.012f;
    public float frequency { get; set; } = 24f;
}

/// <summary>Old-TV look while enabled: scanlines, noise, vignette and a tint.</summary>
public sealed class OldTvFilter : Component
{
    public float scanlines { get; set; } = 0.35f;
    public float noise { get; set; } = 0.18f;
    public float vignette { get; set; } = 0.6f;
    public Color tint { get; set; } = new(0.95f, 0.88f, 0.7f);
}
