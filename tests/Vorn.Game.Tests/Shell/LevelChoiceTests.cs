/*
 * Tests the menu's level choice and what hangs on it: best times and locks, the lives heart, the
 * layout at many window shapes, the more-lives panel, and the autoplay bot's weapon shopping. The
 * panel tests start from a seeded store, tap objects by name and then read panels, labels and
 * stored values. The bot tests tap nothing: they switch autoplay on before boot, wait for the bot
 * to leave the menu or finish level5, and then inspect gold and weapon keys. Order matters for
 * lives, since the first menu start of a run refills them; spent lives are therefore written after
 * the start.
 */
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
            // The tutorial and level 1 count as finished, which leaves level 2 open and unplayed
            // and level 3 locked behind it.
            s.SetString(StoredKeys.HScoreStringLevel0, StoredKeys.HScoreStringLevel0Text);
            s.SetString(StoredKeys.HScoreStringLevel(1), "0:01:23");
        });
        h.OpenLevelChoice();
        // Both helpers search beneath the given button, because the child names "Best" and "Lock"
        // repeat from button to button.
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
        // Written after the start because the first menu start of a run refills the lives to 3.
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        h.OpenLevelChoice();
        h.Frames(31);
        // Spent lives are stored as -1 but shown as 0.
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
        // Opening a level with spent lives raises the stored -1 to 1, so the player is not turned
        // away.
        Assert.Equal(1, h.Store.GetInt(StoredKeys.LivesNumber));
        // The number in the event is one above the level's: ChooseLevel_1 logs game_load_lvl_2 and
        // loads level1, just as Loadtestlevel(4) loads level3.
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

    /// <summary>
    /// Every level button, the vault entry, the lives heart and BACK are whole on the screen and
    /// apart at any window shape (three columns where they fit, fewer on portrait windows), and the
    /// title's words clear BACK and the heart.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(480, 1200)]
    [InlineData(320, 4320)]
    public void The_level_choice_fits_the_window_with_nothing_covering_anything(int width, int height)
    {
        using var h = ShellFixture.Start("menu", s =>
        {
            // With a time for each numbered level, no level button stays locked and they carry
            // their best times during the layout check.
            for (int k = 1; k <= 5; k++) s.SetString(StoredKeys.HScoreStringLevel(k), "0:01:00");
        });
        // The size is set before the panel opens, and the frames run afterwards let the layout
        // follow it.
        h.Do(() => { h.Context.Screen.Width = width; h.Context.Screen.Height = height; });
        h.OpenLevelChoice();
        h.Frames(2);
        // Canvas units times the canvas's scale factor give pixels: at a factor of 0.5, a width of
        // 400 becomes 200. Only then can a piece be held against the window's width and height.
        Vorn.Engine.UI.Rect OnScreen(string name) => h.Read(() =>
        {
            var rt = h.Obj(name).GetComponent<Vorn.Engine.UI.RectTransform>()!;
            var r = rt.DrawnRect;
            float k = Vorn.Engine.UI.EventSystem.CanvasOf(rt)!.ScaleFactor;
            return new Vorn.Engine.UI.Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        });
        // Pieces that merely share an edge do not overlap, as the comparisons are strict.
        static bool Overlap(Vorn.Engine.UI.Rect a, Vorn.Engine.UI.Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        var names = Vorn.Game.Scenes.MenuScene.LevelButtons.Append("ChooseLevel_V").Append("LevelChoose_Heart").Append("PopupMenu_Return_Button").ToArray();
        var pieces = names.Select(n => (Name: n, At: OnScreen(n))).ToArray();
        foreach (var (name, r) in pieces)
            Assert.True(r.x >= 0 && r.xMax <= width && r.y >= 0 && r.yMax <= height, $"{name} {r} is not wholly on the {width}x{height} screen");
        // Starting j at i + 1 compares each pair once and never a piece with itself.
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(pieces[i].At, pieces[j].At), $"{pieces[i].Name} {pieces[i].At} and {pieces[j].Name} {pieces[j].At} overlap");
        // The title's words: "CHOOSE A LEVEL" is about 400 units wide.
        var t = OnScreen("LevelChoose_Title");
        // Pixels per layout unit, from the drawn width over the layout width. A title 800 units
        // wide and drawn at 400 pixels gives 0.5, so its words take 200 pixels about the centre.
        // The title's own box is wider than its words and may reach under BACK or the heart, so
        // the words are what is tested.
        float zoom = t.width / h.Read(() => h.Obj("LevelChoose_Title").GetComponent<Vorn.Engine.UI.RectTransform>()!.rect.width);
        var words = new Vorn.Engine.UI.Rect(t.center.X - 200f * zoom, t.y, 400f * zoom, t.height);
        foreach (var n in new[] { "LevelChoose_Heart", "PopupMenu_Return_Button" })
            Assert.False(Overlap(words, OnScreen(n)), $"the title {words} covers {n} {OnScreen(n)}");
    }
}

