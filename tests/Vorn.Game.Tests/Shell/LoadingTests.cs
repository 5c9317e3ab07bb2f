/*
 * Checks the path from choosing a scene to standing in it: which build indexes may open, what a
 * refused index leaves untouched, and how the loading text runs until the scene is replaced. Each
 * test starts its own harness through ShellFixture, seeds finished levels into the store where it
 * needs them, then drives the GUI object and steps frames. The GUI's async field tells the phases
 * apart: it is null until the load itself has begun.
 */
using System.Text.RegularExpressions;

namespace Vorn.Game.Tests.Shell;

public class LoadingTests
{
    [Theory]
    [InlineData(0, null, true)]
    [InlineData(1, null, true)]
    [InlineData(2, null, true)]
    [InlineData(3, null, false)]
    [InlineData(3, 1, true)]
    [InlineData(4, 1, false)] // the level before it decides, not any finished level
    [InlineData(4, 2, true)]
    [InlineData(5, 3, true)]
    [InlineData(6, 4, true)]
    [InlineData(6, 5, false)]
    [InlineData(-1, 0, false)]
    [InlineData(7, 5, false)]
    [InlineData(int.MinValue, null, false)]
    public void Unlock_rule_opens_a_level_once_the_one_before_is_finished(int buildIndex, int? finishedLevel, bool allowed)
    {
        using var h = ShellFixture.Start("menu", s =>
        {
            // A stored score string is what marks a level finished, so a null row leaves the store
            // without one.
            if (finishedLevel is int k) s.SetString(StoredKeys.HScoreStringLevel(k), "0:01:00");
        });
        var gui = h.Gui();
        // The check takes no argument; it reads the index from this field, so the field has to be
        // set first.
        gui.nextLevelIDToLoad = buildIndex;
        Assert.Equal(allowed, h.Read(gui.Check_For_Loading_Level));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(7)]
    public void Opening_a_locked_or_unknown_scene_does_nothing(int buildIndex)
    {
        using var h = ShellFixture.Start("menu");
        var menu = h.Scene;
        h.Do(() => h.Gui().Open_Level(buildIndex));
        // One second outlasts the 0.15 s wait, so a load that had been accepted would show by now.
        h.Seconds(1f);
        Assert.Same(menu, h.Scene);
        Assert.False(h.Obj("LoadingScreen").activeSelf);
        Assert.Null(h.Gui().async);
    }

    [Fact]
    public void Open_level_waits_015_s_of_game_time_then_shows_the_progress_and_opens_the_scene()
    {
        // Build index 3 is level2, which opens because level 1 has a score.
        using var h = ShellFixture.Start("menu", s => s.SetString(StoredKeys.HScoreStringLevel(1), "0:01:00"));
        var gui = h.Gui();
        h.Do(() => gui.Open_Level(3));
        Assert.True(h.Obj("LoadingScreen").activeSelf);
        Assert.Equal("LOADING... ", h.Label("LoadingScreen_Text"));

        // Frozen, the wait does not run down.
        h.Do(() => Time.timeScale = 0f);
        // Thirty frames are half a second at 60 frames per second, well past 0.15 s if the wait
        // ignored the time scale.
        h.Frames(30);
        Assert.Null(gui.async);
        h.Do(() => Time.timeScale = 1f);

        h.Frames(8); // 0.133 s
        Assert.Null(gui.async);
        Assert.Equal("LOADING... ", h.Label("LoadingScreen_Text"));
        // Four more frames reach 12 in all, or 0.2 s, so the load has to begin between 0.133 s and
        // 0.2 s.
        Assert.True(h.Until(() => gui.async != null, 4));

        var menu = h.Scene;
        var captions = new List<string>();
        // The cap of 200 ends the loop if the scene is not replaced; the name check below then
        // fails.
        while (h.Scene == menu && captions.Count < 200)
        {
            captions.Add(h.Label("LoadingScreen_Text"));
            h.Frames(1);
        }
        Assert.Equal("level2", h.Scene.name);
        Assert.All(captions, c => Assert.Matches(new Regex(@"^LOADING \d+%$"), c));
        // The slice drops the eight characters of "LOADING " and the closing percent sign, so
        // "LOADING 42%" gives 42.
        var percents = captions.Select(c => int.Parse(c[8..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(percents.Distinct().Count() >= 3, "the progress climbs over several frames: " + string.Join(",", percents));
        // Equality with the sorted list means the progress does not fall; repeated values are
        // allowed.
        Assert.Equal(percents.OrderBy(p => p), percents);
    }

    [Fact]
    public void Go_to_main_menu_loads_at_once_from_zero_percent()
    {
        using var h = ShellFixture.Start("level1");
        var gui = h.Gui();
        h.Do(gui.GoToMainMenu);
        Assert.True(h.Obj("LoadingScreen").activeSelf);
        Assert.Equal("LOADING 0%", h.Label("LoadingScreen_Text"));
        Assert.NotNull(gui.async);
        Assert.True(h.Until(() => h.Scene.name == "menu", 200));
    }

    [Fact]
    public void Load_the_same_level_reopens_it_and_logs_the_reload()
    {
        using var h = ShellFixture.Start("level1");
        // Both scenes are called level1, so the reload can be told only by comparing the scene
        // objects.
        var first = h.Scene;
        h.Do(h.Gui().LoadTheSameLevel);
        Assert.True(h.Until(() => h.Scene != first, 300));
        Assert.Equal("level1", h.Scene.name);
        Assert.Equal(1, h.Events().Count("game_reload_lvl_level1"));
    }
}
