using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// The character controller: a kinematic collide-and-slide of an upright capsule. A move is an up
/// pass (the upward part of the motion plus the step offset when walking), a side pass that slides
/// along what it meets (at most four times), and a down pass (the downward part plus the step
/// offset) that finds the ground. Every pass is a capsule sweep that stops a skin width short of the
/// obstacle. Slopes steeper than the slope limit act as walls when walked into; a step that ends on
/// such a slope is undone. Static and kinematic colliders and the terrain block the capsule;
/// dynamic bodies do not (the capsule's kinematic body pushes them aside instead).
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int SlideIterations = 4;

    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly List<IDynamicTreeProxy> ccCandidates = new(QueryRoom);

    // state of the move being computed (read by the cached sweep filters)
    private CharacterController? mover;
    private Transform? moverRoot;
    private int moverLayer;
    private SupportPrimitives.Capsule moverCapsule;
    private float moverRadius, moverHalf;
    private JVector sweepOrigin;
    private JVector sweepDir;
    private JVector overlapNormal;

    private struct SweepHit
    {
        public float Distance;
        /// <summary>Surface normal, pointing back towards the character.</summary>
        public Vector3 Normal;
        public Vector3 Point;
        public ColliderShape? Shape;
        public HeightFieldProxy? Field;
        public int Triangle;
    }

    /// <summary>Colliders the character collides with: solid, live, not its own, not dynamic, not on an ignored layer.</summary>
    private bool Blocks(ColliderShape s)
    {
        var e = s.Entry;
        var c = e.Collider;
        if (e.BuiltTrigger || c.isTrigger || !IsLive(c)) return false;
        if (s.RigidBody is { MotionType: MotionType.Dynamic }) return false;
        if (OwnedByMover(c.transform)) return false;
        int l = c.gameObject.layer;
        return (uint)l >= 32 || !ignoredLayers[l, moverLayer];
    }

    private bool OwnedByMover(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == moverRoot) return true;
        return false;
    }

    private bool CharacterSweepPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Blocks(s);

    /// <summary>
    /// An obstacle the capsule already overlaps only blocks motion that goes further into it, so
    /// the character can always walk out of something that moved into it.
    /// </summary>
    private bool CharacterSweepPost(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > 0f || result.Normal != JVector.Zero) return true;
        if (result.Entity is not ColliderShape s || s.RigidBody is not { } b) return true;
        var identity = JQuaternion.Identity;
        if (!NarrowPhase.MprEpa(in moverCapsule, in s, identity, b.Orientation, sweepOrigin, b.Position,
                out _, out _, out var n, out _)) return false;
        if (n * sweepDir <= 0f) return false;
        overlapNormal = -n;
        return true;
    }

    internal CollisionFlags MoveCharacter(CharacterController cc, Vector3 motion)
    {
        var t = cc.transform;
        var start = t.position;
        float dt = Time.deltaTime;
        // a non-finite motion or start (an object placed at NaN) moves nothing rather than poisoning the sweep
        if (!IsLive(cc) || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)
            || !float.IsFinite(start.X) || !float.IsFinite(start.Y) || !float.IsFinite(start.Z))
        {
            cc.velocity = Vector3.Zero;
            return CollisionFlags.None;
        }
        EnsureBuilt();

        float r = MathF.Max(cc.radius, 0.01f);
        float half = MathF.Max(0f, cc.height * 0.5f - r);
        float skin = MathF.Max(cc.skinWidth, 0.001f);
        mover = cc;
        moverRoot = t;
        moverLayer = cc.gameObject.layer & 31;
        moverCapsule = SupportPrimitives.CreateCapsule(r, half);
        moverRadius = r;
        moverHalf = half;
        float cosLimit = MathF.Cos(Math.Clamp(cc.slopeLimit, 0f, 90f) * MathF.PI / 180f);

        var center = start + cc.center;
        center = Depenetrate(center, skin);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool walking = horizontal.LengthSquared() > 1e-12f;
        bool canStep = walking && cc.isGrounded && motion.Y <= 0f && cc.stepOffset > 0f;

        var end = Attempt(center, motion, canStep ? cc.stepOffset : 0f, skin, cosLimit, out var flags, out bool stepFailed);
        if (canStep && stepFailed)
        {
            // the lifted walk came down on something too steep or too high to stand on: walk without stepping
            end = Attempt(center, motion, 0f, skin, cosLimit, out flags, out _);
        }

        // last line of defence: never end below the terrain surface under the capsule
        float bottom = end.Y - half - r;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i].Field!;
            if (!f.Covers(end.X, end.Z) || LayersIgnored(f.Owner, cc)) continue;
            float surface = f.SurfaceY(end.X, end.Z);
            if (bottom < surface - 0.01f)
            {
                end.Y += surface - bottom + skin;
                bottom = end.Y - half - r;
                flags |= CollisionFlags.Below;
            }
        }

        mover = null;
        moverRoot = null;
        var final = end - cc.center;
        t.position = final;
        cc.isGrounded = (flags & CollisionFlags.Below) != 0;
        cc.velocity = dt > 0f ? (final - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>
    /// One try of the three passes. With a lift, reports a failed step when the way down first met
    /// something the character cannot stand on.
    /// </summary>
    private Vector3 Attempt(Vector3 center, Vector3 motion, float lift, float skin, float cosLimit, out CollisionFlags flags, out bool stepFailed)
    {
        flags = CollisionFlags.None;
        stepFailed = false;
        var c = center;

        // up: the rising part of the motion, then the step lift
        float up = MathF.Max(motion.Y, 0f);
        float upTotal = up + lift;
        float lifted = 0f;
        if (upTotal > 0f)
        {
            float moved = MoveStraight(ref c, Vector3.UnitY, upTotal, skin, out bool hitAbove);
            if (hitAbove && moved < up - 1e-5f) flags |= CollisionFlags.Above;
            lifted = MathF.Max(0f, moved - up);
        }

        // side: slide along walls and up walkable slopes
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal.LengthSquared() > 1e-12f) Slide(ref c, horizontal, skin, cosLimit, ref flags);

        // down: the falling part of the motion plus the lift taken
        float down = MathF.Max(-motion.Y, 0f) + lifted;
        float edgeLimit = center.Y - moverHalf - moverRadius + mover!.stepOffset + 0.01f;
        if (down > 0f)
        {
            Fall(ref c, down, skin, cosLimit, edgeLimit, ref flags, out bool firstWalkable, out bool touched);
            stepFailed = lifted > 0f && touched && !firstWalkable;
        }
        return c;
    }

    /// <summary>Moves along a unit direction up to a distance, stopping a skin short of the first obstacle.</summary>
    private float MoveStraight(ref Vector3 c, Vector3 dir, float distance, float skin, out bool hit)
    {
        hit = Sweep(c, dir, distance + skin, out var h);
        float d = hit ? MathF.Max(0f, h.Distance - skin) : distance;
        d = MathF.Min(d, distance);
        c += dir * d;
        return d;
    }

    private void Slide(ref Vector3 c, Vector3 motion, float skin, float cosLimit, ref CollisionFlags flags)
    {
        var remaining = motion;
        var firstPlane = Vector3.Zero;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) return;
            var dir = remaining / len;
            if (!Sweep(c, dir, len + skin, out var h))
            {
                c += remaining;
                return;
            }
            float d = MathF.Min(MathF.Max(0f, h.Distance - skin), len);
            c += dir * d;

            var n = h.Normal;
            // walking into something: only a surface that really slopes gently is climbed (a ledge's
            // rounded edge is a wall; low ledges are cleared by the step lift instead)
            bool walkable = Walkable(h, cosLimit, float.NegativeInfinity);
            if (n.Y < -0.3f) flags |= CollisionFlags.Above;
            else if (walkable) flags |= CollisionFlags.Below;
            else flags |= CollisionFlags.Sides;

            // too steep to climb: slide along it as along a wall
            if (!walkable)
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                n = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : -new Vector3(dir.X, 0f, dir.Z);
                if (n.LengthSquared() < 1e-8f) return;
            }
            var rest = dir * (len - d);
            rest -= n * Vector3.Dot(rest, n);
            if (i > 0 && Vector3.Dot(rest, firstPlane) < 0f)
            {
                // in a corner: follow the crease of the two planes
                var crease = Vector3.Cross(firstPlane, n);
                rest = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            if (i == 0) firstPlane = n;
            if (Vector3.Dot(rest, motion) <= 0f) return;
            remaining = rest;
        }
    }

    /// <summary>Moves down to the ground; on slopes too steep to stand on it slides down along them.</summary>
    private void Fall(ref Vector3 c, float distance, float skin, float cosLimit, float edgeLimitY, ref CollisionFlags flags,
        out bool firstWalkable, out bool touched)
    {
        firstWalkable = false;
        touched = false;
        var remaining = new Vector3(0f, -distance, 0f);
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) return;
            var dir = remaining / len;
            if (!Sweep(c, dir, len + skin, out var h))
            {
                c += remaining;
                return;
            }
            float d = MathF.Min(MathF.Max(0f, h.Distance - skin), len);
            c += dir * d;
            bool walkable = h.Normal.Y > 0f && Walkable(h, cosLimit, edgeLimitY);
            if (!touched) firstWalkable = walkable;
            touched = true;
            if (h.Normal.Y <= 0f)
            {
                flags |= CollisionFlags.Sides;
                return;
            }
            flags |= CollisionFlags.Below;
            if (walkable) return;
            var rest = dir * (len - d);
            rest -= h.Normal * Vector3.Dot(rest, h.Normal);
            if (rest.Y >= 0f) return;
            remaining = rest;
        }
    }

    /// <summary>
    /// Can the character stand on what it hit? The terrain is judged by the hit triangle's face; a
    /// prop's rounded edge contact by a short ray just past the edge onto the prop's top face, but
    /// only for an edge no higher than <paramref name="edgeLimitY"/> (the start foot plus the step offset).
    /// </summary>
    private bool Walkable(in SweepHit h, float cosLimit, float edgeLimitY)
    {
        if (h.Normal.Y >= cosLimit - 1e-4f) return true;
        if (h.Field != null) return h.Triangle >= 0 && h.Field.FaceNormal(h.Triangle).Y >= cosLimit - 1e-4f;
        if (h.Point.Y > edgeLimitY || h.Shape is not { RigidBody: not null } s) return false;
        var inward = new Vector3(-h.Normal.X, 0f, -h.Normal.Z);
        if (inward.LengthSquared() < 1e-8f) return false;
        var probe = h.Point + Vector3.Normalize(inward) * 0.02f + new Vector3(0f, 0.05f, 0f);
        JVector o = probe, d = -JVector.UnitY;
        return s.RayCast(o, d, out var n, out float l) && l <= 0.1f && n.Y >= cosLimit - 1e-4f;
    }

    /// <summary>The first obstacle of the capsule moving from <paramref name="c"/> along a unit direction within a distance.</summary>
    private bool Sweep(Vector3 c, Vector3 dir, float distance, out SweepHit hit)
    {
        hit = default;
        hit.Triangle = -1;
        bool any = false;
        float best = distance;
        JVector o = c, d = dir;
        sweepOrigin = o;
        sweepDir = d;
        overlapNormal = -d;
        var identity = JQuaternion.Identity;
        float r = moverRadius, half = moverHalf;
        if (world != null && world.DynamicTree.SweepCastCapsule(r, half, identity, o, d, distance, sweepPre, sweepPost,
                out var proxy, out _, out var pB, out var n, out float lambda) && proxy is ColliderShape s)
        {
            any = true;
            best = lambda;
            hit.Shape = s;
            hit.Point = pB;
            hit.Normal = n == JVector.Zero ? overlapNormal : -(Vector3)n;
        }
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i].Field!;
            if (LayersIgnored(f.Owner, mover!) || !IsLive(f.Owner)) continue;
            if (f.SweepCapsule(c, moverRadius, moverHalf, dir, best, out float fl, out var fn, out int tri) && (!any || fl < best))
            {
                any = true;
                best = fl;
                hit.Shape = null;
                hit.Field = f;
                hit.Triangle = tri;
                hit.Normal = fn;
                hit.Point = c + dir * fl - fn * moverRadius;
            }
        }
        if (!any) return false;
        hit.Distance = best;
        if (hit.Normal.LengthSquared() > 1e-12f) hit.Normal = Vector3.Normalize(hit.Normal);
        return true;
    }

    /// <summary>Pushes the capsule out of whatever it starts inside (something moved into it, or it was placed there).</summary>
    private Vector3 Depenetrate(Vector3 c, float skin)
    {
        var identity = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            JVector pos = c;
            for (int i = 0; i < fields.Count; i++)
            {
                var f = fields[i].Field!;
                if (LayersIgnored(f.Owner, mover!) || !IsLive(f.Owner)) continue;
                float lift = f.Penetration(in moverCapsule, identity, pos, out _);
                if (lift > 1e-5f)
                {
                    c.Y += lift + skin * 0.5f;
                    pos = c;
                    moved = true;
                }
            }
            if (world != null)
            {
                float r = moverRadius, half = moverHalf;
                var box = new JBoundingBox(pos - new JVector(r, r + half, r), pos + new JVector(r, r + half, r));
                QueryBox(box, ccCandidates);
                for (int i = 0; i < ccCandidates.Count; i++)
                {
                    if (ccCandidates[i] is not ColliderShape s || s.RigidBody is not { } b || !Blocks(s)) continue;
                    if (NarrowPhase.MprEpa(in moverCapsule, in s, identity, b.Orientation, pos, b.Position,
                            out _, out _, out var n, out float pen) && pen > 1e-5f)
                    {
                        c -= (Vector3)n * (pen + skin * 0.5f);
                        pos = c;
                        moved = true;
                    }
                }
                ccCandidates.Clear();
            }
            if (!moved) break;
        }
        return c;
    }
}
