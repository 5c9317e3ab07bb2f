/*
 * Assembles the scripted part of a level in one call to Build, which creates the objects in code,
 * attaches behaviours and hands them references to what they drive. Nothing here runs per frame:
 * much is built switched off, to be turned on during play by triggers, animation events and other
 * behaviours. The finale is a chain of such references: the boss's health bar holds the fuse
 * scene, the fuse scene holds the blast scene, and the final camera's flight messages the gold
 * trigger to start the truck. Order in Build matters, since an object must exist before it can be
 * handed on.
 */
using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// Level 5's story and finale on the level's marked places: the intro cameras, the speech panel and
/// the typed place name; Zezedi, his spawner and waypoints; the boss-fight music; the Boss's cover
/// for a start at the vault; the three spotlights, the fuse, the dynamite and its blast chain, the
/// alarm, the gold, the truck on its road, the final camera and the end menu.
/// </summary>
public static class Level5SetPieces
{
    /// <summary>Where a start at the vault puts the hero: before the vault's west pillar, in the Boss's range, behind cover.</summary>
    public static readonly Vector2 VaultStart = new(207f, 390f);
    /// <summary>
    /// These three spots are map points whose Y is the world's Z; the height is looked up on the
    /// terrain. Each one places both a spotlight and the trigger under it, so moving the spot moves
    /// the two together.
    /// </summary>
    public static readonly Vector2 FuseSpot = new(205f, 384f);
    public static readonly Vector2 BlastSpot = new(221f, 377f);
    /// <summary>
    /// The X of 215.22 is also written out as a plain number for the six charges and the ingots in
    /// the vault, so moving this spot does not move them.
    /// </summary>
    public static readonly Vector2 GoldSpot = new(215.22f, 390.6f);
    public const string PlaceName = "THE VAULT VALLEY";

    /// <summary>
    /// The materials are static and shared by every object that uses them, so changing one at run
    /// time would change all its users. Beam and disc are unlit, which keeps their colour the same
    /// whatever light falls on them.
    /// </summary>
    private static readonly Material Beam = new("spot-beam", new Color(1f, 0.95f, 0.7f, 0.28f)) { unlit = true, transparent = true };
    private static readonly Material SpotDisc = new("spot-disc", new Color(1f, 0.92f, 0.55f, 0.55f)) { unlit = true, transparent = true };
    private static readonly Material Dynamite = new("dynamite", Color.FromHex(0xb8281e));
    /// <summary>
    /// Worn by the two fire balls, at the fuse's start and at the dynamite. The fuse line itself
    /// takes Looks.Boots.
    /// </summary>
    private static readonly Material Fuse = new("fuse-fire", Color.FromHex(0xffc040)) { unlit = true };
    private static readonly Material Gold = new("vault-gold", Color.FromHex(0xf2c230)) { specular = 0.8f };
    private static readonly Material TruckPaint = new("truck-paint", Color.FromHex(0x4f5d3a));
    private static readonly Material Tyre = new("tyre", Color.FromHex(0x1c1c1c));
    private static readonly Material AlarmRed = new("alarm-red", Color.FromHex(0xff2a1a)) { unlit = true };
    private static readonly Material AlarmGlow = new("alarm-glow", new Color(1f, 0.2f, 0.1f, 0.35f)) { unlit = true, transparent = true };

    /// <summary>Zezedi's looks, the same in every level.</summary>
    internal static readonly EnemyLook ZezediLook = new(1f,
        Looks.Skin, new("zezedi-jacket", Color.FromHex(0x8a6a3a)), new("zezedi-trousers", Color.FromHex(0x2f3a4a)),
        new("zezedi-beret", Color.FromHex(0xa01818)), new Color(1f, 1f, 1f), Claws: false, Hat: false, Bandana: true, BigGun: false);

