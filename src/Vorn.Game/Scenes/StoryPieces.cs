/*
 * Places a level's scripted pieces and wires them to the components that run them. Build makes a
 * Story, which looks up the scene's shared objects once, and the build index picks the level
 * method that uses them. Those methods read named marks, create triggers, figures, cameras and
 * panels there through the helpers at the end, and hand each trigger's component the objects it
 * works on. Figures, flights and panels that wait for their moment are left switched off. The
 * terrain, the hero and the marks must exist before Build runs, because positions are read during
 * the build and not later.
 */
using System.Numerics;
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
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>
/// The levels' set pieces on their marked places: the intros with Zezedi, the boss cutscene, the
/// spawners and the siren, land mines, the tank, dynamite, the achievement spots and the vault's
/// door and alarm light. Each level's builder calls <see cref="Build"/> once its marks stand.
/// </summary>
public static class StoryPieces
{
    private static readonly Material MineMetal = new("mine", Color.FromHex(0x4a4a3a));
    /// <summary>
    /// Shared by the tank's flame and the dynamite's glow, so a change of colour shows on both.
    /// </summary>
    private static readonly Material Blast = new("blast", new Color(1f, 0.55f, 0.12f, 0.8f)) { unlit = true, transparent = true };
    private static readonly Material TankGreen = new("tank", Color.FromHex(0x4f5a34));
    private static readonly Material Tyre = new("tank-track", Color.FromHex(0x24221e));
    private static readonly Material DynamiteRed = new("dynamite", Color.FromHex(0xc0281c));
    private static readonly Material VaultSteel = new("vault-steel", Color.FromHex(0x8a8f96));

    /// <summary>Sets up the pieces of the scene with this build index (levels 1–5: 2–6).</summary>
    public static void Build(LevelParts parts, int buildIndex)
    {
        // The constructor already makes the canvas, so an index outside 2–6 leaves an empty
        // StoryCanvas and places nothing.
        var story = new Story(parts);
        switch (buildIndex)
        {
            case 2: story.Level1(); break;
            case 3: story.Level2(); break;
            case 4: story.Level3(); break;
            case 5: story.Level4(); break;
            case 6: story.Level5(); break;
        }
    }

    /// <summary>Every story panel's continue control and what it calls, for the builder test.</summary>
    public static IEnumerable<StoryPanel> Panels() => GameObject.FindObjectsOfType<StoryPanel>();

    /// <summary>
    /// Holds the lookups of one build. It is needed only while Build runs; afterwards the
    /// components it placed carry on by themselves with the references they were given.
    /// </summary>
    private sealed class Story
    {
        private readonly LevelParts parts;
        private readonly Terrain terrain;
        private readonly Scene scene;
        private readonly LevelRoute? route;
        private readonly Canvas canvas;
        private readonly ScreenShakeFilter? shake;
        private readonly animationsVorn? heroAnim;

        public Story(LevelParts parts)
        {
            // The terrain is required, since the scene is reached through it. The other lookups
            // may come back null, and that null is passed on to the pieces, while the route
            // helpers have fallbacks for a missing route.
            this.parts = parts;
            terrain = parts.Terrain;
            scene = terrain.gameObject.scene;
            route = scene.Find("LevelRoute")?.GetComponent<LevelRoute>();
            canvas = Ui.Canvas("StoryCanvas", 15);
            shake = scene.Find("Main Camera")?.GetComponent<ScreenShakeFilter>();
            heroAnim = parts.Hero?.GetComponentInChildren<animationsVorn>(true);
        }

        private GameObject? Hud => parts.Hud?.gameObject;

        /// <summary>
        /// A missing mark stops the build with its name in the message. Marks that a level may lack
        /// are tested with Has before they are read.
        /// </summary>
        private Vector3 Mark(string name)
        {
            var m = scene.Find(name) ?? throw new InvalidOperationException($"set piece mark {name} is missing");
            return m.transform.position;
        }

        private bool Has(string name) => scene.Find(name) != null;

        /// <summary>
        /// Falls back to the world origin when there is no hero.
        /// </summary>
        private Vector3 HeroAt => parts.Hero?.transform.position ?? Vector3.Zero;

