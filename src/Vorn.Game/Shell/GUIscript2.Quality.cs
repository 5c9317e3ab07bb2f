using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>The graphics choice (three presets of the engine's six levels), its terrain detail, and the level's map view.</summary>
public sealed partial class GUIscript2
{
    /// <summary>The engine quality level of each graphics choice: fastest, good, beautiful.</summary>
    public static readonly int[] QualityPresetLevels = { 0, 3, 5 };

    private static readonly (string Key, string Text, string Event)[] QualityChoices =
    {
        (StoredKeys.QualityFastest, StoredKeys.QualityFastestText, "game_quality_fastest"),
        (StoredKeys.QualityGood, StoredKeys.QualityGoodText, "game_quality_good"),
        (StoredKeys.QualityBeautiful, StoredKeys.QualityBeautifulText, "game_quality_beautiful"),
    };

    public Image? button_settings_fastest, button_settings_good, button_settings_beautiful;

    public void Settings_Fastest() => GraphicsChoice(0);
    public void Settings_Good() => GraphicsChoice(1);
    public void Settings_Beautiful() => GraphicsChoice(2);

    private void GraphicsChoice(int c)
    {
        var (key, text, ev) = QualityChoices[c];
        Prefs.SetExclusive(key, text, StoredKeys.QualityGroup);
        QualitySettings.SetQualityLevel(QualityPresetLevels[c], true);
        MarkQuality(c);
        Audio_Menu_Tick();
        Analytics.Log(ev);
    }

    /// <summary>Marks the stored graphics choice on the buttons; the good one when none is stored.</summary>
    public void Settings_Button_Selector()
    {
        int c = 1;
        for (int i = 0; i < QualityChoices.Length; i++)
            if (Prefs.HasKey(QualityChoices[i].Key)) { c = i; break; }
        MarkQuality(c);
    }

    /// <summary>The stored graphics choice (0 fastest, 1 good, 2 beautiful); good when none is stored.</summary>
    public static int StoredQualityChoice()
    {
        for (int i = 0; i < QualityChoices.Length; i++)
            if (Prefs.HasKey(QualityChoices[i].Key)) return i;
        return 1;
    }

    private static bool StoredQualityKnown()
    {
        for (int i = 0; i < QualityChoices.Length; i++)
            if (Prefs.HasKey(QualityChoices[i].Key)) return true;
        return false;
    }

    private void MarkQuality(int c)
    {
        Image?[] buttons = [button_settings_fastest, button_settings_good, button_settings_beautiful];
        for (int i = 0; i < buttons.Length; i++) MarkSelected(buttons[i], i == c);
    }

    /// <summary>Re-applies the stored terrain detail; each stored choice is applied in turn.</summary>
    public void Check_Terrain_Settings_Again()
    {
        if (Prefs.HasKey(StoredKeys.QualityFastest)) Terrain_Fastest();
        if (Prefs.HasKey(StoredKeys.QualityGood)) Terrain_Good();
        if (Prefs.HasKey(StoredKeys.QualityBeautiful)) Terrain_Beautiful();
    }

    public void Change_BasemapQuality_BossCutscene()
    {
        if (Terrain.activeTerrain is { } t) t.basemapDistance = 150f;
    }

    public void SetLodBias500() => QualitySettings.lodBias = 500f;
    public void SetLodBias0() => QualitySettings.lodBias = 0.5f;

    /// <summary>Forgets that the tutorial was done, so it teaches again.</summary>
    public void Tutorial_DeletePrefs()
    {
        Prefs.DeleteKey(StoredKeys.TutorialDone);
        Audio_Menu_Tick();
    }

    // ---- the level's map view ----

    public GameObject? ThirdPCamera;
    public GameObject? Map2DCamera;
    public GameObject? Map2DPointer;
    public GameObject? MapRadar;
    /// <summary>The level's heads-up controls, hidden while the map is open.</summary>
    public GameObject? OnScreenGUI;
    /// <summary>The map view's own controls (its close button), shown while the map is open.</summary>
    public GameObject? MapViewGUI;
    public TouchCameraC? TouchCameraScript;
    /// <summary>The map view has been opened at least once.</summary>
    public bool enableOrtoStartValue;

    /// <summary>Whether the map view is open.</summary>
    public bool MapOpen => Map2DCamera != null && Map2DCamera.activeSelf;

    public void MapFunction()
    {
        // A falling or fallen hero is watched through the follow camera (the slow fall, the grey
        // screen) until the death panel is answered: no map then.
        if (vornDying || isVornDead) return;
        // The hero stops rather than run on unseen while the player reads the map.
        _CRCGUI?.MoveStop();
        ThirdPCamera?.SetActive(false);
        // The map opens over the hero, wherever the level's map is framed.
        if (Map2DCamera != null && _CRCGUI != null) CentreMapOn(_CRCGUI.transform.position);
        Map2DCamera?.SetActive(true);
        Map2DPointer?.SetActive(true);
        MapRadar?.SetActive(true);
        enableOrtoStartValue = true;
        OnScreenGUI?.SetActive(false);
        MapViewGUI?.SetActive(true);
        Analytics.Log("panel_map_open");
    }

    /// <summary>Puts the map over a point, kept inside the terrain where the terrain is larger than the view.</summary>
    private void CentreMapOn(System.Numerics.Vector3 at)
    {
        var rig = Map2DCamera!.transform;
        float x = at.X, z = at.Z;
        var cam = TouchCameraScript?.cam ?? Map2DCamera.GetComponentInChildren<Camera>(true);
        if (Terrain.activeTerrain is { terrainData: { } data } t && cam != null)
        {
            var o = t.transform.position;
            float hh = cam.orthographicSize, hw = hh * cam.Aspect;
            x = Fit(x, o.X, data.Size.X, hw);
            z = Fit(z, o.Z, data.Size.Z, hh);
        }
        rig.position = new System.Numerics.Vector3(x, rig.position.Y, z);
    }

    private static float Fit(float v, float start, float length, float half)
        => length <= 2f * half ? start + length * 0.5f : Math.Clamp(v, start + half, start + length - half);

    public void MapFunctionOff()
    {
        ThirdPCamera?.SetActive(true);
        Map2DCamera?.SetActive(false);
        Map2DPointer?.SetActive(false);
        MapRadar?.SetActive(false);
        OnScreenGUI?.SetActive(true);
        MapViewGUI?.SetActive(false);
        if (enableOrtoStartValue && TouchCameraScript is { cam: { } cam } touch) cam.orthographicSize = touch.ortoStartValue;
        Analytics.Log("panel_map_exit");
    }
}