    /// <summary>
    /// Hero, Control, Controller and Hud must be set in parts, because they are used without a null
    /// check; only Overlay has a fallback, the Hud. The camera and buttons are looked up by name,
    /// inactive ones included, so they must already be in the scene when this runs, and a missing
    /// one is passed on as null.
    /// </summary>
    public static void Build(LevelParts parts, EnemyRig boss)
    {
        var t = parts.Terrain;
        var scene = t.gameObject.scene;
        // Turns a map point into a world position: p.Y becomes Z, and the height is the ground's
        // at that point plus up. G((240, 14), 6) is thus 6 units above the terrain at X 240, Z 14.
        Vector3 G(Vector2 p, float up = 0f) => new(p.X, t.GroundY(new Vector3(p.X, 0, p.Y)) + up, p.Y);
        var hero = parts.Hero!;
        var crc = parts.Control!;
        var gui = parts.Controller!;
        var mainCam = scene.FindIncludingInactive("Main Camera");
        var pad = scene.FindIncludingInactive("MovementPad");
        var hud = gui.OnScreenGUI;
        var pl = scene.FindIncludingInactive("Button_Left")?.GetComponent<PointerListener>();
        var pr = scene.FindIncludingInactive("Button_Right")?.GetComponent<PointerListener>();

        // ---- boss-fight music, the vault start and its cover ---------------------------------
        var music = new GameObject("BossFightMusic");
        var ms = music.AddComponent<AudioSource>();
        ms.clip = Content.Sounds.BossFightMusic;
        ms.loop = true;
        ms.volume = 0.6f;
        ms.playOnAwake = true;
        // The object is switched off while the source has playOnAwake set, so activating the
        // object is what starts the music. The alarm, the truck sound and the end music below use
        // the same arrangement.
        music.SetActive(false);
        var musicZone = Trigger("BossMusicTrigger", G(new Vector2(215f, 352f)), new Vector3(16f, 5f, 3f), 0f);
        musicZone.AddComponent<ActivateOnEnter>().target = music;
        // The vault start is optional: a hero without this component simply gets no vault
        // position. The 0.05 lift keeps the hero's start just above the ground.
        if (hero.GetComponent<instVornLvl5>() is { } vault)
        {
            vault.vaultPosition = G(VaultStart, 0.05f);
            vault.bossFightMus = music;
        }
        // Flat direction from the vault start to the boss, with the vector's Y holding world Z.
        // The boss must already be placed, and not on the start itself, since a zero vector has no
        // direction.
        var toBoss = Vector2.Normalize(new Vector2(boss.Root.transform.position.X, boss.Root.transform.position.Z) - VaultStart);
        var coverAt = VaultStart + toBoss * 2.2f;
        // The cover stands 2.2 units from the start on the straight line to the boss and is turned
        // to face along that line. Atan2 takes X first, so a boss due +Z gives a yaw of 0 and one
        // due +X gives 90 degrees.
        Enemies.Cover(parts, G(coverAt), MathF.Atan2(toBoss.X, toBoss.Y) * 180f / MathF.PI, boss.Behaviour, 4f, 1.5f);
        var reach = new GameObject("BossTargetReached");
        // Parented to the boss's body without keeping the world pose, so the sphere sits at the
        // body's origin and travels with it. Its centre is raised 1 unit, and being a trigger it
        // reports contact without blocking movement.
        reach.transform.SetParent(boss.Body.transform, false);
        reach.layer = LayerMask.IgnoreRaycast;
        var rc = reach.AddComponent<SphereCollider>();
        rc.isTrigger = true;
        rc.radius = 1.6f;
        rc.center = new Vector3(0, 1f, 0);
        boss.Body.AddComponent<triggerAnimAfterReachTarget>();

        // ---- intro ---------------------------------------------------------------------------
        var introCam = CameraAt("IntroStartCamera", G(new Vector2(240f, 14f), 6f), hero.transform.position + new Vector3(0, 1.2f, 0), 4);
        introCam.SetActive(false);
        var pathCam = CameraAt("IntroPathCamera", G(new Vector2(262f, 60f), 20f), G(new Vector2(215f, 330f)), 4);
        // Up the valley to the vault: away smoothly, on over the woods, slowing to a stop before the door.
        var flight = pathCam.AddComponent<CameraPath>();
        // The keys lie at 0, 3 and 6 seconds. Their heights of 22, 38 and 24 are measured from the
        // ground under each key only, so raising the terrain between two keys does not lift the
        // path there.
        flight.Add(0f, G(new Vector2(262f, 60f), 22f), G(new Vector2(240f, 200f)));
        flight.Add(3f, G(new Vector2(240f, 200f), 38f), G(new Vector2(215f, 360f)), ease: PathEase.In);
        flight.Add(6f, G(new Vector2(214f, 340f), 24f), G(new Vector2(215.22f, 393.8f), 3f), ease: PathEase.Out);
        // The camera object switches itself off when the flight ends, and it is also built
        // switched off, so it takes the view only while it flies.
        flight.deactivateOnEnd = true;
        pathCam.SetActive(false);

        // Panels go on the overlay when there is one and on the HUD otherwise. At least one of
        // them must exist.
        var overlay = (parts.Overlay ?? parts.Hud)!.transform;
        var speech = Ui.Panel("Lvl5_InfoSpeech", overlay, new Color(0.06f, 0.08f, 0.1f, 0.92f)).At(0.5f, 0f, 0, 40, 860, 250);
        Ui.Label("Speech_Who", speech.transform, "ZEZEDI", 30f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0f, 1f, 30, -20, 400, 44);
        Ui.Label("Speech_Text", speech.transform,
            "The gold sits in the vault at the head of this valley.\nA Boss guards the door: keep behind the low walls when he fires.\nBeat him, and we blow the door. I'll bring the truck.",
            23f, TextAnchor.UpperLeft, Ui.TextColor).At(0f, 1f, 30, -72, 800, 110);
        var cont = Ui.Button("Speech_Continue", speech.transform, "CONTINUE", Ui.ButtonColor, Key.Enter, 24f).At(1f, 0f, -24, 20, 200, 64);
        speech.SetActive(false);

        var caption = Ui.Node("TypedLocation", parts.Hud!.transform).At(0.5f, 1f, 0, LevelKit.EnemyBarTop, 900, 60);
        var captionText = Ui.Label("TypedLocation_Text", caption.transform, PlaceName, 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true);
        captionText.gameObject.Rect().Stretch();
        var typer = caption.AddComponent<textTyperLocations>();
        typer.textComp = captionText;
        typer.fadeCanvasGroupWriter = caption.AddComponent<CanvasGroup>();
        typer.letterPause = 0.06f;
        caption.SetActive(false);

        // The zone is centred on the hero's position at this moment, so the hero has to be in
        // place before Build is called. The hero then starts inside the zone, which reaches 4
        // units to each side.
        var introZone = Trigger("IntroTrigger_lvl5", hero.transform.position, new Vector3(8f, 4f, 8f), 0f);
        var intro = introZone.AddComponent<trigger_cutscenes_lvl5>();
        intro.onscrGUI = hud;
        intro.cameraStart = introCam;
        intro.cameraPlayer = mainCam;
        intro.lvl5_infospeech = speech;
        intro.typewriteLocation = caption;
        intro.pathCamera = pathCam;
        // The click can be bound only here, because the button is made before the intro component
        // that handles it.
        cont.AddClick(intro.EndOfBossSpeech);

        // ---- Zezedi --------------------------------------------------------------------------
        var zStart = G(new Vector2(268f, 322f));
        // Two objects make up the runner: the root carries the movement, sound and collider, while
        // the child body carries the rig and its clips. The run component gets both, so it can
        // move the root and address the visible body separately.
        var zezedi = GameObject.Create("Zezedi", zStart, Rot.Euler(0, -40f, 0));
        var zBody = new GameObject("ZezediBody");
        zBody.transform.SetParent(zezedi.transform, false);
        zBody.layer = LayerMask.IgnoreRaycast;
        var rig = EnemyLooks.BuildRig(zBody.transform, ZezediLook);
        EnemyLooks.AddClips(zBody, 1f, 0f);
        var run = zezedi.AddComponent<zezediRun>();
        run.speedTowardsTarget = 6f;
        run.ZezediPos = zezedi.transform;
        run.runSoundZezedi = Content.Sounds.FootstepsLoop;
        zezedi.AddComponent<AudioSource>();
        run.ZezediL_Thigh = rig.LegL;
        run.ZezediR_Thigh = rig.LegR;
        run.ZezediObjectLvl5 = zBody;
        run.ZezediDynamitesHandLvl5 = Props.Part(rig.ArmL, "DynamiteInHand", Primitives.Cylinder, Dynamite, new Vector3(0, -0.6f, 0.1f), new Vector3(0.25f, 0.3f, 0.25f));
        run.ZezediRifleHandLvl5 = rig.Weapon.gameObject;
        // The rifle is hidden, leaving the dynamite in the left hand as what he carries. Both
        // objects are given to the run component.
        rig.Weapon.gameObject.SetActive(false);
        var zCol = zezedi.AddComponent<SphereCollider>();
        zCol.isTrigger = true;
        zCol.radius = 0.6f;
        zCol.center = new Vector3(0, 1f, 0);
        // Besides the transform given here, each waypoint has its own tag and trigger sphere. The
        // tag strings are a contract with whatever compares them, so they must be changed on both
        // sides.
        run.ZezediTarget = Waypoint("ZezediTarget", G(new Vector2(206f, 388f)), "zezedi").transform;
        run.ZezediTargetTruck = Waypoint("ZezediTargetTruck", G(new Vector2(228f, 398f)), "zezeditruck").transform;
        zezedi.SetActive(false);
        // The yaw of 75 degrees turns the zone's 14-unit side almost onto the Z axis, so it forms
        // a gate across an approach along X.
        var spawnZone = Trigger("ZezediSpawner", G(new Vector2(283f, 320f)), new Vector3(14f, 5f, 4f), 75f);
        var spawn = spawnZone.AddComponent<spawnZezedilvl5>();
        spawn.zezediToSpawn = zezedi;
        spawn._zezediRun = run;

        // ---- finale --------------------------------------------------------------------------
        var dynAt = G(new Vector2(213.4f, 392.6f));
        var dynamite = new GameObject("DynamitesToBlow");
        dynamite.transform.position = dynAt;
        // Five sticks side by side, 0.18 apart and centred on the object: X runs from -0.36 to
        // 0.36, and every second stick stands 0.1 higher.
        for (int i = 0; i < 5; i++)
            Props.Part(dynamite.transform, "Stick", Primitives.Cylinder, Dynamite, new Vector3((i - 2) * 0.18f, 0.25f + (i % 2) * 0.1f, 0), new Vector3(0.16f, 0.25f, 0.16f));
        dynamite.SetActive(false);
        // One dynamite object is shared by the runner, the fuse scene and both finalScene2
        // components, so a change any of them makes to it is seen by the others.
        run.ZezediDynamitesLvl5 = dynamite;
        var fuseLine = new GameObject("FuseLine");
        var fuseFrom = G(FuseSpot, 0.05f);
        var fuseMid = (fuseFrom + dynAt) * 0.5f;
        var fuseDir = dynAt - fuseFrom;
        // The fuse is one cube placed at the midpoint and stretched along Z to the distance
        // between its ends, then turned about the vertical axis. From (205, 384) to (213.4, 392.6)
        // the offset is 8.4 by 8.6, which gives a yaw of about 44 degrees and a length of about 12
        // on level ground.
        Props.Part(fuseLine.transform, "Fuse", Primitives.Cube, Looks.Boots, fuseMid + new Vector3(0, 0.03f, 0), new Vector3(0.06f, 0.04f, fuseDir.Length()), new Vector3(0, MathF.Atan2(fuseDir.X, fuseDir.Z) * 180f / MathF.PI, 0));
        fuseLine.SetActive(false);
        // A life of 0 means Flash adds no EffectFlash, so this fire and the next do not time
        // themselves out.
        var fire = Flash("FuseFire", G(FuseSpot, 0.2f), Fuse, 0.35f, 0f, 1f);
        var fireAtDynamite = Flash("DynamiteFire", dynAt + new Vector3(0, 0.5f, 0), Fuse, 0.3f, 0f, 1f);
        var explosives = new GameObject?[6];
        for (int i = 0; i < 6; i++)
        {
            // The charges are 1.3 apart and centred on X 215.22, running from 211.97 to 218.47.
            // Their heights repeat in threes, at 1, 2.1 and 3.2 above the dynamite's base, so they
            // cover the door's face instead of forming a row.
            var at = new Vector3(215.22f + (i - 2.5f) * 1.3f, dynAt.Y + 1f + (i % 3) * 1.1f, 392.2f);
            // Six charges going off along the door: the first, the third (the door) and the last are the big ones.
            bool big = i is 0 or 2 or 5;
            // Only the big charges shake the camera, for 0.6 seconds each; the small ones pass 0.
            explosives[i] = BlastFx.Create("Explosive" + (i + 1), null, at, big ? 1.9f : 1.3f, fire: 4, smoke: big ? 3 : 1, debris: big ? 4 : 1, shakeSeconds: big ? 0.6f : 0f);
        }

        var spot1 = Spotlight("LightSpot_1", G(FuseSpot));
        var spot2 = Spotlight("LightSpot_2", G(BlastSpot));
        var spot3 = Spotlight("LightSpot_3", G(GoldSpot));

        var info1 = Info(parts, "Infograf_1", "FOLLOW THE LIGHT: LIGHT THE FUSE");
        var info2 = Info(parts, "Infograf_2", "STAND IN THE SECOND LIGHT, CLEAR OF THE DOOR");
        var info3 = Info(parts, "Infograf_3", "THE VAULT IS OPEN: GRAB THE GOLD!");
        var info4 = Info(parts, "Infograf_4", "VORN AND ZEZEDI GOT AWAY WITH THE GOLD");

        // Both steps tolerate a level without a vault: a null transform goes in, and a door
        // component without an animation comes back.
        var doorOpen = VaultDoorSwing(scene.Find("Vault")?.transform);

        var alarm = new GameObject("AlarmSiren");
        var alarmSrc = alarm.AddComponent<AudioSource>();
        alarmSrc.clip = Content.Sounds.Alarm;
        alarmSrc.loop = true;
        alarmSrc.volume = 0.55f;
        alarmSrc.playOnAwake = true;
        alarm.SetActive(false);
        // This height and those of the ingots below are fixed numbers, not terrain lookups, so
        // they must be changed by hand if the vault is moved or raised.
        var alarmLight = AlarmLamp(new Vector3(218.72f, 14.87f + 4.6f, 393.4f));

        var goldInVault = new GameObject("GoldInVault");
        // A wall of nine ingots: i % 3 picks the column and i / 3 the layer. Ingot 7 lands in the
        // middle column of the top layer, 0.6 above the first. The spacing of 0.7 by 0.3 is
        // slightly more than an ingot's 0.6 by 0.28, so they do not overlap.
        for (int i = 0; i < 9; i++)
            Props.Part(goldInVault.transform, "Ingot", Primitives.Cube, Gold, new Vector3(215.22f + (i % 3 - 1) * 0.7f, 14.87f + 0.15f + (i / 3) * 0.3f, 393.3f), new Vector3(0.6f, 0.28f, 0.35f));

        // The truck at the vault's east side, its road to the shore.
        var truckAt = G(new Vector2(226f, 392f));
        var truck = GameObject.Create("Truck", truckAt, Rot.Euler(0, 20f, 0));
        Props.Part(truck.transform, "Cab", Primitives.Cube, TruckPaint, new Vector3(0, 1.4f, 2.2f), new Vector3(2.4f, 1.8f, 1.8f));
        Props.Part(truck.transform, "Bed", Primitives.Cube, TruckPaint, new Vector3(0, 0.9f, -0.9f), new Vector3(2.5f, 0.5f, 4.4f));
        Props.Part(truck.transform, "Canopy", Primitives.Cube, LandmarkLooks.Canvas, new Vector3(0, 2.0f, -1.6f), new Vector3(2.5f, 1.6f, 3f));
        // Odd and even i choose the side, and i below 2 the front axle, so the order is front
        // pair, then rear pair. The 90-degree roll lays each cylinder's axis across the truck.
        for (int i = 0; i < 4; i++)
            Props.Part(truck.transform, "Wheel", Primitives.Cylinder, Tyre, new Vector3(i % 2 == 0 ? -1.2f : 1.2f, 0.45f, i < 2 ? 2f : -1.8f), new Vector3(0.9f, 0.3f, 0.9f), new Vector3(0, 0, 90));
        var truckCc = truck.AddComponent<CharacterController>();
        truckCc.height = 2.4f;
        truckCc.radius = 1.3f;
        truckCc.center = new Vector3(0, 1.3f, 0);
        // This load is separate from the gold in the vault, and the seated Zezedi below is a
        // second rig, not the runner. As children of the truck they move with it; both stay hidden
        // until the finale shows them.
        var goldInTruck = new GameObject("GoldInTruck");
        goldInTruck.transform.SetParent(truck.transform, false);
        for (int i = 0; i < 6; i++)
            Props.Part(goldInTruck.transform, "Ingot", Primitives.Cube, Gold, new Vector3((i % 3 - 1) * 0.6f, 1.3f + (i / 3) * 0.3f, -1.8f), new Vector3(0.5f, 0.25f, 0.3f));
        goldInTruck.SetActive(false);
        var zInTruck = new GameObject("ZezediInTruck");
        zInTruck.transform.SetParent(truck.transform, false);
        zInTruck.transform.localPosition = new Vector3(0.55f, 0.9f, 2.1f);
        EnemyLooks.BuildRig(zInTruck.transform, ZezediLook);
        zInTruck.SetActive(false);
        var truckSound = new GameObject("TruckSound");
        truckSound.transform.SetParent(truck.transform, false);
        var ts = truckSound.AddComponent<AudioSource>();
        ts.clip = Content.Sounds.TruckEngine;
        ts.loop = true;
        ts.volume = 0.8f;
        ts.playOnAwake = true;
        truckSound.SetActive(false);
        // The road's first point gets no stop, so TruckRoad_1 stands at the second point. The road
        // needs at least two points, because the first stop is read below without a check.
        var roadStops = Level5Scene.TruckRoad.Skip(1).Select((p, i) => GameObject.Create("TruckRoad_" + (i + 1), G(new Vector2(p.X, p.Z))).transform).ToArray();
        // A solid box across the truck's way, sharing its position and yaw, with its centre 4.5
        // units ahead of the truck's origin and so clear of the cab, which ends at 3.1. It is not
        // a child of the truck, so it stays put, and it would stop the truck's controller if left
        // on.
        var roadBlock = GameObject.Create("TruckRoadBlock", truckAt + new Vector3(0, 0, 0), Rot.Euler(0, 20f, 0));
        var rbCol = roadBlock.AddComponent<BoxCollider>();
        rbCol.size = new Vector3(6f, 3f, 0.5f);
        rbCol.center = new Vector3(0, 1.5f, 4.5f);

        var finalCam = CameraAt("FinalCamera", G(new Vector2(236f, 384f), 4f), truckAt + new Vector3(0, 1.5f, 0), 6);
        var follow = FinalFlight(finalCam, truck.transform, G);
        var tv = finalCam.AddComponent<OldTvFilter>();
        tv.enabled = false;
        // The main camera's object is also handed over below as the player's listener. This
        // listener stays out of use while its camera object is switched off.
        finalCam.AddComponent<AudioListener>();
        finalCam.SetActive(false);

        var endMusic = new GameObject("EndMusic");
        var em = endMusic.AddComponent<AudioSource>();
        // The end theme of its own over the drive to the shore and the end panel.
        em.clip = Content.Sounds.EndMusic;
        em.loop = true;
        em.volume = 0.7f;
        em.playOnAwake = true;
        endMusic.SetActive(false);
        var endMenu = EndMenu(parts);

        var mt = truck.AddComponent<moveTruck>();
        mt.character = truckCc;
        mt.TruckTransform = truck.transform;
        // The route is split: the first stop is the current target and the rest follow as the road
        // still to drive. Both parts must come from the same array to keep the order.
        mt.TargetTowards = roadStops[0];
        mt.road = roadStops.Skip(1).ToArray();
        mt.camFilterTV50 = tv;
        mt.infograf4 = info4;
        mt.endMenuPopup = endMenu;
        mt.endMusic = endMusic;
        mt.endAlarmoff = alarm;
        // Disabled so that the truck stands still until the finale starts it. The engine sound's
        // pitch component refers to this same instance.
        mt.enabled = false;
        var engine = truckSound.AddComponent<EnginePitch>();
        engine.source = ts;
        engine.truck = mt;

        // The three triggers.
        var goldGo = Trigger(finalScene2.GoldTriggerName, G(GoldSpot), new Vector3(5f, 4f, 3f), 0f);
        var gold = goldGo.AddComponent<finalScene2>();
        var blastGo = Trigger("FinalBlastTrigger", G(BlastSpot), new Vector3(3f, 4f, 3f), 0f);
        var blast = blastGo.AddComponent<finalScene2>();
        // Both triggers run the same class and receive the same references, including goldTrigger,
        // which for the gold trigger is itself. A field added to finalScene2 should be filled
        // here, so that neither instance is left without it.
        foreach (var f in new[] { blast, gold })
        {
            f.lightSpotSecond2 = spot2;
            f.lightSpotThird = spot3;
            f.dynamitesToBlow = dynamite;
            f.dynamitesToBlowTransform = dynamite.transform;
            f.fireDynamite = fireAtDynamite;
            (f.explosive1, f.explosive2, f.explosive3, f.explosive4, f.explosive5, f.explosive6) = (explosives[0], explosives[1], explosives[2], explosives[3], explosives[4], explosives[5]);
            f.objAlarm = alarm;
            f.objAlarmLight = alarmLight;
            f._CRCfinal2 = crc;
            f.onScreenGUIfinal = hud;
            f.animationVault = doorOpen;
            f.cameraPlayer = mainCam;
            f.cameraFinal = finalCam;
            f.goldInTruck = goldInTruck;
            f.goldInVault = goldInVault;
            f.zezediInTruck = zInTruck;
            f.vornTransform = hero.transform;
            f.truckTransform = truck.transform;
            f._moveTruck = mt;
            f.vornController = hero.GetComponent<CharacterController>();
            f.audioListenerPlayer = mainCam;
            f.audioListenerCamera = finalCam;
            f._zezediRun = run;
            f.truckSound = truckSound;
            f.PointerL1 = pl;
            f.PointerL2 = pr;
            f.infograf3 = info3;
            f.roadColliderToOff = roadBlock;
            f._musSwitch = parts.SoundDirector;
            f._GPautentication_final = parts.GameServices;
            f.goldTrigger = gold;
            f.infograf2 = info2;
            // HUD boxes that are not in the scene are dropped, so the array holds no nulls and may
            // be empty.
            f.hudToHide = new[] { "TimeBox", "LivesBox", "Healthbar" }.Select(n => scene.FindIncludingInactive(n)).Where(g => g != null).Select(g => g!).ToArray();
            // On the bench of the truck's bed, facing back up the road.
            f.seatPosition = new Vector3(0.55f, 0.95f, -1.2f);
            f.seatYaw = 180f;
        }
        // The flight sends its messages by method name to this object, which carries the
        // finalScene2 with StartTruckMove. It is set only now because the trigger did not exist
        // when the flight was built.
        follow.receiver = goldGo;
        // The component goes on the hinge, the object whose animation raises the show event.
        // Without door parts there is no animation, and this step is skipped.
        if (doorOpen.vaultDoor != null) doorOpen.vaultDoor.gameObject.AddComponent<ShowOnMessage>().targets = new[] { goldInVault };
        goldInVault.SetActive(false);

        var startGo = Trigger("FinalFuseTrigger", G(FuseSpot), new Vector3(3f, 4f, 3f), 0f);
        var start = startGo.AddComponent<finalScene>();
        start.lightSpot = spot1;
        start.lightSpotSecond = spot2;
        start.putFire = fire;
        start.infograf1 = info1;
        start.infograf2 = info2;
        start.bossFightMusic = music;
        start.cinemaBoom = dynamite;
        start._CRCfinal = crc;
        start._finalScene2 = blast;
        // Disabled at the start; the boss's health bar is given this component at the end of
        // Build, which ties the fuse to the boss fight.
        start.enabled = false;
        fire.transform.SetParent(fuseLine.transform, true);
        start.putFire = fuseLine;
        if (boss.Bar is GUI_healthbar_boss bar) bar._finalScene = start;
    }