        // ---- levels -----------------------------------------------------------------------------

        public void Level1()
        {
            // Centred on the hero, so he stands inside the trigger when the level begins. The
            // component has to exist before the panel below, whose button is bound to one of its
            // methods.
            var intro = Trigger("IntroTrigger_lvl1", HeroAt, new Vector3(8f, 4f, 8f)).AddComponent<trigger_cutscenes>();
            var (zezedi, run) = Zezedi(Mark("Mark_IntroZezedi"), AheadOnRoute(40f));
            intro.onscrGUI = Hud;
            intro.zezediObj = zezedi;
            intro._zezediRun = run;
            // Zezedi is built first because the flight takes its points from where he stands.
            intro.cutsceneCamPath = IntroFlight("cutsceneCamPath", Mark("Mark_IntroCamera"), zezedi.transform, 4.2f);
            intro.zezediInfo = Panel("ZezediInfo", "ZEZEDI", "Vorn! The mercenaries took the gold up the valley.\nFollow me — and keep your gun ready.", "CONTINUE", intro.TimeStartZezedi);
            foreach (var n in new[] { "Mark_LandMine_1", "Mark_LandMine_2", "Mark_LandMine_3" }) if (Has(n)) Mine(n);
        }

        public void Level2()
        {
            var intro = Trigger("IntroTrigger_lvl2", HeroAt, new Vector3(8f, 4f, 8f)).AddComponent<trigger_cutscenes_lvl2>();
            // There is no mark for him here: he stands 7 units ahead of the hero along the route's
            // first stretch.
            var (zezedi, run) = Zezedi(HeroAt + Forward() * 7f, AheadOnRoute(45f));
            intro.onscrGUI = Hud;
            intro.zezediObj = zezedi;
            intro._zezediRun = run;
            intro.cutsceneCamPath = IntroFlight("cutsceneCamPath", Mark("Mark_IntroCamera"), zezedi.transform, 7f, Mark("Mark_GoldCamera"));
            // Sits 0.5 above the mark, the same point the flight looks at when it passes the gold.
            var gold = Node("cutsceneGold", Mark("Mark_GoldCamera") + new Vector3(0, 0.5f, 0));
            Props.Part(gold.transform, "GoldHeap", Primitives.Cube, LevelKit.Gold, Vector3.Zero, new Vector3(1.6f, 0.6f, 1f));
            gold.SetActive(false);
            intro.cutsceneGold = gold;
            Tank();
            Spot("achievementTrig_mechanic", Mark("Mark_Mechanic"));
            Spot("achievementTrig_love", Mark("Mark_LoveDynamites"));
            // Marks that are absent are skipped, so a level may have fewer than three sticks, and
            // each keeps the number of its mark.
            for (int i = 1; i <= 3; i++) if (Has($"Mark_Dynamite_{i}")) Dynamite($"dinamyte_Level2_{i}", Mark($"Mark_Dynamite_{i}"));
        }

        public void Level3()
        {
            var intro = Trigger("IntroTrigger_lvl3", HeroAt, new Vector3(8f, 4f, 8f)).AddComponent<trigger_cutscenes_lvl3>();
            var (zezedi, run) = Zezedi(Mark("Mark_IntroPanel"), AheadOnRoute(60f));
            intro.onscrGUI = Hud;
            intro.zezediObj = zezedi;
            intro._zezediRun = run;
            intro.zezediInfo = Panel("ZezediInfo", "ZEZEDI", "They dodge your shots here, Vorn.\nA pirate chief guards the pass — don't face him with the gun alone.", "GO ON", intro.ContZezedi);
            // One mark gives one root, hence the index. It comes back switched off and is handed
            // to the spawner below.
            var tulsgorn = SpawnedEnemies(EnemyKind.Tulsgorn, ("Mark_SpawnedTulsgorn", 15f))[0];
            var spawner = Trigger("testSpawner", Mark("Mark_Spawner"), new Vector3(8f, 4f, 8f)).AddComponent<testSpawner>();
            spawner.tulsgornobject = tulsgorn;
            spawner._CRC3 = parts.Control;
            spawner.CamF_earthquake = shake;
            Spot("achievementTrig_mines", Mark("Mark_Mines"));
            foreach (var n in new[] { "Mark_LandMine_1", "Mark_LandMine_2" }) if (Has(n)) Mine(n);
        }

