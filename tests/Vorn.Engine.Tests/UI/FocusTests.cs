/*
 * Drives the focus manager through whole frames with scripted keys, pad buttons and taps. Each
 * test builds its panels in a Rig, whose constructor runs one frame so that a starting focus
 * exists, then presses keys and reads the focused button's name, the recorded clicks and
 * RingShown. Several share the Grid layout, where e carries the Enter shortcut and is therefore
 * the starting control. HeldInput, the input source, keeps a key down until it is removed, so a
 * press takes two frames: one down, one up.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Tests.Core;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>The focus manager: which panel holds the focus, where it starts, how it moves and what Enter presses.</summary>
public class FocusTests
{
    /// <summary>
    /// Records clicks and objects by name so that tests can assert on plain strings. A name used
    /// twice would replace the earlier entry in Objects, so names must differ within a test.
    /// </summary>
    private sealed class Rig
    {
        public readonly EngineFixture F;
        public readonly HeldInput In = new();
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, GameObject> Objects = new();

        public Rig(Action<Rig> build)
        {
            // Field initialisers have run by now, so build can use Objects and Clicks. F is
            // assigned only when the fixture's constructor returns, so build should not rely on
            // it.
            F = new EngineFixture(_ => build(this));
            F.Context.Input.Source = In;
            // Tests read the focus right after construction, so this frame must have run by then.
            F.Step();
        }

        public FocusNavigator Focus => F.Context.UI.Focus;
        public string? Focused => Focus.Focused?.name;

        public GameObject Panel(string name, Transform parent, bool scope = true, bool modal = false)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent);
            go.AddComponent<RectTransform>().Stretch();
            if (modal) go.AddComponent<Image>().modal = true;
            if (scope) go.AddComponent<FocusScope>();
            Objects[name] = go;
            return go;
        }

        /// <summary>A 100×60 button whose centre sits at (x, y) on the 1280×720 canvas.</summary>
        public Button Button(string name, GameObject parent, float x, float y, Key shortcut = Key.None)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform);
            // The rectangle is measured from the bottom-left corner and y grows upwards: centre
            // (300, 500) gives a corner at (250, 470). A larger y is a higher row, which the Up
            // and Down tests rely on.
            go.AddComponent<RectTransform>().Anchor(0f, 0f, x - 50f, y - 30f, 100f, 60f);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.shortcut = shortcut;
            b.AddClick(() => Clicks.Add(name));
            Objects[name] = go;
            return b;
        }

        /// <summary>
        /// The frame with the key up makes a second press of the same key count as new instead of
        /// as one long hold.
        /// </summary>
        public void Press(Key k)
        {
            In.Keys.Add(k);
            F.Step();
            In.Keys.Remove(k);
            F.Step();
        }

        public void Press(PadButton b)
        {
            In.Pad.Add(b);
            F.Step();
            In.Pad.Remove(b);
            F.Step();
        }
    }

    /// <summary>A 3×2 grid (top row a b c, bottom row d e f) with e the Enter button.</summary>
    private static void Grid(Rig r)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var p = r.Panel("Grid", canvas.transform);
        r.Button("a", p, 300, 500); r.Button("b", p, 640, 500); r.Button("c", p, 980, 500);
        r.Button("d", p, 300, 300); r.Button("e", p, 640, 300, Key.Enter); r.Button("f", p, 980, 300);
    }

    [Fact]
    public void Focus_starts_on_the_Enter_button_and_the_arrows_walk_the_grid()
    {
        var r = new Rig(Grid);
        Assert.Equal("e", r.Focused);
        Assert.True(r.F.Context.Input.PanelContext);
        var walk = new List<string?>();
        // From e the walk goes up to b, left to a, stays there at the left edge, then down to d,
        // right over e to f, up to c and stays again.
        foreach (var k in new[] { Key.Up, Key.Left, Key.Left, Key.Down, Key.Right, Key.Right, Key.Up, Key.Right })
        {
            r.Press(k);
            walk.Add(r.Focused);
        }
        // the edge holds: c has nothing to its right
        Assert.Equal(["b", "a", "a", "d", "e", "f", "c", "c"], walk);
        Assert.Equal(["a", "b", "c", "d", "e", "f"], r.Focus.Selectable.Select(b => b.name));
    }

    [Fact]
    public void Enter_and_the_pad_A_press_the_focused_button_not_the_Enter_shortcut()
    {
        var r = new Rig(Grid);
        // Moving off e first makes the two outcomes differ: the Enter shortcut would log e, a
        // press of the focused button logs d.
        r.Press(PadButton.DPadLeft);
        Assert.Equal("d", r.Focused);
        r.Press(Key.Enter);
        r.Press(PadButton.A);
        Assert.Equal(["d", "d"], r.Clicks);
        Assert.True(r.Focus.RingShown);
    }

    [Fact]
    public void A_named_first_control_wins_and_disabled_or_hidden_buttons_are_skipped()
    {
        var r = new Rig(rig =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var p = rig.Panel("List", canvas.transform);
            rig.Button("top", p, 640, 600);
            // This button and the hidden one lie between no and top, so Up from y 300 has to pass
            // 400 and 500 and land at 600.
            var off = rig.Button("greyed", p, 640, 500);
            off.interactable = false;
            rig.Button("hidden", p, 640, 400).gameObject.SetActive(false);
            var no = rig.Button("no", p, 640, 300);
            // None of these buttons has an Enter shortcut, so it is first that puts the start on
            // the bottom one.
            p.GetComponent<FocusScope>()!.first = no;
        });
        Assert.Equal("no", r.Focused);
        r.Press(Key.Up);
        Assert.Equal("top", r.Focused);
        Assert.Equal(["top", "no"], r.Focus.Selectable.Select(b => b.name));
    }

    [Fact]
    public void A_panel_above_takes_the_focus_and_gives_it_back_where_it_was_but_a_reopened_panel_starts_afresh()
    {
        GameObject? over = null;
        var r = new Rig(rig =>
        {
            Grid(rig);
            var canvas = new GameObject("Top").AddComponent<Canvas>();
            canvas.sortingOrder = 5;
            over = rig.Panel("Popup", canvas.transform);
            rig.Button("yes", over, 500, 360);
            rig.Button("no", over, 780, 360, Key.Enter);
            over.SetActive(false);
        });
        // Moving from e to b gives the grid a place that differs from its start, so the later
        // return to b proves that it was remembered.
        r.Press(Key.Up);
        Assert.Equal("b", r.Focused);

        r.F.Do(() => over!.SetActive(true));
        r.F.Step();
        Assert.Equal("no", r.Focused);
        // Leaving no for yes before the popup closes lets its second opening tell a fresh start
        // from a remembered place.
        r.Press(Key.Left);
        Assert.Equal("yes", r.Focused);
        r.F.Do(() => over!.SetActive(false));
        r.F.Step();
        Assert.Equal("b", r.Focused); // back where the player left it

        r.F.Do(() => over!.SetActive(true));
        r.F.Step();
        Assert.Equal("no", r.Focused); // shown again: its main control

        // The grid is hidden while the popup still has the focus, then the popup too, so no scope
        // is left in the next frame and the input goes back to play.
        r.F.Do(() => r.Objects["Grid"].SetActive(false));
        r.F.Do(() => over!.SetActive(false));
        r.F.Step();
        Assert.Null(r.Focus.Scope);
        Assert.False(r.F.Context.Input.PanelContext);
        r.F.Do(() => r.Objects["Grid"].SetActive(true));
        r.F.Step();
        // Being hidden made the grid forget b: shown again, it starts on its Enter button.
        Assert.Equal("e", r.Focused);
    }

    [Fact]
    public void A_modal_card_with_nothing_to_press_yet_keeps_Enter_off_the_panel_under_it()
    {
        var r = new Rig(rig =>
        {
            Grid(rig);
            var canvas = new GameObject("Overlay").AddComponent<Canvas>();
            canvas.sortingOrder = 1000;
            var card = rig.Panel("Card", canvas.transform, modal: true);
            rig.Button("close", card, 1100, 650).interactable = false; // not armed yet
        });
        // The card's scope takes over though its only button cannot be pressed; falling back to
        // the grid would let Enter press e.
        Assert.Equal("Card", r.Focus.Scope?.name);
        Assert.Null(r.Focused);
        // In a panel the pad's A counts as Enter, so the two presses try the same thing from two
        // devices.
        r.Press(PadButton.A);
        r.Press(Key.Enter);
        Assert.Empty(r.Clicks);
    }

    [Fact]
    public void Buttons_outside_every_scope_are_play_controls_their_shortcuts_still_work()
    {
        var r = new Rig(rig =>
        {
            var canvas = new GameObject("HUD").AddComponent<Canvas>();
            var hud = rig.Panel("Pad", canvas.transform, scope: false);
            rig.Button("jump", hud, 1200, 100, Key.Space);
        });
        // Without a scope the input stays in play, where the pad's A holds Space. That is the
        // button's shortcut, so jump is pressed with no focus involved.
        Assert.Null(r.Focus.Scope);
        Assert.False(r.Focus.RingShown);
        r.Press(PadButton.A);
        Assert.Equal(["jump"], r.Clicks);
    }

    [Fact]
    public void The_ring_goes_away_when_the_mouse_is_used_and_comes_back_with_the_pad()
    {
        var r = new Rig(Grid);
        Assert.False(r.Focus.RingShown);
        // Nothing lies below e, so the focus stays there and the key merely brings up the ring;
        // the pad's Up later moves from e to b.
        r.Press(Key.Down);
        Assert.True(r.Focus.RingShown);
        // HeldInput clears this flag once it is sampled, so the mouse moves for a single frame and
        // does not fight the pad press that follows.
        r.In.MouseMoved = true;
        r.F.Step();
        Assert.False(r.Focus.RingShown);
        r.Press(PadButton.DPadUp);
        Assert.True(r.Focus.RingShown);
        Assert.Equal("b", r.Focused);
        // a click moves the focus to what it pressed
        r.In.Tap = new Vector2(980, 300);
        r.F.Step();
        Assert.Equal("f", r.Focused);
        Assert.Equal(["f"], r.Clicks);
    }
}
