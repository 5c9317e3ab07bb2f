using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Game.Combat;

/// <summary>One picture of a bar table: the step 1–6 and, for the empty picture, the fade speed.</summary>
public readonly record struct BarStep(int Picture, float Fade = 0f);

/// <summary>
/// An enemy's bar in the HUD: a picture per hit count and weapon, stepping from full to empty; on
/// the killing hit it fades out and removes itself. The component sits on an always-active holder;
/// the bar object it shows and hides is a child.
/// </summary>
public abstract class EnemyHealthbar : Component
{
    public CanvasGroup? healthbar_fadeout;
    public Image? healthbar_image;
    public GameObject? healthbar_object;
    /// <summary>Full bar (0) and 1hit … 6hit (1–6).</summary>
    public Texture?[] pictures = new Texture?[7];
    public GameObject?[] other_healthbars = Array.Empty<GameObject?>();
    /// <summary>The enemy this bar belongs to; its fight decides when the bar may show (none: whenever it is switched on).</summary>
    public EnemySight? enemy;

    /// <summary>The kind's tables in weapon order gun, rifle, shotgun, minigun, howitzer: hit count → picture.</summary>
    protected abstract IReadOnlyDictionary<int, BarStep>[] Tables { get; }

    /// <summary>The picture step shown now (0 full … 6 empty).</summary>
    public int ShownStep { get; private set; }
    public bool Fading { get; private set; }

    /// <summary>
    /// The bar's enemy is being fought: alive and engaged with the hero (the one state in which a
    /// tap can wound it), or the bar is fading out after the kill.
    /// </summary>
    public bool InFight => Fading || enemy == null
        || (enemy.Alive() && enemy.isActiveAndEnabled && enemy.isVornVisible && !(enemy._animEnemy != null && enemy._animEnemy.enemyDead));

    protected void TurnOn() => healthbar_object?.SetActive(true);
    protected void TurnOff() => healthbar_object?.SetActive(false);

    /// <summary>The picture for a hit count with one weapon (weapon 0 gun … 4 howitzer), or null when it does not change.</summary>
    public BarStep? Lookup(int weapon, int hits) => Tables[weapon].TryGetValue(hits, out var s) ? s : null;

    protected void UpdateBar(int hitEnemyNumber)
    {
        TurnOn();
        TurnOffRestHealthbars();
        Span<bool> inPlay = stackalloc bool[Weapons.PlayKeys.Length];
        Weapons.InPlay(inPlay);
        for (int w = 0; w < inPlay.Length; w++)
        {
            if (!inPlay[w]) continue;
            if (Lookup(w, hitEnemyNumber) is not { } step) continue;
            ShowStep(step.Picture);
            if (step.Fade > 0f && MayFade(w)) StartCoroutine(AlphaChangeFadeOut_Healthbar(step.Fade));
        }
    }

    /// <summary>Whether the empty picture of weapon <paramref name="weapon"/> starts the fade.</summary>
    protected virtual bool MayFade(int weapon) => true;

    private void ShowStep(int step)
    {
        ShownStep = step;
        if (healthbar_image != null) healthbar_image.sprite = pictures[step];
    }

    public void TurnOffRestHealthbars()
    {
        foreach (var b in other_healthbars) if (b.Alive()) b!.SetActive(false);
    }

    public void TurnOnRestHealthbars()
    {
        foreach (var b in other_healthbars) if (b.Alive()) b!.SetActive(true);
    }

    protected virtual void OnFadedOut() { }

    // The fades run as step routines: no new state object on every kill.
    private readonly Stepper fadeOutStep, fadeInStep;

    protected EnemyHealthbar()
    {
        fadeOutStep = FadeOutStep;
        fadeInStep = FadeInStep;
        // The kind's tables are made with the first bar of the kind, when the level is built,
        // rather than at the first hit in a fight.
        _ = Tables;
    }

    /// <summary>Fades the bar out at <paramref name="speed"/> alpha per second, then removes it.</summary>
    public IEnumerator<Wait> AlphaChangeFadeOut_Healthbar(float speed) => Routines.Steps(nameof(AlphaChangeFadeOut_Healthbar), fadeOutStep, value: speed);

    private bool FadeOutStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        Fading = true;
        var g = healthbar_fadeout;
        while (g != null && g.alpha > 0f)
        {
            g.alpha -= s.Value * Time.deltaTime;
            if (g.alpha > 0f) return true;
        }
        OnFadedOut();
        if (g != null) g.alpha = 1f;
        if (EnemySight.isSomeTulsgornActive) TurnOnRestHealthbars();
        GameObject.Destroy(gameObject);
        return false;
    }

    public IEnumerator<Wait> AlphaChangeFadeIn_Healthbar(float speed) => Routines.Steps(nameof(AlphaChangeFadeIn_Healthbar), fadeInStep, value: speed);

    private bool FadeInStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        var g = healthbar_fadeout;
        if (g == null || g.alpha >= 1f) return false;
        g.alpha += s.Value * Time.deltaTime;
        return true;
    }

    /// <summary>Builds a table from (first count, last count, picture, fade) rows.</summary>
    protected static IReadOnlyDictionary<int, BarStep> Table(params (int From, int To, int Picture, float Fade)[] rows)
    {
        var d = new Dictionary<int, BarStep>();
        foreach (var (from, to, pic, fade) in rows)
            for (int n = from; n <= to; n++) d[n] = new BarStep(pic, fade);
        return d;
    }
}
