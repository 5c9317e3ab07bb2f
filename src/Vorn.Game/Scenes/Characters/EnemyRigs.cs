/*
 * Assembles a complete enemy from a kind, a ground point and a few numbers, and hands back its
 * parts in an EnemyRig. The five public builders go through Build, which makes a root at the
 * ground point, a body under it for sight, behaviour and clips, and a tap object under the body
 * for hits. Build creates the objects and the health bar first, then the sight, behaviour and
 * shooter components, and finally wires them together through their fields, because they refer to
 * one another. The weapons, aim point and name counter come from the HeroSide that is passed in,
 * and the HUD must exist before a build.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The member name is also used as text: PirateBoss gives object names such as "PirateBoss_3" and
/// the bar label "PIRATEBOSS". The switches on this enum send unlisted values to the Boss case, so
/// a new member needs its own arm in TapName, LookOf and HealthBar, and its own flag in Build.
/// </summary>
public enum EnemyKind { Zuzira, Tulsgorn, Pirate, PirateBoss, Boss }

/// <summary>
/// Where one enemy stands. <paramref name="Wake"/> (x, z, radius) puts the enemy to sleep until the
/// hero enters that circle; Zuziras need one, because an awake Zuzira runs at the hero at once.
/// </summary>
public readonly record struct EnemyPlacement(
    EnemyKind Kind, float X, float Z, float Yaw = 0f, float SightRadius = 15f,
    bool Hiding = false, bool DodgeRight = false, (float X, float Z, float R)? Wake = null);

/// <summary>One built enemy: its objects and components.</summary>
public sealed class EnemyRig
{
    public required EnemyKind Kind;
    public required GameObject Root;
    public required GameObject Body;
    public required EnemySight Sight;
    public required animEnemy Behaviour;
    public required ShootEnemy Shooter;
    /// <summary>
    /// Child of Body that holds the hit capsule, the shell trigger and the Shooter component.
    /// </summary>
    public required GameObject TapTarget;
    public required EnemyHealthbar Bar;
    /// <summary>
    /// The visible part of the bar, inactive after the build; Bar itself sits on its parent, which
    /// stays active.
    /// </summary>
    public required GameObject BarObject;
    /// <summary>
    /// Point on the enemy's own body, even for a dodger, whose Behaviour is given a separate dodge
    /// target.
    /// </summary>
    public required Transform TargetPoint;
}

/// <summary>
/// Builds one enemy of any of the five kinds: its rig and clips, sight volume, body and tap
/// target, effects and HUD health bar.
/// </summary>
public static partial class Enemies
{
    /// <summary>
    /// Build puts this tag on the body of all five kinds, not just Tulsgorns.
    /// </summary>
    public const string EnemyTag = "tulsgorn";
    public const string ShellTag = "projectile";
    /// <summary>
    /// Taken from animEnemy so that the projectiles built here and the code that compares tags
    /// share one string.
    /// </summary>
    public const string BossProjectileTag = animEnemy.ProjectileTag;
    /// <summary>
    /// Used by the root and the tap object. TapMask leaves this layer in, so taps can hit them;
    /// SightMask takes it out.
    /// </summary>
    public const int EnemyLayer = 11;
    /// <summary>Tap rays test everything except objects marked to be ignored by rays.</summary>
    public const int TapMask = ~((1 << LayerMask.IgnoreRaycast) | (1 << HeroLayer));
    /// <summary>Sight rays pass the enemies' own bodies (their eyes sit inside them).</summary>
    public const int SightMask = ~((1 << LayerMask.IgnoreRaycast) | (1 << EnemyLayer));
    public const int HeroLayer = 8;
    /// <summary>
    /// The root is lowered by this amount and AddClips is given the same value, so change the depth
    /// here and not in one of the two places.
    /// </summary>
    public const float HidingDepth = 1.1f;
    /// <summary>The tap capsule per unit of the enemy's scale.</summary>
    public const float TapRadius = 0.55f, TapHeight = 2.1f;

    /// <summary>Tap-target names, which select the shot thresholds.</summary>
    public static string TapName(EnemyKind k) => k switch
    {
        EnemyKind.Zuzira => "ZUZIRA",
        EnemyKind.Tulsgorn => "TULSGORN",
        EnemyKind.Pirate => "PIRATE_RAGDOLL",
        EnemyKind.PirateBoss => "PIRATE_BOSS_RAGDOLL",
        _ => "BOSS_RAGDOLL",
    };

    /// <summary>
    /// The look supplies both the scale that sizes the colliders and effects and the tint of the
    /// health bar.
    /// </summary>
    internal static EnemyLook LookOf(EnemyKind k) => k switch
    {
        EnemyKind.Zuzira => EnemyLooks.Zuzira,
        EnemyKind.Tulsgorn => EnemyLooks.Tulsgorn,
        EnemyKind.Pirate => EnemyLooks.Pirate,
        EnemyKind.PirateBoss => EnemyLooks.PirateBoss,
        _ => EnemyLooks.Boss,
    };

    // ---- one enemy --------------------------------------------------------------------------------

    public static EnemyRig Zuzira(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 8f)
        => Build(parts, HeroCombat(parts), EnemyKind.Zuzira, ground, yaw, sightRadius, false, false);
    /// <summary>
    /// The only one of these five builders that offers hiding; the others pass false.
    /// </summary>
    public static EnemyRig Tulsgorn(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 15f, bool hiding = false, bool dodgeRight = false)
        => Build(parts, HeroCombat(parts), EnemyKind.Tulsgorn, ground, yaw, sightRadius, hiding, dodgeRight);
    public static EnemyRig Pirate(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 15f, bool dodgeRight = false)
        => Build(parts, HeroCombat(parts), EnemyKind.Pirate, ground, yaw, sightRadius, false, dodgeRight);
    public static EnemyRig PirateBoss(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 16f)
        => Build(parts, HeroCombat(parts), EnemyKind.PirateBoss, ground, yaw, sightRadius, false, false);
    public static EnemyRig Boss(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 24f)
        => Build(parts, HeroCombat(parts), EnemyKind.Boss, ground, yaw, sightRadius, false, false);

    internal static EnemyRig Build(LevelParts parts, HeroSide hero, EnemyKind kind, Vector3 ground, float yaw, float sightRadius, bool hiding, bool dodgeRight)
    {
        var look = LookOf(kind);
        float s = look.Scale;
        // Raised before it is read, so a count of 0 gives the first enemy number 1, as in
        // "Tulsgorn_1".
        int id = ++hero.Built;
        string name = $"{kind}_{id}";
        // With ground at y = 5 a hiding enemy's root stands at y = 3.9, and everything parented
        // under it is lowered too.
        var rootPos = hiding ? ground - new Vector3(0, HidingDepth, 0) : ground;
        var root = GameObject.Create(name, rootPos, Rot.Euler(0, yaw, 0));
        root.layer = EnemyLayer;
        CharacterController? cc = null;
        // Only a Zuzira gets a controller, as it is the kind that runs at the hero. For the others
        // cc stays null, which later leaves sight.character null and skips EnemyRemains.
        if (kind == EnemyKind.Zuzira)
        {
            cc = root.AddComponent<CharacterController>();
            cc.height = 1.7f * s;
            cc.radius = 0.35f * s;
            // Half of the 1.7 height, so the capsule's foot rests on the root's origin at any
            // scale.
            cc.center = new Vector3(0, 0.85f * s, 0);
        }

        var body = new GameObject("EnemyBody");
        body.transform.SetParent(root.transform, false);
        // The radar counts tagged objects: the body carries the tag, so a removed enemy drops out.
        body.tag = EnemyTag;
        // Keeps the wide sight sphere, which sits on this object, out of both TapMask and
        // SightMask; otherwise it could stand in the way of taps and sight rays.
        body.layer = LayerMask.IgnoreRaycast;
        var r = EnemyLooks.BuildRig(body.transform, look);
        // A standing enemy passes 0, so its clips get no hiding offset.
        var anim = EnemyLooks.AddClips(body, s, hiding ? HidingDepth : 0f);

        var sightCol = body.AddComponent<SphereCollider>();
        sightCol.isTrigger = true;
        sightCol.radius = sightRadius;
        // The height is not scaled. A hiding enemy's sphere is centred at -1.1 + 1 = 0.1 below the
        // ground.
        sightCol.center = new Vector3(0, 1f, 0);

        // The tap target: the body collider the hero's taps must hit, with the trigger shells detonate in.
        var tap = new GameObject(TapName(kind));
        // Parented to the body, not the root, so the hit volumes follow when the body moves away
        // from the root.
        tap.transform.SetParent(body.transform, false);
        tap.layer = EnemyLayer;
        var bodyCol = tap.AddComponent<CapsuleCollider>();
        // A little wider and taller than the figure, so a click on the body's edge still counts.
        bodyCol.radius = TapRadius * s;
        bodyCol.height = TapHeight * s;
        // Half the height, so the capsule runs from the feet up: at scale 2 it is 4.2 tall,
        // centred at 2.1.
        bodyCol.center = new Vector3(0, TapHeight * 0.5f * s, 0);
        var shellVolume = tap.AddComponent<SphereCollider>();
        shellVolume.isTrigger = true;
        // With its centre at 1 times the scale, this ball covers heights from 0.1 to 1.9 times the
        // scale.
        shellVolume.radius = 0.9f * s;
        shellVolume.center = new Vector3(0, 1f * s, 0);
        var targetPoint = new GameObject("EnemyTargetPoint");
        targetPoint.transform.SetParent(tap.transform, false);
        // Lies inside the shell trigger's ball, so a shell that reaches this point has already
        // entered the trigger.
        targetPoint.transform.localPosition = new Vector3(0, 1.2f * s, 0);

        // Effects.
        var muzzle = Effect(r.Muzzle, "EnemyMuzzle", Primitives.Sphere, EnemyLooks.MuzzleFlash, Vector3.Zero, new Vector3(0.5f * s), 0f, 1f);
        var impact = Effect(tap.transform, "BulletImpact", Primitives.LowSphere, EnemyLooks.Impact, new Vector3(0, 1.25f * s, 0.3f * s), new Vector3(0.4f * s), 0.2f, 1.8f);
        // A spray of blood around the spark; both replay together each time the impact is switched on.
        Props.Part(impact.transform, "BloodPuff", Primitives.LowSphere, EnemyLooks.Blood, new Vector3(0.6f, 0.3f, -0.4f), new Vector3(1.4f, 1.1f, 1.2f)).layer = LayerMask.IgnoreRaycast;
        Props.Part(impact.transform, "BloodDrop", Primitives.LowSphere, EnemyLooks.Blood, new Vector3(-0.7f, -0.5f, -0.2f), new Vector3(0.6f)).layer = LayerMask.IgnoreRaycast;
        // Hangs from the body and not from the tap object, so switching the tap object off would
        // not hide it.
        var blood = Effect(body.transform, "BloodAfterDeath", Primitives.Cylinder, EnemyLooks.Blood, new Vector3(0, 0.02f, -0.9f * s), new Vector3(1.4f * s, 0.02f, 1.1f * s), 0f, 1f);
        var smoke = Effect(tap.transform, "SmokeHowitzer", Primitives.LowSphere, EnemyLooks.Smoke, new Vector3(0, 1f * s, 0), new Vector3(0.6f * s), 1.2f, 3f);
        var boom = Effect(tap.transform, "ExplosionHowitzer", Primitives.Sphere, EnemyLooks.Explosion, new Vector3(0, 1f * s, 0), new Vector3(0.8f * s), 0.5f, 3.5f);

        // The enemy's target point: for a dodger, where its dodge slides it to (a few units to its
        // right, where it then stands); for any other enemy, its own body. The hero turns to face
        // this point when his shot lands.
        Transform enemyTarget = targetPoint.transform;
        if (dodgeRight)
        {
            var dodgeTarget = new GameObject("DodgeTarget");
            // Parented to the root because the body is what slides: under the body, the target
            // would move away along with it. Being a child of the root also turns the 3.5 units
            // with the enemy's yaw.
            dodgeTarget.transform.SetParent(root.transform, false);
            dodgeTarget.transform.localPosition = new Vector3(3.5f, 0, 0);
            enemyTarget = dodgeTarget.transform;
        }

        // Made before the components below, since both SetBar calls need it.
        var (bar, barObject) = HealthBar(parts, kind, name, look.BarTint);

        var sight = body.AddComponent<EnemySight>();
        var be = body.AddComponent<animEnemy>();
        var shooter = tap.AddComponent<ShootEnemy>();

        // One of these five flags is true for each enemy, and it must agree with the bar type that
        // HealthBar chooses for the same kind.
        sight.isZUZIRA = kind == EnemyKind.Zuzira;
        sight.isTULSGORN = kind == EnemyKind.Tulsgorn;
        sight.isPIRATE_SMALL = kind == EnemyKind.Pirate;
        sight.isPIRATE_BOSS = kind == EnemyKind.PirateBoss;
        sight.isBOSS = kind == EnemyKind.Boss;
        sight._shootmode = hero.ShootMode;
        sight.Vorn = hero.AimPoint;
        sight.EnemyTransformParent = root.transform;
        // A level without a hero object gives null here, as it does for the two hero fields of the
        // behaviour below.
        sight.VornForTowards = parts.Hero?.transform;
        sight.speedTowardsVorn = 4.2f;
        sight.col = sightCol;
        sight.isHiding = hiding;
        sight.isDodgeRight = dodgeRight;
        sight.eyeHeight = 1.5f * s;
        sight.sightMask = SightMask;
        sight._animEnemy = be;
        sight._CRC2 = parts.Control;
        sight._CameraPivotScript = hero.Follow;
        sight.character = cc;
        // Also sets the link back from the bar to this sight component.
        SetBar(sight, bar);
        if (cc != null)
        {
            var remains = root.AddComponent<EnemyRemains>();
            remains.body = be;
            remains.controller = cc;
        }

        be.VornCharacter = parts.Hero;
        be.VornPlayer = parts.Hero?.transform;
        // The dodge target for a dodger, otherwise the target point; the shooter below gets the
        // target point in both cases.
        be.EnemyTargetPosition = enemyTarget;
        be.enemyMuzzle = muzzle;
        be.bloodAfterDeath = blood;
        be._EnemySight = sight;
        be._CRC = parts.Control;
        be._musicSwitcher2 = parts.SoundDirector;
        be.anim = anim;
        SetBar(be, bar);
        // The offset grows with the scale, like the collider sizes. Zuziras and Tulsgorns get
        // neither this entry nor the RagdollLimbs below.
        if (kind is EnemyKind.Pirate or EnemyKind.PirateBoss or EnemyKind.Boss)
            be.ragdollParts.Add((r.Hips, new Vector3(0.5f * s, 0.9f * s, 0.25f * s)));
        if (kind is EnemyKind.Pirate or EnemyKind.PirateBoss or EnemyKind.Boss)
        {
            var limp = body.AddComponent<RagdollLimbs>();
            limp.owner = be;
            limp.limbs = new[] { r.ArmR, r.ArmL, r.Head, r.LegR, r.LegL };
        }
        if (kind == EnemyKind.Boss)
        {
            // The method itself is handed over, not a projectile, so each call makes a new one
            // with its own 6 second lifetime.
            be.projectileBoss = BossProjectile;
            be.shotPosBoss = r.Muzzle;
            be.projectileTargetBoss = hero.AimPoint;
            // The catcher has a single field for this, so the Boss built last with the same
            // catcher is the one it refers to.
            if (hero.Catcher != null) hero.Catcher._animEnemyBossProjectileVorn = be;
        }

        shooter.mylayermask = TapMask;
        shooter.getClosePicto = hero.GetCloser;
        shooter.EnemyCharacterAnim = tap;
        shooter.bulletImpact = impact;
        // These flashes and the weapon animations below belong to the hero side, so enemies built
        // with the same one share them, while the impact, smoke and explosion are this enemy's
        // own. Flashes must have an entry for each of the four weapons looked up here.
        shooter.fireMuzzle = hero.Flashes[Weapons.Rifle];
        shooter.fireMuzzle_Gun = hero.Flashes[Weapons.Gun];
        shooter.fireMuzzle_Shotgun = hero.Flashes[Weapons.Shotgun];
        shooter.fireMuzzle_Minigun = hero.Flashes[Weapons.Minigun];
        shooter._animGun = hero.Gun;
        shooter._animRifle = hero.Rifle;
        shooter._animShotgun = hero.Shotgun;
        shooter._animMinigun = hero.Minigun;
        shooter._animHowitzer = hero.Howitzer;
        shooter.smoke_Howitzer = smoke;
        shooter.explosion_Howitzer = boom;
        shooter.projectile = HowitzerShell;
        shooter.shotPos = hero.ShellPoint;
        // Aims at the body and not at the dodge target.
        shooter.projectileTarget = targetPoint.transform;
        shooter._animEnemyScript = be;
        shooter._EnemySightScript = sight;
        shooter._musicSwitcher = parts.SoundDirector;

        return new EnemyRig
        {
            Kind = kind, Root = root, Body = body, Sight = sight, Behaviour = be, Shooter = shooter,
            TapTarget = tap, Bar = bar, BarObject = barObject, TargetPoint = targetPoint.transform,
        };
    }

    /// <summary>
    /// Offers the one bar to each typed field; "as" leaves null where the type does not match, so a
    /// Pirate's bar fills the pirate field and not the Tulsgorn one. Code that reads these fields
    /// has to pick the one for its kind.
    /// </summary>
    private static void SetBar(EnemySight s, EnemyHealthbar bar)
    {
        s._GUI_healthbar_tulsgorn = bar as GUI_healthbar_tulsgorn;
        s._GUI_healthbar_zuzira = bar as GUI_healthbar_zuzira;
        s._GUI_healthbar_pirate = bar as GUI_healthbar_pirate;
        s._GUI_healthbar_pirateboss = bar as GUI_healthbar_pirateboss;
        s._GUI_healthbar_boss = bar as GUI_healthbar_boss;
        bar.enemy = s;
    }

    /// <summary>
    /// Does the same for the behaviour, but without a link back, because bar.enemy refers to the
    /// sight component.
    /// </summary>
    private static void SetBar(animEnemy a, EnemyHealthbar bar)
    {
        a._GUI_healthbar_tulsgorn = bar as GUI_healthbar_tulsgorn;
        a._GUI_healthbar_zuzira = bar as GUI_healthbar_zuzira;
        a._GUI_healthbar_pirate = bar as GUI_healthbar_pirate;
        a._GUI_healthbar_pirateboss = bar as GUI_healthbar_pirateboss;
        a._GUI_healthbar_boss = bar as GUI_healthbar_boss;
    }

    /// <summary>
    /// Makes an effect that waits switched off under its parent until something activates it. Rays
    /// ignore it, so a flash in front of the enemy cannot take a tap.
    /// </summary>
    private static GameObject Effect(Transform parent, string name, Mesh mesh, Material m, Vector3 pos, Vector3 size, float life, float grow)
    {
        var go = Props.Part(parent, name, mesh, m, pos, size);
        go.layer = LayerMask.IgnoreRaycast;
        var fx = go.AddComponent<EffectFlash>();
        fx.life = life;
        fx.grow = grow;
        go.SetActive(false);
        return go;
    }

    // ---- HUD ----------------------------------------------------------------------------------

    private static (EnemyHealthbar Bar, GameObject BarObject) HealthBar(LevelParts parts, EnemyKind kind, string enemyName, Color tint)
    {
        // The HUD is required: without one this line throws, and the enemy is left half built.
        var hud = parts.Hud!.transform;
        // The holder carries the bar component and stays active, while the "Bar" node below is the
        // part switched off, so hiding the picture does not disable the component.
        var holder = Ui.Node("Healthbar_" + enemyName, hud);
        holder.Rect().Stretch();
        EnemyHealthbar bar = kind switch
        {
            EnemyKind.Zuzira => holder.AddComponent<GUI_healthbar_zuzira>(),
            EnemyKind.Tulsgorn => holder.AddComponent<GUI_healthbar_tulsgorn>(),
            EnemyKind.Pirate => holder.AddComponent<GUI_healthbar_pirate>(),
            EnemyKind.PirateBoss => holder.AddComponent<GUI_healthbar_pirateboss>(),
            _ => holder.AddComponent<GUI_healthbar_boss>(),
        };
        var barGo = Ui.Node("Bar", holder.transform).At(0.5f, 1f, 0, LevelKit.EnemyBarTop, 320, 84);
        var group = barGo.AddComponent<CanvasGroup>();
        // Lets touches pass through the bar to whatever lies beneath it.
        group.blocksRaycasts = false;
        Ui.Label("BarName", barGo.transform, kind.ToString().ToUpperInvariant(), 22f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, 0, 320, 28);
        // The bar type decides how many pictures there are; it needs at least one, because picture
        // 0 is shown first.
        for (int i = 0; i < bar.pictures.Length; i++) bar.pictures[i] = Content.Sprites.HealthBarPicture(i, tint);
        var img = Ui.Picture("BarPicture", barGo.transform, bar.pictures[0], Color.White).At(0.5f, 0f, 0, 4, 300, 52);
        bar.healthbar_fadeout = group;
        bar.healthbar_image = img;
        bar.healthbar_object = barGo;
        barGo.SetActive(false);
        // One stack serves the whole HUD: the first enemy adds it and later ones find it, so all
        // bars are registered in the same place.
        var stack = parts.Hud.GetComponent<EnemyHealthbarStack>() ?? parts.Hud.gameObject.AddComponent<EnemyHealthbarStack>();
        stack.Add(barGo.Rect(), bar);
        return (bar, barGo);
    }
}