    /// <summary>Seconds into the final flight at which it calls the truck's start.</summary>
    public const float TruckStartsAt = 1f;

    /// <summary>
    /// The final camera's flight: from beside the vault it watches the truck, calls its start a
    /// second in, then trails it down the road to the shore, always looking at it. The points
    /// follow where the truck will be (its speed rises as SmoothStep to 7 units a second over 8 s).
    /// Its end also calls the truck's start, so a flight cut short still sends the truck off.
    /// </summary>
    private static CameraPath FinalFlight(GameObject cam, Transform truck, Func<Vector2, float, Vector3> ground)
    {
        var road = Level5Scene.TruckRoad.Select(p => new Vector2(p.X, p.Z)).ToArray();
        var path = cam.AddComponent<CameraPath>();
        var start = cam.transform.position;
        // This key and the next share one position, so the camera stands still for the first
        // second and only turns with the truck. The message goes out at the second key.
        path.Add(0f, start, truck.position + new Vector3(0, 1.5f, 0), lookTarget: truck);
        path.Add(TruckStartsAt, start, truck.position + new Vector3(0, 1.5f, 0), nameof(finalScene2.StartTruckMove), lookTarget: truck);
        // Adds six keys, at 4, 7, 10, 13, 16 and 19 seconds. The truck starts one second into the
        // flight, so each key uses the distance driven one second less: the key at 4 looks up the
        // truck after 3 seconds of driving, about 2.4 units at a top speed of 7.
        for (float t = 4f; t <= 19f; t += 3f)
        {
            var (at, dir) = AlongRoad(road, DriveDistance(t - TruckStartsAt));
            // The camera is placed 11 units behind the truck and 3 to the side, where (-Y, X) is
            // the direction turned a quarter. On a stretch heading +Z, that is 3 units towards -X.
            var spot = at - dir * 11f + new Vector2(-dir.Y, dir.X) * 3f;
            path.Add(t, ground(spot, 4f), ground(at, 1.5f), ease: PathEase.Linear, lookTarget: truck);
        }
        path.endOperation = nameof(finalScene2.StartTruckMove);
        return path;
    }

