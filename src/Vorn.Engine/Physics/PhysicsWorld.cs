using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// The physics of one scene, on a Jitter2 world: colliders become shapes on bodies (static when no
/// rigid body owns them, dynamic or kinematic when one does), the terrain is one height-field entry
/// of the broad phase, rays and sweeps run on the world's tree, the character controller slides
/// kinematically with capsule sweeps, and trigger events are raised on the game thread after each
/// fixed step in a stable order (by collider id).
/// <para>
/// Bodies are built lazily: a collider added while a scene is being built takes its size, centre
/// and pose at the first query or step. Every step, static and kinematic bodies follow their
/// transforms (a changed world matrix is pushed), dynamic bodies write their pose back after the
/// simulation, and colliders that were switched off, deactivated or destroyed leave the world.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Friction of every body (Unity's default material; Jitter combines by maximum).</summary>
    private const float DefaultFriction = 0.6f;

    private readonly Scene scene;
    private readonly List<Collider> colliders = new();
    private readonly List<ColliderEntry> entries = new();
    private readonly List<RbEntry> rigidbodies = new();
    private readonly List<Terrain> terrains = new();
    private readonly List<ColliderEntry> fields = new();
    private readonly bool[,] ignoredLayers = new bool[32, 32];
    private World? world;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private bool structureDirty;
    private bool ownershipDirty;
    private bool rbOrderDirty;
    private bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        this.scene = scene;
        treeFilter = TreeFilter;
        broadPhase = new BroadPhase(this);
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = CharacterSweepPre;
        sweepPost = CharacterSweepPost;
    }

    /// <summary>Gravity of this scene's bodies (and what the hero's controller adds to its moves).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world != null) world.Gravity = value;
        }
    }

    public Terrain? MainTerrain => terrains.Count > 0 ? terrains[0] : null;
    public IReadOnlyList<Collider> Colliders => colliders;
    public int StepCount { get; private set; }

    /// <summary>
    /// Managed bytes the physics library allocated inside its own steps on this world, so far.
    /// Its broad phase now and then regrows the room it keeps for body pairs as the pairs come and
    /// go; the allocation tests keep those bytes apart from the game's own.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (disposed) return;
        if (c.Handle is ColliderEntry old)
        {
            if (old.World == this) return;
            old.World.Unregister(c);
        }
        var e = new ColliderEntry(this, c);
        c.Handle = e;
        colliders.Add(c);
        entries.Add(e);
        MarkDirty(e);
    }

    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        if (c.Handle is not ColliderEntry e || e.World != this) return;
        RemoveFromWorld(e);
        entries.Remove(e);
        if (e.IsField) fields.Remove(e);
        c.Handle = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (disposed) return;
        if (rb.Handle is RbEntry old)
        {
            if (old.World == this) return;
            old.World.Unregister(rb);
        }
        var e = new RbEntry(this, rb);
        rb.Handle = e;
        rigidbodies.Add(e);
        e.Dirty = true;
        structureDirty = ownershipDirty = rbOrderDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Handle is not RbEntry e || e.World != this) return;
        RemoveBody(e);
        rigidbodies.Remove(e);
        rb.Handle = null;
        structureDirty = ownershipDirty = true;
    }

    internal void RegisterTerrain(Terrain t) { if (!terrains.Contains(t)) terrains.Add(t); }
    internal void UnregisterTerrain(Terrain t) => terrains.Remove(t);

    /// <summary>A collider's size, centre, trigger flag or switch changed: rebuild it before the next use.</summary>
    internal void ColliderChanged(Collider c)
    {
        if (c.Handle is ColliderEntry e && e.World == this) MarkDirty(e);
    }

    /// <summary>The terrain's data was replaced: rebuild its collider.</summary>
    internal void TerrainChanged(Terrain t)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Collider is TerrainCollider && entries[i].Collider.gameObjectOrNull == t.gameObjectOrNull) MarkDirty(entries[i]);
    }

    /// <summary>A rigid body switched kinematic or on/off: rebuild its body.</summary>
    internal void BodyChanged(Rigidbody rb)
    {
        if (rb.Handle is RbEntry e && e.World == this)
        {
            e.Dirty = true;
            structureDirty = true;
        }
    }

    /// <summary>Mass, drag, gravity use or rotation lock changed: applied to the body before the next step.</summary>
    internal void BodyParamsChanged(Rigidbody rb)
    {
        if (rb.Handle is RbEntry e && e.World == this) e.ParamsDirty = true;
    }

    /// <summary>An object was reparented: colliders may have changed owner.</summary>
    internal void HierarchyChanged()
    {
        structureDirty = ownershipDirty = rbOrderDirty = true;
    }

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(a is >= 0 and < 32 ? nameof(b) : nameof(a), "layers are 0..31");
        ignoredLayers[a, b] = ignore;
        ignoredLayers[b, a] = ignore;
    }

    /// <summary>Whether collisions between the two layers are switched off.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a < 32 && (uint)b < 32 && ignoredLayers[a, b];

    private bool LayersIgnored(Collider a, Collider b)
    {
        int la = a.gameObject.layer, lb = b.gameObject.layer;
        return (uint)la < 32 && (uint)lb < 32 && ignoredLayers[la, lb];
    }

    private bool IsLive(Collider c)
        => !c.IsDestroyed && c.enabled && c.gameObjectOrNull is { } go && go.activeInHierarchy && go.scene == scene;

    private bool IsLive(Rigidbody rb)
        => !rb.IsDestroyed && rb.gameObjectOrNull is { } go && go.activeInHierarchy && go.scene == scene;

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

    // ---- the Jitter world ---------------------------------------------------------------------

    private World EnsureWorld()
    {
        if (world != null) return world;
        var w = new World
        {
            Gravity = gravity,
            SubstepCount = 2,
            AllowDeactivation = true,
        };
        w.DynamicTree.Filter = treeFilter;
        w.BroadPhaseFilter = broadPhase;
        world = w;
        return w;
    }

    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> treeFilter;
    private readonly BroadPhase broadPhase;

    /// <summary>
    /// Pairs worth tracking: at least one side is a dynamic body. Static and kinematic sets never
    /// produce contacts with each other, and a level has many of them.
    /// </summary>
    private static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => World.DefaultDynamicTreeFilter(a, b) && (IsDynamic(a) || IsDynamic(b));

    private static bool IsDynamic(IDynamicTreeProxy p)
        => p is RigidBodyShape { RigidBody: { } body } && body.MotionType == MotionType.Dynamic;

    /// <summary>
    /// The broad-phase filter: builds terrain contacts by hand (the world cannot collide a custom
    /// entry), keeps triggers from pushing anything and honours ignored layer pairs.
    /// </summary>
    private sealed class BroadPhase : IBroadPhaseFilter
    {
        private readonly PhysicsWorld owner;
        public BroadPhase(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HeightFieldProxy fa) { owner.TerrainContacts(fa, proxyB); return false; }
            if (proxyB is HeightFieldProxy fb) { owner.TerrainContacts(fb, proxyA); return false; }
            if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return false;
            if (sa.Entry.BuiltTrigger || sb.Entry.BuiltTrigger) return false;
            return !owner.LayersIgnored(sa.Entry.Collider, sb.Entry.Collider);
        }
    }

    private void TerrainContacts(HeightFieldProxy field, IDynamicTreeProxy other)
    {
        if (other is not ColliderShape s || s.RigidBody is not { } body) return;
        if (body.MotionType != MotionType.Dynamic || !body.IsActive || s.Entry.BuiltTrigger) return;
        if (LayersIgnored(field.Owner, s.Entry.Collider)) return;
        field.GenerateContacts(world!, s, TimeState.FixedDelta);
    }

    // ---- stepping -----------------------------------------------------------------------------

    /// <summary>
    /// One fixed step: bodies follow their transforms, the world simulates, dynamic bodies write
    /// their poses back, then trigger enter/stay/exit are raised.
    /// </summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        StepCount++;
        SyncBeforeStep(dt);
        if (world != null && world.RigidBodies.Count > 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(dt, multiThread: false);
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            WriteBack();
        }
        SyncTriggers();
        DeliverTriggers(dt);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var e in entries) e.Collider.Handle = null;
        foreach (var r in rigidbodies) r.Rb.Handle = null;
        colliders.Clear();
        entries.Clear();
        rigidbodies.Clear();
        fields.Clear();
        terrains.Clear();
        touching.Clear();
        pairs.Clear();
        world?.Dispose();
        world = null;
    }
}
