using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The hero's model: a soldier of shaded primitives on a joint hierarchy the clips animate.
/// Every limb hangs from a pivot object at its joint (shoulder, elbow, hip, knee) with its mesh
/// offset below, so rotating the joint swings the limb. The model root carries the animation
/// player and <see cref="animationsVorn"/>.
/// <code>
/// vorn_character (Animation, animationsVorn)
///   Hips / Spine (vorn_tulow, Neck/Head (face, vorn_helm), ShoulderR/ElbowR (vorn_rekaP, WeaponHolder), ShoulderL/ElbowL (vorn_rekaL))
///   Hips / HipR/KneeR (vorn_nogaP knee down: shin and boot), HipL/KneeL
/// </code>
/// </summary>
public static class HeroRig
{
    public const string ModelName = "vorn_character";

    // Joint paths below the model root, shared by the rig and the clips.
    public const string Hips = "Hips";
    public const string Spine = "Hips/Spine";
    public const string Neck = "Hips/Spine/Neck";
    public const string ShoulderR = "Hips/Spine/ShoulderR";
    public const string ElbowR = "Hips/Spine/ShoulderR/ElbowR";
    public const string ShoulderL = "Hips/Spine/ShoulderL";
    public const string ElbowL = "Hips/Spine/ShoulderL/ElbowL";
    public const string HipR = "Hips/HipR";
    public const string KneeR = "Hips/HipR/KneeR";
    public const string HipL = "Hips/HipL";
    public const string KneeL = "Hips/HipL/KneeL";

    /// <summary>Height of the hips joint above the feet in the rest pose.</summary>
    public const float HipsHeight = 0.92f;

    /// <summary>The weapon objects on the right hand, in the order of the stored weapon keys.</summary>
    public static readonly string[] WeaponNames = ["weapon_gun", "weapon_rifle", "weapon_shotgun", "weapon_minigun", "weapon_howitzer"];

    /// <summary>The stored keys that choose each weapon, in precedence order (same order as <see cref="WeaponNames"/>).</summary>
    public static readonly string[] WeaponKeys = StoredKeys.WeaponPlayGroup;

    private static readonly Material Skin = new("vorn_skin", Color.FromHex(0xd9a57c));
    private static readonly Material Glove = new("vorn_glove", Color.FromHex(0x3a3128));
    private static readonly Material Boots = new("vorn_boots", Color.FromHex(0x2b2622));
    private static readonly Material Belt = new("vorn_belt", Color.FromHex(0x4a3a26));
    private static readonly Material Eye = new("vorn_eye", Color.FromHex(0x1a1a1a));
    private static readonly Material Strap = new("vorn_strap", Color.FromHex(0x2f3325));
    private static readonly Material Gunmetal = new("vorn_gunmetal", Color.FromHex(0x2e3236)) { specular = 0.6f };
    private static readonly Material GunWood = new("vorn_gunwood", Color.FromHex(0x6b4a2c));
    private static readonly Material Olive = new("vorn_olive", Color.FromHex(0x4f5a34)) { specular = 0.3f };
    private static readonly Material Flash = new("vorn_muzzle_flash", new Color(1f, 0.82f, 0.35f, 0.9f)) { unlit = true, transparent = true };
    private static readonly Material Spark = new("vorn_impact_spark", new Color(1f, 0.92f, 0.6f, 1f)) { unlit = true };
    private static readonly Material Blood = new("vorn_impact_puff", new Color(0.75f, 0.08f, 0.06f, 0.85f)) { unlit = true, transparent = true };

    private static readonly Lazy<Mesh> armMesh = new(BuildArmMesh);

    /// <summary>The forearm mesh: sleeve and glove in one mesh, glove on sub-mesh 0, sleeve on sub-mesh 1 (built once, shared, never changed).</summary>
    public static Mesh ArmMesh => armMesh.Value;

