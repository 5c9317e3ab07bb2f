using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// A collision or trigger volume on a game object. Triggers push nothing; they report
/// enter, stay and exit of other colliders to the components of both objects.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool isTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    private Vector3 _center;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>Stable id for ordering trigger events deterministically.</summary>
    public long ColliderId { get; } = Interlocked.Increment(ref nextId);
    private static long nextId;

    /// <summary>The rigid body on this object or an ancestor, if any.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Implementation slot for the physics world (its own body/proxy for this collider).</summary>
    internal object? Handle { get; set; }

    internal void Changed() => gameObjectOrNull?.scene.Physics.ColliderChanged(this);

    /// <summary>Closest point on the collider's surface (or inside it) to a world point.</summary>
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

    /// <summary>Ray test against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
        => gameObject.scene.Physics.RaycastCollider(this, ray, maxDistance, out hit);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var c = Vector3.Transform(center, m);
            var h = _size * 0.5f;
            // extents of an oriented box: sum of absolute axis contributions
            var ax = new Vector3(m.M11, m.M12, m.M13) * h.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * h.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * h.Z;
            var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, e * 2f);
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var local = transform.InverseTransformPoint(worldPoint) - center;
        var h = _size * 0.5f;
        var q = Vector3.Clamp(local, -h, h);
        return transform.TransformPoint(q + center);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; Changed(); } }

    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public Vector3 WorldCenter => transform.TransformPoint(center);

    public override Bounds bounds => new(WorldCenter, new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = WorldCenter;
        var d = worldPoint - c;
        float r = WorldRadius;
        return d.LengthSquared() <= r * r ? worldPoint : c + Vector3.Normalize(d) * r;
    }
}

/// <summary>A capsule standing along the object's local y axis: total <see cref="height"/>, <see cref="radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }

    /// <summary>World end points of the capsule's inner segment, and its world radius.</summary>
    public (Vector3 A, Vector3 B, float R) Segment()
    {
        var s = Vector3.Abs(transform.lossyScale);
        float r = _radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, _height * s.Y * 0.5f - r);
        var c = transform.TransformPoint(center);
        var up = transform.up;
        return (c - up * half, c + up * half, r);
    }

    public override Bounds bounds
    {
        get
        {
            var (a, b, r) = Segment();
            var bb = new Bounds((a + b) * 0.5f, Vector3.Abs(b - a) + new Vector3(2 * r));
            return bb;
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var (a, b, r) = Segment();
        var p = ClosestOnSegment(a, b, worldPoint);
        var d = worldPoint - p;
        return d.LengthSquared() <= r * r ? worldPoint : p + Vector3.Normalize(d) * r;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        if (l < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }
}

/// <summary>Collision with the terrain's height field on the same object.</summary>
public sealed class TerrainCollider : Collider
{
    public override Bounds bounds
    {
        get
        {
            var t = GetComponent<Terrain>();
            var o = transform.position;
            if (t?.terrainData == null) return new Bounds(o, Vector3.Zero);
            var s = t.terrainData.Size;
            float max = 0f;
            if (Handle is ColliderEntry { Field: { } f } && f.Version == t.terrainData.Version) max = MathF.Max(0f, f.MaxHeight);
            else foreach (var h in t.terrainData.Heights) max = MathF.Max(max, h);
            return new Bounds(o + new Vector3(s.X * 0.5f, max * 0.5f, s.Z * 0.5f), new Vector3(s.X, MathF.Max(max, 0.01f), s.Z));
        }
    }

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var t = GetComponent<Terrain>();
        if (t == null) return worldPoint;
        return new Vector3(worldPoint.X, t.GroundY(worldPoint), worldPoint.Z);
    }
}

/// <summary>
/// The hero's (and walking enemies') capsule: moved by a displacement with collision, it slides
/// along walls, climbs steps and gentle slopes, and reports whether the last move ended on ground.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.4f;
    private float _height = 1.8f;

    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public float slopeLimit { get; set; } = 45f;
    public float stepOffset { get; set; } = 0.3f;
    public float skinWidth { get; set; } = 0.02f;

    /// <summary>The last move ended with ground below.</summary>
    public bool isGrounded { get; internal set; }

    /// <summary>Velocity of the last move: actual displacement divided by the frame time.</summary>
    public Vector3 velocity { get; internal set; }

    public CollisionFlags collisionFlags { get; internal set; }

    /// <summary>Moves by the displacement with collision; updates the grounded flag and velocity.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = gameObject.scene.Physics.MoveCharacter(this, motion);
        collisionFlags = flags;
        return flags;
    }

    /// <summary>Foot (bottom of the capsule) in world space.</summary>
    public Vector3 Foot => transform.position + center - new Vector3(0, _height * 0.5f, 0);

    public override Bounds bounds => new(transform.position + center, new Vector3(_radius * 2f, _height, _radius * 2f));

    public override Vector3 ClosestPoint(Vector3 worldPoint)
    {
        var c = transform.position + center;
        float half = MathF.Max(0f, _height * 0.5f - _radius);
        var p = CapsuleCollider.ClosestOnSegment(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), worldPoint);
        var d = worldPoint - p;
        return d.LengthSquared() <= _radius * _radius ? worldPoint : p + Vector3.Normalize(d) * _radius;
    }
}
