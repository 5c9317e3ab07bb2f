using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;

namespace Vorn.Game.Combat;

/// <summary>
/// An enemy's perception: notices the hero inside its sight volume, starts and stops the fight,
/// switches a Tulsgorn to melee, drives the Zuzira's run, and switches the camera framing and the
/// enemy's health bar. The acting is done by <see cref="animEnemy"/>.
/// </summary>
public sealed class EnemySight : Component
{
    public const float RangeShooters = 13f;
    public const float RangeBoss = 20f;
    public const float MeleeRayLength = 2f;
    public const float ZuziraNoRunDistance = 3.3f;
    public const float ZuziraMeleeDistance = 1.8f;

    public bool isZUZIRA, isTULSGORN, isPIRATE_BOSS, isPIRATE_SMALL, isBOSS;

    public GameObject? _shootmode;
    public Transform? Vorn;
    public Transform? EnemyTransformParent;
    public Transform? VornForTowards;
    public float speedTowardsVorn = 4f;
    public SphereCollider? col;
    public bool isHiding;
    public bool isDodgeRight;
    /// <summary>Height above this body's position where the sight rays start (the enemy's eyes).</summary>
    public float eyeHeight = 1.4f;
    /// <summary>The layers the sight and melee rays test (the scene leaves out the enemies' own bodies).</summary>
    public int sightMask = LayerMask.All;

    public GUI_healthbar_tulsgorn? _GUI_healthbar_tulsgorn;
    public GUI_healthbar_zuzira? _GUI_healthbar_zuzira;
    public GUI_healthbar_pirateboss? _GUI_healthbar_pirateboss;
    public GUI_healthbar_pirate? _GUI_healthbar_pirate;
    public GUI_healthbar_boss? _GUI_healthbar_boss;
    public animEnemy? _animEnemy;
    public CameraRelativeControl? _CRC2;
    public SmoothFollow? _CameraPivotScript;
    public CharacterController? character;

    public float distFromVornValue;
    public float distFromVorn;
    public bool isVornVisible;
    public bool isMeleeAttack;
    public bool startShoot, stopShoot;
    public bool startMelee;
    public bool runTowardsVorn;
    public bool runStart;
    public bool stopCameraDefaultAfterFight;

    /// <summary>Some enemy of any kind sees the hero (shared by all enemies of the scene).</summary>
    public static bool isSomeTulsgornActive
    {
        get => CombatState.Current.someEnemyActive;
        set => CombatState.Current.someEnemyActive = value;
    }

    private bool Dead => _animEnemy != null && _animEnemy.enemyDead;
    private bool HeroGrounded => _CRC2?.character != null && _CRC2.character.isGrounded;

    protected override void Start()
    {
        if (isTULSGORN || isPIRATE_BOSS || isPIRATE_SMALL) distFromVornValue = RangeShooters;
        if (isBOSS) distFromVornValue = RangeBoss;
    }

    protected override void Update()
    {
        if (VornForTowards != null && EnemyTransformParent != null)
            distFromVorn = Vector3.Distance(VornForTowards.position, EnemyTransformParent.position);
        if (isVornVisible)
        {
            isSomeTulsgornActive = true;
            _shootmode?.SetActive(true);
        }
        if (runTowardsVorn && !Dead && character != null && VornForTowards != null && EnemyTransformParent != null)
        {
            var d = VornForTowards.position - EnemyTransformParent.position;
            d.Y = 0f;
            d = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Zero;
            d += gameObject.scene.Physics.Gravity;
            character.Move(d * speedTowardsVorn * Time.deltaTime);
        }
        if (isZUZIRA)
        {
            // The same as starting ZuziraMeleeAttack every frame, without a new sequence object each time.
            if (distFromVorn <= ZuziraNoRunDistance) { if (!Dead) StartCoroutine(Routines.After(ZuziraMeleeDelay, zuziraStrike)); }
            else ZuziraRunTowardsVorn();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!enabled || !other.CompareTag("Player") || Vorn == null) return;
        var origin = transform.position + new Vector3(0, eyeHeight, 0);
        var d = Vorn.position - origin;
        if (Dead)
        {
            isSomeTulsgornActive = false;
            // As starting CameraDefaultAfterFight, without a new sequence object every physics step.
            StartCoroutine(Routines.After(CameraDefaultDelay, cameraDefault));
            return;
        }
        if (!isZUZIRA)
        {
            if (d.LengthSquared() < 1e-8f) return;
            var ray = new Ray(origin, Vector3.Normalize(d));
            if (!isMeleeAttack && col != null
                && Physics.Raycast(ray, out var hit, 2f * col.radius, sightMask)
                && IsHeroBody(hit.collider) && HeroGrounded)
                StartShooting();
            if (!Physics.Raycast(ray, out var melee, MeleeRayLength, sightMask)) isMeleeAttack = false;
            else if (melee.collider.CompareTag("Player") && HeroGrounded && isTULSGORN) startMeleeAttack();
        }
        if (isZUZIRA) isVornVisible = true;
    }