    /// <summary>How far the truck has driven <paramref name="t"/> seconds after its start.</summary>
    public static float DriveDistance(float t)
    {
        if (t <= 0f) return 0f;
        float d = 8f, top = moveTruck.TopSpeed;
        // Beyond the 8-second run-up, the truck has covered half of what top speed would have
        // given, and the rest is driven at full speed. At a top speed of 7, 18 seconds give 28 +
        // 70 = 98 units.
        if (t >= d) return top * d * 0.5f + top * (t - d);
        float x = t / d;
        // The integral of the speed top * (3x² - 2x³) over the run-up. At 4 seconds x is 0.5,
        // which gives 56 * (0.125 - 0.03125) = 5.25 units; at x = 1 it gives 28, the value at
        // which the branch above takes over without a jump.
        return top * d * (x * x * x - x * x * x * x * 0.5f);
    }

    /// <summary>
    /// Walks the road segment by segment, taking each length off the distance until the rest fits.
    /// With segments of 10 and 20, a distance of 15 leaves 5 and ends a quarter of the way along
    /// the second. Neighbouring points must differ, since the direction is divided by the segment's
    /// length.
    /// </summary>
    private static (Vector2 At, Vector2 Dir) AlongRoad(Vector2[] road, float distance)
    {
        for (int i = 1; i < road.Length; i++)
        {
            var seg = road[i] - road[i - 1];
            float len = seg.Length();
            // The last segment is taken whatever distance is left, and the Min then holds the
            // result at the road's end, so a truck that would have driven past it is reported
            // there.
            if (distance <= len || i == road.Length - 1)
                return (road[i - 1] + seg * MathF.Min(distance / len, 1f), seg / len);
            distance -= len;
        }
        // Reached only by a road of a single point, which has no direction of its own and gets +X.
        return (road[^1], Vector2.UnitX);
    }