    /// <summary>What <see cref="Build"/> hands back: the pieces other hero code wires to.</summary>
    public sealed class Parts
    {
        public required GameObject Model;
        public required Engine.Animation.Animation Animation;
        public required animationsVorn Anim;
        public required GameObject BulletImpact;
        public required Material Uniform;
        public required Material Helmet;
        public required GameObject[] Weapons;
        public required Transform[] Muzzles;
    }

    /// <summary>Builds the model under <paramref name="character"/> with its clips and hit reactions.</summary>
    public static Parts Build(Transform character)
    {
        // One material instance per hero for the uniform and the helmet: the loadout changes
        // their textures, and every part showing the uniform follows.
        var uniform = new Material("vorn_uniform", Color.White, Content.Textures.CamoDefault) { mainTextureScale = new Vector2(0.6f, 0.6f) };
        var helmet = new Material("vorn_helmet", Color.White, Content.Textures.HelmetDefault) { specular = 0.25f };

        var model = new GameObject(ModelName);
        model.transform.SetParent(character, false);
        model.layer = character.gameObject.layer;

        var hips = Joint(model.transform, "Hips", new Vector3(0, HipsHeight, 0));
        var spine = Joint(hips, "Spine", new Vector3(0, 0.04f, 0));
        Part(spine, "vorn_tulow", Primitives.Cube, uniform, new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.6f, 0.3f));
        Part(spine, "Vest", Primitives.Cube, Olive, new Vector3(0, 0.36f, 0.02f), new Vector3(0.52f, 0.36f, 0.32f));
        Part(spine, "Belt", Primitives.Cube, Belt, new Vector3(0, 0.02f, 0), new Vector3(0.52f, 0.08f, 0.32f));
        Part(spine, "Strap", Primitives.Cube, Strap, new Vector3(0, 0.36f, 0.17f), new Vector3(0.07f, 0.62f, 0.02f), new Vector3(0, 0, 38));
        Part(spine, "Backpack", Primitives.Cube, Olive, new Vector3(0, 0.36f, -0.22f), new Vector3(0.38f, 0.42f, 0.16f));

        var neck = Joint(spine, "Neck", new Vector3(0, 0.62f, 0));
        Part(neck, "NeckSkin", Primitives.Cylinder, Skin, new Vector3(0, 0.04f, 0), new Vector3(0.13f, 0.1f, 0.13f));
        var head = Joint(neck, "Head", new Vector3(0, 0.1f, 0));
        Part(head, "vorn_head", Primitives.Sphere, Skin, new Vector3(0, 0.14f, 0), new Vector3(0.27f, 0.31f, 0.28f));
        Part(head, "EyeR", Primitives.LowSphere, Eye, new Vector3(0.06f, 0.16f, 0.13f), new Vector3(0.04f, 0.035f, 0.02f));
        Part(head, "EyeL", Primitives.LowSphere, Eye, new Vector3(-0.06f, 0.16f, 0.13f), new Vector3(0.04f, 0.035f, 0.02f));
        Part(head, "Nose", Primitives.Cube, Skin, new Vector3(0, 0.11f, 0.145f), new Vector3(0.04f, 0.06f, 0.04f));
        Part(head, "Chin", Primitives.Cube, Skin, new Vector3(0, 0.03f, 0.1f), new Vector3(0.14f, 0.05f, 0.06f));
        Part(head, "vorn_helm", Primitives.Sphere, helmet, new Vector3(0, 0.23f, -0.01f), new Vector3(0.33f, 0.24f, 0.35f));
        Part(head, "HelmBrim", Primitives.Cylinder, helmet, new Vector3(0, 0.19f, 0.0f), new Vector3(0.37f, 0.025f, 0.39f));

