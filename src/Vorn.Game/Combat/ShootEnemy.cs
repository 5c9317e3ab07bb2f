/*
 * Turns screen taps into shots at one enemy and decides whether each wounds or kills. Start picks
 * the weapon flags and thresholds; after that Update, or the fire key through TapAt, casts a ray
 * and hands the hit to the rule of the weapon in play. Gun, rifle, shotgun and minigun settle the
 * outcome at the tap, while a howitzer tap only launches a shell and OnTriggerEnter settles it on
 * arrival. The paths share countTaps, the lockout flag shootDelayBool and the enemyKilled latch,
 * and timed routines end the lockout, put out the muzzles and start the fall.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>
/// The enemy's tap target: turns taps on this enemy's body into shots of the weapon in play,
/// counts wounding shots against the threshold of the enemy kind (chosen by this object's name),
/// plays the shot's effects and starts the hit reaction or the death.
/// </summary>
public sealed class ShootEnemy : Component
{
    public const float GetCloserSeconds = 2f;

    public int mylayermask = LayerMask.All;
    /// <summary>
    /// Compared with the weapon's threshold to choose wound or kill. A wounding tap adds 1, but a
    /// howitzer launch adds 20, so this is not a plain shot count.
    /// </summary>
    public int countTaps;
    public int numberOfShots_gun, numberOfShots_rifle, numberOfShots_shotgun, numberOfShots_minigun, numberOfShots_howitzer;
    public bool isGun, isRifle, isShotgun, isMinigun, isHowitzer;
    public float shootDelay;
    /// <summary>
    /// Holds the same seconds as shootDelay, but times how long the muzzles stay lit after the
    /// enemy's fall begins, not the lockout.
    /// </summary>
    public float shootDelayValue;
    public bool shootDelayBool;
    /// <summary>
    /// Set once by the killing shot and not cleared in this class; it stops further taps and
    /// shells, and PadFire passes over an enemy that has it.
    /// </summary>
    public bool enemyKilled;
    public GameObject? getClosePicto;
    public bool getcloseBool;
    public GameObject? EnemyCharacterAnim;
    public GameObject? bulletImpact;
    public GameObject? fireMuzzle;
    public GameObject? fireMuzzle_Gun, fireMuzzle_Shotgun, fireMuzzle_Minigun;
    public GameObject? smoke_Howitzer, explosion_Howitzer;
    /// <summary>Makes a howitzer shell (tag "projectile") at a position and rotation.</summary>
    public Func<Vector3, Quaternion, Rigidbody>? projectile;
    public Transform? shotPos;
    public Transform? projectileTarget;
    public float shotForce = 1000f;
    public Vector3 dir;
    /// <summary>
    /// The last shell launched, used by Shoot_Howitzer only when the arriving collider brings no
    /// rigidbody.
    /// </summary>
    public Rigidbody? shot;
    public animEnemy? _animEnemyScript;
    public EnemySight? _EnemySightScript;
    /// <summary>The sound director; its sound operations are reached by name.</summary>
    public GameObject? _musicSwitcher;
    public animGun? _animGun;
    public animRifle? _animRifle;
    public animShotgun? _animShotgun;
    public animMinigun? _animMinigun;
    public animHowitzer? _animHowitzer;

    /// <summary>Wound thresholds per tap-target name: gun, rifle, shotgun, minigun, howitzer.</summary>
    public static readonly IReadOnlyDictionary<string, int[]> Thresholds = new Dictionary<string, int[]>
    {
        ["TULSGORN"] = new[] { 4, 1, 0, -1, 1 },
        ["ZUZIRA"] = new[] { 1, 0, -1, -1, 1 },
        ["PIRATE_BOSS_RAGDOLL"] = new[] { 10, 4, 2, -1, 0 },
        ["PIRATE_RAGDOLL"] = new[] { 10, 4, 2, -1, 0 },
        ["BOSS_RAGDOLL"] = new[] { 22, 10, 6, 0, 78 },
    };

    protected override void Start()
    {
        CheckWeapon();
        CheckEnemy();
        // Only references still null are searched for, so one assigned beforehand is kept.
        _animGun ??= GameObject.FindObjectOfType<animGun>();
        _animRifle ??= GameObject.FindObjectOfType<animRifle>();
        _animShotgun ??= GameObject.FindObjectOfType<animShotgun>();
        _animMinigun ??= GameObject.FindObjectOfType<animMinigun>();
        _animHowitzer ??= GameObject.FindObjectOfType<animHowitzer>();
    }

    /// <summary>Lockout after a wounding shot per weapon (gun, rifle, shotgun, minigun, howitzer).</summary>
    public static readonly float[] Delays = { 0.18f, 0.5f, 0.2f, 3.3f, 0.7f };

    /// <summary>
    /// The entries of InPlay follow the order of Delays. If more than one is true, each flag is set
    /// but the last delay stands: gun and rifle together would leave 0.5 s.
    /// </summary>
    public void CheckWeapon()
    {
        var w = Weapons.InPlay();
        if (w[0]) { isGun = true; shootDelay = shootDelayValue = Delays[0]; }
        if (w[1]) { isRifle = true; shootDelay = shootDelayValue = Delays[1]; }
        if (w[2]) { isShotgun = true; shootDelay = shootDelayValue = Delays[2]; }
        if (w[3]) { isMinigun = true; shootDelay = shootDelayValue = Delays[3]; }
        if (w[4]) { isHowitzer = true; shootDelay = shootDelayValue = Delays[4]; }
    }

    public void CheckEnemy()
    {
        // The object's name must match a key exactly, capitals included. With any other name the
        // thresholds keep their present values; at the default 0 the first shot wounds and the
        // second kills.
        if (!Thresholds.TryGetValue(gameObject.name, out var n)) return;
        numberOfShots_gun = n[0];
        numberOfShots_rifle = n[1];
        numberOfShots_shotgun = n[2];
        numberOfShots_minigun = n[3];
        numberOfShots_howitzer = n[4];
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var ui = EngineContext.Current.UI;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began || ui.IsPointerOverGameObject(touch.fingerId)) continue;
            TapAt(cam, touch.position);
        }
    }

    /// <summary>The enemy's body as the pad's fire aims at it: the middle of its tap capsule.</summary>
    public Vector3? AimPoint
    {
        get
        {
            if (EnemyCharacterAnim == null) return null;
            var c = EnemyCharacterAnim.GetComponent<CapsuleCollider>();
            // The capsule's centre is in the body's local space, so it is transformed to world
            // space; without a capsule the body's own position serves.
            return c != null ? EnemyCharacterAnim.transform.TransformPoint(c.center) : EnemyCharacterAnim.transform.position;
        }
    }

    /// <summary>A tap on the screen point (pixels, origin bottom left): what a click there does to this enemy.</summary>
    public void TapAt(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        // The ray reports the nearest collider in the mask, so a wall in front of the enemy takes
        // the tap and OnBody then fails.
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, mylayermask)) return;
        bool visible = _EnemySightScript != null && _EnemySightScript.isVornVisible;
        // Shots count only at normal time speed, so a paused or slowed game takes none.
        if (visible && Time.timeScale == 1f)
        {
            // This runs before any test of what was hit, so even a shot that strikes the ground
            // puts the get-closer picture away.
            getClosePicto?.SetActive(false);
            getcloseBool = false;
            if (isGun) TapRule(hit, numberOfShots_gun, shootGun);
            if (isRifle) TapRule(hit, numberOfShots_rifle, shootRifle);
            if (isShotgun) TapRule(hit, numberOfShots_shotgun, shootShotgun);
            if (isMinigun) TapMinigun(hit);
            if (isHowitzer) TapHowitzer(hit);
        }
        // A tap on the body before the sight flag is set brings up the hint instead of a shot;
        // getcloseBool keeps repeated taps from starting it again while it shows.
        if (!visible && OnBody(hit) && !getcloseBool && !enemyKilled)
        {
            StartCoroutine(ShowGetCloserPicto());
            getcloseBool = true;
        }
    }

    /// <summary>
    /// The collider must sit on the EnemyCharacterAnim object itself; a hit on a child's collider
    /// does not count.
    /// </summary>
    private bool OnBody(RaycastHit hit) => EnemyCharacterAnim != null && hit.collider.gameObject == EnemyCharacterAnim;
    private bool OnTarget(RaycastHit hit) => OnBody(hit) && !shootDelayBool && !enemyKilled;
    /// <summary>
    /// The operation is found by its name at run time, so renaming a method on the director means
    /// changing the string here too.
    /// </summary>
    private void Sound(string op) => _musicSwitcher?.SendMessage(op);

    private void TapRule(RaycastHit hit, int n, Action shotEffect)
    {
        if (!OnTarget(hit)) return;
        // The count is tested before it is raised, so threshold n allows n + 2 shots. With n = 4,
        // counts 0 to 4 give five wounds and the sixth shot kills; with n = -1 the first shot
        // kills.
        if (countTaps <= n)
        {
            countTaps++;
            shotEffect();
            HitEnemy();
            StartCoroutine(ShootDelay());
        }
        else
        {
            // No lockout is started here, since enemyKilled already bars further shots;
            // EnemyHitGround puts the muzzles out instead.
            enemyKilled = true;
            shotEffect();
            StartCoroutine(EnemyHitGround());
        }
    }

    private void TapMinigun(RaycastHit hit)
    {
        if (!OnTarget(hit)) return;
        // Same threshold test as TapRule, but a whole burst counts as one shot. The Boss, at 0,
        // takes one wounding burst and falls to the second.
        if (countTaps <= numberOfShots_minigun)
        {
            StartCoroutine(HitEnemy_Minigun());
            countTaps++;
            StartCoroutine(Shoot_Minigun2());
            StartCoroutine(ShootDelay());
        }
        else
        {
            StartCoroutine(HitEnemy_Minigun());
            StartCoroutine(Shoot_Minigun2());
            // The burst started above reads this flag when its hits are over, and that is what
            // makes the enemy fall.
            enemyKilled = true;
            bulletImpact?.SetActive(false);
            fireMuzzle_Minigun?.SetActive(false);
        }
    }

    private void TapHowitzer(RaycastHit hit)
    {
        if (!OnTarget(hit)) return;
        if (countTaps <= numberOfShots_howitzer)
        {
            // Raised at launch, not on arrival. One shell passes a threshold of 0 or 1; the Boss's
            // 78 needs four, as 20, 40 and 60 stay below it and 80 goes over.
            countTaps += 20;
            LaunchShell();
            StartCoroutine(ShootDelay());
        }
        else LaunchShell();
    }

    private void LaunchShell()
    {
        // If any of the three is missing no shell flies, though the animation and sound still play
        // and the tap has already been counted.
        if (shotPos != null && projectileTarget != null && projectile != null)
        {
            dir = Vec.NormalizedOrZero(projectileTarget.position - shotPos.position);
            shot = projectile(shotPos.position, shotPos.rotation);
            shot.AddForce(dir * shotForce);
        }
        _animHowitzer?.HowitzerAnimation();
        Sound("AudioHowitzerStart");
    }

    /// <summary>A shell reaching this enemy's volume wounds or, past the threshold, kills.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("projectile") || enemyKilled) return;
        var arrived = other.attachedRigidbody;
        // The count is read as the shell lands, so it includes shells launched while this one was
        // in flight.
        if (countTaps > numberOfShots_howitzer)
        {
            Sound("AudioHowitzerBoom");
            enemyKilled = true;
            Shoot_Howitzer(arrived);
            // Shoot_Howitzer does not step the bar as the other weapons' effects do, so both
            // branches here do it themselves.
            _animEnemyScript?.Tulsgorn_Change_Healthbar();
            StartCoroutine(EnemyHitGround());
        }
        else
        {
            Shoot_Howitzer(arrived);
            Sound("AudioHowitzerBoom");
            HitEnemy();
            _animEnemyScript?.Tulsgorn_Change_Healthbar();
        }
    }

    /// <summary>
    /// Switching the impact off and on restarts it, since activating an active object changes
    /// nothing. The muzzle is only switched on, because HideMuzzles has put it out by the time the
    /// lockout ends.
    /// </summary>
    private void Replay(GameObject? muzzle)
    {
        bulletImpact?.SetActive(false);
        muzzle?.SetActive(true);
        bulletImpact?.SetActive(true);
    }

    /// <summary>
    /// TapRule calls this for wounding and killing shots alike, so the bar also steps on the last
    /// one. Shoot and Shoot_Shotgun follow the same pattern.
    /// </summary>
    public void Shoot_Gun()
    {
        _animEnemyScript?.Tulsgorn_Change_Healthbar();
        _animGun?.GunAnimation();
        Sound("AudioGunShot");
        Replay(fireMuzzle_Gun);
    }

    public void Shoot()
    {
        _animEnemyScript?.Tulsgorn_Change_Healthbar();
        _animRifle?.RifleAnimation();
        Sound("AudioRifleShot");
        Replay(fireMuzzle);
    }

    public void Shoot_Shotgun()
    {
        _animEnemyScript?.Tulsgorn_Change_Healthbar();
        _animShotgun?.ShotgunAnimation();
        Sound("AudioShotgunShot");
        Replay(fireMuzzle_Shotgun);
    }

    public void HitEnemy() => _animEnemyScript?.Enemy_Hitted();

    /// <summary>
    /// A shell's impact. The shell that arrived is removed (several can be in flight after the
    /// threshold, so the last one launched is not necessarily the one that hit).
    /// </summary>
    public void Shoot_Howitzer(Rigidbody? arrived = null)
    {
        explosion_Howitzer?.SetActive(false);
        explosion_Howitzer?.SetActive(true);
        bulletImpact?.SetActive(false);
        smoke_Howitzer?.SetActive(false);
        smoke_Howitzer?.SetActive(true);
        bulletImpact?.SetActive(true);
        var gone = arrived ?? shot;
        if (gone.Alive()) GameObject.Destroy(gone!.gameObject);
    }

    private void HideMuzzles()
    {
        fireMuzzle?.SetActive(false);
        fireMuzzle_Gun?.SetActive(false);
        fireMuzzle_Shotgun?.SetActive(false);
        fireMuzzle_Minigun?.SetActive(false);
    }

    // The shot sequences run as step routines: they start on every wounding tap, and a step
    // routine reuses its state object instead of making a new one each time.
    private readonly Stepper minigunShotStep, minigunHitsStep;
    private readonly Func<float> beginDelay, beginHitGround, showGetCloser;
    // The shot effects handed to the tap rule, made once rather than at every tap.
    private readonly Action shootGun, shootRifle, shootShotgun, endDelay, endHitGround, hideGetCloser;

    /// <summary>
    /// The delegates are bound here because a field initializer cannot refer to instance methods.
    /// </summary>
    public ShootEnemy()
    {
        shootGun = Shoot_Gun;
        shootRifle = Shoot;
        shootShotgun = Shoot_Shotgun;
        minigunShotStep = MinigunShotStep;
        minigunHitsStep = MinigunHitsStep;
        beginDelay = BeginDelay;
        endDelay = EndDelay;
        beginHitGround = BeginHitGround;
        endHitGround = HideMuzzles;
        showGetCloser = ShowGetCloser;
        hideGetCloser = HideGetCloser;
    }

    /// <summary>The minigun's spin-up and burst: the bar steps after 0.3 s, the muzzle goes out 3 s later.</summary>
    public IEnumerator<Wait> Shoot_Minigun2() => Routines.Steps(nameof(Shoot_Minigun2), minigunShotStep);

    /// <summary>
    /// Each call runs one stage and returns true with the wait before the next, or false to end.
    /// The stages add up to 0.3 + 3 = 3.3 s, the same as the minigun's lockout in Delays.
    /// </summary>
    private bool MinigunShotStep(ref StepState s, out Wait wait)
    {
        wait = default;
        switch (s.At)
        {
            case 0:
                _animMinigun?.MinigunAnimation();
                Sound("AudioMinigunShot");
                s.At = 1;
                wait = Wait.Seconds(0.3f);
                return true;
            case 1:
                _animEnemyScript?.Tulsgorn_Change_Healthbar();
                Replay(fireMuzzle_Minigun);
                s.At = 2;
                wait = Wait.Seconds(3f);
                return true;
            default:
                fireMuzzle_Minigun?.SetActive(false);
                _animMinigun?.MinigunAnimationStop();
                return false;
        }
    }

    /// <summary>Fourteen hits 0.1 s apart; 0.15 s after the last, the fall of a killed enemy.</summary>
    public IEnumerator<Wait> HitEnemy_Minigun() => Routines.Steps(nameof(HitEnemy_Minigun), minigunHitsStep);

    private const int MinigunHits = 14;

    private bool MinigunHitsStep(ref StepState s, out Wait wait)
    {
        wait = default;
        if (s.Count < MinigunHits)
        {
            HitEnemy();
            s.Count++;
            wait = Wait.Seconds(0.1f);
            return true;
        }
        if (s.At == 0)
        {
            s.At = 1;
            wait = Wait.Seconds(0.15f);
            return true;
        }
        // Reached about 1.55 s into the burst: fourteen waits of 0.1 s, then 0.15 s. The 3.3 s
        // lockout must stay longer than this, or a wounding burst could see the flag set by the
        // next tap and start the fall a second time.
        if (enemyKilled) StartCoroutine(EnemyHitGround());
        return false;
    }

    public IEnumerator<Wait> ShootDelay() => Routines.Timed(nameof(ShootDelay), beginDelay, endDelay);

    /// <summary>
    /// The returned seconds are the wait before EndDelay runs; OnTarget refuses shots in between.
    /// </summary>
    private float BeginDelay()
    {
        shootDelayBool = true;
        return shootDelay;
    }

    private void EndDelay()
    {
        HideMuzzles();
        shootDelayBool = false;
    }

    public IEnumerator<Wait> EnemyHitGround() => Routines.Timed(nameof(EnemyHitGround), beginHitGround, endHitGround);

    private float BeginHitGround()
    {
        // The fall runs as a coroutine of the enemy's animation script, not of this component, and
        // is not waited for; the value returned only times the muzzles.
        if (_animEnemyScript != null) _animEnemyScript.StartCoroutine(_animEnemyScript.Enemy_Hit_Ground());
        return shootDelayValue;
    }

    public IEnumerator<Wait> ShowGetCloserPicto() => Routines.Timed(nameof(ShowGetCloserPicto), showGetCloser, hideGetCloser);

    private float ShowGetCloser()
    {
        getClosePicto?.SetActive(true);
        return GetCloserSeconds;
    }

    private void HideGetCloser()
    {
        // A tap with the enemy in sight may already have done both; repeating them then changes
        // nothing.
        getClosePicto?.SetActive(false);
        getcloseBool = false;
    }
}
