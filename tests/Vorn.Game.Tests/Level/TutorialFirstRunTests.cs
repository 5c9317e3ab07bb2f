using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Tests.Ads;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Level;

/// <summary>A first visit as a newcomer sees it in the window: what the screen shows at the landing and before it.</summary>
public class TutorialFirstRunTests
{
    private static GameHarness Landed()
    {
        var h = new GameHarness("level0");
        var hero = h.Find<CameraRelativeControl>();
        Assert.True(h.Until(() => h.Read(() => hero.enabled), 60 * 40), "the helicopter set the hero down");
        return h;
    }

    [Fact]
    public void The_follow_camera_stands_behind_the_hero_from_the_landing_on()
    {
        using var h = Landed();
        var follow = h.Find<SmoothFollow>();
        // Over the next second (the camera's old swing) it never looks more than a few degrees off the hero's heading.
        for (int i = 0; i < 60; i++)
        {
            float off = h.Read(() => MathF.Abs(Mathf.DeltaAngle(follow.transform.eulerAngles.Y, follow.target!.eulerAngles.Y)));
            Assert.True(off < 3f, $"frame {i}: the camera looks {off:0.0}° off the hero's heading");
            h.Frames(1);
        }
    }

    [Fact]
    public void The_place_title_and_the_attack_card_cover_neither_the_first_card_nor_a_button()
    {
        using var h = Landed();
        // The title types in over the landing, while the RUN card opens.
        AssertApart(ScreenRect(h, "TutPlaceTitle"), ScreenRect(h, "TutCard_Run"), "the place title and the RUN card");

        h.Do(() => h.Obj("TutCard_Attack").SetActive(true));
        var box = ScreenRect(h, "TutAttack_Box");
        int buttons = 0;
        foreach (var o in h.Scene.Objects.ToList())
        {
            if (o.GetComponent<Button>() == null || !o.activeInHierarchy) continue;
            buttons++;
            AssertApart(box, ScreenRect(h, o.GetComponent<RectTransform>()!), $"the attack card and '{o.name}'");
        }
        Assert.True(buttons >= 6, $"{buttons} buttons on screen"); // the turn pad, TURN, RUN, STOP, JUMP, the map
    }

    [Fact]
    public void A_card_left_up_is_replaced_by_the_next_lessons_card()
    {
        using var h = Landed();
        Assert.True(h.Obj("TutCard_Run").activeSelf);
        h.Do(() => h.Obj("TutCard_Turn").SetActive(true)); // the hero ran on with W, the RUN card still up
        Assert.False(h.Obj("TutCard_Run").activeSelf);
        h.Do(() => h.Obj("TutCard_TurnGood").SetActive(true));
        Assert.False(h.Obj("TutCard_Turn").activeSelf);
        Assert.True(h.Obj("TutCard_TurnGood").activeSelf);
        h.Tap("TutCard_TurnGood_OK");
        Assert.False(h.Obj("TutCard_TurnGood").activeSelf);
    }

    [Fact]
    public void The_intro_waits_while_the_interstitial_covers_the_opening_tutorial()
    {
        using var h = AdsFixture.Start();
        h.Do(() => h.Gui().Open_Level(1));
        Assert.Equal("interstitial", h.Ads().CardShown);
        Assert.True(h.Until(() => h.Scene.name == "level0", 200));
        var hero = h.Find<CameraRelativeControl>();
        var typer = h.Find<Vorn.Game.Level.TextTyper>();
        var heli = h.Obj("TutorialHelicopter");
        var heliAt = h.Read(() => heli.transform.position);
        h.Seconds(20f); // longer than the intro and the flight together
        Assert.False(h.Read(() => typer.typing || typer.fading));
        Assert.Equal(heliAt, h.Read(() => heli.transform.position)); // the flight has not begun
        Assert.False(h.Read(() => hero.enabled));

        h.CloseCard(rewarded: false);
        Assert.Null(h.Ads().CardShown);
        h.Frames(2);
        Assert.True(h.Read(() => typer.typing), "the intro types once the card is gone");
        Assert.True(h.Until(() => h.Read(() => hero.enabled), 60 * 40), "the helicopter set the hero down");
    }

    private static void AssertApart(Rect a, Rect b, string what) =>
        Assert.False(a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax, $"{what} overlap ({a} against {b})");

    private static Rect ScreenRect(GameHarness h, string name) => ScreenRect(h, h.Obj(name).GetComponent<RectTransform>()!);

    private static Rect ScreenRect(GameHarness h, RectTransform rt) => h.Read(() =>
    {
        var canvas = EventSystem.CanvasOf(rt)!;
        var d = rt.DrawnRect;
        var lo = canvas.CanvasToScreen(new System.Numerics.Vector2(d.x, d.y));
        var hi = canvas.CanvasToScreen(new System.Numerics.Vector2(d.xMax, d.yMax));
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    });
}
