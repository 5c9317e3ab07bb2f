using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Shell;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Level;

/// <summary>
/// Level 5's intro: once per installation the start camera shows the valley and the speech panel
/// comes up; its continue control (<see cref="EndOfBossSpeech"/>) hands over to the player camera
/// and the path camera and types the place's name. On later visits only the name is typed.
/// </summary>
public sealed class trigger_cutscenes_lvl5 : Component
{
    public GameObject? onscrGUI;
    public GameObject? cameraStart;
    public GameObject? cameraPlayer;
    public GameObject? lvl5_infospeech;
    public GameObject? typewriteLocation;
    public GameObject? pathCamera;
    /// <summary>Set once the speech panel is up (the panel's control may then end the speech).</summary>
    public bool speechShown;
    private bool entered;

    protected override void Start()
    {
        if (!Prefs.HasKey(StoredKeys.StartCutscene(5))) return;
        typewriteLocation?.SetActive(true);
        GameObject.Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (entered || !other.CompareTag("Player") || Prefs.HasKey(StoredKeys.StartCutscene(5))) return;
        entered = true;
        StartCoroutine(Intro());
    }

    private IEnumerator<Wait> Intro()
    {
        onscrGUI?.SetActive(false);
        cameraStart?.SetActive(true);
        cameraPlayer?.SetActive(false);
        yield return Wait.Seconds(2f);
        lvl5_infospeech?.SetActive(true);
        speechShown = true;
        Prefs.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        // The game holds while the speech is read; the back key is ignored meanwhile.
        Time.timeScale = 0f;
    }

