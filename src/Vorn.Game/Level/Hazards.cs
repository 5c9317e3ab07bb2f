using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>A land mine: the hero stepping in blows it, takes a heavy hit and the screen shakes; the mine is gone 1.2 s later.</summary>
public sealed class landMine : Component
{
    public GameObject? landmineObject;
    public ScreenShakeFilter? _CamF_earthquake;
    public animationsVorn? _animationsVornmine;
    public AudioClip? landmine_boom;
    public int Blasts { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Blasts++;
        StartCoroutine(Blow());
    }

    private IEnumerator<Wait> Blow()
    {
        AudioSource.PlayClipAtPoint(landmine_boom, transform.position);
        landmineObject?.SetActive(true);
        _animationsVornmine?.Vorn_Hit_Landmine();
        if (_CamF_earthquake != null) _CamF_earthquake.enabled = true;
        yield return Wait.Seconds(1f);
        if (_CamF_earthquake != null) _CamF_earthquake.enabled = false;
        GameObject.Destroy(gameObject, 0.2f);
    }
}

/// <summary>The parked tank that blows up once when the hero passes: thrown by the blast, then burning.</summary>
public sealed class tankExplosion : Component
{
    public GameObject? explosionParticle, flameParticle, fireParticle, tankObj;
    public ScreenShakeFilter? _Cam_earthquake;
    public float radius = 5f;
    public float power = 70f;
    public Rigidbody? rb;
    public bool startExplo;
    public AudioSource? _asource, _asourceFire;
    public AudioClip? flamethrowerSound, fireSound;
    /// <summary>Pushes given in the blast (one per collider found near the trigger).</summary>
    public int Pushes { get; private set; }

    protected override void Start()
    {
        if (_asourceFire == null) return;
        _asourceFire.clip = flamethrowerSound;
        _asourceFire.loop = true;
        _asourceFire.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (startExplo || !other.CompareTag("Player")) return;
        startExplo = true;
        var at = transform.position;
        foreach (var _ in Physics.OverlapSphere(at, radius))
        {
            rb?.AddExplosionForce(power, at, radius, 3f);
            Pushes++;
        }
        _asource?.Play();
        if (_asourceFire != null)
        {
            _asourceFire.clip = fireSound;
            _asourceFire.loop = true;
            _asourceFire.Play();
        }
        explosionParticle?.SetActive(true);
        fireParticle?.SetActive(true);
        flameParticle?.SetActive(false);
        if (_Cam_earthquake != null) StartCoroutine(Shake(_Cam_earthquake));
    }

    private static IEnumerator<Wait> Shake(ScreenShakeFilter shake)
    {
        shake.enabled = true;
        yield return Wait.Seconds(1f);
        shake.enabled = false;
    }
}

/// <summary>The ground where the thrown tank comes down: a thud when the "tank" body lands.</summary>
public sealed class tankHitGround : Component
{
    public AudioClip? hitGround;
    public AudioSource? asourceHit;
    public int Landings { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("tank")) return;
        Landings++;
        if (asourceHit != null) asourceHit.PlayOneShot(hitGround);
        else AudioSource.PlayClipAtPoint(hitGround, transform.position);
    }
}

/// <summary>
/// A dynamite stick: spins until the hero takes it. The count and the collected-objects list are
/// stored in one write, so a stick is never counted without being marked taken (or the reverse);
/// a list that cannot be packed leaves the stick where it is.
/// </summary>
public sealed class dynamiteScript : Component
{
    public const string TutorialStickName = "dinamyte_Level_Tutorial";
    public const float SpinDegreesPerSecond = 25f;

    public int dynamiteCount;
    public destroyGoldbars? _DestroyDynamite;
    public GameObject? dynamiteObj, particleObj, infoGraf;
    public musicSwitcher? musicSwitcherDyna;
    public CameraRelativeControl? _CRCdyna;
    public CanvasGroup? canvasDyna;
    public Collider? boxColl;
    public bool Collected { get; private set; }

