using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;

namespace Vorn.Game.Combat;

/// <summary>
/// Once a killed enemy's body has gone to the physics (its ragdoll is on), its arms, legs and head
/// swing after the falling body: each limb eases toward hanging straight down from its joint, each
/// at its own pace, so the body folds as it topples instead of falling as one rigid piece.
/// </summary>
public sealed class RagdollLimbs : Component
{
    public animEnemy? owner;
    public Transform[] limbs = Array.Empty<Transform>();
    /// <summary>How fast a limb catches up with hanging down, per second (the first limb; later ones a little slower).</summary>
    public float follow = 5f;
    /// <summary>Radians per second the body is set turning away from the hero as it goes limp, so it topples rather than sinking upright.</summary>
    public float tipSpeed = 6f;
    /// <summary>Frames the turn is held while the body leaves its feet (the physics takes it over once it lands).</summary>
    public int tipFrames = 20;
    private int tipped;

    protected override void LateUpdate()
    {
        if (owner == null || owner.ragdollBodies.Count == 0) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (tipped < tipFrames)
        {
            tipped++;
            var rb = owner.ragdollBodies[0];
            var away = owner.VornPlayer != null ? rb.transform.position - owner.VornPlayer.position : -rb.transform.forward;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f)
            {
                away = Vector3.Normalize(away);
                rb.angularVelocity = new Vector3(away.Z, 0f, -away.X) * tipSpeed;
            }
        }
        for (int i = 0; i < limbs.Length; i++)
        {
            var limb = limbs[i];
            if (limb == null || limb.parent == null) continue;
            // Hanging: the limb's up axis points up (its length, along −y, points down), its facing kept level.
            var f = limb.forward;
            var flat = new Vector3(f.X, 0f, f.Z);
            if (flat.LengthSquared() < 1e-4f) flat = new Vector3(limb.up.X, 0f, limb.up.Z);
            if (flat.LengthSquared() < 1e-4f) continue;
            var hanging = Rot.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            var local = Quaternion.Inverse(limb.parent.rotation) * hanging;
            float k = 1f - MathF.Exp(-follow * (1f - 0.12f * i) * dt);
            limb.localRotation = Rot.Slerp(limb.localRotation, local, k);
        }
    }
}
