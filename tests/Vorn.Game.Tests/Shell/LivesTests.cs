/*
 * Tests the lives counter and the flows around it: the refill at a run's first menu start, what a
 * level start reads, opening and restarting levels, the continue countdown, the heart's picture,
 * and the quality choice applied at level start. The count exists as a stored integer, as
 * gui.livesNumber and as the text livesNumberString, from which the heart is chosen; -1 means
 * spent. Tests change the store or the GUI's fields directly, call a GUIscript2 method inside
 * h.Do, and then step frames. Countdowns are stepped one frame at a time because the length of
 * each label is itself under test.
 */
using Vorn.Engine.Physics;

namespace Vorn.Game.Tests.Shell;

public class LivesTests
{
    [Fact]
    public void First_menu_start_of_a_run_refills_the_lives_later_ones_do_not()
    {
        using var h = ShellFixture.Start("menu", s => s.SetInt(StoredKeys.LivesNumber, 1));
        Assert.Equal(3, h.Store.GetInt(StoredKeys.LivesNumber));

        // Lowered again after the refill, so that a second refill would show.
        h.Store.SetInt(StoredKeys.LivesNumber, 1);
        var first = h.Scene;
        h.Do(() => SceneManager.LoadScene(0));
        h.Frames(2);
        // Proves that the menu really was loaded anew; without that, the unchanged 1 would say
        // nothing.
        Assert.NotSame(first, h.Scene);
        Assert.Equal(1, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal(1, h.Gui().livesNumber);

        // Another run (a new game) refills again: the run-wide flag belongs to its game.
        using var other = ShellFixture.Start("menu", s => s.SetInt(StoredKeys.LivesNumber, 2));
        Assert.Equal(3, other.Store.GetInt(StoredKeys.LivesNumber));
    }

    [Theory]
    [InlineData(null, 3)] // missing: written as 3
    [InlineData(1, 1)]    // a level start never refills
    [InlineData(-1, -1)]
    public void Level_start_reads_the_stored_lives(int? stored, int expected)
    {
        using var h = ShellFixture.Start("level1", s =>
        {
            // A null row leaves the key missing, which the level start must turn into a stored 3.
            if (stored is int n) s.SetInt(StoredKeys.LivesNumber, n);
        });
        Assert.Equal(expected, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal(expected, h.Gui().livesNumber);
        // The label never shows a negative count: -1 appears as "0", while the store and
        // livesNumber keep -1.
        Assert.Equal(expected < 0 ? "0" : expected.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Label("LivesLabel"));
    }

    [Fact]
    public void Loadtestlevel_raises_spent_lives_to_one_even_when_the_level_is_locked()
    {
        using var h = ShellFixture.Start("menu");
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        // Argument 4 stands for level3, which is still locked. The lives are raised and the event
        // is logged all the same, but no scene is loaded.
        h.Do(() => h.Gui().Loadtestlevel(4));
        h.Seconds(0.5f);
        Assert.Equal(1, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal("menu", h.Scene.name);
        Assert.False(h.Obj("LoadingScreen").activeSelf);
        Assert.Equal(1, h.Events().Count("game_load_lvl_4"));

        // A time for level 2 is what unlocks level3, so the same call now goes through.
        h.Store.SetString(StoredKeys.HScoreStringLevel(2), "0:02:00");
        h.Do(() => h.Gui().Loadtestlevel(4));
        Assert.True(h.Until(() => h.Scene.name == "level3", 300));
    }

    [Fact]
    public void Restart_with_spent_lives_stores_zero_and_reloads_only_after_the_countdown()
    {
        using var h = ShellFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, -1));
        var gui = h.Gui();
        Assert.Equal("-1", gui.livesNumberString);
        var level = h.Scene;
        h.Do(gui.RestartLevel);
        // A restart stores 0, unlike opening a level from the menu, which raises spent lives to 1.
        Assert.Equal(0, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal("0", gui.livesNumberString);
        Assert.True(h.Obj("LoadingScreen").activeSelf);
        Assert.Equal(1, h.Events().Count("game_restart_timeout"));

        var labels = new List<string>();
        int frames = 0;
        // The frame limit ends the loop if the reload never comes, and the scene check after it
        // then fails.
        while (h.Scene == level && frames < 1000)
        {
            h.Frames(1);
            frames++;
            // The scene can change during the frame just run. The gui held here belongs to the old
            // scene, so the loop leaves before reading from it.
            if (h.Scene != level) break;
            if (gui.WarmUpSystem) labels.Add(h.Label("WarmUpTimerText"));
            else Assert.Equal(1f, h.TimeScale());
        }
        Assert.Equal("level1", h.Scene.name);
        Assert.Equal(new[] { "3", "2", "1", "FIGHT!" }, labels.Distinct());
        // Close to the continue countdown's 25 + 50 + 25 + 26 = 126 frames, with some slack at the
        // lower end.
        Assert.InRange(labels.Count, 120, 126);
        Assert.InRange(frames, 125, 150); // the countdown, then the 0.15 s wait and the load
    }

    [Fact]
    public void Restart_during_a_continue_only_clears_the_flag()
    {
        using var h = ShellFixture.Start("level1");
        var gui = h.Gui();
        // Set by hand to put the GUI in the middle of a continue. RestartLevel then uses up the
        // flag and starts neither a countdown nor a load.
        gui.stopRestartTimer = true;
        h.Do(gui.RestartLevel);
        Assert.False(gui.stopRestartTimer);
        Assert.False(gui.WarmUpSystem);
        // A second of play would bring out a load that was merely delayed.
        h.Seconds(1f);
        Assert.False(h.Obj("LoadingScreen").activeSelf);
    }

    [Fact]
    public void Continue_countdown_shows_3_2_1_fight_for_25_50_25_26_frames_then_runs_on()
    {
        using var h = ShellFixture.Start("level1");
        var gui = h.Gui();
        h.Do(gui.WarmUpBeforeContinue);
        Assert.True(h.Obj("WarmUpTimerText").activeSelf);
        var labels = new List<string>();
        while (gui.WarmUpSystem && labels.Count < 500)
        {
            h.Frames(1);
            // One label is noted per frame, so the size of each group below is the number of
            // frames that label was shown.
            labels.Add(gui.textTimeWarmUp);
        }
        var runs = labels.GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(25, runs["3"]);
        Assert.Equal(50, runs["2"]);
        Assert.Equal(25, runs["1"]);
        Assert.InRange(runs["FIGHT!"], 25, 26);
        Assert.Equal(1f, h.TimeScale());
        Assert.False(h.Obj("WarmUpTimerText").activeSelf);
        Assert.Equal(0f, gui.WarmUpTimer);
    }

    [Theory]
    [InlineData("3", "Heart3")]
    [InlineData("2", "Heart2")]
    [InlineData("1", "Heart1")]
    [InlineData("0", "Heart0")]
    [InlineData("-1", "HeartSpent")]
    public void Heart_follows_the_lives_text(string lives, string sprite)
    {
        using var h = ShellFixture.Start("level1");
        var gui = h.Gui();
        // Only the text is changed, not the stored count, which shows that the heart follows the
        // text alone.
        gui.livesNumberString = lives;
        h.Do(gui.HeartIndicator);
        Assert.Same(Vorn.Game.Content.Sprites.ByName(sprite), gui.heart!.sprite);
        var before = gui.heart.sprite;
        // "4" has no picture of its own, so the heart must keep the one it had.
        gui.livesNumberString = "4";
        h.Do(gui.HeartIndicator);
        Assert.Same(before, gui.heart.sprite);
    }

    [Fact]
    public void First_level_start_writes_the_good_choice_and_keeps_the_terrain_later_starts_apply_it()
    {
        using var h = ShellFixture.Start("level1");
        // No choice is stored yet, so the first start writes one but leaves the terrain's tree
        // distance at 2000.
        Assert.Equal(StoredKeys.QualityGoodText, h.Store.GetString(StoredKeys.QualityGood));
        Assert.Equal(2000f, h.Find<Terrain>().treeDistance);
        // The reload finds the choice written by the first start and applies it, cutting the tree
        // distance from 2000 to 40.
        h.Do(() => SceneManager.LoadScene(2));
        h.Frames(2);
        Assert.Equal(40f, h.Find<Terrain>().treeDistance);
        Assert.Equal(16f, h.Find<Terrain>().detailObjectDistance);
    }
}
