using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// A story panel that holds the frozen game: shown by a cutscene, answered by its one continue
/// control. The control is bound when the level is built (a builder test checks every panel).
/// </summary>
public sealed class StoryPanel : Component
{
    public Button? continueButton;
    /// <summary>Real seconds the panel has been on screen (the bot reads before it answers).</summary>
    public float shownFor;

    protected override void OnEnable() => shownFor = 0f;
    protected override void Update() => shownFor += Time.unscaledDeltaTime;

    public bool IsBound => continueButton != null && continueButton.ClickListenerCount > 0;
}

/// <summary>
/// The part every cutscene shares: it knows whether it is playing (the bot waits meanwhile), and it
/// never leaves the HUD off, the hero stopped or the game frozen when it ends early: removed or cut
/// by a scene change, it puts the HUD back and lets time run.
/// </summary>
public abstract class StoryCutscene : Component
{
    public GameObject? onscrGUI;
    public bool playing { get; protected set; }

    protected void Begin()
    {
        playing = true;
        onscrGUI?.SetActive(false);
    }

    protected void Finish()
    {
        playing = false;
        if (onscrGUI != null && !onscrGUI.IsDestroyed) onscrGUI.SetActive(true);
    }

    protected static void Freeze() => Time.timeScale = 0f;
    protected static void Unfreeze() => Time.timeScale = 1f;

    protected override void OnDestroy()
    {
        if (!playing) return;
        playing = false;
        if (Time.timeScale == 0f) Unfreeze();
        if (!gameObject.scene.IsUnloading && onscrGUI != null && !onscrGUI.IsDestroyed) onscrGUI.SetActive(true);
    }

    /// <summary>Whether any cutscene of the current scene is playing.</summary>
    public static bool AnyPlaying()
    {
        // Asked on every hit the hero takes: a list kept for the question, not a new one each time.
        var all = PrepareQuestion();
        GameObject.FindObjectsOfType(all);
        bool any = false;
        foreach (var c in all) any |= c.playing;
        all.Clear();
        return any;
    }

    [ThreadStatic] private static List<StoryCutscene>? scratch;

    /// <summary>Makes this thread's list for <see cref="AnyPlaying"/> (whoever will ask calls it as the level is built, not at the first hit).</summary>
    internal static List<StoryCutscene> PrepareQuestion() => scratch ??= new List<StoryCutscene>(8);
}

/// <summary>The shared start rule of the intros: an intro already seen removes itself before the level's first frame.</summary>
public abstract class IntroCutscene : StoryCutscene
{
    public GameObject? zezediObj;
    public zezediRun? _zezediRun;
    public abstract int Level { get; }
    protected string Key => StoredKeys.StartCutscene(Level);
    protected void MarkSeen() => Prefs.SetString(Key, StoredKeys.StartCutsceneText(Level));

    protected override void Awake()
    {
        if (Prefs.HasKey(Key)) GameObject.Destroy(gameObject);
    }

    protected bool Entered(Collider other) => !playing && !Prefs.HasKey(Key) && other.CompareTag("Player");

    protected void RunZezedi()
    {
        if (zezediObj == null) return;
        zezediObj.SendMessage("Run_Zezedi");
        zezediObj.SendMessage("Run_Sound_Zezedi");
    }

    protected void RemoveZezedi()
    {
        if (zezediObj == null) return;
        zezediObj.SetActive(false);
        GameObject.Destroy(zezediObj);
    }
}

/// <summary>Level 1's intro: the camera flight, Zezedi's info panel (the game stands still until it is answered), his run.</summary>
public sealed class trigger_cutscenes : IntroCutscene
{
    public GameObject? cutsceneCamPath, zezediInfo;
    public override int Level => 1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Entered(other)) return;
        StartCoroutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        cutsceneCamPath?.SetActive(true);
        Begin();
        zezediObj?.SetActive(true);
        MarkSeen();
        yield return Wait.Seconds(3.3f);
        zezediInfo?.SetActive(true);
        Freeze();
        yield return Wait.Seconds(0.7f);
        RunZezedi();
        yield return Wait.Seconds(1f);
        cutsceneCamPath?.SetActive(false);
        Finish();
        yield return Wait.Seconds(12f);
        RemoveZezedi();
    }

    /// <summary>The info panel's continue control.</summary>
    public void TimeStartZezedi()
    {
        zezediInfo?.SetActive(false);
        Unfreeze();
    }
}

/// <summary>Level 2's intro: the camera flight over the gold, then Zezedi runs on.</summary>
public sealed class trigger_cutscenes_lvl2 : IntroCutscene
{
    public GameObject? cutsceneCamPath, cutsceneGold;
    public override int Level => 2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Entered(other)) return;
        StartCoroutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        cutsceneCamPath?.SetActive(true);
        cutsceneGold?.SetActive(true);
        zezediObj?.SetActive(true);
        Begin();
        MarkSeen();
        yield return Wait.Seconds(7f);
        RunZezedi();
        yield return Wait.Seconds(8.6f);
        cutsceneCamPath?.SetActive(false);
        Finish();
        RemoveZezedi();
        if (cutsceneGold != null) GameObject.Destroy(cutsceneGold);
    }
}

/// <summary>Levels 3 and 4: Zezedi's panel, then (on its control) his run.</summary>
public abstract class PanelIntroCutscene : IntroCutscene
{
    public GameObject? zezediInfo;
    protected abstract float RunSeconds { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Entered(other)) return;
        StartCoroutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        zezediObj?.SetActive(true);
        Begin();
        yield return Wait.Seconds(2f);
        zezediInfo?.SetActive(true);
        MarkSeen();
    }

    /// <summary>The panel's continue control.</summary>
    public void ContZezedi()
    {
        zezediInfo?.SetActive(false);
        Finish();
        RunZezedi();
        StartCoroutine(Later());
    }

    private IEnumerator<Wait> Later()
    {
        yield return Wait.Seconds(RunSeconds);
        RemoveZezedi();
    }
}

