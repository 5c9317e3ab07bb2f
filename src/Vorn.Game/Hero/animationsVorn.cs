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
        if (anim2.IsPlaying("run")) StartCoroutine(RunJump());
        else if (anim2.IsPlaying("idle")) StartCoroutine(StandJump());
    }

    private IEnumerator<Wait> RunJump()
    {
        yield return Wait.Seconds(JumpCheckDelay);
        while (!Grounded)
        {
            anim2?.CrossFade("jump_vorn", FadeSeconds);
            yield return Wait.NextFrame;
        }
        _audioFootsteps?.AudioFootsteps();
        anim2?.CrossFade("run", FadeSeconds);
    }

    private IEnumerator<Wait> StandJump()
    {
        yield return Wait.Seconds(JumpCheckDelay);
        while (!Grounded)
        {
            anim2?.CrossFade("jump_vorn", FadeSeconds);
            yield return Wait.NextFrame;
        }
        if (anim2 == null) yield break;
        anim2.CrossFade(anim2.IsPlaying("run") ? "run" : "idle", FadeSeconds);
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

    private void Hit(float step, bool impact, bool boom)
    {
        if (hitVornNumber >= DeadAt) return;
        // While a cutscene has the HUD and the controls, nothing may wound the hero.
        if (Level.StoryCutscene.AnyPlaying()) return;
        hitVornNumber += step;
        Level.LevelEvents.Current.HeroWasHit();
        GUIscript?.SendMessage("Healthbar", hitVornNumber);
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
