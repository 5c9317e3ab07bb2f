/*
 * Drives the weapon shop of a harnessed menu scene through its buttons and GUI methods, then
 * checks the store, the captions and the current panel. Gold and owned weapons are written to the
 * store before the harness boots, so the menu starts from them. The path under test runs from the
 * main menu to a weapon's tab, then to the one button that buys or plays, and from there to the
 * level choice or the gold shop. Buying and putting into play are separate presses with separate
 * keys, and the tests check both.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

public class ShopTests
{
    /// <summary>
    /// Gold is written first and the extra seeds second, so a test can add keys to the gold or
    /// overwrite it. Both land in the store before the scene boots.
    /// </summary>
    private static GameHarness Menu(int gold, Action<IKeyValueStore>? more = null) => ShellFixture.Start("menu", s =>
    {
        s.SetInt(StoredKeys.SaveTotalScore, gold);
        more?.Invoke(s);
    });

    /// <summary>
    /// Must start from the main menu, because the first tap presses its play button. The weapon
    /// number indexes the tab buttons here, and the same number indexes GUIscript2.WeaponTable and
    /// HeroRig.WeaponNames in the tests.
    /// </summary>
    private static void Weapons(GameHarness h, int weapon)
    {
        h.Tap("Menu_Play");
        h.Tap(MenuScene.WeaponTabButtons[weapon]);
    }

    /// <summary>
    /// Tests the price boundary from above: 150 gold against a price of 150 must buy and leave 0.
    /// The first press stores only the owned key, the second stores the play key and moves on to
    /// the levels.
    /// </summary>
    [Theory]
    [InlineData(GUIscript2.Shotgun, 150)]
    [InlineData(GUIscript2.Minigun, 250)]
    [InlineData(GUIscript2.Howitzer, 350)]
    public void Exactly_enough_gold_buys_the_weapon_and_leaves_nothing_and_does_not_yet_play_it(int weapon, int price)
    {
        using var h = Menu(price);
        Assert.Equal(price, h.Gui().PriceOf(weapon));
        Weapons(h, weapon);
        Assert.False(h.Read(() => h.Gui().BuyButtonPlays));
        h.Tap("Weapon_BuyPlay");
        var e = GUIscript2.WeaponTable[weapon];
        Assert.True(h.Store.HasKey(e.OwnedKey!));
        Assert.Equal(0, h.Store.GetInt(StoredKeys.SaveTotalScore));
        // The score is run-scoped state, which throws when read outside a running game, hence the
        // Read around it. It must agree with the stored total after the purchase.
        Assert.Equal(0, h.Read(() => GUIscript2.score));
        Assert.Equal("PLAY", h.Label("Weapon_BuyPlay_Caption"));
        // Bought is not chosen: the gun stays in play until the button is pressed again.
        Assert.True(h.Store.HasKey(StoredKeys.WeaponGunPlay));
        Assert.Equal("weapons", h.Gui().CurrentPanel);

        h.Tap("Weapon_BuyPlay");
        Assert.True(h.Store.HasKey(e.PlayKey));
        // Exactly one key of the play group may exist, so choosing this weapon has to remove the
        // gun's key, which was still present before the second press.
        Assert.Equal(1, StoredKeys.WeaponPlayGroup.Count(h.Store.HasKey));
        Assert.Equal("levels", h.Gui().CurrentPanel);
        Assert.Contains(e.PlayEvent, h.Events());

        // The next level start carries it.
        h.Tap("ChooseLevel_1");
        Assert.True(h.Until(() => h.Scene.name == "level1", 600));
        h.Frames(2);
        Assert.Equal(weapon, h.Find<instWeapon>().shown);
        Assert.True(h.Obj(HeroRig.WeaponNames[weapon]).activeSelf);
        Assert.False(h.Obj(HeroRig.WeaponNames[0]).activeSelf);
    }

    /// <summary>
    /// The other side of the price boundary: 149 gold against 150 stores no owned key, takes no
    /// gold and leads to the gold shop instead. The wasInWeaponShop flag is set by then, and
    /// closing the shop must lead back to the weapons.
    /// </summary>
    [Theory]
    [InlineData(GUIscript2.Shotgun, 149)]
    [InlineData(GUIscript2.Howitzer, 349)]
    public void One_gold_too_little_opens_the_gold_shop_and_closing_it_comes_back_to_the_weapons(int weapon, int gold)
    {
        using var h = Menu(gold);
        Weapons(h, weapon);
        h.Tap("Weapon_BuyPlay");
        Assert.False(h.Store.HasKey(GUIscript2.WeaponTable[weapon].OwnedKey!));
        Assert.Equal(gold, h.Store.GetInt(StoredKeys.SaveTotalScore));
        Assert.Equal("shop", h.Gui().CurrentPanel);
        Assert.True(h.Gui().wasInWeaponShop);
        Assert.True(h.Obj("PopupMenu_Shop_Box").activeInHierarchy);

        h.Tap("Shop_Close");
        h.Seconds(0.3f);
        Assert.Equal("weapons", h.Gui().CurrentPanel);
        Assert.True(h.Obj("WeaponsContent").activeInHierarchy);
        // Still the same weapon on the panel, still for sale.
        Assert.Equal(weapon, h.Read(GUIscript2.HighlightedWeapon));
        Assert.False(h.Read(() => h.Gui().BuyButtonPlays));
    }

    /// <summary>
    /// Calls the play methods directly, past the buy button, with no gold and only the gun to play.
    /// Neither the highlighted minigun nor a howitzer named by argument may gain a play key.
    /// </summary>
    [Fact]
    public void A_weapon_not_owned_is_never_put_into_play()
    {
        using var h = Menu(0);
        Weapons(h, GUIscript2.Minigun);
        var gui = h.Gui();
        h.Do(gui.Weapon_Play_Saver);
        h.Do(() => gui.Weapon_Play_Saver(GUIscript2.Howitzer));
        h.Do(gui.Weapon_Button_Play_Selector);
        Assert.False(h.Store.HasKey(StoredKeys.WeaponMinigunPlay));
        Assert.False(h.Store.HasKey(StoredKeys.WeaponHowitzerPlay));
        Assert.True(h.Store.HasKey(StoredKeys.WeaponGunPlay));

        // An owned weapon's press puts exactly that weapon into play, whatever tab key is stored.
        h.Store.SetString(StoredKeys.WeaponShotgunPurchased, StoredKeys.WeaponShotgunPurchasedText);
        // There is no gold to buy with, so the play key that follows can only come from ownership.
        // That key was written after boot, so the press has to take account of the store as it is
        // now.
        h.Do(gui.Weapon_Shotgun_Buy);
        Assert.True(h.Store.HasKey(StoredKeys.WeaponShotgunPlay));
        Assert.Equal(1, StoredKeys.WeaponPlayGroup.Count(h.Store.HasKey));
    }

    [Fact]
    public void At_menu_start_the_weapon_in_play_is_the_highlighted_tab_and_the_button_acts_on_it()
    {
        // A stale tab key from an earlier visit names the howitzer, which is not owned.
        using var h = Menu(1000, s =>
        {
            s.SetString(StoredKeys.WeaponMinigunPurchased, StoredKeys.WeaponMinigunPurchasedText);
            s.SetString(StoredKeys.WeaponMinigunPlay, StoredKeys.WeaponMinigunPlayText);
            s.SetString(StoredKeys.WeaponHowitzer, StoredKeys.WeaponHowitzerText);
        });
        // The play key wins over the stored tab key: the howitzer's highlight is replaced by the
        // minigun's, leaving one key in the highlight group.
        Assert.Equal(GUIscript2.Minigun, h.Read(GUIscript2.HighlightedWeapon));
        Assert.Equal(1, StoredKeys.WeaponHighlightGroup.Count(h.Store.HasKey));
        h.Tap("Menu_Play");
        var gui = h.Gui();
        Assert.True(gui.IsMarkedSelected(gui.button_weapon_minigun));
        Assert.False(gui.IsMarkedSelected(gui.button_weapon_howitzer));
        Assert.True(h.Obj("weapon_minigun_menu").activeSelf);
        Assert.Equal("PLAY", h.Label("Weapon_BuyPlay_Caption"));
        h.Tap("Weapon_BuyPlay");
        Assert.False(h.Store.HasKey(StoredKeys.WeaponHowitzerPurchased));
        // The 1000 gold would have covered a howitzer at 350, so an unchanged total shows that the
        // press acted on the minigun and bought nothing.
        Assert.Equal(1000, h.Store.GetInt(StoredKeys.SaveTotalScore));
        Assert.True(h.Store.HasKey(StoredKeys.WeaponMinigunPlay));
        Assert.Equal("levels", gui.CurrentPanel);
    }

    /// <summary>
    /// The rifle is earned by a video, not by gold: even with 1000 gold the press stores no owned
    /// key and the panel stays on the weapons.
    /// </summary>
    [Fact]
    public void The_rifle_asks_for_its_video_and_without_one_shows_the_no_connection_popup()
    {
        using var h = Menu(1000);
        Weapons(h, GUIscript2.Rifle);
        Assert.Equal("WATCH VIDEO", h.Label("Weapon_BuyPlay_Caption"));
        h.Tap("Weapon_BuyPlay");
        Assert.True(h.Obj(Vorn.Game.Services.NoInternetPopup.Name).activeSelf);
        Assert.False(h.Store.HasKey(StoredKeys.WeaponRiflePurchased));
        Assert.Equal("weapons", h.Gui().CurrentPanel);

        // Calls the reward method directly in place of a watched video. After it the same button
        // reads PLAY, and one more press stores the play key.
        h.Do(h.Gui().WatchedVideoAd_Rifle);
        Assert.Equal("PLAY", h.Label("Weapon_BuyPlay_Caption"));
        h.Tap("Weapon_BuyPlay");
        Assert.True(h.Store.HasKey(StoredKeys.WeaponRiflePlay));
    }

    [Fact]
    public void The_prices_are_the_configured_ones()
    {
        // The replacement needs this exact text in the configuration. If it were not found,
        // Replace would return the text unchanged and the price check for 90 below would fail.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, Vorn.Game.Services.VornConfig.FileName))
            .Replace("\"cost_shotgun\": 150", "\"cost_shotgun\": 90");
        var config = Vorn.Game.Services.VornConfig.Parse(text);
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, 90);
        // The configuration has to be attached before boot, and ShellFixture.Start takes no hook
        // for that, so the harness is built here directly.
        using var h = new GameHarness("menu", store, beforeBoot: ctx => Vorn.Game.Services.VornConfig.Attach(ctx, config));
        Assert.Equal(90, h.Find<GUIscript2>().PriceOf(GUIscript2.Shotgun));
        Weapons(h, GUIscript2.Shotgun);
        Assert.Equal("BUY 90", h.Label("Weapon_BuyPlay_Caption"));
        h.Tap("Weapon_BuyPlay");
        Assert.True(store.HasKey(StoredKeys.WeaponShotgunPurchased));
        Assert.Equal(0, store.GetInt(StoredKeys.SaveTotalScore));
    }

    /// <summary>
    /// Boots level 1 straight away with an empty store, without passing through the menu, so the
    /// gun's play key must come from the level start itself.
    /// </summary>
    [Fact]
    public void A_fresh_installation_stores_the_gun_at_its_first_level_start()
    {
        using var h = ShellFixture.Start("level1");
        Assert.True(h.Store.HasKey(StoredKeys.WeaponGunPlay));
        Assert.Equal(StoredKeys.WeaponGunPlayText, h.Store.GetString(StoredKeys.WeaponGunPlay));
        Assert.True(h.Obj("weapon_gun").activeSelf);
    }
}
