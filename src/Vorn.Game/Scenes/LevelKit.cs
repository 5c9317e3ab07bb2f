using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>What a level builder hands back to the shared builders: the pieces others wire to.</summary>
public sealed class LevelParts
{
    public required Terrain Terrain;
    public GameObject? Hero;
    public CameraRelativeControl? Control;
    public audioFootsteps? Footsteps;
    public GameObject? SoundDirector;
    public GameObject? GameServices;
    public GUIscript2? Controller;
    public Canvas? Hud;
    /// <summary>A canvas above the HUD for the pause popup and the loading screen, so nothing of the HUD shows or takes taps through them.</summary>
    public Canvas? Overlay;
    public Text? TimeLabel;
    public timer? Timer;
}

/// <summary>
/// The pieces every level shares: terrain from a height function, the hero rig, the follow and
/// map cameras, the HUD with the movement buttons, the end panel, the loading screen and the
/// controller. Gravity and jump speed are set so that a running jump clears a 1-unit obstacle.
/// </summary>
public static partial class LevelKit
{
    public const float Gravity = -20f;

    /// <summary>
    /// The level clock's box, centred under the top edge: it hangs below the ad banner's strip, so
    /// the banner never hides the time. Canvases of every window size share one scale, so the two
    /// stay apart at any size.
    /// </summary>
    public const float ClockTop = -(Ads.LocalAdMediation.BannerHeight + 8f), ClockWidth = 230f, ClockHeight = 58f;

    /// <summary>Where the first enemy health bar hangs: under the clock.</summary>
    public const float EnemyBarTop = ClockTop - ClockHeight - 8f;
    public const float JumpSpeed = 28f;

    /// <summary>Builds a square terrain of <paramref name="size"/> units with the height function, sampled every <paramref name="cell"/> units.</summary>
    public static Terrain BuildTerrain(float size, Func<float, float, float> height, float cell = 1f)
    {
        int res = (int)MathF.Round(size / cell) + 1;
        var data = new TerrainData(res, new Vector3(size, 40f, size));
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                data.SetHeight(x, z, height(x * data.CellX, z * data.CellZ));
        data.MarkChanged();
        var go = new GameObject("Terrain");
        go.layer = 10;
        var t = go.AddComponent<Terrain>();
        t.terrainData = data;
        t.layers = new[] { Content.Textures.GroundGrass, Content.Textures.GroundDirt, Content.Textures.GroundRock, Content.Textures.Sand };
        go.AddComponent<TerrainCollider>();
        return t;
    }

    /// <summary>Smooth hills: a sum of round bumps plus gentle waves.</summary>
    public static float Hill(float x, float z, float cx, float cz, float radius, float h)
    {
        float d2 = ((x - cx) * (x - cx) + (z - cz) * (z - cz)) / (radius * radius);
        return h * MathF.Exp(-d2);
    }

