using Vorn.Engine.Input;
using Vorn.Engine.UI;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

/// <summary>
/// The loading screen is modal: while it is up the player's keys and clicks go to nothing under
/// it, and a key or click that comes while it is still on screen does not land on the new scene.
/// </summary>
public class LoadingModalTests
{
    /// <summary>Runs until the frame that replaces the scene has run; the next frame is the new scene's first.</summary>
    private static void UntilReplaced(GameHarness h)
    {
        var old = h.Scene;
        Assert.True(h.Until(() => h.Scene != old, 300), "the scene loaded");
    }

    [Fact]
    public void The_back_key_held_across_a_load_does_not_pause_the_new_level_when_let_go()
    {
        using var h = ShellFixture.Start("level1");
        h.Do(() => h.Gui().LoadTheSameLevel());
        h.Frames(1);
        h.Input.HoldKey(Key.Escape);
        UntilReplaced(h);
        h.Frames(3);
        h.Input.ReleaseKey(Key.Escape);
        h.Frames(2);
        Assert.False(h.Gui().PopupMenu!.activeSelf, "the new level paused on a key pressed during the load");

        h.KeyPress(Key.Escape); // a fresh press does pause it
        Assert.True(h.Gui().PopupMenu!.activeSelf);
    }

    /// <summary>
    /// Every button a scene shows, with the panels that can be up when a load starts (the end
    /// panel's NEXT, the last level's end menu): with the loading
    /// screen up, neither a click on it nor its key presses it.
    /// </summary>
    [Theory]
    [InlineData("menu", null)]
    [InlineData("level1", "Popup_EndLab")]
    [InlineData("level5", "EndMenuPopup")]
    [InlineData("level1", null)]
    public void No_button_of_the_scene_can_be_pressed_through_the_loading_screen(string scene, string? panel)
    {
        using var h = ShellFixture.Start(scene);
        if (panel != null) h.Do(() => h.Obj(panel).SetActive(true));
        h.Frames(1);
        var shown = h.Read(() => h.Scene.Objects.Select(o => o.GetComponent<Button>()).Where(b => b != null && b.isActiveAndEnabled && b.interactable).Select(b => b!).ToList());
        Assert.NotEmpty(shown);
        if (panel != null) Assert.Contains(shown, b => b.transform.IsChildOf(h.Obj(panel).transform));
        var points = shown.Select(b => (b.name, h.ScreenPoint(b.name), b.shortcut)).ToList();
        var pressed = new List<string>();
        h.Do(() =>
        {
            foreach (var b in shown) b.AddClick(() => pressed.Add(b.name));
            h.Gui().ShowLoadingScreen();
        });
        foreach (var (_, at, _) in points) h.TapScreen(at);
        foreach (var key in points.Select(p => p.shortcut).Where(k => k != Key.None).Distinct()) h.KeyPress(key);
        h.KeyPress(Key.Enter); // the focused button's key
        Assert.Empty(pressed);
    }
}
