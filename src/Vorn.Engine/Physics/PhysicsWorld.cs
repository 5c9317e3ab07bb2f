using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// The physics of one scene: colliders, bodies, the terrain, queries, the character controller
/// and trigger events. Trigger events are raised on the game thread after each fixed step, in a
/// stable order (by collider id).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Terrain> terrains = new();
    private readonly HashSet<(long, long)> touching = new();
    private readonly HashSet<(long, long)> touchingNow = new();
    private readonly Dictionary<(long, long), (Collider T, Collider O)> pairs = new();
    private readonly List<(long, long)> scratchPairs = new();
    private readonly bool[,] ignoredLayers = new bool[32, 32];

    internal PhysicsWorld(Scene scene) => this.scene = scene;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);
    public Terrain? MainTerrain => terrains.Count > 0 ? terrains[0] : null;
    public IReadOnlyList<Collider> Colliders => colliders;
    public int StepCount { get; private set; }

    internal void Register(Collider c)
    {
        colliders.Add(c);
        if (c.isTrigger) triggers.Add(c);
    }

    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        triggers.Remove(c);
    }

    internal void Register(Rigidbody rb) => bodies.Add(rb);
    internal void Unregister(Rigidbody rb) => bodies.Remove(rb);
    internal void RegisterTerrain(Terrain t) { if (!terrains.Contains(t)) terrains.Add(t); }
    internal void UnregisterTerrain(Terrain t) => terrains.Remove(t);

    internal void ColliderChanged(Collider c)
    {
        bool listed = triggers.Contains(c);
        if (c.isTrigger && !listed && colliders.Contains(c)) triggers.Add(c);
        else if (!c.isTrigger && listed) triggers.Remove(c);
    }

    internal void BodyChanged(Rigidbody rb) { }

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        ignoredLayers[a, b] = ignore;
        ignoredLayers[b, a] = ignore;
    }

    private static bool Live(Collider c) => c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy;

    /// <summary>Ground height under a point: the highest terrain there, or null off every terrain.</summary>
    public float? GroundHeight(Vector3 p)
    {
        float? best = null;
        foreach (var t in terrains)
        {
            if (!t.isActiveAndEnabled || !t.Covers(p)) continue;
            float h = t.GroundY(p);
            if (best == null || h > best) best = h;
        }
        return best;
    }

    // ---- stepping ---------------------------------------------------------------------------

    /// <summary>Simulates one fixed step, then raises trigger enter/stay/exit.</summary>
    internal void Step(float dt)
    {
        StepCount++;
        IntegrateBodies(dt);
        DeliverTriggers();
    }

    private void IntegrateBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsDestroyed || !rb.isActiveAndEnabled || rb.isKinematic) continue;
            var v = rb.velocity;
            if (rb.useGravity) v += Gravity * dt;
            if (rb.drag > 0f) v *= MathF.Max(0f, 1f - rb.drag * dt);
            var t = rb.transform;
            var p = t.position + v * dt;
            var w = rb.angularVelocity;
            if (!rb.freezeRotation && w.LengthSquared() > 1e-10f)
            {
                float ang = w.Length() * dt;
                t.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), ang) * t.rotation);
                rb.angularVelocity = w * MathF.Max(0f, 1f - rb.angularDrag * dt);
            }
            float bottom = BodyBottomOffset(rb);
            var ground = GroundHeight(p);
            if (ground.HasValue && p.Y - bottom < ground.Value)
            {
                p.Y = ground.Value + bottom;
                if (v.Y < 0f) v.Y = 0f;
                v.X *= 0.9f;
                v.Z *= 0.9f;
                rb.angularVelocity *= 0.9f;
            }
            t.position = p;
            rb.velocity = v;
        }
    }

    private static float BodyBottomOffset(Rigidbody rb)
    {
        var c = rb.GetComponent<Collider>();
        if (c == null || c.isTrigger) return 0f;
        var b = c.bounds;
        return rb.transform.position.Y - b.min.Y;
    }

    private static bool CanSense(Collider trigger, Collider other)
    {
        if (other == trigger || other.gameObject == trigger.gameObject) return false;
        if (other is TerrainCollider) return false;
        return other is CharacterController || other.attachedRigidbody != null || trigger.attachedRigidbody != null;
    }

    private void DeliverTriggers()
    {
        touchingNow.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!Live(t)) continue;
            var tb = t.bounds;
            for (int j = 0; j < colliders.Count; j++)
            {
                var o = colliders[j];
                if (!Live(o) || !CanSense(t, o)) continue;
                if (!tb.Intersects(o.bounds) || !Overlaps(t, o)) continue;
                var key = t.ColliderId < o.ColliderId ? (t.ColliderId, o.ColliderId) : (o.ColliderId, t.ColliderId);
                if (touchingNow.Add(key)) pairs[key] = (t, o);
            }
        }

        scratchPairs.Clear();
        foreach (var k in touchingNow) scratchPairs.Add(k);
        scratchPairs.Sort();
        for (int i = 0; i < scratchPairs.Count; i++)
        {
            var k = scratchPairs[i];
            var (t, o) = pairs[k];
            bool entered = touching.Add(k);
            Dispatch(t, o, entered ? TriggerPhase.Enter : TriggerPhase.Stay);
        }

        scratchPairs.Clear();
        foreach (var k in touching) if (!touchingNow.Contains(k)) scratchPairs.Add(k);
        scratchPairs.Sort();
        for (int i = 0; i < scratchPairs.Count; i++)
        {
            var k = scratchPairs[i];
            touching.Remove(k);
            if (pairs.Remove(k, out var pr) && !pr.T.IsDestroyed && !pr.O.IsDestroyed) Dispatch(pr.T, pr.O, TriggerPhase.Exit);
        }
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private void Dispatch(Collider trigger, Collider other, TriggerPhase phase)
    {
        Send(trigger.gameObject, other, phase);
        if (!other.IsDestroyed) Send(other.gameObject, trigger, phase);
    }

    private void Send(GameObject go, Collider other, TriggerPhase phase)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (c.HookMask & Hooks.Trigger) == 0) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { scene.Context.ReportError(e, c); }
            if (go.IsDestroyed || !go.activeInHierarchy) return;
        }
    }

    private static bool Overlaps(Collider a, Collider b)
    {
        // Closest point of each onto the other's centre gives a tight enough test for volumes.
        var cb = b.bounds.center;
        var pa = a.ClosestPoint(cb);
        var pb = b.ClosestPoint(pa);
        return Vector3.DistanceSquared(pa, pb) < 1e-4f || a.bounds.Contains(pb) && Vector3.DistanceSquared(a.ClosestPoint(pb), pb) < 1e-4f;
    }

    public void Dispose()
    {
        colliders.Clear();
        triggers.Clear();
        bodies.Clear();
        terrains.Clear();
        touching.Clear();
        pairs.Clear();
    }
}
