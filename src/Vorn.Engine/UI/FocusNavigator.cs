using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.UI;

/// <summary>
/// Marks a panel, popup or card whose buttons the focus walks over with the d-pad, the stick or
/// the arrow keys. While one is shown it holds the focus: the topmost shown scope with a
/// selectable button is the one in use. <see cref="first"/> names its main control; without
/// it the button with the Enter shortcut is, else the first one in reading order.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The control the focus starts on when the scope comes up.</summary>
    public Button? first { get; set; }

    /// <summary>
    /// Controls outside the scope's own objects that the focus walks with it while they are shown
    /// (a corner button drawn beside the panel, such as the menu's gold "+" or a panel's BACK).
    /// </summary>
    public List<Button> also { get; } = new();
}

/// <summary>
/// Keyboard and pad focus over the buttons of the topmost focus scope. Each frame, before key
/// shortcuts: it finds the scope in use and tells the input which column of the mapping applies
/// (a panel's, or play's when none is up); Up, Down, Left and Right move the focus to the nearest
/// button that way; Enter presses the focused button (down on the press, a click on the release)
/// instead of the Enter shortcut. A scope that comes up starts on its main control; one that comes
/// back after a panel above it closes gets its last focus back. The focused button wears a ring
/// while the pad or the keys were used last.
/// </summary>
public sealed class FocusNavigator
{
    public static readonly Color RingColor = new(1f, 0.84f, 0.2f, 1f);
    /// <summary>Ring width and its distance outside the button, canvas units.</summary>
    public const float RingWidth = 5f, RingGap = 5f;

    private readonly List<Graphic> drawList = new();
    private readonly List<Button> selectable = new();
    private readonly List<Button> scratch = new();
    private readonly Dictionary<FocusScope, Button> lastFocus = new();
    private readonly List<FocusScope> forget = new();
    private GameObject? ring;
    private bool ringWanted;

    /// <summary>Called once for each new ring, to add what the game shows with it (the pad's press glyph).</summary>
    public Action<GameObject>? DecorateRing { get; set; }

    /// <summary>The scope in use this frame, or null (in play).</summary>
    public FocusScope? Scope { get; private set; }

    /// <summary>The focused button, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The ring is on screen (the pad or the keys were used last).</summary>
    public bool RingShown => ring != null && !ring.IsDestroyed && ring.activeSelf && Focused != null;

    /// <summary>Buttons of the scope in use the focus can stand on, in reading order.</summary>
    public IReadOnlyList<Button> Selectable => selectable;

    /// <summary>Finds the scope in use and its buttons, and keeps the focus on one of them.</summary>
    internal void Refresh(EngineContext ctx)
    {
        EventSystem.CollectDrawList(ctx, drawList);
        FocusScope? top = null;
        for (int i = drawList.Count - 1; i >= 0 && top == null; i--)
        {
            var g = drawList[i];
            // A modal backdrop keeps the focus on its card, even while the card has nothing to press yet.
            if (g.modal && g.AcceptsPointer && g.GroupAlpha > EventSystem.InvisibleAlpha)
            {
                top = g.GetComponentInParent<FocusScope>();
                break;
            }
            // The topmost shown panel holds the focus, even while none of its buttons can be pressed yet.
            if (!g.AcceptsPointer || g.GroupAlpha <= EventSystem.InvisibleAlpha) continue;
            top = g.GetComponentInParent<FocusScope>();
            if (top != null && !top.isActiveAndEnabled) top = null;
        }

        // Scopes that were hidden since start afresh on their main control next time.
        forget.Clear();
        foreach (var s in lastFocus.Keys) if (s.IsDestroyed || !s.gameObject.activeInHierarchy) forget.Add(s);
        foreach (var s in forget) lastFocus.Remove(s);

        selectable.Clear();
        if (top != null) Collect(top, drawList, selectable);
        if (top != Scope)
        {
            // A scope covered by another keeps its place; one that was closed starts afresh next time.
            if (Scope != null && Focused != null && !Scope.IsDestroyed && Scope.gameObject.activeInHierarchy) lastFocus[Scope] = Focused;
            Scope = top;
            Focused = top != null && lastFocus.TryGetValue(top, out var back) && selectable.Contains(back) ? back : MainControl(top);
        }
        else if (Focused != null && !selectable.Contains(Focused)) Focused = MainControl(top);
        else if (Focused == null && top != null) Focused = MainControl(top);
        ctx.Input.PanelContext = Scope != null;
    }

