using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// The finale's first step: switched on when the Boss's bar has faded, it lights the first spot and
/// waits for the hero there; his arrival lights the fuse, moves the light to the second spot and
/// arms the blast trigger.
/// </summary>
public sealed class finalScene : Component
{
    public GameObject? lightSpot, lightSpotSecond, putFire, infograf1, infograf2, bossFightMusic, cinemaBoom;
    public CameraRelativeControl? _CRCfinal;
    public finalScene2? _finalScene2;
    public bool startFinal;
    private bool begun;

    protected override void OnEnable()
    {
        if (begun) return;
        begun = true;
        StartCoroutine(Begin());
    }

    private IEnumerator<Wait> Begin()
    {
        lightSpot?.SetActive(true);
        cinemaBoom?.SetActive(true);
        startFinal = true;
        bossFightMusic?.SetActive(false);
        yield return Wait.Seconds(1f);
        infograf1?.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!startFinal || !other.CompareTag("Player")) return;
        putFire?.SetActive(true);
        lightSpot?.SetActive(false);
        lightSpotSecond?.SetActive(true);
        infograf1?.SetActive(false);
        infograf2?.SetActive(true);
        _CRCfinal?.MoveStop();
        _finalScene2?.gameObject.SendMessage("startFinalSecond");
        startFinal = false;
    }
}

/// <summary>
/// The vault blast (the instance armed by <see cref="finalScene"/>) and the gold trigger (the
/// instance named "TARGET_3_collect", armed only once the blast is over): the blast chain, the
/// alarm, then the truck scene with the hero seated beside the gold.
/// </summary>
public sealed class finalScene2 : Component
{
    public const string GoldTriggerName = "TARGET_3_collect";
    /// <summary>Seconds after the truck scene begins by which the truck leaves even without its camera's call.</summary>
    public const float TruckFallbackSeconds = 3f;

    public GameObject? lightSpotSecond2, lightSpotThird;
    public GameObject? dynamitesToBlow;
    public Transform? dynamitesToBlowTransform;
    public GameObject? fireDynamite;
    public GameObject? explosive1, explosive2, explosive3, explosive4, explosive5, explosive6, objAlarm, objAlarmLight;
    public CameraRelativeControl? _CRCfinal2;
    public GameObject? onScreenGUIfinal;
    public Component? animationVault;
    public GameObject? cameraPlayer, cameraFinal;
    public GameObject? goldInTruck, goldInVault, zezediInTruck;
    public Transform? vornTransform, truckTransform;
    public moveTruck? _moveTruck;
    public CharacterController? vornController;
    public GameObject? audioListenerPlayer, audioListenerCamera;
    public zezediRun? _zezediRun;
    public GameObject? truckSound;
    public PointerListener? PointerL1, PointerL2;
    public GameObject? infograf3, roadColliderToOff;
    /// <summary>The second spot's info graphic, put away when the blast starts.</summary>
    public GameObject? infograf2;
    /// <summary>The hero's seat in the truck (local to the truck).</summary>
    public Vector3 seatPosition = new(-3.479004f, -0.008543074f, 0.3311916f);
    public float seatYaw = 283.3251f;
    public GameObject? _musSwitch, _GPautentication_final;
    public bool startFinal2;
    /// <summary>On the gold trigger: set when the blast is over (the gold is marked).</summary>
    public bool goldArmed;
    /// <summary>The gold trigger the blast arms at its end.</summary>
    public finalScene2? goldTrigger;
    public bool blastOver, truckScene;
    /// <summary>Play's readouts put away for the truck scene (the clock, the lives, the health bar); the gold stays to show the reward.</summary>
    public GameObject[] hudToHide = Array.Empty<GameObject>();

