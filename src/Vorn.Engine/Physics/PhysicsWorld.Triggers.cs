/*
 * Turns shape overlaps into trigger enter, stay and exit callbacks once per fixed step.
 * DeliverTriggers, run after the simulation, has CollectTouches test triggers where they stand and
 * SweepFastBodies cover the path of fast bodies; both report through AddTouch into touchingNow.
 * That set is then compared with touching, which carries over from the step before, to choose the
 * phase, and Dispatch and Send carry the event to the components on both objects. The pairs map
 * remembers which collider played the trigger, from the first touch until the exit.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs that have had their enter but not yet their exit, carried from step to step;
    /// touchingNow is refilled each step.
    /// </summary>
    private readonly HashSet<(long, long)> touching = new(QueryRoom);
    private readonly HashSet<(long, long)> touchingNow = new(QueryRoom);
    /// <summary>
    /// Has an entry for each key in touching or touchingNow, so the lookup during delivery relies
    /// on AddTouch being the one way in and the exit loop the way out.
    /// </summary>
    private readonly Dictionary<(long, long), (Collider T, Collider O)> pairs = new(QueryRoom);
    private readonly List<(long, long)> scratchPairs = new(QueryRoom);
    private readonly List<IDynamicTreeProxy> triggerCandidates = new(QueryRoom);

    /// <summary>
    /// Which pairs a trigger senses: a character controller, anything with a rigid body, or anything
    /// at all when the trigger itself has one; never its own object, never the terrain, never a pair
    /// of layers whose collisions are switched off.
    /// </summary>
    private bool CanSense(ColliderEntry trigger, ColliderEntry other)
    {
        var t = trigger.Collider;
        var o = other.Collider;
        if (other == trigger || o.gameObjectOrNull == t.gameObjectOrNull || other.IsField) return false;
        if (!(other.IsCharacter || other.HasRigidbody || trigger.HasRigidbody)) return false;
        return !LayersIgnored(t, o);
    }

    /// <summary>
    /// The smaller id goes first, so colliders 7 and 3 give (3, 7) whichever is the trigger, and
    /// two triggers sensing each other make one pair.
    /// </summary>
    private static (long, long) Key(Collider a, Collider b)
        => a.ColliderId < b.ColliderId ? (a.ColliderId, b.ColliderId) : (b.ColliderId, a.ColliderId);

    private void AddTouch(ColliderEntry trigger, ColliderEntry other)
    {
        var key = Key(trigger.Collider, other.Collider);
        // An existing entry is kept, so the roles given at enter still hold at exit even if the
        // pair is later found from the other side.
        if (touchingNow.Add(key) && !pairs.ContainsKey(key)) pairs[key] = (trigger.Collider, other.Collider);
    }

    /// <summary>Finds what each trigger touches now, then raises enter/stay (sorted) and exit (sorted).</summary>
    private void DeliverTriggers(float dt)
    {
        touchingNow.Clear();
        // With no world touchingNow stays empty, so pairs still held in touching all go to the
        // exit loop below.
        if (world != null) CollectTouches();

        // Hash sets have no dependable order; sorting a copy by smaller id, then larger, makes the
        // callback order repeatable.
        scratchPairs.Clear();
        foreach (var k in touchingNow) scratchPairs.Add(k);
        scratchPairs.Sort();
        for (int i = 0; i < scratchPairs.Count; i++)
        {
            var k = scratchPairs[i];
            var (t, o) = pairs[k];
            // Add succeeds only for a pair not yet held: touching in steps 1 and 2 and apart in
            // step 3 gives enter, stay, exit.
            bool entered = touching.Add(k);
            Dispatch(t, o, entered ? TriggerPhase.Enter : TriggerPhase.Stay);
        }

        scratchPairs.Clear();
        // Gathered first and removed afterwards, because touching is being enumerated here.
        foreach (var k in touching) if (!touchingNow.Contains(k)) scratchPairs.Add(k);
        scratchPairs.Sort();
        for (int i = 0; i < scratchPairs.Count; i++)
        {
            var k = scratchPairs[i];
            touching.Remove(k);
            // a collider that left by being switched off gets its exit; a destroyed one is dropped silently
            if (pairs.Remove(k, out var pr) && !pr.T.IsDestroyed && !pr.O.IsDestroyed) Dispatch(pr.T, pr.O, TriggerPhase.Exit);
        }
    }

    private void CollectTouches()
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var te = entries[i];
            if (te.Role != ColliderRole.Solo || !te.BuiltTrigger || te.Shape is not { RigidBody: { } tb } ts) continue;
            if (!IsLive(te.Collider)) continue;
            QueryBox(ts.WorldBoundingBox, triggerCandidates);
            for (int j = 0; j < triggerCandidates.Count; j++)
            {
                if (triggerCandidates[j] is not ColliderShape os || os.RigidBody is not { } ob) continue;
                var oe = os.Entry;
                if (!IsLive(oe.Collider) || !CanSense(te, oe)) continue;
                if (NarrowPhase.Overlap(in ts, in os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) AddTouch(te, oe);
            }
        }
        triggerCandidates.Clear();
        SweepFastBodies();
    }

    /// <summary>
    /// A body that moved further than its own thickness this step is swept from where it was to
    /// where it is, so a shell passing through a thin trigger still enters it.
    /// </summary>
    private void SweepFastBodies()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var r = rigidbodies[i];
            if (!r.Fast || r.DynamicBody is not { } body) continue;
            var travel = body.Position - r.PrevPosition;
            if (travel.LengthSquared() < 1e-12f) continue;
            foreach (var m in r.Members)
            {
                if (m.Shape is not { } ms || !IsLive(m.Collider)) continue;
                var box = ms.WorldBoundingBox;
                // Stretches the box back over the path: x from 9 to 11 after a travel of 5 becomes
                // 4 to 11.
                var swept = new JBoundingBox(JVector.Min(box.Min, box.Min - travel), JVector.Max(box.Max, box.Max - travel));
                QueryBox(swept, triggerCandidates);
                var start = r.PrevPosition;
                var ori = body.Orientation;
                var zero = JVector.Zero;
                for (int j = 0; j < triggerCandidates.Count; j++)
                {
                    if (triggerCandidates[j] is not ColliderShape ts || !ts.Entry.BuiltTrigger || ts.RigidBody is not { } tb) continue;
                    var te = ts.Entry;
                    if (!IsLive(te.Collider) || !CanSense(te, m)) continue;
                    // Already found by the overlap pass or an earlier sweep, so the costlier sweep
                    // is skipped.
                    if (touchingNow.Contains(Key(te.Collider, m.Collider))) continue;
                    // The trigger is held still while the shape moves from its previous position
                    // by travel, in its final orientation; lambda is the fraction of travel at
                    // contact, so above 1 it was not reached this step.
                    if (NarrowPhase.Sweep(in ts, in ms, tb.Orientation, ori, tb.Position, start, zero, travel,
                            out _, out _, out _, out float lambda) && lambda <= 1f)
                        AddTouch(te, m);
                }
            }
        }
        triggerCandidates.Clear();
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private void Dispatch(Collider trigger, Collider other, TriggerPhase phase)
    {
        Send(trigger.gameObject, other, phase);
        // The first Send runs game code that may destroy the other collider, so it is checked
        // again before its object is read.
        if (!other.IsDestroyed) Send(other.gameObject, trigger, phase);
    }

    private void Send(GameObject go, Collider other, TriggerPhase phase)
    {
        // An inactive object hears nothing, not even the exit caused by its own deactivation; the
        // object on the other side can still get it.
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
            catch (Exception e) { scene.Context.ReportError(e, c, phase == TriggerPhase.Enter ? "OnTriggerEnter" : phase == TriggerPhase.Stay ? "OnTriggerStay" : "OnTriggerExit"); }
            // A handler may have destroyed or deactivated its own object, which ends delivery to
            // the remaining components; an exception is only reported and the loop goes on.
            if (go.IsDestroyed || !go.activeInHierarchy) return;
        }
    }
}