    /// <summary>Distance from a point to the route polyline (horizontal).</summary>
    public static float DistanceToRoute(RoutePoint[] route, float x, float z)
    {
        float best = float.MaxValue;
        var p = new Vector2(x, z);
        for (int i = 1; i < route.Length; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    public static void Sky(Scene scene, Color top, Color horizon, Color fog, float fogStart, float fogEnd)
    {
        var r = scene.Render;
        r.skyTop = top;
        r.skyHorizon = horizon;
        r.fogColor = fog;
        r.fogStart = fogStart;
        r.fogEnd = fogEnd;
        scene.Physics.Gravity = new Vector3(0, Gravity, 0);
    }

    /// <summary>The top-down map camera rig (off until the map view opens it).</summary>
    public static void BuildMapCamera(Vector3 center, float size)
    {
        var rig = GameObject.Create("MapCameraRig", new Vector3(center.X, 0, center.Z));
        var camGo = new GameObject("MapCamera");
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localPosition = new Vector3(0, 120f, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = size;
        cam.depth = 5;
        cam.farClipPlane = 300f;
        camGo.AddComponent<TouchCameraC>();
        WireMapView(rig, cam);
        rig.SetActive(false);
    }

    public const float GateWidth = 9f;
    public const float LineWidth = 16f;

    /// <summary>A gate across the route standing on the ground, with the trigger volume the hero runs through.</summary>
    public static BoxCollider LineGate(LevelParts parts, string name, Vector3 at, float yaw, Material banner)
    {
        var go = GameObject.Create(name, at + new Vector3(0, parts.Terrain.GroundY(at), 0), Rot.Euler(0, yaw, 0));
        Props.Gate(go.transform, banner, GateWidth);
        // The line counts across the whole way and a stride beyond either pole, so running a step
        // beside the gate still starts or ends the run.
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(LineWidth, 4f, 2f);
        box.center = new Vector3(0, 2f, 0);
        return box;
    }

    /// <summary>Start and finish lines with their timer and end trigger.</summary>
    public static void BuildStartFinish(LevelParts parts, Vector3 start, float startYaw, Vector3 finish, float finishYaw)
    {
        var box = LineGate(parts, "StartLine", start, startYaw, Looks.StartSign);
        var t = box.gameObject.AddComponent<timer>();
        t.boxCollStart = box;
        t._musicSwitcherStart = parts.SoundDirector;
        t.DisplayTimer = parts.TimeLabel;
        parts.Timer = t;

        var end = LineGate(parts, "FinishLine", finish, finishYaw, Looks.FinishSign).gameObject.AddComponent<EndTimer2>();
        end.script2 = t;
        end._musicSwitcherEnd = parts.SoundDirector;
        end._audioFootsteps2 = parts.Footsteps;
        end._GPautentication = parts.GameServices;
        if (parts.Hero?.GetComponent<instVornLvl5>() is { } vault) vault.endTrigger = end.gameObject;
        BuildEndPanel(parts, end);
        BuildGhost(parts, t, end);
    }

    /// <summary>The controller object, the sound director and game-services objects, and the HUD canvas.</summary>
    public static void BuildShell(LevelParts parts)
    {
        parts.SoundDirector = new GameObject("SoundDirector");
        parts.SoundDirector.AddComponent<AudioSource>();
        musicSwitcher.UseCatalogueClips(parts.SoundDirector.AddComponent<musicSwitcher>());
        parts.GameServices = new GameObject("GameServices");
        parts.GameServices.AddComponent<Services.GPautentication>();
        parts.GameServices.AddComponent<Services.timeInGame>();
        parts.GameServices.AddComponent<Services.playedGamesCounter>();
        parts.GameServices.AddComponent<Services.GameLauncherCounter>();
        var hud = Ui.Canvas("HUD", 10);
        parts.Hud = hud;
        parts.Overlay = Ui.Canvas("HUD_Overlay", 20);
        parts.Controller = hud.gameObject.AddComponent<GUIscript2>();

        var timeBox = Ui.Panel("TimeBox", hud.transform, Ui.PanelColor).At(0.5f, 1f, 0, ClockTop, ClockWidth, ClockHeight);
        var time = Ui.Label("TimeLabel", timeBox.transform, "0:00:00", 34f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        time.gameObject.Rect().Stretch();
        parts.TimeLabel = time;

        var goldBox = Ui.Panel("GoldBox", hud.transform, Ui.PanelColor).At(1f, 1f, -14, -14, 170, 58);
        // The bar says what the number counts, as the heart does for the lives.
        Ui.Picture("GoldIcon", goldBox.transform, Content.Sprites.GoldBarIcon, Color.White).At(0f, 0.5f, 14, 0, 40, 40).preserveAspect = true;
        var gold = Ui.Label("GoldLabel", goldBox.transform, "0", 30f, TextAnchor.MiddleRight, Ui.GoldColor, true);
        gold.gameObject.Rect().Stretch(14);
        var livesBox = Ui.Panel("LivesBox", hud.transform, Ui.PanelColor).At(0f, 1f, 14, -14, 130, 58);
        var lives = Ui.Label("LivesLabel", livesBox.transform, "3", 30f, TextAnchor.MiddleRight, new Color(1f, 0.45f, 0.45f), true);
        lives.gameObject.Rect().Stretch(14);
        parts.Controller.DisplayCounter = gold;
        parts.Controller.LivesCounter = lives;
        BuildHeart(parts, livesBox.transform);
        BuildHealthbar(parts);
        BuildWarmUpLabel(parts);
        BuildRadarAndMapButton(parts);
        var top = hud.gameObject.AddComponent<HudTopLayout>();
        top.lives = livesBox.Rect();
        top.heroBar = parts.Controller.healthbar?.rectTransform;
        top.gold = goldBox.Rect();
        top.radar = hud.transform.FindDeep("Radar2D")?.gameObject.Rect();
        top.mapButton = hud.transform.FindDeep("Button_Map")?.gameObject.Rect();
        top.clock = timeBox.Rect();
        BuildPausePopup(parts);
        BuildDeathPanels(parts);

        BuildLoadingScreen(parts);
    }

    /// <summary>The movement buttons: run, held turns left and right, turn around, stop, jump — each with its key.</summary>
    public static void BuildMovementButtons(LevelParts parts)
    {
        var hud = parts.Hud!.transform;
        var crc = parts.Control!;
        if (parts.Controller != null) parts.Controller._CRCGUI = crc;
        var pad = Ui.Node("MovementPad", parts.Controller?.OnScreenGUI?.transform ?? hud);
        pad.Rect().Stretch();

        var left = Ui.Button("Button_Left", pad.transform, "<", Ui.ButtonColor, Key.A, 44f).At(0f, 0f, 24, 24, 120, 120);
        var pl = left.gameObject.AddComponent<PointerListener>();
        pl.Direction = eMovementDirection.Left;
        pl.CRC = crc;
        var right = Ui.Button("Button_Right", pad.transform, ">", Ui.ButtonColor, Key.D, 44f).At(0f, 0f, 160, 24, 120, 120);
        var pr = right.gameObject.AddComponent<PointerListener>();
        pr.Direction = eMovementDirection.Right;
        pr.CRC = crc;

        var run = Ui.Button("Button_Run", pad.transform, "RUN", Ui.ButtonColor, Key.W, 28f).At(1f, 0f, -160, 160, 120, 110);
        run.AddPress(crc.MoveUp);
        var turn = Ui.Button("Button_TurnAround", pad.transform, "TURN", Ui.ButtonColor, Key.S, 24f).At(1f, 0f, -296, 160, 120, 110);
        turn.AddPress(crc.MoveDown);
        var stop = Ui.Button("Button_Stop", pad.transform, "STOP", Ui.ButtonAltColor, Key.X, 26f).At(1f, 0f, -296, 24, 120, 110);
        stop.AddPress(crc.MoveStop);
        var jump = Ui.Button("Button_Jump", pad.transform, "JUMP", Ui.ButtonColor, Key.Space, 26f).At(1f, 0f, -24, 24, 120, 246);
        jump.AddPress(crc.MoveJump);
        // F or the pad's X: a shot at the engaged enemy, as a click on it.
        pad.AddComponent<Combat.PadFire>().hero = crc.transform;
    }

    private static void BuildEndPanel(LevelParts parts, EndTimer2 end)
    {
        var hud = parts.Hud!.transform;
        var panel = Ui.Panel("Popup_EndLab", hud, new Color(0.06f, 0.08f, 0.1f, 0.9f)).At(0.5f, 0.5f, 0, 0, 560, 380);
        Ui.Label("EndTitle", panel.transform, "LEVEL COMPLETE", 42f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -24, 520, 60);
        Ui.Label("EndTimeCaption", panel.transform, "TIME", 24f, TextAnchor.MiddleLeft).At(0.5f, 1f, -110, -110, 200, 40);
        end.timeEndLab = Ui.Label("EndTimeLabel", panel.transform, "0:00:00", 34f, TextAnchor.MiddleRight, Ui.TextColor, true).At(0.5f, 1f, 110, -110, 200, 44);
        Ui.Label("EndGoldCaption", panel.transform, "GOLD BARS", 24f, TextAnchor.MiddleLeft).At(0.5f, 1f, -110, -165, 200, 40);
        end.golbarsEndLab = Ui.Label("EndGoldLabel", panel.transform, "0/0", 34f, TextAnchor.MiddleRight, Ui.GoldColor, true).At(0.5f, 1f, 110, -165, 200, 44);
        end.recordEndLab = Ui.Label("EndRecordLabel", panel.transform, "", 24f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -220, 520, 40);

        var gui = parts.Controller!;
        int next = parts.Terrain.gameObject.scene.buildIndex + 1;
        var menu = Ui.Button("EndButton_Menu", panel.transform, "MENU", Ui.ButtonAltColor, Key.None, 24f).At(0.5f, 0f, -175, 30, 150, 70);
        menu.AddClick(gui.GoToMainMenu);
        var replay = Ui.Button("EndButton_Replay", panel.transform, "REPLAY", Ui.ButtonColor, Key.R, 24f).At(0.5f, 0f, 0, 30, 150, 70);
        replay.AddClick(gui.LoadTheSameLevel);
        var nextB = Ui.Button("EndButton_Next", panel.transform, "NEXT", Ui.ButtonColor, Key.Enter, 24f).At(0.5f, 0f, 175, 30, 150, 70);
        if (next > 6)
        {
            // The last level goes on at the vault: the panel closes and play resumes for the finale.
            nextB.GetComponentInChildren<Text>()!.text = "VAULT";
            nextB.AddClick(() =>
            {
                panel.SetActive(false);
                // The line has done its work: crossing it again on the way to the vault counts nothing.
                if (end.GetComponent<BoxCollider>() is { } line) line.enabled = false;
                end.UnPauseEndTimer();
            });
        }
        else nextB.AddClick(() => gui.Open_Level(next));
        end.Popup_EndLab = panel;
        panel.SetActive(false);
    }

    /// <summary>Above every canvas of a scene (the splash and the tutorial's typing screen too), below the services' overlay, whose ad cards cover a load.</summary>
    public const int LoadingSortingOrder = 950;

    /// <summary>
    /// The loading screen: caption and progress bar, hidden until a load starts. It is modal: on a
    /// canvas of its own above everything else in the scene, its backdrop takes every click and
    /// keeps the keys from the buttons and the focus under it (and from the game, see
    /// <see cref="GUIscript2.LoadingScreenShown"/>).
    /// </summary>
    public static void BuildLoadingScreen(LevelParts parts)
    {
        var gui = parts.Controller!;
        var canvas = Ui.Canvas("LoadingCanvas", LoadingSortingOrder);
        var screen = Ui.Panel("LoadingScreen", canvas.transform, new Color(0.05f, 0.06f, 0.07f, 1f), sliced: false);
        screen.Rect().Stretch();
        var backdrop = screen.GetComponent<Image>()!;
        backdrop.raycastTarget = true;
        backdrop.modal = true;
        gui.LoadingScreen_Text = Ui.Label("LoadingScreen_Text", screen.transform, "LOADING... ", 40f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0.5f, 0, 40, 600, 60);
        var barBack = Ui.Panel("LoadingBarBack", screen.transform, new Color(1, 1, 1, 0.15f), sliced: false).At(0.5f, 0.5f, 0, -30, 600, 26);
        var bar = Ui.Panel("LoadingScreen_ProgressBar", barBack.transform, Ui.GoldColor, sliced: false);
        bar.Rect().anchorMin = Vector2.Zero;
        bar.Rect().anchorMax = Vector2.One;
        bar.Rect().pivot = new Vector2(0f, 0.5f);
        bar.Rect().sizeDelta = Vector2.Zero;
        bar.transform.localScale = new Vector3(0f, 1f, 1f);
        gui.LoadingScreen_ProgressBar = bar;
        gui.LoadingScreen = screen;
        screen.SetActive(false);
    }
}