    /// <summary>Seconds into the door's opening at which the gold behind it shows.</summary>
    public const float GoldShowsAt = 0.08f;

    /// <summary>
    /// The vault door on a hinge at its left edge. Its opening ("Take 001") throws it outward on
    /// the blast, past wide open, and lets it swing back and settle; the door's collider stops
    /// blocking once it plays. The component stays off until the blast switches it on.
    /// </summary>
    private static animDoorVault VaultDoorSwing(Transform? vault)
    {
        var go = new GameObject("VaultDoor");
        var door = go.AddComponent<animDoorVault>();
        door.enabled = false;
        var parts = vault == null ? Array.Empty<GameObject>() : new[] { Child(vault, "Door"), Child(vault, "Wheel") }.Where(g => g != null).Select(g => g!).ToArray();
        // With nothing to swing, the component goes back with vaultDoor unset, which is what Build
        // tests before it uses the animation.
        if (vault == null || parts.Length == 0) return door;
        // The hinge stands at the door's left edge as seen from the approach.
        var hinge = GameObject.Create("VaultDoorHinge", vault.TransformPoint(new Vector3(-1.8f, 2f, -0.35f)), vault.rotation);
        hinge.transform.SetParent(go.transform, true);
        var leaf = new GameObject("Leaf");
        // The leaf starts exactly at the hinge, and the parts then join it with their world pose
        // kept. Turning the leaf therefore swings them about the door's edge, while the hinge
        // keeps the vault's own rotation.
        leaf.transform.SetParent(hinge.transform, false);
        foreach (var part in parts) part.transform.SetParent(leaf.transform, true);
        var col = leaf.AddComponent<BoxCollider>();
        col.size = new Vector3(3.6f, 3.6f, 0.4f);
        // The collider is centred on the door, 1.8 units from the hinge and half its 3.6 width, so
        // it reaches from the hinge to the free edge and swings with the leaf.
        col.center = leaf.transform.InverseTransformPoint(vault.TransformPoint(new Vector3(0, 2f, -0.35f)));
        var anim = hinge.AddComponent<Animation>();
        anim.playAutomatically = false;
        // The door reaches 118 degrees in 0.22 seconds, falls back to 92, and settles through 104
        // at 100. The path "Leaf" is relative to the hinge, and both events are named after
        // methods of components on the hinge, so renaming either object or method breaks the link.
        var open = new AnimationClip(animDoorVault.Clip, 1.6f)
            .RotateEuler("Leaf", Curve.EaseInOut, (0f, Vector3.Zero), (0.22f, new Vector3(0, 118f, 0)), (0.6f, new Vector3(0, 92f, 0)), (1f, new Vector3(0, 104f, 0)), (1.6f, new Vector3(0, 100f, 0)))
            .Event(0.02f, nameof(vaulttest.vaultAnim))
            .Event(GoldShowsAt, ShowOnMessage.Message);
        VaultWheel(hinge, leaf.transform);
        anim.AddClip(open);
        door.vaultDoor = anim;
        door.boxCollDoor = col;
        return door;
    }

