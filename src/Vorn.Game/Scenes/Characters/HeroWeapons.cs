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
/// The hero's side of a fight, built once per level: aim and shell points, the weapon models'
/// shot animations and muzzle flashes, the projectile catcher and the fight's HUD texts.
/// </summary>
public static partial class Enemies
{
    /// <summary>The hero-side pieces all enemies of a level share.</summary>
    internal sealed class HeroSide
    {
        public Transform? AimPoint;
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
        public SmoothFollow? Follow;
        public vornProjectileHit? Catcher;
        /// <summary>Enemies built for this level so far (numbers their names).</summary>
        public int Built;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelParts, HeroSide> heroSides = new();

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
            var fallback = Effect(shellPoint.transform, "VornMuzzle", Primitives.Sphere, EnemyLooks.MuzzleFlash, Vector3.Zero, new Vector3(0.22f), 0f, 1f);
            WireHeroWeapons(hero, side, fallback);
            var catcherGo = new GameObject("VornProjectileCatcher");
            catcherGo.transform.SetParent(hero.transform, false);
            catcherGo.layer = LayerMask.IgnoreRaycast;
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
            // With the on-screen controls, so the fight's hints go when the map view or a cutscene takes the screen.
            var hud = parts.Controller?.OnScreenGUI?.transform ?? parts.Hud.transform;
            var mode = Ui.Label("ShootMode", hud, "CLICK THE ENEMY TO SHOOT", 26f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 150, 520, 40);
            DeviceText.On(mode, "PRESS X TO SHOOT");
            mode.gameObject.SetActive(false);
            side.ShootMode = mode.gameObject;
            var picto = Ui.Panel("GetCloserPicto", hud, Ui.PanelColor).At(0.5f, 0.5f, 0, 120, 360, 70);
            Ui.Label("GetCloserText", picto.transform, "GET CLOSER!", 34f, TextAnchor.MiddleCenter, Ui.GoldColor, true).gameObject.Rect().Stretch();
            picto.SetActive(false);
            side.GetCloser = picto;
            BuildHitFeedback(parts);
        }
        heroSides.AddOrUpdate(parts, side);
        return side;
    }

    /// <summary>
    /// What a player feels of the fight beyond the bars: a red flash at the screen's edges when
    /// the hero is hit, and a puff of dust where a click that missed every enemy struck.
    /// </summary>
    private static void BuildHitFeedback(LevelParts parts)
    {
        var edges = Ui.Node("HitFlashEdges", parts.Hud!.transform);
        edges.Rect().Stretch();
        var group = edges.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var red = new Color(0.85f, 0.05f, 0.05f, 0.55f);
        // Each edge runs the whole side of the window, whatever its shape.
        static void Edge(GameObject go, Vector2 min, Vector2 max, Vector2 size)
        {
            var rt = go.Rect();
            rt.anchorMin = min;
            rt.anchorMax = max;
            rt.pivot = (min + max) * 0.5f;
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = size;
        }
        Edge(Ui.Panel("HitEdgeTop", edges.transform, red, sliced: false), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 36f));
        Edge(Ui.Panel("HitEdgeBottom", edges.transform, red, sliced: false), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 36f));
        Edge(Ui.Panel("HitEdgeLeft", edges.transform, red, sliced: false), new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(36f, 0f));
        Edge(Ui.Panel("HitEdgeRight", edges.transform, red, sliced: false), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(36f, 0f));
        foreach (var g in edges.GetComponentsInChildren<CanvasGroup>()) g.blocksRaycasts = false;
        edges.SetActive(false);
        if (parts.Controller != null) parts.Controller.gameObject.AddComponent<HitFlash>().edges = group;

        var missGo = new GameObject("MissMarker");
        var puff = Effect(missGo.transform, "MissPuff", Primitives.LowSphere, EnemyLooks.Smoke, Vector3.Zero, new Vector3(0.35f), 0.35f, 2.2f);
        var miss = missGo.AddComponent<MissMarker>();
        miss.puff = puff;
        miss.mask = TapMask;
    }

    /// <summary>
    /// Gives each weapon model in the hero's hand its shot animation and hands its muzzle flash to
    /// the enemies' shooters; the howitzer's muzzle is where its shells start. A hero without the
    /// models keeps one plain flash at the hand.
    /// </summary>
    private static void WireHeroWeapons(GameObject hero, HeroSide side, GameObject fallback)
    {
        for (int i = 0; i < side.Flashes.Length; i++) side.Flashes[i] = fallback;
        string[] names = { "weapon_gun", "weapon_rifle", "weapon_shotgun", "weapon_minigun", "weapon_howitzer" };
        var models = names.Select(n => hero.transform.FindDeep(n)).ToArray();
        for (int i = 0; i < models.Length; i++)
        {
            var flash = models[i]?.FindDeep("MuzzleFlash");
            if (flash != null) side.Flashes[i] = flash.gameObject;
        }
        var howitzerMuzzle = models[Weapons.Howitzer]?.FindDeep("MuzzlePoint");
        if (howitzerMuzzle != null) side.ShellPoint = howitzerMuzzle;

        AnimationClip Kick(string name, float len, float pitch)
            => new AnimationClip(name, len).RotateEuler("", (0f, Vector3.Zero), (len * 0.2f, new Vector3(-pitch, 0, 0)), (len, Vector3.Zero));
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
            a.AddClip(new AnimationClip("reload", 0.8f).RotateEuler("", (0f, Vector3.Zero), (0.4f, new Vector3(30f, 0, 0)), (0.8f, Vector3.Zero)));
            side.Minigun = mg.gameObject.AddComponent<animMinigun>();
        }
    }

    /// <summary>An object of the level being built (the scene is not live yet, so the global lookup misses it).</summary>
    private static GameObject? FindInLevel(LevelParts parts, string name)
        => parts.Terrain.gameObject.scene.FindIncludingInactive(name);
}
