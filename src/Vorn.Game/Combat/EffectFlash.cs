using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Game.Combat;

/// <summary>
/// A short visible effect (impact, smoke, explosion): each time it is switched on it grows from
/// its start size and switches itself off after <see cref="life"/> seconds. A life of 0 keeps it
/// on until the owner hides it (muzzle flashes, blood on the ground).
/// </summary>
public sealed class EffectFlash : Component
{
    public float life = 0.2f;
    public float grow = 1f;
    private Vector3 baseScale;
    private bool hasBase;

    protected override void OnEnable()
    {
        if (!hasBase) { baseScale = transform.localScale; hasBase = true; }
        transform.localScale = baseScale;
        if (life > 0f) StartCoroutine(Routines.Steps("Run", runStep));
    }

    // Started on every shot's impact and muzzle: a step routine, so no new state object each time.
    private readonly Stepper runStep;

    public EffectFlash() => runStep = RunStep;

    /// <summary>Grows over the life, then switches the effect off.</summary>
    private bool RunStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (s.T < life)
        {
            s.T += Time.deltaTime;
            transform.localScale = baseScale * (1f + (grow - 1f) * Math.Clamp(s.T / life, 0f, 1f));
            return true;
        }
        gameObject.SetActive(false);
        return false;
    }
}
