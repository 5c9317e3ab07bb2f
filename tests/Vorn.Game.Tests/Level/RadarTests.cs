/*
 * Checks the radar in a running level by placing enemy marks at known offsets from the hero and
 * reading the blips that light up, then checks the map view opened by its button. Tests that judge
 * a single blip first take the enemy tag off the level's own enemies, and only then call Enemy,
 * since the untagging would otherwise be able to strip the new mark too. The long run keeps the
 * level's enemies and adds forty more to test the limits on lists and memory.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Level;
using Vorn.Game.Tests.Harness;
using Vorn.Game.Tests.Shell;

namespace Vorn.Game.Tests.Level;

public class RadarTests
{
    /// <summary>An enemy mark placed relative to the hero (x right, z forward).</summary>
    private static GameObject Enemy(GameHarness h, Vector3 offset) => h.Read(() =>
    {
        // TransformPoint applies the hero's position and heading once, at creation; the mark does
        // not follow if the hero moves or turns later.
        var hero = GameObject.FindWithTag("Player")!.transform;
        var go = GameObject.Create("RadarTarget", hero.TransformPoint(offset));
        go.tag = Radar2D.EnemyTag;
        return go;
    });

    [Fact]
    public void A_blip_lights_where_the_enemy_stands_fades_and_goes()
    {
        using var h = new GameHarness("level1");
        var radar = h.Get<Radar2D>("Radar2D");
        // Only the test's enemy: the level's own are far off and would add their own blips.
        h.Do(() => { foreach (var e in GameObject.FindGameObjectsWithTag(Radar2D.EnemyTag)) if (e.name != "RadarTarget") e.tag = "Untagged"; });
        Enemy(h, new Vector3(0f, 0f, 20f)); // straight ahead, inside the reach
        Assert.True(h.Until(() => radar.Blips.Any(b => b.gameObject.activeSelf), 200));
        var blip = radar.Blips.First(b => b.gameObject.activeSelf);
        var p = blip.GetComponent<RectTransform>()!.anchoredPosition;
        // The sideways part may be at most a fifth of the upward part, about 11 degrees off
        // straight ahead.
        Assert.True(p.Y > 0f && MathF.Abs(p.X) < 0.2f * p.Y, $"ahead means up on the radar: {p}");
        float lit = blip.Strength;
        h.Seconds(0.5f);
        Assert.True(blip.Strength < lit);
        // With the half second above, more than a whole lifetime has now passed since the blip was
        // found lit.
        h.Seconds(blip.lifetime);
        // Gone, unless the sweep came round and lit it again at full strength.
        Assert.True(!blip.gameObject.activeSelf || blip.age < 0.5f);
    }

    [Fact]
    public void An_enemy_beyond_the_reach_sits_on_the_rim_in_its_direction()
    {
        using var h = new GameHarness("level1");
        var radar = h.Get<Radar2D>("Radar2D");
        h.Do(() => { foreach (var e in GameObject.FindGameObjectsWithTag(Radar2D.EnemyTag)) e.tag = "Untagged"; });
        Enemy(h, new Vector3(500f, 0f, 0f)); // far to the right
        Assert.True(h.Until(() => radar.Blips.Any(b => b.gameObject.activeSelf), 200));
        var p = radar.Blips.First(b => b.gameObject.activeSelf).GetComponent<RectTransform>()!.anchoredPosition;
        // The range is in radar units and anchoredPosition in canvas units, so the rim has to be
        // scaled before the two are compared.
        float rim = radar.MaxRadarRangeOnScreen * radar.canvasUnitsPerRadarUnit;
        Assert.Equal(rim, p.Length(), 0.5f);
        // On the rim, more than 0.9 of the length along X means within about 26 degrees of due
        // right.
        Assert.True(p.X > 0.9f * rim);
    }

    [Fact]
    public void An_enemy_straight_above_the_hero_never_shows()
    {
        using var h = new GameHarness("level1");
        var radar = h.Get<Radar2D>("Radar2D");
        h.Do(() => { foreach (var e in GameObject.FindGameObjectsWithTag(Radar2D.EnemyTag)) e.tag = "Untagged"; });
        // Only height separates the two, so the mark has no direction on the ground plane to be
        // drawn in.
        Enemy(h, new Vector3(0f, 30f, 0f));
        // 4 s is 240 frames, above the limit of 200 the other tests set for a blip to light.
        h.Seconds(4f);
        Assert.DoesNotContain(radar.Blips, b => b.gameObject.activeSelf);
    }

    [Fact]
    public void Over_a_long_run_the_blips_and_marks_stay_bounded_and_the_sweep_allocates_nothing()
    {
        using var h = new GameHarness("level1");
        var radar = h.Get<Radar2D>("Radar2D");
        // The marks form a spiral round the hero: mark 0 stands 5 units to the right, and each
        // next one is 0.7 rad further round and 1 unit further out, up to 44 units.
        for (int i = 0; i < 40; i++) Enemy(h, new Vector3(MathF.Cos(i * 0.7f) * (5 + i), 0f, MathF.Sin(i * 0.7f) * (5 + i)));
        int most = 0;
        for (int s = 0; s < 120; s++)
        {
            h.Seconds(0.5f);
            most = Math.Max(most, radar.EnemiesToShow.Count);
            Assert.True(radar.Blips.Count <= radar.MaxBlips);
            Assert.All(radar.Blips, b => Assert.True(!b.gameObject.activeSelf || b.age <= b.lifetime));
        }
        // Guards the bounds themselves: with a list that stayed empty they would hold without
        // testing anything.
        Assert.True(most > 0);
        // Leaves room for five entries beyond the 40 marks placed here.
        Assert.True(radar.EnemiesToShow.Count <= 45);

        // Steady sweeping: the per-frame work of the radar allocates nothing.
        long before = 0, after = 0;
        // The warm-up, both readings and the measured loop share one call, because the counter
        // covers only the thread that reads it, and frames run in between would add their own
        // allocations.
        h.Do(() =>
        {
            // Warm up over many turns of the sweep: the pools and lists reach their size, the code its final form.
            for (int i = 0; i < 5000; i++) { radar.UpdateRotatingLine(); radar.UpdateEnemiesOnRadar(); }
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 3000; i++) { radar.UpdateRotatingLine(); radar.UpdateEnemiesOnRadar(); }
            after = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void The_map_view_shows_the_map_camera_and_its_radar_and_closing_it_restores_play_and_the_zoom()
    {
        using var h = Vorn.Game.Tests.Shell.ShellFixture.Start("level1");
        var gui = h.Find<Vorn.Game.Shell.GUIscript2>();
        h.Tap("Button_Map");
        Assert.True(gui.MapOpen);
        Assert.False(h.Obj("Main Camera").activeSelf);
        Assert.True(h.Obj("MapRadar").activeInHierarchy);
        Assert.True(h.Obj("Map2DPointer").activeInHierarchy);
        Assert.False(h.Obj("OnScreenGUI").activeSelf);
        var cam = h.Get<Vorn.Engine.Rendering.Camera>("MapCamera");
        // Moves the zoom off its start value, so that the check after closing proves it was put
        // back.
        h.Do(() => cam.orthographicSize = 20f);

        // The back key closes the map before it would pause.
        h.BackKey();
        Assert.False(gui.MapOpen);
        Assert.True(h.Obj("Main Camera").activeSelf);
        Assert.True(h.Obj("OnScreenGUI").activeSelf);
        Assert.Equal(h.Get<Vorn.Game.Hero.TouchCameraC>("MapCamera").ortoStartValue, cam.orthographicSize);
        Assert.False(h.Obj("PopupMenu").activeSelf);
        // Opening by button and closing by the back key must each log their event once, not twice.
        Assert.Equal(1, h.Events().Count(e => e == "panel_map_open"));
        Assert.Equal(1, h.Events().Count(e => e == "panel_map_exit"));
    }
}
