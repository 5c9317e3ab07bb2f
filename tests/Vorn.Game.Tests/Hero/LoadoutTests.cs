/*
 * Checks how stored keys become the hero's outfit, weapon, speed and starting place, and how the
 * shop writes those keys. Most tests fill a memory store through Seeded, load a scene on top of it
 * and look at the result, so the store has to be complete before the harness is created. The menu
 * tests go the other way: they tap through the shop and check both the stored text and the figure
 * on screen.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Hero;

public class LoadoutTests
{
    /// <summary>
    /// The tests compare textures by reference, which works because asking for the same name gives
    /// back the same object.
    /// </summary>
    private static Texture UniformTexture(string camo) => Vorn.Game.Content.Textures.Uniform(camo);

    [Theory]
    [InlineData(new string[0], "default")]
    [InlineData(new[] { StoredKeys.CityCamoInstantiate }, "city")]
    [InlineData(new[] { StoredKeys.PinkCamoInstantiate }, "pink")]
    [InlineData(new[] { StoredKeys.GreenCamoInstantiate, StoredKeys.DesertCamoInstantiate }, "green")]
    [InlineData(new[] { StoredKeys.DefaultCamoInstantiate, StoredKeys.GreenCamoInstantiate }, "default")] // only an outside edit makes two
    public void The_first_worn_key_in_order_dresses_all_six_parts(string[] keys, string camo)
    {
        // The stored text is arbitrary, as only the key's presence counts. With green and desert
        // both present green is worn, because it comes first in the order.
        using var h = new GameHarness("level1", Seeded(s => { foreach (var k in keys) s.SetString(k, "x"); }));
        var uniform = Vorn.Game.Content.Textures.Uniform(camo);
        var helmet = Vorn.Game.Content.Textures.Helmet(camo);
        foreach (var part in HeroLoadout.UniformParts)
        {
            var r = h.Get<MeshRenderer>(part);
            // The arms carry the uniform as their second material, the other parts as their first.
            int slot = part is "vorn_rekaP" or "vorn_rekaL" ? 1 : 0;
            // The helmet has a texture of its own for each camouflage.
            Assert.Same(part == "vorn_helm" ? helmet : uniform, r.materials[slot].mainTexture);
        }
    }

    [Fact]
    public void Both_gun_and_rifle_in_play_show_the_gun_which_comes_first()
    {
        using var h = new GameHarness("level1", Seeded(s =>
        {
            // The rifle is stored first on purpose: the gun still wins, so the order of writing
            // does not decide.
            s.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            s.SetString(StoredKeys.WeaponGunPlay, StoredKeys.WeaponGunPlayText);
        }));
        Assert.True(h.Obj("weapon_gun").activeSelf);
        Assert.False(h.Obj("weapon_rifle").activeSelf);
    }

    [Theory]
    [InlineData(StoredKeys.InstantiateDoogie, 6f)]
    [InlineData(StoredKeys.InstantiateVorncraft, 5.5f)]
    [InlineData(null, 4.5f)]
    public void A_character_key_sets_the_running_speed_and_keeps_a_model_on_the_hero(string? key, float speed)
    {
        // With neither key stored the hero runs at 4.5, and he must still have a model.
        using var h = new GameHarness("level1", Seeded(s => { if (key != null) s.SetString(key, "x"); }));
        Assert.Equal(speed, h.Find<CameraRelativeControl>().speed);
        Assert.True(h.Obj(HeroRig.ModelName).activeInHierarchy);
    }

    [Fact]
    public void A_uniform_chosen_in_the_shop_goes_on_the_menu_figure_at_once()
    {
        // Already purchased, so the tap puts the uniform on instead of asking for a video.
        using var h = new GameHarness("menu", Seeded(s => s.SetString(StoredKeys.GreenCamoPurchased, StoredKeys.GreenCamoPurchasedText)));
        h.Tap("Menu_Shop");
        h.Tap("Shop_Tab_Uniforms");
        h.Tap("Uniform_Green");
        Assert.Equal(StoredKeys.GreenCamoInstantiateText, h.Store.GetString(StoredKeys.GreenCamoInstantiate));
        Assert.Same(UniformTexture("green"), h.Get<MeshRenderer>("vorn_tulow").materials[0].mainTexture);
        var gui = h.Find<GUIscript2>();
        // The old choice must lose its mark when the new one gains it.
        Assert.True(gui.IsMarkedSelected(gui.button_shop_uniform_green));
        Assert.False(gui.IsMarkedSelected(gui.button_shop_uniform_default));
    }

    [Fact]
    public void A_locked_uniform_asks_for_its_video_and_the_video_unlocks_and_dresses_it()
    {
        using var h = new GameHarness("menu");
        h.Tap("Menu_Shop");
        h.Tap("Shop_Tab_Uniforms");
        Assert.True(h.Obj("Locked").activeSelf);
        h.Tap("Uniform_City");
        // The tap alone unlocks nothing; it brings up the no-internet popup here, because no video
        // can be shown.
        Assert.False(h.Store.HasKey(StoredKeys.CityCamoPurchased));
        Assert.True(h.Obj(Vorn.Game.Services.NoInternetPopup.Name).activeSelf);

        // Calls the handler for a finished video directly, which both buys the uniform and puts it
        // on.
        h.Do(h.Find<GUIscript2>().WatchedVideoAd_CityCamo);
        Assert.Equal("gca", h.Store.GetString(StoredKeys.CityCamoPurchased));
        Assert.Equal("gi", h.Store.GetString(StoredKeys.CityCamoInstantiate));
        Assert.Same(UniformTexture("city"), h.Get<MeshRenderer>("vorn_tulow").materials[0].mainTexture);
        h.Tap("Uniform_City");
        // Choosing it by hand stores a different text under the same key than the video did. Both
        // mean worn, since readers look only for the key.
        Assert.Equal("ci", h.Store.GetString(StoredKeys.CityCamoInstantiate));
        // Wearing one uniform has to remove the keys of the others; otherwise the first in order
        // would win at the next load.
        Assert.Equal(1, StoredKeys.UniformGroup.Count(h.Store.HasKey));
    }

    [Fact]
    public void Level5_replayed_from_the_vault_starts_there_without_carrying_any_motion()
    {
        using var h = new GameHarness("level5", Seeded(s =>
        {
            s.SetString(StoredKeys.HScoreStringLevel(5), "0:04:00");
            s.SetString(StoredKeys.VornPosVaultLvl5, StoredKeys.VornPosLvl5Text);
        }));
        var hero = h.Find<CameraRelativeControl>();
        var at = h.Read(() => hero.transform.position);
        var vault = h.Find<instVornLvl5>().vaultPosition;
        // Only the ground position is compared, to within 1 unit; the height is left open.
        Assert.Equal(vault.X, at.X, 1f);
        Assert.Equal(vault.Z, at.Z, 1f);
        Assert.False(hero.moveForward);
        Assert.False(h.Obj("FinishLine").activeSelf);
    }

    /// <summary>
    /// Fills the store before handing it over, so the scene finds the keys when it starts up.
    /// </summary>
    private static IKeyValueStore Seeded(Action<IKeyValueStore> seed)
    {
        var s = new MemoryKeyValueStore();
        seed(s);
        return s;
    }
}
