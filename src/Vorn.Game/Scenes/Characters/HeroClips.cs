using System.Numerics;
using Vorn.Engine.Animation;
using static Vorn.Game.Scenes.HeroRig;

namespace Vorn.Game.Scenes;

/// <summary>
/// The hero's clips on the <see cref="HeroRig"/> joints. Angles are degrees about the joint's
/// local axes: +x tips a hanging limb backward and the spine forward, −x swings a limb forward;
/// a knee bends with +x, an elbow with −x. The right arm keeps the weapon-carrying pose
/// (shoulder about −20°, elbow about −70°) in every clip that plays on its own, so the weapon stays level.
/// </summary>
public static class HeroClips
{
    /// <summary>Seconds of one run cycle (two strides).</summary>
    public const float RunLength = 0.66f;
    public const float IdleLength = 2.4f;
    /// <summary>The air time of a jump at the level's gravity and jump speed (8 − 20 t reaches 0 at 0.4 s, back down at 0.8 s).</summary>
    public const float JumpLength = 0.8f;
    public const float HitLength = 0.45f;
    public const float FallLength = 1.1f;

    private static Vector3 E(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>
    /// Holds the model root upright and in place. The fall turns the whole model; a player leaves a
    /// transform no playing clip names where it was, so every clip that plays on its own names the root too.
    /// </summary>
    private static AnimationClip Upright(this AnimationClip c) => c.RotateEuler("", (0f, Vector3.Zero)).Move("", (0f, Vector3.Zero));
    private static Vector3 HipsAt(float y, float z = 0f) => new(0f, y, z);

    public static IEnumerable<AnimationClip> All() => [Idle(), Run(), Jump(), Hit(), HitGround()];

    /// <summary>Standing with the weapon carried, breathing: the chest rises and the shoulders lift a little.</summary>
    public static AnimationClip Idle()
    {
        const float l = IdleLength, h = l / 2f;
        return new AnimationClip("idle", l, WrapMode.Loop).Upright()
            .Move(Hips, Curve.EaseInOut, (0f, HipsAt(HipsHeight)), (h, HipsAt(HipsHeight - 0.008f)), (l, HipsAt(HipsHeight)))
            .RotateEuler(Spine, Curve.EaseInOut, (0f, E(1f)), (h, E(-2f)), (l, E(1f)))
            .RotateEuler(Neck, Curve.EaseInOut, (0f, E(-1f, 0f)), (h, E(2f, 4f)), (l, E(-1f, 0f)))
            .RotateEuler(ShoulderL, Curve.EaseInOut, (0f, E(2f, 0f, -6f)), (h, E(0f, 0f, -8f)), (l, E(2f, 0f, -6f)))
            .RotateEuler(ElbowL, Curve.EaseInOut, (0f, E(-12f)), (h, E(-16f)), (l, E(-12f)))
            .RotateEuler(ShoulderR, Curve.EaseInOut, (0f, E(-20f, 0f, 6f)), (h, E(-22f, 0f, 8f)), (l, E(-20f, 0f, 6f)))
            .RotateEuler(ElbowR, (0f, E(-70f)))
            .RotateEuler(HipR, (0f, E(-2f, 0f, 3f)))
            .RotateEuler(HipL, (0f, E(2f, 0f, -3f)))
            .RotateEuler(KneeR, Curve.EaseInOut, (0f, E(3f)), (h, E(5f)), (l, E(3f)))
            .RotateEuler(KneeL, Curve.EaseInOut, (0f, E(3f)), (h, E(5f)), (l, E(3f)));
    }

    /// <summary>
    /// The run: legs swing ±35° with the knee folding on the recovery, the left arm counter-swings
    /// the right leg, the weapon arm swings a little, the hips bob twice a cycle and the chest
    /// twists against the legs.
    /// </summary>
    public static AnimationClip Run()
    {
        const float l = RunLength, q = l / 4f, h = l / 2f;
        float low = HipsHeight - 0.03f, high = HipsHeight + 0.03f;
        return new AnimationClip("run", l, WrapMode.Loop).Upright()
            .Move(Hips, Curve.EaseInOut, (0f, HipsAt(low)), (q, HipsAt(high)), (h, HipsAt(low)), (3 * q, HipsAt(high)), (l, HipsAt(low)))
            .RotateEuler(Spine, Curve.EaseInOut, (0f, E(10f, -6f)), (h, E(10f, 6f)), (l, E(10f, -6f)))
            .RotateEuler(Neck, Curve.EaseInOut, (0f, E(-8f, 5f)), (h, E(-8f, -5f)), (l, E(-8f, 5f)))
            // right leg forward at 0, back at half; the left leg the other way round
            .RotateEuler(HipR, Curve.EaseInOut, (0f, E(-35f)), (h, E(30f)), (l, E(-35f)))
            .RotateEuler(HipL, Curve.EaseInOut, (0f, E(30f)), (h, E(-35f)), (l, E(30f)))
            .RotateEuler(KneeR, (0f, E(12f)), (0.16f, E(18f)), (0.33f, E(35f)), (0.46f, E(80f)), (0.58f, E(40f)), (l, E(12f)))
            .RotateEuler(KneeL, (0f, E(35f)), (0.13f, E(80f)), (0.25f, E(40f)), (0.33f, E(12f)), (0.49f, E(18f)), (l, E(35f)))
            // the free left arm swings against the right leg, elbow bent
            .RotateEuler(ShoulderL, Curve.EaseInOut, (0f, E(-40f, 0f, -6f)), (h, E(35f, 0f, -6f)), (l, E(-40f, 0f, -6f)))
            .RotateEuler(ElbowL, Curve.EaseInOut, (0f, E(-75f)), (h, E(-40f)), (l, E(-75f)))
            // the weapon arm swings little
            .RotateEuler(ShoulderR, Curve.EaseInOut, (0f, E(-14f, 0f, 6f)), (h, E(-26f, 0f, 6f)), (l, E(-14f, 0f, 6f)))
            .RotateEuler(ElbowR, (0f, E(-70f)));
    }

    /// <summary>
    /// The jump: a short crouch and push, the knees tucked at the top, the legs reaching for the
    /// ground at the end. Held on its last pose until the landing hands over.
    /// </summary>
    public static AnimationClip Jump()
    {
        return new AnimationClip("jump_vorn", JumpLength, WrapMode.ClampForever).Upright()
            .Move(Hips, Curve.EaseInOut, (0f, HipsAt(HipsHeight - 0.08f)), (0.12f, HipsAt(HipsHeight + 0.02f)), (0.4f, HipsAt(HipsHeight + 0.1f)), (0.8f, HipsAt(HipsHeight - 0.02f)))
            .RotateEuler(Spine, Curve.EaseInOut, (0f, E(18f)), (0.12f, E(2f)), (0.4f, E(16f)), (0.8f, E(8f)))
            .RotateEuler(Neck, Curve.EaseInOut, (0f, E(-12f)), (0.4f, E(-14f)), (0.8f, E(-6f)))
            .RotateEuler(HipR, Curve.EaseInOut, (0f, E(-25f)), (0.12f, E(5f)), (0.4f, E(-75f)), (0.8f, E(-30f)))
            .RotateEuler(HipL, Curve.EaseInOut, (0f, E(-20f)), (0.12f, E(15f)), (0.4f, E(-60f)), (0.8f, E(-15f)))
            .RotateEuler(KneeR, Curve.EaseInOut, (0f, E(40f)), (0.12f, E(5f)), (0.4f, E(100f)), (0.8f, E(35f)))
            .RotateEuler(KneeL, Curve.EaseInOut, (0f, E(35f)), (0.12f, E(10f)), (0.4f, E(110f)), (0.8f, E(30f)))
            .RotateEuler(ShoulderL, Curve.EaseInOut, (0f, E(30f, 0f, -8f)), (0.12f, E(-110f, 0f, -15f)), (0.4f, E(-70f, 0f, -25f)), (0.8f, E(-30f, 0f, -30f)))
            .RotateEuler(ElbowL, Curve.EaseInOut, (0f, E(-30f)), (0.12f, E(-20f)), (0.4f, E(-60f)), (0.8f, E(-40f)))
            .RotateEuler(ShoulderR, Curve.EaseInOut, (0f, E(-12f, 0f, 8f)), (0.4f, E(-35f, 0f, 12f)), (0.8f, E(-24f, 0f, 10f)))
            .RotateEuler(ElbowR, (0f, E(-70f)));
    }

    /// <summary>
    /// The flinch: the chest jerks back and twists, the head snaps, then both settle. Only the
    /// spine and the neck move, so it blends over the run or the idle without stopping the legs.
    /// </summary>
    public static AnimationClip Hit()
    {
        return new AnimationClip("hit_vorn", HitLength, WrapMode.Once)
            .RotateEuler(Spine, (0f, E(6f)), (0.07f, E(-24f, 14f, 4f)), (0.2f, E(-14f, 8f, 2f)), (HitLength, E(6f)))
            .RotateEuler(Neck, (0f, E(-4f)), (0.06f, E(-28f, -6f, 10f)), (0.22f, E(-10f, -2f, 4f)), (HitLength, E(-4f)));
    }

    /// <summary>
    /// The fall: the knees give, the body tips backward onto the ground with a small bounce and
    /// the arms fall open. Held lying down; played backwards it is the getting-up.
    /// </summary>
    public static AnimationClip HitGround()
    {
        const float l = FallLength;
        return new AnimationClip("hit_ground_vorn", l, WrapMode.ClampForever)
            // the whole model turns about the feet; lifted so the back lies on the ground
            .RotateEuler("", Curve.EaseInOut, (0f, E(0f)), (0.25f, E(-8f)), (0.6f, E(-55f)), (0.85f, E(-93f)), (0.97f, E(-84f)), (l, E(-90f)))
            .Move("", Curve.EaseInOut, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0f, -0.05f)), (0.6f, new Vector3(0f, 0.06f, -0.25f)), (0.85f, new Vector3(0f, 0.17f, -0.4f)), (l, new Vector3(0f, 0.17f, -0.42f)))
            .Move(Hips, Curve.EaseInOut, (0f, HipsAt(HipsHeight)), (0.25f, HipsAt(HipsHeight - 0.2f)), (0.6f, HipsAt(HipsHeight - 0.1f)), (l, HipsAt(HipsHeight)))
            .RotateEuler(Spine, Curve.EaseInOut, (0f, E(4f)), (0.25f, E(22f, 10f)), (0.6f, E(-10f, 4f)), (l, E(-4f)))
            .RotateEuler(Neck, Curve.EaseInOut, (0f, E(0f)), (0.25f, E(15f)), (0.85f, E(-25f, 0f, 5f)), (l, E(-8f, 30f, 0f)))
            .RotateEuler(HipR, Curve.EaseInOut, (0f, E(-2f)), (0.25f, E(-45f)), (0.6f, E(-30f)), (l, E(-6f, 0f, 10f)))
            .RotateEuler(HipL, Curve.EaseInOut, (0f, E(2f)), (0.25f, E(-40f)), (0.6f, E(-35f)), (l, E(-14f, 0f, -8f)))
            .RotateEuler(KneeR, Curve.EaseInOut, (0f, E(3f)), (0.25f, E(70f)), (0.6f, E(50f)), (l, E(12f)))
            .RotateEuler(KneeL, Curve.EaseInOut, (0f, E(3f)), (0.25f, E(60f)), (0.6f, E(55f)), (l, E(28f)))
            .RotateEuler(ShoulderL, Curve.EaseInOut, (0f, E(2f, 0f, -6f)), (0.25f, E(-40f, 0f, -20f)), (0.85f, E(-80f, 0f, -70f)), (l, E(-70f, 0f, -80f)))
            .RotateEuler(ElbowL, Curve.EaseInOut, (0f, E(-12f)), (0.25f, E(-50f)), (l, E(-20f)))
            .RotateEuler(ShoulderR, Curve.EaseInOut, (0f, E(-20f, 0f, 6f)), (0.25f, E(-50f, 0f, 25f)), (0.85f, E(-70f, 0f, 65f)), (l, E(-60f, 0f, 75f)))
            .RotateEuler(ElbowR, Curve.EaseInOut, (0f, E(-70f)), (0.25f, E(-60f)), (l, E(-30f)));
    }
}