    /// <summary>
    /// The turns come to 540 degrees, so the wheel stops half a turn from where it began. Started
    /// 0.02 seconds into the door's clip, the spin ends at 1.42, shortly before the door settles at
    /// 1.6.
    /// </summary>
    public const float WheelTurns = 1.5f, WheelSeconds = 1.4f;

    /// <summary>
    /// The door's locking wheel on a hub of its own, turned by the vault's state machine: its
    /// "Take 001" spins the wheel one and a half turns and lets it stop. <see cref="vaulttest"/>
    /// plays it as the level opens (the vault locks itself) and again from the door's opening clip,
    /// so the blast spins the wheel as it throws the door open.
    /// </summary>
    private static void VaultWheel(GameObject hinge, Transform leaf)
    {
        var wheel = leaf.Find("Wheel");
        // A door without a wheel gets no state machine and no vaulttest, and still opens through
        // its own clip.
        if (wheel == null) return;
        var hub = new GameObject("VaultWheel");
        // The hub takes the leaf's rotation and the wheel's position, so its Z axis points along
        // the door's facing whatever way the wheel's mesh is turned. The wheel then joins it with
        // its pose kept.
        hub.transform.SetParent(leaf, false);
        hub.transform.position = wheel.position;
        wheel.SetParent(hub.transform, true);
        // The hub turns about the door's facing; keys closer than half a turn, eased in and out.
        const int keys = 12;
        var spin = new (float, Vector3)[keys + 1];
        for (int k = 0; k <= keys; k++)
        {
            float f = k / (float)keys;
            // The factor f * f * (3 - 2f) runs from 0 to 1 with a slow start and end. The largest
            // step between keys, beside the middle, is about 67 degrees, and the first is about
            // 11. Fewer keys or more turns widen these steps.
            spin[k] = (f * WheelSeconds, new Vector3(0, 0, 360f * WheelTurns * f * f * (3f - 2f * f)));
        }
        var turn = new AnimationClip(animDoorVault.Clip, WheelSeconds).RotateEuler("Leaf/VaultWheel", spin);
        var machine = hinge.AddComponent<Animator>();
        machine.AddState(animDoorVault.Clip, turn);
        hinge.AddComponent<vaulttest>();
    }

