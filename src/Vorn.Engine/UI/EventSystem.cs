using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;

namespace Vorn.Engine.UI;

/// <summary>
/// Turns touches and keys into UI events once a frame, right after input is sampled: a touch
/// that begins over a control presses it, its end releases it (and clicks when still over it);
/// a key that a visible button names as its shortcut presses and releases it the same way.
/// </summary>
public sealed class EventSystem
{
    private readonly Dictionary<int, GameObject> pressed = new();
    private readonly HashSet<int> overUi = new();
    // Fingers whose touch ended over the UI in the last frame: still consumed through that frame.
    private readonly List<int> endedOverUi = new();
    private readonly Dictionary<Key, Button> keyPressed = new();
    private readonly List<Key> keys = new();
    // Sized for a busy HUD (bars, radar blips, cards), so that pointer tests in a fight do not grow it.
    private readonly List<Graphic> drawList = new(256);
    private GameObject? hovered;

    /// <summary>Group opacity at or below which a graphic counts as not shown.</summary>
    public const float InvisibleAlpha = 0.01f;

    /// <summary>Real seconds and screen pixels within which a second press belongs to the click before it.</summary>
    public const double DoubleClickSeconds = 0.5;
    public const float DoubleClickDistance = 16f;

    private GameObject? lastClickTarget;
    private double lastClickAt = double.NegativeInfinity;
    private Vector2 lastClickPosition;
    private EngineContext? ctx;

    /// <summary>Where the mouse is when no button is down (desktop hover), or null.</summary>
    public Vector2? HoverPosition { get; set; }

    /// <summary>
    /// Asked once a frame after the buttons had the keys: a layer that takes them all is up (a
    /// loading screen), so game code sees no key until each is let go. Unset: never.
    /// </summary>
    public Func<bool>? KeysTaken { get; set; }

    /// <summary>Keyboard and pad focus over the topmost panel's buttons.</summary>
    public FocusNavigator Focus { get; } = new();

    /// <summary>
    /// Whether the finger's current touch began over a UI control (or a modal backdrop). It holds
    /// for the whole frame in which the touch ends, so a press and release that fall within one
    /// frame are still the UI's and no world tap test takes them.
    /// </summary>
    public bool IsPointerOverGameObject(int fingerId) => overUi.Contains(fingerId);