        public void Level4()
        {
            var intro = Trigger("IntroTrigger_lvl4", HeroAt, new Vector3(8f, 4f, 8f)).AddComponent<trigger_cutscenes_lvl4>();
            var (zezedi, run) = Zezedi(HeroAt + Forward() * 6f, AheadOnRoute(25f));
            intro.onscrGUI = Hud;
            intro.zezediObj = zezedi;
            intro._zezediRun = run;
            intro.zezediInfo = Panel("ZezediInfo", "ZEZEDI", "The mountain is theirs. Listen for the siren —\nwhen it wails, the Zuziras come down.", "GO ON", intro.ContZezedi);

            // The boss shows himself: the flight circles him, his speech freezes the game, the flight's end frees the hero.
            var bossAt = Mark("Mark_BossSpeech");
            // The Boss the hero meets at the vault, standing on the meadow and facing the way down.
            var boss = Node("BossCutsceneFigure", Ground(bossAt));
            var cutAt = Mark("Mark_BossCutscene");
            // Looking at a point at his own height turns him without tilting him up or down the
            // slope.
            boss.transform.LookAt(new Vector3(cutAt.X, boss.transform.position.Y, cutAt.Z));
            EnemyLooks.BuildRig(boss.transform, EnemyLooks.Boss);
            boss.SetActive(false);
            var trig = Trigger("trigger_BossCutscene", Mark("Mark_BossCutscene"), new Vector3(10f, 5f, 10f)).AddComponent<trigger_BossCutscene>();
            trig.onscrGUI = Hud;
            trig.bossObj = boss;
            trig.monsterRoar = Content.Sounds.MonsterRoar;
            trig._CRCboss = parts.Control;
            trig._GUIscript2Boss = parts.Controller;
            // Inactive listeners count too. The first two found are used in the order they are
            // returned; with fewer, or with no HUD, the fields stay null.
            var pointers = parts.Hud?.GetComponentsInChildren<PointerListener>(true) ?? new List<PointerListener>();
            trig.PointerL1 = pointers.Count > 0 ? pointers[0] : null;
            trig.PointerL2 = pointers.Count > 1 ? pointers[1] : null;
            trig.bossSpeech = Panel("BossSpeech", "THE BOSS", "So you are the one chasing my gold.\nCome to the vault, little soldier. I will be waiting.", "CONTINUE", trig.UnpauseBoss);
            var camGo = Node("cutsceneCamPath_Boss", trig.transform.position);
            var cam = camGo.AddComponent<Camera>();
            cam.depth = 10f;
            cam.farClipPlane = 400f;
            // Switched off before the path is added, so all its points are in place before it can
            // run.
            camGo.SetActive(false);
            var path = camGo.AddComponent<CameraPath>();
            // The path calls methods on this object by name: ShowBossTalkLVL4 at 1.8 seconds and
            // SwitchOffCutscene at the end. Using nameof makes a renamed method a compile error
            // instead of a call that finds nothing.
            path.receiver = trig.gameObject;
            path.endOperation = nameof(trigger_BossCutscene.SwitchOffCutscene);
            // Aimed low on him, so he stands in the upper half of the picture, above his speech.
            var look = Ground(bossAt) + new Vector3(0, 1.2f, 0);
            // The trigger's centre is 2 above the ground, so the camera starts 5 above it. With
            // the boss's look point 20 units away, the second point lies 9 units along that line
            // and the last 6, so the camera closes in and then draws back. The sideways offsets
            // are along world x and do not turn with the boss.
            var from = trig.transform.position + new Vector3(0, 3f, 0);
            path.Add(0f, from, look);
            path.Add(1.8f, Vector3.Lerp(from, look, 0.45f) + new Vector3(3f, 1.5f, 0f), look, nameof(trigger_BossCutscene.ShowBossTalkLVL4));
            path.Add(3.6f, Vector3.Lerp(from, look, 0.3f) + new Vector3(-3f, 2f, 0f), look);
            trig.cutsceneCamPath = camGo;

            // The mountain's Zuziras sleep on the slopes past the saddle until the siren wails; then
            // they run down onto the road at the hero.
            var holder = Node("ZuziraMountain", Mark("Mark_Siren"));
            holder.SetActive(false);
            var mountain = SpawnedEnemies(EnemyKind.Zuzira, ("Mark_MountainZuzira_1", 8f), ("Mark_MountainZuzira_2", 8f));
            var siren = Trigger("turnZuziraMountain", Mark("Mark_Siren"), new Vector3(10f, 5f, 10f));
            var sirenSound = siren.AddComponent<AudioSource>();
            // Not positional, so the siren is equally loud wherever the hero stands.
            sirenSound.spatialBlend = 0f;
            var t = siren.AddComponent<turnZuziraMountain>();
            t.zuziraMountain = holder;
            t.zuziraMountainEnemies = mountain;
            t.Siren = Content.Sounds.Siren;

            // Four more further on, woken together as the hero passes their trigger.
            var four = SpawnedEnemies(EnemyKind.Zuzira, ("Mark_SpawnZuzira_1", 8f), ("Mark_SpawnZuzira_2", 8f), ("Mark_SpawnZuzira_3", 8f), ("Mark_SpawnZuzira_4", 8f));
            var spawn = Trigger("spawn4zuziras", Mark("Mark_Spawn4Zuziras"), new Vector3(10f, 5f, 10f)).AddComponent<spawn4zuziras>();
            (spawn.enemyToSpawn1, spawn.enemyToSpawn2, spawn.enemyToSpawn3, spawn.enemyToSpawn4) = (four[0], four[1], four[2], four[3]);

            Spot("achievementTrig_gotTime", Mark("Mark_GotTime"));
            if (Has("Mark_Dynamite_1")) Dynamite("dinamyte_Level4_1", Mark("Mark_Dynamite_1"));
        }

