/*
 * Mirrors colliders and rigid bodies into a Jitter world and keeps both sides in step. Changes
 * raise dirty flags; Flush then tears down the affected entries, gives each collider a role (own
 * body, part of a compound, or height field) and afterwards builds the rigid bodies from the
 * members assigned to them. Around a simulation step, SyncBeforeStep pushes transforms into the
 * bodies, WriteBack copies dynamic poses out to the objects, and SyncTriggers moves trigger
 * volumes after that. The matrix remembered for a dynamic body tells a move by other code from a
 * pose the simulation wrote itself.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ColliderEntry entry, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Entry = entry;

    public ColliderEntry Entry { get; }
}

/// <summary>How a collider takes part in the world right now.</summary>
internal enum ColliderRole
{
    /// <summary>Not in the world (switched off, inactive, destroyed, or not built yet).</summary>
    None,
    /// <summary>On a body of its own: a static collider, a trigger volume or a character's capsule.</summary>
    Solo,
    /// <summary>One shape of a rigid body's compound.</summary>
    Member,
    /// <summary>A terrain's height field.</summary>
    Field,
}

/// <summary>The physics state of one collider.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(PhysicsWorld world, Collider collider)
    {
        World = world;
        Collider = collider;
        // Both flags follow from the collider's type and stay fixed; DesiredOwner relies on them
        // to keep characters and terrains out of compounds.
        IsCharacter = collider is CharacterController;
        IsField = collider is TerrainCollider;
    }

    public PhysicsWorld World { get; }
    public Collider Collider { get; }
    public bool IsCharacter { get; }
    public bool IsField { get; }

    /// <summary>
    /// RemoveFromWorld resets this to None together with Shape, Owner and whichever of Solo or
    /// Field the role used, so these must change as a set.
    /// </summary>
    public ColliderRole Role;
    public bool Dirty;
    /// <summary>The trigger flag the shape was built with (filters read this, not the live flag).</summary>
    public bool BuiltTrigger;
    /// <summary>A rigid body sits on this collider's object or an ancestor (for trigger sensing).</summary>
    public bool HasRigidbody;
    /// <summary>
    /// For a member this stays null until its owner's body is built, and becomes null again when
    /// that body is removed.
    /// </summary>
    public ColliderShape? Shape;
    public RigidBody? Solo;
    public RbEntry? Owner;
    public HeightFieldProxy? Field;
    /// <summary>
    /// The version, origin and data object the field was built from; SyncField asks for a rebuild
    /// as soon as one of the three differs.
    /// </summary>
    public int FieldVersion;
    public Vector3 FieldOrigin;
    public TerrainData? FieldData;
    /// <summary>Where the character's capsule was last steered to.</summary>
    public Vector3 LastTarget;
    /// <summary>
    /// The transform as last pushed to the body, which lets SyncSolo return early while nothing
    /// moved.
    /// </summary>
    public Matrix4x4 LastMatrix;
    /// <summary>
    /// World scale baked into the shape's dimensions. A move can reuse the body, but a different
    /// scale needs a new shape.
    /// </summary>
    public Vector3 BuiltScale;
}

/// <summary>The physics state of one rigid body: its Jitter body and the colliders it carries.</summary>
internal sealed class RbEntry
{
    public RbEntry(PhysicsWorld world, Rigidbody rb)
    {
        World = world;
        Rb = rb;
    }

    public PhysicsWorld World { get; }
    public Rigidbody Rb { get; }
    public RigidBody? Body;
    public readonly List<ColliderEntry> Members = new();
    /// <summary>Centre of mass relative to the object's origin, in its rotated (unscaled) frame.</summary>
    public Vector3 Com;
    /// <summary>
    /// The transform on which object and body last agreed. WriteBack refreshes it after moving the
    /// object, so a difference at the next step means something else moved it.
    /// </summary>
    public Matrix4x4 LastMatrix;
    public bool Dirty;
    /// <summary>
    /// Asks for ApplyParams alone, which updates the existing body without rebuilding it.
    /// </summary>
    public bool ParamsDirty;
    /// <summary>
    /// The mode the body was built in, also true for a disabled component. SyncBeforeStep compares
    /// it with the live flags to decide on a rebuild.
    /// </summary>
    public bool Kinematic;
    public int Depth;
    /// <summary>Half the smallest extent of its shapes: moving further than this in a step risks tunnelling.</summary>
    public float ThinExtent = 0.05f;
    /// <summary>
    /// Where the body stands as the step begins, taken after any teleport so a jump does not count
    /// as travel.
    /// </summary>
    public JVector PrevPosition;
    public bool Fast;

    /// <summary>The body when it is simulated (dynamic), else null.</summary>
    public RigidBody? DynamicBody => Body != null && !Kinematic ? Body : null;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Flushes pending builds before a query.</summary>
    private void EnsureBuilt()
    {
        // Costs one flag test when nothing is pending. It completes structural changes only; moved
        // transforms are pushed by the sync methods.
        if (structureDirty) Flush();
    }

    private void MarkDirty(ColliderEntry e)
    {
        // Only records the request. The entry keeps its old shape until the next Flush, so it is
        // fine to call this while looping over the entries.
        e.Dirty = true;
        structureDirty = true;
    }

    /// <summary>Builds, rebuilds and removes whatever changed since the last flush.</summary>
    private void Flush()
    {
        // Cleared up front, although MarkDirty and RemoveFromWorld may raise it again below; the
        // passes that follow handle those requests within this same call.
        structureDirty = false;
        if (disposed) return;
        if (ownershipDirty)
        {
            ownershipDirty = false;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                var want = DesiredOwner(e);
                // Catches a changed owner as well as a role that no longer fits it. An entry that
                // needs no rebuild still gets HasRigidbody refreshed, because a trigger can gain
                // or lose a rigid body above it while its own shape stays the same.
                if (want != e.Owner || (want != null) != (e.Role == ColliderRole.Member)) MarkDirty(e);
                else e.HasRigidbody = e.Collider.gameObjectOrNull != null && e.Collider.attachedRigidbody != null;
            }
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Dirty) continue;
            e.Dirty = false;
            // Removal comes before the liveness test, so a collider that was switched off or
            // destroyed leaves the world and simply stays at role None.
            RemoveFromWorld(e);
            if (!IsLive(e.Collider)) continue;
            e.HasRigidbody = e.Collider.attachedRigidbody != null;
            if (e.IsField) BuildField(e);
            else if (DesiredOwner(e) is { } owner)
            {
                // A member gets no shape here. It is only assigned to its owner, whose rebuild in
                // the next loop creates the shape.
                e.Role = ColliderRole.Member;
                e.Owner = owner;
                e.BuiltTrigger = false;
                owner.Dirty = true;
            }
            else BuildSolo(e);
        }

        // Must run after the collider pass, since BuildRigidbody gathers its members by the Role
        // and Owner set there. Removing a member also marked its old owner dirty, so a collider
        // moving between two bodies rebuilds both.
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var r = rigidbodies[i];
            if (!r.Dirty) continue;
            r.Dirty = false;
            // BuildRigidbody applies the parameters itself, so a pending request for them is
            // already covered.
            r.ParamsDirty = false;
            BuildRigidbody(r);
        }

        if (rbOrderDirty)
        {
            rbOrderDirty = false;
            foreach (var r in rigidbodies) r.Depth = Depth(r.Rb.gameObjectOrNull?.transform);
            // parents write their pose back before their children
            rigidbodies.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        }
        // Requests raised during the passes have been served by now; leaving the flag up would
        // cause a needless second flush.
        structureDirty = false;
    }

    private static int Depth(Transform? t)
    {
        // Counts ancestors: 0 for a root or a missing transform, 2 for a grandchild.
        int d = 0;
        for (var p = t?.parent; p != null; p = p.parent) d++;
        return d;
    }

    /// <summary>The rigid body whose compound this collider belongs to, or null for a body of its own.</summary>
    private RbEntry? DesiredOwner(ColliderEntry e)
    {
        var c = e.Collider;
        // These always stand alone: a character is driven as its own capsule, a terrain is a
        // height field, and a trigger must not add mass or contacts to a compound.
        if (e.IsCharacter || e.IsField || c.isTrigger || c.gameObjectOrNull == null) return null;
        // The handle must belong to this very world, otherwise a collider could be attached to a
        // body simulated elsewhere.
        return c.attachedRigidbody?.Handle is RbEntry r && r.World == this ? r : null;
    }

    private void RemoveFromWorld(ColliderEntry e)
    {
        switch (e.Role)
        {
            case ColliderRole.Solo:
                if (e.Solo != null && world != null) world.Remove(e.Solo);
                e.Solo = null;
                break;
            case ColliderRole.Member:
                if (e.Owner != null)
                {
                    // A single shape is not detached here; the owner is rebuilt without it. The
                    // flag makes sure a flush follows even when the caller is not already in one.
                    e.Owner.Dirty = true;
                    structureDirty = true;
                }
                break;
            case ColliderRole.Field:
                if (e.Field != null && world != null)
                {
                    world.DynamicTree.RemoveProxy(e.Field);
                    // The anchor carries the terrain's contacts and has no use without the proxy,
                    // so both leave together.
                    world.Remove(e.Field.Anchor);
                }
                fields.Remove(e);
                e.Field = null;
                break;
        }
        e.Role = ColliderRole.None;
        e.Shape = null;
        e.Owner = null;
    }

    private void RemoveBody(RbEntry r)
    {
        if (r.Body != null)
        {
            if (!r.Kinematic)
            {
                // Keeps the motion across a rebuild: BuildRigidbody reads it back for the new
                // body. A kinematic body's velocity only steers it towards its transform, so it is
                // not worth keeping.
                r.Rb.StoreVelocity(r.Body.Velocity, r.Body.AngularVelocity);
            }
            world?.Remove(r.Body);
            r.Body = null;
        }
        foreach (var m in r.Members)
        {
            // A former member may already have a new owner or a body of its own, built earlier in
            // the same flush; the owner test keeps its new shape from being wiped.
            if (m.Owner == r) m.Shape = null;
        }
        r.Members.Clear();
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>The collider's primitive at world scale (scale taken from the object), or null if it has none.</summary>
    private static RigidBodyShape? Primitive(Collider c, Vector3 scale, out float volume, out float thin)
    {
        // Lower bound that keeps flattened or zero-sized colliders from producing shapes without
        // extent.
        const float min = 1e-3f;
        switch (c)
        {
            case BoxCollider b:
                {
                    var s = Vector3.Max(Vector3.Abs(b.size * scale), new Vector3(min));
                    volume = s.X * s.Y * s.Z;
                    thin = MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.5f;
                    return new BoxShape(s.X, s.Y, s.Z);
                }
            case SphereCollider s:
                {
                    // A sphere cannot be stretched, so the largest axis scale wins: radius 0.5
                    // under scale (1, 2, 1) gives 1.
                    float r = MathF.Max(min, MathF.Abs(s.radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                    volume = 4f / 3f * MathF.PI * r * r * r;
                    thin = r;
                    return new SphereShape(r);
                }
            case CapsuleCollider cap:
                {
                    float r = MathF.Max(min, MathF.Abs(cap.radius) * MathF.Max(scale.X, scale.Z));
                    // Half the straight part, without the caps. Radius 0.5 and height 2 at scale 1
                    // give 1 - 0.5 = 0.5, so the shape gets length 1. A height below the diameter
                    // gives 0, which leaves a sphere.
                    float half = MathF.Max(0f, MathF.Abs(cap.height) * scale.Y * 0.5f - r);
                    volume = MathF.PI * r * r * (2f * half) + 4f / 3f * MathF.PI * r * r * r;
                    thin = r;
                    return new CapsuleShape(r, 2f * half);
                }
            case CharacterController cc:
                {
                    // Character dimensions are taken as world units; the object's scale is
                    // deliberately left out, matching ColliderPose.
                    float r = MathF.Max(min, cc.radius);
                    float half = MathF.Max(0f, cc.height * 0.5f - r);
                    volume = MathF.PI * r * r * (2f * half) + 4f / 3f * MathF.PI * r * r * r;
                    thin = r;
                    return new CapsuleShape(r, 2f * half);
                }
            default:
                volume = 0f;
                thin = 0f;
                return null;
        }
    }

    /// <summary>World position and rotation of a collider's shape (its transformed centre).</summary>
    private static void ColliderPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.transform;
        if (c is CharacterController)
        {
            // The capsule stays upright, and its centre offset is neither rotated nor scaled by
            // the object.
            position = t.position + c.center;
            rotation = Quaternion.Identity;
            return;
        }
        position = t.TransformPoint(c.center);
        rotation = t.rotation;
    }

    private static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);

    private void BuildSolo(ColliderEntry e)
    {
        var c = e.Collider;
        var scale = AbsScale(c.transform);
        var prim = Primitive(c, scale, out _, out _);
        // Without a primitive the role stays None, so a live collider is marked again by
        // SyncBeforeStep at each step.
        if (prim == null) return;
        var w = EnsureWorld();
        ColliderPose(c, out var pos, out var rot);
        var body = w.CreateRigidBody();
        body.Tag = e;
        // A character must be kinematic because DriveCharacter moves it by velocity, which lets it
        // push what it meets.
        body.MotionType = e.IsCharacter ? MotionType.Kinematic : MotionType.Static;
        body.Position = pos;
        body.Orientation = rot;
        body.Friction = DefaultFriction;
        body.Restitution = 0f;
        var shape = new ColliderShape(e, prim, JVector.Zero, JMatrix.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        e.Solo = body;
        e.Shape = shape;
        e.Role = ColliderRole.Solo;
        e.BuiltTrigger = c.isTrigger;
        e.BuiltScale = scale;
        e.LastMatrix = c.transform.localToWorldMatrix;
        e.LastTarget = pos;
    }

    private void BuildField(ColliderEntry e)
    {
        var terrain = e.Collider.GetComponent<Terrain>();
        var data = terrain?.terrainData;
        // Terrain data may arrive later: the role stays None, and SyncBeforeStep keeps asking for
        // a build while the collider is live.
        if (data == null) return;
        var w = EnsureWorld();
        // Only the position is used; the field stays aligned to the world axes whatever the
        // object's rotation or scale.
        var o = e.Collider.transform.position;
        var anchor = w.CreateRigidBody();
        anchor.MotionType = MotionType.Static;
        anchor.Friction = DefaultFriction;
        anchor.Tag = e;
        var field = new HeightFieldProxy((TerrainCollider)e.Collider, data.Heights, data.Resolution, data.CellX, data.CellZ, o, anchor);
        w.DynamicTree.AddProxy(field, active: false);
        e.Field = field;
        e.FieldVersion = data.Version;
        e.FieldOrigin = o;
        e.FieldData = data;
        field.Version = data.Version;
        e.Role = ColliderRole.Field;
        e.BuiltTrigger = false;
        fields.Add(e);
    }

    private void BuildRigidbody(RbEntry r)
    {
        bool wasDynamic = r.Body != null && !r.Kinematic;
        // Has to precede the reset below, because it stores the running velocity, which that reset
        // then overwrites with zero.
        RemoveBody(r);
        var rb = r.Rb;
        // held still by being made kinematic: when released again it starts at rest
        if (wasDynamic && (rb.isKinematic || !rb.enabled)) rb.StoreVelocity(Vector3.Zero, Vector3.Zero);
        if (!IsLive(rb)) return;
        var w = EnsureWorld();
        var t = rb.transform;
        var rbPos = t.position;
        var rbRot = t.rotation;
        var inv = Quaternion.Inverse(rbRot);

        // members and the centre of mass (volume-weighted centre of their shapes)
        float volume = 0f;
        var com = Vector3.Zero;
        float thin = float.PositiveInfinity;
        var prims = new List<(ColliderEntry E, RigidBodyShape Prim, Vector3 Local, Quaternion Rot)>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Role != ColliderRole.Member || e.Owner != r) continue;
            var scale = AbsScale(e.Collider.transform);
            var prim = Primitive(e.Collider, scale, out float v, out float th);
            if (prim == null) continue;
            ColliderPose(e.Collider, out var p, out var q);
            // The shape's centre as seen from the object, with rotation undone but scale kept, so
            // distances remain world units.
            var local = Vector3.Transform(p - rbPos, inv);
            prims.Add((e, prim, local, Quaternion.Normalize(inv * q)));
            e.BuiltScale = scale;
            volume += v;
            // Each centre counts by its volume. Volumes 1 and 3 at x = 0 and x = 4 give 12 / 4 =
            // 3, so the shapes end up at -3 and 1 around the centre of mass.
            com += local * v;
            thin = MathF.Min(thin, th);
        }
        com = volume > 0f ? com / volume : Vector3.Zero;

        bool kinematic = rb.isKinematic || !rb.enabled;
        var body = w.CreateRigidBody();
        body.Tag = r;
        if (kinematic) body.MotionType = MotionType.Kinematic;
        // Jitter places a body by its centre of mass, not by the object's origin. WriteBack and
        // the drive methods apply or undo the same offset.
        body.Position = rbPos + Vector3.Transform(com, rbRot);
        body.Orientation = rbRot;
        body.Friction = DefaultFriction;
        body.Restitution = 0f;
        foreach (var (e, prim, local, q) in prims)
        {
            var shape = new ColliderShape(e, prim, local - com, JMatrix.CreateFromQuaternion(q));
            // Mass is left alone while shapes are added, since ApplyParams sets it once from the
            // complete compound.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            e.Shape = shape;
            r.Members.Add(e);
        }
        r.Body = body;
        r.Com = com;
        r.Kinematic = kinematic;
        // With no shapes the minimum is still infinite, so a default is used; otherwise a floor
        // keeps tiny shapes from counting as fast at the slightest motion.
        r.ThinExtent = float.IsFinite(thin) ? MathF.Max(thin, 0.01f) : 0.05f;
        r.LastMatrix = t.localToWorldMatrix;
        ApplyParams(r);
        if (!kinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.freezeRotation ? Vector3.Zero : rb.StoredAngularVelocity;
        }
    }

    /// <summary>Mass, damping, gravity and rotation lock from the component.</summary>
    private static void ApplyParams(RbEntry r)
    {
        var body = r.Body;
        if (body == null) return;
        var rb = r.Rb;
        if (!r.Kinematic)
        {
            // Zero, negative, NaN and infinite masses all end up at the small positive minimum.
            float mass = rb.mass > 1e-6f && float.IsFinite(rb.mass) ? rb.mass : 1e-6f;
            try
            {
                body.SetMassInertia(mass);
            }
            catch (ArgumentException)
            {
                // degenerate shapes: fall back to a unit inertia of the right mass
                var inertia = JSymmetricMatrix.Identity;
                body.SetMassInertia(inertia, mass);
            }
        }
        float dt = TimeState.FixedDelta;
        // Drag per second becomes a share per step: drag 0.5 at a step of 0.02 gives 0.01. The
        // clamp stops large drag from reversing the motion.
        body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
        body.AffectedByGravity = rb.useGravity;
        // The lock is limited to dynamic bodies, so a kinematic one can still be turned by
        // DriveKinematic.
        var axes = rb.freezeRotation && !r.Kinematic ? MotionAxes.Linear : MotionAxes.All;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
    }

    // ---- per-step synchronisation -------------------------------------------------------------

    /// <summary>
    /// Before the simulation: notices colliders and bodies that switched on or off, builds what is
    /// pending, pushes moved transforms (static: set; kinematic: driven by velocity so they push
    /// what they meet; dynamic: teleported when game code moved them) and flags fast bodies.
    /// </summary>
    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Polls the live state against the role, so a collider switched on or off is noticed
            // even if nothing marked it.
            if (IsLive(e.Collider) != (e.Role != ColliderRole.None)) MarkDirty(e);
        }
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var r = rigidbodies[i];
            bool live = IsLive(r.Rb);
            bool kin = r.Rb.isKinematic || !r.Rb.enabled;
            if (live != (r.Body != null) || (r.Body != null && kin != r.Kinematic))
            {
                r.Dirty = true;
                // Ownership is checked again too, because a body that appears or vanishes can
                // change which colliders belong to a compound.
                structureDirty = ownershipDirty = true;
            }
        }
        // Builds first, so the loops below drive bodies that match the current components.
        if (structureDirty) Flush();

        // A zero step gives 0, which the drive methods take as the sign to place bodies directly
        // instead of by velocity.
        float inv = dt > 0f ? 1f / dt : 0f;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            switch (e.Role)
            {
                case ColliderRole.Solo:
                    if (e.IsCharacter) DriveCharacter(e, inv);
                    else if (!e.BuiltTrigger) SyncSolo(e);
                    break;
                case ColliderRole.Field:
                    SyncField(e);
                    break;
            }
        }
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var r = rigidbodies[i];
            if (r.Body == null) continue;
            if (r.ParamsDirty)
            {
                r.ParamsDirty = false;
                ApplyParams(r);
            }
            var m = r.Rb.transform.localToWorldMatrix;
            if (r.Kinematic) DriveKinematic(r, m, inv);
            else
            {
                // Comes before the speed test and PrevPosition, so both describe the body at its
                // new place.
                if (m != r.LastMatrix) Teleport(r, m);
                var body = r.Body;
                float speed = ((Vector3)body.Velocity).Length();
                // Speed 30 over 0.02 covers 0.6; with a thin extent of 0.5 the body could skip
                // past an obstacle, so continuous detection is switched on for this step.
                r.Fast = speed * dt > r.ThinExtent;
                if (body.EnableCcd != r.Fast) body.EnableCcd = r.Fast;
                r.PrevPosition = body.Position;
            }
        }
        // SyncSolo and SyncField only mark entries whose scale or terrain changed; they are
        // rebuilt here so the step does not run on old shapes.
        if (structureDirty) Flush();
    }

    /// <summary>A static collider or trigger follows its transform; a scale change rebuilds its shape.</summary>
    private void SyncSolo(ColliderEntry e)
    {
        var t = e.Collider.transform;
        var m = t.localToWorldMatrix;
        if (m == e.LastMatrix) return;
        e.LastMatrix = m;
        var scale = AbsScale(t);
        // Compares squared distance, so differences up to about 0.00001 pass as rounding noise
        // from a rotated transform rather than forcing a rebuild.
        if (Vector3.DistanceSquared(scale, e.BuiltScale) > 1e-10f)
        {
            MarkDirty(e);
            return;
        }
        ColliderPose(e.Collider, out var p, out var q);
        var body = e.Solo!;
        body.Position = p;
        body.Orientation = q;
    }

    /// <summary>Trigger volumes follow their transforms after dynamic bodies wrote their poses back.</summary>
    private void SyncTriggers()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Role == ColliderRole.Solo && e.BuiltTrigger) SyncSolo(e);
        }
        if (structureDirty) Flush();
    }

    private void SyncField(ColliderEntry e)
    {
        var terrain = e.Collider.GetComponent<Terrain>();
        var data = terrain?.terrainData;
        if (data == null || e.Field == null) { MarkDirty(e); return; }
        var o = e.Collider.transform.position;
        if (data.Version != e.FieldVersion || o != e.FieldOrigin || !ReferenceEquals(data, e.FieldData)) MarkDirty(e);
    }

    /// <summary>The character's capsule is steered to where the controller now stands, so what it walks into is pushed.</summary>
    private static void DriveCharacter(ColliderEntry e, float inv)
    {
        var cc = (CharacterController)e.Collider;
        var body = e.Solo!;
        var target = cc.transform.position + cc.center;
        if (target == e.LastTarget)
        {
            // Velocity from the previous step would otherwise carry the capsule past a controller
            // that has stopped.
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            return;
        }
        e.LastTarget = target;
        var delta = target - (Vector3)body.Position;
        // More than 2 units in one step counts as a teleport: the capsule is placed directly, as
        // sweeping it there would hit everything between with a huge velocity.
        if (delta.LengthSquared() > 4f || inv == 0f)
        {
            body.Position = target;
            body.Velocity = JVector.Zero;
        }
        else body.Velocity = delta * inv;
    }

    private static void DriveKinematic(RbEntry r, Matrix4x4 m, float inv)
    {
        var body = r.Body!;
        if (m == r.LastMatrix)
        {
            if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
            if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
            return;
        }
        var t = r.Rb.transform;
        var rot = t.rotation;
        var target = t.position + Vector3.Transform(r.Com, rot);
        var delta = target - (Vector3)body.Position;
        Quaternion current = body.Orientation;
        // The rotation that leads from the body's present orientation to the wanted one. A
        // quaternion and its negative mean the same rotation, so the sign flip below picks the
        // shorter way round.
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(current));
        if (dq.W < 0f) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        // Jumps beyond 2 units or 1 radian are placed directly; a quarter turn (1.57) is therefore
        // set, not swept.
        if (delta.LengthSquared() > 4f || angle > 1f || inv == 0f)
        {
            body.Position = target;
            body.Orientation = rot;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.Velocity = delta * inv;
            // The vector part has length sin(angle / 2), so dividing by s yields the axis. A turn
            // of 0.2 radians in 0.02 seconds becomes 10 radians per second; near zero the axis is
            // undefined and the spin is dropped.
            float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
            body.AngularVelocity = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * angle * inv : Vector3.Zero;
        }
        r.LastMatrix = m;
    }

    /// <summary>Game code moved a dynamic body's object: the body jumps there, keeping its velocity.</summary>
    private static void Teleport(RbEntry r, Matrix4x4 m)
    {
        var body = r.Body!;
        var t = r.Rb.transform;
        var rot = t.rotation;
        // The new rotation must be used for the offset, since the centre of mass swings around the
        // object's origin.
        body.Position = t.position + Vector3.Transform(r.Com, rot);
        body.Orientation = rot;
        r.LastMatrix = m;
    }

    /// <summary>After the simulation: dynamic bodies move their objects (parents before children).</summary>
    private void WriteBack()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var r = rigidbodies[i];
            var body = r.Body;
            if (body == null || r.Kinematic) continue;
            var t = r.Rb.transform;
            // A sleeping body has not moved, so its object is left untouched.
            if (body.IsActive)
            {
                Quaternion q = body.Orientation;
                q = Quaternion.Normalize(q);
                t.rotation = q;
                // Undoes the offset added at build time, turning the centre of mass back into the
                // object's origin.
                t.position = (Vector3)body.Position - Vector3.Transform(r.Com, q);
                // Read back from the transform rather than computed, so that the exact comparison
                // in SyncBeforeStep does not mistake this write for a teleport.
                r.LastMatrix = t.localToWorldMatrix;
            }
        }
    }
}