    public void startFinalSecond() => startFinal2 = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (startFinal2)
        {
            lightSpotSecond2?.SetActive(false);
            _CRCfinal2?.MoveStop();
            if (dynamitesToBlowTransform != null) _CRCfinal2?.gameObject.SendMessage("LookAtEnemyVorn", dynamitesToBlowTransform);
            onScreenGUIfinal?.SetActive(false);
            PointerL1?.StopUnexpectedPressed();
            PointerL2?.StopUnexpectedPressed();
            infograf2?.SetActive(false);
            StartCoroutine(Blast());
            startFinal2 = false;
            Analytics.Log("game_finalscene_start");
        }
        if (gameObject.name == GoldTriggerName && goldArmed)
        {
            goldArmed = false;
            lightSpotThird?.SetActive(false);
            _CRCfinal2?.MoveStop();
            onScreenGUIfinal?.SetActive(false);
            _musSwitch?.SendMessage("Gold_Found");
            PointerL1?.StopUnexpectedPressed();
            PointerL2?.StopUnexpectedPressed();
            StartCoroutine(Truck());
        }
    }

    private IEnumerator<Wait> Blast()
    {
        yield return Wait.Seconds(2f);
        fireDynamite?.SetActive(false);
        explosive1?.SetActive(true);
        yield return Wait.Seconds(0.1f);
        explosive2?.SetActive(true);
        dynamitesToBlow?.SetActive(false);
        yield return Wait.Seconds(0.15f);
        explosive3?.SetActive(true);
        if (animationVault != null) animationVault.enabled = true;
        yield return Wait.Seconds(0.15f);
        explosive4?.SetActive(true);
        yield return Wait.Seconds(0.15f);
        explosive5?.SetActive(true);
        yield return Wait.Seconds(0.25f);
        explosive6?.SetActive(true);
        yield return Wait.Seconds(1f);
        onScreenGUIfinal?.SetActive(true);
        lightSpotThird?.SetActive(true);
        objAlarm?.SetActive(true);
        objAlarmLight?.SetActive(true);
        infograf3?.SetActive(true);
        if (!Prefs.HasKey(StoredKeys.AchBoom))
        {
            _GPautentication_final?.SendMessage("Achievement_boom");
            Prefs.SetString(StoredKeys.AchBoom, StoredKeys.AchBoomText);
            Analytics.Log("game_blow_vault");
        }
        blastOver = true;
        // Only now may the gold be taken: a hero who ran into the vault during the blast meets it
        // when he comes back.
        var gold = goldTrigger ?? this;
        gold.goldArmed = true;
        gold.blastOver = true;
    }

    private IEnumerator<Wait> Truck()
    {
        truckScene = true;
        // No step's caption stays up over the drive.
        infograf2?.SetActive(false);
        infograf3?.SetActive(false);
        yield return Wait.Seconds(3f);
        roadColliderToOff?.SetActive(false);
        cameraFinal?.SetActive(true);
        foreach (var h in hudToHide)
            if (h.Alive()) h.SetActive(false);
        goldInTruck?.SetActive(true);
        zezediInTruck?.SetActive(true);
        goldInVault?.SetActive(false);
        audioListenerPlayer?.SetActive(false);
        audioListenerCamera?.SetActive(true);
        truckSound?.SetActive(true);
        _zezediRun?.gameObject.SendMessage("HoldBeforeAnimOff");
        if (vornTransform != null && truckTransform != null)
        {
            vornTransform.SetParent(truckTransform, true);
            if (vornController != null) vornController.enabled = false;
            if (_CRCfinal2 != null)
            {
                _CRCfinal2.MoveStop();
                _CRCfinal2.enabled = false;
            }
            vornTransform.localPosition = seatPosition;
            vornTransform.localRotation = Rot.Euler(0, seatYaw, 0);
        }
        // The final camera's flight calls StartTruckMove when the truck is to leave; should that
        // call never come, the truck leaves by itself.
        yield return Wait.Seconds(TruckFallbackSeconds);
        if (_moveTruck != null && !_moveTruck.enabled) StartTruckMove();
    }

    /// <summary>The truck leaves (called by the final camera, or by the truck scene itself).</summary>
    public void StartTruckMove()
    {
        if (_moveTruck == null || _moveTruck.enabled) return;
        _moveTruck.enabled = true;
        if (!Prefs.HasKey(StoredKeys.AchGold))
        {
            _GPautentication_final?.SendMessage("Achievement_gold");
            Prefs.SetString(StoredKeys.AchGold, StoredKeys.AchGoldText);
        }
    }
}

