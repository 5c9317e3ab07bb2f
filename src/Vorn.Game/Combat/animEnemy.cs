using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Combat;

/// <summary>
/// Carries out what <see cref="EnemySight"/> decides: idle, fire and melee loops, hit reactions,
/// floor-and-recover, death, dodge and climb. Sends the hero his hit messages and counts hits for
/// the enemy's health bar.
/// </summary>
public sealed class animEnemy : Component
{
    /// <summary>The tag a Boss projectile carries.</summary>
    public const string ProjectileTag = "projectileBoss";
    public static readonly string[] animationList_Hit =
        { "getHitHeavyLeft", "getHitHeavyRight", "hitTheFloorFront", "standAimingGetHitLightFront", "getHitHeavyFront", "getHitHeavyFront" };
    public static readonly string[] animationList_Hit_PIRATEBOSS = { "getHitHeavyLeft", "getHitHeavyRight", "getHitHeavyFront" };
    public static readonly string[] animationList_Idle = { "idleStandAiming", "standReload", "idleStandAiming", "idleStandAiming", "idleStandNoAim" };
    public static readonly string[] animationList_ZuziraMelee = { "standShoot", "standShootA", "standShootB", "meleeAttack" };

    /// <summary>Every clip name an enemy rig must carry.</summary>
    public static readonly string[] AllClips =
    {
        "idleStandAiming", "standShoot", "standShootA", "standShootB", "standShootSecondary", "standReload", "meleeAttack",
        "getHitHeavyLeft", "getHitHeavyRight", "getHitHeavyFront", "hitTheFloorFront", "recoverFront",
        "standAimingGetHitLightFront", "standRunNoAim", "runAimingForward", "dodgeForward", "dodgeRight", "dodgeLeft",
        "climbPullUp", "idleStandNoAim",
    };

    public GameObject? VornCharacter;
    public Transform? VornPlayer;
    public Transform? EnemyTargetPosition;
    public GameObject? enemyMuzzle;
    public GameObject? bloodAfterDeath;
    /// <summary>Makes a Boss projectile at a position and rotation (the projectile template).</summary>
    public Func<Vector3, Quaternion, Rigidbody>? projectileBoss;
    public Transform? shotPosBoss;
    public Transform? projectileTargetBoss;
    public EnemySight? _EnemySight;
    public GUI_healthbar_tulsgorn? _GUI_healthbar_tulsgorn;
    public GUI_healthbar_zuzira? _GUI_healthbar_zuzira;
    public GUI_healthbar_pirateboss? _GUI_healthbar_pirateboss;
    public GUI_healthbar_pirate? _GUI_healthbar_pirate;
    public GUI_healthbar_boss? _GUI_healthbar_boss;
    public CameraRelativeControl? _CRC;
    /// <summary>The sound director; its sound operations are reached by name.</summary>
    public GameObject? _musicSwitcher2;
    /// <summary>The joints that go limp under physics on death (Pirate, PirateBoss, Boss), with their box sizes.</summary>
    public List<(Transform Joint, Vector3 Size)> ragdollParts = new();
    /// <summary>The bodies made for <see cref="ragdollParts"/> when the enemy went limp.</summary>
    public List<Rigidbody> ragdollBodies = new();

    public Anim? anim;
    public float speedEnemy = 5f;
    public float shotForceBoss = 1000f;
    public string LevelNameAnim = "";
    public int randomNumber;
    public int randomNumberIdle;
    public int HitEnemyNumber;
    public bool enemyDead;
    public bool enemyHitted;
    public bool isEnemyShooting;
    public bool isDodgedRight;
    public bool isOnFloor;
    public Vector3 dirBoss;
    public Rigidbody? shotBoss;
    private bool tulsgornLoopLive;

