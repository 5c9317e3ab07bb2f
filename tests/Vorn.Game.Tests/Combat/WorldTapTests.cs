/*
 * Checks that input meant for the HUD or the map does not reach the fight, and that the map stays
 * shut once the hero is falling or dead. The first two tests share EngagedTulsgorn and read the
 * enemy's tap count, which must stay at 0 when a tap was taken elsewhere. The last one runs the
 * real level1 and tries to open the map twice.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Scenes;

namespace Vorn.Game.Tests.Combat;

/// <summary>A click the HUD takes is not also a shot into the world.</summary>
public class WorldTapTests
{
    /// <summary>
    /// The map camera is built along with the enemy because one of the tests opens the map. The
    /// caller disposes the fixture.
    /// </summary>
    private static CombatFixture EngagedTulsgorn()
    {
        var f = new CombatFixture(p =>
        {
            LevelKit.BuildMapCamera(CombatFixture.HeroAt, 30f);
            return new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) };
        });
        Assert.True(f.Until(() => f.Rig.Sight.isVornVisible, 300));
        return f;
    }

    /// <summary>
    /// The button's drawn rectangle is in canvas units, so its centre is converted to screen pixels
    /// before it can be clicked.
    /// </summary>
    private static Vector2 Centre(CombatFixture f, string name) => f.Do(() =>
    {
        var rt = f.Parts.Hud!.transform.FindDeep(name)!.gameObject.GetComponent<RectTransform>()!;
        return EventSystem.CanvasOf(rt)!.CanvasToScreen(rt.DrawnRect.center);
    });

    [Fact]
    public void A_quick_click_on_a_HUD_button_in_a_fight_neither_shoots_nor_marks_a_miss()
    {
        using var f = EngagedTulsgorn();
        var puff = f.Do(() => GameObject.Find("MissMarker")!.transform.Find("MissPuff")!.gameObject);
        f.Input.QuickTap(Centre(f, "Button_Stop")); // over the ground, pressed and released between two frames
        f.Frames(2);
        Assert.False(puff.activeSelf, "the click also struck the ground behind the button");
        Assert.Equal(0, f.Rig.Shooter.countTaps);
    }

    [Fact]
    public void Taps_on_the_open_map_never_reach_the_enemy_under_them()
    {
        using var f = EngagedTulsgorn();
        f.Do(() => f.Parts.Controller!.MapFunction());
        f.Frames(1);
        f.TapBody(f.Rig, 2); // where the map camera draws the enemy's body
        Assert.Equal(0, f.Rig.Shooter.countTaps);

        f.Do(() => f.Parts.Controller!.MapFunctionOff());
        f.Frames(1);
        f.TapBody(f.Rig, 2);
        Assert.Equal(1, f.Rig.Shooter.countTaps); // the same tap in the fight view is a shot
    }

    [Fact]
    public void The_map_does_not_open_while_the_hero_falls_or_lies_dead()
    {
        using var h = new GameHarness("level1");
        h.Seconds(1f);
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            // Twelve hits are more than enough to bring the hero down.
            for (int i = 0; i < 12; i++) hero.BroadcastMessage("Vorn_Hit");
        });
        var gui = h.Read(() => Vorn.Game.Shell.GUIscript2.Instance!);
        Assert.True(h.Until(() => gui.vornDying || gui.isVornDead, 120));
        h.Tap("Button_Map");
        Assert.False(gui.MapOpen, "the map opened over the hero's fall");
        Assert.True(h.Until(() => gui.isVornDead, 600));
        // The first try taps the button during the fall; this one calls the method directly after
        // death, so a guard on the button alone would not pass.
        h.Do(gui.MapFunction);
        Assert.False(gui.MapOpen);
        Assert.True(gui.ThirdPCamera!.activeSelf, "the follow camera was switched off");
    }
}
