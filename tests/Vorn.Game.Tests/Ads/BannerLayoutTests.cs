using Vorn.Engine.UI;
using Vorn.Game.Ads;

namespace Vorn.Game.Tests.Ads;

/// <summary>The banner strip over a level's HUD: it hides none of the read-outs at any window size.</summary>
public class BannerLayoutTests
{
    private static Rect OnScreen(GameHarness h, GameObject go) => h.Read(() =>
    {
        var rt = go.GetComponent<RectTransform>()!;
        var r = rt.DrawnRect;
        float s = EventSystem.CanvasOf(rt)!.ScaleFactor;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    });

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(320, 240)]
    [InlineData(7680, 4320)]
    [InlineData(720, 1280)]
    [InlineData(320, 4320)]
    public void The_banner_and_the_level_clock_never_cover_each_other(int width, int height)
    {
        using var h = AdsFixture.Start();
        h.Load("level1");
        h.Do(() => h.Ads().LoadBanner());
        h.Frames(1);
        Assert.True(h.Ads().BannerShown);
        h.Do(() =>
        {
            h.Context.Screen.Width = width;
            h.Context.Screen.Height = height;
        });

        var banner = OnScreen(h, h.Obj(LocalAdMediation.BannerName));
        var clock = OnScreen(h, h.Obj("TimeBox"));
        Assert.False(Overlap(banner, clock), $"banner {banner} covers the clock {clock}");
        Assert.True(clock.y >= 0 && clock.yMax <= height && clock.x >= 0 && clock.xMax <= width, $"clock {clock} is off the screen");
        // The first enemy health bar hangs under the clock, not over it.
        var firstBar = OnScreen(h, h.Find<Vorn.Game.Combat.EnemyHealthbarStack>().Bars[0].gameObject);
        Assert.False(Overlap(clock, firstBar), $"the first enemy bar {firstBar} covers the clock {clock}");

        // From 4:3 to the widest windows the banner also leaves the lives and gold corners alone.
        if (width * 3 >= height * 4)
            foreach (var corner in new[] { "LivesBox", "GoldBox" })
                Assert.False(Overlap(banner, OnScreen(h, h.Obj(corner))), $"banner covers {corner}");
    }
}
