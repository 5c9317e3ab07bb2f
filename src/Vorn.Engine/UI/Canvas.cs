using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.UI;

/// <summary>
/// The root of a user interface. Its children are laid out in canvas units of the reference
/// resolution, scaled to the screen by a blend of width and height ratios.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);
    /// <summary>0 scales with the width, 1 with the height.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    public int sortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = Screen.width, sh = Screen.height;
            if (sw <= 0 || sh <= 0) return 1f;
            float lw = MathF.Log2(sw / referenceResolution.X);
            float lh = MathF.Log2(sh / referenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>The screen as a rectangle in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new Rect(0, 0, Screen.width / s, Screen.height / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}

/// <summary>Opacity (and interactivity) for a whole UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn on the canvas with a colour; a raycast target can receive pointer events.</summary>
public abstract class Graphic : Component
{
    public Rendering.Color color { get; set; } = Rendering.Color.White;
    public bool raycastTarget { get; set; } = true;
    /// <summary>
    /// A modal backdrop: while it is shown and takes the pointer, no keyboard shortcut reaches a
    /// button drawn under it (touches are blocked by any pointer target already).
    /// </summary>
    public bool modal { get; set; }
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Colour tint set by a button's look (normal, hover, pressed, disabled).</summary>
    public Rendering.Color StateTint { get; internal set; } = Rendering.Color.White;

    /// <summary>Product of the canvas-group opacities above (and on) this object.</summary>
    public float GroupAlpha
    {
        get
        {
            float a = 1f;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled) a *= g.alpha;
            }
            return a;
        }
    }

    /// <summary>Whether pointer events may reach this graphic (groups can block them).</summary>
    public bool AcceptsPointer
    {
        get
        {
            if (!raycastTarget) return false;
            for (var t = transform; t != null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g != null && g.enabled && (!g.blocksRaycasts || !g.interactable)) return false;
            }
            return true;
        }
    }
}

public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 28f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>A dark shadow behind the letters, so light text reads over a bright sky.</summary>
    public bool shadow { get; set; } = true;
    /// <summary>Let long text wrap onto several lines inside the rectangle.</summary>
    public bool wrap { get; set; }

    public Text() => raycastTarget = false;
}

public enum ImageType { Simple, Sliced, Filled }

public sealed class Image : Graphic
{
    public Rendering.Texture? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>For filled images: the drawn fraction, left to right.</summary>
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
    /// <summary>Corner size in canvas units for sliced images.</summary>
    public float sliceBorder { get; set; } = 16f;
}