public class BotShoppingTests
{
    /// <summary>
    /// The gold left is what the purchase did not cost: 1000 - 350 = 650, 300 - 250 = 50 and 150 -
    /// 150 = 0. With 149 the bot is one short of the Shotgun, buys nothing and keeps the Gun.
    /// </summary>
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
        // Exactly one play key may be set, so choosing a weapon has to clear the choice before it.
        Assert.Equal(1, StoredKeys.WeaponPlayGroup.Count(store.HasKey));
        // The Gun is left out because no purchase is expected for it.
        if (weapon != GUIscript2.Gun) Assert.True(store.HasKey(GUIscript2.WeaponTable[weapon].OwnedKey!));
        h.Frames(2);
        // The stored choice must also reach the hero in the level, not just the menu.
        Assert.Equal(weapon, h.Find<Vorn.Game.Hero.instWeapon>().shown);
    }

    [Fact]
    public void An_owned_weapon_is_played_without_buying_again()
    {
        var store = new MemoryKeyValueStore();
        // 200 gold would pay for a Shotgun, so an unchanged total proves that the bot did not
        // shop.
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
    [Theory]
    [InlineData(1000)]
    [InlineData(200)]
    public void In_the_chain_the_bot_shops_in_the_menu_before_each_level_and_plays_it_with_that_weapon(int gold)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, gold);
        var finished = new List<string>();
        var carried = new List<(string Level, int Weapon)>();
        using var h = new GameHarness("menu", store, beforeBoot: ctx =>
        {
            VornGame.EnableAutoplay(ctx, (level, _) => finished.Add(level), chain: true);
            // The weapon is noted at the moment a scene loads, since a later visit to the menu may
            // change it. Hooking in before boot catches the first menu as well.
            ctx.Scenes.SceneLoaded += scene => carried.Add((scene.name, GUIscript2.WeaponInPlay()));
        });
        Assert.True(h.Until(() => finished.Contains("level5"), 60 * 60 * 25), "finished: " + string.Join(", ", finished));
        Assert.Equal(new[] { "level0", "level1", "level2", "level3", "level4", "level5" }, finished);
        // The start, and between the levels (the tutorial leads straight into level 1) the menu, where the bot shops.
        Assert.Equal(5, carried.Count(c => c.Level == "menu"));
        var levels = carried.Where(c => c.Level != "menu").ToList();
        Assert.All(levels, c => Assert.True(h.Read(() => GUIscript2.IsOwned(c.Weapon)), c.Level));
        // Weapon numbers serve as ranks here: from one level to the next the bot may keep its
        // weapon or move up, but not down.
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].Weapon >= levels[i - 1].Weapon, string.Join(", ", levels));
        // Fits the two rows given: 1000 gold pays for the Howitzer at 350, 200 only for the
        // Shotgun. A new row from 250 to 349 gold would have to expect the Minigun.
        int first = gold >= 350 ? GUIscript2.Howitzer : GUIscript2.Shotgun;
        Assert.Equal(first, levels[0].Weapon);
    }
}

public class MoreLivesTests
{
    /// <summary>
    /// Leaves the game on the more-lives panel with the given gold and spent lives. Gold is seeded
    /// before the start, lives after it because of the refill. The caller owns the harness and must
    /// dispose it.
    /// </summary>
    private static GameHarness OutOfLives(int gold)
    {
        var h = ShellFixture.Start("menu", s => s.SetInt(StoredKeys.SaveTotalScore, gold));
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        h.OpenLevelChoice();
        h.Tap("LevelChoose_Heart");
        return h;
    }

    [Fact]
    public void Renewing_for_60_gold_gives_four_lives_and_goes_back_to_the_level_choice()
    {
        using var h = OutOfLives(60);
        h.Tap("MoreLives_Renew");
        // A stored 3 means four lives, because 0 still counts as one and only -1 is spent.
        Assert.Equal(3, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal(0, h.Store.GetInt(StoredKeys.SaveTotalScore));
        h.Seconds(0.5f);
        Assert.False(h.Obj("PopupMenu_MoreLives_Box").activeInHierarchy);
        Assert.Equal("levels", h.Gui().CurrentPanel);
    }

    [Fact]
    public void Renewing_with_59_gold_opens_the_shop_and_closing_it_returns_to_more_lives()
    {
        using var h = OutOfLives(59);
        h.Tap("MoreLives_Renew");
        // One gold short of the price, so the lives stay spent and the shop opens instead.
        Assert.Equal(-1, h.Store.GetInt(StoredKeys.LivesNumber));
        // The shop has a panel name of its own when reached from here, and closing it leads back
        // to more lives, not to the level choice.
        Assert.Equal("morelivesshop", h.Gui().CurrentPanel);
        Assert.True(h.Obj("PopupMenu_Shop_Box").activeInHierarchy);
        h.Tap("Shop_Close");
        h.Seconds(0.5f);
        Assert.Equal("morelives", h.Gui().CurrentPanel);
        Assert.True(h.Obj("PopupMenu_MoreLives_Box").activeInHierarchy);
    }

    [Fact]
    public void The_wait_button_starts_the_25_minute_wait()
    {
        using var h = OutOfLives(0);
        h.Tap("MoreLives_Wait");
        // The stored key marks that the wait has begun; the label follows within the next frames.
        Assert.True(h.Store.HasKey(StoredKeys.Timer25min));
        h.Frames(2);
        Assert.StartsWith("NEW LIVES IN", h.Label("MoreLives_WaitLabel"));
    }
}
