using Vorn.Engine.Animation;
using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>
/// On the hero's model: plays the clips for the movement messages, keeps the hit count (the
/// hero's damage) and reacts to every kind of hit with the flinch, the impact effect and the
/// screams. After each hit it sends "Healthbar" with the new count (a float) to the game controller.
/// </summary>
public sealed class animationsVorn : Component
{
    /// <summary>The count at which the hero is dead; hits from there on are ignored.</summary>
    public const float DeadAt = 6f;
    public const float LightStep = 0.5f;
    public const float HeavyStep = 2f;
    public const float FadeSeconds = 0.2f;
    public const float JumpCheckDelay = 0.01f;

    public Engine.Animation.Animation? anim2;
    public float hitVornNumber;
    public GameObject? GUIscript;
    public CameraRelativeControl? CRC;
    public musicSwitcher? _musicSwitcher3;
    public audioFootsteps? _audioFootsteps;
    public GameObject? bulletImpactVorn;

    protected override void Start()
    {
        anim2 = GetComponent<Animation>();
        CRC ??= GetComponentInParent<CameraRelativeControl>();
        _audioFootsteps ??= GetComponentInParent<audioFootsteps>();
        anim2?.Play("idle");
    }

    private bool Grounded => CRC != null && CRC.character != null && CRC.character.isGrounded;

    // ---- movement messages ------------------------------------------------------------------

    public void Move_Run() => anim2?.CrossFade("run", FadeSeconds);

    public void Move_Stop() => anim2?.CrossFade("idle", FadeSeconds);

    public void Move_Jump()
    {
        if (anim2 == null) return;
        if (anim2.IsPlaying("run")) StartCoroutine(Routines.Steps("RunJump", runJumpStep));
        else if (anim2.IsPlaying("idle")) StartCoroutine(Routines.Steps("StandJump", standJumpStep));
    }

    // Jumps run as step routines: no new state object on every jump.
    private readonly Stepper runJumpStep, standJumpStep;

    // Made with the hero (the level's build), not at the first hit.
    static animationsVorn() { }

    public animationsVorn()
    {
        runJumpStep = RunJumpStep;
        standJumpStep = StandJumpStep;
        // every hit asks whether a cutscene plays
        Level.StoryCutscene.PrepareQuestion();
    }

    /// <summary>The jump clip while in the air (checked from a moment after take-off), then the run again with its footsteps.</summary>
    private bool RunJumpStep(ref StepState s, out Wait wait) => JumpStep(ref s, out wait, fromRun: true);

    /// <summary>The jump clip while in the air, then the run or the idle pose.</summary>
    private bool StandJumpStep(ref StepState s, out Wait wait) => JumpStep(ref s, out wait, fromRun: false);

    private bool JumpStep(ref StepState s, out Wait wait, bool fromRun)
    {
        if (s.At == 0)
        {
            s.At = 1;
            wait = Wait.Seconds(JumpCheckDelay);
            return true;
        }
        wait = Wait.NextFrame;
        if (!Grounded)
        {
            anim2?.CrossFade("jump_vorn", FadeSeconds);
            return true;
        }
        if (fromRun)
        {
            _audioFootsteps?.AudioFootsteps();
            anim2?.CrossFade("run", FadeSeconds);
        }
        else if (anim2 != null) anim2.CrossFade(anim2.IsPlaying("run") ? "run" : "idle", FadeSeconds);
        return false;
    }

    // ---- hits -------------------------------------------------------------------------------

    /// <summary>An enemy bullet.</summary>
    public void Vorn_Hit() => Hit(LightStep, impact: true, boom: false);

    /// <summary>An enemy melee blow.</summary>
    public void Vorn_Hit_Melee() => Hit(LightStep, impact: false, boom: false);

    /// <summary>The boss projectile striking the hero.</summary>
    public void Vorn_Hit_Boss() => Hit(HeavyStep, impact: true, boom: true);

    /// <summary>A land mine under the hero.</summary>
    public void Vorn_Hit_Landmine() => Hit(HeavyStep, impact: false, boom: false);

    // The count only takes multiples of a half step: their boxes are made once, so that sending
    // the count with every hit allocates nothing.
    private static readonly object[] BoxedCounts = Enumerable.Range(0, 2 * (int)(DeadAt + HeavyStep) + 1).Select(i => (object)(i * 0.5f)).ToArray();

    private static object BoxedCount(float count)
    {
        int i = (int)(count * 2f);
        return i >= 0 && i < BoxedCounts.Length && i * 0.5f == count ? BoxedCounts[i] : count;
    }

    private void Hit(float step, bool impact, bool boom)
    {
        if (hitVornNumber >= DeadAt) return;
        // While a cutscene has the HUD and the controls, nothing may wound the hero.
        if (Level.StoryCutscene.AnyPlaying()) return;
        hitVornNumber += step;
        Level.LevelEvents.Current.HeroWasHit();
        GUIscript?.SendMessage("Healthbar", BoxedCount(hitVornNumber));
        if (impact) bulletImpactVorn?.SetActive(true);
        anim2?.Blend("hit_vorn", 3f, FadeSeconds);
        _musicSwitcher3?.AudioHitScream_Vorn();
        if (boom) _musicSwitcher3?.AudioHowitzerBoom();
    }

    // ---- death and continue -----------------------------------------------------------------

    /// <summary>The death: the hero stops and falls.</summary>
    public void Vorn_Hit_Ground()
    {
        CRC?.MoveStop();
        _musicSwitcher3?.AudioHitScream_Vorn();
        if (anim2 == null) return;
        var fall = anim2["hit_ground_vorn"];
        if (fall != null) fall.speed = 1f;
        anim2.CrossFade("hit_ground_vorn", FadeSeconds);
    }

    /// <summary>The continue after death: the count starts over and the hero gets up.</summary>
    public void Vorn_Continue_After_Death()
    {
        hitVornNumber = 0f;
        Vorn_Hit_Ground_Reverse();
    }

    /// <summary>Plays the fall backwards: the getting-up.</summary>
    public void Vorn_Hit_Ground_Reverse()
    {
        if (anim2 == null) return;
        var fall = anim2["hit_ground_vorn"];
        if (fall == null) return;
        fall.speed = -1f;
        fall.time = fall.length;
        anim2.Blend("hit_ground_vorn", 3f, FadeSeconds);
    }
}
