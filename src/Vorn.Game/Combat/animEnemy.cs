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

    public IEnumerator<Wait> StartEnemyAnim_Idle()
    {
        if (enemyDead) yield break;
        if ((_EnemySight != null && S.isVornVisible) || Zuzira || Boss) yield break;
        randomNumberIdle = Pick(animationList_Idle.Length);
        string clip = animationList_Idle[randomNumberIdle];
        Fade(clip, 0.4f);
        enemyMuzzle?.SetActive(false);
        yield return Wait.Seconds(Length(clip));
        StartCoroutine(StartEnemyAnim_Idle());
    }

    private bool ShootingLoopEnds()
    {
        if (_EnemySight == null || enemyDead || enemyHitted || !S.isVornVisible || S.isMeleeAttack) return true;
        return !Tulsgorn && isEnemyShooting;
    }

    public IEnumerator<Wait> EnemyStandShootSecondary()
    {
        if (Zuzira || ShootingLoopEnds()) yield break;
        if (Tulsgorn)
        {
            // One Tulsgorn loop at a time: every hit reaction starts a loop when its clip ends, and
            // without this a run of hits would leave several loops firing side by side.
            if (tulsgornLoopLive) yield break;
            tulsgornLoopLive = true;
            try
            {
                enemyMuzzle?.SetActive(true);
                ShootVorn();
                isEnemyShooting = true;
                Fade("standShootSecondary", 0.2f);
                yield return Wait.Seconds(0.16f);
                enemyMuzzle?.SetActive(false);
                yield return Wait.Seconds(0.64f);
            }
            finally
            {
                // Also when the cycle is cut short (the enemy switched off mid-cycle, its sequences
                // stopped): the guard and the flag never outlive their loop, so a later engagement
                // or hit reaction can start firing again.
                enemyMuzzle?.SetActive(false);
                isEnemyShooting = false;
                tulsgornLoopLive = false;
            }
        }
        else if (PirateBoss || Pirate)
        {
            enemyMuzzle?.SetActive(true);
            StartCoroutine(PirateBoss ? ShootVornPirateBoss() : ShootVornPirate());
            isEnemyShooting = true;
            Fade("standShoot", 0.25f);
            yield return Wait.Seconds(PirateBoss ? 1.4f : 1.6f);
            enemyMuzzle?.SetActive(false);
            isEnemyShooting = false;
            Fade("standReload", 0.3f);
            yield return Wait.Seconds(2.12f);
        }
        else if (Boss)
        {
            StartCoroutine(ShootVornBoss());
            isEnemyShooting = true;
            Fade("standShoot", 0.25f);
            anim?.CrossFadeQueued("idleStandAiming", 0.2f);
            yield return Wait.Seconds(1.6f);
            isEnemyShooting = false;
        }
        StartCoroutine(EnemyStandShootSecondary());
    }

    public IEnumerator<Wait> ShootVornPirate()
    {
        Sound("AudioShotgunShot_Pirate");
        HitHero("Vorn_Hit");
        yield return Wait.Seconds(0.2f);
        HitHero("Vorn_Hit");
        yield return Wait.Seconds(0.2f);
        HitHero("Vorn_Hit");
    }

    public IEnumerator<Wait> ShootVornPirateBoss()
    {
        Sound("AudioShotgunShot_PirateBoss");
        HitHero("Vorn_Hit");
        yield return Wait.Seconds(0.2f);
        HitHero("Vorn_Hit");
    }

    public IEnumerator<Wait> ShootVornBoss()
    {
        Sound("AudioHowitzerStart");
        if (shotPosBoss != null && projectileTargetBoss != null && projectileBoss != null)
        {
            dirBoss = Vec.NormalizedOrZero(projectileTargetBoss.position - shotPosBoss.position);
            shotBoss = projectileBoss(shotPosBoss.position, shotPosBoss.rotation);
            shotBoss.AddForce(dirBoss * shotForceBoss);
        }
        yield return Wait.Seconds(2.6f);
    }

    private IEnumerator<Wait> MeleeLoop(float wait)
    {
        if (_EnemySight == null || enemyDead || enemyHitted || !S.isVornVisible || !S.isMeleeAttack) yield break;
        Fade("meleeAttack", 0.3f);
        HitHero("Vorn_Hit_Melee");
        Sound("AudioMelee_Tulsgorn");
        isEnemyShooting = true;
        yield return Wait.Seconds(wait);
        isEnemyShooting = false;
        StartCoroutine(MeleeLoop(wait));
    }

    public IEnumerator<Wait> MeleeAttackOnVorn() => MeleeLoop(0.533f);
    public IEnumerator<Wait> PirateBossMeleeAttackOnVorn() => MeleeLoop(0.9f);

    public IEnumerator<Wait> ZuziraMeleeAttackOnVorn()
    {
        while (_EnemySight != null && !enemyDead && !enemyHitted && S.isMeleeAttack)
        {
            randomNumber = Pick(animationList_ZuziraMelee.Length);
            Fade(animationList_ZuziraMelee[randomNumber], 0.4f);
            HitHero("Vorn_Hit_Melee");
            Sound("AudioMelee_Tulsgorn");
            yield return Wait.Seconds(Playing("meleeAttack") ? 0.53f : 0.32f);
        }
    }

    // ---- hit recovery -----------------------------------------------------------------------

    public IEnumerator<Wait> enemyDelayHit()
    {
        enemyHitted = true;
        var list = (Pirate || PirateBoss || Boss) ? animationList_Hit_PIRATEBOSS : animationList_Hit;
        yield return Wait.Seconds(Length(list[Math.Clamp(randomNumber, 0, list.Length - 1)]));
        enemyHitted = false;
        if (isEnemyShooting || isOnFloor || _EnemySight == null) yield break;
        if (!S.isMeleeAttack && !Zuzira) StartCoroutine(EnemyStandShootSecondary());
        if (S.isMeleeAttack && !Zuzira) MeleeAttack();
        if (S.isMeleeAttack && Zuzira) StartCoroutine(ZuziraMeleeAttackOnVorn());
    }

    public IEnumerator<Wait> waitRecoverFront()
    {
        yield return Wait.Seconds(Length("recoverFront"));
        isOnFloor = false;
        StartCoroutine(enemyDelayHit());
    }

    // ---- death, dodge, climb ------------------------------------------------------------------

    public IEnumerator<Wait> Enemy_Hit_Ground()
    {
        if (EnemyTargetPosition != null) _CRC?.LookAtEnemyVorn(EnemyTargetPosition);
        AudioEnemyHit_Ground();
        if (Zuzira || Tulsgorn)
        {
            enemyDead = true;
            enemyMuzzle?.SetActive(false);
            Fade("hitTheFloorFront", 0.3f);
            if (_EnemySight != null) S.isVornVisible = false;
            yield return Wait.Seconds(1f);
            bloodAfterDeath?.SetActive(true);
            if (_EnemySight != null) S.isVornVisible = false;
            yield return Wait.Seconds(3f);
            GameObject.Destroy(gameObject);
        }
        else
        {
            enemyDead = true;
            anim?.Stop();
            EnableRagdoll();
            enemyMuzzle?.SetActive(false);
            if (_EnemySight != null) S.isVornVisible = false;
            yield return Wait.Seconds(3f);
            GameObject.Destroy(gameObject);
        }
    }

    public IEnumerator<Wait> DodgeRight()
    {
        isDodgedRight = true;
        string clip = LevelNameAnim == "level3" ? "dodgeLeft" : "dodgeRight";
        Fade(clip, 0.3f);
        yield return Wait.Seconds(Length(clip));
        isDodgedRight = false;
        if (_EnemySight != null) S.isDodgeRight = false;
        StartCoroutine(EnemyStandShootSecondary());
    }

    public IEnumerator<Wait> ClimbPullUp()
    {
        Fade("climbPullUp", 0.3f);
        yield return Wait.Seconds(anim?.clip?.length ?? Length("climbPullUp"));
        // The climb has ended; stop its pose being written again once the root has been moved up.
        anim?.Stop("climbPullUp");
        _EnemySight?.UpdateMoveForClimb();
        if (_EnemySight != null) S.isHiding = false;
        yield break;
    }
}