    public void Process(EngineContext ctx)
    {
        this.ctx = ctx;
        foreach (var id in endedOverUi) overUi.Remove(id);
        endedOverUi.Clear();
        var input = ctx.Input;
        // The panel in use decides what the pad's buttons and the arrows mean from here on.
        Focus.Refresh(ctx);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var e = new PointerEvent(t.fingerId, t.position);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    {
                        var target = HitHandler(ctx, t.position);
                        if (SecondPressOfAnEarlierScreen(ctx, target, t.position))
                        {
                            // A double click whose first click changed the screen: the second press
                            // belongs to the screen that is gone, not to what appeared under it.
                            overUi.Add(t.fingerId);
                            pressed.Remove(t.fingerId);
                        }
                        else if (target != null)
                        {
                            overUi.Add(t.fingerId);
                            pressed[t.fingerId] = target;
                            if (target.GetComponent<Button>() is { } pressedButton) Focus.FocusOn(pressedButton);
                            Down(target, e);
                        }
                        else if (OnModal(ctx, t.position))
                        {
                            // A modal backdrop takes the touch: nothing in the world under it is tapped.
                            overUi.Add(t.fingerId);
                        }
                        else
                        {
                            overUi.Remove(t.fingerId);
                        }
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        if (pressed.Remove(t.fingerId, out var target) && !target.IsDestroyed)
                        {
                            Up(target, e);
                            if (t.phase == TouchPhase.Ended && target.activeInHierarchy && HitHandler(ctx, t.position) == target)
                            {
                                lastClickTarget = target;
                                lastClickAt = ctx.Time.UnscaledTime;
                                lastClickPosition = t.position;
                                Click(target, e);
                            }
                        }
                        if (overUi.Contains(t.fingerId)) endedOverUi.Add(t.fingerId);
                        break;
                    }
            }
        }

        // Hover follows the mouse (or touch 0 while held).
        Vector2? hp = HoverPosition;
        if (touches.Count > 0 && touches[0].fingerId == 0) hp = touches[0].position;
        var h = hp.HasValue ? HitHandler(ctx, hp.Value) : null;
        if (h != hovered)
        {
            var pe = new PointerEvent(0, hp ?? Vector2.Zero);
            if (hovered != null && !hovered.IsDestroyed) Send(hovered, Exit, pe, requireEnabled: false);
            hovered = h;
            if (h != null) Send(h, Enter, pe, requireEnabled: false);
        }

        // In a panel the arrows move the focus and Enter presses the focused button; other keys
        // press the visible button that names them as its shortcut.
        input.KeysDown(keys);
        bool inPanel = Focus.Scope != null;
        if (inPanel) Focus.Navigate(ctx, keys);
        foreach (var k in keys)
        {
            if (inPanel && k is Key.Up or Key.Down or Key.Left or Key.Right) continue;
            if (inPanel && k == Key.Enter && Focus.Focused is { } focused)
            {
                Focus.KeysUsed();
                keyPressed[k] = focused;
                Down(focused.gameObject, new PointerEvent(-2, Vector2.Zero));
                continue;
            }
            var b = FindShortcut(ctx, k);
            if (b == null) continue;
            keyPressed[k] = b;
            Down(b.gameObject, new PointerEvent(-2, Vector2.Zero));
        }
        input.KeysUp(keys);
        foreach (var k in keys)
        {
            if (!keyPressed.Remove(k, out var b) || b.IsDestroyed) continue;
            var e = new PointerEvent(-2, Vector2.Zero);
            Up(b.gameObject, e);
            if (b.isActiveAndEnabled) Click(b.gameObject, e);
        }
        if (KeysTaken?.Invoke() == true) input.SwallowAll();
        Focus.UpdateRing(ctx);
    }

    private bool SecondPressOfAnEarlierScreen(EngineContext ctx, GameObject? target, Vector2 at) =>
        lastClickTarget != null && target != null && target != lastClickTarget
        && ctx.Time.UnscaledTime - lastClickAt <= DoubleClickSeconds
        && Vector2.Distance(at, lastClickPosition) <= DoubleClickDistance;

    private Button? FindShortcut(EngineContext ctx, Key k)
    {
        Button? found = null;
        CollectDrawList(ctx, drawList);
        for (int i = drawList.Count - 1; i >= 0 && found == null; i--)
        {
            if (drawList[i].modal && drawList[i].AcceptsPointer && drawList[i].GroupAlpha > 0.01f) break;
            var b = drawList[i].GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled && b.interactable && b.shortcut == k && drawList[i].GroupAlpha > InvisibleAlpha && drawList[i].AcceptsPointer) found = b;
        }
        return found;
    }

    private enum PointerKind { Down, Up, Click, Enter, Exit }
    private const PointerKind Enter = PointerKind.Enter, Exit = PointerKind.Exit;

    private void Down(GameObject go, PointerEvent e) => Send(go, PointerKind.Down, e, requireEnabled: true);
    private void Up(GameObject go, PointerEvent e) => Send(go, PointerKind.Up, e, requireEnabled: false);
    private void Click(GameObject go, PointerEvent e) => Send(go, PointerKind.Click, e, requireEnabled: true);

    /// <summary>Delivers one pointer event to the object's handlers; a handler that throws is reported like a faulty hook.</summary>
    private void Send(GameObject go, PointerKind kind, PointerEvent e, bool requireEnabled)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (requireEnabled && !c.isActiveAndEnabled)) continue;
            try
            {
                switch (kind)
                {
                    case PointerKind.Down: (c as IPointerDownHandler)?.OnPointerDown(e); break;
                    case PointerKind.Up: (c as IPointerUpHandler)?.OnPointerUp(e); break;
                    case PointerKind.Click: (c as IPointerClickHandler)?.OnPointerClick(e); break;
                    case PointerKind.Enter: (c as IPointerEnterHandler)?.OnPointerEnter(e); break;
                    case PointerKind.Exit: (c as IPointerExitHandler)?.OnPointerExit(e); break;
                }
            }
            catch (Exception x) when (ctx != null)
            {
                ctx.ReportError(x, c, PointerWhere[(int)kind]);
            }
        }
    }

    private static readonly string[] PointerWhere = ["pointer down", "pointer up", "click", "pointer enter", "pointer exit"];

    /// <summary>The topmost object under a screen point that takes pointer events, or null.</summary>
    public GameObject? HitHandler(EngineContext ctx, Vector2 screen)
    {
        CollectDrawList(ctx, drawList);
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.AcceptsPointer) continue;
            var canvas = CanvasOf(g);
            if (canvas == null) continue;
            var p = canvas.ScreenToCanvas(screen);
            if (!g.rectTransform.DrawnRect.Contains(p)) continue;
            // A panel not yet faded in (or faded out) is not there for the player: it catches nothing.
            if (g.GroupAlpha <= InvisibleAlpha) continue;
            // The graphic blocks the ray; the handler is on it or an ancestor.
            for (var t = g.transform; t != null; t = t.parent)
            {
                foreach (var c in t.gameObject.Components)
                    if (c.isActiveAndEnabled && c is IPointerDownHandler or IPointerClickHandler) return t.gameObject;
                if (t.gameObject.GetComponent<Canvas>() != null) break;
            }
            return null;
        }
        return null;
    }

    /// <summary>Whether the topmost graphic under a screen point that takes the pointer is a modal backdrop.</summary>
    private bool OnModal(EngineContext ctx, Vector2 screen)
    {
        CollectDrawList(ctx, drawList);
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.AcceptsPointer) continue;
            var canvas = CanvasOf(g);
            if (canvas == null || !g.rectTransform.DrawnRect.Contains(canvas.ScreenToCanvas(screen))) continue;
            return g.modal;
        }
        return false;
    }

    public static Canvas? CanvasOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var cv = t.gameObject.GetComponent<Canvas>();
            if (cv != null) return cv;
        }
        return null;
    }

    /// <summary>Every visible graphic in drawing order: canvases by sorting order, then depth first.</summary>
    public static void CollectDrawList(EngineContext ctx, List<Graphic> into)
    {
        into.Clear();
        var canvases = ctx.Scenes.ActiveScene.Canvases;
        var persistent = ctx.Scenes.PersistentScene.Canvases;
        AddCanvases(canvases, persistent, into);
    }

    [ThreadStatic] private static List<Canvas>? sortScratchTs;

    private static void AddCanvases(IReadOnlyList<Canvas> a, IReadOnlyList<Canvas> b, List<Graphic> into)
    {
        var sortScratch = sortScratchTs ??= new List<Canvas>();
        {
            sortScratch.Clear();
            for (int i = 0; i < a.Count; i++) if (a[i].isActiveAndEnabled) sortScratch.Add(a[i]);
            for (int i = 0; i < b.Count; i++) if (b[i].isActiveAndEnabled) sortScratch.Add(b[i]);
            // insertion sort keeps equal orders in creation order
            for (int i = 1; i < sortScratch.Count; i++)
            {
                var x = sortScratch[i];
                int j = i - 1;
                while (j >= 0 && sortScratch[j].sortingOrder > x.sortingOrder) { sortScratch[j + 1] = sortScratch[j]; j--; }
                sortScratch[j + 1] = x;
            }
            for (int i = 0; i < sortScratch.Count; i++) Walk(sortScratch[i].transform, into);
        }
    }

    private static void Walk(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed) into.Add(g);
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], into);
    }
}