    /// <summary>
    /// The hero's body collider sits on "Character". The hero's movement capsule wraps it and a ray
    /// from outside reaches that capsule first, so a hit on the controller of the object that owns
    /// "Character" counts as seeing the body too.
    /// </summary>
    internal static bool IsHeroBody(Collider? c)
    {
        if (c == null) return false;
        if (c.gameObject.name == "Character") return true;
        return c is CharacterController && c.transform.Find("Character") != null;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!enabled || !other.CompareTag("Player")) return;
        if (!isZUZIRA) StopShooting();
        else
        {
            isVornVisible = false;
            _shootmode?.SetActive(false);
        }
    }

    public void StartShooting()
    {
        if (startShoot) return;
        if (distFromVorn > distFromVornValue) return;
        TurnOnHealthbarsEnemySight();
        if (_CameraPivotScript != null) StartCoroutine(_CameraPivotScript.SwitchCameras());
        isVornVisible = true;
        startShoot = true;
        isMeleeAttack = false;
        stopShoot = false;
        startMelee = false;
        StartCoroutine(EventAnim_Hide());
        StartCoroutine(EventAnim_DodgeLeft());
        if (!isBOSS) _CRC2?.MoveStop();
        if (!isHiding && !isDodgeRight) _animEnemy?.StartCoroutine(_animEnemy.EnemyStandShootSecondary());
    }

    public void StopShooting()
    {
        if (stopShoot || Dead) return;
        stopCameraDefaultAfterFight = false;
        if (_CameraPivotScript != null) StartCoroutine(_CameraPivotScript.SwitchCamerasDefault());
        TurnOffHealthbarsEnemySight();
        _shootmode?.SetActive(false);
        isMeleeAttack = false;
        isVornVisible = false;
        startShoot = false;
        startMelee = false;
        stopShoot = true;
        if (!isBOSS) _animEnemy?.StartCoroutine(_animEnemy.StartEnemyAnim_Idle());
    }

    public void startMeleeAttack()
    {
        if (startMelee) return;
        startMelee = true;
        isMeleeAttack = true;
        startShoot = false;
        _animEnemy?.MeleeAttack();
    }

    public void ZuziraRunTowardsVorn()
    {
        if (runStart || Dead) return;
        _GUI_healthbar_zuzira?.TurnOffZuziraHealthbar();
        isMeleeAttack = false;
        startMelee = false;
        runTowardsVorn = true;
        _animEnemy?.Run_Zuzira();
        if (_CameraPivotScript != null) StartCoroutine(_CameraPivotScript.SwitchCamerasDefault());
        runStart = true;
    }

    private const float ZuziraMeleeDelay = 0.2f;
    // Made once with the enemy: the sequences that use them start many times a second.
    private readonly Action zuziraStrike, cameraDefault;
    private readonly Stepper hideStep, dodgeStep;

    public EnemySight()
    {
        zuziraStrike = ZuziraMeleeStrike;
        cameraDefault = CameraDefaultAfterWait;
        hideStep = HideStep;
        dodgeStep = DodgeStep;
    }

    public IEnumerator<Wait> ZuziraMeleeAttack()
    {
        if (Dead) yield break;
        yield return Wait.Seconds(ZuziraMeleeDelay);
        ZuziraMeleeStrike();
    }

    /// <summary>The second half of <see cref="ZuziraMeleeAttack"/>: strike if the hero is still in reach.</summary>
    private void ZuziraMeleeStrike()
    {
        if (startMelee || distFromVorn > ZuziraMeleeDistance || Dead) return;
        _GUI_healthbar_zuzira?.TurnOnZuziraHealthbar();
        isMeleeAttack = true;
        runTowardsVorn = false;
        runStart = false;
        _animEnemy?.Zuzira_MeleeAttack();
        if (_CameraPivotScript != null) StartCoroutine(_CameraPivotScript.SwitchCameras());
        startMelee = true;
    }

    private const float CameraDefaultDelay = 0.2f;

    public IEnumerator<Wait> CameraDefaultAfterFight()
    {
        yield return Wait.Seconds(CameraDefaultDelay);
        CameraDefaultAfterWait();
    }

    /// <summary>The second half of <see cref="CameraDefaultAfterFight"/>: the fight camera gives way unless another fight goes on.</summary>
    private void CameraDefaultAfterWait()
    {
        if (isSomeTulsgornActive) return;
        if (stopCameraDefaultAfterFight) return;
        _shootmode?.SetActive(false);
        stopCameraDefaultAfterFight = true;
        if (_CameraPivotScript != null) StartCoroutine(_CameraPivotScript.SwitchCamerasDefault());
    }

    /// <summary>A hiding enemy climbs out of its cover when the fight starts.</summary>
    public IEnumerator<Wait> EventAnim_Hide() => Routines.Steps(nameof(EventAnim_Hide), hideStep);

    private bool HideStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (s.At != 0 || !isHiding || _animEnemy == null) return false;
        _animEnemy.StartCoroutine(_animEnemy.ClimbPullUp());
        s.At = 1;
        return true;
    }

    /// <summary>A dodging enemy dodges aside when the fight starts.</summary>
    public IEnumerator<Wait> EventAnim_DodgeLeft() => Routines.Steps(nameof(EventAnim_DodgeLeft), dodgeStep);

    private bool DodgeStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (s.At != 0 || !isDodgeRight || _animEnemy == null) return false;
        _animEnemy.StartCoroutine(_animEnemy.DodgeRight());
        s.At = 1;
        return true;
    }

    /// <summary>Carries the climb's lift over to the root: the root moves to where the body stands, the body back onto it.</summary>
    public void UpdateMoveForClimb()
    {
        var parent = transform.parent;
        if (parent != null) parent.position = transform.position;
        transform.localPosition = Vector3.Zero;
    }

    /// <summary>As <see cref="UpdateMoveForClimb()"/>, to where the climb ends (<paramref name="end"/>: the body's place on the root at the clip's end), wherever the body was left.</summary>
    public void UpdateMoveForClimb(Vector3 end)
    {
        var parent = transform.parent;
        if (parent != null) parent.position = parent.TransformPoint(end);
        transform.localPosition = Vector3.Zero;
    }

    public void TurnOnHealthbarsEnemySight()
    {
        if (isTULSGORN) _GUI_healthbar_tulsgorn?.TurnOnTulsgornHealthbar();
        if (isPIRATE_BOSS) _GUI_healthbar_pirateboss?.TurnOnPirateBossHealthbar();
        if (isPIRATE_SMALL) _GUI_healthbar_pirate?.TurnOnPirateHealthbar();
        if (isBOSS) _GUI_healthbar_boss?.TurnOnBossHealthbar();
    }

    public void TurnOffHealthbarsEnemySight()
    {
        if (isTULSGORN) _GUI_healthbar_tulsgorn?.TurnOffTulsgornHealthbar();
        if (isPIRATE_BOSS) _GUI_healthbar_pirateboss?.TurnOffPirateBossHealthbar();
        if (isPIRATE_SMALL) _GUI_healthbar_pirate?.TurnOffPirateHealthbar();
        if (isBOSS) _GUI_healthbar_boss?.TurnOffBossHealthbar();
    }
}
