/*
 * Exercises the no-internet popup that GUIscript2 opens: how long it stays up, when its analytics
 * event is logged, that it outlives a scene load, and that it neither overlaps buttons nor takes
 * touches. Each test boots its own GameHarness, acts inside h.Do, lets frames or seconds pass, and
 * then looks at the popup object or reads game state through h.Read. ScreenRect puts popup and
 * buttons into the same screen coordinates so that their rectangles can be compared.
 */
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Services;

public class NoInternetPopupTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]       // behind the pause popup, the death panel or the end panel
    [InlineData(0.0001f)]  // during the continue countdown
    public void The_popup_shows_for_two_seconds_of_real_time_then_logs_whatever_the_time_scale(float scale)
    {
        using var h = new GameHarness("level1");
        h.Do(() =>
        {
            // A plain harness has no analytics backend and the event list then stays empty, so the
            // flag is set by hand before the popup opens.
            Analytics.isBackendInit = true;
            Time.timeScale = scale;
            GUIscript2.Instance!.Show_No_Internet_Popup();
        });
        var popup = h.Obj(NoInternetPopup.Name);
        Assert.True(popup.activeSelf);
        // 1.9 s and then 0.2 s more bracket the two-second end with 0.1 s to spare on either side.
        h.Seconds(1.9f);
        Assert.True(popup.activeSelf);
        Assert.DoesNotContain("panel_noInternet", h.Read(() => Analytics.Events));
        h.Seconds(0.2f);
        Assert.False(popup.activeSelf);
        // This overload asks for exactly one "panel_noInternet" and tolerates other events in the
        // list.
        Assert.Single(h.Read(() => Analytics.Events), "panel_noInternet");
    }

    [Fact]
    public void The_popup_lives_on_the_overlay_and_ends_even_when_the_scene_changes_under_it()
    {
        using var h = new GameHarness("menu");
        h.Do(() => GUIscript2.Instance!.Show_No_Internet_Popup());
        // Held across the load, so the later checks look at this very object and not at one found
        // again by name.
        var popup = h.Obj(NoInternetPopup.Name);
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(2);
        Assert.True(popup.activeSelf);
        h.Seconds(2.1f);
        Assert.False(popup.activeSelf);
        // The new scene's controller uses the same popup.
        h.Do(() => GUIscript2.Instance!.Show_No_Internet_Popup());
        Assert.Same(popup, h.Read(() => GUIscript2.Instance!.Popup_No_internet));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("level0")]
    [InlineData("level1")]
    [InlineData("level5")]
    public void The_popup_covers_no_button_of_any_panel_and_takes_no_touch(string scene)
    {
        using var h = new GameHarness(scene);
        h.Do(() => GUIscript2.Instance!.Show_No_Internet_Popup());
        var popupRect = ScreenRect(h, h.Obj(NoInternetPopup.Name).GetComponent<RectTransform>()!);
        foreach (var g in h.Obj(NoInternetPopup.Name).GetComponentsInChildren<Graphic>(true))
            Assert.False(g.raycastTarget, g.name);

        int buttons = 0;
        foreach (var o in h.Scene.Objects.ToList())
        {
            var b = o.GetComponent<Button>();
            if (b == null) continue;
            buttons++;
            var r = ScreenRect(h, o.GetComponent<RectTransform>()!);
            // The comparisons are strict, so a button ending at x = 100 does not overlap a popup
            // starting at 100.
            bool overlaps = r.x < popupRect.xMax && popupRect.x < r.xMax && r.y < popupRect.yMax && popupRect.y < r.yMax;
            Assert.False(overlaps, $"the popup covers '{o.name}' ({r} against {popupRect})");
        }
        // Without this count a scene with no buttons would pass the loop unchecked.
        Assert.True(buttons > 3);
    }

    /// <summary>
    /// Converts two opposite corners through the rect's own canvas and rebuilds the size from their
    /// difference, because rects on canvases of different scale cannot be compared by DrawnRect
    /// alone.
    /// </summary>
    private static Rect ScreenRect(GameHarness h, RectTransform rt) => h.Read(() =>
    {
        var canvas = EventSystem.CanvasOf(rt)!;
        var d = rt.DrawnRect;
        var lo = canvas.CanvasToScreen(new System.Numerics.Vector2(d.x, d.y));
        var hi = canvas.CanvasToScreen(new System.Numerics.Vector2(d.xMax, d.yMax));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    });
}
