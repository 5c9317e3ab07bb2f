/*
 * Checks which hint each button shows as input moves between keyboard and pad, and that buttons
 * outside the play controls sit in a focus scope. The tests run a whole scene in a harness, press
 * a key or pad control, and read back a pair: whether the key label is visible, and which pad
 * glyph is visible. The order of presses matters, because the hints depend on the device used
 * last, so each step starts from the state the one before it left. The last test presses nothing
 * and scans the objects of each scene instead.
 */
using Vorn.Engine.Input;
using Vorn.Engine.UI;

namespace Vorn.Game.Tests.Pad;

/// <summary>The hints in the buttons' corners follow the device used last; every panel's buttons are reachable by the focus.</summary>
public class PadHintTests
{
    /// <summary>
    /// Each HUD button with the pad control its corner must show in pad mode; the first test loops
    /// over the same table for key mode, where only the names are used.
    /// </summary>
    private static readonly (string Button, PadButton Pad)[] Hud =
    [
        ("Button_Run", PadButton.DPadUp), ("Button_TurnAround", PadButton.DPadDown), ("Button_Left", PadButton.DPadLeft),
        ("Button_Right", PadButton.DPadRight), ("Button_Stop", PadButton.B), ("Button_Jump", PadButton.A), ("Button_Map", PadButton.Y),
    ];

    /// <summary>
    /// Boils a button's hint down to one comparable pair. (true, None) means the key label shows,
    /// (false, A) means the A glyph shows, and (false, None) means the corner is empty. Visibility
    /// is read through the hierarchy, so a hint under a hidden parent counts as hidden, and a
    /// hidden glyph reads as None whatever it last showed.
    /// </summary>
    private static (bool KeyShown, PadButton Glyph) Hint(GameHarness h, string button) => h.Read(() =>
    {
        var hint = h.Get<KeyHint>(button);
        return (hint.keyLabel!.gameObject.activeInHierarchy, hint.glyph!.gameObject.activeInHierarchy ? hint.glyph.Shown : PadButton.None);
    });

    [Fact]
    public void The_hud_shows_keys_until_the_pad_is_used_then_pad_glyphs_until_a_key_is_pressed_or_the_pad_is_pulled_out()
    {
        using var h = new GameHarness("level1");
        h.Frames(2);
        foreach (var (b, _) in Hud) Assert.Equal((true, PadButton.None), Hint(h, b));
        Assert.Equal("Space", h.Read(() => h.Get<KeyHint>("Button_Jump").keyLabel!.text));

        h.PadPress(PadButton.B); // stop: nothing else happens
        foreach (var (b, pad) in Hud) Assert.Equal((false, pad), Hint(h, b));
        Assert.Equal("A", h.Read(() => h.Obj("Button_Jump").GetComponentInChildren<PadGlyph>()!.label!.text));

        // The label is switched on by hand, so its wording can be read without engaging an enemy;
        // it stays on, and the key press below must change its text.
        h.Do(() => h.Obj("ShootMode").SetActive(true));
        h.Frames(1);
        Assert.Equal("PRESS X TO SHOOT", h.Label("ShootMode"));

        h.KeyPress(Key.X);
        foreach (var (b, _) in Hud) Assert.Equal((true, PadButton.None), Hint(h, b));
        Assert.Equal("CLICK THE ENEMY TO SHOOT", h.Label("ShootMode"));

        h.Input.Stick = new Vector2(0f, 0.9f); // the stick counts as the pad too
        h.Frames(2);
        Assert.Equal((false, PadButton.DPadUp), Hint(h, "Button_Run"));
        h.Input.UnplugPad();
        h.Frames(2);
        Assert.Equal((true, PadButton.None), Hint(h, "Button_Run"));
    }

