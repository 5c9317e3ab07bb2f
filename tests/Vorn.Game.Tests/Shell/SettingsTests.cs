/*
 * Follows a settings choice from its button to where it takes effect: the store, the quality
 * level, the renderer's preset, the marked button and the terrain of the next level. Tests seed
 * the store, tap through the settings panel and then load another scene, or start a second
 * harness, to see that the choice holds. The tutorial reset and the version label are checked on
 * the same panel.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

public class SettingsTests
{
    [Theory]
    [InlineData("Settings_Fastest", StoredKeys.QualityFastest, "qf", 0, "game_quality_fastest")]
    [InlineData("Settings_Good", StoredKeys.QualityGood, "qg", 3, "game_quality_good")]
    [InlineData("Settings_Beautiful", StoredKeys.QualityBeautiful, "qb", 5, "game_quality_beautiful")]
    public void A_graphics_choice_is_stored_alone_and_reaches_the_renderer_settings(string button, string key, string text, int level, string ev)
    {
        // Good is stored beforehand, so choosing another quality must also remove the old key.
        using var h = ShellFixture.Start("menu", s => s.SetString(StoredKeys.QualityGood, "qg"));
        h.Tap("Menu_Settings");
        h.Tap(button);
        Assert.Equal(text, h.Store.GetString(key));
        // Counts how many keys of the group exist; two at once would leave the stored choice
        // ambiguous.
        Assert.Equal(1, StoredKeys.QualityGroup.Count(h.Store.HasKey));
        Assert.Equal(level, h.Read(QualitySettings.GetQualityLevel));
        // The level doubles as the index into the presets, so Good at level 3 must give the
        // context Presets[3].
        Assert.Equal(GraphicsQuality.Presets[level], h.Context.Quality.Preset);
        Assert.Contains(ev, h.Events());
        var gui = h.Gui();
        Image?[] buttons = [gui.button_settings_fastest, gui.button_settings_good, gui.button_settings_beautiful];
        // Choosing one button has to unmark the others, since exactly one may stand out.
        Assert.Equal(1, buttons.Count(gui.IsMarkedSelected));

        // The choice holds in the next scene and in the next run of the game.
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(2);
        Assert.Equal(level, h.Read(QualitySettings.GetQualityLevel));
        // A second harness on the same store stands for a new run: it shares the save but none of
        // the first one's scene state.
        using var next = new GameHarness("menu", h.Store);
        Assert.Equal(level, next.Read(QualitySettings.GetQualityLevel));
    }

    [Fact]
    public void The_three_presets_differ_in_what_the_renderer_draws()
    {
        // The levels are taken in the GUI's own order, and the render scale must not fall along
        // it. Neighbours may share a scale as long as the presets differ elsewhere.
        var p = GUIscript2.QualityPresetLevels.Select(l => GraphicsQuality.Presets[l]).ToArray();
        Assert.Equal(3, p.Distinct().Count());
        Assert.True(p[0].RenderScale <= p[1].RenderScale && p[1].RenderScale <= p[2].RenderScale);
    }

    [Theory]
    [InlineData(StoredKeys.QualityFastest, false, 25f)]
    [InlineData(StoredKeys.QualityBeautiful, true, 100f)]
    public void Terrain_detail_of_the_choice_applies_at_the_next_level_start(string key, bool trees, float basemap)
    {
        using var h = ShellFixture.Start("menu");
        h.Tap("Menu_Settings");
        // Any key other than the fastest one taps Beautiful, so a row for Good would need its own
        // case here.
        h.Tap(key == StoredKeys.QualityFastest ? "Settings_Fastest" : "Settings_Beautiful");
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(2);
        // The terrain is read after level1 has loaded, because the choice was made in the menu and
        // reaches the terrain as the level starts.
        var t = h.Read(() => Terrain.activeTerrain)!;
        Assert.Equal(trees, t.drawTreesAndFoliage);
        Assert.Equal(basemap, t.basemapDistance);
    }

    [Fact]
    public void Without_a_stored_choice_the_good_button_is_marked()
    {
        using var h = ShellFixture.Start("menu");
        h.Tap("Menu_Settings");
        var gui = h.Gui();
        // Nothing was seeded, so the mark comes from the default and not from a stored key.
        Assert.True(gui.IsMarkedSelected(gui.button_settings_good));
        Assert.False(gui.IsMarkedSelected(gui.button_settings_fastest));
    }

    [Fact]
    public void Settings_show_the_version_and_can_send_the_player_back_to_the_tutorial()
    {
        // The tutorial is stored as done first, so that the reset has a key to delete.
        using var h = ShellFixture.Start("menu", s => s.SetString(StoredKeys.TutorialDone, StoredKeys.TutorialDoneText));
        h.Tap("Menu_Settings");
        Assert.Equal("VER. " + h.Context.Device.Version, h.Label("AppVersion_text"));
        h.Tap("Settings_TutorialReset");
        Assert.False(h.Store.HasKey(StoredKeys.TutorialDone));
        // Checks that some text appears as an answer to the tap, and leaves its wording open.
        Assert.NotEqual("", h.Label("Settings_TutorialDone"));
    }
}