    /// <summary>The speech panel's continue control.</summary>
    public void EndOfBossSpeech()
    {
        if (!speechShown) return;
        speechShown = false;
        Time.timeScale = 1f;
        lvl5_infospeech?.SetActive(false);
        onscrGUI?.SetActive(true);
        cameraStart?.SetActive(false);
        cameraPlayer?.SetActive(true);
        pathCamera?.SetActive(true);
        typewriteLocation?.SetActive(true);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// A place title typed letter by letter (one frame and <see cref="letterPause"/> seconds a letter,
/// without sound), then faded out at 0.4 a second; the object removes itself at the end.
/// </summary>
public sealed class textTyperLocations : Component
{
    public float letterPause = 0.01f;
    public float lowPitchRange = 0.9f, highPitchRange = 1.1f;
    public string message = "";
    public Text? textComp;
    public CanvasGroup? fadeCanvasGroupWriter;
    public const float FadeSpeed = 0.4f;

    protected override void Start()
    {
        textComp ??= GetComponent<Text>();
        if (textComp == null) return;
        message = textComp.text;
        textComp.text = "";
        StartCoroutine(TypeText());
    }

    private IEnumerator<Wait> TypeText()
    {
        foreach (char c in message)
        {
            textComp!.text += c;
            yield return Wait.NextFrame;
            yield return Wait.Seconds(letterPause);
        }
        var g = fadeCanvasGroupWriter;
        while (g != null && g.alpha > 0f)
        {
            g.alpha -= FadeSpeed * Time.deltaTime;
            yield return Wait.NextFrame;
        }
        GameObject.Destroy(gameObject);
    }
}

/// <summary>When the hero enters: Zezedi appears and, a moment later, starts his run.</summary>
public sealed class spawnZezedilvl5 : Component
{
    public GameObject? zezediToSpawn;
    public zezediRun? _zezediRun;
    private bool fired;

    protected override void OnTriggerEnter(Collider other)
    {
        if (fired || !other.CompareTag("Player")) return;
        fired = true;
        zezediToSpawn?.SetActive(true);
        StartCoroutine(Run());
    }

    private IEnumerator<Wait> Run()
    {
        yield return Wait.Seconds(0.1f);
        _zezediRun?.gameObject.SendMessage("Run_Zezedi");
        GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// Zezedi's run: toward <see cref="ZezediTarget"/>, then (after the waypoint tagged "zezedi") toward
/// the truck, on the ground; the waypoint tagged "zezeditruck" ends it. The finale leaves him at a
/// fixed place in a fixed pose.
/// </summary>
public sealed class zezediRun : Component
{
    public static readonly Vector3 FinalPlace = new(193.977f, -0.1f, 458.575f);
    public const float FinalYaw = 284.3564f;

    public Transform? ZezediTarget, ZezediTargetTruck;
    public Transform? ZezediPos;
    public float speedTowardsTarget = 5f;
    public float stepTowards;
    public Anim? animZezedi;
    public Vorn.Engine.Audio.AudioSource? audioSourceArt;
    public Vorn.Engine.Audio.AudioClip? runSoundZezedi;
    public GameObject? ZezediDynamitesLvl5, ZezediDynamitesHandLvl5, ZezediRifleHandLvl5, ZezediObjectLvl5;
    public Transform? ZezediL_Thigh, ZezediR_Thigh;
    public bool startRunZezedi, startRunZezediTruck;

    protected override void Start()
    {
        animZezedi ??= GetComponentInChildren<Anim>();
        audioSourceArt ??= GetComponent<Vorn.Engine.Audio.AudioSource>();
        ZezediPos ??= transform;
    }

    public void Run_Zezedi()
    {
        animZezedi?.CrossFade("standRunNoAim", 0.3f);
        startRunZezedi = true;
    }

    public void Run_Sound_Zezedi() => audioSourceArt?.PlayOneShot(runSoundZezedi);

    public void HoldBeforeAnimOff() => StartCoroutine(Hold());

    private IEnumerator<Wait> Hold()
    {
        startRunZezedi = startRunZezediTruck = false;
        if (ZezediPos != null)
        {
            ZezediPos.position = FinalPlace;
            ZezediPos.rotation = Rot.Euler(0, FinalYaw, 0);
        }
        yield return Wait.Seconds(0.1f);
        if (animZezedi != null) animZezedi.enabled = false;
        if (ZezediL_Thigh != null) ZezediL_Thigh.localRotation = Rot.Euler(0.01985168f, 177.5615f, 280f);
        if (ZezediR_Thigh != null) ZezediR_Thigh.localRotation = Rot.Euler(359.9803f, 182.4387f, 280f);
    }

    protected override void Update()
    {
        var target = startRunZezedi ? ZezediTarget : startRunZezediTruck ? ZezediTargetTruck : null;
        if (target == null || ZezediPos == null) return;
        var me = ZezediPos.position;
        var to = target.position;
        if (new Vector2(to.X - me.X, to.Z - me.Z).LengthSquared() > 1e-6f)
            ZezediPos.LookAt(new Vector3(to.X, me.Y, to.Z));
        stepTowards = speedTowardsTarget * Time.deltaTime;
        var flatTo = new Vector3(to.X, me.Y, to.Z);
        var next = Vec.MoveTowards(me, flatTo, stepTowards);
        if (Terrain.activeTerrain is { } t) next.Y = t.GroundY(next);
        ZezediPos.position = next;
    }

    protected override void OnTriggerEnter(Collider other) => Reached(other.gameObject);

    /// <summary>A waypoint reached: the dynamite left at the vault, or the truck boarded.</summary>
    public void Reached(GameObject waypoint)
    {
        if (waypoint.CompareTag("zezedi") && startRunZezedi)
        {
            ZezediDynamitesLvl5?.SetActive(true);
            ZezediDynamitesHandLvl5?.SetActive(false);
            ZezediRifleHandLvl5?.SetActive(true);
            startRunZezedi = false;
            startRunZezediTruck = true;
        }
        else if (waypoint.CompareTag("zezeditruck") && startRunZezediTruck)
        {
            ZezediObjectLvl5?.SetActive(false);
            ZezediRifleHandLvl5?.SetActive(false);
            startRunZezedi = startRunZezediTruck = false;
        }
    }
}

/// <summary>On an enemy: anything entering its trigger tells the enemy it reached its target (it goes idle).</summary>
public sealed class triggerAnimAfterReachTarget : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        gameObject.SendMessage("AnimationAfterTargetReach");
        EngineContext.Current.Log("enemy reached target");
    }
}
