using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>The radar on every level's HUD, the map button, and the top-down map view with its own radar.</summary>
public static partial class LevelKit
{
    /// <summary>World units from the hero to the radar's rim.</summary>
    public const float RadarReach = 45f;

    private static readonly Material PointerLook = new("map-pointer", new Color(1f, 0.82f, 0.2f)) { unlit = true };
    private static readonly Color SweepColor = new(0.45f, 1f, 0.55f, 0.85f);
    private static readonly Color BlipColor = new(1f, 0.3f, 0.25f, 1f);

    /// <summary>
    /// The HUD's controls holder (hidden while the map is open), the radar in the top right corner
    /// and the map button under it.
    /// </summary>
    private static void BuildRadarAndMapButton(LevelParts parts)
    {
        var gui = parts.Controller!;
        var hud = parts.Hud!.transform;
        var controls = Ui.Node("OnScreenGUI", hud);
        controls.Rect().Stretch();
        gui.OnScreenGUI = controls;

        BuildRadar(controls.transform, "Radar2D", 150f, -14, -82);
        var map = Ui.Button("Button_Map", controls.transform, "", Ui.ButtonColor, Key.M, 20f, Content.Sprites.MapIcon).At(1f, 1f, -14, -244, 74, 74);
        map.AddClick(gui.MapFunction);

        var view = Ui.Node("MapViewGUI", hud);
        view.Rect().Stretch();
        // The open map takes every touch that no control of its own takes: a tap on the map pans
        // or zooms it and never reaches an enemy drawn under it.
        var catcher = Ui.Picture("MapView_TouchCatcher", view.transform, null, new Color(0f, 0f, 0f, 0f));
        catcher.gameObject.Rect().Stretch();
        catcher.raycastTarget = true;
        catcher.modal = true;
        Ui.Label("Map_Title", view.transform, "MAP", 34f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0f, 1f, 24, -132, 200, 50);
        Ui.Label("Map_Hint", view.transform, "Wheel: zoom     Right-drag: move the map", 20f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0f, 0, 24, 640, 34);
        var close = Ui.Button("Map_Close", view.transform, "CLOSE", Ui.ButtonAltColor, Key.M, 24f).At(1f, 0f, -24, 24, 170, 70);
        close.AddClick(gui.MapFunctionOff);
        var mapRadar = BuildRadar(view.transform, "MapRadar", 210f, -24, -82);
        gui.MapRadar = mapRadar.gameObject;
        gui.MapViewGUI = view;
        mapRadar.gameObject.SetActive(false);
        view.SetActive(false);
    }

    /// <summary>A radar face: disc with rings and rim, a sweep line, and a pool of fading blips.</summary>
    private static Radar2D BuildRadar(Transform parent, string name, float size, float x, float y)
    {
        var face = Ui.Picture(name, parent, Content.Sprites.RadarDisc, new Color(1f, 1f, 1f, 0.9f)).At(1f, 1f, x, y, size, size);
        var line = Ui.Picture("RotatingLine", face.transform, null, SweepColor);
        var lr = line.gameObject.Rect();
        lr.anchorMin = lr.anchorMax = new Vector2(0.5f, 0.5f);
        lr.pivot = new Vector2(0f, 0.5f);
        lr.anchoredPosition = Vector2.Zero;
        lr.sizeDelta = new Vector2(size * 0.47f, 3f);
        var hub = Ui.Picture("RadarHub", face.transform, Content.Sprites.Circle, SweepColor).At(0.5f, 0.5f, 0, 0, 8, 8);
        hub.raycastTarget = false;

        var radar = face.gameObject.AddComponent<Radar2D>();
        radar.RotatingLine = line.transform;
        radar.myTransform = face.transform;
        radar.worldUnitsPerRadarUnit = RadarReach / radar.MaxRadarRangeOnScreen;
        radar.canvasUnitsPerRadarUnit = size * 0.44f / radar.MaxRadarRangeOnScreen;
        float blip = MathF.Max(10f, size * 0.08f);
        radar.BleepTemplate = p =>
        {
            var b = Ui.Picture("Bleep", p, Content.Sprites.RadarBlip, BlipColor).At(0.5f, 0.5f, 0, 0, blip, blip);
            b.gameObject.AddComponent<RadarBlip>();
            return b.gameObject;
        };
        return radar;
    }

    /// <summary>Wires the map camera rig, its pan and zoom, and a hero marker into the level's map view.</summary>
    private static void WireMapView(GameObject rig, Camera cam)
    {
        var scene = rig.scene;
        var gui = scene.FindIncludingInactive("HUD")?.GetComponent<GUIscript2>();
        if (gui == null) return;
        gui.Map2DCamera = rig;
        gui.TouchCameraScript = cam.GetComponent<TouchCameraC>();
        cam.gameObject.AddComponent<AudioListener>();
        var hero = scene.FindIncludingInactive("Vorn");
        if (hero == null) return;
        var pointer = new GameObject("Map2DPointer");
        pointer.transform.SetParent(hero.transform, false);
        pointer.transform.localPosition = new Vector3(0, 40f, 0);
        // A broad arrow pointing where the hero faces, big enough to read from the map's height.
        Props.Part(pointer.transform, "Arrow", Primitives.Cone, PointerLook, new Vector3(0, 0, 1.2f), new Vector3(3f, 3f, 0.4f), new Vector3(90f, 0f, 0f));
        Props.Part(pointer.transform, "Dot", Primitives.Cylinder, PointerLook, Vector3.Zero, new Vector3(2.4f, 0.2f, 2.4f));
        pointer.SetActive(false);
        gui.Map2DPointer = pointer;
    }
}