    private EnemySight S => _EnemySight!;
    private bool Zuzira => _EnemySight?.isZUZIRA ?? false;
    private bool Tulsgorn => _EnemySight?.isTULSGORN ?? false;
    private bool Pirate => _EnemySight?.isPIRATE_SMALL ?? false;
    private bool PirateBoss => _EnemySight?.isPIRATE_BOSS ?? false;
    private bool Boss => _EnemySight?.isBOSS ?? false;
    private bool HeroGrounded => _CRC?.character != null && _CRC.character.isGrounded;

    protected override void Start()
    {
        anim = GetComponent<Anim>();
        StartCoroutine(StartEnemyAnim_Idle());
        LevelNameAnim = gameObject.scene.name;
    }

    protected override void Update()
    {
        if (anim != null && anim.isPlaying && HeroGrounded && VornPlayer != null)
        {
            var p = VornPlayer.position;
            var me = transform.position;
            // Face the hero about the vertical axis only, so a standing rig never tips over.
            if (new Vector2(p.X - me.X, p.Z - me.Z).LengthSquared() > 1e-6f)
                transform.LookAt(new Vector3(p.X, me.Y, p.Z));
        }
        if (anim != null && !anim.isPlaying && !enemyDead && _EnemySight != null && S.isVornVisible && Zuzira)
        {
            Run_Zuzira();
            S.runStart = false;
            S.ZuziraRunTowardsVorn();
        }
        if (isDodgedRight && EnemyTargetPosition != null)
            transform.position = Vec.MoveTowards(transform.position, EnemyTargetPosition.position, speedEnemy * Time.deltaTime);
    }

    private float Length(string clip) => anim?[clip]?.length ?? 0.5f;
    private void Fade(string clip, float t) => anim?.CrossFade(clip, t);
    private bool Playing(string clip) => anim != null && anim.IsPlaying(clip);
    private int Pick(int count) => EngineContext.Current.Random.Range(0, count);
    private void Sound(string op) => _musicSwitcher2?.SendMessage(op);
    private void HitHero(string message) => VornCharacter?.BroadcastMessage(message);

    // ---- single shots ------------------------------------------------------------------------

    public void Run_Zuzira() => Fade("standRunNoAim", 0.3f);
    public void StartEnemyAnim() => Fade("runAimingForward", 0.3f);
    public void DodgeForward() => Fade("dodgeForward", 0.3f);
    public void EnableRagdoll()
    {
        if (anim != null) anim.enabled = false;
        if (ragdollBodies.Count > 0) return;
        foreach (var (joint, size) in ragdollParts)
        {
            if (!joint.gameObject.Alive()) continue;
            joint.gameObject.layer = LayerMask.IgnoreRaycast;
            var box = joint.gameObject.AddComponent<BoxCollider>();
            box.size = size;
            box.center = new Vector3(0, size.Y * 0.5f, 0);
            var rb = joint.gameObject.AddComponent<Rigidbody>();
            rb.mass = 40f;
            // A push backwards from the hero so the body folds away from him.
            var away = VornPlayer != null ? Vec.NormalizedOrZero(joint.position - VornPlayer.position) : Vector3.Zero;
            rb.AddForce((away + new Vector3(0, 0.3f, 0)) * 80f, ForceMode.Impulse);
            rb.AddTorque(new Vector3(away.Z, 0, -away.X) * 60f, ForceMode.Impulse);
            ragdollBodies.Add(rb);
        }
    }
    public void FallAnimation() { }
    public void AnimationAfterTargetReach() => StartCoroutine(StartEnemyAnim_Idle());
    public void MeleeAttack()
    {
        if (Tulsgorn) StartCoroutine(MeleeAttackOnVorn());
        else StartCoroutine(PirateBossMeleeAttackOnVorn());
    }
    public void Zuzira_MeleeAttack() => StartCoroutine(ZuziraMeleeAttackOnVorn());
    public void PirateBoss_MeleeAttack() => StartCoroutine(PirateBossMeleeAttackOnVorn());

    public void ShootVorn()
    {
        HitHero("Vorn_Hit");
        if (Tulsgorn) Sound("AudioShotgunShot_Tulsgorn");
    }