        public void Level5()
        {
            if (Has("Mark_Secret2")) Spot("achievementTrig_secret2", Mark("Mark_Secret2"));
            // The vault's door and alarm light are built with the finale, which drives them.
        }

        // ---- pieces -----------------------------------------------------------------------------

        private Vector3 Forward()
        {
            // The flat direction from the route's first point to its second: from (0, 2, 0) to (3,
            // 5, 4) it is (0.6, 0, 0.8). With too few points, or two above each other, it is +z,
            // since normalising a zero vector would give NaN.
            if (route == null || route.points.Length < 2) return Vector3.UnitZ;
            var d = route.Point(1) - route.Point(0);
            d.Y = 0;
            return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
        }

        /// <summary>A point on the route this far from its start, on the ground.</summary>
        private Vector3 AheadOnRoute(float units)
        {
            // Without a route the point lies straight along +z from the hero, at his height.
            if (route == null) return HeroAt + Vector3.UnitZ * units;
            float len = LevelFrame.Length(route.points);
            // Along takes a share of the whole length, so 40 units on a route of 200 become 0.2.
            // The lower bound of 1 avoids dividing by zero, and the Y of the flat point it returns
            // is world z.
            var (p, _) = LevelFrame.Along(route.points, units / MathF.Max(1f, len));
            return Ground(new Vector3(p.X, 0, p.Y));
        }

        private Vector3 Ground(Vector3 at) => new(at.X, terrain.GroundY(at), at.Z);

        private static GameObject Node(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            return go;
        }

        private GameObject Trigger(string name, Vector3 at, Vector3 size)
        {
            // The given height is replaced by the terrain's, and the box starts 0.5 below it so
            // that sloping ground leaves no gap underneath. A box 4 high has its centre at 1.5 and
            // reaches from -0.5 to 3.5. Callers that read the returned position get this centre,
            // not the ground.
            var go = Node(name, Ground(at) + new Vector3(0, size.Y * 0.5f - 0.5f, 0));
            // Keeps the invisible box out of ray tests that leave this layer out.
            go.layer = LayerMask.IgnoreRaycast;
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = true;
            return go;
        }

