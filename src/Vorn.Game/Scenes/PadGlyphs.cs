using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Game.Scenes;

/// <summary>
/// The pad's buttons as the player sees them on screen: a coloured disc with the face button's
/// letter (A green, B red, X blue, Y yellow), a dark disc with an arrow for the d-pad and the
/// stick, and a pill for Start and Back.
/// </summary>
public static class PadGlyphs
{
    public static readonly Color A = new(0.2f, 0.68f, 0.25f), B = new(0.82f, 0.2f, 0.16f), X = new(0.18f, 0.42f, 0.86f), Y = new(0.92f, 0.72f, 0.1f);
    public static readonly Color Neutral = new(0.12f, 0.13f, 0.15f, 0.95f);

    /// <summary>What a glyph shows: its caption and colour.</summary>
    public static (string Caption, Color Color) Look(PadButton b) => b switch
    {
        PadButton.A => ("A", A),
        PadButton.B => ("B", B),
        PadButton.X => ("X", X),
        PadButton.Y => ("Y", Y),
        PadButton.Start => ("START", Neutral),
        PadButton.Back => ("BACK", Neutral),
        PadButton.DPadUp or PadButton.StickUp => ("\u2191", Neutral),
        PadButton.DPadDown or PadButton.StickDown => ("\u2193", Neutral),
        PadButton.DPadLeft or PadButton.StickLeft => ("\u2190", Neutral),
        PadButton.DPadRight or PadButton.StickRight => ("\u2192", Neutral),
        _ => ("", Neutral),
    };

    /// <summary>A hidden glyph in the lower right corner of a control.</summary>
    public static PadGlyph Build(Transform parent)
    {
        var go = Ui.Node("PadGlyph", parent);
        go.Rect().Anchor(1f, 0f, -5f, 5f, 30f, 30f);
        var disc = go.AddComponent<Image>();
        disc.raycastTarget = false;
        var label = Ui.Label("PadGlyph_Text", go.transform, "", 18f, TextAnchor.MiddleCenter, Color.White, true);
        label.shadow = false;
        label.gameObject.Rect().Stretch();
        var glyph = go.AddComponent<PadGlyph>();
        glyph.disc = disc;
        glyph.label = label;
        go.SetActive(false);
        return glyph;
    }
}

/// <summary>One glyph on screen; <see cref="Show"/> sets which pad button it is.</summary>
public sealed class PadGlyph : Component
{
    public Image? disc;
    public Text? label;

    /// <summary>The button shown, or <see cref="PadButton.None"/> while hidden.</summary>
    public PadButton Shown { get; private set; } = PadButton.None;

    public void Show(PadButton b)
    {
        if (b == Shown && gameObject.activeSelf == (b != PadButton.None)) return;
        Shown = b;
        if (b == PadButton.None)
        {
            gameObject.SetActive(false);
            return;
        }
        var (caption, color) = PadGlyphs.Look(b);
        bool wide = caption.Length > 1;
        gameObject.Rect().sizeDelta = new System.Numerics.Vector2(wide ? 64f : 30f, 30f);
        if (disc != null)
        {
            disc.sprite = wide ? Content.Sprites.ButtonBackground : Content.Sprites.Circle;
            disc.type = wide ? ImageType.Sliced : ImageType.Simple;
            disc.color = color;
        }
        if (label != null)
        {
            label.text = caption;
            label.fontSize = wide ? 13f : 18f;
        }
        gameObject.SetActive(true);
    }
}

/// <summary>
/// The hint in a button's corner: its key while the keyboard and mouse were used last; once the
/// pad is, the pad button that presses it in the current context (play or a panel), or nothing
/// when none does. The focused button shows none: the focus ring carries the A.
/// </summary>
public sealed class KeyHint : Component
{
    public Button? button;
    public Text? keyLabel;
    public PadGlyph? glyph;

    /// <summary>The pad button the hint shows now, or none (keys, or nothing presses it).</summary>
    public PadButton Pad { get; private set; }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (button == null) return;
        var ctx = EngineContext.Current;
        var input = ctx.Input;
        bool pad = input.LastDevice == InputDevice.Pad;
        var shown = PadButton.None;
        if (pad && ctx.UI.Focus.Focused != button)
        {
            // In a panel A presses the focused control, not the Enter button: only B (back) is a shortcut there.
            bool panel = input.PanelContext;
            if (!(panel && button.shortcut == Key.Enter)) shown = InputMap.PadFor(button.shortcut, panel, input.Bindings);
        }
        Pad = shown;
        if (keyLabel != null && keyLabel.gameObject.activeSelf == pad) keyLabel.gameObject.SetActive(!pad);
        glyph?.Show(shown);
    }
}

/// <summary>The A glyph at the focus ring's corner, shown while the pad was used last.</summary>
public sealed class FocusRingGlyph : Component
{
    public PadGlyph? glyph;

    protected override void LateUpdate()
        => glyph?.Show(EngineContext.Current.Input.LastDevice == InputDevice.Pad ? PadButton.A : PadButton.None);

    /// <summary>Adds the glyph to a new focus ring.</summary>
    public static void Decorate(GameObject ring)
    {
        var g = PadGlyphs.Build(ring.transform);
        g.gameObject.Rect().Anchor(1f, 0f, 14f, -14f, 30f, 30f);
        ring.AddComponent<FocusRingGlyph>().glyph = g;
    }
}

/// <summary>A label that reads one way for the keyboard and mouse and another once the pad was used last.</summary>
public sealed class DeviceText : Component
{
    public Text? label;
    public string keys = "";
    public string pad = "";

    protected override void LateUpdate()
    {
        if (label == null) return;
        var want = EngineContext.Current.Input.LastDevice == InputDevice.Pad ? pad : keys;
        if (label.text != want) label.text = want;
    }

    /// <summary>Gives the label its pad wording (its own text stays the keyboard's).</summary>
    public static DeviceText On(Text label, string padText)
    {
        var d = label.gameObject.AddComponent<DeviceText>();
        d.label = label;
        d.keys = label.text;
        d.pad = padText;
        return d;
    }
}