    /// <summary>Moves the focus on the navigation keys that went down; returns whether one did.</summary>
    internal bool Navigate(EngineContext ctx, List<Key> down)
    {
        bool moved = false;
        foreach (var k in down)
        {
            Vector2? dir = k switch
            {
                Key.Up => new Vector2(0, 1),
                Key.Down => new Vector2(0, -1),
                Key.Left => new Vector2(-1, 0),
                Key.Right => new Vector2(1, 0),
                _ => null,
            };
            if (dir is not { } d) continue;
            ringWanted = true;
            if (Focused == null) continue;
            var next = Nearest(Focused, d);
            if (next != null) { Focused = next; moved = true; }
        }
        return moved;
    }

    /// <summary>Keeps the ring on the focused button, shown only while keys or the pad were used last.</summary>
    internal void UpdateRing(EngineContext ctx)
    {
        var input = ctx.Input;
        if (input.LastDevice == InputDevice.Pad) ringWanted = true;
        else if (input.PointerUsed) ringWanted = false;
        if (Focused == null || Focused.IsDestroyed)
        {
            if (ring != null && !ring.IsDestroyed) ring.SetActive(false);
            return;
        }
        if (ring == null || ring.IsDestroyed || ring.scene != Focused.gameObject.scene)
        {
            ring = MakeRing(Focused.gameObject.scene);
            DecorateRing?.Invoke(ring);
        }
        if (ring.transform.parent != Focused.transform) ring.transform.SetParent(Focused.transform, false);
        ring.SetActive(ringWanted);
    }

    /// <summary>A key or pad press in a panel shows the ring.</summary>
    internal void KeysUsed() => ringWanted = true;

    /// <summary>Moves the focus to a button of the scope in use (a pointer press or code); false when it is not one.</summary>
    public bool FocusOn(Button b)
    {
        if (!selectable.Contains(b)) return false;
        Focused = b;
        return true;
    }

    private static bool IsSelectable(Button b, Graphic g)
        => b.isActiveAndEnabled && b.interactable && g.enabled && g.AcceptsPointer && g.GroupAlpha > EventSystem.InvisibleAlpha;

    private void Collect(FocusScope scope, List<Graphic> draw, List<Button> into)
    {
        foreach (var g in draw)
        {
            var b = g.GetComponent<Button>();
            if (b == null || !IsSelectable(b, g) || into.Contains(b)) continue;
            var own = b.GetComponentInParent<FocusScope>();
            if (own != scope && !(own == null && scope.also.Contains(b))) continue;
            into.Add(b);
        }
        // reading order: top to bottom, then left to right (rows within a few units count as one)
        scratch.Clear();
        scratch.AddRange(into);
        scratch.Sort((a, c) =>
        {
            var pa = Centre(a);
            var pc = Centre(c);
            if (MathF.Abs(pa.Y - pc.Y) > 8f) return pc.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pc.X);
        });
        into.Clear();
        into.AddRange(scratch);
    }

    /// <summary>The scope's main control: its named first, else the Enter button, else the first in reading order.</summary>
    private Button? MainControl(FocusScope? scope)
    {
        if (scope == null || selectable.Count == 0) return null;
        if (scope.first != null && selectable.Contains(scope.first)) return scope.first;
        foreach (var b in selectable) if (b.shortcut == Key.Enter) return b;
        return selectable[0];
    }

    /// <summary>Screen position of a button's centre.</summary>
    public static Vector2 Centre(Button b)
    {
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return Vector2.Zero;
        var canvas = EventSystem.CanvasOf(rt);
        var c = rt.DrawnRect.center;
        return canvas == null ? c : canvas.CanvasToScreen(c);
    }

    /// <summary>
    /// The button nearest the focused one in a direction: of those whose centre lies that way,
    /// the one with the least distance along it plus twice the distance across it.
    /// </summary>
    private Button? Nearest(Button from, Vector2 dir)
    {
        var at = Centre(from);
        var across = new Vector2(-dir.Y, dir.X);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in selectable)
        {
            if (b == from) continue;
            var o = Centre(b) - at;
            float along = Vector2.Dot(o, dir);
            if (along <= 1f) continue;
            float score = along + 2f * MathF.Abs(Vector2.Dot(o, across));
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static GameObject MakeRing(Scene scene)
    {
        var go = new GameObject("FocusRing", scene);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch(-RingGap);
        // four edges: left, right, bottom, top
        Edge(go, scene, new Vector2(0, 0), new Vector2(0, 1), new Vector2(RingWidth, 0));
        Edge(go, scene, new Vector2(1, 0), new Vector2(1, 1), new Vector2(RingWidth, 0));
        Edge(go, scene, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, RingWidth));
        Edge(go, scene, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, RingWidth));
        return go;
    }

    private static void Edge(GameObject ring, Scene scene, Vector2 min, Vector2 max, Vector2 size)
    {
        var e = new GameObject("FocusRing_Edge", scene);
        e.transform.SetParent(ring.transform, false);
        var rt = e.AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size;
        var img = e.AddComponent<Image>();
        img.color = RingColor;
        img.raycastTarget = false;
    }
}