    public void Enemy_Hitted()
    {
        if (EnemyTargetPosition != null) _CRC?.LookAtEnemyVorn(EnemyTargetPosition);
        if (Zuzira || Tulsgorn)
        {
            if (!isOnFloor)
            {
                StartCoroutine(enemyDelayHit());
                randomNumber = Pick(animationList_Hit.Length);
                Fade(animationList_Hit[randomNumber], 0.2f);
            }
            if (Playing("hitTheFloorFront"))
            {
                isOnFloor = true;
                anim?.CrossFadeQueued("recoverFront", 0.2f);
                StartCoroutine(waitRecoverFront());
            }
            else isOnFloor = false;
        }
        else if (Pirate || PirateBoss || Boss)
        {
            if (!Boss) StartCoroutine(enemyDelayHit());
            randomNumber = Pick(animationList_Hit_PIRATEBOSS.Length);
            Fade(animationList_Hit_PIRATEBOSS[randomNumber], 0.3f);
        }
        AudioEnemyHit();
    }

    public void Tulsgorn_Change_Healthbar()
    {
        HitEnemyNumber++;
        if (Tulsgorn) _GUI_healthbar_tulsgorn?.Healthbar_Tulsgorn(HitEnemyNumber);
        if (Zuzira) _GUI_healthbar_zuzira?.Healthbar_Zuzira(HitEnemyNumber);
        if (PirateBoss) _GUI_healthbar_pirateboss?.Healthbar_PirateBoss(HitEnemyNumber);
        if (Pirate) _GUI_healthbar_pirate?.Healthbar_Pirate(HitEnemyNumber);
        if (Boss) _GUI_healthbar_boss?.Healthbar_Boss(HitEnemyNumber);
    }

    public void AudioEnemyHit()
    {
        if (Zuzira) { S.runTowardsVorn = false; Sound("AudioHitScream_Enemy"); }
        else if (Tulsgorn) Sound("AudioHitScream_EnemyTulsgorn");
        else if (Pirate) { S.runTowardsVorn = false; Sound("AudioHitScream_EnemyPirate"); }
        else if (PirateBoss || Boss) Sound("AudioHitScream_EnemyPirateBoss");
    }

    public void AudioEnemyHit_Ground() => AudioEnemyHit();

    public void DestroyProjectileObstacle()
    {
        if (shotBoss.Alive()) GameObject.Destroy(shotBoss!.gameObject);
    }

    // ---- loops ------------------------------------------------------------------------------
    //
    // Every loop and reaction below runs as a pooled routine (a step routine, or a timed one for
    // "start, wait, finish"): the fire cycles restart many times a second in a fight, and a pooled
    // routine reuses its state object instead of making a new one at each start. The delegates are
    // made once, with the enemy.

    private readonly Stepper fireStep, pirateShotsStep, pirateBossShotsStep, meleeStep, zuziraMeleeStep, deathStep;
    private readonly StepCutShort fireCutShort;
    private readonly Func<float> beginIdle, fireBossShot, beginHitReaction, waitForRecovery, beginDodge, beginClimb;
    private readonly Action idleAgain, endHitReaction, recovered, endDodge, endClimb;

    public animEnemy()
    {
        beginIdle = BeginIdle;
        idleAgain = IdleAgain;
        fireStep = FireStep;
        fireCutShort = FireCutShort;
        pirateShotsStep = PirateShotsStep;
        pirateBossShotsStep = PirateBossShotsStep;
        fireBossShot = FireBossShot;
        meleeStep = MeleeStep;
        zuziraMeleeStep = ZuziraMeleeStep;
        beginHitReaction = BeginHitReaction;
        endHitReaction = EndHitReaction;
        waitForRecovery = WaitForRecovery;
        recovered = Recovered;
        deathStep = DeathStep;
        beginDodge = BeginDodge;
        endDodge = EndDodge;
        beginClimb = BeginClimb;
        endClimb = EndClimb;
    }

    public IEnumerator<Wait> StartEnemyAnim_Idle() => Routines.Timed(nameof(StartEnemyAnim_Idle), beginIdle, idleAgain);

