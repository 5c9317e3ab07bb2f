/*
 * Builds enemy bodies out of primitive meshes and gives them their keyframed animations. An
 * EnemyLook supplies the scale, materials and gear flags; BuildRig turns it into a tree of empty
 * joints with meshes hung on them, and AddClips adds clips that turn and move those joints. The
 * two halves meet only through joint names, the hip height and the scale, so a change to one of
 * these in BuildRig has to be repeated in AddClips. Forward is +Z and the right arm is on +X.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Scenes;

/// <summary>How one enemy kind looks: its size, materials and the extra gear on its rig.</summary>
internal sealed record EnemyLook(
    float Scale, Material Skin, Material Cloth, Material Gear, Material Accent, Color BarTint,
    bool Claws, bool Hat, bool Bandana, bool BigGun);

/// <summary>
/// The enemies' rigs of shaded primitives: a hip joint carrying the torso (head and both arms,
/// the right arm holding the weapon) and the two legs, and every clip the behaviour plays.
/// </summary>
internal static class EnemyLooks
{
    /// <summary>
    /// These effect materials are single shared instances, so changing a property at run time
    /// changes it for everything drawn with that material.
    /// </summary>
    public static readonly Material MuzzleFlash = new("enemy-muzzle", Color.FromHex(0xffd25a)) { unlit = true };
    public static readonly Material Impact = new("impact", Color.FromHex(0xff7a2a)) { unlit = true };
    public static readonly Material Blood = new("blood", Color.FromHex(0x6a0c0c));
    public static readonly Material Smoke = new("smoke", Color.FromHex(0x8c8c88));
    public static readonly Material Explosion = new("explosion", Color.FromHex(0xffa030)) { unlit = true };
    public static readonly Material Shell = new("shell", Color.FromHex(0x3a3f36)) { specular = 0.6f };
    public static readonly Material BossOrb = new("boss-orb", Color.FromHex(0xb43cff)) { unlit = true };
    public static readonly Material Eye = new("enemy-eye", Color.FromHex(0xffe14a)) { unlit = true };

    /// <summary>
    /// The four materials are, in order, skin, cloth, gear and accent. Gear covers the pelvis and
    /// thighs as well as backpack, horns and claws, which is why the pirate passes trousers there.
    /// Accent colours the belt and the hat, bandana or visor.
    /// </summary>
    public static readonly EnemyLook Zuzira = new(0.92f,
        new("zuzira-skin", Color.FromHex(0x6f8f3a)), new("zuzira-rags", Color.FromHex(0x4a3b2a)),
        new("zuzira-bone", Color.FromHex(0xd8d0b0)), new("zuzira-warpaint", Color.FromHex(0xb0302a)),
        new Color(0.55f, 0.85f, 0.3f), Claws: true, Hat: false, Bandana: false, BigGun: false);
    public static readonly EnemyLook Tulsgorn = new(1.08f,
        new("tulsgorn-skin", Color.FromHex(0x8a94a0)), new("tulsgorn-armour", Color.FromHex(0x3d4a5a)) { specular = 0.4f },
        Looks.Metal, new("tulsgorn-visor", Color.FromHex(0x30c0d0)) { unlit = true },
        new Color(0.35f, 0.75f, 1f), Claws: false, Hat: false, Bandana: false, BigGun: true);
    public static readonly EnemyLook Pirate = new(1f,
        Looks.Skin, new("pirate-shirt", Color.FromHex(0xe8e0d0)), new("pirate-pants", Color.FromHex(0x3a2f5a)),
        new("pirate-bandana", Color.FromHex(0xc0282a)), new Color(1f, 0.55f, 0.2f), Claws: false, Hat: false, Bandana: true, BigGun: false);
    public static readonly EnemyLook PirateBoss = new(1.22f,
        Looks.Skin, new("pirateboss-coat", Color.FromHex(0x22222a)), new("pirateboss-gold", Color.FromHex(0xd8a830)) { specular = 0.7f },
        new("pirateboss-hat", Color.FromHex(0x151515)), new Color(1f, 0.3f, 0.2f), Claws: false, Hat: true, Bandana: false, BigGun: false);
    /// <summary>
    /// The one look with both claws and the big gun, so it gets horns, claws, a backpack and the
    /// long barrel. At scale 2.1 its hip joint stands 0.95 * 2.1 = 1.995 above the body's origin.
    /// </summary>
    public static readonly EnemyLook Boss = new(2.1f,
        new("boss-hide", Color.FromHex(0x5a3a4a)), new("boss-plate", Color.FromHex(0x2a2a30)) { specular = 0.6f },
        Looks.Metal, new("boss-glow", Color.FromHex(0xd040ff)) { unlit = true },
        new Color(0.8f, 0.3f, 1f), Claws: true, Hat: false, Bandana: false, BigGun: true);

    /// <summary>The joints of a built rig (paths are relative to the body).</summary>
    public sealed class Rig
    {
        /// <summary>
        /// Being required, these must all be set by whoever creates a Rig, so a joint added here
        /// must also be filled in at the end of BuildRig.
        /// </summary>
        public required Transform Hips, Torso, Head, ArmR, ArmL, LegR, LegL, Weapon, Muzzle;
    }

    /// <summary>
    /// Creates the joints from the hips outwards, since each needs its parent's transform first.
    /// Offsets and sizes are written for scale 1 and multiplied by the look's scale in the two
    /// local helpers. It does not look for an existing rig, so a second call on the same body adds
    /// a second set of joints.
    /// </summary>
    public static Rig BuildRig(Transform body, EnemyLook l)
    {
        float s = l.Scale;
        Transform Joint(string name, Transform parent, Vector3 pos)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            // The scale goes into the offset and not into the joint's own scale, so it is not
            // multiplied again further down the tree. For scale 2.1 the head joint sits 0.72 * 2.1
            // = 1.512 above the torso joint.
            go.transform.localPosition = pos * s;
            return go.transform;
        }
        // Hangs a mesh on a joint, scaling its offset and size but not its angles.
        void P(Transform parent, string name, Mesh mesh, Material m, Vector3 pos, Vector3 size, Vector3? euler = null)
            => Props.Part(parent, name, mesh, m, pos * s, size * s, euler);

        // The height is chosen from the legs: 0.95 less 0.05 to the leg joint, 0.86 to the boot's
        // centre and 0.06 for half the boot leaves the soles at about -0.02, level with the body's
        // origin.
        var hips = Joint("hips", body, new Vector3(0, 0.95f, 0));
        P(hips, "pelvis", Primitives.Cube, l.Gear, new Vector3(0, 0, 0), new Vector3(0.46f, 0.2f, 0.28f));
        var torso = Joint("torso", hips, new Vector3(0, 0.08f, 0));
        P(torso, "chest", Primitives.Cube, l.Cloth, new Vector3(0, 0.33f, 0), new Vector3(0.54f, 0.62f, 0.32f));
        if (l.BigGun) P(torso, "backpack", Primitives.Cube, l.Gear, new Vector3(0, 0.38f, -0.24f), new Vector3(0.42f, 0.5f, 0.18f));
        P(torso, "belt", Primitives.Cube, l.Accent, new Vector3(0, 0.06f, 0), new Vector3(0.56f, 0.08f, 0.34f));
        var head = Joint("head", torso, new Vector3(0, 0.72f, 0));
        P(head, "skull", Primitives.Sphere, l.Skin, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.32f, 0.3f));
        P(head, "eyeL", Primitives.LowSphere, Eye, new Vector3(-0.07f, 0.16f, 0.14f), new Vector3(0.06f, 0.05f, 0.03f));
        P(head, "eyeR", Primitives.LowSphere, Eye, new Vector3(0.07f, 0.16f, 0.14f), new Vector3(0.06f, 0.05f, 0.03f));
        // One head piece at most is worn, tested in the order hat, bandana, horns, visor. Claws
        // therefore rule out the visor, and on a clawed look the accent material shows only on the
        // belt.
        if (l.Hat)
        {
            P(head, "hatBrim", Primitives.Cylinder, l.Accent, new Vector3(0, 0.27f, 0), new Vector3(0.52f, 0.04f, 0.52f));
            P(head, "hatTop", Primitives.Cylinder, l.Accent, new Vector3(0, 0.36f, 0), new Vector3(0.3f, 0.18f, 0.3f));
        }
        else if (l.Bandana) P(head, "bandana", Primitives.Sphere, l.Accent, new Vector3(0, 0.2f, -0.01f), new Vector3(0.33f, 0.2f, 0.33f));
        else if (l.Claws) P(head, "horns", Primitives.Cone, l.Gear, new Vector3(0, 0.3f, 0), new Vector3(0.12f, 0.2f, 0.12f));
        else P(head, "visor", Primitives.Cube, l.Accent, new Vector3(0, 0.15f, 0.13f), new Vector3(0.24f, 0.07f, 0.06f));

        // The joint is the shoulder and the meshes hang below it, so turning the joint swings the
        // whole arm, with hand and weapon, from the shoulder.
        var armR = Joint("armR", torso, new Vector3(0.34f, 0.58f, 0));
        P(armR, "upperR", Primitives.Cube, l.Cloth, new Vector3(0, -0.28f, 0), new Vector3(0.15f, 0.58f, 0.16f));
        P(armR, "handR", Primitives.LowSphere, l.Skin, new Vector3(0, -0.6f, 0), new Vector3(0.13f, 0.13f, 0.13f));
        var armL = Joint("armL", torso, new Vector3(-0.34f, 0.58f, 0));
        P(armL, "upperL", Primitives.Cube, l.Cloth, new Vector3(0, -0.28f, 0), new Vector3(0.15f, 0.58f, 0.16f));
        P(armL, "handL", Primitives.LowSphere, l.Skin, new Vector3(0, -0.6f, 0), new Vector3(0.13f, 0.13f, 0.13f));
        if (l.Claws)
        {
            // The half turn about X flips the cone to point down past the fingers; the horns use
            // the same mesh unturned.
            P(armL, "clawL", Primitives.Cone, l.Gear, new Vector3(0, -0.74f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Vector3(180, 0, 0));
            P(armR, "clawR", Primitives.Cone, l.Gear, new Vector3(0.05f, -0.74f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Vector3(180, 0, 0));
        }
        // The weapon hangs from the right hand along the arm, so an arm raised to aim points it forward.
        var weapon = Joint("weapon", armR, new Vector3(0, -0.6f, 0.05f));
        // The barrel starts at the weapon joint and runs down for this length, so its centre is at
        // half of it. The muzzle joint lies 0.06 beyond the end: at -0.56 for 0.5 and -0.81 for
        // 0.75, before scaling.
        float gunLen = l.BigGun ? 0.75f : 0.5f;
        P(weapon, "barrel", Primitives.Cube, Looks.Metal, new Vector3(0, -gunLen * 0.5f, 0.04f), new Vector3(0.09f, gunLen, 0.11f));
        P(weapon, "stock", Primitives.Cube, Looks.Wood, new Vector3(0, 0.02f, 0.06f), new Vector3(0.08f, 0.16f, 0.16f));
        var muzzle = Joint("muzzle", weapon, new Vector3(0, -gunLen - 0.06f, 0.04f));

        // As with the arms, the thigh's top is at the joint, so the leg swings from the hip. There
        // is no knee joint.
        var legR = Joint("legR", hips, new Vector3(0.13f, -0.05f, 0));
        P(legR, "thighR", Primitives.Cube, l.Gear, new Vector3(0, -0.42f, 0), new Vector3(0.19f, 0.84f, 0.2f));
        P(legR, "bootR", Primitives.Cube, Looks.Boots, new Vector3(0, -0.86f, 0.05f), new Vector3(0.21f, 0.12f, 0.3f));
        var legL = Joint("legL", hips, new Vector3(-0.13f, -0.05f, 0));
        P(legL, "thighL", Primitives.Cube, l.Gear, new Vector3(0, -0.42f, 0), new Vector3(0.19f, 0.84f, 0.2f));
        P(legL, "bootL", Primitives.Cube, Looks.Boots, new Vector3(0, -0.86f, 0.05f), new Vector3(0.21f, 0.12f, 0.3f));
        return new Rig { Hips = hips, Torso = torso, Head = head, ArmR = armR, ArmL = armL, LegR = legR, LegL = legL, Weapon = weapon, Muzzle = muzzle };
    }

    /// <summary>
    /// Clip paths from the body to each joint. They must match the names and nesting given to Joint
    /// in BuildRig, or the clips will not find what they animate.
    /// </summary>
    private const string Hips = "hips", Torso = "hips/torso", Head = "hips/torso/head", ArmR = "hips/torso/armR",
        ArmL = "hips/torso/armL", LegR = "hips/legR", LegL = "hips/legL";

    /// <summary>
    /// Angles in degrees. A negative x swings a hanging limb forward and up (-90 is level, -170
    /// nearly overhead) but tips the hips or torso backwards; y turns and z leans sideways.
    /// </summary>
    private static Vector3 E(float x, float y = 0, float z = 0) => new(x, y, z);

    /// <summary>
    /// Adds every clip the behaviour plays. <paramref name="climbHeight"/> above zero makes the climb
    /// carry the body up by that much (and makes the climb the default clip, which sets its wait).
    /// </summary>
    public static Anim AddClips(GameObject body, float scale, float climbHeight)
    {
        var anim = body.AddComponent<Anim>();
        // Keeps the default clip from starting by itself when the body appears.
        anim.playAutomatically = false;
        // Must equal the hip joint's height in BuildRig, with the same scale as the look. The
        // clips that move the hips write whole positions and not offsets, so a mismatch would make
        // the body jump as they start and end.
        float hipY = 0.95f * scale;
        AnimationClip C(string name, float len, WrapMode w = WrapMode.Once) => new(name, len, w);
        (float, Vector3) K(float t, Vector3 e) => (t, e);

        // Five degrees short of level, so the gun arm points forward; the shots kick it up from
        // here to -105 or -112 and back.
        var aim = E(-85f);
        // Each key is a time in seconds and a pose, and the last key falls on the clip's length.
        // The idle clips end in the pose they began with, so they can be repeated without a jump.
        // The hips in recoverFront start exactly where hitTheFloorFront leaves them (-88 degrees,
        // 0.2 up and 0.45 back, times the scale), so change both together. getHitHeavyLeft throws
        // the torso towards the right arm's side, getHitHeavyRight towards the left.
        var clips = new List<AnimationClip>
        {
            C("idleStandAiming", 1.6f).RotateEuler(ArmR, K(0, aim), K(0.8f, E(-82f)), K(1.6f, aim))
                .RotateEuler(ArmL, K(0, E(-70, 25)), K(1.6f, E(-70, 25)))
                .RotateEuler(Torso, K(0, E(0)), K(0.8f, E(3)), K(1.6f, E(0))),
            C("idleStandNoAim", 2f).RotateEuler(ArmR, K(0, E(-12)), K(1f, E(-8)), K(2f, E(-12)))
                .RotateEuler(ArmL, K(0, E(-5)), K(2f, E(-5)))
                .RotateEuler(Head, K(0, E(0)), K(1f, E(0, 25)), K(2f, E(0))),
            C("standReload", 1.2f).RotateEuler(ArmR, K(0, E(-40)), K(1.2f, E(-40)))
                .RotateEuler(ArmL, K(0, E(-60)), K(0.5f, E(-20)), K(1.2f, E(-60)))
                .RotateEuler(Head, K(0, E(15)), K(1.2f, E(15))),
            C("standShoot", 0.6f).RotateEuler(ArmR, K(0, aim), K(0.06f, E(-105)), K(0.25f, aim), K(0.6f, aim))
                .RotateEuler(Torso, K(0, E(-4)), K(0.6f, E(0))),
            C("standShootA", 0.35f).RotateEuler(ArmR, K(0, E(-60)), K(0.12f, E(-95)), K(0.35f, E(-60)))
                .RotateEuler(Torso, K(0, E(0, 15)), K(0.35f, E(0))),
            C("standShootB", 0.35f).RotateEuler(ArmL, K(0, E(-60)), K(0.12f, E(-95)), K(0.35f, E(-60)))
                .RotateEuler(Torso, K(0, E(0, -15)), K(0.35f, E(0))),
            C("standShootSecondary", 0.5f).RotateEuler(ArmR, K(0, aim), K(0.05f, E(-112)), K(0.2f, aim), K(0.5f, aim))
                .RotateEuler(ArmL, K(0, E(-80, 30)), K(0.5f, E(-80, 30))),
            C("meleeAttack", 0.53f).RotateEuler(ArmR, K(0, E(-160)), K(0.3f, E(-30)), K(0.53f, E(-60)))
                .RotateEuler(Torso, K(0, E(-10)), K(0.3f, E(22)), K(0.53f, E(0))),
            C("getHitHeavyLeft", 0.55f).RotateEuler(Torso, K(0, E(0)), K(0.12f, E(-8, 0, -28)), K(0.55f, E(0))),
            C("getHitHeavyRight", 0.55f).RotateEuler(Torso, K(0, E(0)), K(0.12f, E(-8, 0, 28)), K(0.55f, E(0))),
            C("getHitHeavyFront", 0.55f).RotateEuler(Torso, K(0, E(0)), K(0.12f, E(-28)), K(0.55f, E(0)))
                .RotateEuler(Head, K(0, E(0)), K(0.12f, E(-20)), K(0.55f, E(0))),
            C("standAimingGetHitLightFront", 0.4f).RotateEuler(Torso, K(0, E(0)), K(0.1f, E(-12)), K(0.4f, E(0)))
                .RotateEuler(ArmR, K(0, aim), K(0.4f, aim)),
            C("hitTheFloorFront", 1f).RotateEuler(Hips, K(0, E(0)), K(0.6f, E(-85)), K(1f, E(-88)))
                .Move(Hips, (0f, new Vector3(0, hipY, 0)), (0.6f, new Vector3(0, 0.22f * scale, -0.4f * scale)), (1f, new Vector3(0, 0.2f * scale, -0.45f * scale)))
                // The limbs trail the body: the arms fling up and flop, the legs give at the knees late, the head lolls last.
                .RotateEuler(ArmR, K(0, E(-20)), K(0.45f, E(-175, 0, 15)), K(1f, E(-150, 0, 25)))
                .RotateEuler(ArmL, K(0, E(-20)), K(0.55f, E(-165, 0, -10)), K(1f, E(-140, 0, -30)))
                .RotateEuler(LegR, K(0, E(0)), K(0.5f, E(25, 0, 6)), K(1f, E(12, 0, 10)))
                .RotateEuler(LegL, K(0, E(0)), K(0.65f, E(35, 0, -5)), K(1f, E(18, 0, -12)))
                .RotateEuler(Head, K(0, E(0)), K(0.7f, E(-25)), K(1f, E(-35, 18))),
            C("recoverFront", 1.2f).RotateEuler(Hips, K(0, E(-88)), K(0.7f, E(-30)), K(1.2f, E(0)))
                .Move(Hips, (0f, new Vector3(0, 0.2f * scale, -0.45f * scale)), (0.7f, new Vector3(0, 0.6f * scale, -0.1f * scale)), (1.2f, new Vector3(0, hipY, 0)))
                .RotateEuler(ArmR, K(0, E(-150)), K(1.2f, aim)).RotateEuler(ArmL, K(0, E(-150)), K(1.2f, E(-30))),
            Run("standRunNoAim", E(-20)),
            Run("runAimingForward", aim),
            C("dodgeForward", 0.7f).RotateEuler(Hips, K(0, E(0)), K(0.35f, E(40)), K(0.7f, E(0)))
                .Move(Hips, (0f, new Vector3(0, hipY, 0)), (0.35f, new Vector3(0, 0.5f * scale, 0)), (0.7f, new Vector3(0, hipY, 0))),
            Dodge("dodgeRight", -1f, hipY, scale),
            Dodge("dodgeLeft", 1f, hipY, scale),
        };
        // Kept in a variable because its movement is optional and it may become the default clip.
        // Both arms stay overhead until 0.6 s while the legs tuck up, then the right arm comes
        // down into the aiming pose.
        var climb = C("climbPullUp", 1.2f).RotateEuler(ArmR, K(0, E(-170)), K(0.6f, E(-170)), K(1.2f, aim))
            .RotateEuler(ArmL, K(0, E(-170)), K(0.6f, E(-170)), K(1.2f, E(-40)))
            .RotateEuler(LegR, K(0, E(0)), K(0.7f, E(-70)), K(1.2f, E(0)));
        // The empty path is the body itself, so the whole rig rises. A height of 2 gives 1.4 at
        // 0.5 s and 2 at 1.1 s, by when the body is also half a unit forward times the scale; the
        // last 0.1 s holds it there. The keys start from zero, so they are positions relative to
        // the body's parent.
        if (climbHeight > 0f)
            climb.Move("", (0f, Vector3.Zero), (0.5f, new Vector3(0, climbHeight * 0.7f, 0)), (1.1f, new Vector3(0, climbHeight, 0.5f * scale)), (1.2f, new Vector3(0, climbHeight, 0.5f * scale)));
        clips.Add(climb);

        foreach (var c in clips) anim.AddClip(c);
        // Without a climb height the default is the first clip of the list, idleStandAiming, so
        // the list's order matters.
        anim.clip = climbHeight > 0f ? climb : clips[0];
        return anim;
    }

    /// <summary>
    /// First and last keys are equal, so the loop closes without a jump. The legs swing in
    /// opposition and the left arm against the left leg, while the right arm moves only 10 degrees
    /// from the given pose to keep the weapon steady.
    /// </summary>
    private static AnimationClip Run(string name, Vector3 armR)
        => new AnimationClip(name, 0.6f, WrapMode.Loop)
            .RotateEuler(LegR, (0f, E(35)), (0.3f, E(-35)), (0.6f, E(35)))
            .RotateEuler(LegL, (0f, E(-35)), (0.3f, E(35)), (0.6f, E(-35)))
            .RotateEuler(ArmR, (0f, armR), (0.3f, armR + E(-10)), (0.6f, armR))
            .RotateEuler(ArmL, (0f, E(30)), (0.3f, E(-30)), (0.6f, E(30)))
            .RotateEuler(Torso, (0f, E(12)), (0.6f, E(12)));

    /// <summary>
    /// A side of -1 leans the torso to the right and 1 to the left. The legs start swung 20 degrees
    /// towards that side, cross to 30 on the other and end straight. The hips only dip to 80
    /// percent of their height, for example from 0.95 to 0.76; the clip itself carries the body
    /// nowhere sideways.
    /// </summary>
    private static AnimationClip Dodge(string name, float side, float hipY, float scale)
        => new AnimationClip(name, 0.7f)
            .RotateEuler(Torso, (0f, E(0)), (0.3f, E(10, 0, 25 * side)), (0.7f, E(0)))
            .RotateEuler(LegR, (0f, E(0, 0, -20 * side)), (0.35f, E(0, 0, 30 * side)), (0.7f, E(0)))
            .RotateEuler(LegL, (0f, E(0, 0, -20 * side)), (0.35f, E(0, 0, 30 * side)), (0.7f, E(0)))
            .Move(Hips, (0f, new Vector3(0, hipY, 0)), (0.3f, new Vector3(0, hipY * 0.8f, 0)), (0.7f, new Vector3(0, hipY, 0)));
}
