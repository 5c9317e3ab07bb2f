using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

public class LevelChoiceTests
{
    [Fact]
    public void Each_level_shows_its_best_time_and_a_locked_one_what_opens_it()
    {
        using var h = ShellFixture.Start("menu", s =>
        {
            s.SetString(StoredKeys.HScoreStringLevel0, StoredKeys.HScoreStringLevel0Text);
            s.SetString(StoredKeys.HScoreStringLevel(1), "0:01:23");
        });
        h.OpenLevelChoice();
        string Line(string button) => h.Read(() => h.Obj(button).transform.FindDeep("Best")!.gameObject.GetComponent<Vorn.Engine.UI.Text>()!.text);
        bool Locked(string button) => h.Read(() => h.Obj(button).transform.FindDeep("Lock")!.gameObject.activeSelf);
        Assert.Equal("DONE", Line("ChooseLevel_Tut"));
        Assert.Equal("BEST 0:01:23", Line("ChooseLevel_1"));
        Assert.Equal("NOT FINISHED YET", Line("ChooseLevel_2"));
        Assert.False(Locked("ChooseLevel_2"));
        Assert.Equal("FINISH LEVEL 2 TO OPEN", Line("ChooseLevel_3"));
        Assert.True(Locked("ChooseLevel_3"));
        Assert.True(Locked("ChooseLevel_5"));
    }

    [Fact]
    public void With_the_lives_spent_the_heart_opens_more_lives_and_a_level_still_opens_with_one_life()
    {
        using var h = ShellFixture.Start("menu", s => s.SetInt(StoredKeys.LivesNumber, 3));
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        h.OpenLevelChoice();
        h.Frames(31);
        Assert.Equal("0", h.Label("LevelChoose_Lives"));
        Assert.NotEqual("", h.Label("LevelChoose_LivesTip"));
        h.Tap("LevelChoose_Heart");
        Assert.Equal("morelives", h.Gui().CurrentPanel);
        Assert.True(h.Obj("PopupMenu_MoreLives_Box").activeInHierarchy);
        h.Tap("MoreLives_Video");
        Assert.True(h.Obj(Vorn.Game.Services.NoInternetPopup.Name).activeSelf);
        h.Tap("MoreLives_Close");
        h.Seconds(0.5f);
        Assert.Equal("levels", h.Gui().CurrentPanel);

        h.Tap("ChooseLevel_1");
        Assert.Equal(1, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Contains("game_load_lvl_2", h.Events());
        Assert.True(h.Until(() => h.Scene.name == "level1", 600));
    }

    [Fact]
    public void With_lives_left_the_heart_does_not_open_the_more_lives_panel()
    {
        using var h = ShellFixture.Start("menu");
        h.OpenLevelChoice();
        h.Tap("LevelChoose_Heart");
        Assert.Equal("levels", h.Gui().CurrentPanel);
    }
}

public class BotShoppingTests
{
    [Theory]
    [InlineData(1000, GUIscript2.Howitzer, 650)]
    [InlineData(300, GUIscript2.Minigun, 50)]
    [InlineData(150, GUIscript2.Shotgun, 0)]
    [InlineData(149, GUIscript2.Gun, 149)]
    public void From_a_save_with_gold_the_bot_buys_the_best_weapon_it_can_and_plays_with_it(int gold, int weapon, int left)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, gold);
        using var h = new GameHarness("menu", store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (_, _) => { }));
        Assert.True(h.Until(() => h.Scene.name != "menu", 60 * 30), "the bot never left the menu");
        Assert.Equal(left, store.GetInt(StoredKeys.SaveTotalScore));
        Assert.True(store.HasKey(GUIscript2.WeaponTable[weapon].PlayKey));
        Assert.Equal(1, StoredKeys.WeaponPlayGroup.Count(store.HasKey));
        if (weapon != GUIscript2.Gun) Assert.True(store.HasKey(GUIscript2.WeaponTable[weapon].OwnedKey!));
        h.Frames(2);
        Assert.Equal(weapon, h.Find<Vorn.Game.Hero.instWeapon>().shown);
    }

    [Fact]
    public void An_owned_weapon_is_played_without_buying_again()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, 200);
        store.SetString(StoredKeys.WeaponHowitzerPurchased, StoredKeys.WeaponHowitzerPurchasedText);
        using var h = new GameHarness("menu", store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (_, _) => { }));
        Assert.True(h.Until(() => h.Scene.name != "menu", 60 * 30));
        Assert.Equal(200, store.GetInt(StoredKeys.SaveTotalScore));
        Assert.True(store.HasKey(StoredKeys.WeaponHowitzerPlay));
    }
}

public class BotShoppingChainTests
{
    [Fact]
    public void With_1000_gold_the_bot_plays_the_whole_chain_with_the_weapon_it_bought()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, 1000);
        var finished = new List<string>();
        using var h = new GameHarness("menu", store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished.Add(level), chain: true));
        Assert.True(h.Until(() => finished.Contains("level5"), 60 * 60 * 20), "finished: " + string.Join(", ", finished));
        Assert.Equal(new[] { "level0", "level1", "level2", "level3", "level4", "level5" }, finished);
        Assert.True(store.HasKey(StoredKeys.WeaponHowitzerPurchased));
        Assert.True(store.HasKey(StoredKeys.WeaponHowitzerPlay));
    }
}
