using Vorn.Engine.UI;
using Vorn.Game.Ads;

namespace Vorn.Game.Tests.Ads;

/// <summary>The banner strip over a level's HUD: it hides none of the read-outs at any window size, and the read-outs keep clear of each other.</summary>
public class BannerLayoutTests
{
    private static Rect OnScreen(GameHarness h, GameObject go) => h.Read(() =>
    {
        var rt = go.GetComponent<RectTransform>()!;
        var r = rt.DrawnRect;
        float s = EventSystem.CanvasOf(rt)!.ScaleFactor;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    });

    /// <summary>Gives the window a new shape and lets the HUD lay itself out for it (one frame).</summary>
    private static void Resize(GameHarness h, int width, int height)
    {
        h.Do(() =>
        {
            h.Context.Screen.Width = width;
            h.Context.Screen.Height = height;
        });
        h.Frames(1);
    }

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Window sizes from the smallest the game allows to the largest, landscape, square and portrait.</summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 1280, 800 }, { 1024, 768 }, { 1100, 1000 }, { 800, 800 }, { 800, 600 },
        { 2560, 1080 }, { 320, 240 }, { 7680, 4320 }, { 720, 1280 }, { 320, 4320 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_banner_and_the_level_clock_never_cover_each_other(int width, int height)
    {
        using var h = AdsFixture.Start();
        h.Load("level1");
        h.Do(() => h.Ads().LoadBanner());
        h.Frames(1);
        Assert.True(h.Ads().BannerShown);
        Resize(h, width, height);

        var banner = OnScreen(h, h.Obj(LocalAdMediation.BannerName));
        var clock = OnScreen(h, h.Obj("TimeBox"));
        Assert.False(Overlap(banner, clock), $"banner {banner} covers the clock {clock}");
        Assert.True(clock.y >= 0 && clock.yMax <= height && clock.x >= 0 && clock.xMax <= width, $"clock {clock} is off the screen");
        // The first enemy health bar hangs under the clock, not over it.
        var firstBar = OnScreen(h, h.Find<Vorn.Game.Combat.EnemyHealthbarStack>().Bars[0].gameObject);
        Assert.False(Overlap(clock, firstBar), $"the first enemy bar {firstBar} covers the clock {clock}");

        // The banner also leaves the lives and gold corners alone, however square or tall the window.
        foreach (var corner in new[] { "LivesBox", "GoldBox" })
        {
            var box = OnScreen(h, h.Obj(corner));
            Assert.False(Overlap(banner, box), $"banner {banner} covers {corner} {box}");
            Assert.True(box.x >= 0 && box.xMax <= width && box.y >= 0, $"{corner} {box} is off the screen");
        }

        // No two pieces of the HUD's top cover each other.
        var pieces = new[] { "LivesBox", "Healthbar", "GoldBox", "Radar2D", "Button_Map", "TimeBox" }
            .Select(n => (Name: n, At: OnScreen(h, h.Obj(n))))
            .Append((Name: "first enemy bar", At: firstBar))
            .ToArray();
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(pieces[i].At, pieces[j].At), $"{pieces[i].Name} {pieces[i].At} and {pieces[j].Name} {pieces[j].At} overlap");
    }
    /// <summary>
    /// The fight's shoot hint (its longest wording) keeps clear of every movement button, from the
    /// widest windows to 9:16 portrait. (Narrower still, the movement buttons themselves no longer
    /// fit side by side.)
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1100, 1000)]
    [InlineData(800, 800)]
    [InlineData(2560, 1080)]
    [InlineData(320, 240)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void The_shoot_hint_never_covers_a_movement_button(int width, int height)
    {
        using var h = new GameHarness("level1");
        Resize(h, width, height);
        var layout = h.Find<Vorn.Game.Scenes.HudTopLayout>();
        var hint = OnScreen(h, h.Obj("ShootMode"));
        float scale = h.Read(() => EventSystem.CanvasOf(h.Obj("ShootMode").GetComponent<RectTransform>()!)!.ScaleFactor);
        // The words, not the label's whole box: as wide as the longest wording, centred in it.
        float words = layout.hintTextWidth * scale;
        hint = new Rect(hint.center.X - words / 2, hint.y, words, hint.height);
        Assert.True(hint.x >= 0 && hint.xMax <= width, $"hint {hint} is cut off");
        foreach (var name in new[] { "Button_Left", "Button_Right", "Button_Run", "Button_TurnAround", "Button_Stop", "Button_Jump" })
        {
            var b = OnScreen(h, h.Obj(name));
            Assert.False(Overlap(hint, b), $"hint {hint} covers {name} {b}");
        }
    }
    /// <summary>Level 5's typed place name hangs under the clock clear of the corners' pieces at any window size.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_typed_place_name_keeps_clear_of_the_top_of_the_HUD(int width, int height)
    {
        using var h = new GameHarness("level5");
        Resize(h, width, height);
        var layout = h.Find<Vorn.Game.Scenes.HudTopLayout>();
        var box = OnScreen(h, h.Obj("TypedLocation"));
        float scale = h.Read(() => EventSystem.CanvasOf(h.Obj("TimeBox").GetComponent<RectTransform>()!)!.ScaleFactor);
        float words = layout.typedCaptionWidth * scale;
        var caption = new Rect(box.center.X - words / 2, box.y, words, box.height);
        foreach (var n in new[] { "LivesBox", "Healthbar", "GoldBox", "Radar2D", "Button_Map", "TimeBox" })
        {
            var piece = OnScreen(h, h.Obj(n));
            Assert.False(Overlap(caption, piece), $"the place name {caption} covers {n} {piece}");
        }
    }
}
