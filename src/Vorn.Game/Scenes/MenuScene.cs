/*
 * Builds the menu scene in code: a terrain with props, a swinging camera, the figures at the camp,
 * and the canvas with its panels. Build is an iterator that its caller steps through; it makes the
 * world first, then puts a GUIscript2 on the canvas and hands it to the panel builders, which wire
 * buttons to it and leave objects in its fields. The builders' order counts, since later ones read
 * fields set earlier and lie over earlier panels. The Open methods switch a panel on, start its
 * tweens and tell the controller the new place. MenuOrbit, Flicker and LevelChoiceRecords keep the
 * camera, fire and level choice up to date.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>Swings the menu camera slowly to and fro on an arc around a point, looking at it.</summary>
public sealed class MenuOrbit : Component
{
    public Vector3 center;
    public float radius = 30f;
    public float height = 12f;
    /// <summary>Degrees per second (real time, so a frozen game still turns the backdrop).</summary>
    public float speed = 6f;
    /// <summary>
    /// Degrees round the centre: 0 puts the camera on the +Z side, 90 on the +X side. With a swing
    /// this is the middle of the arc.
    /// </summary>
    public float angle;
    /// <summary>Half-width of the arc in degrees; 0 circles all the way round.</summary>
    public float swing;
    /// <summary>Added to the point looked at, so the subjects sit where the panels leave room.</summary>
    public Vector3 lookOffset = new(0f, 2f, 0f);
    /// <summary>
    /// Unscaled seconds counted from 0, so the camera begins exactly at angle, with or without a
    /// swing.
    /// </summary>
    private float clock;

    /// <summary>
    /// Places the camera once before time is added, so it doesn't wait at its creation spot for the
    /// first Update.
    /// </summary>
    protected override void Start() => Place();

    protected override void Update()
    {
        clock += Time.unscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        // With a swing, speed drives the phase of a sine and not the angle itself: the menu's
        // angle 200, swing 14 and speed 9 move the camera between 186 and 214 degrees, repeating
        // every 360 / 9 = 40 seconds. Without one, the angle grows by speed each second and the
        // camera circles.
        float deg = swing > 0f ? angle + swing * MathF.Sin(clock * speed * MathF.PI / 180f) : angle + clock * speed;
        float a = deg * MathF.PI / 180f;
        // At 200 degrees and radius 8.5 the camera stands about -2.9 on X and -8.0 on Z from the
        // centre. LookAt has to follow the move, because it aims from the new position.
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center + lookOffset);
    }
}

/// <summary>
/// "menu": a camp in a small valley with the hero, a spinning weapon and an enemy in its aiming
/// pose; the main menu (play, shop, settings, quit), the weapons panel, the gold shop, the level
/// choice with the lives heart and the vault entry, the more-lives panel, settings, the quit
/// question and the loading screen.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "menu";

    public static readonly Color LockedColor = new(0.42f, 0.42f, 0.44f, 0.92f);

    /// <summary>Names of the level-choice buttons; entry k opens build index k + 1 (0 is the tutorial).</summary>
    public static readonly string[] LevelButtons = { "ChooseLevel_Tut", "ChooseLevel_1", "ChooseLevel_2", "ChooseLevel_3", "ChooseLevel_4", "ChooseLevel_5" };

    /// <summary>The camp's centre, where the hero stands.</summary>
    public static readonly Vector2 Camp = new(64f, 64f);

    /// <summary>The crate the weapon showpiece turns on, beside the hero.</summary>
    private static readonly Vector2 ShowpieceCrate = new(66.6f, 63.2f);

    /// <summary>
    /// Ground X and Z on the 128-unit terrain, then the size given to Props.Tree. The nearest tree
    /// to the camp, (76, 60), is about 12.6 away, outside the camera's radius of 8.5; one placed
    /// closer could come between the camera and the hero.
    /// </summary>
    private static readonly (float X, float Z, float S)[] Trees =
    {
        (50f, 40f, 1.2f), (74f, 44f, 1f), (44f, 70f, 1.3f), (84f, 78f, 1.1f), (60f, 88f, 1.4f), (36f, 52f, 0.9f), (90f, 56f, 1.2f),
        (56f, 50f, 1f), (76f, 60f, 1.3f),
    };

    /// <summary>
    /// As an iterator it does nothing until it is enumerated. Each yield hands control back with a
    /// rising number, 0.3, 0.6 and then 1, and a caller that stops before the end leaves the scene
    /// partly built.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        LevelKit.Sky(scene, new(0.25f, 0.42f, 0.74f), new(0.88f, 0.78f, 0.62f), new(0.80f, 0.72f, 0.62f), 60f, 200f);
        // A base height of 2, two hills, and a ripple of at most 0.6 either way. The orbit centre
        // and the figures take their height from GroundY, so a change to this formula carries them
        // along.
        var terrain = LevelKit.BuildTerrain(128f, (x, z) => 2f + LevelKit.Hill(x, z, 20f, 100f, 25f, 12f) + LevelKit.Hill(x, z, 105f, 30f, 25f, 10f) + 0.6f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f));
        yield return 0.3f;

        foreach (var (x, z, s) in Trees) Props.Tree(terrain, "Tree", x, z, s);
        Props.Hut(terrain, "Hut", 64f, 72f, 10f);
        Props.Crate(terrain, "Crate_A", ShowpieceCrate.X, ShowpieceCrate.Y, 1f, 10f);
        Props.Crate(terrain, "Crate_B", ShowpieceCrate.X + 0.6f, ShowpieceCrate.Y + 1.4f, 0.8f, 35f);
        Props.Rock(terrain, "Rock", 71f, 62f, 1.2f, 20f);
        Props.Fence(terrain, "Fence", new Vector2(55f, 58f), new Vector2(55f, 76f));
        var camGo = new GameObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 300f;
        camGo.AddComponent<AudioListener>();
        // Camp is a Vector2 whose Y is the world's Z, so it goes in third place; the height itself
        // comes from the terrain.
        float ground = terrain.GroundY(new Vector3(Camp.X, 0, Camp.Y));
        var orbit = camGo.AddComponent<MenuOrbit>();
        orbit.center = new Vector3(Camp.X, ground, Camp.Y);
        orbit.radius = 8.5f;
        orbit.height = 2.6f;
        // The hero in BuildShowpieces is turned to the same 200 degrees. Change both together, or
        // he no longer stands the same way to the camera.
        orbit.angle = 200f;
        orbit.swing = 14f;
        orbit.speed = 9f;
        orbit.lookOffset = new Vector3(-1.6f, 1.3f, 0.6f);
        yield return 0.6f;

        var canvas = Ui.Canvas("MenuUI", 10);
        // The controller is made before the figures and panels because their builders take it as
        // an argument, and it gets the weapon prices before a panel is built.
        var gui = canvas.gameObject.AddComponent<GUIscript2>();
        var prices = WeaponPrices.Current;
        gui.cost_shotgun = prices.Shotgun;
        gui.cost_minigun = prices.Minigun;
        gui.cost_rpg7 = prices.Howitzer;
        var sounds = canvas.gameObject.AddComponent<AudioSource>();
        sounds.volume = 0.8f;
        var menuSounds = canvas.gameObject.AddComponent<menuSounds>();
        menuSounds.UseCatalogueClips(menuSounds);
        gui._menuSounds = menuSounds;

        BuildShowpieces(terrain, camGo.transform, gui);
        var parts = new LevelParts { Terrain = terrain, Hud = canvas, Controller = gui };
        BuildTopBar(canvas.transform, gui);
        // Sets gui.MenuOnScreenGUI, on which BuildServices hangs its buttons, so this call must
        // stay ahead of that one.
        BuildMainMenu(canvas.transform, gui);
        BuildLevelChoice(canvas.transform, gui);
        BuildWeaponsPanel(canvas.transform, camGo.transform, gui);
        // The shop opens over the more-lives panel (renewing without the gold), so it comes after it.
        BuildMoreLives(canvas.transform, gui);
        BuildShop(canvas.transform, gui);
        BuildSettings(canvas.transform, gui);
        BuildQuit(canvas.transform, gui);
        MenuEconomy.Build(canvas.transform, gui);
        BuildServices(canvas.transform, gui);
        BuildAds(gui);
        BuildShopOfflineCheck(gui);
        LevelKit.BuildLoadingScreen(parts);
        yield return 1f;
    }

    /// <summary>The camp's figures: the hero in his uniform with his weapon, a big weapon spinning on a crate, an enemy aiming, a campfire.</summary>
    private static void BuildShowpieces(Engine.Physics.Terrain terrain, Transform camera, GUIscript2 gui)
    {
        var at = new Vector3(Camp.X, terrain.GroundY(new Vector3(Camp.X, 0, Camp.Y)), Camp.Y);
        var hero = GameObject.Create("MenuHero", at, Rot.Euler(0f, 200f, 0f));
        var body = new GameObject("Character");
        body.transform.SetParent(hero.transform, false);
        var look = HeroRig.Build(body.transform);
        look.Anim.enabled = false;
        var (weapon, uniforms) = HeroLoadout.Attach(look, hero, gui, null);
        // These two events let the hero follow a change of uniform or weapon while the menu is
        // open. Each Build makes a new controller, so the handlers don't pile up on one object.
        gui.UniformChanged += uniforms.Apply;
        gui.WeaponPlayChanged += weapon.ShowStored;

        // The showpiece: the weapon in play, three times life size, turning on a crate.
        var cratePos = new Vector3(ShowpieceCrate.X, 0, ShowpieceCrate.Y);
        // The ground height is asked for the crate's own spot. Crate_A is built there with size 1,
        // so 1.05 more puts the weapon's pivot at about its top.
        cratePos.Y = terrain.GroundY(cratePos) + 1.05f;
        var spinner = GameObject.Create("ShowpieceWeapon", cratePos);
        // Scale and lift go on this inner holder, while rotateGuns is given the outer spinner, so
        // the turning and the placement don't disturb each other.
        var holder = new GameObject("ShowpieceHolder");
        holder.transform.SetParent(spinner.transform, false);
        // A negative result counts as weapon 0. The showpiece reads the choice once, at build; of
        // the two weapons, only the hero's is tied to WeaponPlayChanged here.
        int inPlay = Math.Max(0, GUIscript2.WeaponInPlay());
        // Weapon 0 is drawn half as large again as the others, 4.5 against 3.
        holder.transform.localScale = new Vector3(inPlay == 0 ? 4.5f : 3f);
        holder.transform.localPosition = new Vector3(0, 0.25f, 0);
        HeroRig.BuildWeapon(holder.transform, inPlay);
        spinner.AddComponent<rotateGuns>().gunObj = spinner.transform;

        // The enemy figure: a Tulsgorn by the hut, holding its aim.
        var enemyAt = new Vector3(Camp.X + 4.6f, 0, Camp.Y + 3.5f);
        // Asked anew for this spot, since the hills and the ripple can make the ground here differ
        // from the hero's.
        enemyAt.Y = terrain.GroundY(enemyAt);
        var enemy = GameObject.Create("MenuEnemy", enemyAt, Rot.Euler(0f, 215f, 0f));
        EnemyLooks.BuildRig(enemy.transform, EnemyLooks.Tulsgorn);
        var anim = EnemyLooks.AddClips(enemy, EnemyLooks.Tulsgorn.Scale, 0f);
        anim.Play("idleStandNoAim");
        enemy.AddComponent<animEnemyMenu>().animEnemyMenu2 = anim;

        // The idle menu's decoration: a campfire with a flickering light.
        var fireAt = new Vector3(Camp.X - 2.2f, 0, Camp.Y - 1.5f);
        fireAt.Y = terrain.GroundY(fireAt);
        var fire = GameObject.Create("Menu_Effects", fireAt);
        Props.Part(fire.transform, "Flame", Primitives.Cone, Fire, new Vector3(0, 0.35f, 0), new Vector3(0.5f, 0.7f, 0.5f));
        Props.Part(fire.transform, "FlameCore", Primitives.Cone, FireCore, new Vector3(0, 0.25f, 0), new Vector3(0.3f, 0.45f, 0.3f));
        for (int i = 0; i < 5; i++)
        {
            // Five logs stand 72 degrees apart on a circle of radius 0.3. For i = 1, a is about
            // 1.257 radians, which gives X 0.093 and Z 0.285; a * 57.3 turns the same angle into
            // degrees for the log's rotation.
            float a = i * MathF.Tau / 5f;
            Props.Part(fire.transform, "Log" + i, Primitives.Cylinder, Looks.Bark, new Vector3(MathF.Cos(a) * 0.3f, 0.08f, MathF.Sin(a) * 0.3f), new Vector3(0.1f, 0.35f, 0.1f), new Vector3(80f, a * 57.3f, 0f));
        }
        var light = fire.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.6f, 0.25f);
        light.range = 9f;
        light.intensity = 1.6f;
        fire.AddComponent<Flicker>();
        // The fire starts switched off; the controller gets it through gui.Menu_Effects.
        fire.SetActive(false);
        gui.Menu_Effects = fire;
    }

    /// <summary>
    /// Unlit, so scene light doesn't shade the flames. The outer one is transparent to let the
    /// smaller core show through. Both are static, so one pair of materials serves each build of
    /// the menu.
    /// </summary>
    private static readonly Material Fire = new("menu-fire", new Color(1f, 0.45f, 0.1f, 0.9f)) { unlit = true, transparent = true };
    private static readonly Material FireCore = new("menu-fire-core", new Color(1f, 0.85f, 0.3f, 1f)) { unlit = true };

    private static void BuildTopBar(Transform root, GUIscript2 gui)
    {
        // The glow is 12 larger than the gold box each way and sits 6 nearer the corner (8 against
        // 14), so it shows as an even rim of 6. It is made first in order to lie behind the box.
        var glow = Ui.Panel("GoldBackground", root, new Color(1f, 0.78f, 0.2f, 0.35f)).At(1f, 1f, -8, -8, 248, 70);
        gui.GoldBackgroundTween = glow.AddComponent<UITween>();
        glow.SetActive(false);
        var goldBox = Ui.Panel("Gold_Indicator", root, Ui.PanelColor).At(1f, 1f, -14, -14, 236, 58);
        Ui.Picture("GoldIcon", goldBox.transform, Content.Sprites.GoldBarIcon, Color.White).At(0f, 0.5f, 14, 0, 40, 40).preserveAspect = true;
        gui.DisplayCounter = Ui.Label("GoldLabel", goldBox.transform, "0", 30f, TextAnchor.MiddleRight, Ui.GoldColor, true).At(0f, 0.5f, 70, 0, 86, 50);
        var plus = Ui.Button("Gold_Plus", goldBox.transform, "+", Ui.ButtonColor, Key.None, 34f).At(1f, 0.5f, -28, 0, 46, 46);
        // The bar hangs on the root and not on the main menu, so this button doesn't vanish with
        // that menu; OpenShopFromMainMenu ignores the tap when the player is elsewhere.
        plus.AddClick(() => OpenShopFromMainMenu(gui));
        gui.Gold_Indicator = goldBox;
        // The running lives wait, in the corner above the panels' BACK buttons.
        Ui.Label("TimerLivesLabel", root, "", 18f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0f, 1f, 14, -3, 300, 20)
            .gameObject.AddComponent<LivesWaitLabel>();
    }

    private static void BuildMainMenu(Transform root, GUIscript2 gui)
    {
        var main = Ui.Node("MainMenu", root);
        main.Rect().Stretch();
        gui.MenuOnScreenGUI = main;
        var buttons = Ui.Node("MenuButtons", main.transform).At(0f, 0.5f, 70, -30, 360, 560);
        gui.menuButtonsTween = buttons.AddComponent<UITween>();
        gui.menuButtonsTween.slideFrom = new Vector2(-80, 0);
        Ui.Label("Title", buttons.transform, "VORN", 110f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -60, 360, 130);
        Ui.Label("Subtitle", buttons.transform, "THE GOLD RUN", 24f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -172, 360, 36);
        Ui.Button("Menu_Play", buttons.transform, "PLAY", Ui.ButtonColor, Key.Enter, 40f).At(0.5f, 1f, 0, -215, 300, 92).AddClick(() => OpenWeapons(gui));
        Ui.Button("Menu_Shop", buttons.transform, "SHOP", Ui.ButtonColor, Key.None, 30f).At(0.5f, 1f, 0, -318, 300, 74).AddClick(() => OpenShopFromMainMenu(gui));
        Ui.Button("Menu_Settings", buttons.transform, "SETTINGS", Ui.ButtonColor, Key.None, 30f).At(0.5f, 1f, 0, -402, 300, 74).AddClick(() => OpenSettings(gui));
        Ui.Button("Menu_Quit", buttons.transform, "QUIT", Ui.ButtonAltColor, Key.None, 30f).At(0.5f, 1f, 0, -486, 300, 74).AddClick(() => gui.PopupMenu_Quit?.SetActive(true));

        // The new-item badge on the shop button: tapping it opens the uniforms and retires the badge.
        // It sits inside the right end of SHOP, clear of its caption and of PLAY's key hint above.
        var badge = Ui.Button("shop_newItem", buttons.transform, "NEW", new Color(0.85f, 0.15f, 0.1f, 1f), Key.None, 20f).At(0.5f, 1f, 100, -336, 74, 38);
        badge.AddClick(() =>
        {
            gui.Shop_Button_NewItem();
            OpenShopFromMainMenu(gui);
            // Has to come after OpenShopFromMainMenu, which selects the gold part through
            // Shop_Gold_Button and would otherwise undo this choice.
            gui.Shop_Uniforms();
        });
        gui.shop_newItem = badge.gameObject;
        badge.gameObject.SetActive(false);

        var indicator = Ui.Node("Main_Menu_Active_Indicator", main.transform);
        gui.Main_Menu_Active_Indicator = indicator;
    }

    // ---- forward transitions of the menu (the scene's controls) ----

    internal static void OpenWeapons(GUIscript2 gui)
    {
        gui.Audio_Menu_Tick();
        // The Open methods share one order: panel on, tweens started, selection set where there is
        // one, then the controller told of the new place. The ?. lets the rest run when a panel's
        // field is null.
        gui.PopupMenu_Weapons?.SetActive(true);
        gui.WeaponsPanel?.TweenIn();
        gui.WeaponsContent?.TweenIn();
        gui.setGoldBackgroundTween();
        int w = GUIscript2.HighlightedWeapon();
        // Falls back in two steps: with no highlighted weapon (-1) and weapon 2 in play it
        // highlights 2; with both negative it highlights 0.
        gui.HighlightWeapon(w >= 0 ? w : Math.Max(0, GUIscript2.WeaponInPlay()));
        gui.ImInWeapons();
    }

    internal static void OpenShopFromMainMenu(GUIscript2 gui)
    {
        // Several buttons lead here, one of them in the top bar, so the check sits in this method
        // and not in each click.
        if (!gui.imInMainMenu) return;
        gui.Audio_Menu_Tick();
        gui.PopupMenu_Shop?.SetActive(true);
        gui.setShopTween();
        gui.setGoldBackgroundTween();
        gui.Shop_Gold_Button();
        gui.ImInShop();
        gui.wasInShop();
    }

    internal static void OpenSettings(GUIscript2 gui)
    {
        gui.Audio_Menu_Tick();
        gui.PopupMenu_Settings?.SetActive(true);
        gui.SettingsPanel?.TweenIn();
        gui.SettingsContent?.TweenIn();
        gui.Settings_Button_Selector();
        gui.ImInSettings();
    }

    /// <summary>
    /// Doesn't look at the number of lives; the heart button of the level choice checks that before
    /// it calls.
    /// </summary>
    internal static void OpenMoreLives(GUIscript2 gui)
    {
        gui.Audio_Menu_Tick();
        gui.PopupMenu_MoreLives?.SetActive(true);
        gui.setMoreLivesTween();
        gui.setGoldBackgroundTween();
        gui.ImInMoreLives();
    }

    private static void BuildLevelChoice(Transform root, GUIscript2 gui)
    {
        var choose = Ui.Panel("PopupMenu_LevelChoose", root, new Color(0.04f, 0.05f, 0.06f, 0.88f), sliced: false);
        choose.Rect().Stretch();
        var chooseTitle = Ui.Label("LevelChoose_Title", choose.transform, "CHOOSE A LEVEL", 48f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -60, 700, 70);

        // Index k means the same level in LevelButtons and in these three arrays.
        // LevelChoiceRecords.Refresh relies on it, since it uses k both to pick the label and to
        // form the stored key.
        var images = new Image[LevelButtons.Length];
        var bests = new Text[LevelButtons.Length];
        var locks = new GameObject[LevelButtons.Length];
        for (int k = 0; k < LevelButtons.Length; k++)
        {
            // A fresh local for each pass, because the click lambda captures it. Capturing k
            // instead would give all the buttons its final value, 6.
            int build = k + 1;
            string caption = k == 0 ? "TUTORIAL" : "LEVEL " + k.ToString(CultureInfo.InvariantCulture);
            var color = k == 0 ? Ui.ButtonColor : LockedColor;
            // Three columns 270 apart and two rows: k = 4 gives x = 0 and y = -70, the middle of
            // the lower row.
            float x = (k % 3 - 1) * 270f;
            float y = k < 3 ? 90f : -70f;
            var b = Ui.Button(LevelButtons[k], choose.transform, "", color, Key.None, 28f).At(0.5f, 0.5f, x, y, 240, 130);
            Ui.Label("Caption", b.transform, caption, 30f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -26, 230, 44);
            bests[k] = Ui.Label("Best", b.transform, "", 19f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 22, 234, 30);
            var padlock = Ui.Picture("Lock", b.transform, Content.Sprites.Padlock, Ui.TextColor).At(0f, 1f, 26, -24, 30, 30);
            padlock.preserveAspect = true;
            locks[k] = padlock.gameObject;
            b.AddClick(() => gui.Loadtestlevel(build));
            images[k] = b.GetComponent<Image>()!;
        }
        // These lines need six entries in LevelButtons. A shorter list throws here, and a longer
        // one leaves the extra buttons without a field on the controller.
        gui.ChooseLevel_Gray_Tut = images[0];
        gui.ChooseLevel_Gray_1 = images[1];
        gui.ChooseLevel_Gray_2 = images[2];
        gui.ChooseLevel_Gray_3 = images[3];
        gui.ChooseLevel_Gray_4 = images[4];
        gui.ChooseLevel_Gray_5 = images[5];
        // The heart and lives fields are filled further down. Refresh copes with that, as it
        // checks them for null and starts from empty arrays.
        var records = choose.AddComponent<LevelChoiceRecords>();
        records.best = bests;
        records.locks = locks;

        // The lives heart: with the lives spent it opens the more-lives panel.
        var heartButton = Ui.Button("LevelChoose_Heart", choose.transform, "", new Color(0.08f, 0.1f, 0.12f, 0.85f), Key.None, 20f).At(1f, 1f, -24, -100, 180, 64);
        var heart = Ui.Picture("Heart", heartButton.transform, Content.Sprites.Heart, new Color(0.9f, 0.2f, 0.2f)).At(0f, 0.5f, 34, 0, 44, 44);
        heart.preserveAspect = true;
        var livesLabel = Ui.Label("LevelChoose_Lives", heartButton.transform, "3", 30f, TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.55f), true).At(0f, 0.5f, 110, 0, 100, 50);
        var tip = Ui.Label("LevelChoose_LivesTip", choose.transform, "", 20f, TextAnchor.MiddleRight, Ui.TextColor).At(1f, 1f, -24, -172, 520, 30);
        records.heart = heart;
        records.livesLabel = livesLabel;
        records.livesTip = tip;
        // Reads the stored lives at the tap, since the label may lag behind by some updates. With
        // lives left, or outside the level choice, the tap only makes a sound.
        heartButton.AddClick(() =>
        {
            if (gui.imInChooseLevel && Prefs.GetInt(StoredKeys.LivesNumber) <= 0) OpenMoreLives(gui);
            else gui.Audio_Menu_Tick();
        });

        // The vault entry, shown once level 5 was finished: it asks where level 5 should start.
        var unhide = Ui.Node("ChooseLevel_V_unhide", choose.transform);
        unhide.At(0.5f, 0.5f, 0, -225, 240, 90);
        var vault = Ui.Button("ChooseLevel_V", unhide.transform, "VAULT", LockedColor, Key.None, 28f);
        vault.gameObject.Rect().Stretch();
        gui.ChooseLevel_Gray_V = vault.GetComponent<Image>();
        // The controller gets the wrapper node and not just the button. The wrapper is what starts
        // hidden, so one SetActive on it brings the vault entry into view.
        gui.ChooseLevel_V_unhide = unhide;

        var where = Ui.Panel("PopupMenu_Vault", choose.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 520, 260);
        Ui.Label("Vault_Title", where.transform, "START LEVEL 5 AT", 32f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -40, 480, 50);
        Ui.Button("Vault_Begin", where.transform, "BEGINNING", Ui.ButtonColor, Key.None, 24f).At(0.5f, 0f, -120, 36, 210, 80).AddClick(() =>
        {
            // The starting place is set before the load is asked for. Build index 6 is level 5, by
            // the same k + 1 as the buttons above, and both choices load it.
            gui.VornPosBeginning_LVL5();
            gui.Loadtestlevel(6);
        });
        Ui.Button("Vault_Vault", where.transform, "VAULT", Ui.ButtonColor, Key.None, 24f).At(0.5f, 0f, 120, 36, 210, 80).AddClick(() =>
        {
            gui.VornPosVault_LVL5();
            gui.Loadtestlevel(6);
        });
        where.SetActive(false);
        vault.AddClick(() => where.SetActive(true));
        unhide.SetActive(false);

        // Parented to the root and not to the level choice, so hiding that panel doesn't hide this
        // button. It is therefore switched off separately below and has its own field on the
        // controller.
        var back = Ui.Button("PopupMenu_Return_Button", root, "BACK", Ui.ButtonAltColor, Key.None, 26f).At(0f, 1f, 24, -24, 150, 70);
        back.AddClick(() =>
        {
            if (gui.imInChooseLevel) gui.WhereIam();
        });
        // Added once the rectangles it needs exist; levels keeps the order of LevelButtons.
        var layout = choose.AddComponent<LevelChoiceLayout>();
        layout.levels = images.Select(i => i.rectTransform).ToArray();
        layout.vault = unhide.Rect();
        layout.title = chooseTitle.rectTransform;
        layout.heart = heartButton.GetComponent<RectTransform>();
        layout.tip = tip.rectTransform;
        gui.PopupMenu_LevelChoose = choose;
        gui.PopupMenu_Return_Button = back.gameObject;
        choose.SetActive(false);
        back.gameObject.SetActive(false);
    }
}

/// <summary>Flickers a light like a campfire.</summary>
public sealed class Flicker : Component
{
    private float t;
    private Light? lamp;

    /// <summary>
    /// Looked up once and kept. On an object without a Light it stays null and Update changes
    /// nothing.
    /// </summary>
    protected override void Start() => lamp = GetComponent<Light>();

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        // The product of the two sines stays within -1 and 1, so the intensity stays between 1.05
        // and 1.75, and their unequal rates keep the beat from looking regular. This replaces the
        // 1.6 set when the campfire was built.
        if (lamp != null) lamp.intensity = 1.4f + 0.35f * MathF.Sin(t * 11f) * MathF.Sin(t * 7.3f + 1f);
    }
}

/// <summary>
/// The level choice's per-level lines and lives heart, refreshed while it shows: each open level
/// its best time, each locked one a padlock and what opens it; the lives and, when they are spent,
/// how to get more.
/// </summary>
public sealed class LevelChoiceRecords : Component
{
    public Text[] best = [];
    public GameObject[] locks = [];
    public Image? heart;
    public Text? livesLabel;
    public Text? livesTip;
    /// <summary>
    /// The lives count last written to the screen. int.MinValue stands for none, so the next
    /// Refresh writes the heart and texts whatever the count is.
    /// </summary>
    private int shownLives = int.MinValue;
    private int refreshIn;

    protected override void OnEnable()
    {
        // Refreshes at once so that old texts don't show, then forgets the lives count. The next
        // Refresh therefore writes the lives again even if the number is the same, which matters
        // if this one ran before the heart and labels were assigned.
        Refresh();
        shownLives = int.MinValue;
    }

    protected override void Update()
    {
        // The counter starts at 0, so the first Update refreshes; after that 29 updates are
        // skipped and the 30th refreshes, which spares reading the stored values each frame.
        if (--refreshIn > 0) return;
        refreshIn = 30;
        Refresh();
    }

    public void Refresh()
    {
        for (int k = 0; k < best.Length; k++)
        {
            // The tutorial and level 1 are open from the start; a later level opens once the one
            // before it has a stored record. For k = 3 that is level 2's key, and without it the
            // line reads FINISH LEVEL 2 TO OPEN.
            bool open = k <= 1 || Prefs.HasKey(StoredKeys.HScoreStringLevel(k - 1));
            if (k < locks.Length) locks[k].SetActive(!open);
            string text;
            if (!open) text = "FINISH LEVEL " + (k - 1).ToString(CultureInfo.InvariantCulture) + " TO OPEN";
            else if (k == 0) text = Prefs.HasKey(StoredKeys.HScoreStringLevel0) ? "DONE" : "START HERE";
            else text = Prefs.HasKey(StoredKeys.HScoreStringLevel(k)) ? "BEST " + Prefs.GetString(StoredKeys.HScoreStringLevel(k)) : "NOT FINISHED YET";
            if (best[k].text != text) best[k].text = text;
        }
        int lives = Prefs.GetInt(StoredKeys.LivesNumber);
        // Only the lives are handled below, so this early return must stay after the loop, or the
        // level lines would stop refreshing while the lives stay the same.
        if (lives == shownLives) return;
        shownLives = lives;
        // A negative count is shown as 0, and the next two lines treat it like 0 as well: broken
        // heart and the tip.
        if (livesLabel != null) livesLabel.text = Math.Max(0, lives).ToString(CultureInfo.InvariantCulture);
        if (heart != null) heart.sprite = lives > 0 ? Content.Sprites.Heart : Content.Sprites.HeartBroken;
        if (livesTip != null) livesTip.text = lives > 0 ? "" : "NO LIVES LEFT: TAP THE HEART FOR MORE";
    }
}