        // Arms: shoulder pivot, upper sleeve, elbow pivot, forearm with glove (two materials).
        var shoulderR = Joint(spine, "ShoulderR", new Vector3(0.31f, 0.55f, 0));
        Part(shoulderR, "UpperArmR", Primitives.Cube, uniform, new Vector3(0, -0.15f, 0), new Vector3(0.15f, 0.32f, 0.16f));
        var elbowR = Joint(shoulderR, "ElbowR", new Vector3(0, -0.3f, 0));
        var armR = Part(elbowR, "vorn_rekaP", ArmMesh, Glove, Vector3.Zero, Vector3.One);
        armR.GetComponent<MeshRenderer>()!.materials = [Glove, uniform];
        var shoulderL = Joint(spine, "ShoulderL", new Vector3(-0.31f, 0.55f, 0));
        Part(shoulderL, "UpperArmL", Primitives.Cube, uniform, new Vector3(0, -0.15f, 0), new Vector3(0.15f, 0.32f, 0.16f));
        var elbowL = Joint(shoulderL, "ElbowL", new Vector3(0, -0.3f, 0));
        var armL = Part(elbowL, "vorn_rekaL", ArmMesh, Glove, Vector3.Zero, Vector3.One);
        armL.GetComponent<MeshRenderer>()!.materials = [Glove, uniform];

        // Legs: hip pivot with the thigh, knee pivot with the shin and the boot.
        BuildLeg(hips, "R", "vorn_nogaP", "vorn_bootP", 0.13f, uniform);
        BuildLeg(hips, "L", "vorn_nogaL", "vorn_bootL", -0.13f, uniform);

        // Weapons in the right hand: the holder turns them level while the forearm points forward
        // in the carrying pose (shoulder -20°, elbow -70°).
        var holder = Joint(elbowR, "WeaponHolder", new Vector3(0, -0.3f, 0.02f));
        holder.localRotation = Rot.Euler(90f, 0f, 0f);
        var weapons = new GameObject[WeaponNames.Length];
        var muzzles = new Transform[WeaponNames.Length];
        for (int i = 0; i < WeaponNames.Length; i++)
        {
            (weapons[i], muzzles[i]) = BuildWeapon(holder, i);
            weapons[i].SetActive(i == 0);
        }

        var impact = BuildBulletImpact(spine);

        var player = model.AddComponent<Engine.Animation.Animation>();
        foreach (var clip in HeroClips.All()) player.AddClip(clip);
        player.clip = player["idle"]!.clip;
        var anim = model.AddComponent<animationsVorn>();
        anim.bulletImpactVorn = impact;

