using Vorn.Engine.Core;
using Vorn.Engine.UI;

namespace Vorn.Game.Combat;

/// <summary>
/// A short red flash at the screen's edges whenever the hero takes a blow. It sits beside the
/// controller and hears the same health-bar message the hero's hits send it.
/// </summary>
public sealed class HitFlash : Component
{
    public const float Seconds = 0.35f;
    public CanvasGroup? edges;
    private float last;
    private float left;

    /// <summary>The hero's hit count, as the controller's health bar gets it; a rise flashes.</summary>
    public void Healthbar(float hitVornNumber)
    {
        if (hitVornNumber > last) left = Seconds;
        last = hitVornNumber;
    }

    protected override void Update()
    {
        if (edges == null) return;
        if (left > 0f) left = MathF.Max(0f, left - Time.unscaledDeltaTime);
        float a = left / Seconds;
        edges.alpha = a * a;
        if (edges.gameObject.activeSelf != a > 0f) edges.gameObject.SetActive(a > 0f);
    }
}