        private (GameObject Go, zezediRun Run) Zezedi(Vector3 at, Vector3 target)
        {
            // The same Zezedi the hero meets at the vault: his rig, his clips (the run), his rifle put away.
            var root = Node("Zezedi", Ground(at));
            var body = new GameObject("ZezediBody");
            body.transform.SetParent(root.transform, false);
            body.layer = LayerMask.IgnoreRaycast;
            var rig = EnemyLooks.BuildRig(body.transform, Level5SetPieces.ZezediLook);
            EnemyLooks.AddClips(body, 1f, 0f);
            rig.Weapon.gameObject.SetActive(false);
            // Stands free in the scene instead of under Zezedi; as his child it would move along
            // with him and he would never reach it.
            var targetGo = Node("ZezediTarget", target);
            root.transform.LookAt(new Vector3(HeroAt.X, root.transform.position.Y, HeroAt.Z));
            var run = root.AddComponent<zezediRun>();
            run.ZezediTarget = targetGo.transform;
            run.ZezediPos = root.transform;
            run.speedTowardsTarget = 6.5f;
            run.runSoundZezedi = Content.Sounds.FootstepsLoop;
            // Switched off last, once the rig, clips and run are complete; the level method passes
            // him to its intro component.
            root.SetActive(false);
            return (root, run);
        }

        /// <summary>An intro's camera: from its mark toward Zezedi, then over the way ahead (past the gold when given).</summary>
        private GameObject IntroFlight(string name, Vector3 camMark, Transform zezedi, float seconds, Vector3? gold = null)
        {
            var go = Node(name, camMark);
            var cam = go.AddComponent<Camera>();
            cam.depth = 10f;
            cam.farClipPlane = 400f;
            // Off while the points are added, so the flight cannot begin half built.
            go.SetActive(false);
            var path = go.AddComponent<CameraPath>();
            var z = zezedi.position;
            var head = z + new Vector3(0, 1.7f, 0);
            // Starts 7 above the mark and looks at Zezedi's head, 1.7 above his feet. The offsets
            // below are along the world axes, so they do not depend on which way he faces.
            var start = camMark + new Vector3(0, 7f, 0);
            path.Add(0f, start, head);
            if (gold is { } g)
            {
                // The gold comes at 45 percent of the time, so a flight of 7 seconds passes it at
                // 3.15.
                path.Add(seconds * 0.45f, g + new Vector3(-4f, 4f, -5f), g + new Vector3(0, 0.5f, 0));
                path.Add(seconds, z + new Vector3(-3f, 2.6f, -4.5f), head, ease: PathEase.Out, lookTarget: zezedi);
            }
            else
            {
                // Without gold the camera is already near him at 60 percent, 2.52 seconds into a
                // flight of 4.2, and spends the rest moving closer.
                path.Add(seconds * 0.6f, z + new Vector3(-4f, 3.2f, -5f), head, lookTarget: zezedi);
                path.Add(seconds, z + new Vector3(-2.2f, 2.2f, -3.4f), head, ease: PathEase.Out, lookTarget: zezedi);
            }
            path.deactivateOnEnd = false; // the cutscene switches it off when the HUD comes back
            return go;
        }

        /// <summary>
        /// A story panel: a title, the lines, and its one continue control (Enter), bound to
        /// <paramref name="onContinue"/>. Low on the screen, so whoever speaks stays in view above it.
        /// </summary>
        private GameObject Panel(string name, string title, string body, string caption, Action onContinue)
        {
            var panel = Ui.Panel(name, canvas.transform, Ui.PanelColor).At(0.5f, 0f, 0f, 12f, 760f, 300f);
            Ui.Label("Title", panel.transform, title, 30f, TextAnchor.UpperCenter, Ui.GoldColor, bold: true).At(0.5f, 1f, 0f, -38f, 700f, 50f);
            Ui.Label("Text", panel.transform, body, 23f).At(0.5f, 0.5f, 0f, 10f, 700f, 130f);
            var b = Ui.Button("Continue", panel.transform, caption, Ui.ButtonColor, Key.Enter).At(0.5f, 0f, 0f, 50f, 260f, 64f);
            // The callback is a method of the component that owns the scene, so that component
            // must be added before its panel is made.
            b.AddClick(onContinue);
            var sp = panel.AddComponent<StoryPanel>();
            sp.continueButton = b;
            panel.SetActive(false);
            return panel;
        }

