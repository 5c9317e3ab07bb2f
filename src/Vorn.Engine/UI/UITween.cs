using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.UI;

/// <summary>
/// Brings a panel in (switch on, grow from a smaller scale and fade in) and dismisses it (shrink,
/// fade out, switch off). Runs on unscaled time, so panels shown over a frozen game still move.
/// </summary>
public sealed class UITween : Component
{
    private float t = 1f;
    private int direction;

    public float duration { get; set; } = 0.25f;
    public float startScale { get; set; } = 0.85f;
    /// <summary>Offset in canvas units the panel slides in from.</summary>
    public Vector2 slideFrom { get; set; }

    private Vector2 homePosition;
    private bool homeKnown;

    public bool IsShowing => gameObject.activeSelf && direction >= 0;

    public void TweenIn()
    {
        Remember();
        gameObject.SetActive(true);
        t = 0f;
        direction = 1;
        Apply();
    }

    public void Dismiss()
    {
        if (!gameObject.activeSelf) return;
        Remember();
        direction = -1;
    }

    private void Remember()
    {
        if (homeKnown) return;
        var rt = GetComponent<RectTransform>();
        if (rt != null) homePosition = rt.anchoredPosition;
        homeKnown = true;
    }

    protected internal override void Update()
    {
        if (direction == 0) return;
        float dt = Time.unscaledDeltaTime;
        t = Math.Clamp(t + direction * dt / MathF.Max(0.01f, duration), 0f, 1f);
        Apply();
        if (direction > 0 && t >= 1f) direction = 0;
        else if (direction < 0 && t <= 0f)
        {
            direction = 0;
            t = 1f;
            Apply();
            gameObject.SetActive(false);
        }
    }

    private void Apply()
    {
        float e = 1f - (1f - t) * (1f - t);
        float s = startScale + (1f - startScale) * e;
        transform.localScale = new Vector3(s, s, 1f);
        var g = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        g.alpha = e;
        var rt = GetComponent<RectTransform>();
        if (rt != null && slideFrom != Vector2.Zero) rt.anchoredPosition = homePosition + slideFrom * (1f - e);
    }
}