    private float BeginIdle()
    {
        if (enemyDead) return Routines.Stop;
        if ((_EnemySight != null && S.isVornVisible) || Zuzira || Boss) return Routines.Stop;
        randomNumberIdle = Pick(animationList_Idle.Length);
        string clip = animationList_Idle[randomNumberIdle];
        Fade(clip, 0.4f);
        enemyMuzzle?.SetActive(false);
        return Length(clip);
    }

    private void IdleAgain() => StartCoroutine(StartEnemyAnim_Idle());

    private bool ShootingLoopEnds()
    {
        if (_EnemySight == null || enemyDead || enemyHitted || !S.isVornVisible || S.isMeleeAttack) return true;
        return !Tulsgorn && isEnemyShooting;
    }

    // The fire cycle's steps: Tulsgorn 1–2, Pirate and PirateBoss 10–11, Boss 20.
    private const int TulsgornFlash = 1, TulsgornPause = 2, PirateReload = 10, PirateRestart = 11, BossRestart = 20;

    /// <summary>One fire cycle of the enemy's kind; at its end it starts the next while the fight goes on.</summary>
    public IEnumerator<Wait> EnemyStandShootSecondary() => Routines.Steps(nameof(EnemyStandShootSecondary), fireStep, cutShort: fireCutShort);

    private bool FireStep(ref StepState s, out Wait wait)
    {
        wait = default;
        switch (s.At)
        {
            case 0:
                if (Zuzira || ShootingLoopEnds()) return false;
                if (Tulsgorn)
                {
                    // One Tulsgorn loop at a time: every hit reaction starts a loop when its clip
                    // ends, and without this a run of hits would leave several loops firing side by side.
                    if (tulsgornLoopLive) return false;
                    tulsgornLoopLive = true;
                    s.At = TulsgornFlash;
                    enemyMuzzle?.SetActive(true);
                    ShootVorn();
                    isEnemyShooting = true;
                    Fade("standShootSecondary", 0.2f);
                    wait = Wait.Seconds(0.16f);
                    return true;
                }
                if (PirateBoss || Pirate)
                {
                    enemyMuzzle?.SetActive(true);
                    StartCoroutine(PirateBoss ? ShootVornPirateBoss() : ShootVornPirate());
                    isEnemyShooting = true;
                    Fade("standShoot", 0.25f);
                    s.At = PirateReload;
                    wait = Wait.Seconds(PirateBoss ? 1.4f : 1.6f);
                    return true;
                }
                if (Boss)
                {
                    StartCoroutine(ShootVornBoss());
                    isEnemyShooting = true;
                    Fade("standShoot", 0.25f);
                    anim?.CrossFadeQueued("idleStandAiming", 0.2f);
                    s.At = BossRestart;
                    wait = Wait.Seconds(1.6f);
                    return true;
                }
                return false;
            case TulsgornFlash:
                enemyMuzzle?.SetActive(false);
                s.At = TulsgornPause;
                wait = Wait.Seconds(0.64f);
                return true;
            case TulsgornPause:
                s.At = -1;
                EndTulsgornCycle();
                break;
            case PirateReload:
                enemyMuzzle?.SetActive(false);
                isEnemyShooting = false;
                Fade("standReload", 0.3f);
                s.At = PirateRestart;
                wait = Wait.Seconds(2.12f);
                return true;
            case BossRestart:
                isEnemyShooting = false;
                break;
        }
        StartCoroutine(EnemyStandShootSecondary());
        return false;
    }

    /// <summary>
    /// Also when the cycle is cut short (the enemy switched off mid-cycle, its sequences stopped):
    /// the guard and the flag never outlive their loop, so a later engagement or hit reaction can
    /// start firing again.
    /// </summary>
    private void FireCutShort(ref StepState s)
    {
        if (s.At is TulsgornFlash or TulsgornPause) EndTulsgornCycle();
    }

    private void EndTulsgornCycle()
    {
        enemyMuzzle?.SetActive(false);
        isEnemyShooting = false;
        tulsgornLoopLive = false;
    }