        return new Parts
        {
            Model = model,
            Animation = player,
            Anim = anim,
            BulletImpact = impact,
            Uniform = uniform,
            Helmet = helmet,
            Weapons = weapons,
            Muzzles = muzzles,
        };
    }

    private static void BuildLeg(Transform hips, string side, string legName, string bootName, float x, Material uniform)
    {
        var hip = Joint(hips, "Hip" + side, new Vector3(x, -0.02f, 0));
        Part(hip, legName, Primitives.Cube, uniform, new Vector3(0, -0.2f, 0), new Vector3(0.19f, 0.42f, 0.21f));
        var knee = Joint(hip, "Knee" + side, new Vector3(0, -0.42f, 0));
        Part(knee, "Shin" + side, Primitives.Cube, uniform, new Vector3(0, -0.17f, 0), new Vector3(0.17f, 0.34f, 0.19f));
        Part(knee, bootName, Primitives.Cube, Boots, new Vector3(0, -0.42f, 0.04f), new Vector3(0.19f, 0.16f, 0.3f));
    }

    /// <summary>One weapon model with its muzzle point and (hidden) muzzle flash; barrels point along +z.</summary>
    public static (GameObject weapon, Transform muzzle) BuildWeapon(Transform holder, int index)
    {
        var w = new GameObject(WeaponNames[index]);
        w.transform.SetParent(holder, false);
        float muzzleZ;
        switch (index)
        {
            case 0: // gun: a pistol, short slide over a grip
                Part(w.transform, "Slide", Primitives.Cube, Gunmetal, new Vector3(0, 0.06f, 0.08f), new Vector3(0.05f, 0.06f, 0.22f));
                Part(w.transform, "Grip", Primitives.Cube, GunWood, new Vector3(0, -0.02f, 0.0f), new Vector3(0.045f, 0.13f, 0.06f), new Vector3(-15, 0, 0));
                muzzleZ = 0.2f;
                break;
            case 1: // rifle: long barrel, wooden stock, magazine
                Part(w.transform, "Body", Primitives.Cube, Gunmetal, new Vector3(0, 0.05f, 0.12f), new Vector3(0.06f, 0.08f, 0.42f));
                Part(w.transform, "Barrel", Primitives.Cylinder, Gunmetal, new Vector3(0, 0.06f, 0.48f), new Vector3(0.025f, 0.32f, 0.025f), new Vector3(90, 0, 0));
                Part(w.transform, "Stock", Primitives.Cube, GunWood, new Vector3(0, 0.02f, -0.2f), new Vector3(0.05f, 0.1f, 0.24f));
                Part(w.transform, "Magazine", Primitives.Cube, Gunmetal, new Vector3(0, -0.05f, 0.16f), new Vector3(0.04f, 0.14f, 0.06f), new Vector3(12, 0, 0));
                muzzleZ = 0.65f;
                break;
            case 2: // shotgun: two fat barrels over a pump
                Part(w.transform, "BarrelA", Primitives.Cylinder, Gunmetal, new Vector3(0.022f, 0.07f, 0.28f), new Vector3(0.045f, 0.5f, 0.045f), new Vector3(90, 0, 0));
                Part(w.transform, "BarrelB", Primitives.Cylinder, Gunmetal, new Vector3(-0.022f, 0.07f, 0.28f), new Vector3(0.045f, 0.5f, 0.045f), new Vector3(90, 0, 0));
                Part(w.transform, "Pump", Primitives.Cube, GunWood, new Vector3(0, 0.025f, 0.3f), new Vector3(0.07f, 0.05f, 0.16f));
                Part(w.transform, "Stock", Primitives.Cube, GunWood, new Vector3(0, 0.0f, -0.12f), new Vector3(0.06f, 0.11f, 0.28f), new Vector3(8, 0, 0));
                muzzleZ = 0.54f;
                break;
            case 3: // minigun: a drum of six barrels in a ring, ammo box below
                Part(w.transform, "Housing", Primitives.Cylinder, Gunmetal, new Vector3(0, 0.06f, 0.02f), new Vector3(0.16f, 0.22f, 0.16f), new Vector3(90, 0, 0));
                for (int b = 0; b < 6; b++)
                {
                    float a = b * MathF.Tau / 6f;
                    Part(w.transform, "Barrel" + b, Primitives.Cylinder, Gunmetal, new Vector3(MathF.Cos(a) * 0.045f, 0.06f + MathF.Sin(a) * 0.045f, 0.32f), new Vector3(0.022f, 0.42f, 0.022f), new Vector3(90, 0, 0));
                }
                Part(w.transform, "Ring", Primitives.Cylinder, Gunmetal, new Vector3(0, 0.06f, 0.44f), new Vector3(0.13f, 0.03f, 0.13f), new Vector3(90, 0, 0));
                Part(w.transform, "AmmoBox", Primitives.Cube, Olive, new Vector3(0, -0.1f, -0.02f), new Vector3(0.14f, 0.14f, 0.18f));
                muzzleZ = 0.54f;
                break;
            default: // howitzer: a shoulder tube with a cone warhead and a sight
                Part(w.transform, "Tube", Primitives.Cylinder, Olive, new Vector3(0, 0.1f, 0.1f), new Vector3(0.12f, 0.9f, 0.12f), new Vector3(90, 0, 0));
                Part(w.transform, "Warhead", Primitives.Cone, Gunmetal, new Vector3(0, 0.1f, 0.66f), new Vector3(0.14f, 0.22f, 0.14f), new Vector3(90, 0, 0));
                Part(w.transform, "Sight", Primitives.Cube, Gunmetal, new Vector3(-0.08f, 0.17f, 0.05f), new Vector3(0.03f, 0.06f, 0.1f));
                Part(w.transform, "Grip", Primitives.Cube, Gunmetal, new Vector3(0, 0.0f, 0.02f), new Vector3(0.04f, 0.12f, 0.05f));
                muzzleZ = 0.78f;
                break;
        }
        var muzzle = Joint(w.transform, "MuzzlePoint", new Vector3(0, index == 4 ? 0.1f : 0.06f, muzzleZ));
        var flash = Part(muzzle, "MuzzleFlash", Primitives.Cone, Flash, new Vector3(0, 0, 0.06f), new Vector3(0.1f, 0.14f, 0.1f), new Vector3(90, 0, 0));
        flash.SetActive(false);
        return (w, muzzle);
    }

    /// <summary>The hit burst on the chest: sparks and a red puff that expand and switch themselves off.</summary>
    private static GameObject BuildBulletImpact(Transform spine)
    {
        var root = new GameObject("bulletImpactVorn");
        root.transform.SetParent(spine, false);
        root.transform.localPosition = new Vector3(0, 0.38f, 0.2f);
        var burst = root.AddComponent<ImpactBurst>();
        var pieces = new List<Transform>();
        pieces.Add(Part(root.transform, "Puff", Primitives.LowSphere, Blood, Vector3.Zero, new Vector3(0.12f)).transform);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f + 0.3f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0.6f);
            var p = Part(root.transform, "Spark" + i, Primitives.Quad, Spark, Vector3.Zero, new Vector3(0.05f), new Vector3(-90, 0, a * Mathf.Rad2Deg));
            pieces.Add(p.transform);
            burst.directions.Add(Vector3.Normalize(dir));
        }
        burst.pieces = pieces.ToArray();
        root.SetActive(false);
        return root;
    }

    private static Transform Joint(Transform parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        go.layer = parent.gameObject.layer;
        return go.transform;
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.layer = parent.gameObject.layer;
        if (euler.HasValue) go.transform.localRotation = Rot.Euler(euler.Value);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        return go;
    }

    /// <summary>Forearm sleeve from the elbow down and its cuff (sub-mesh 1), the glove as a fist (sub-mesh 0).</summary>
    private static Mesh BuildArmMesh() => Mesh.Combine("vorn_arm",
        (Primitives.Cube, BoxAt(new Vector3(0, -0.12f, 0), new Vector3(0.14f, 0.26f, 0.15f)), 1),
        (Primitives.Cube, BoxAt(new Vector3(0, -0.245f, 0), new Vector3(0.155f, 0.03f, 0.165f)), 1),
        (Primitives.Cube, BoxAt(new Vector3(0, -0.31f, 0.01f), new Vector3(0.12f, 0.11f, 0.13f)), 0),
        (Primitives.Cube, BoxAt(new Vector3(0.065f, -0.29f, 0.05f), new Vector3(0.035f, 0.07f, 0.04f)), 0));

    private static Matrix4x4 BoxAt(Vector3 center, Vector3 size) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center);
}

/// <summary>A short burst: the pieces fly out from the centre and shrink, then the object switches itself off.</summary>
public sealed class ImpactBurst : Component
{
    public const float Duration = 0.35f;

    public Transform[] pieces = [];
    public readonly List<Vector3> directions = new();
    public float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Pose(0f);
    }

    protected override void Update()
    {
        elapsed += Time.deltaTime;
        if (elapsed >= Duration)
        {
            gameObject.SetActive(false);
            return;
        }
        Pose(elapsed / Duration);
    }

    private void Pose(float f)
    {
        if (pieces.Length == 0) return;
        float grow = 1f + 1.8f * f;
        float fade = 1f - f;
        pieces[0].localScale = new Vector3(0.12f * grow * (0.6f + 0.4f * fade));
        for (int i = 1; i < pieces.Length; i++)
        {
            var d = i - 1 < directions.Count ? directions[i - 1] : Vector3.UnitZ;
            pieces[i].localPosition = d * (0.28f * f);
            pieces[i].localScale = new Vector3(0.05f * fade + 0.005f);
        }
    }
}