        private void Mine(string mark)
        {
            // The trigger radius below is 0.8, so a mine moved 2.4 off the middle leaves at least
            // 1.6 units free on its side of the way.
            var at = OffTheWay(Mark(mark), 2.4f);
            var go = Node("LandMine", Ground(at));
            // The plate is 0.1 thick and rests on the ground; the fuse sits on top of it, from 0.1
            // to 0.16.
            Props.Part(go.transform, "Plate", Primitives.Cylinder, MineMetal, new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f));
            Props.Part(go.transform, "Fuse", Primitives.Cylinder, DynamiteRed, new Vector3(0, 0.13f, 0), new Vector3(0.14f, 0.06f, 0.14f));
            // The blast stands on its own beside the mine, so its smoke outlives the mine's removal.
            var boom = BlastFx.Create("LandMineExplosion", null, go.transform.position + new Vector3(0, 0.3f, 0), 0.9f, fire: 6, smoke: 4, debris: 5);
            var col = go.AddComponent<SphereCollider>();
            col.radius = 0.8f;
            col.isTrigger = true;
            go.layer = LayerMask.IgnoreRaycast;
            var m = go.AddComponent<landMine>();
            m.landmineObject = boom;
            m._CamF_earthquake = shake;
            m._animationsVornmine = heroAnim;
            m.landmine_boom = Content.Sounds.LandMine;
        }

