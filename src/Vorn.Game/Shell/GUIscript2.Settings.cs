using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;

namespace Vorn.Game.Shell;

/// <summary>Sound, graphics and terrain settings, the version label, the tutorial reset and the quit.</summary>
public sealed partial class GUIscript2
{
    public GameObject? MuteButton;
    public GameObject? UnMuteButton;
    public Text? AppVersion_text;
    /// <summary>The object whose trees and foliage the fastest choice switches off (the active terrain when unset).</summary>
    public Terrain? terrainObj;

    public void MuteSound()
    {
        if (loadedLevelID == 0)
        {
            MuteButton?.SetActive(false);
            UnMuteButton?.SetActive(true);
        }
        Prefs.SetString(StoredKeys.Mute, StoredKeys.MuteText);
        AudioListener.volume = 0f;
    }

    public void UnMuteSound()
    {
        if (loadedLevelID == 0)
        {
            MuteButton?.SetActive(true);
            UnMuteButton?.SetActive(false);
        }
        Prefs.DeleteKey(StoredKeys.Mute);
        AudioListener.volume = 1f;
        EngineContext.Current.RunState<HostMute>().TurnedOn = true;
    }

    /// <summary>State of a run started muted from outside the game (<c>--mute</c>).</summary>
    private sealed class HostMute
    {
        public bool TurnedOn;
    }

    /// <summary>
    /// The run was started muted (<see cref="EngineOptions.StartMuted"/>) and the player has not
    /// turned the sound on since: the sound button shows the sound as off.
    /// </summary>
    private static bool MutedForThisRun =>
        EngineContext.Current.Options.StartMuted && !EngineContext.Current.RunState<HostMute>().TurnedOn;

    /// <summary>The muted look and silence, without storing the choice: it belongs to this run only.</summary>
    private void ShowSoundOffForThisRun()
    {
        if (loadedLevelID == 0)
        {
            MuteButton?.SetActive(false);
            UnMuteButton?.SetActive(true);
        }
        AudioListener.volume = 0f;
    }

    public void Terrain_Fastest()
    {
        var t = terrainObj ?? Terrain.activeTerrain;
        if (t != null) t.drawTreesAndFoliage = false;
        if (Terrain.activeTerrain is { } a) a.basemapDistance = 25f;
    }

    public void Terrain_Good() => ApplyTerrainDetail(treeDistance: 40f, detailDistance: 16f, billboardDistance: 20f, basemapDistance: 40f);

    public void Terrain_Beautiful() => ApplyTerrainDetail(treeDistance: 2000f, detailDistance: 250f, billboardDistance: 200f, basemapDistance: 100f);

    private void ApplyTerrainDetail(float treeDistance, float detailDistance, float billboardDistance, float basemapDistance)
    {
        var t = terrainObj ?? Terrain.activeTerrain;
        if (t != null) t.drawTreesAndFoliage = true;
        if (Terrain.activeTerrain is not { } a) return;
        a.treeDistance = treeDistance;
        a.detailObjectDistance = detailDistance;
        a.treeBillboardDistance = billboardDistance;
        a.basemapDistance = basemapDistance;
    }

    public void Settings_Version_Updater()
    {
        if (AppVersion_text != null) AppVersion_text.text = "VER. " + Application.version;
    }

    /// <summary>Asks the platform to close the app.</summary>
    public void QuitGame()
    {
        Application.Quit();
        EngineContext.Current.Log("EXIT");
    }
}
