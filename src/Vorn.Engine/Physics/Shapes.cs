/*
 * Holds the value types used for rays, hits and boxes, plus the layer table that turns names into
 * bit masks. Ray, RaycastHit and Bounds are mutable structs, so changing a copy leaves the source
 * alone. LayerMask fills its name table once in its static constructor, and GetMask builds masks
 * through NameToLayer.
 */
using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

public struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero direction would normalize to NaN, so it becomes +Z. Unit length makes the
        // distance in GetPoint a true length; writing the field directly bypasses this.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin;
    public Vector3 direction;
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>Axis-aligned box in world space.</summary>
public struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 center;
    public Vector3 extents;
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>
    /// Boxes overlap when the centre gap on each axis is at most the summed extents, so touching
    /// counts: gap 3 with extents 1 and 2 passes.
    /// </summary>
    public readonly bool Intersects(Bounds o)
        => MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X
        && MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y
        && MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    public readonly bool Contains(Vector3 p)
        => MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before center is written, because min and max derive from it. A
        // default box keeps the origin inside as it grows.
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Layer masks: bit n set means layer n is included.</summary>
public static class LayerMask
{
    public const int All = ~0;
    /// <summary>
    /// From here to UI these are layer indices, not masks: 1 &lt;&lt; Water gives 16.
    /// </summary>
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Player";
        names[9] = "Enemy";
        names[10] = "Terrain";
        names[11] = "Projectile";
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>
    /// Unknown names add no bit; "Water" and "Player" give 16 | 256 = 272.
    /// </summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Every layer except "Ignore Raycast": what queries see unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}