    [Fact]
    public void In_a_panel_the_focused_control_carries_the_A_on_its_ring_and_the_hud_under_it_shows_no_pad_glyph()
    {
        using var h = PadPanels.Open("pause");
        // This one press does two things the checks below rely on: it makes the pad the last
        // device used, and it moves the focus off Resume, whose corner then shows its own Start
        // glyph.
        h.PadPress(PadButton.DPadRight);
        var focus = h.Context.UI.Focus;
        Assert.Equal("PopupMenu_MainMenu", focus.Focused?.name);
        Assert.Equal((false, PadButton.Start), Hint(h, "PopupMenu_Resume")); // Start resumes from anywhere on the popup
        var ring = h.Read(() => focus.Focused!.GetComponentInChildren<FocusRingGlyph>());
        Assert.NotNull(ring);
        Assert.Equal(PadButton.A, ring!.glyph!.Shown);
        Assert.Equal((false, PadButton.None), Hint(h, "Button_Jump")); // paused: A does not jump

        // The left arrow both returns the hints to keys and moves the focus back to Resume. The
        // ring's glyph object fetched earlier is read again below and must now show None while the
        // ring itself stays.
        h.KeyPress(Key.Left);
        Assert.Equal("PopupMenu_Resume", focus.Focused?.name);
        Assert.Equal((true, PadButton.None), Hint(h, "PopupMenu_Resume")); // the keys again: P
        Assert.Equal(PadButton.None, ring.glyph.Shown);
        Assert.True(focus.RingShown); // the arrows still show where the focus is
    }

    [Fact]
    public void On_an_ad_card_B_is_the_close_button_whose_corner_leaves_the_A_to_the_ring()
    {
        using var h = PadPanels.Open("rewarded video");
        // With a single control on the card the focus has nowhere to go, so this press serves only
        // to make the pad the last device used.
        h.PadPress(PadButton.DPadUp);
        var close = h.Get<Button>(Vorn.Game.Ads.LocalAdMediation.RewardedCloseName);
        Assert.Equal(Key.Escape, close.shortcut);
        Assert.Equal(PadButton.B, InputMap.PadFor(close.shortcut, panel: true));
        // the only control is focused: the ring's A stands for it, its own corner shows nothing
        Assert.Equal((false, PadButton.None), Hint(h, close.name));
        h.PadPress(PadButton.B);
        Assert.False(h.Obj(Vorn.Game.Ads.LocalAdMediation.RewardedCardName).activeSelf);
    }

    /// <summary>Buttons that are play controls (the HUD, lesson cards over live play, the menu's top bar), not panel controls.</summary>
    private static readonly HashSet<string> PlayControls =
    [
        "Button_Left", "Button_Right", "Button_Run", "Button_TurnAround", "Button_Stop", "Button_Jump", "Button_Map", "Map_Close",
    ];

    [Theory]
    [InlineData("menu")]
    [InlineData("level0")]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    [InlineData("level4")]
    [InlineData("level5")]
    public void Every_button_outside_the_play_controls_belongs_to_a_panel_the_focus_walks(string scene)
    {
        using var h = new GameHarness(scene);
        // A button is loose when it has no focus scope above it and no scope names it in its extra
        // list, which is how a button placed outside a panel can still belong to it. Play controls
        // and the OK buttons of the lesson cards are then taken out by name; whatever is left is
        // printed in the failure message.
        var loose = h.Read(() => h.Scene.Objects
            .Where(o => o.GetComponent<Button>() is { } b && o.GetComponentInParent<FocusScope>() == null
                && !h.Scene.Objects.Any(s => s.GetComponent<FocusScope>() is { } scope && scope.also.Contains(b)))
            .Select(o => o.name)
            .Where(n => !PlayControls.Contains(n) && !(n.StartsWith("TutCard_", StringComparison.Ordinal) && n.EndsWith("_OK", StringComparison.Ordinal)))
            .ToArray());
        Assert.True(loose.Length == 0, $"buttons in no focus scope (add their panel to PanelFocus): {string.Join(", ", loose)}");
    }
}