public sealed class trigger_cutscenes_lvl3 : PanelIntroCutscene
{
    public override int Level => 3;
    protected override float RunSeconds => 8.6f;
}

public sealed class trigger_cutscenes_lvl4 : PanelIntroCutscene
{
    public override int Level => 4;
    protected override float RunSeconds => 1.5f;
}

/// <summary>
/// The boss appears: camera flight, roar, the hero stopped. The flight calls <see cref="ShowBossTalkLVL4"/>
/// (the speech panel freezes the game until <see cref="UnpauseBoss"/>) and ends with <see cref="SwitchOffCutscene"/>.
/// In level 4 the terrain's far ground is sharpened for the flight and restored after.
/// </summary>
public sealed class trigger_BossCutscene : StoryCutscene
{
    public const int Level4BuildIndex = 5;
    public GameObject? cutsceneCamPath, bossObj, bossSpeech;
    public AudioClip? monsterRoar;
    public CameraRelativeControl? _CRCboss;
    public GUIscript2? _GUIscript2Boss;
    public PointerListener? PointerL1, PointerL2;
    public int lvlID;
    private bool basemapChanged;

    protected override void Start() => lvlID = gameObject.scene.buildIndex;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playing || !other.CompareTag("Player")) return;
        cutsceneCamPath?.SetActive(true);
        AudioSource.PlayClipAtPoint(monsterRoar, transform.position);
        bossObj?.SetActive(true);
        Begin();
        _CRCboss?.MoveStop();
        PointerL1?.StopUnexpectedPressed();
        PointerL2?.StopUnexpectedPressed();
        if (lvlID == Level4BuildIndex && _GUIscript2Boss != null)
        {
            _GUIscript2Boss.Change_BasemapQuality_BossCutscene();
            basemapChanged = true;
        }
    }

    public void SwitchOffCutscene()
    {
        if (!playing) return;
        RestoreBasemap();
        if (cutsceneCamPath != null && !cutsceneCamPath.IsDestroyed) cutsceneCamPath.SetActive(false);
        if (bossObj != null && !bossObj.IsDestroyed) bossObj.SetActive(false);
        bossSpeech?.SetActive(false);
        if (Time.timeScale == 0f) Unfreeze();
        Finish();
        GameObject.Destroy(gameObject);
    }

    public void ShowBossTalkLVL4()
    {
        bossSpeech?.SetActive(true);
        Freeze();
    }

    public void UnpauseBoss()
    {
        bossSpeech?.SetActive(false);
        Unfreeze();
    }

    private void RestoreBasemap()
    {
        if (!basemapChanged) return;
        basemapChanged = false;
        _GUIscript2Boss?.Check_Terrain_Settings_Again();
    }

    protected override void OnDestroy()
    {
        if (playing && !gameObject.scene.IsUnloading) RestoreBasemap();
        base.OnDestroy();
    }
}

/// <summary>Wakes one enemy when the hero passes.</summary>
public sealed class spawnEnemy : Component
{
    public GameObject? enemyToSpawn;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        enemyToSpawn?.SetActive(true);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>Wakes four Zuziras when the hero passes.</summary>
public sealed class spawn4zuziras : Component
{
    public GameObject? enemyToSpawn1, enemyToSpawn2, enemyToSpawn3, enemyToSpawn4;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        enemyToSpawn1?.SetActive(true);
        enemyToSpawn2?.SetActive(true);
        enemyToSpawn3?.SetActive(true);
        enemyToSpawn4?.SetActive(true);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>A Tulsgorn bursts out of the ground: the hero stops and the screen shakes.</summary>
public sealed class testSpawner : Component
{
    public GameObject? tulsgornobject;
    public CameraRelativeControl? _CRC3;
    public ScreenShakeFilter? CamF_earthquake;
    private bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired) return;
        fired = true;
        StartCoroutine(Spawn());
    }

    private IEnumerator<Wait> Spawn()
    {
        tulsgornobject?.SetActive(true);
        _CRC3?.MoveStop();
        if (CamF_earthquake != null) CamF_earthquake.enabled = true;
        yield return Wait.Seconds(0.8f);
        if (CamF_earthquake != null) CamF_earthquake.enabled = false;
        GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (CamF_earthquake != null && !CamF_earthquake.IsDestroyed) CamF_earthquake.enabled = false;
    }
}

/// <summary>The siren that wakes the Zuziras on the mountain: two wails, then the trigger is gone.</summary>
public sealed class turnZuziraMountain : Component
{
    public GameObject? zuziraMountain;
    /// <summary>Enemies standing at the top level of the scene that wake with the mountain.</summary>
    public List<GameObject> zuziraMountainEnemies = new();
    public AudioSource? audioSourceSiren;
    public AudioClip? Siren;
    public int Wails { get; private set; }

    protected override void Start() => audioSourceSiren ??= GetComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StartCoroutine(Sound());
    }

    private IEnumerator<Wait> Sound()
    {
        zuziraMountain?.SetActive(true);
        foreach (var z in zuziraMountainEnemies) if (!z.IsDestroyed) z.SetActive(true);
        Wail();
        yield return Wait.Seconds(2f);
        Wail();
        yield return Wait.Seconds(3f);
        GameObject.Destroy(gameObject, 3.2f);
    }

    private void Wail()
    {
        Wails++;
        if (audioSourceSiren != null) audioSourceSiren.PlayOneShot(Siren);
        else AudioSource.PlayClipAtPoint(Siren, transform.position);
    }
}