    /// <summary>The alarm: a red lamp over the door whose light and glow pulse (PingPong 0–6).</summary>
    private static GameObject AlarmLamp(Vector3 at)
    {
        var go = GameObject.Create("AlarmLight", at);
        Props.Part(go.transform, "AlarmLamp", Primitives.Sphere, AlarmRed, Vector3.Zero, new Vector3(0.45f));
        var glow = Props.Part(go.transform, "AlarmGlow", Primitives.Sphere, AlarmGlow, Vector3.Zero, new Vector3(0.8f));
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.15f, 0.08f);
        light.range = 14f;
        // The lamp starts dark; the alarm component is given the light and the glow and drives
        // them once the object is switched on.
        light.intensity = 0f;
        var a = go.AddComponent<alarmLight>();
        a.spotAlarm = light;
        a.glow = glow.transform;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The box is raised by half its height, so it stands on the given point. The trigger is
    /// returned active, and its layer keeps it out of raycasts that honour IgnoreRaycast.
    /// </summary>
    private static GameObject Trigger(string name, Vector3 at, Vector3 size, float yaw)
    {
        var go = GameObject.Create(name, at, Rot.Euler(0, yaw, 0));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = size;
        col.center = new Vector3(0, size.Y * 0.5f, 0);
        return go;
    }

