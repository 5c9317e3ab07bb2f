/*
 * Builds UI objects in code, each helper resting on a smaller one. Node makes a child with a
 * RectTransform; Panel, Picture and Label add one visual component to it, and Button assembles all
 * three. The At extensions then place a finished object and return it, so creation and placement
 * chain in one expression.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Game.Scenes;

/// <summary>Small builders for UI objects: canvases, panels, labels and buttons.</summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.08f, 0.10f, 0.12f, 0.82f);
    public static readonly Color ButtonColor = new(0.16f, 0.36f, 0.22f, 0.92f);
    public static readonly Color ButtonAltColor = new(0.55f, 0.16f, 0.12f, 0.92f);
    public static readonly Color TextColor = new(0.97f, 0.95f, 0.88f);
    public static readonly Color GoldColor = new(1f, 0.82f, 0.25f);

    /// <summary>Sprite used for buttons and panels (a rounded rectangle).</summary>
    public static Texture RoundedSprite => Content.Sprites.ButtonBackground;

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The ! only quiets the compiler, so call this on objects that already have a RectTransform,
    /// as those from Node do.
    /// </summary>
    public static RectTransform Rect(this GameObject go) => go.GetComponent<RectTransform>()!;

    public static GameObject Panel(string name, Transform parent, Color color, bool sliced = true)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.color = color;
        // With sliced false or no sprite loaded, the image keeps only its colour.
        if (sliced && RoundedSprite != null)
        {
            img.sprite = RoundedSprite;
            img.type = ImageType.Sliced;
        }
        return go;
    }

    public static Image Picture(string name, Transform parent, Texture? sprite, Color color)
    {
        var go = Node(name, parent);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        // A picture takes no pointer hits, so a press on a button's icon can reach the button's
        // Image beneath it.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, string text, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var go = Node(name, parent);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        // A default parameter must be a compile-time constant, which TextColor is not, so null
        // stands for it.
        t.color = color ?? TextColor;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a caption and, when it has a shortcut, the key shown in its corner.</summary>
    public static Button Button(string name, Transform parent, string caption, Color color, Key shortcut = Key.None, float fontSize = 26f, Texture? icon = null)
    {
        // Panel supplies the Image that is fetched below as targetGraphic, so the panel must come
        // before that lookup.
        var go = Panel(name, parent, color);
        var b = go.AddComponent<Button>();
        b.shortcut = shortcut;
        b.targetGraphic = go.GetComponent<Image>();
        if (icon != null)
        {
            var ic = Picture("Icon", go.transform, icon, TextColor);
            ic.preserveAspect = true;
            ic.gameObject.Rect().Stretch(14f);
        }
        // An icon-only button passes an empty caption and gets no label; null would throw here.
        if (caption.Length > 0)
        {
            var label = Label("Caption", go.transform, caption, fontSize, TextAnchor.MiddleCenter, TextColor, true);
            label.gameObject.Rect().Stretch(4f);
        }
        // Key.None skips the whole block, so a button without a shortcut has neither a key label
        // nor a pad glyph.
        if (shortcut != Key.None)
        {
            var hint = Label("Key", go.transform, KeyName(shortcut), 15f, TextAnchor.LowerRight, new Color(1f, 1f, 1f, 0.75f));
            hint.shadow = false;
            hint.gameObject.Rect().Stretch(7f);
            // With the pad in hand the corner shows the pad button instead.
            var keyHint = go.AddComponent<KeyHint>();
            keyHint.button = b;
            keyHint.keyLabel = hint;
            keyHint.glyph = PadGlyphs.Build(go.transform);
        }
        return b;
    }

    /// <summary>
    /// Keys not listed fall back to their enum name; Escape is shortened to fit the corner.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Space => "Space",
        Key.Escape => "Esc",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Enter => "Enter",
        _ => k.ToString(),
    };

    /// <summary>
    /// Adds a RectTransform when the object lacks one. Returning T keeps the concrete type, so
    /// Label(...).At(...) is still a Text.
    /// </summary>
    public static T At<T>(this T c, float ax, float ay, float x, float y, float w, float h) where T : Component
    {
        (c.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>()).Anchor(ax, ay, x, y, w, h);
        return c;
    }

    /// <summary>
    /// Unlike the component overload, this adds nothing: the RectTransform must already exist.
    /// </summary>
    public static GameObject At(this GameObject go, float ax, float ay, float x, float y, float w, float h)
    {
        go.Rect().Anchor(ax, ay, x, y, w, h);
        return go;
    }
}
