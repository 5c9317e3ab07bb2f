/*
 * Checks the hero's health bar on the HUD, once through hit messages sent to the hero's model and
 * once by calling GUIscript2.Healthbar directly. The sprite shown is compared by identity with the
 * one from Sprites.HeroHealthBar.
 */
using Vorn.Engine.UI;
using Vorn.Game.Content;

namespace Vorn.Game.Tests.Shell;

public class HeroHealthbarTests
{
    /// <summary>Bullets sent to the hero move the HUD bar one picture every two hits.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(7, 3)]
    [InlineData(11, 5)]
    [InlineData(12, 6)]
    public void Hits_on_the_hero_step_the_hud_bar(int bullets, int picture)
    {
        using var h = new GameHarness("level1");
        var model = h.Find<Vorn.Game.Hero.animationsVorn>().gameObject;
        // The expected picture is half the hits, rounded down: 7 hits give 3, and the 12th moves
        // the bar from 5 to 6.
        h.Do(() => { for (int i = 0; i < bullets; i++) model.SendMessage("Vorn_Hit"); });
        Assert.Same(Sprites.HeroHealthBar(picture), h.Get<Image>("Healthbar").sprite);
    }

    [Fact]
    public void A_negative_count_changes_nothing()
    {
        using var h = new GameHarness("level1");
        var gui = h.Find<GUIscript2>();
        // Starting from picture 3 tells an ignored -1 apart from a reset to picture 0.
        h.Do(() => gui.Healthbar(3f));
        h.Do(() => gui.Healthbar(-1f));
        Assert.Same(Sprites.HeroHealthBar(3), h.Get<Image>("Healthbar").sprite);
    }
}