    /// <summary>A Pirate's burst: three hits 0.2 s apart.</summary>
    public IEnumerator<Wait> ShootVornPirate() => Routines.Steps(nameof(ShootVornPirate), pirateShotsStep);

    /// <summary>A PirateBoss's burst: two hits 0.2 s apart.</summary>
    public IEnumerator<Wait> ShootVornPirateBoss() => Routines.Steps(nameof(ShootVornPirateBoss), pirateBossShotsStep);

    private bool PirateShotsStep(ref StepState s, out Wait wait) => Burst(ref s, out wait, "AudioShotgunShot_Pirate", 3);
    private bool PirateBossShotsStep(ref StepState s, out Wait wait) => Burst(ref s, out wait, "AudioShotgunShot_PirateBoss", 2);

    private bool Burst(ref StepState s, out Wait wait, string sound, int hits)
    {
        if (s.At == 0) Sound(sound);
        HitHero("Vorn_Hit");
        s.At++;
        wait = Wait.Seconds(0.2f);
        return s.At < hits;
    }

    public IEnumerator<Wait> ShootVornBoss() => Routines.Timed(nameof(ShootVornBoss), fireBossShot);

    private float FireBossShot()
    {
        Sound("AudioHowitzerStart");
        if (shotPosBoss != null && projectileTargetBoss != null && projectileBoss != null)
        {
            dirBoss = Vec.NormalizedOrZero(projectileTargetBoss.position - shotPosBoss.position);
            shotBoss = projectileBoss(shotPosBoss.position, shotPosBoss.rotation);
            shotBoss.AddForce(dirBoss * shotForceBoss);
        }
        return 2.6f;
    }

    /// <summary>A melee blow, then the next one <paramref name="wait"/> seconds later while the hero stays in reach.</summary>
    private IEnumerator<Wait> MeleeLoop(float wait) => Routines.Steps(nameof(MeleeLoop), meleeStep, value: wait);

    private bool MeleeStep(ref StepState s, out Wait wait)
    {
        wait = default;
        if (s.At == 0)
        {
            if (_EnemySight == null || enemyDead || enemyHitted || !S.isVornVisible || !S.isMeleeAttack) return false;
            Fade("meleeAttack", 0.3f);
            HitHero("Vorn_Hit_Melee");
            Sound("AudioMelee_Tulsgorn");
            isEnemyShooting = true;
            s.At = 1;
            wait = Wait.Seconds(s.Value);
            return true;
        }
        isEnemyShooting = false;
        StartCoroutine(MeleeLoop(s.Value));
        return false;
    }

    public IEnumerator<Wait> MeleeAttackOnVorn() => MeleeLoop(0.533f);
    public IEnumerator<Wait> PirateBossMeleeAttackOnVorn() => MeleeLoop(0.9f);

    public IEnumerator<Wait> ZuziraMeleeAttackOnVorn() => Routines.Steps(nameof(ZuziraMeleeAttackOnVorn), zuziraMeleeStep);

    private bool ZuziraMeleeStep(ref StepState s, out Wait wait)
    {
        wait = default;
        if (_EnemySight == null || enemyDead || enemyHitted || !S.isMeleeAttack) return false;
        randomNumber = Pick(animationList_ZuziraMelee.Length);
        Fade(animationList_ZuziraMelee[randomNumber], 0.4f);
        HitHero("Vorn_Hit_Melee");
        Sound("AudioMelee_Tulsgorn");
        wait = Wait.Seconds(Playing("meleeAttack") ? 0.53f : 0.32f);
        return true;
    }

    // ---- hit recovery -----------------------------------------------------------------------

    /// <summary>The hit reaction's clip, then back to firing or melee.</summary>
    public IEnumerator<Wait> enemyDelayHit() => Routines.Timed(nameof(enemyDelayHit), beginHitReaction, endHitReaction);

