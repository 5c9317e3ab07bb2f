using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Vorn.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (one query runs at a time on the game thread).
    private int queryMask;
    private bool queryHitTriggers;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly List<IDynamicTreeProxy> candidates = new(QueryRoom);

    /// <summary>Collects tree entries into a list without allocating.</summary>
    private struct ListSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>Room made with the world's candidate and pair lists, so that a busy moment in play finds it there.</summary>
    private const int QueryRoom = 64;

    /// <summary>Bodies a level may lose in play (bars taken, enemies killed, effects gone).</summary>
    private const int RemovalRoom = 128;

    /// <summary>
    /// Builds what the scene holds and runs one of each query the game makes (a box, a ray, a
    /// capsule sweep), so that the room those queries keep is made at load rather than by the
    /// first of them in play.
    /// </summary>
    internal void Prepare()
    {
        EnsureBuilt();
        if (world == null) return;
        var box = new JBoundingBox(new JVector(-1f), new JVector(1f));
        QueryBox(box, candidates);
        candidates.Clear();
        world.DynamicTree.RayCast(JVector.Zero, JVector.UnitY, 1f, static _ => false, null, out _, out _, out _);
        world.DynamicTree.SweepCastCapsule(0.5f, 0.5f, JQuaternion.Identity, JVector.Zero, JVector.UnitY, 1f, static _ => false, null,
            out _, out _, out _, out _, out _);
        // the penetration solver keeps its working room per thread: two overlapping spheres make it
        var sphere = SupportPrimitives.CreateSphere(1f);
        var identity = JQuaternion.Identity;
        NarrowPhase.MprEpa(in sphere, in sphere, identity, identity, JVector.Zero, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);
        // and a character's capsule half sunk in each ground
        var capsule = SupportPrimitives.CreateCapsule(0.5f, 0.5f);
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i].Field!;
            float x = f.Origin.X + 0.5f, z = f.Origin.Z + 0.5f;
            f.Penetration(in capsule, identity, new JVector(x, f.SurfaceY(x, z), z), out _);
        }
        // Removing bodies grows the world's room for removed ones: add and remove a level's worth
        // of small static bodies far below the ground, so that a destroyed bar or enemy finds it.
        var spares = new List<RigidBody>(RemovalRoom);
        for (int i = 0; i < RemovalRoom; i++)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = new JVector(0f, -100000f - 10f * i, 0f);
            b.AddShape(new SphereShape(0.1f), MassInertiaUpdateMode.Preserve);
            spares.Add(b);
        }
        foreach (var b in spares) world.Remove(b);
        // and the capsule and a sphere against a body's shape, as the character and the overlap tests meet them
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Shape is not { RigidBody: { } body } shape) continue;
            NarrowPhase.MprEpa(in capsule, in shape, identity, body.Orientation, body.Position, body.Position, out _, out _, out _, out _);
            NarrowPhase.Overlap(in sphere, in shape, identity, body.Orientation, body.Position, body.Position);
            break;
        }
    }

    private void QueryBox(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        if (world == null) return;
        var sink = new ListSink { List = into };
        var b = box;
        world.DynamicTree.Query(ref sink, in b);
    }

    private bool Accepts(Collider c)
        => IsLive(c) && (queryMask & (1 << (c.gameObject.layer & 31))) != 0 && (queryHitTriggers || !c.isTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s.Entry.Collider);

    /// <summary>A ray that starts inside a shape does not hit it (it could never leave its own body otherwise).</summary>
    private static bool RayPost(DynamicTree.RayCastResult result) => !(result.Lambda <= 0f && result.Normal == JVector.Zero);

    private static bool UsableRay(Ray ray, out JVector origin, out JVector dir)
    {
        origin = ray.origin;
        var d = ray.direction;
        float l = d.Length();
        dir = l > 1e-12f && float.IsFinite(l) ? d / l : Vector3.UnitZ;
        return float.IsFinite(ray.origin.X) && float.IsFinite(ray.origin.Y) && float.IsFinite(ray.origin.Z) && l > 1e-12f && float.IsFinite(l);
    }

    /// <summary>The first collider hit along the ray within the distance, honouring the mask (triggers only when asked).</summary>
    public bool Raycast(Ray ray, float maxDistance, int mask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0f) || !UsableRay(ray, out var o, out var d)) return false;
        EnsureBuilt();
        if (world == null) return false;
        queryMask = mask;
        queryHitTriggers = hitTriggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;

        Collider? best = null;
        float bestT = limit;
        JVector bestN = JVector.Zero;
        if (world.DynamicTree.RayCast(o, d, limit, rayPre, rayPost, out var proxy, out var n, out float lambda) && proxy is ColliderShape s)
        {
            best = s.Entry.Collider;
            bestT = lambda;
            bestN = n;
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i].Field!;
            if (!Accepts(f.Owner)) continue;
            if (f.RayCast(o, d, bestT, out var fn, out float fl, out _) && (best == null || fl < bestT))
            {
                best = f.Owner;
                bestT = fl;
                bestN = fn;
            }
        }
        if (best == null) return false;
        hit = new RaycastHit { collider = best, distance = bestT, point = (Vector3)o + (Vector3)d * bestT, normal = bestN };
        return true;
    }

    /// <summary>Ray test against one collider (none when it is switched off or not built).</summary>
    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0f) || !UsableRay(ray, out var o, out var d)) return false;
        EnsureBuilt();
        if (c.Handle is not ColliderEntry e || e.World != this || !IsLive(c)) return false;
        JVector n;
        float t;
        if (e.Role == ColliderRole.Field)
        {
            if (!e.Field!.RayCast(o, d, maxDistance, out n, out t, out _)) return false;
        }
        else if (e.Shape is { RigidBody: not null } shape)
        {
            if (!shape.RayCast(o, d, out n, out t) || (t <= 0f && n == JVector.Zero) || t > maxDistance) return false;
        }
        else return false;
        hit = new RaycastHit { collider = c, distance = t, point = (Vector3)o + (Vector3)d * t, normal = n };
        return true;
    }

    private static readonly Comparer<Collider> ById = Comparer<Collider>.Create(static (a, b) => a.ColliderId.CompareTo(b.ColliderId));

    /// <summary>Every live collider on the mask (triggers included) that touches the sphere, by collider id.</summary>
    internal void OverlapSphere(Vector3 center, float radius, int mask, List<Collider> results)
    {
        if (!(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return;
        EnsureBuilt();
        if (world == null) return;
        int first = results.Count;
        var c = (JVector)center;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        QueryBox(box, candidates);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape s || s.RigidBody is not { } body) continue;
            var col = s.Entry.Collider;
            if (!IsLive(col) || (mask & (1 << (col.gameObject.layer & 31))) == 0) continue;
            if (NarrowPhase.Overlap(in sphere, in s, identity, body.Orientation, c, body.Position)) results.Add(col);
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i].Field!;
            var col = f.Owner;
            if (!IsLive(col) || (mask & (1 << (col.gameObject.layer & 31))) == 0) continue;
            if (f.WithinDistance(c, radius)) results.Add(col);
        }
        candidates.Clear();
        if (results.Count - first > 1) results.Sort(first, results.Count - first, ById);
    }
}
