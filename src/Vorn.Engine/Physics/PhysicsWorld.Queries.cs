using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool Blocks(Collider c, int mask, bool hitTriggers)
        => Live(c) && (mask & (1 << c.gameObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    /// <summary>The first collider hit along the ray within the distance, honouring the mask.</summary>
    public bool Raycast(Ray ray, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        float best = maxDistance;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Blocks(c, mask, hitTriggers)) continue;
            if (RaycastCollider(c, ray, best, out var h) && h.distance <= best)
            {
                best = h.distance;
                hit = h;
                any = true;
            }
        }
        return any;
    }

    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float t;
        Vector3 n;
        switch (c)
        {
            case SphereCollider s:
                if (!RaySphere(ray, s.WorldCenter, s.WorldRadius, out t, out n)) return false;
                break;
            case BoxCollider b:
                if (!RayBox(ray, b, out t, out n)) return false;
                break;
            case CapsuleCollider cap:
                {
                    var (a, bb, r) = cap.Segment();
                    if (!RayCapsule(ray, a, bb, r, out t, out n)) return false;
                    break;
                }
            case CharacterController cc:
                {
                    var ctr = cc.transform.position + cc.center;
                    float half = MathF.Max(0f, cc.height * 0.5f - cc.radius);
                    if (!RayCapsule(ray, ctr - new Vector3(0, half, 0), ctr + new Vector3(0, half, 0), cc.radius, out t, out n)) return false;
                    break;
                }
            case TerrainCollider tc:
                {
                    var terrain = tc.GetComponent<Terrain>();
                    if (terrain == null || !RayTerrain(ray, terrain, maxDistance, out t, out n)) return false;
                    break;
                }
            default:
                return false;
        }
        if (t < 0f || t > maxDistance) return false;
        hit = new RaycastHit { collider = c, distance = t, point = ray.GetPoint(t), normal = n };
        return true;
    }

    private static bool RaySphere(Ray ray, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0; n = Vector3.UnitY;
        var m = ray.origin - c;
        float b = Vector3.Dot(m, ray.direction);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        n = Vec.NormalizedOrZero(ray.GetPoint(t) - c);
        return true;
    }

    private static bool RayBox(Ray ray, BoxCollider b, out float t, out Vector3 n)
    {
        t = 0; n = Vector3.UnitY;
        var m = b.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv) - b.center;
        var d = Vector3.TransformNormal(ray.direction, inv);
        var h = b.size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = 0;
        float sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0f) return false;
        // local t equals world t only if the scale is 1; convert through the world hit point
        float tl = MathF.Max(0f, tmin);
        var localHit = o + d * tl + b.center;
        var worldHit = Vector3.Transform(localHit, m);
        t = Vector3.Dot(worldHit - ray.origin, ray.direction);
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        n = Vec.NormalizedOrZero(b.transform.TransformDirection(ln));
        return true;
    }

    private static bool RayCapsule(Ray ray, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        // March the distance to the capsule (sphere tracing) — exact enough and simple.
        t = 0; n = Vector3.UnitY;
        float travelled = 0f;
        for (int i = 0; i < 64; i++)
        {
            var p = ray.GetPoint(travelled);
            var q = CapsuleCollider.ClosestOnSegment(a, b, p);
            float dist = Vector3.Distance(p, q) - r;
            if (dist < 1e-3f)
            {
                t = travelled;
                n = Vec.NormalizedOrZero(p - q);
                return true;
            }
            travelled += dist;
            if (travelled > 1e4f) return false;
        }
        return false;
    }

    private static bool RayTerrain(Ray ray, Terrain terrain, float maxDistance, out float t, out Vector3 n)
    {
        t = 0; n = Vector3.UnitY;
        var data = terrain.terrainData;
        if (data == null) return false;
        float step = MathF.Min(data.CellX, data.CellZ) * 0.5f;
        float limit = float.IsInfinity(maxDistance) ? 4000f : maxDistance;
        float prev = 0f;
        float prevGap = Gap(0f);
        if (prevGap < 0f && terrain.Covers(ray.origin)) { n = Vector3.UnitY; return true; }
        for (float s = step; s <= limit + step; s += step)
        {
            float gap = Gap(s);
            if (gap <= 0f && prevGap > 0f)
            {
                float lo = prev, hi = s;
                for (int i = 0; i < 20; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Gap(mid) > 0f) lo = mid; else hi = mid;
                }
                t = hi;
                var p = ray.GetPoint(t);
                var o = terrain.transform.position;
                n = data.NormalLocal(p.X - o.X, p.Z - o.Z);
                return t <= maxDistance;
            }
            prev = s;
            prevGap = gap;
        }
        return false;

        float Gap(float d)
        {
            var p = ray.GetPoint(d);
            if (!terrain.Covers(p)) return 1f;
            return p.Y - terrain.GroundY(p);
        }
    }

    internal void OverlapSphere(Vector3 center, float radius, int mask, List<Collider> results)
    {
        var sb = new Bounds(center, new Vector3(radius * 2f));
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Live(c) || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (!sb.Intersects(c.bounds)) continue;
            if (c is TerrainCollider) { results.Add(c); continue; }
            var p = c.ClosestPoint(center);
            if (Vector3.DistanceSquared(p, center) <= radius * radius) results.Add(c);
        }
    }

    // ---- character controller -----------------------------------------------------------------

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        var t = cc.transform;
        var start = t.position;
        var p = start + motion;
        var flags = CollisionFlags.None;

        // Side collisions: push the capsule's circle out of solid boxes, spheres and capsules.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == cc || c.isTrigger || !Live(c) || c is TerrainCollider || c.transform.IsChildOf(cc.transform)) continue;
            if (ignoredLayers[c.gameObject.layer, cc.gameObject.layer]) continue;
            var foot = p + cc.center - new Vector3(0, cc.height * 0.5f, 0);
            var b = c.bounds;
            // Low obstacles are stepped onto rather than blocking.
            if (b.max.Y <= foot.Y + cc.stepOffset) continue;
            if (b.min.Y >= foot.Y + cc.height) continue;
            float y = Math.Clamp(b.center.Y, foot.Y + cc.radius, foot.Y + cc.height - cc.radius);
            var probe = new Vector3(p.X, y, p.Z);
            var q = c.ClosestPoint(probe);
            var d = new Vector3(probe.X - q.X, 0, probe.Z - q.Z);
            float dist = d.Length();
            if (dist < cc.radius)
            {
                var push = dist > 1e-5f ? d / dist : Vec.NormalizedOrZero(new Vector3(-motion.X, 0, -motion.Z));
                p += push * (cc.radius - dist);
                flags |= CollisionFlags.Sides;
            }
        }

        // Ground: the highest support under the foot (terrain or the tops of low solids).
        float footY = p.Y + cc.center.Y - cc.height * 0.5f;
        float? ground = GroundHeight(p);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c == cc || c.isTrigger || !Live(c) || c is TerrainCollider || c.transform.IsChildOf(cc.transform)) continue;
            var b = c.bounds;
            if (MathF.Abs(p.X - b.center.X) > b.extents.X + cc.radius * 0.5f || MathF.Abs(p.Z - b.center.Z) > b.extents.Z + cc.radius * 0.5f) continue;
            float top = b.max.Y;
            if (top <= footY + cc.stepOffset + 0.01f && (ground == null || top > ground)) ground = top;
        }
        bool grounded = false;
        if (ground.HasValue && footY <= ground.Value + cc.skinWidth)
        {
            // Step up onto the ground, but only fall onto it from above or stand on it.
            float lift = ground.Value - footY;
            if (lift <= cc.stepOffset + 1.0f || motion.Y <= 0f)
            {
                p.Y += lift;
                grounded = motion.Y <= 0f || lift > 0f;
                if (grounded) flags |= CollisionFlags.Below;
            }
        }
        t.position = p;
        cc.isGrounded = grounded;
        float dt = Time.deltaTime;
        cc.velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        return flags;
    }
}