/// <summary>
/// The truck driving off along its road with rising speed (SmoothStep from 0 to 7 units a second
/// over 8 s), and the end sequence: the end music, the old-TV look, the last info graphic, the
/// one-time 1000 gold and the end menu 16 s after the start.
/// </summary>
public sealed class moveTruck : Component
{
    public const float TopSpeed = 7f;
    public CharacterController? character;
    public Transform? TruckTransform, TargetTowards;
    /// <summary>The road's points after the first target, driven one after the other.</summary>
    public Transform[] road = Array.Empty<Transform>();
    public float duration = 8f;
    public float startTime;
    public float speedTowardsTarget;
    public float stepTowardsTruck;
    public Component? camFilterTV50;
    public GameObject? infograf4, endMenuPopup, endMusic, endAlarmoff;
    private int roadIndex = -1;

    /// <summary>The speed t seconds after the start.</summary>
    public static float SpeedAt(float t, float duration = 8f) => Mathf.SmoothStep(0f, TopSpeed, t / duration);

    protected override void OnEnable()
    {
        startTime = Time.time;
        StartCoroutine(EndSequence());
    }

    protected override void Update()
    {
        if (TruckTransform == null || TargetTowards == null) return;
        var here = TruckTransform.position;
        var dir = TargetTowards.position - here;
        dir.Y = 0f;
        if (dir.Length() < 2.5f && roadIndex + 1 < road.Length) TargetTowards = road[++roadIndex];
        dir = Vec.NormalizedOrZero(dir);
        speedTowardsTarget = SpeedAt(Time.time - startTime, duration);
        stepTowardsTruck = speedTowardsTarget * Time.deltaTime;
        if (character != null && character.enabled) character.Move(dir * stepTowardsTruck);
        else TruckTransform.position += dir * stepTowardsTruck;
        var p = TruckTransform.position;
        // The road falls to the shore: the truck keeps its wheels on it.
        if (Terrain.activeTerrain is { } t) TruckTransform.position = new Vector3(p.X, t.GroundY(p), p.Z);
        if (dir.LengthSquared() > 0f)
            TruckTransform.rotation = Rot.Slerp(TruckTransform.rotation, Rot.LookRotation(dir), Math.Clamp(3f * Time.deltaTime, 0f, 1f));
    }

    private IEnumerator<Wait> EndSequence()
    {
        yield return Wait.Seconds(5f);
        endMusic?.SetActive(true);
        endAlarmoff?.SetActive(false);
        yield return Wait.Seconds(6f);
        if (camFilterTV50 != null) camFilterTV50.enabled = true;
        yield return Wait.Seconds(3f);
        infograf4?.SetActive(true);
        yield return Wait.Seconds(2f);
        PayEndReward();
        endMenuPopup?.SetActive(true);
        LevelEvents.Current.RaiseFinaleEnded(gameObject.scene.name);
    }

    /// <summary>The 1000 gold of the first completion: the balance and its mark in one write.</summary>
    public static bool PayEndReward()
    {
        if (Prefs.HasKey(StoredKeys.Gold1000EndGame)) return false;
        var batch = new StoreBatch();
        GUIscript2.ChangeScore(GUIscript2.EndGameGold, batch);
        batch.SetString(StoredKeys.Gold1000EndGame, StoredKeys.Gold1000EndGameText);
        Prefs.Write(batch);
        return true;
    }
}
