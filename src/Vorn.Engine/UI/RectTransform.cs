using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.UI;

/// <summary>A rectangle in canvas units: origin bottom left, y up.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors (fractions of the parent), a pivot,
/// a position of the pivot relative to the anchors and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors the rectangle at one point of the parent (both anchors equal) with a fixed size.</summary>
    public RectTransform Anchor(float ax, float ay, float px, float py, float w, float h)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(ax, ay);
        anchoredPosition = new Vector2(px, py);
        sizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the margin.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>The rectangle in canvas units (before the object's own scale).</summary>
    public Rect rect
    {
        get
        {
            var parentRect = ParentRect();
            float x0 = parentRect.x + parentRect.width * anchorMin.X;
            float y0 = parentRect.y + parentRect.height * anchorMin.Y;
            float x1 = parentRect.x + parentRect.width * anchorMax.X;
            float y1 = parentRect.y + parentRect.height * anchorMax.Y;
            float w = x1 - x0 + sizeDelta.X;
            float h = y1 - y0 + sizeDelta.Y;
            // anchored position places the pivot relative to the anchor reference point
            float refX = x0 + (x1 - x0) * pivot.X;
            float refY = y0 + (y1 - y0) * pivot.Y;
            float px = refX + anchoredPosition.X;
            float py = refY + anchoredPosition.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>The rectangle as drawn: after the scale of this object and its UI ancestors, about each pivot.</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = rect;
            var s = transform.localScale;
            if (s.X != 1f || s.Y != 1f)
            {
                float pxw = r.x + r.width * pivot.X, pyh = r.y + r.height * pivot.Y;
                r = new Rect(pxw - r.width * pivot.X * s.X, pyh - r.height * pivot.Y * s.Y, r.width * s.X, r.height * s.Y);
            }
            var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
            if (parent != null)
            {
                var pr = parent.rect;
                var pd = parent.DrawnRect;
                if (pd != pr && pr.width > 0 && pr.height > 0)
                {
                    float sx = pd.width / pr.width, sy = pd.height / pr.height;
                    r = new Rect(pd.x + (r.x - pr.x) * sx, pd.y + (r.y - pr.y) * sy, r.width * sx, r.height * sy);
                }
            }
            return r;
        }
    }

    private Rect ParentRect()
    {
        var p = transform.parent;
        if (p == null) return new Rect(0, 0, 0, 0);
        var prt = p.gameObject.GetComponent<RectTransform>();
        if (prt != null) return prt.rect;
        var canvas = p.gameObject.GetComponent<Canvas>();
        if (canvas != null) return canvas.CanvasRect;
        return new Rect(0, 0, 0, 0);
    }
}