    protected override void Update()
    {
        if (dynamiteObj != null && !Collected)
            dynamiteObj.transform.rotation = Rot.AngleAxis(SpinDegreesPerSecond * Time.deltaTime, Vector3.UnitY) * dynamiteObj.transform.rotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Collected || !other.CompareTag("Player")) return;
        int count = Prefs.GetInt(StoredKeys.DynamiteCount) + 1;
        var batch = new StoreBatch().SetInt(StoredKeys.DynamiteCount, count);
        if (_DestroyDynamite != null && !_DestroyDynamite.Add(gameObject.name, batch)) return;
        Prefs.Write(batch);
        Collected = true;
        dynamiteCount = count;
        musicSwitcherDyna?.DynamiteSound();
        // The hero is not stopped at the stick: stopped there, the bot walked into a Pirate's fire in
        // level 4 and died (kept: _CRCdyna, for the finale's sticks).
        dynamiteObj?.SetActive(false);
        particleObj?.SetActive(false);
        infoGraf?.SetActive(true);
        if (boxColl != null) boxColl.enabled = false;
        if (gameObject.name != TutorialStickName) StartCoroutine(FadeInfo());
        GameObject.Destroy(gameObject, 2.5f);
    }

    private IEnumerator<Wait> FadeInfo()
    {
        yield return Wait.Seconds(0.5f);
        if (canvasDyna == null) yield break;
        while (canvasDyna.alpha > 0f)
        {
            canvasDyna.alpha -= 0.9f * Time.deltaTime;
            yield return Wait.NextFrame;
        }
        infoGraf?.SetActive(false);
    }
}

/// <summary>A hidden spot: the first visit for ever reports its achievement to the game service and marks it stored.</summary>
public sealed class achievementsTrigger : Component
{
    public GameObject? _GPautentication_ach;

    /// <summary>Spot object name → (stored key, stored text, message to the game service).</summary>
    public static readonly IReadOnlyDictionary<string, (string Key, string Text, string Message)> Spots = new Dictionary<string, (string, string, string)>
    {
        ["achievementTrig_love"] = (StoredKeys.AchLoveDyna, "ald", "Achievement_Love_Dynamites"),
        ["achievementTrig_mechanic"] = (StoredKeys.AchMechanic, "am", "Achievement_Mechanic"),
        ["achievementTrig_mines"] = (StoredKeys.AchMines, "ami", "Achievement_Mines"),
        ["achievementTrig_gotTime"] = (StoredKeys.AchGotTime, "ago", "Achievement_GotTime"),
        ["achievementTrig_secret2"] = (StoredKeys.AchSecret2, "as2", "Achievement_Secret2"),
    };

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !Spots.TryGetValue(gameObject.name, out var spot)) return;
        if (Prefs.HasKey(spot.Key)) return;
        Prefs.SetString(spot.Key, spot.Text);
        _GPautentication_ach?.SendMessage(spot.Message);
    }
}

/// <summary>The vault's alarm light: its intensity rises from 0 to 6 and falls back, over and over.</summary>
public sealed class alarmLight : Component
{
    public Light? spotAlarm;
    public float valueAlarm = 12f;
    /// <summary>A glow around the lamp that swells with the light (optional).</summary>
    public Transform? glow;

    protected override void Update()
    {
        float i = Mathf.PingPong(Time.time * valueAlarm, 6f);
        if (spotAlarm != null) spotAlarm.intensity = i;
        if (glow != null) glow.localScale = new System.Numerics.Vector3(0.5f + i * 0.22f);
    }
}

/// <summary>The vault door: plays its opening and stops blocking the way.</summary>
public sealed class animDoorVault : Component
{
    public const string Clip = "Take 001";
    public Animation? vaultDoor;
    public BoxCollider? boxCollDoor;

    protected override void Start()
    {
        vaultDoor?.Play(Clip);
        if (boxCollDoor != null) boxCollDoor.isTrigger = true;
    }
}

/// <summary>The vault: plays its state "Take 001" from the start when the level begins and on <see cref="vaultAnim"/>.</summary>
public sealed class vaulttest : Component
{
    public Animator? animVault;

    protected override void Start()
    {
        animVault = GetComponent<Animator>();
        vaultAnim();
    }

    public void vaultAnim() => animVault?.Play(animDoorVault.Clip, 0, 0f);
}