    private float BeginHitReaction()
    {
        enemyHitted = true;
        var list = (Pirate || PirateBoss || Boss) ? animationList_Hit_PIRATEBOSS : animationList_Hit;
        return Length(list[Math.Clamp(randomNumber, 0, list.Length - 1)]);
    }

    private void EndHitReaction()
    {
        enemyHitted = false;
        if (isEnemyShooting || isOnFloor || _EnemySight == null) return;
        if (!S.isMeleeAttack && !Zuzira) StartCoroutine(EnemyStandShootSecondary());
        if (S.isMeleeAttack && !Zuzira) MeleeAttack();
        if (S.isMeleeAttack && Zuzira) StartCoroutine(ZuziraMeleeAttackOnVorn());
    }

    public IEnumerator<Wait> waitRecoverFront() => Routines.Timed(nameof(waitRecoverFront), waitForRecovery, recovered);

    private float WaitForRecovery() => Length("recoverFront");

    private void Recovered()
    {
        isOnFloor = false;
        StartCoroutine(enemyDelayHit());
    }

    // ---- death, dodge, climb ------------------------------------------------------------------

    public IEnumerator<Wait> Enemy_Hit_Ground() => Routines.Steps(nameof(Enemy_Hit_Ground), deathStep);

    // Falls (Zuzira, Tulsgorn: the clip, blood a second later) or goes limp, and is removed 3 s after.
    private bool DeathStep(ref StepState s, out Wait wait)
    {
        wait = default;
        switch (s.At)
        {
            case 0:
                if (EnemyTargetPosition != null) _CRC?.LookAtEnemyVorn(EnemyTargetPosition);
                AudioEnemyHit_Ground();
                enemyDead = true;
                if (Zuzira || Tulsgorn)
                {
                    enemyMuzzle?.SetActive(false);
                    Fade("hitTheFloorFront", 0.3f);
                    if (_EnemySight != null) S.isVornVisible = false;
                    s.At = 1;
                    wait = Wait.Seconds(1f);
                    return true;
                }
                anim?.Stop();
                EnableRagdoll();
                enemyMuzzle?.SetActive(false);
                if (_EnemySight != null) S.isVornVisible = false;
                s.At = 2;
                wait = Wait.Seconds(3f);
                return true;
            case 1:
                bloodAfterDeath?.SetActive(true);
                if (_EnemySight != null) S.isVornVisible = false;
                s.At = 2;
                wait = Wait.Seconds(3f);
                return true;
            default:
                GameObject.Destroy(gameObject);
                return false;
        }
    }

    public IEnumerator<Wait> DodgeRight() => Routines.Timed(nameof(DodgeRight), beginDodge, endDodge);

    private float BeginDodge()
    {
        isDodgedRight = true;
        string clip = LevelNameAnim == "level3" ? "dodgeLeft" : "dodgeRight";
        Fade(clip, 0.3f);
        return Length(clip);
    }

    private void EndDodge()
    {
        isDodgedRight = false;
        if (_EnemySight != null) S.isDodgeRight = false;
        StartCoroutine(EnemyStandShootSecondary());
    }

    public IEnumerator<Wait> ClimbPullUp() => Routines.Timed(nameof(ClimbPullUp), beginClimb, endClimb);

    private float BeginClimb()
    {
        Fade("climbPullUp", 0.3f);
        return anim?.clip?.length ?? Length("climbPullUp");
    }

    private void EndClimb()
    {
        // The climb has ended; stop its pose being written again once the root has been moved up.
        // The root goes where the climb ends even when a flinch or the fire cycle cut the clip
        // short (a player fires as soon as the enemy shows): otherwise it would stay sunk in its
        // cover, out of reach of every later tap.
        var climb = anim?["climbPullUp"];
        anim?.Stop("climbPullUp");
        if (climb?.clip.FindTrack("") is { hasPosition: true } lift) _EnemySight?.UpdateMoveForClimb(lift.SamplePosition(climb.length));
        else _EnemySight?.UpdateMoveForClimb();
        if (_EnemySight != null) S.isHiding = false;
    }
}