        /// <summary>A point moved sideways from the way until it is at least <paramref name="clear"/> units off its middle.</summary>
        private Vector3 OffTheWay(Vector3 at, float clear)
        {
            if (route == null) return at;
            float d = LevelKit.DistanceToRoute(route.points, at.X, at.Z);
            if (d >= clear) return at;
            // Step away from the nearest route point's line by the missing distance.
            Vector3 best = at;
            // Tries sixteen directions, 22.5 degrees apart from +x on, and takes the first that
            // clears the way. For a route along z at x = 0, a point at x = 1 and a clearance of
            // 2.4, the step is 1.6 and the first try lands at 2.6. From x = -1 the eighth try
            // succeeds, at about -2.48: the extra 0.2 lets a direction that is not quite square to
            // the route pass.
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var c = at + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (clear - d + 0.2f);
                if (LevelKit.DistanceToRoute(route.points, c.X, c.Z) >= clear) { best = c; break; }
            }
            // Still the original point if all sixteen tries end too close, as they can in a tight
            // bend.
            return best;
        }

        private void Tank()
        {
            var at = Ground(Mark("Mark_Tank"));
            var landing = Ground(Mark("Mark_TankLanding"));
            // The lookup cannot fail here, because Mark has already thrown if this mark is
            // missing.
            var yaw = scene.Find("Mark_Tank")!.transform.rotation;
            // Set down resting on its collider, so the parked tank does not drop and shift when the level starts.
            var tank = GameObject.Create("Tank", at + new Vector3(0, 0.81f, 0), yaw);
            tank.tag = "tank";
            Props.Part(tank.transform, "Hull", Primitives.Cube, TankGreen, Vector3.Zero, new Vector3(2.6f, 1.1f, 4.2f));
            for (int side = -1; side <= 1; side += 2)
                Props.Part(tank.transform, "Track", Primitives.Cube, Tyre, new Vector3(side * 1.05f, -0.55f, 0), new Vector3(0.62f, 0.5f, 4.4f));
            Props.Part(tank.transform, "Turret", Primitives.Cube, TankGreen, new Vector3(0, 0.85f, -0.2f), new Vector3(1.6f, 0.7f, 1.8f));
            Props.Part(tank.transform, "Barrel", Primitives.Cylinder, Looks.Metal, new Vector3(0, 0.9f, 1.8f), new Vector3(0.22f, 1.4f, 0.22f), new Vector3(90f, 0, 0));
            var box = tank.AddComponent<BoxCollider>();
            // Half of the 1.6 height is 0.8, which is also where the tracks end, so the lift of
            // 0.81 above leaves a gap of 0.01 to the ground. Change the box, the tracks and the
            // lift together.
            box.size = new Vector3(2.6f, 1.6f, 4.2f);
            var rb = tank.AddComponent<Rigidbody>();
            rb.mass = 20f;
            var flame = Props.Part(tank.transform, "Flame", Primitives.Cone, Blast, new Vector3(0, 1.5f, -0.2f), new Vector3(0.5f, 0.9f, 0.5f));
            var fire = BlastFx.Create("Fire", tank.transform, new Vector3(0, 0.9f, 0), 1f, fire: 5, smoke: 4, debris: 0, loop: true);
            // The blast goes off between the way and the tank: its trigger reaches across the way,
            // so the hero running past sets it off, and the tank is thrown away from the way.
            var (near, across) = NearestOnWay(at);
            // The trigger's centre lies halfway between the way and the tank, and its length is
            // the gap plus 8. With a gap of 10 it is 18 long and reaches from 4 beyond the middle
            // of the way to 4 beyond the tank's centre.
            float gap = Vector2.Distance(new Vector2(at.X, at.Z), near);
            var blastAt = new Vector3(near.X + across.X * gap * 0.5f, 0, near.Y + across.Y * gap * 0.5f);
            var trig = Trigger("TankTrigger", blastAt, new Vector3(gap + 8f, 4f, 5f));
            // A yaw points z along a direction, but this box is long on x, so 90 degrees are taken
            // off to lay its length across the way.
            trig.transform.rotation = Rot.Euler(0, LevelFrame.Yaw(new Vector3(across.X, 0, across.Y)) - 90f, 0);
            // Made without a parent, so the blast stays where the tank stood, while the fire is
            // the tank's child and flies with it.
            var explosion = BlastFx.Create("Explosion", null, at + new Vector3(0, 1f, 0), 1.8f, fire: 10, smoke: 7, debris: 8);
            var boom = trig.AddComponent<AudioSource>();
            boom.clip = Content.Sounds.TankExplosion;
            var fireSound = tank.AddComponent<AudioSource>();
            // Positional and on the tank itself, so the crackle comes from wherever the tank ends
            // up.
            fireSound.spatialBlend = 1f;
            var te = trig.AddComponent<tankExplosion>();
            te.rb = rb;
            te.tankObj = tank;
            te.explosionParticle = explosion;
            te.flameParticle = flame;
            te.fireParticle = fire;
            te._Cam_earthquake = shake;
            te._asource = boom;
            te._asourceFire = fireSound;
            te.flamethrowerSound = Content.Sounds.FlameThrowerHiss;
            te.fireSound = Content.Sounds.Fire;
            // The tank is thrown toward this trigger's centre, 0.5 above the ground at the mark.
            var land = Trigger("TankLanding", landing, new Vector3(8f, 2f, 8f));
            var hit = land.AddComponent<tankHitGround>();
            hit.hitGround = Content.Sounds.Landing;
            var thrown = tank.AddComponent<TankThrow>();
            thrown.blast = te;
            thrown.body = rb;
            thrown.landing = land.transform;
        }

        /// <summary>The nearest point of the way to <paramref name="at"/> and the flat direction from it to there.</summary>
        private (Vector2 Near, Vector2 Across) NearestOnWay(Vector3 at)
        {
            var p = new Vector2(at.X, at.Z);
            // Without a usable route the way is taken to pass one unit to the -x side, so callers
            // still get a direction of length 1.
            if (route == null || route.points.Length < 2) return (p - Vector2.UnitX, Vector2.UnitX);
            Vector2 best = p;
            float bestD = float.MaxValue;
            for (int i = 0; i + 1 < route.points.Length; i++)
            {
                var a = new Vector2(route.points[i].X, route.points[i].Z);
                var b = new Vector2(route.points[i + 1].X, route.points[i + 1].Z);
                var ab = b - a;
                // Projects the point onto the segment and clamps it to the ends. From (0, 0) to
                // (10, 0), the point (4, 3) gives 0.4, the nearest point (4, 0) and the direction
                // (0, 1); the point (12, 3) gives 1.2, cut to 1. The lower bound covers two route
                // points in the same place.
                float f = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                var q = a + ab * f;
                float d = Vector2.DistanceSquared(p, q);
                if (d < bestD) { bestD = d; best = q; }
            }
            var dir = p - best;
            // A point lying on the way has no direction of its own and gets +x.
            return (best, dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitX);
        }

        /// <summary>
        /// Each spot gets the same size and the same services, so the object's name is all that
        /// tells one achievement from another here.
        /// </summary>
        private void Spot(string name, Vector3 at) =>
            Trigger(name, at, new Vector3(4f, 4f, 4f)).AddComponent<achievementsTrigger>()._GPautentication_ach = parts.GameServices;

        private void Dynamite(string name, Vector3 at)
        {
            var keeper = scene.Find("GoldbarKeeper")?.GetComponent<destroyGoldbars>();
            var go = Node(name, Ground(at) + new Vector3(0, 0.9f, 0));
            var stick = Node("Stick", go.transform.position);
            // Keeps its world position; as it was made at the root's place, it ends up at the
            // centre of the root. The stick and the glow are separate children, so the script can
            // handle each alone.
            stick.transform.SetParent(go.transform, true);
            Props.Part(stick.transform, "Body", Primitives.Cylinder, DynamiteRed, Vector3.Zero, new Vector3(0.22f, 0.7f, 0.22f), new Vector3(0, 0, 20f));
            var glow = Props.Part(go.transform, "Glow", Primitives.Sphere, Blast, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
            var col = go.AddComponent<SphereCollider>();
            col.radius = 1.3f;
            col.isTrigger = true;
            go.layer = LayerMask.IgnoreRaycast;
            // Each stick has its own notice on the shared canvas, hidden until the script shows
            // it; the canvas group lets its opacity change as a whole.
            var info = Ui.Panel(name + "_Info", canvas.transform, Ui.PanelColor).At(0.5f, 1f, 0f, -150f, 360f, 64f);
            Ui.Label("Text", info.transform, "+1 DYNAMITE", 28f, TextAnchor.MiddleCenter, Ui.GoldColor, bold: true).gameObject.Rect().Stretch(4f);
            var group = info.AddComponent<CanvasGroup>();
            info.SetActive(false);
            var d = go.AddComponent<dynamiteScript>();
            d._DestroyDynamite = keeper;
            d.dynamiteObj = stick;
            d.particleObj = glow;
            d.infoGraf = info;
            d.canvasDyna = group;
            d.boxColl = col;
            d.musicSwitcherDyna = parts.SoundDirector?.GetComponent<musicSwitcher>();
            d._CRCdyna = parts.Control;
        }

        /// <summary>Enemies built at marks and switched off until something wakes them.</summary>
        private List<GameObject> SpawnedEnemies(EnemyKind kind, params (string Mark, float Sight)[] at)
        {
            // The marks give position and heading, the caller the sight. The whole list is placed
            // in one call, and the roots keep the order in which the rigs come back, which callers
            // rely on when they index the result.
            var list = new List<EnemyPlacement>();
            foreach (var (m, sight) in at)
            {
                var p = Mark(m);
                var yaw = scene.Find(m)!.transform.eulerAngles.Y;
                list.Add(new EnemyPlacement(kind, p.X, p.Z, yaw, sight));
            }
            var rigs = Enemies.Place(parts, list);
            var roots = rigs.Select(r => r.Root).ToList();
            // The enemies are built complete and only then switched off, so waking one takes no
            // more than activating its root.
            foreach (var r in roots) r.SetActive(false);
            return roots;
        }
    }
}
