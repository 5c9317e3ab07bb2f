/*
 * Builds enemies and wires them to the hero, the HUD and the sound director. Place is the main
 * path: it fetches the shared hero-side pieces from HeroCombat, calls Build for each placement,
 * adds wake zones, and then tells each health bar about the others. HeroCombat does its work once
 * per LevelParts and caches the result, so the hero, the HUD and the camera pivot have to exist
 * before the first enemy is built. Projectile factories, boss cover and the trigger zones complete
 * the set; the factories are handed to the enemies as delegates and run when a shot is fired.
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
/// The kind selects the look, the tap-target name and the health bar class. Those three switches
/// treat Boss as their default arm, so a new member would silently be built as a Boss until it gets
/// an arm in each. Its name also appears in object names and on the bar.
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
    /// <summary>
    /// Sits on Body and is the switch for sleeping: Place disables it when the placement has a wake
    /// circle.
    /// </summary>
    public required EnemySight Sight;
    public required animEnemy Behaviour;
    public required ShootEnemy Shooter;
    /// <summary>
    /// Child of Body that carries the colliders for taps and shells, and the Shooter component.
    /// </summary>
    public required GameObject TapTarget;
    public required EnemyHealthbar Bar;
    /// <summary>
    /// The visible part of the bar, a child of the object that holds Bar. Other bars receive this
    /// object in their other_healthbars list.
    /// </summary>
    public required GameObject BarObject;
    public required Transform TargetPoint;
}

/// <summary>
/// Builders of the five enemy kinds (rig, clips, sight volume, body and tap target, effects, HUD
/// bar) and their placement in the levels.
/// </summary>
public static class Enemies
{
    /// <summary>
    /// One tag serves all five kinds, so it tells that something is an enemy, not which kind it is.
    /// </summary>
    public const string EnemyTag = "tulsgorn";
    public const string ShellTag = "projectile";
    /// <summary>
    /// Taken from animEnemy's constant, so the tag on the projectile and the one that class uses
    /// cannot drift apart.
    /// </summary>
    public const string BossProjectileTag = animEnemy.ProjectileTag;
    /// <summary>
    /// Carried by the enemy's root and tap target. TapMask keeps this layer so taps can hit, while
    /// SightMask and the follow camera's bumper mask leave it out.
    /// </summary>
    public const int EnemyLayer = 11;
    /// <summary>Tap rays test everything except objects marked to be ignored by rays.</summary>
    public const int TapMask = ~((1 << LayerMask.IgnoreRaycast) | (1 << HeroLayer));
    /// <summary>Sight rays pass the enemies' own bodies (their eyes sit inside them).</summary>
    public const int SightMask = ~((1 << LayerMask.IgnoreRaycast) | (1 << EnemyLayer));
    /// <summary>
    /// Has to equal the literal 8 that LevelKit.BuildHero gives the hero and his body; otherwise
    /// tap rays would stop at the hero himself.
    /// </summary>
    public const int HeroLayer = 8;
    /// <summary>
    /// How far a hiding enemy's root is sunk below the ground. Build passes the same depth to the
    /// clips, so both follow this one value.
    /// </summary>
    public const float HidingDepth = 1.1f;

    /// <summary>Tap-target names, which select the shot thresholds.</summary>
    public static string TapName(EnemyKind k) => k switch
    {
        EnemyKind.Zuzira => "ZUZIRA",
        EnemyKind.Tulsgorn => "TULSGORN",
        EnemyKind.Pirate => "PIRATE_RAGDOLL",
        EnemyKind.PirateBoss => "PIRATE_BOSS_RAGDOLL",
        _ => "BOSS_RAGDOLL",
    };

    internal static EnemyLook LookOf(EnemyKind k) => k switch
    {
        EnemyKind.Zuzira => EnemyLooks.Zuzira,
        EnemyKind.Tulsgorn => EnemyLooks.Tulsgorn,
        EnemyKind.Pirate => EnemyLooks.Pirate,
        EnemyKind.PirateBoss => EnemyLooks.PirateBoss,
        _ => EnemyLooks.Boss,
    };

    // ---- level placements -----------------------------------------------------------------------

    /// <summary>Level 2: Pirates and a PirateBoss.</summary>
    public static readonly EnemyPlacement[] Level2 =
    {
        // One Pirate and the PirateBoss: with the gun alone the hero comes through with about five
        // hits of the six he can take; a second Pirate would be more than the gun can survive.
        new(EnemyKind.Pirate, 0f, 0f, 0f, 15f, DodgeRight: true),
        new(EnemyKind.PirateBoss, 0f, 0f, 0f, 16f),
    };

    /// <summary>Level 1's enemies, and the zoom zone on the way to the first (until it has played once).</summary>
    public static IReadOnlyList<EnemyRig> PlaceLevel1(LevelParts parts, IReadOnlyList<EnemyPlacement> placements)
    {
        var rigs = Place(parts, placements);
        // While the key is absent the zone aims at the first rig, so the placements need at least
        // one entry. Once the key is stored, no zone is built at all.
        if (!Prefs.HasKey(StoredKeys.EnemyZoom))
            ZoomZone(parts, new Vector3(40f, 0, 40f), new Vector3(8f, 4f, 2f), rigs[0].Root.transform);
        return rigs;
    }

    /// <summary>
    /// Level 2: the Pirates and the PirateBoss stand beside the route, at fixed fractions of its
    /// length and alternating sides, so they follow whatever layout the level has.
    /// </summary>
    public static IReadOnlyList<EnemyRig> PlaceLevel2(LevelParts parts, IReadOnlyList<Vorn.Game.Level.RoutePoint> routePoints)
    {
        // The route is handled flat from here on: the Vector2's Y holds the world Z.
        var route = routePoints.Select(r => new Vector2(r.X, r.Z)).ToList();
        var list = new List<EnemyPlacement>();
        // One fraction for each entry of Level2, matched by index; a longer Level2 table needs a
        // longer list here.
        float[] at = { 0.35f, 0.75f };
        // A route with fewer than two points has no direction, so it yields no enemies and Place
        // receives an empty list.
        for (int i = 0; i < Level2.Length && route.Count >= 2; i++)
        {
            var (p, dir) = AlongRoute(route, at[i]);
            // (dir.Y, -dir.X) is the right-hand side of the direction of travel: heading north,
            // (0, 1) becomes (1, 0). Even entries stand 3.5 units to the right, odd ones to the
            // left.
            var side = new Vector2(dir.Y, -dir.X) * (i % 2 == 0 ? 3.5f : -3.5f);
            var pos = p + side;
            // Turns the enemy toward the route. On the draft Level2 route the first enemy is 0.35
            // × 246 = 86.1 units along, at (66.88, 97.66) with direction (0.8, 0.6). Its side
            // offset is (2.1, -2.8), so it stands at (68.98, 94.86) with a yaw of about -36.9
            // degrees, looking back along (-0.6, 0.8).
            float yaw = MathF.Atan2(-side.X, -side.Y) * 180f / MathF.PI;
            list.Add(Level2[i] with { X = pos.X, Z = pos.Y, Yaw = yaw });
        }
        return Place(parts, list);
    }

    /// <summary>
    /// Finds the point at fraction f of the route's length and the unit direction of the leg it
    /// lies on. The first pass sums the legs, the second walks them and subtracts each length until
    /// the remainder fits.
    /// </summary>
    private static (Vector2 P, Vector2 Dir) AlongRoute(IReadOnlyList<Vector2> r, float f)
    {
        float total = 0f;
        for (int i = 1; i < r.Count; i++) total += Vector2.Distance(r[i - 1], r[i]);
        float want = total * f;
        for (int i = 1; i < r.Count; i++)
        {
            float len = Vector2.Distance(r[i - 1], r[i]);
            // The last leg accepts whatever is left, so a rounding error in the sum cannot run
            // past the end of the route; the Min below then clamps the point to the final route
            // point.
            if (want <= len || i == r.Count - 1)
            {
                // Two equal neighbouring points would give a division by zero, so a leg without
                // length counts as heading north.
                var d = len > 1e-4f ? (r[i] - r[i - 1]) / len : Vector2.UnitY;
                return (r[i - 1] + d * MathF.Min(want, len), d);
            }
            want -= len;
        }
        // Reached when there is no leg to walk, that is with a single point; PlaceLevel2 rules
        // this out by its own check.
        return (r[0], Vector2.UnitY);
    }

    /// <summary>Builds every placement, wires the shared HUD pieces and each bar's list of the others.</summary>
    public static IReadOnlyList<EnemyRig> Place(LevelParts parts, IReadOnlyList<EnemyPlacement> list)
    {
        var shared = HeroCombat(parts);
        var rigs = new List<EnemyRig>();
        foreach (var p in list)
        {
            // Placements hold just X and Z; the height is read from the terrain, which therefore
            // has to be built first.
            var ground = new Vector3(p.X, parts.Terrain.GroundY(new Vector3(p.X, 0, p.Z)), p.Z);
            var rig = Build(parts, shared, p.Kind, ground, p.Yaw, p.SightRadius, p.Hiding, p.DodgeRight);
            if (p.Wake is { } w)
            {
                // Build wires the sight as usual and it is switched off afterwards. The wake zone
                // gets the reference to it, so the enemy sleeps without losing any of its setup.
                rig.Sight.enabled = false;
                WakeZone(parts, new Vector3(w.X, 0, w.Z), w.R, rig.Sight);
            }
            rigs.Add(rig);
        }
        // Needs a pass of its own, because a bar can list the others only after all of them exist.
        // A lone enemy gets an empty array.
        foreach (var r in rigs)
            r.Bar.other_healthbars = rigs.Where(o => o != r).Select(o => (GameObject?)o.BarObject).ToArray();
        return rigs;
    }

    // ---- one enemy --------------------------------------------------------------------------------

    public static EnemyRig Zuzira(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 8f)
        => Build(parts, HeroCombat(parts), EnemyKind.Zuzira, ground, yaw, sightRadius, false, false);
    /// <summary>
    /// The single-enemy builders go straight to Build. They make no wake zone and do not fill
    /// other_healthbars, which Place does for a whole list. They share the cached HeroSide, so the
    /// numbering of names continues across calls.
    /// </summary>
    public static EnemyRig Tulsgorn(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 15f, bool hiding = false, bool dodgeRight = false)
        => Build(parts, HeroCombat(parts), EnemyKind.Tulsgorn, ground, yaw, sightRadius, hiding, dodgeRight);
    public static EnemyRig Pirate(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 15f, bool dodgeRight = false)
        => Build(parts, HeroCombat(parts), EnemyKind.Pirate, ground, yaw, sightRadius, false, dodgeRight);
    public static EnemyRig PirateBoss(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 16f)
        => Build(parts, HeroCombat(parts), EnemyKind.PirateBoss, ground, yaw, sightRadius, false, false);
    public static EnemyRig Boss(LevelParts parts, Vector3 ground, float yaw, float sightRadius = 24f)
        => Build(parts, HeroCombat(parts), EnemyKind.Boss, ground, yaw, sightRadius, false, false);

    /// <summary>
    /// Assembles one enemy as a chain of three objects. The root holds the position and yaw, the
    /// body below it holds the clips, the sight trigger and the behaviour, and the tap target below
    /// that holds the hit colliders and the shooter. A change to the chain affects what moves
    /// together: clips on the body carry the tap target along but leave the root where it is.
    /// </summary>
    internal static EnemyRig Build(LevelParts parts, HeroSide hero, EnemyKind kind, Vector3 ground, float yaw, float sightRadius, bool hiding, bool dodgeRight)
    {
        var look = LookOf(kind);
        float s = look.Scale;
        // The counter lives in the shared HeroSide and runs across all kinds, so names are unique
        // within a level: the two enemies of Level2 become Pirate_1 and PirateBoss_2. The health
        // bar holder reuses the name.
        int id = ++hero.Built;
        string name = $"{kind}_{id}";
        var rootPos = hiding ? ground - new Vector3(0, HidingDepth, 0) : ground;
        var root = GameObject.Create(name, rootPos, Rot.Euler(0, yaw, 0));
        root.layer = EnemyLayer;
        CharacterController? cc = null;
        // The Zuzira is the one kind with a character controller. For the others cc stays null and
        // sight.character receives that null. The capsule's centre is half its height, which puts
        // its lower end at the root's origin.
        if (kind == EnemyKind.Zuzira)
        {
            cc = root.AddComponent<CharacterController>();
            cc.height = 1.7f * s;
            cc.radius = 0.35f * s;
            cc.center = new Vector3(0, 0.85f * s, 0);
        }

        var body = new GameObject("EnemyBody");
        body.transform.SetParent(root.transform, false);
        // The radar counts tagged objects: the body carries the tag, so a removed enemy drops out.
        body.tag = EnemyTag;
        // The sight sphere below is many units wide and sits on this object. Both ray masks leave
        // this layer out, so taps and sight rays pass through the sphere; the tap target has its
        // own layer and stays hittable.
        body.layer = LayerMask.IgnoreRaycast;
        var r = EnemyLooks.BuildRig(body.transform, look);
        var anim = EnemyLooks.AddClips(body, s, hiding ? HidingDepth : 0f);

        var sightCol = body.AddComponent<SphereCollider>();
        sightCol.isTrigger = true;
        // In plain units, unlike the other body measures, which grow with the look's scale s. A
        // bigger enemy does not see farther unless its placement says so.
        sightCol.radius = sightRadius;
        sightCol.center = new Vector3(0, 1f, 0);

        // The tap target: the body collider the hero's taps must hit, with the trigger shells detonate in.
        var tap = new GameObject(TapName(kind));
        // Hangs under the body, so the colliders taps have to hit follow the animated enemy.
        tap.transform.SetParent(body.transform, false);
        tap.layer = EnemyLayer;
        var bodyCol = tap.AddComponent<CapsuleCollider>();
        bodyCol.radius = 0.42f * s;
        bodyCol.height = 1.9f * s;
        bodyCol.center = new Vector3(0, 0.95f * s, 0);
        // Wider than the body capsule, 0.9 against 0.42 at scale 1, so a shell registers slightly
        // before it reaches the body.
        var shellVolume = tap.AddComponent<SphereCollider>();
        shellVolume.isTrigger = true;
        shellVolume.radius = 0.9f * s;
        shellVolume.center = new Vector3(0, 1f * s, 0);
        var targetPoint = new GameObject("EnemyTargetPoint");
        targetPoint.transform.SetParent(tap.transform, false);
        // The point shells are aimed at, given to the shooter as projectileTarget: 1.2 × s above
        // the body's origin, so inside both colliders.
        targetPoint.transform.localPosition = new Vector3(0, 1.2f * s, 0);

        // Effects.
        var muzzle = Effect(r.Muzzle, "EnemyMuzzle", Primitives.Sphere, EnemyLooks.MuzzleFlash, Vector3.Zero, new Vector3(0.28f * s), 0f, 1f);
        var impact = Effect(tap.transform, "BulletImpact", Primitives.LowSphere, EnemyLooks.Impact, new Vector3(0, 1.25f * s, 0.3f * s), new Vector3(0.22f * s), 0.15f, 1.8f);
        // A spray of blood around the spark; both replay together each time the impact is switched on.
        Props.Part(impact.transform, "BloodPuff", Primitives.LowSphere, EnemyLooks.Blood, new Vector3(0.6f, 0.3f, -0.4f), new Vector3(1.4f, 1.1f, 1.2f)).layer = LayerMask.IgnoreRaycast;
        Props.Part(impact.transform, "BloodDrop", Primitives.LowSphere, EnemyLooks.Blood, new Vector3(-0.7f, -0.5f, -0.2f), new Vector3(0.6f)).layer = LayerMask.IgnoreRaycast;
        // Parented to the body rather than the tap target, as a flat disc just above the ground
        // and behind the enemy.
        var blood = Effect(body.transform, "BloodAfterDeath", Primitives.Cylinder, EnemyLooks.Blood, new Vector3(0, 0.02f, -0.9f * s), new Vector3(1.4f * s, 0.02f, 1.1f * s), 0f, 1f);
        var smoke = Effect(tap.transform, "SmokeHowitzer", Primitives.LowSphere, EnemyLooks.Smoke, new Vector3(0, 1f * s, 0), new Vector3(0.6f * s), 1.2f, 3f);
        var boom = Effect(tap.transform, "ExplosionHowitzer", Primitives.Sphere, EnemyLooks.Explosion, new Vector3(0, 1f * s, 0), new Vector3(0.8f * s), 0.5f, 3.5f);

        // Where a dodge slides the enemy to: a few units to its right.
        var dodgeTarget = new GameObject("DodgeTarget");
        // Hangs on the root, so clips that move the body leave it in place, while turning the root
        // turns it too. An enemy at x = 10 with yaw 0 has its target at x = 13.5.
        dodgeTarget.transform.SetParent(root.transform, false);
        dodgeTarget.transform.localPosition = new Vector3(3.5f, 0, 0);

        var (bar, barObject) = HealthBar(parts, kind, name, look.BarTint);

        // All three components are created before any field is set, because they hold references
        // to one another.
        var sight = body.AddComponent<EnemySight>();
        var be = body.AddComponent<animEnemy>();
        var shooter = tap.AddComponent<ShootEnemy>();

        // One of the five flags is true for any kind, and SetBar below fills the bar field that
        // goes with it.
        sight.isZUZIRA = kind == EnemyKind.Zuzira;
        sight.isTULSGORN = kind == EnemyKind.Tulsgorn;
        sight.isPIRATE_SMALL = kind == EnemyKind.Pirate;
        sight.isPIRATE_BOSS = kind == EnemyKind.PirateBoss;
        sight.isBOSS = kind == EnemyKind.Boss;
        sight._shootmode = hero.ShootMode;
        // The aim point 1.25 units above the hero's feet, not the hero's own origin, which lies on
        // the ground. VornForTowards below gets the hero's transform itself.
        sight.Vorn = hero.AimPoint;
        sight.EnemyTransformParent = root.transform;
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
        SetBar(sight, bar);

        be.VornCharacter = parts.Hero;
        be.VornPlayer = parts.Hero?.transform;
        be.EnemyTargetPosition = dodgeTarget.transform;
        be.enemyMuzzle = muzzle;
        be.bloodAfterDeath = blood;
        be._EnemySight = sight;
        be._CRC = parts.Control;
        be._musicSwitcher2 = parts.SoundDirector;
        be.anim = anim;
        SetBar(be, bar);
        // Zuzira and Tulsgorn get no ragdoll part here; the other three share one entry on the
        // hips, scaled with the body.
        if (kind is EnemyKind.Pirate or EnemyKind.PirateBoss or EnemyKind.Boss)
            be.ragdollParts.Add((r.Hips, new Vector3(0.5f * s, 0.9f * s, 0.35f * s)));
        if (kind == EnemyKind.Boss)
        {
            be.projectileBoss = BossProjectile;
            be.shotPosBoss = r.Muzzle;
            be.projectileTargetBoss = hero.AimPoint;
            // The hero has a single catcher with room for one Boss, so the Boss built last is the
            // one it refers to. Without a hero there is no catcher and this step is skipped.
            if (hero.Catcher != null) hero.Catcher._animEnemyBossProjectileVorn = be;
        }

        shooter.mylayermask = TapMask;
        shooter.getClosePicto = hero.GetCloser;
        shooter.EnemyCharacterAnim = tap;
        shooter.bulletImpact = impact;
        // Flashes is indexed by the Weapons constants. A weapon whose model has no flash supplies
        // the plain one at the hand, so different fields may point to the same object.
        shooter.fireMuzzle = hero.Flashes[Weapons.Rifle];
        shooter.fireMuzzle_Gun = hero.Flashes[Weapons.Gun];
        shooter.fireMuzzle_Shotgun = hero.Flashes[Weapons.Shotgun];
        shooter.fireMuzzle_Minigun = hero.Flashes[Weapons.Minigun];
        // Null for a weapon whose model was not found under the hero.
        shooter._animGun = hero.Gun;
        shooter._animRifle = hero.Rifle;
        shooter._animShotgun = hero.Shotgun;
        shooter._animMinigun = hero.Minigun;
        shooter._animHowitzer = hero.Howitzer;
        shooter.smoke_Howitzer = smoke;
        shooter.explosion_Howitzer = boom;
        // A method passed as a delegate: the shooter calls it to create a shell, with shotPos as
        // the hero-side start and projectileTarget as the enemy-side end.
        shooter.projectile = HowitzerShell;
        shooter.shotPos = hero.ShellPoint;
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
    /// The as casts give null where the bar is of another class, so one call sets the matching
    /// field and clears the rest.
    /// </summary>
    private static void SetBar(EnemySight s, EnemyHealthbar bar)
    {
        s._GUI_healthbar_tulsgorn = bar as GUI_healthbar_tulsgorn;
        s._GUI_healthbar_zuzira = bar as GUI_healthbar_zuzira;
        s._GUI_healthbar_pirate = bar as GUI_healthbar_pirate;
        s._GUI_healthbar_pirateboss = bar as GUI_healthbar_pirateboss;
        s._GUI_healthbar_boss = bar as GUI_healthbar_boss;
    }

    /// <summary>
    /// Same scheme for the behaviour component. A new bar class needs its line in both overloads,
    /// or one of the two components will not know its bar.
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
    /// Makes a visual that waits switched off until some script activates it. The ignored layer
    /// keeps it from stopping taps and sight rays, and position and size are relative to the
    /// parent.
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
        // The HUD is required here, unlike in HeroCombat, which copes without one: building an
        // enemy with no HUD fails on this line.
        var hud = parts.Hud!.transform;
        var holder = Ui.Node("Healthbar_" + enemyName, hud);
        holder.Rect().Stretch();
        // The script goes on the holder, which stays active, and the picture and name go on the
        // child barGo. Hiding barGo therefore does not switch off the script that has to show it
        // again.
        EnemyHealthbar bar = kind switch
        {
            EnemyKind.Zuzira => holder.AddComponent<GUI_healthbar_zuzira>(),
            EnemyKind.Tulsgorn => holder.AddComponent<GUI_healthbar_tulsgorn>(),
            EnemyKind.Pirate => holder.AddComponent<GUI_healthbar_pirate>(),
            EnemyKind.PirateBoss => holder.AddComponent<GUI_healthbar_pirateboss>(),
            _ => holder.AddComponent<GUI_healthbar_boss>(),
        };
        var barGo = Ui.Node("Bar", holder.transform).At(0.5f, 1f, 0, -86, 320, 84);
        var group = barGo.AddComponent<CanvasGroup>();
        // Lets taps through, so a bar at the top of the screen does not swallow shots at an enemy
        // behind it.
        group.blocksRaycasts = false;
        Ui.Label("BarName", barGo.transform, kind.ToString().ToUpperInvariant(), 22f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, 0, 320, 28);
        // The bar class decides how many pictures there are. They are filled before the image is
        // made, because the image starts with entry 0.
        for (int i = 0; i < bar.pictures.Length; i++) bar.pictures[i] = Content.Sprites.HealthBarPicture(i, tint);
        var img = Ui.Picture("BarPicture", barGo.transform, bar.pictures[0], Color.White).At(0.5f, 0f, 0, 4, 300, 52);
        bar.healthbar_fadeout = group;
        bar.healthbar_image = img;
        bar.healthbar_object = barGo;
        barGo.SetActive(false);
        return (bar, barGo);
    }

    /// <summary>The hero-side pieces all enemies of a level share.</summary>
    internal sealed class HeroSide
    {
        /// <summary>
        /// This and the other hero pieces stay null if there was no hero when HeroCombat first ran.
        /// </summary>
        public Transform? AimPoint;
        /// <summary>
        /// Starts as a point near the hero's hand; WireHeroWeapons replaces it with the howitzer's
        /// muzzle when the model has one.
        /// </summary>
        public Transform? ShellPoint;
        /// <summary>The muzzle flash of each hero weapon (gun, rifle, shotgun, minigun, howitzer).</summary>
        public GameObject?[] Flashes = new GameObject?[5];
        public animGun? Gun;
        public animRifle? Rifle;
        public animShotgun? Shotgun;
        public animMinigun? Minigun;
        public animHowitzer? Howitzer;
        public GameObject? ShootMode;
        public GameObject? GetCloser;
        /// <summary>
        /// Found through the object named "CameraPivot", the name LevelKit.BuildHero gives the
        /// follow camera's pivot.
        /// </summary>
        public SmoothFollow? Follow;
        public vornProjectileHit? Catcher;
        /// <summary>Enemies built for this level so far (numbers their names).</summary>
        public int Built;
    }

    /// <summary>
    /// Keyed by the LevelParts instance through a weak reference: a new level gets its own
    /// HeroSide, and an old entry can be collected along with its parts.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelParts, HeroSide> heroSides = new();

    /// <summary>
    /// Returns the cached pieces, or builds them on the first call for these parts. Whatever is
    /// missing then stays null for later enemies too, since nothing fills the gaps on a second
    /// call.
    /// </summary>
    internal static HeroSide HeroCombat(LevelParts parts)
    {
        if (heroSides.TryGetValue(parts, out var done)) return done;
        var side = new HeroSide();
        var hero = parts.Hero;
        if (hero != null)
        {
            var aim = new GameObject("VornAimPoint");
            aim.transform.SetParent(hero.transform, false);
            aim.transform.localPosition = new Vector3(0, 1.25f, 0);
            side.AimPoint = aim.transform;
            var shellPoint = new GameObject("VornShellPoint");
            shellPoint.transform.SetParent(hero.transform, false);
            shellPoint.transform.localPosition = new Vector3(0.45f, 1.35f, 0.9f);
            side.ShellPoint = shellPoint.transform;
            // Created before the weapons are wired because it serves as the default for all five
            // flashes. It stays at the hand even when ShellPoint later moves to the howitzer.
            var fallback = Effect(shellPoint.transform, "VornMuzzle", Primitives.Sphere, EnemyLooks.MuzzleFlash, Vector3.Zero, new Vector3(0.22f), 0f, 1f);
            WireHeroWeapons(hero, side, fallback);
            var catcherGo = new GameObject("VornProjectileCatcher");
            catcherGo.transform.SetParent(hero.transform, false);
            catcherGo.layer = LayerMask.IgnoreRaycast;
            // The trigger that catches Boss projectiles: 0.7 wide in radius around a point 1 unit
            // up. With the projectile's 0.3 they touch once the centres are 1 unit apart.
            var catcherCol = catcherGo.AddComponent<SphereCollider>();
            catcherCol.isTrigger = true;
            catcherCol.radius = 0.7f;
            catcherCol.center = new Vector3(0, 1f, 0);
            side.Catcher = catcherGo.AddComponent<vornProjectileHit>();
            side.Catcher._animVornProjectile = hero;
        }
        side.Follow = FindInLevel(parts, "CameraPivot")?.GetComponent<SmoothFollow>();
        if (parts.Hud != null)
        {
            var hud = parts.Hud.transform;
            var mode = Ui.Label("ShootMode", hud, "TAP THE ENEMY TO SHOOT", 26f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 150, 520, 40);
            // Both HUD pieces start hidden; the enemies receive the objects and decide when to
            // show them.
            mode.gameObject.SetActive(false);
            side.ShootMode = mode.gameObject;
            var picto = Ui.Panel("GetCloserPicto", hud, Ui.PanelColor).At(0.5f, 0.5f, 0, 120, 360, 70);
            Ui.Label("GetCloserText", picto.transform, "GET CLOSER!", 34f, TextAnchor.MiddleCenter, Ui.GoldColor, true).gameObject.Rect().Stretch();
            picto.SetActive(false);
            side.GetCloser = picto;
        }
        // Stored at the very end, so an exception on the way leaves no half-filled entry in the
        // cache.
        heroSides.AddOrUpdate(parts, side);
        return side;
    }

    /// <summary>
    /// Gives each weapon model in the hero's hand its shot animation and hands its muzzle flash to
    /// the enemies' shooters; the howitzer's muzzle is where its shells start. A hero without the
    /// models keeps one plain flash at the hand.
    /// </summary>
    private static void WireHeroWeapons(GameObject hero, HeroSide side, GameObject fallback)
    {
        for (int i = 0; i < side.Flashes.Length; i++) side.Flashes[i] = fallback;
        // The order has to match the Weapons constants, because models and Flashes are both
        // indexed with them below.
        string[] names = { "weapon_gun", "weapon_rifle", "weapon_shotgun", "weapon_minigun", "weapon_howitzer" };
        var models = names.Select(n => hero.transform.FindDeep(n)).ToArray();
        for (int i = 0; i < models.Length; i++)
        {
            var flash = models[i]?.FindDeep("MuzzleFlash");
            if (flash != null) side.Flashes[i] = flash.gameObject;
        }
        var howitzerMuzzle = models[Weapons.Howitzer]?.FindDeep("MuzzlePoint");
        if (howitzerMuzzle != null) side.ShellPoint = howitzerMuzzle;

        // A recoil in three keys: level at the start, tipped by -pitch around X after a fifth of
        // the time, level again at the end. The gun's 0.18 seconds and 18 degrees peak at 0.036
        // seconds.
        AnimationClip Kick(string name, float len, float pitch)
            => new AnimationClip(name, len).RotateEuler("", (0f, Vector3.Zero), (len * 0.2f, new Vector3(-pitch, 0, 0)), (len, Vector3.Zero));
        // Gives a model a "rest" state to begin in and one shot state. The shot's name comes from
        // the weapon script's ShootState constant, so animator and script agree on it.
        Vorn.Engine.Animation.Animator StateMachine(Transform model, string state, float len, float pitch)
        {
            var a = model.gameObject.AddComponent<Vorn.Engine.Animation.Animator>();
            a.AddState("rest", new AnimationClip("rest", 0.1f, WrapMode.ClampForever).RotateEuler("", (0f, Vector3.Zero)));
            a.AddState(state, Kick(state, len, pitch), 1f, "rest");
            a.entryState = "rest";
            return a;
        }
        if (models[Weapons.Gun] is { } gun)
        {
            // The script gets no reference to the animator; the two are tied by sitting on the
            // same model and by the state name.
            StateMachine(gun, animGun.ShootState, 0.18f, 18f);
            side.Gun = gun.gameObject.AddComponent<animGun>();
        }
        if (models[Weapons.Rifle] is { } rifle)
        {
            StateMachine(rifle, animRifle.ShootState, 0.3f, 10f);
            side.Rifle = rifle.gameObject.AddComponent<animRifle>();
        }
        if (models[Weapons.Howitzer] is { } how)
        {
            StateMachine(how, animHowitzer.ShootState, 0.6f, 14f);
            side.Howitzer = how.gameObject.AddComponent<animHowitzer>();
        }
        if (models[Weapons.Shotgun] is { } sg)
        {
            var a = sg.gameObject.AddComponent<Vorn.Engine.Animation.Animation>();
            // Without this the shot clip could play by itself as soon as the level starts.
            a.playAutomatically = false;
            a.AddClip(Kick("shot", 0.4f, 22f));
            side.Shotgun = sg.gameObject.AddComponent<animShotgun>();
        }
        if (models[Weapons.Minigun] is { } mg)
        {
            var a = mg.gameObject.AddComponent<Vorn.Engine.Animation.Animation>();
            a.playAutomatically = false;
            // Firing: the gun shudders for the whole burst; reloading: it tips down and back.
            a.AddClip(new AnimationClip("shot", 0.12f, WrapMode.Loop).RotateEuler("", (0f, Vector3.Zero), (0.06f, new Vector3(-3f, 0, 2f)), (0.12f, Vector3.Zero)));
            // Tips the barrel by 30 degrees at 0.4 seconds and is level again at 0.8. Unlike the
            // looping shot clip it plays through once.
            a.AddClip(new AnimationClip("reload", 0.8f).RotateEuler("", (0f, Vector3.Zero), (0.4f, new Vector3(30f, 0, 0)), (0.8f, Vector3.Zero)));
            side.Minigun = mg.gameObject.AddComponent<animMinigun>();
        }
    }

    /// <summary>An object of the level being built (the scene is not live yet, so the global lookup misses it).</summary>
    private static GameObject? FindInLevel(LevelParts parts, string name)
        => parts.Terrain.gameObject.scene.FindIncludingInactive(name);

    // ---- projectiles, cover, zones ------------------------------------------------------------

    /// <summary>A howitzer shell: a rigid body without gravity whose trigger ball passes through everything.</summary>
    public static Rigidbody HowitzerShell(Vector3 position, Quaternion rotation)
    {
        var go = GameObject.Create("HowitzerShell", position, rotation);
        go.tag = ShellTag;
        go.layer = LayerMask.IgnoreRaycast;
        // The quarter turn around X lays the capsule's long axis, its 0.3 in Y, along Z, the
        // forward axis.
        Props.Part(go.transform, "ShellBody", Primitives.Capsule, EnemyLooks.Shell, Vector3.Zero, new Vector3(0.16f, 0.3f, 0.16f), new Vector3(90, 0, 0));
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        // Clears away a shell that hits nothing after 6 seconds.
        GameObject.Destroy(go, 6f);
        return rb;
    }

    /// <summary>The Boss's projectile, tagged for the hero's catcher and the cover.</summary>
    public static Rigidbody BossProjectile(Vector3 position, Quaternion rotation)
    {
        // Built like the howitzer shell, but with a larger trigger, 0.3 instead of 0.2, and the
        // tag of the Boss's shots. It gets no velocity here; the caller receives the body and sets
        // it moving.
        var go = GameObject.Create("BossProjectile", position, rotation);
        go.tag = BossProjectileTag;
        go.layer = LayerMask.IgnoreRaycast;
        Props.Part(go.transform, "Orb", Primitives.Sphere, EnemyLooks.BossOrb, Vector3.Zero, new Vector3(0.5f));
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 0.3f;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        GameObject.Destroy(go, 6f);
        return rb;
    }

    /// <summary>A wall that stops the Boss's projectiles.</summary>
    public static obsticleBossProjectile Cover(LevelParts parts, Vector3 ground, float yaw, animEnemy? boss, float width = 3f, float height = 1.6f)
    {
        var go = GameObject.Create("BossCover", ground, Rot.Euler(0, yaw, 0));
        Props.Part(go.transform, "Wall", Primitives.Cube, Looks.Rock, new Vector3(0, height * 0.5f, 0), new Vector3(width, height, 0.6f));
        var solid = go.AddComponent<BoxCollider>();
        solid.size = new Vector3(width, height, 0.6f);
        solid.center = new Vector3(0, height * 0.5f, 0);
        // The projectiles are triggers, so the solid wall alone would not stop them. This second,
        // larger trigger box around it notices them: the default wall of 3 × 1.6 × 0.6 gets a
        // volume of 3.4 × 2 × 1.2. It is a separate object so that rays ignore it while the wall
        // keeps its own layer.
        var zoneGo = new GameObject("BossCoverVolume");
        zoneGo.transform.SetParent(go.transform, false);
        zoneGo.layer = LayerMask.IgnoreRaycast;
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(width + 0.4f, height + 0.4f, 1.2f);
        zone.center = new Vector3(0, height * 0.5f, 0);
        var ob = zoneGo.AddComponent<obsticleBossProjectile>();
        // May be null when the cover is built without a Boss.
        ob._animEnemyBossProjectile = boss;
        ob._musicSwitcherBossProjectile = parts.SoundDirector;
        ob.obstacleHitParticle = Effect(go.transform, "CoverHit", Primitives.LowSphere, EnemyLooks.Smoke, new Vector3(0, height, 0), new Vector3(0.8f), 1f, 2.5f);
        return ob;
    }

    /// <summary>
    /// The height of the given point is ignored and read from the terrain, so the sphere's centre
    /// lies on the ground and its radius holds at foot level. One zone can serve several sights;
    /// Place makes one per enemy.
    /// </summary>
    public static EnemyWakeZone WakeZone(LevelParts parts, Vector3 at, float radius, params EnemySight[] sights)
    {
        var go = GameObject.Create("EnemyWakeZone", new Vector3(at.X, parts.Terrain.GroundY(at), at.Z));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        var z = go.AddComponent<EnemyWakeZone>();
        z.sights.AddRange(sights);
        return z;
    }

    /// <summary>The enemy zoom zone: a box on the route with its camera flight toward the enemy.</summary>
    public static enemyCameraZoom ZoomZone(LevelParts parts, Vector3 at, Vector3 size, Transform enemy)
    {
        var go = GameObject.Create("EnemyZoomZone", new Vector3(at.X, parts.Terrain.GroundY(at), at.Z));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = size;
        // Raises the box by half its height so it stands on the ground: a height of 4 spans 0 to
        // 4.
        col.center = new Vector3(0, size.Y * 0.5f, 0);
        var zoom = go.AddComponent<enemyCameraZoom>();

        var flight = new GameObject("EnemyCameraFlight");
        var cam = flight.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.depth = 3;
        cam.farClipPlane = 300f;
        var f = flight.AddComponent<EnemyCameraFlight>();
        f.enemy = enemy;
        // Both take their time from the same constant, so the flight lasts as long as the zone's
        // zoom.
        f.duration = enemyCameraZoom.ZoomSeconds;
        var tv = flight.AddComponent<OldTvFilter>();
        tv.enabled = false;
        // The flight waits switched off, with its camera, so the follow camera keeps the view
        // until the zone starts it.
        flight.SetActive(false);

        zoom.enemyCameraFlight = flight;
        zoom.CamF_zoom_enemy = tv;
        // Found by name among the level's objects, inactive ones included. The movement buttons
        // have to be built before this zone; otherwise these fields are null.
        zoom.OnScreenGUI2 = FindInLevel(parts, "MovementPad");
        zoom._CRC4 = parts.Control;
        zoom.PointerL1 = FindInLevel(parts, "Button_Left")?.GetComponent<PointerListener>();
        zoom.PointerL2 = FindInLevel(parts, "Button_Right")?.GetComponent<PointerListener>();
        return zoom;
    }
}