    private static GameObject Waypoint(string name, Vector3 at, string tag)
    {
        var go = GameObject.Create(name, at);
        go.tag = tag;
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = 1.2f;
        return go;
    }

    /// <summary>
    /// Position and look point must differ, since the rotation comes from the line between them.
    /// The camera is returned active, so callers switch it off themselves.
    /// </summary>
    private static GameObject CameraAt(string name, Vector3 at, Vector3 look, int depth)
    {
        var go = GameObject.Create(name, at, Rot.LookRotation(look - at));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.depth = depth;
        cam.farClipPlane = 400f;
        return go;
    }

    /// <summary>
    /// A positive life adds the component that ages the flash and grows it; with a life of 0 or
    /// less, grow has no effect. The object is returned switched off.
    /// </summary>
    private static GameObject Flash(string name, Vector3 at, Material m, float size, float life, float grow)
    {
        var go = GameObject.Create(name, at);
        go.layer = LayerMask.IgnoreRaycast;
        Props.Part(go.transform, "Ball", Primitives.Sphere, m, Vector3.Zero, new Vector3(size)).layer = LayerMask.IgnoreRaycast;
        if (life > 0f)
        {
            var fx = go.AddComponent<EffectFlash>();
            fx.life = life;
            fx.grow = grow;
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>A spotlight on a spot: a bright disc on the ground under a beam of light from above.</summary>
    private static GameObject Spotlight(string name, Vector3 ground)
    {
        var go = GameObject.Create(name, ground);
        go.layer = LayerMask.IgnoreRaycast;
        Props.Part(go.transform, "Disc", Primitives.Cylinder, SpotDisc, new Vector3(0, 0.08f, 0), new Vector3(3f, 0.04f, 3f)).layer = LayerMask.IgnoreRaycast;
        Props.Part(go.transform, "Beam", Primitives.Cone, Beam, new Vector3(0, 5f, 0), new Vector3(3f, 10f, 3f), new Vector3(180, 0, 0)).layer = LayerMask.IgnoreRaycast;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.92f, 0.6f);
        light.intensity = 2f;
        light.range = 8f;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Every hint takes the same place under the top edge, so two shown at once would cover each
    /// other: hide one before showing the next.
    /// </summary>
    private static GameObject Info(LevelParts parts, string name, string text)
    {
        var panel = Ui.Panel(name, parts.Hud!.transform, new Color(0.06f, 0.08f, 0.1f, 0.8f)).At(0.5f, 1f, 0, -150, 760, 56);
        var l = Ui.Label(name + "_Text", panel.transform, text, 26f, TextAnchor.MiddleCenter, Ui.GoldColor, true);
        l.gameObject.Rect().Stretch();
        panel.SetActive(false);
        return panel;
    }

    private static GameObject EndMenu(LevelParts parts)
    {
        var gui = parts.Controller!;
        var panel = Ui.Panel("EndMenuPopup", (parts.Overlay ?? parts.Hud)!.transform, new Color(0.05f, 0.05f, 0.06f, 0.9f)).At(0.5f, 0.5f, 0, 0, 620, 360);
        Ui.Label("EndMenu_Title", panel.transform, "THE END", 54f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -30, 560, 70);
        Ui.Label("EndMenu_Text", panel.transform, "The vault is empty and the truck is gone.\nThanks for playing Vorn!", 24f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 1f, 0, -120, 560, 90);
        // The two buttons sit 110 units to either side of the middle and are 190 wide, which
        // leaves a gap of 30 between them.
        var menu = Ui.Button("EndMenu_Menu", panel.transform, "MENU", Ui.ButtonAltColor, Key.Enter, 24f).At(0.5f, 0f, -110, 34, 190, 70);
        menu.AddClick(gui.GoToMainMenu);
        var again = Ui.Button("EndMenu_Replay", panel.transform, "PLAY AGAIN", Ui.ButtonColor, Key.R, 24f).At(0.5f, 0f, 110, 34, 190, 70);
        again.AddClick(gui.LoadTheSameLevel);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Looks at direct children only and returns the first with exactly this name, or null when
    /// there is none.
    /// </summary>
    private static GameObject? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).gameObject.name == name) return parent.GetChild(i).gameObject;
        return null;
    }
}
